namespace Handhold.Engine.Audio;

/// <summary>
/// The software mixer: playing sources are resampled and summed into stereo float frames at
/// <see cref="OutputRate"/> as the frames of the loop go by. The audio clock (<see cref="DspTime"/>) counts
/// the frames mixed. Mixing runs whether or not a device listens, so timing and <see cref="AudioSource.IsPlaying"/>
/// behave the same headless; with a device attached the frames queue in a ring that the device drains
/// with <see cref="Read"/>. Nothing allocates once the source list has grown to its working size.
/// </summary>
public sealed class AudioMixer : IRuntimeService
{
    public const int OutputRate = GameTime.AudioRate;
    public const int BlockFrames = 256;

    /// <summary>
    /// The ring holds this much audio (about 170 ms); a device that falls further behind loses the oldest
    /// frames, so a device clock slower than the frame clock never lets the sound lag the game by more.
    /// </summary>
    public const int RingFrames = 8192;

    /// <summary>One frame mixes at most this much audio; a longer hitch drops the rest instead of stalling.</summary>
    public const float MaxFrameSeconds = GameTime.MaxAudioFrameSeconds;

    private AudioSource[] active = new AudioSource[32];
    private int activeCount;
    private readonly float[] block = new float[BlockFrames * 2];
    private readonly float[] ring = new float[RingFrames * 2];
    private readonly Lock ringLock = new();
    private int ringStart, ringCount; // in floats
    private long framesMixed;
    private double owedFrames;
    private float listenerVolume = 1f, appliedListenerGain = 1f;
    private bool deviceAttached;

    /// <summary>
    /// A mixer in the runtime's loop: it mixes each frame's audio in the Audio phase. It starts on the
    /// runtime's audio clock, so one made at the first sound keeps the same time as one made with the runtime.
    /// </summary>
    internal AudioMixer(Runtime runtime)
    {
        framesMixed = runtime.Time.AudioFrames;
        owedFrames = runtime.Time.AudioFramesOwed;
        runtime.Loop.Add(FramePhase.Audio, "mixer", () => EndFrame(runtime.Time.UnscaledDelta));
    }

    public int SampleRate => OutputRate;

    /// <summary>The audio clock: seconds of audio mixed since the runtime began.</summary>
    public double DspTime => framesMixed / (double)OutputRate;

    /// <summary>Frames mixed since the runtime began (the audio clock in frames).</summary>
    public long FramesMixed => framesMixed;

    /// <summary>The master volume, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Holds every source that does not ignore the pause where it is; the clock runs on.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>Set by a host that streams <see cref="Read"/> to a device; without one the mixed frames are dropped.</summary>
    public bool DeviceAttached
    {
        get => deviceAttached;
        set
        {
            deviceAttached = value;
            if (!value) lock (ringLock) { ringStart = 0; ringCount = 0; }
        }
    }

    /// <summary>Sources now playing or waiting for a scheduled start.</summary>
    public int ActiveSources => activeCount;

    /// <summary>Frames waiting in the ring for the device.</summary>
    public int QueuedFrames
    {
        get { lock (ringLock) return ringCount / 2; }
    }

