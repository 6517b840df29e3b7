using System.Reflection;
using Handhold.Engine.Audio;
using Raylib_cs;

namespace Handhold.Desktop.Host;

/// <summary>
/// Streams the mixer's stereo buffers to the audio device from the main thread, topping up Raylib's
/// stream whenever one of its buffers has played. Without a device the mixer is told so and drops what it
/// mixes; its clock runs the same either way.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int BufferFrames = 2048;

    private readonly MixerPort mixer;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;

    private AudioOutput(MixerPort mixer, AudioStream stream)
    {
        this.mixer = mixer;
        this.stream = stream;
    }

    /// <summary>Opens the device and a stream at the mixer's rate; null (with one info line) when there is no device.</summary>
    public static AudioOutput? Open(AudioMixer mixer)
    {
        var port = MixerPort.For(mixer);
        if (port is null)
        {
            Log.Info("The audio mixer has no output yet: the game runs silent.");
            return null;
        }
        port.SetAttached(false);
        AlsaQuiet.Apply();
        // Raylib's own warning about a missing device would be a second line saying the same.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device: the game runs silent.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)port.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Log.Info("The audio device refused a stream: the game runs silent.");
            return null;
        }
        Raylib.PlayAudioStream(stream);
        port.SetAttached(true);
        return new AudioOutput(port, stream);
    }

    /// <summary>Refills every buffer the device has finished with; silence where the mixer has nothing yet.</summary>
    public void Pump()
    {
        for (var guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            var got = mixer.Read(buffer);
            if (got < BufferFrames) Array.Clear(buffer, got * 2, (BufferFrames - got) * 2);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        mixer.SetAttached(false);
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        stream = default;
        Raylib.CloseAudioDevice();
    }

    /// <summary>The mixer's device side (rate, attach flag, drain), found on the mixer at run time.</summary>
    private sealed class MixerPort
    {
        private delegate int ReadFn(Span<float> stereo);

        private readonly ReadFn read;
        private readonly Action<bool> setAttached;

        private MixerPort(int sampleRate, ReadFn read, Action<bool> setAttached)
        {
            SampleRate = sampleRate;
            this.read = read;
            this.setAttached = setAttached;
        }

        public int SampleRate { get; }
        public int Read(Span<float> stereo) => read(stereo);
        public void SetAttached(bool on) => setAttached(on);

        public static MixerPort? For(AudioMixer mixer)
        {
            var t = typeof(AudioMixer);
            var rate = t.GetProperty("SampleRate", BindingFlags.Public | BindingFlags.Instance);
            var attached = t.GetProperty("DeviceAttached", BindingFlags.Public | BindingFlags.Instance);
            var readMethod = t.GetMethod("Read", BindingFlags.Public | BindingFlags.Instance, [typeof(Span<float>)]);
            if (rate?.GetValue(mixer) is not int sampleRate || attached?.CanWrite != true || readMethod is null) return null;
            var read = (ReadFn)Delegate.CreateDelegate(typeof(ReadFn), mixer, readMethod);
            return new MixerPort(sampleRate, read, on => attached.SetValue(mixer, on));
        }
    }
}
