using Raylib_cs;

namespace Handhold.Desktop.Host;

/// <summary>
/// The card the window shows while the game gets ready: the title, what is being done and a bar of how far.
/// It is the first thing drawn, before anything slow, and is drawn again at each step.
/// </summary>
internal sealed class LoadingCard
{
    private readonly long started = System.Diagnostics.Stopwatch.GetTimestamp();
    private bool firstDrawn;

    /// <summary>Draws the card with the bar at <paramref name="progress"/> (0 to 1) under the step's words.</summary>
    public void Show(string step, float progress)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 32, 42, 255));
        var titleSize = Math.Max(24, h / 9);
        var title = "Handhold";
        Raylib.DrawText(title, (w - Raylib.MeasureText(title, titleSize)) / 2, h * 2 / 5 - titleSize, titleSize, new Color(238, 242, 246, 255));
        var barW = w / 2;
        var barH = Math.Max(6, h / 60);
        var x = (w - barW) / 2;
        var y = h / 2;
        Raylib.DrawRectangle(x, y, barW, barH, new Color(44, 54, 68, 255));
        Raylib.DrawRectangle(x, y, (int)(barW * Math.Clamp(progress, 0f, 1f)), barH, new Color(240, 180, 60, 255));
        var textSize = Math.Max(12, h / 36);
        Raylib.DrawText(step, (w - Raylib.MeasureText(step, textSize)) / 2, y + barH * 3, textSize, new Color(170, 180, 192, 255));
        Raylib.EndDrawing();
        if (firstDrawn) return;
        firstDrawn = true;
        Log.Info($"First frame drawn {SinceStart():0} ms after start.");
    }

    /// <summary>Says how long the whole start took, once the game's own first frame is drawn.</summary>
    public void Done() => Log.Info($"Game ready {SinceStart():0} ms after start (loading took {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms).");

    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
