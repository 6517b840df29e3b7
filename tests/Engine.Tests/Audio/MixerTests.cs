/*
 * Runs the runtime's audio mixer without sound hardware and compares sample values, positions and
 * the clock with numbers worked out by hand. Audio advances either through Mix, which takes an
 * exact count of output frames, or through the runtime's own frames. With DeviceAttached set, the
 * mixed stereo audio is queued and Drain or Read takes it out; without it the clock and the
 * sources still advance but nothing is queued. A test that looks at samples must therefore attach
 * the device before it mixes.
 */
using Handhold.Engine.Audio;

namespace Handhold.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// A mono clip with one value throughout. Interpolating between equal samples gives that value
    /// again, so the output shows only volumes and summing, whatever the pitch or position.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int rate = AudioMixer.OutputRate) =>
        new("const", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    /// <summary>
    /// The source is in the scene but not playing, and no device is attached; tests add what they
    /// need.
    /// </summary>
    private static (Runtime Rt, AudioSource Src) Scene(AudioClip clip)
    {
        var rt = new Runtime();
        var src = rt.CreateObject("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        return (rt, src);
    }

    /// <summary>
    /// Empties the queue, so the next call returns only what was mixed in between. Read counts in
    /// frames of two floats, left then right, hence 2 * n floats per pass, and it returns 0 once
    /// nothing is left.
    /// </summary>
    private static float[] Drain(AudioMixer m)
    {
        var all = new List<float>();
        var buf = new float[1024];
        int n;
        while ((n = m.Read(buf)) > 0) all.AddRange(buf.AsSpan(0, 2 * n).ToArray());
        return all.ToArray();
    }

    [Theory]
    // clip frames, clip rate, pitch, output frames the clip lasts
    [InlineData(4800, 48000, 1f, 4800)]
    [InlineData(4800, 48000, 2f, 2400)]
    [InlineData(4800, 48000, 0.5f, 9600)]
    [InlineData(2400, 24000, 1f, 4800)] // a clip at half the output rate lasts as long in seconds
    public void A_clip_stops_playing_when_it_runs_out_on_the_audio_clock(int frames, int rate, float pitch, int lasts)
    {
        var (rt, src) = Scene(Constant(0.1f, frames, rate));
        src.Pitch = pitch;
        src.Play();
        // Stops 8 frames short of the end and then goes 8 past it, which pins the length without
        // relying on the exact frame where the source is let go. The length is clip frames / pitch
        // * 48000 / clip rate, so 2400 frames at 24000 last 4800.
        rt.Audio.Mix(lasts - 8);
        Assert.True(src.IsPlaying);
        rt.Audio.Mix(16);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, rt.Audio.ActiveSources);
    }

    [Fact]
    public void Frames_of_the_runtime_drive_the_clock_with_or_without_a_device()
    {
        foreach (var device in new[] { false, true })
        {
            var (rt, src) = Scene(Constant(0.1f, 4800)); // 0.1 s
            rt.Audio.DeviceAttached = device;
            src.Play();
            // Each step of 1/60 s is 800 output frames. Five steps reach 4000 of the clip's 4800
            // and seven reach 5600; six would land right on the end, where rounding could decide
            // the result.
            for (var i = 0; i < 5; i++) rt.Frame(1f / 60f);
            Assert.True(src.IsPlaying);
            for (var i = 0; i < 2; i++) rt.Frame(1f / 60f);
            Assert.False(src.IsPlaying); // 7 frames > 0.1 s
            Assert.Equal(7 * 800, rt.Audio.FramesMixed);
            // Two floats per frame when a device is attached. Without one the queue stays empty
            // although FramesMixed has counted the same 5600 frames.
            Assert.Equal(device ? 7 * 800 * 2 : 0, Drain(rt.Audio).Length);
        }
    }

    [Fact]
    public void Unheard_mixing_keeps_every_start_position_and_end_bit_for_bit_with_what_a_device_hears()
    {
        // Odd pitches (positions with long fractions), a loop, a scheduled start, volumes fading to and from
        // silence, a pause: the run with no device must keep the same clock as the heard one.
        List<string> Run(bool device)
        {
            // Both runs build everything anew from the same numbers, so the device flag, and the
            // draining that goes with it, is the only difference between the two traces.
            var rt = new Runtime();
            rt.Audio.DeviceAttached = device;
            var sources = new List<AudioSource>();
            (int Frames, float Pitch, bool Loop)[] setups = [(4800, 1.37f, false), (3001, 0.73f, true), (9000, 2.9f, false), (1000, 1f, true)];
            foreach (var (frames, pitch, loop) in setups)
            {
                var src = rt.CreateObject("speaker").AddComponent<AudioSource>();
                src.Clip = new AudioClip("c", Enumerable.Range(0, frames).Select(k => MathF.Sin(k * 0.01f)).ToArray(), 1, 44100);
                src.Pitch = pitch;
                src.Loop = loop;
                sources.Add(src);
            }
            sources[0].Play();
            sources[1].Play();
            // 0.2371 s is 11380.8 output frames, so the start does not fall on a whole frame and
            // both runs have to settle it in the same way.
            sources[2].PlayScheduled(0.2371);
            var trace = new List<string>();
            for (var f = 0; f < 90; f++)
            {
                if (f == 10) sources[1].Volume = 0f;
                if (f == 25) sources[1].Volume = 0.6f;
                if (f == 12) sources[0].Volume = 3e-5f; // below hearing: mixed as silence, the clock runs on
                if (f == 20) sources[0].Volume = 0.9f;
                if (f == 30) sources[3].Play();
                if (f == 40) sources[3].Pause();
                if (f == 50) sources[3].UnPause();
                if (f == 60) rt.Audio.ListenerPaused = true;
                if (f == 65) rt.Audio.ListenerPaused = false;
                // The step cycles through three lengths, about 800, 852.8 and 905.6 output frames,
                // so the fractions left over between steps must be treated alike in both runs.
                rt.Frame(1f / 60f + f % 3 * 0.0011f);
                // The position is written as its raw bits, because ordinary number formatting or a
                // tolerance could hide a difference in the last place.
                trace.Add($"{rt.Audio.FramesMixed} {rt.Audio.ActiveSources} " + string.Join(" ", sources.Select(
                    s => $"{s.IsPlaying}/{s.IsScheduled}/{BitConverter.DoubleToInt64Bits(s.position):x}")));
                if (device) Drain(rt.Audio);
            }
            rt.Dispose();
            return trace;
        }
        Assert.Equal(Run(device: true), Run(device: false));
    }

    [Fact]
    public void Sources_sum_at_their_volumes_under_the_listener_and_clip_at_full_scale()
    {
        var rt = new Runtime();
        rt.Audio.DeviceAttached = true;
        var a = rt.CreateObject("a").AddComponent<AudioSource>();
        var b = rt.CreateObject("b").AddComponent<AudioSource>();
        a.Clip = Constant(0.5f, 10000);
        // Two channels, interleaved: 20000 samples make 10000 frames with 0.2 on the left and -0.2
        // on the right. The opposite signs show up any mix-up of the sides, while the mono clip
        // adds 0.25 to both.
        b.Clip = new AudioClip("st", Enumerable.Range(0, 20000).Select(i => i % 2 == 0 ? 0.2f : -0.2f).ToArray(), 2);
        var faint = rt.CreateObject("faint").AddComponent<AudioSource>();
        faint.Clip = Constant(1f, 10000);
        faint.Volume = 5e-5f; // below -80 dB: nothing anyone hears, so nothing is mixed
        a.Volume = 0.5f;
        a.Play();
        b.Play();
        faint.Play();
        rt.Audio.Mix(256);
        var out1 = Drain(rt.Audio);
        Assert.Equal(0.25f + 0.2f, out1[0], 6);
        Assert.Equal(0.25f - 0.2f, out1[1], 6);
        Assert.True(faint.IsPlaying);

        rt.Audio.ListenerVolume = 0.5f;
        rt.Audio.Mix(512); // the master ramps over one block, then holds
        var out2 = Drain(rt.Audio);
        // Index ^2 is the left sample of the last frame, taken after the master volume has
        // settled: half of 0.25 + 0.2 is 0.225.
        Assert.Equal(0.5f * 0.45f, out2[^2], 5);

        rt.Audio.ListenerVolume = 1f;
        a.Volume = 1f;
        b.Volume = 1f;
        a.Clip = Constant(0.9f, 10000);
        a.Play();
        // Two volumes and the master change at once here, so again only the last left sample is
        // read, where the changes have run their course.
        rt.Audio.Mix(512);
        Assert.Equal(1f, Drain(rt.Audio)[^2]); // 0.9 + 0.2 held at full scale
    }

    [Fact]
    public void Pitch_resamples_between_neighbouring_samples()
    {
        var (rt, src) = Scene(new AudioClip("ramp", [0f, 0.2f, 0.4f, 0.6f, 0.8f]));
        rt.Audio.DeviceAttached = true;
        src.Pitch = 0.5f;
        src.Play();
        rt.Audio.Mix(6);
        // Even indices are the left channel. At pitch 0.5 each output frame moves half a sample,
        // so every second value is the midpoint of its neighbours, such as 0.1 between 0 and 0.2.
        var left = Drain(rt.Audio).Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f], left.Select(v => MathF.Round(v, 4)).ToArray());
    }

    [Fact]
    public void A_loop_wraps_its_position_and_keeps_playing()
    {
        var (rt, src) = Scene(Constant(0.1f, 4800));
        src.Loop = true;
        src.Play();
        // 15600 frames are three full passes of 4800 and 1200 more, and 1200 / 48000 is 0.025 s.
        rt.Audio.Mix(4800 * 3 + 1200);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.025f, src.PlaybackTime, 4);
    }

    [Fact]
    public void A_scheduled_start_waits_for_its_moment_and_a_past_moment_starts_at_once()
    {
        var (rt, src) = Scene(Constant(0.5f, 48000));
        rt.Audio.DeviceAttached = true;
        src.PlayScheduled(0.01); // frame 480
        Assert.True(src.IsPlaying && src.IsScheduled);
        src.PlaybackTime = 0.5f; // a scheduled source can be moved before it starts
        rt.Audio.Mix(1000);
        var left = Drain(rt.Audio).Where((_, i) => i % 2 == 0).ToArray();
        // Frame 479 is the last silent one and frame 480 already has the full 0.5, so the start is
        // exact to the frame and has no fade-in. Of the 1000 mixed frames 520 are played, counted
        // from the position of 0.5 s set beforehand.
        Assert.Equal(0f, left[479]);
        Assert.Equal(0.5f, left[480]);
        Assert.False(src.IsScheduled);
        Assert.Equal(0.5f + 520 / 48000f, src.PlaybackTime, 4);

        // The clock stands at 1000 frames, about 0.021 s, so this moment has gone by. The source
        // starts again from the beginning, although it was already playing further on.
        src.PlayScheduled(0.001); // long past
        Assert.False(src.IsScheduled);
        Assert.Equal(0f, src.PlaybackTime);
    }

    [Fact]
    public void Stop_pause_disable_and_the_listener_pause_hold_or_end_a_source()
    {
        var (rt, src) = Scene(Constant(0.5f, 48000));
        src.Play();
        rt.Audio.Mix(4800);
        src.Pause();
        Assert.False(src.IsPlaying);
        // Mixed while the source is paused: the clock moves on by 0.1 s, but the position must
        // still read 0.1 after UnPause.
        rt.Audio.Mix(4800);
        src.UnPause();
        Assert.Equal(0.1f, src.PlaybackTime, 4);

        // A third block of 4800 follows, so the clock reaches 0.3 s while the source has played
        // only the first 0.1 s.
        rt.Audio.ListenerPaused = true;
        rt.Audio.Mix(4800);
        Assert.Equal(0.1f, src.PlaybackTime, 4);
        Assert.Equal(0.3, rt.Audio.DspTime, 6); // the clock runs on
        src.IgnoreListenerPause = true;
        rt.Audio.Mix(4800);
        Assert.Equal(0.2f, src.PlaybackTime, 4);
        rt.Audio.ListenerPaused = false;

        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Play(); // a disabled source cannot play
        Assert.False(src.IsPlaying);
        src.Enabled = true;
        // Started again so that Stop has a playing source to end; otherwise the checks after it
        // would pass on the state left by disabling.
        src.Play();
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, rt.Audio.ActiveSources);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_comes_into_the_scene()
    {
        var rt = new Runtime();
        var go = new GameObject("bed");
        // The component is passed in ready-made, so PlayOnAwake and the clip are set before the
        // object enters the scene, which is the moment that starts it.
        var src = (AudioSource)go.AddComponent(new AudioSource { Clip = Constant(0.1f, 100), PlayOnAwake = true, Loop = true });
        Assert.False(src.IsPlaying);
        rt.Add(go);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void A_device_that_falls_behind_loses_the_oldest_audio()
    {
        // Each sample holds its own index / 48000, so the first value read tells which frame is
        // now the oldest in the queue.
        var (rt, src) = Scene(new AudioClip("ramp", Enumerable.Range(0, 48000).Select(i => i / 48000f).ToArray()));
        rt.Audio.DeviceAttached = true;
        src.Play();
        // Goes 1000 frames over what the ring holds, so frames 0 to 999 are pushed out and the
        // next one to be read is frame 1000.
        rt.Audio.Mix(AudioMixer.RingFrames + 1000);
        Assert.Equal(AudioMixer.RingFrames, rt.Audio.QueuedFrames);
        var first = new float[2];
        Assert.Equal(1, rt.Audio.Read(first)); // frames, not floats
        Assert.Equal(1000 / 48000f, first[0], 5);
    }

    [Fact]
    public void Steady_mixing_allocates_nothing()
    {
        var rt = new Runtime();
        rt.Audio.DeviceAttached = true;
        for (var i = 0; i < 8; i++)
        {
            var s = rt.CreateObject().AddComponent<AudioSource>();
            s.Clip = Constant(0.01f, 1000);
            s.Loop = true;
            s.Pitch = 0.7f + 0.1f * i;
            s.Play();
        }
        var buf = new float[4096];
        // One second is mixed and drained before measuring, so that one-time allocations on first
        // use are not counted. The eight looping sources, with pitches from 0.7 to 1.4, wrap many
        // times in it.
        rt.Audio.Mix(48000);
        while (rt.Audio.Read(buf) > 0) { }
        // The counter covers this thread only, so work on other threads does not disturb the
        // result. The buffer is created earlier for the same reason: nothing in the measured loop
        // may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            rt.Audio.EndFrame(1f / 60f);
            rt.Audio.Read(buf);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The second value is what the last sample must be: NaN turns into silence and too large
    /// values stop at full scale. NaN in that place means that only the range is checked.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    // Infinities may turn to NaN on the way (interpolation): either way the device hears a number.
    [InlineData(float.PositiveInfinity, float.NaN)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    [InlineData(1e30f, 1f)]
    [InlineData(-3f, -1f)]
    public void What_reaches_the_device_is_a_number_within_full_scale(float sample, float heard)
    {
        var (rt, src) = Scene(Constant(sample, 4800));
        rt.Audio.DeviceAttached = true;
        src.Play();
        rt.Frame(1f / 60f);
        var mixed = Drain(rt.Audio);
        Assert.NotEmpty(mixed);
        // A comparison with NaN is false, so this pattern also fails for a NaN that gets through,
        // and not only for values beyond full scale.
        Assert.All(mixed, v => Assert.True(v is >= -1f and <= 1f, $"{v}"));
        if (!float.IsNaN(heard)) Assert.Equal(heard, mixed[^1]);
    }
}

public class AudioSourceCopyTests
{
    [Fact]
    public void A_copied_source_keeps_its_settings_and_shares_its_clip_but_not_its_playback()
    {
        var rt = new Runtime();
        var clip = new AudioClip("bed", new float[4800]);
        var original = rt.CreateObject("zone");
        var src = original.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = 0.4f;
        src.Pitch = 1.5f;
        src.Loop = true;
        src.Play();
        // Moves the original into its clip before copying; otherwise the copy's position of zero
        // would prove nothing.
        rt.Audio.Mix(1000);

        var copy = rt.Instantiate(original).GetComponent<AudioSource>()!;
        Assert.Same(clip, copy.Clip);
        Assert.Equal((0.4f, 1.5f, true), (copy.Volume, copy.Pitch, copy.Loop));
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.PlaybackTime);
        // Only the original counts as active, so copying must not register the copy with the
        // mixer.
        Assert.Equal(1, rt.Audio.ActiveSources);
    }

}
