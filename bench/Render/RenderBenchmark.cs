using System.Diagnostics;
using System.Runtime.InteropServices;
using Handhold.Desktop.Render;
using Handhold.Engine.Storage;
using Handhold.Game.Common;
using Raylib_cs;

namespace Handhold.Bench.Render;

/// <summary>
/// The render of one frame of the practice scene (or, with `--synthetic`, of a denser made-up scene of about 200
/// solids of mixed looks, meshes, a rope, particles, passes and UI) against a frame that only clears the screen,
/// in one window.
/// `--preview PNG` saves a frame of the scene instead.
/// </summary>
public sealed partial class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "scene frame vs clear-only frame (needs a display: xvfb-run -a)";

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    public int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("HANDHOLD_NO_MALLOPT") is null)
        {
            // glibc heap trimming can make frames several times slower at random: keep the heap.
            try { Mallopt(-1, 256 * 1024 * 1024); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        var preview = Array.IndexOf(args, "--preview");
        if (preview >= 0 && preview + 1 < args.Length) return RenderPreview.SaveFrame(args[preview + 1]);

        var frames = 300;
        var fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && fi + 1 < args.Length && int.TryParse(args[fi + 1], out var f) && f > 0) frames = f;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (bw, bh) = (ArgInt(args, "--width", 1280), ArgInt(args, "--height", 720));
        Raylib.InitWindow(bw, bh, "Handhold render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render: no display (run under xvfb-run -a)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        // The game's practice scene by default (what a player sees first); `--synthetic` for the denser
        // made-up scene of 200 solids, meshes, a rope, particles and UI.
        var synthetic = Array.IndexOf(args, "--synthetic") >= 0;
        Runtime rt;
        if (synthetic) rt = RenderPreview.BuildScene(200);
        else
        {
            // An isolated context: scratch folders for the saves, settings in memory.
            var content = GameContent.Create();
            rt = new Runtime(1, content);
            rt.LoadSceneNow(content.SceneIndex("practice"));
        }
        Console.WriteLine(synthetic ? "scene: synthetic (200 solids and more)" : "scene: the practice scene");
        var renderer = new SceneRenderer();

        static void ClearFrame() { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); Raylib.EndDrawing(); }
        for (var i = 0; i < 30; i++) ClearFrame();
        for (var i = 0; i < 60; i++) { rt.Frame(1f / 60f); renderer.Draw(rt); }

        // Rounds that alternate the two kinds of frame, so a busy machine slows both alike;
        // the round with the fastest scene frames is reported.
        const int rounds = 5;
        var per = Math.Max(10, frames / rounds);
        var best = (clear: double.MaxValue, scene: double.MaxValue);
        var clearAll = new List<double>();
        var sceneAll = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var clear = Time(per, ClearFrame, null);
            var scene = Time(per, () => renderer.Draw(rt), () => rt.Frame(1f / 60f));
            clearAll.Add(clear.median);
            sceneAll.Add(scene.median);
            if (scene.median < best.scene) best = (clear.median, scene.median);
        }
        // Managed memory the renderer takes per frame in steady state (the scene's own frame excluded).
        long allocated = 0;
        for (var i = 0; i < 60; i++)
        {
            rt.Frame(1f / 60f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(rt);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var (batched, dynamic) = renderer.SolidCounts;
        var rebuilds = renderer.SolidBatchRebuilds;
        renderer.Dispose();
        Raylib.CloseWindow();

        Console.WriteLine($"{rounds} rounds of {per} frames each, {bw}x{bh}; medians per round:");
        Console.WriteLine($"  clear-only frame: {string.Join("  ", clearAll.Select(x => x.ToString("0.00")))} ms");
        Console.WriteLine($"  scene frame:      {string.Join("  ", sceneAll.Select(x => x.ToString("0.00")))} ms");
        Console.WriteLine($"best round: clear-only {best.clear:0.000} ms, scene {best.scene:0.000} ms, ratio {best.scene / best.clear:0.00}x");
        Console.WriteLine($"({batched} solids baked in world space, {dynamic} drawn singly, {rebuilds} batch builds; {allocated / 60} bytes allocated per frame)");
        return 0;
    }

    private static int ArgInt(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static (double mean, double median) Time(int frames, Action frame, Action? between)
    {
        var samples = new double[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            between?.Invoke();
            sw.Restart();
            frame();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        var mean = samples.Average();
        Array.Sort(samples);
        return (mean, samples[frames / 2]);
    }
}
