using Raylib_cs;

namespace Handhold.Desktop.Render;

// Placeholder renderer (clears the screen) until the scene renderer lands.
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Draws one whole frame of the runtime's scene (BeginDrawing..EndDrawing).</summary>
    public void Draw(Runtime runtime)
    {
        _ = runtime;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(90, 140, 200, 255));
        Raylib.EndDrawing();
    }

    /// <summary>Writes the last drawn frame to exactly this PNG path; false (with a log line) on failure.</summary>
    public bool SaveScreenshot(string path)
    {
        _ = path;
        Log.Warning("Screenshots are not available yet.");
        return false;
    }

    public void Dispose() { }
}
