using System.Diagnostics;
using System.Runtime.InteropServices;
using Handhold.Desktop.Render;
using Handhold.Engine.Storage;
using Handhold.Game.Common;
using Raylib_cs;

namespace Handhold.Bench.Render;

/// <summary>
/// The render of one frame of the practice scene (`--scene NAME` for another scene of the build list, e.g.
/// "world"; `--synthetic` for a denser made-up scene of about 200 solids of mixed looks, meshes, a rope,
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
        var sni = Array.IndexOf(args, "--scene");
        var sceneName = sni >= 0 && sni + 1 < args.Length ? args[sni + 1] : "practice";
        Runtime rt;
        if (synthetic) rt = RenderPreview.BuildScene(200);
        else
        {
            // An isolated context: scratch folders for the saves, settings in memory.
            var content = GameContent.Create();
            var index = content.SceneIndex(sceneName);
            if (index < 0)
            {
                Console.Error.WriteLine($"render: no scene named '{sceneName}' in the build list");
                Raylib.CloseWindow();
                return 1;
            }
            rt = new Runtime(1, content);
            rt.LoadSceneNow(index);
        }
        Console.WriteLine(synthetic ? "scene: synthetic (200 solids and more)" : $"scene: {sceneName}");
        var renderer = new SceneRenderer();
        // `--shots DIR` saves the last frame of every level there (quality-N.png).
        var si = Array.IndexOf(args, "--shots");
        var shots = si >= 0 && si + 1 < args.Length ? args[si + 1] : null;
        var settings = rt.Service<Handhold.Engine.Rendering.RenderSettings>();
        // `--scale S` draws every level at internal scale S (to see what the pixels cost).
        var sci = Array.IndexOf(args, "--scale");
        if (sci >= 0 && sci + 1 < args.Length && float.TryParse(args[sci + 1], System.Globalization.CultureInfo.InvariantCulture, out var sc)) renderer.RenderScale = sc;

        static void ClearFrame() { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); Raylib.EndDrawing(); }
        for (var i = 0; i < 30; i++) ClearFrame();
        // The scene plays for a while first (`--settle S` seconds, 10 by default), so every level is measured
        // on the same settled scene: the start's fade and the controls card, which go once the climber comes
        // alive, would otherwise weigh on the first level measured only.
        var settle = ArgFloat(args, "--settle", 10f);
        for (var t = 0f; t < settle; t += 1f / 60f) rt.Frame(1f / 60f);
        for (var i = 0; i < 60; i++) { rt.Frame(1f / 60f); renderer.Draw(rt); }

        // The camera is held at the busiest place of the scene: the slowest of a sweep over the scene at the
        // default level (the follow camera is stopped so it stays there).
        var cam = Handhold.Engine.Rendering.Camera.Main(rt);
        Vector3? place = null;
        if (cam is not null && !synthetic)
        {
            // Only what moves the camera stops: its passes and the sky grading on it keep running.
            foreach (var c in cam.GameObject.GetComponents<Component>())
                if (c is Handhold.Game.Cameras.CameraScript or Handhold.Game.Cameras.LandingShake) c.Enabled = false;
            var ai = Array.IndexOf(args, "--at");
            place = ai >= 0 && ai + 2 < args.Length && float.TryParse(args[ai + 1], System.Globalization.CultureInfo.InvariantCulture, out var ax)
                && float.TryParse(args[ai + 2], System.Globalization.CultureInfo.InvariantCulture, out var ay)
                ? new Vector3(ax, ay, cam.Transform.Position.Z)
                : BusiestPlace(rt, renderer, cam);
            Console.WriteLine($"busiest place: camera at ({place.Value.X:0.0}, {place.Value.Y:0.0}, {place.Value.Z:0.0})");
        }
        void Step()
        {
            rt.Frame(1f / 60f);
            if (place is { } p) cam!.Transform.Position = p;
        }

        // `--empty`: each level's frame without the scene (what every frame costs before anything is drawn).
        if (Array.IndexOf(args, "--empty") >= 0)
        {
            renderer.SceneHidden = true;
            Console.WriteLine("empty frames: the scene left out, only the clear, the scale-up, the UI and the present");
        }

        // Rounds that alternate the two kinds of frame, so a busy machine slows both alike; per level the
        // median of the rounds' medians is reported.
        const int rounds = 5;
        var per = Math.Max(10, frames / rounds);
        Console.WriteLine($"{rounds} rounds of {per} frames per level, {bw}x{bh}; ratio = scene frame / clear-only frame of the same rounds");
        var levels = Handhold.Engine.Rendering.RenderSettings.QualityNames;
        var clearMedians = new List<double>();
        // `--level N` measures that level alone.
        var li = Array.IndexOf(args, "--level");
        var only = li >= 0 && li + 1 < args.Length && int.TryParse(args[li + 1], out var lv) ? lv : -1;
        for (var level = 0; level < levels.Count; level++)
        {
            if (only >= 0 && level != only) continue;
            settings.SetQualityLevel(level);
            for (var i = 0; i < 60; i++) { Step(); renderer.Draw(rt); }
            var clearAll = new List<double>();
            var sceneAll = new List<double>();
            var ratios = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                var clear = Time(per, ClearFrame, null);
                var scene = Time(per, () => renderer.Draw(rt), Step);
                clearAll.Add(clear.median);
                sceneAll.Add(scene.median);
                ratios.Add(scene.median / clear.median);
            }
            // Managed memory the renderer takes per frame in steady state (the scene's own frame excluded).
            long allocated = 0;
            for (var i = 0; i < 60; i++)
            {
                Step();
                var before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(rt);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            clearMedians.AddRange(clearAll);
            // `--stages`: where the level's frame goes (each part waited for, so they add up to more than the frame).
            if (Array.IndexOf(args, "--stages") >= 0 && StageClock.Find() is { } stages)
            {
                renderer.Stages = stages;
                for (var i = 0; i < per; i++) { Step(); renderer.Draw(rt); }
                renderer.Stages = null;
                Console.WriteLine("    scene: " + string.Join("  ", stages.Means().Select(m => $"{m.stage} {m.ms:0.00}")));
                stages.Reset();
                for (var i = 0; i < per; i++)
                {
                    stages.Start();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                    stages.Mark("clear");
                    Raylib.EndDrawing();
                    stages.Mark("present");
                }
                Console.WriteLine("    clear-only: " + string.Join("  ", stages.Means().Select(m => $"{m.stage} {m.ms:0.00}")));
                stages.Reset();
            }
            if (shots is not null)
            {
                renderer.KeepFrame = true;
                Step();
                renderer.Draw(rt);
                renderer.SaveScreenshot(Path.Combine(shots, $"quality-{level}.png"));
                renderer.KeepFrame = false;
            }
            var tag = level == Handhold.Engine.Rendering.RenderSettings.DefaultQuality ? " (default)" : "";
            Console.WriteLine($"  quality {level} {levels[level] + tag,-16} scene {Median(sceneAll),7:0.00} ms  clear-only {Median(clearAll),5:0.00} ms  " +
                $"ratio {Median(ratios),6:0.00}x  (rounds {string.Join(" ", ratios.Select(x => x.ToString("0.0")))})  {allocated / 60} bytes/frame");
        }
        Console.WriteLine($"clear-only frame over the whole run: median {Median(clearMedians):0.000} ms");
        var (batched, dynamic) = renderer.SolidCounts;
        Console.WriteLine($"({batched} solids baked in world space, {dynamic} drawn singly, {renderer.SolidBatchRebuilds} batch builds, {renderer.ShadowStillRedraws} draws of the still shadows)");
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static double Median(List<double> xs)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    // A grid of camera places over the solids' extent at the camera's own distance from the wall; the one
    // whose frames take longest at the default level.
    private static Vector3 BusiestPlace(Runtime rt, SceneRenderer renderer, Handhold.Engine.Rendering.Camera cam)
    {
        var settings = rt.Service<Handhold.Engine.Rendering.RenderSettings>();
        settings.SetQualityLevel(Handhold.Engine.Rendering.RenderSettings.DefaultQuality);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var s in rt.Service<Handhold.Engine.Rendering.RenderRegistry>().Solids)
        {
            var p = s.Transform.Position;
            // The long ground slab would stretch the sweep over empty space.
            if (s.Transform.LossyScale.X > 50f) continue;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var z = cam.Transform.Position.Z;
        if (minX > maxX) return cam.Transform.Position;
        var sw = new Stopwatch();
        // The median frame at a place, after a few frames there to let it settle.
        double Measure(Vector3 at, int frames)
        {
            var samples = new double[frames];
            for (var i = 0; i < frames + 3; i++)
            {
                rt.Frame(1f / 60f);
                cam.Transform.Position = at;
                sw.Restart();
                renderer.Draw(rt);
                if (i >= 3) samples[i - 3] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(samples);
            return samples[frames / 2];
        }
        // A quick look at every place of the grid, then the few slowest again, in turns and for longer: on a
        // busy machine one short look can put any of several alike places first.
        var places = new List<(Vector3 at, double ms)>();
        for (var x = minX; x <= maxX + 0.01f; x += MathF.Max(4f, (maxX - minX) / 12f))
        {
            // A tall scene gets more rows (one every 8 units or so, at most 24).
            for (var y = minY; y <= maxY + 0.01f; y += MathF.Max(4f, (maxY - minY) / Math.Clamp((maxY - minY) / 8f, 4f, 24f)))
            {
                var at = new Vector3(x, y, z);
                places.Add((at, Measure(at, 7)));
            }
        }
        places.Sort((a, b) => b.ms.CompareTo(a.ms));
        var finalists = places.Take(6).Select(p => p.at).ToArray();
        var looks = new List<double>[finalists.Length];
        for (var i = 0; i < looks.Length; i++) looks[i] = new List<double>();
        for (var turn = 0; turn < 3; turn++)
            for (var i = 0; i < finalists.Length; i++) looks[i].Add(Measure(finalists[i], 20));
        var best = 0;
        for (var i = 1; i < finalists.Length; i++) if (Median(looks[i]) > Median(looks[best])) best = i;
        return finalists[best];
    }

    private static float ArgFloat(string[] args, string name, float fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0f ? v : fallback;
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
