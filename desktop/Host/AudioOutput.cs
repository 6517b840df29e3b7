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

    private readonly AudioMixer mixer;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;

    private AudioOutput(AudioMixer mixer, AudioStream stream)
    {
        this.mixer = mixer;
        this.stream = stream;
    }

    /// <summary>Opens the device and a stream at the mixer's rate; null (with one info line) when there is no device.</summary>
    public static AudioOutput? Open(AudioMixer mixer)
    {
        mixer.DeviceAttached = false;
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
        var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Log.Info("The audio device refused a stream: the game runs silent.");
            return null;
        }
        Raylib.PlayAudioStream(stream);
        mixer.DeviceAttached = true;
        return new AudioOutput(mixer, stream);
    }

    /// <summary>Refills every buffer the device has finished with; silence where the mixer has nothing yet.</summary>
    public void Pump()
    {
        for (var guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            // Read gives the frames it wrote; what it could not fill plays as silence.
            var got = Math.Clamp(mixer.Read(buffer), 0, BufferFrames) * 2;
            if (got < buffer.Length) Array.Clear(buffer, got, buffer.Length - got);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        mixer.DeviceAttached = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        stream = default;
        Raylib.CloseAudioDevice();
    }
}
