using System.Diagnostics;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;

namespace Handhold.Bench.Water;

/// <summary>
/// One 10-unit pool (61 columns, front and surface meshes, smoothed line) stepped on its own: the water's
/// own callback timed by calling it directly, then whole steps of a runtime holding only the pool.
/// </summary>
public sealed class WaterBench : IBenchmark
{
    public string Name => "water";
    public string Description => "a 10-unit pool's physics step (columns, spreading, meshes, line): time and bytes per step";

    public int Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200000;
        var rt = new Runtime(seed: 1);
        var go = new GameObject("Pool");
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(10f, 3f);
        box.IsTrigger = true;
        var water = go.AddComponent<Handhold.Game.Water.Water>();
        water.mat = new Material("Line", "Unlit");
        water.underwater = new Material("Underwater", "Underwater");
        rt.Add(go);
        rt.Frame(0.02f);

        // Keep it moving: a splash every second, as a busy pool would see.
        void Run(int count, bool wholeSteps)
        {
            for (var i = 0; i < count; i++)
            {
                if (i % 50 == 0) water.Splash(-4f + (i / 50 % 9), -3f);
                if (wholeSteps) rt.Frame(0.02f);
                else water.FixedUpdate();
            }
        }

        Run(20000, false); // warm up: JIT and tiering
        Run(2000, true);

        GC.Collect();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Run(steps, false);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        var frames = Math.Max(1, steps / 10);
        var bytes1 = GC.GetAllocatedBytesForCurrentThread();
        var sw2 = Stopwatch.StartNew();
        Run(frames, true);
        sw2.Stop();
        var bytesWhole = GC.GetAllocatedBytesForCurrentThread() - bytes1;

        Console.WriteLine($"pool: 10 x 3 units, {water.ColumnCount} columns, front mesh {water.mesh!.Vertices.Length} vertices, surface mesh {water.mesh_3d!.Vertices.Length}, line {water.smoothSurfaceLine!.lineRenderer!.Positions.Count} points");
        Console.WriteLine($"water step: {sw.Elapsed.TotalMicroseconds / steps:0.00} us, bytes allocated per step: {(double)bytes / steps:0.00} ({steps} steps)");
        Console.WriteLine($"whole runtime step with the pool: {sw2.Elapsed.TotalMicroseconds / frames:0.00} us, bytes per step: {(double)bytesWhole / frames:0.00} ({frames} steps)");
        return 0;
    }
}
