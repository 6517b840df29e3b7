/*
 * Runs two BenchmarkDotNet classes, one for turning a save record into bytes and one for mixing a
 * frame of audio. Run hands them to the switcher with the caller's arguments, turns the summaries
 * into an exit code and deletes the report folder at the end. BenchmarkDotNet creates the classes
 * itself and calls the setup, the benchmark and the cleanup in that order.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Handhold.Engine.Audio;
using Handhold.Game.GameFlow;

namespace Handhold.Bench.Micro;

/// <summary>Micro-benchmarks of hot paths on BenchmarkDotNet, run in this process: `micro [--filter *Mixer*] [--job short]`.</summary>
public sealed class MicroBench : IBenchmark
{
    public string Name => "micro";
    public string Description => "BenchmarkDotNet micro-benchmarks of hot paths (save hand-over, the mixer heard and unheard); BenchmarkDotNet's own options after it";

    public int Run(string[] args)
    {
        // The in-process toolchain runs the benchmarks here instead of building and starting a
        // separate program, and the validator is off so that unoptimized assemblies don't stop the
        // run.
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "handhold-benchmarkdotnet"));
        try
        {
            // Without arguments the switcher would ask on the console which benchmarks to run, so
            // a filter that matches everything is passed.
            var summaries = BenchmarkSwitcher.FromTypes([typeof(SaveHandOver), typeof(MixerFrame)]).Run(args.Length == 0 ? ["--filter", "*"] : args, config);
            return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
        }
        finally
        {
            // A missing folder is ignored too, since DirectoryNotFoundException is an IOException.
            try { Directory.Delete(Path.Combine(Path.GetTempPath(), "handhold-benchmarkdotnet"), recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>What a saving frame pays: the record as readable JSON, scrambled, as the bytes handed to the writer.</summary>
[MemoryDiagnoser]
public class SaveHandOver
{
    private readonly PlayerData record = new()
    {
        position = [12.625f, 143.25f], rotation = 271.5f, hand_r_pos = [13.1f, 144.6f], hand_l_pos = [12.2f, 144.9f],
        isNewGame = false, items = 1, clears = 2,
    };

    [Benchmark]
    public int RecordToFileBytes() =>
        new System.Text.UTF8Encoding(false).GetBytes(SaveSystemJ.EncryptDecrypt(PlayerDataJson.Write(record))).Length;
}

/// <summary>One 60 Hz frame of audio (800 frames) with eight sources playing, heard by a device and unheard.</summary>
[MemoryDiagnoser]
public class MixerFrame
{
    private Runtime runtime = null!;
    /// <summary>
    /// 800 stereo frames make 1,600 floats, so this must grow with the count given to Mix.
    /// </summary>
    private readonly float[] device = new float[1600];

    [Params(true, false)]
    public bool Heard;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        runtime.Audio.DeviceAttached = Heard;
        for (var i = 0; i < 8; i++)
        {
            var src = runtime.CreateObject("speaker").AddComponent<AudioSource>();
            // ToArray runs the lambda at once, while i still has this round's value; left lazy, it
            // would see 8, the value that ends the loop.
            src.Clip = new AudioClip("tone", Enumerable.Range(0, 48000).Select(k => MathF.Sin(k * 0.01f * (i + 1))).ToArray(), 1, 44100);
            src.Loop = true;
            src.Pitch = 0.8f + 0.05f * i;
            src.Volume = 0.5f;
            src.Play();
        }
    }

    [Benchmark]
    public long Frame()
    {
        runtime.Audio.Mix(800);
        if (Heard) runtime.Audio.Read(device);
        return runtime.Audio.FramesMixed;
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
