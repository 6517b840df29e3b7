using Handhold.Desktop.Host;
using Handhold.Desktop.Render;
using Handhold.Engine.Rendering;
using Raylib_cs;

namespace Handhold.Desktop.Tests;

/// <summary>Frames of a renderer that keeps them, read back from the saved screenshot.</summary>
internal static class RenderedFrame
{
    /// <summary>A runtime with a camera 8 units back and a turned sun: the stage the render tests put their solids on.</summary>
    public static Runtime Stage()
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -8f);
        cam.AddComponent<Handhold.Engine.Rendering.Camera>();
        var sun = rt.CreateObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.7f, 0f);
        sun.AddComponent<Light>();
        return rt;
    }

    /// <summary>
    /// Runs body in a window of the size with a fresh folder for its screenshots; skips without a display, or
    /// when the display still refuses the window (a shared machine's display taken away: nothing to draw into).
    /// </summary>
    public static void InWindow(int width, int height, string name, Action<string> body)
    {
        Skip.If(WindowHost.MissingDisplayReason() is not null, "no display");
        using var window = OneWindow.Take();
        var dir = Directory.CreateTempSubdirectory($"handhold-{name}-").FullName;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, name);
        Skip.IfNot(Raylib.IsWindowReady(), "the display gave no window");
        try { body(dir); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Steps and draws three frames, saves the last at path and gives its RGB bytes, top row first.</summary>
    public static byte[] Take(SceneRenderer renderer, Runtime rt, string path)
    {
        for (var i = 0; i < 3; i++) { rt.Frame(1f / 60f); renderer.Draw(rt); }
        Assert.True(renderer.SaveScreenshot(path));
        return Read(path);
    }

    /// <summary>The RGB bytes of a saved frame, top row first.</summary>
    public static byte[] Read(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var px = new byte[image.Width * image.Height * 3];
            for (int y = 0, k = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    px[k++] = c.R; px[k++] = c.G; px[k++] = c.B;
                }
            return px;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