    /// <summary>Mixes the audio the frame's real time owes. Called by the runtime at the end of each frame.</summary>
    internal void EndFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta <= 0f) return;
        owedFrames += Math.Min(unscaledDelta, MaxFrameSeconds) * (double)OutputRate;
        var frames = (int)owedFrames;
        owedFrames -= frames;
        Mix(frames);
    }

    /// <summary>Mixes the given number of frames now (the runtime's frames do this; tools and tests may too).</summary>
    internal void Mix(int frames)
    {
        while (frames > 0)
        {
            var n = Math.Min(frames, BlockFrames);
            MixBlock(n);
            frames -= n;
        }
    }

    /// <summary>
    /// Copies queued stereo frames (left, right, left...) into the buffer, oldest first. Returns the number of
    /// frames written (two floats each); the rest of the buffer is left as it was. Safe to call from a device thread.
    /// </summary>
    public int Read(Span<float> stereoInterleaved)
    {
        lock (ringLock)
        {
            var n = Math.Min(ringCount, stereoInterleaved.Length & ~1);
            var first = Math.Min(n, ring.Length - ringStart);
            ring.AsSpan(ringStart, first).CopyTo(stereoInterleaved);
            if (n > first) ring.AsSpan(0, n - first).CopyTo(stereoInterleaved[first..]);
            ringStart = (ringStart + n) % ring.Length;
            ringCount -= n;
            return n / 2;
        }
    }

    internal void Register(AudioSource s)
    {
        if (s.mixerSlot >= 0) return;
        if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
        active[activeCount] = s;
        s.mixerSlot = activeCount++;
    }

    internal void Unregister(AudioSource s)
    {
        var slot = s.mixerSlot;
        if (slot < 0) return;
        var last = --activeCount;
        if (slot != last)
        {
            active[slot] = active[last];
            active[slot].mixerSlot = slot;
        }
        active[last] = null!;
        s.mixerSlot = -1;
    }

    private void MixBlock(int n)
    {
        if (!deviceAttached)
        {
            KeepTime(n);
            return;
        }
        var buf = block.AsSpan(0, n * 2);
        buf.Clear();
        var blockStart = framesMixed;
        var paused = ListenerPaused;
        // Downwards, so a source that ends and is swapped out of its slot is never visited twice.
        for (var i = activeCount - 1; i >= 0; i--)
        {
            var s = active[i];
            if (paused && !s.IgnoreListenerPause) continue;
            if (!Starts(s, blockStart, n, out var offset)) continue;
            MixSource(s, buf, offset, n);
        }

        var target = listenerVolume;
        var g = appliedListenerGain;
        var dg = (target - g) / n;
        for (var k = 0; k < n; k++)
        {
            g += dg;
            buf[2 * k] = Limit(buf[2 * k] * g);
            buf[2 * k + 1] = Limit(buf[2 * k + 1] * g);
        }
        appliedListenerGain = target;
        framesMixed += n;
        Enqueue(buf);
    }

    /// <summary>
    /// A block nobody hears: every source starts, moves and ends exactly as <see cref="MixBlock"/> would move it
    /// (the same additions in the same order, so replays keep their timing to the last bit), but no sample is
    /// read or summed.
    /// </summary>
    private void KeepTime(int n)
    {
        var blockStart = framesMixed;
        var paused = ListenerPaused;
        for (var i = activeCount - 1; i >= 0; i--)
        {
            var s = active[i];
            if (paused && !s.IgnoreListenerPause) continue;
            if (!Starts(s, blockStart, n, out var offset)) continue;
            AdvanceSource(s, offset, n);
        }
        appliedListenerGain = listenerVolume;
        framesMixed += n;
    }

    private void AdvanceSource(AudioSource s, int offset, int n)
    {
        var frames = s.Clip!.Frames;
        var loop = s.Loop;
        var (rate, from, to) = BeginBlock(s);
        if (SkippedSilent(s, from, to, rate, n - offset)) return;
        var pos = s.position;
        for (var k = offset; k < n; k++)
        {
            pos += rate;
            if (pos >= frames)
            {
                if (!loop) { End(s); return; }
                pos -= frames;
                if (pos >= frames) pos %= frames;
            }
        }
        s.position = pos;
    }

    /// <summary>Whether the source sounds in this block, and from which of its frames (a scheduled start begins it here).</summary>
    private static bool Starts(AudioSource s, long blockStart, int n, out int offset)
    {
        offset = 0;
        if (s.state != AudioSource.PlayState.Scheduled) return true;
        var startFrame = (long)Math.Ceiling(s.scheduledAt * OutputRate - 1e-6);
        if (startFrame >= blockStart + n) return false;
        offset = (int)Math.Max(0, startFrame - blockStart);
        s.state = AudioSource.PlayState.Playing;
        return true;
    }

    /// <summary>Holds a mixed sample to [-1, 1]; a sample that is not a number is silence, never passed to the device.</summary>
    internal static float Limit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    private void MixSource(AudioSource s, Span<float> buf, int offset, int n)
    {
        var clip = s.Clip!;
        var samples = clip.Samples;
        var frames = clip.Frames;
        var loop = s.Loop;
        var (rate, g, target) = BeginBlock(s);
        var count = n - offset;
        if (SkippedSilent(s, g, target, rate, count)) return;
        var pos = s.position;

        var dg = (target - g) / count;
        if (clip.Channels == 1)
        {
            for (var k = offset; k < n; k++)
            {
                var i = (int)pos;
                var j = i + 1 < frames ? i + 1 : loop ? 0 : i;
                var a = samples[i];
                var v = (a + (samples[j] - a) * (float)(pos - i)) * g;
                buf[2 * k] += v;
                buf[2 * k + 1] += v;
                g += dg;
                pos += rate;
                if (pos >= frames)
                {
                    if (!loop) { End(s); return; }
                    pos -= frames;
                    if (pos >= frames) pos %= frames;
                }
            }
        }
        else
        {
            for (var k = offset; k < n; k++)
            {
                var i = (int)pos;
                var j = i + 1 < frames ? i + 1 : loop ? 0 : i;
                var f = (float)(pos - i);
                float l0 = samples[2 * i], r0 = samples[2 * i + 1];
                buf[2 * k] += (l0 + (samples[2 * j] - l0) * f) * g;
                buf[2 * k + 1] += (r0 + (samples[2 * j + 1] - r0) * f) * g;
                g += dg;
                pos += rate;
                if (pos >= frames)
                {
                    if (!loop) { End(s); return; }
                    pos -= frames;
                    if (pos >= frames) pos %= frames;
                }
            }
        }
        s.position = pos;
    }

    /// <summary>The source's playback rate in its clip's frames per output frame, and the gain it ramps from and to in this block.</summary>
    private static (double Rate, float From, float To) BeginBlock(AudioSource s)
    {
        var rate = s.Pitch * (double)s.Clip!.SampleRate / OutputRate;
        var target = s.Volume;
        var from = s.snapGain ? target : s.appliedGain;
        s.snapGain = false;
        s.appliedGain = target;
        return (rate, from, target);
    }

    /// <summary>
    /// Gains below this (-80 dB) are silence: a motion-driven loop fading towards zero stops costing a mix long
    /// before it gets there, and nobody hears the difference.
    /// </summary>
    internal const float Inaudible = 1e-4f;

    /// <summary>A source silent through the block keeps time without touching samples; true when it was silent.</summary>
    private bool SkippedSilent(AudioSource s, float from, float to, double rate, int count)
    {
        if (!(MathF.Abs(from) < Inaudible && MathF.Abs(to) < Inaudible)) return false;
        var pos = s.position + rate * count;
        var frames = s.Clip!.Frames;
        if (pos >= frames)
        {
            if (!s.Loop) { End(s); return true; }
            pos %= frames;
        }
        s.position = pos;
        return true;
    }

    private void End(AudioSource s)
    {
        s.Finished();
        Unregister(s);
    }

    private void Enqueue(ReadOnlySpan<float> frames)
    {
        lock (ringLock)
        {
            var n = frames.Length;
            var overflow = ringCount + n - ring.Length;
            if (overflow > 0)
            {
                // The device fell behind: drop the oldest audio, keep the newest.
                ringStart = (ringStart + overflow) % ring.Length;
                ringCount -= overflow;
            }
            var end = (ringStart + ringCount) % ring.Length;
            var first = Math.Min(n, ring.Length - end);
            frames[..first].CopyTo(ring.AsSpan(end, first));
            if (n > first) frames[first..].CopyTo(ring);
            ringCount += n;
        }
    }
}
