using System.Diagnostics;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

namespace Handhold.Bench.Game;

/// <summary>The whole game headless: the practice scene played from the committed climb recording, with saves on and off.</summary>
public sealed class ClimbBench : IBenchmark
{
    public string Name => "climb";
    public string Description => "committed climb replayed headless, saves on and off: speed against real time, frame times of saving and plain frames [--repeats N] [--no-saves]";

    public int Run(string[] args)
    {
        var repeats = Options.Int(args, "--repeats", 5);
        var recording = InputRecording.Load(Path.Combine(GameContent.DefaultRoot, "replays", "practice-climb.input"));
        bool[] modes = args.Contains("--no-saves") ? [false] : [true, false];
        // One climb for the JIT (the harness runs with call counting from the start, see Program).
        Once(recording, true);
        foreach (var saves in modes)
        {
            var runs = new List<Result>();
            for (var r = 0; r < repeats; r++) runs.Add(Once(recording, saves));
            var speed = Options.Median(runs.Select(x => x.RealTimeMultiple));
            var perFrame = Options.Median(runs.Select(x => x.MicrosPerFrame));
            var saving = runs.SelectMany(x => x.SavingFrames).ToList();
            var plain = runs.SelectMany(x => x.PlainFrames).ToList();
            Console.WriteLine($"saves {(saves ? "on " : "off")}: {speed:0}x real time, {perFrame:0.0} us a frame (median of {repeats}); "
                + $"saves handed over {runs[0].Saves} a run, {runs.Sum(x => x.Superseded)} replaced before written in all");
            Console.WriteLine($"  frame p50/p99/worst: plain {Options.Percentile(plain, 50):0.000}/{Options.Percentile(plain, 99):0.000}/{plain.DefaultIfEmpty().Max():0.000} ms"
                + (saving.Count > 0 ? $", saving {Options.Percentile(saving, 50):0.000}/{Options.Percentile(saving, 99):0.000}/{saving.Max():0.000} ms ({saving.Count} frames)" : ""));
            Console.WriteLine($"  bytes allocated a frame: {Options.Median(runs.Select(x => x.BytesPerFrame)):0}");
        }
        return 0;
    }

    private sealed record Result(double RealTimeMultiple, double MicrosPerFrame, double BytesPerFrame, List<double> SavingFrames, List<double> PlainFrames, int Saves, int Superseded);

    private static Result Once(InputRecording recording, bool saves)
    {
        // An isolated context: scratch folders for the saves (removed with the runtime), settings in memory.
        using var rt = new Runtime(recording.Seed, GameContent.Create());
        rt.LoadSceneNow(recording.Scene);
        var frames = recording.Frames;
        // The host loop every run uses, fed by the recording. The first seconds: spawn, sound bank, JIT; then
        // measure the climb itself.
        using var input = new ReplayInput(recording);
        var warm = Math.Min(400, frames.Count / 3);
        new HostLoop(rt, input) { Limits = new RunLimits(warm) }.Run();
        if (!saves)
            foreach (var c in rt.FindAll<Handhold.Game.Climber.ClimberMain>()) c.saveAllowed = false;
        SaveSystemJ.Flush(rt.Context);
        GC.Collect();
        var saving = new List<double>();
        var plain = new List<double>(frames.Count);
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var saves0 = rt.Context.SavesWritten();
        var superseded0 = SaveSystemJ.Writer(rt.Context).Superseded;
        var gameTime = 0.0;
        var before = saves0;
        var total = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        // Each frame timed from the end of the one before, input included, up to its end (before presenting).
        var loop = new HostLoop(rt, input)
        {
            AfterFrame = dt =>
            {
                var now = Stopwatch.GetTimestamp();
                var savesNow = rt.Context.SavesWritten();
                (savesNow != before ? saving : plain).Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                before = savesNow;
                gameTime += dt;
                last = Stopwatch.GetTimestamp();
            },
        };
        loop.Run();
        total.Stop();
        var n = loop.Frames;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var handed = rt.Context.SavesWritten() - saves0;
        SaveSystemJ.Flush(rt.Context);
        return new Result(gameTime / total.Elapsed.TotalSeconds, total.Elapsed.TotalMicroseconds / n, (double)bytes / n, saving, plain,
            handed, SaveSystemJ.Writer(rt.Context).Superseded - superseded0);
    }
}
