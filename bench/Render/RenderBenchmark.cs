using System.Diagnostics;
using System.Runtime.InteropServices;
using Handhold.Desktop.Render;
using Raylib_cs;

namespace Handhold.Bench.Render;

/// <summary>
/// The render of one frame of a practice-like scene (about 200 solids of mixed looks, a few meshes, a rope,
/// particles, passes and UI) against a frame that only clears the screen, in one window.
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
        Raylib.InitWindow(1280, 720, "Handhold render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render: no display (run under xvfb-run -a)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var rt = RenderPreview.BuildScene(200);
        var renderer = new SceneRenderer();

        for (var i = 0; i < 60; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); Raylib.EndDrawing(); }
        var clear = Time(frames, () => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); Raylib.EndDrawing(); }, null);

        for (var i = 0; i < 60; i++) { rt.Frame(1f / 60f); renderer.Draw(rt); }
        var scene = Time(frames, () => renderer.Draw(rt), () => rt.Frame(1f / 60f));
        var (batched, dynamic) = renderer.SolidCounts;
        renderer.Dispose();
        Raylib.CloseWindow();

        Console.WriteLine($"clear-only frame: mean {clear.mean:0.000} ms, median {clear.median:0.000} ms");
        Console.WriteLine($"scene frame:      mean {scene.mean:0.000} ms, median {scene.median:0.000} ms  ({batched} solids baked, {dynamic} drawn singly)");
        Console.WriteLine($"ratio (median):   {scene.median / clear.median:0.00}x the clear-only frame");
        return 0;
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
