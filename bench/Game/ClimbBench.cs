using System.Diagnostics;
using Handhold.Game.Common;

namespace Handhold.Bench.Game;

/// <summary>The whole game headless: the practice scene played from the committed climb recording.</summary>
public sealed class ClimbBench : IBenchmark
{
    public string Name => "climb";
    public string Description => "practice scene replaying the committed climb headless: time and bytes per frame";

    public int Run(string[] args)
    {
        var recording = InputRecording.Load(Path.Combine(GameContent.DefaultRoot, "replays", "practice-climb.input"));
        // An isolated context: scratch folders for the saves, settings in memory.
        using var rt = new Runtime(recording.Seed, GameContent.Create());
        rt.LoadSceneNow(recording.Scene);
        var frames = recording.Frames;
        // The host loop every run uses, fed by the recording. The first seconds: spawn, sound bank, JIT;
        // then measure the climb itself.
        using var input = new ReplayInput(recording);
        var warm = Math.Min(400, frames.Count / 3);
        new HostLoop(rt, input) { Limits = new RunLimits(warm) }.Run();
        // `--no-saves` tells the per-frame cost apart from the half-second save's file writing.
        var noSaves = args.Contains("--no-saves");
        if (noSaves)
            foreach (var c in rt.FindAll<Handhold.Game.Climber.ClimberMain>()) c.saveAllowed = false;
        GC.Collect();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var gcs0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        var measured = new HostLoop(rt, input);
        measured.Run();
        sw.Stop();
        var n = measured.Frames;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"frames measured: {n} (after {warm} warm-up frames), physics steps in all: {rt.Time.StepCount}");
        Console.WriteLine($"time per frame: {sw.Elapsed.TotalMicroseconds / n:0.0} us (game logic, physics, audio mix; no drawing)");
        Console.WriteLine($"bytes allocated per frame: {(double)bytes / n:0.0}{(noSaves ? " (saves off)" : " (saves every 0.5 s included)")}; gen-0 collections: {GC.CollectionCount(0) - gcs0}");
        return 0;
    }
}
