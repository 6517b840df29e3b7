using System.Diagnostics;
using Handhold.Engine.Animation;
using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Handhold.Game.Common;
using Handhold.Game.Presentation;

namespace Handhold.Bench.Game;

/// <summary>
/// The climber's figure along the committed climb: the IK pass (layers, goals, solve), the hand-bone
/// correction and the skinning matrices, timed on the poses the climb really takes.
/// </summary>
public sealed class FigureBench : IBenchmark
{
    public string Name => "figure";
    public string Description => "the figure's IK pass and skinning per frame, on the committed climb: time and bytes";

    public int Run(string[] args)
    {
        var recording = InputRecording.Load(Path.Combine(GameContent.DefaultRoot, "replays", "practice-climb.input"));
        // An isolated context: scratch folders for the saves, settings in memory.
        using var rt = new Runtime(recording.Seed, GameContent.Create());
        rt.LoadSceneNow(recording.Scene);
        var frames = recording.Frames;
        for (var i = 0; i < 2; i++) Frame(rt, frames[i]);
        var animator = rt.FindFirst<IKControl>()!.GetComponent<Animator>()!;
        var ik = animator.GetComponent<IKControl>()!;
        var skin = rt.FindFirst<SkinnedMeshRenderer>()!;
        const int repeats = 20;
        // Warm up the code paths, then measure: every frame of the climb, the pass done again `repeats` times.
        for (var i = 2; i < 200; i++) { Frame(rt, frames[i]); Pass(animator, ik, skin); }
        GC.Collect();
        long bytes = 0;
        var sw = new Stopwatch();
        var measured = 0;
        for (var i = 200; i < frames.Count; i++)
        {
            Frame(rt, frames[i]);
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (var k = 0; k < repeats; k++) Pass(animator, ik, skin);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            measured += repeats;
        }
        var us = sw.Elapsed.TotalMicroseconds / measured;
        Console.WriteLine($"passes measured: {measured} ({frames.Count - 200} frames of the climb × {repeats}); bones: {skin.Bones.Length}, vertices: {skin.Mesh?.Vertices.Length}");
        Console.WriteLine($"time per frame: {us:0.0} us = {us / 16666.7 * 100:0.00} % of a 60 Hz frame (IK pass with goals and solve, hand correction, skin matrices)");
        Console.WriteLine($"bytes allocated per frame: {(double)bytes / measured:0.0} (the passes alone)");
        return 0;
    }

    private static void Pass(Animator animator, IKControl ik, SkinnedMeshRenderer skin)
    {
        animator.Evaluate();
        ik.LateUpdate();
        skin.ComputeSkin();
    }

    private static void Frame(Runtime rt, RecordedFrame f)
    {
        rt.Input.BeginFrame(f.Input);
        rt.Frame(f.FrameTime);
    }
}
