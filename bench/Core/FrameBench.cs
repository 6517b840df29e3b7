/*
 * Measures the runtime's cost per frame with components that do very little work themselves. Run
 * builds 2,000 objects, runs 2,000 frames untimed so that starts and compilation are out of the
 * way, then times the rest. A Spinner passes values between its callbacks: Update turns the angle,
 * FixedUpdate sums it up and LateUpdate moves the object by both.
 */
using System.Diagnostics;

namespace Handhold.Bench.Core;

/// <summary>A frame of 2,000 objects whose components run each frame, late in the frame and each step.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Description => "frame of 2,000 objects with per-frame and per-step components: time and bytes per frame";

    private sealed class Spinner : Component, IUpdate, IFixedUpdate, ILateUpdate
    {
        public float angle, speed = 30f, acc;

        public void Update() => angle += speed * Time.Delta;
        public void FixedUpdate() => acc += angle * 0.001f;
        public void LateUpdate() => Transform.LocalPosition = new Vector3(MathF.Sin(angle), acc, 0f);
    }

    private sealed class Ticker : Component, IUpdate
    {
        public int ticks;
        public void Update() => ticks++;
    }

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20000;
        var rt = new Runtime(seed: 1);
        for (var i = 0; i < 2000; i++)
        {
            // Every tenth object is a root and the next nine hang under the newest root, which
            // gives 200 groups of ten: o11 to o19 sit under o10.
            var parent = i % 10 == 0 ? null : rt.Roots[^1].Transform;
            var go = rt.CreateObject($"o{i}", parent);
            go.AddComponent<Spinner>().speed = 10f + i % 7;
            // Half the objects get a second component, which makes 2,000 + 1,000 = 3,000.
            if (i % 2 == 0) go.AddComponent<Ticker>();
        }
        const float dt = 1f / 60f;
        for (var i = 0; i < 2000; i++) rt.Frame(dt); // warm up: JIT, tiering, starts

        GC.Collect();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"objects: 2000 (3000 components), frames: {frames}, steps: {rt.Time.StepCount}");
        Console.WriteLine($"time per frame: {sw.Elapsed.TotalMicroseconds / frames:0.0} us");
        Console.WriteLine($"bytes allocated per frame: {(double)bytes / frames:0.00}");
        return 0;
    }
}
