using Handhold.Desktop.Render;
using Raylib_cs;

namespace Handhold.Desktop.Tests;

/// <summary>Frames of a renderer that keeps them, read back from the saved screenshot.</summary>
internal static class RenderedFrame
{
    /// <summary>Steps and draws three frames, saves the last at path and gives its RGB bytes, top row first.</summary>
    public static byte[] Take(SceneRenderer renderer, Runtime rt, string path)
    {
        for (var i = 0; i < 3; i++) { rt.Frame(1f / 60f); renderer.Draw(rt); }
        Assert.True(renderer.SaveScreenshot(path));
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
