using System.Diagnostics;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Hud;

namespace Handhold.Bench.Game;

/// <summary>
/// The whole world headless: the committed climb from the bottom to the end replayed (or, without it, a
/// debug fly run straight up the world), timed frame by frame and split by the zone the torso is in, with
/// the practice climb beside it for comparison.
/// </summary>
public sealed class WorldBench : IBenchmark
{
    public string Name => "world";
    public string Description => "the climb through the whole world headless (the committed recording, else a fly run): frame time by zone and bytes a frame, against the practice climb [--repeats N] [--fly] [--no-saves]";

    private const int FlyFrames = 60 * 75;

    public int Run(string[] args)
    {
        var repeats = Options.Int(args, "--repeats", 3);
        var replays = Path.Combine(GameContent.DefaultRoot, "replays");
        var worldPath = Path.Combine(replays, "world-climb.input");
        var content = GameContent.Create();
        InputRecording? world = !args.Contains("--fly") && File.Exists(worldPath) ? InputRecording.Load(worldPath) : null;
        if (world is null) Console.WriteLine("world: a debug fly run up the world (Left Ctrl + W) stands in for the climb");
        var practice = InputRecording.Load(Path.Combine(replays, "practice-climb.input"));
        var worldScene = content.SceneIndex("world");
        var saves = !args.Contains("--no-saves");
        if (!saves) Console.WriteLine("saves off: the climber does not save (what is left is the frame's own allocation)");

        // One of each first, for the JIT (the harness runs with call counting from the start, see Program).
        Once(content, world, worldScene, saves);
        Once(content, practice, practice.Scene, saves);
        Report("world", Enumerable.Range(0, repeats).Select(_ => Once(content, world, worldScene, saves)).ToList(), repeats);
        Report("practice", Enumerable.Range(0, repeats).Select(_ => Once(content, practice, practice.Scene, saves)).ToList(), repeats);
        return 0;
    }

    private sealed record Result(List<double> Frames, Dictionary<string, List<double>> ByZone, double BytesPerFrame, double GameTime, double Seconds, string? Reached);

    private static void Report(string name, List<Result> runs, int repeats)
    {
        var all = runs.SelectMany(r => r.Frames).ToList();
        Console.WriteLine($"{name}: {runs[0].Frames.Count} frames, {runs[0].GameTime:0} s of game time, {Options.Median(runs.Select(r => r.GameTime / r.Seconds)):0}x real time"
            + (runs[0].Reached is { } z ? $", reached {z}" : "") + $" (median of {repeats})");
        Console.WriteLine($"  frame p50/p99/worst: {Options.Percentile(all, 50):0.000}/{Options.Percentile(all, 99):0.000}/{all.DefaultIfEmpty().Max():0.000} ms");
        Console.WriteLine($"  bytes allocated a frame: {Options.Median(runs.Select(r => r.BytesPerFrame)):0}");
        foreach (var zone in runs[0].ByZone.Keys)
        {
            var frames = runs.SelectMany(r => r.ByZone.GetValueOrDefault(zone) ?? []).ToList();
            Console.WriteLine($"    {zone,-8} {frames.Count / runs.Count,6} frames  p50 {Options.Percentile(frames, 50):0.000} ms  p99 {Options.Percentile(frames, 99):0.000} ms");
        }
    }

    private static Result Once(Handhold.Engine.Content.ContentLibrary content, InputRecording? recording, int scene, bool saves)
    {
        // An isolated context: scratch folders (removed with the runtime), settings in memory. The voice
        // timers are the process's: put back as a new process has them, or a replay follows the run before it.
        Handhold.Game.Climber.ArmScript_v2.ResetSharedVoice();
        using var rt = new Runtime(recording?.Seed ?? 1, content);
        if (recording?.StartRecord is { } start && !SaveSystemJ.SeedFolder(rt.Context.DataPath, start, out var why))
            throw new InvalidOperationException($"{recording.Name}: {why}");
        // The fly run starts from a new game, with the developer's fly mode on.
        rt.Service<DebugMode>().Enabled = recording is null;
        rt.LoadSceneNow(scene);
        using var replay = recording is null ? null : new ReplayInput(recording);
        var fly = new InputFrame().SetKey(Key.LeftControl).SetKey(Key.W);
        IInputSource input = replay is not null ? replay
            : new ScriptedInput(1f / 60f, i => i < 360 ? null : i < FlyFrames ? fly : null);
        // The spawn, the sound bank and the first frames of the scene are not what is measured.
        new HostLoop(rt, input) { Limits = new RunLimits(120) }.Run();
        if (!saves)
            foreach (var c in rt.FindAll<Handhold.Game.Climber.ClimberMain>()) c.saveAllowed = false;
        SaveSystemJ.Flush(rt.Context);
        var tracker = rt.FindFirst<RunTracker>();
        var names = tracker?.ZoneNames ?? [];
        // Room for every frame in every list: growing one inside the loop would count as the game's allocation.
        var capacity = recording?.Frames.Count ?? FlyFrames;
        var byZone = new Dictionary<string, List<double>>();
        var zoneLists = names.Select(n => byZone[n] = new List<double>(capacity)).ToArray();
        var other = new List<double>(capacity);
        var frames = new List<double>(capacity);
        GC.Collect();
        var gameTime = 0.0;
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        // Each frame timed from the end of the one before, input included, up to its end.
        var loop = new HostLoop(rt, input)
        {
            Limits = new RunLimits(recording is null ? FlyFrames - 120 : null),
            AfterFrame = dt =>
            {
                var ms = Stopwatch.GetElapsedTime(last).TotalMilliseconds;
                frames.Add(ms);
                var z = tracker?.Run.Zone ?? -1;
                (z >= 0 && z < zoneLists.Length ? zoneLists[z] : other).Add(ms);
                gameTime += dt;
                last = Stopwatch.GetTimestamp();
            },
        };
        loop.Run();
        total.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (other.Count > 0) byZone["-"] = other;
        var reached = rt.Context.Get<RunSummary>()?.ZoneReached;
        SaveSystemJ.Flush(rt.Context);
        return new Result(frames, byZone, (double)bytes / Math.Max(1, frames.Count), gameTime, total.Elapsed.TotalSeconds, reached);
    }
}
