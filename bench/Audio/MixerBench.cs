/*
 * Times how long the mixer needs for a second of audio and counts what it allocates. Run sets 32
 * looping sources going on two noise clips, then steps the mixer in frames of 1/60 s through the
 * local function RunSeconds, which reads the output after each frame until none is left. Five
 * seconds are mixed untimed first, and the timed pass goes on with the same runtime and sources.
 */
using System.Diagnostics;
using Handhold.Engine.Audio;

namespace Handhold.Bench.Audio;

/// <summary>32 sources playing at once, each at its own pitch, mixed through the runtime's mixer.</summary>
public sealed class MixerBench : IBenchmark
{
    public string Name => "audio";
    public string Description => "mixing 32 playing sources with pitch: cost of a second of audio as a share of a second, bytes allocated";

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 60;
        var rt = new Runtime(seed: 1);
        var rng = new Random(7);
        var mono = new float[48000];
        var stereo = new float[44100 * 2];
        for (var i = 0; i < mono.Length; i++) mono[i] = (float)(rng.NextDouble() * 2 - 1) * 0.2f;
        for (var i = 0; i < stereo.Length; i++) stereo[i] = (float)(rng.NextDouble() * 2 - 1) * 0.2f;
        var clipMono = new AudioClip("mono", mono);
        var clipStereo = new AudioClip("stereo", stereo, 2, 44100);
        for (var i = 0; i < 32; i++)
        {
            var src = rt.CreateObject($"source{i}").AddComponent<AudioSource>();
            src.Clip = i % 4 == 0 ? clipStereo : clipMono;
            src.Loop = true;
            src.Pitch = 0.6f + 0.05f * i;
            src.Volume = 0.3f + 0.02f * i;
            src.Play();
        }
        var mixer = rt.Audio;
        mixer.DeviceAttached = true;
        var device = new float[2048];
        const float dt = 1f / 60f;

        void RunSeconds(int n, bool vary)
        {
            for (var f = 0; f < n * 60; f++)
            {
                if (vary)
                {
                    // What the slide sounds do each step: pitch and volume follow the hands.
                    var src = rt.Roots[f % 32].GetComponent<AudioSource>()!;
                    // One source changes per frame, so each is touched about twice a second; pitch
                    // runs from 0.75 to 1.725 and volume from 0 to 0.98.
                    src.Pitch = 0.75f + 0.025f * (f % 40);
                    src.Volume = (f % 50) / 50f;
                }
                mixer.EndFrame(dt);
                while (mixer.Read(device) > 0) { }
            }
        }

        RunSeconds(5, true); // warm up: JIT and tiering
        GC.Collect();
        // Only this thread's allocations are counted, so work moved to another thread would drop
        // out of the figure.
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        RunSeconds(seconds, true);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // A source that had stopped would make the mix look cheaper than it is.
        if (mixer.ActiveSources != 32) Console.WriteLine($"warning: {mixer.ActiveSources} sources playing at the end, expected 32");
        // If 60 s of audio took 0.6 s, share is 0.01, printed as 10.00 ms and 1 %.
        var share = sw.Elapsed.TotalSeconds / seconds;
        Console.WriteLine($"sources: 32 (8 stereo at 44.1 kHz, 24 mono at 48 kHz), pitch 0.60 to 2.15, audio mixed: {seconds} s");
        Console.WriteLine($"cost of one second of audio: {share * 1000:0.00} ms ({share:P2} of a second, one core)");
        Console.WriteLine($"bytes allocated: {bytes} ({(double)bytes / seconds:0.0} per second of audio)");
        return 0;
    }
}
