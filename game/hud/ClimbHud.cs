using System.Globalization;
using Handhold.Engine.Storage;
using Handhold.Engine.UI;

namespace Handhold.Game.Hud;

/// <summary>
/// The height meter and the run timer in a corner of the climbing scenes: the height climbed (from the
/// lowest zone's entry), the best height ever, the zone and the run's time. The "ShowHud" setting (1 on by
/// default, 0 off; the pause menu has the toggle) shows or hides it. Texts are made again only when what
/// they show changes, and only when frames are drawn.
/// </summary>
public sealed class ClimbHud : Component, IUpdate
{
    public const string SettingKey = "ShowHud";

    public RunTracker? tracker;
    public UiImage? panel;
    public UiText? heightText;
    public UiText? bestText;
    public UiText? zoneText;
    public UiText? timeText;

    /// <summary>Make the texts even when no frame is drawn (a headless run, a test).</summary>
    public bool refreshWithoutDrawing;

    public static bool ShownBy(SettingsStore settings) => settings.GetInt(SettingKey, 1) != 0;

    private int shownHeight = int.MinValue;
    private int shownBest = int.MinValue;
    private long shownTime = long.MinValue;
    private string? shownZone;
    private bool? visible;

    public void Update()
    {
        if (!tracker.Alive()) tracker = Runtime.FindFirst<RunTracker>();
        var show = ShownBy(Runtime.Context.Settings) && tracker is { Height: not null };
        if (visible != show) SetVisible(show);
        if (show && (refreshWithoutDrawing || Drawn)) Refresh();
    }

    // A window shows the frames; a headless run makes no texts nobody sees.
    private bool Drawn => Runtime.FindService<Handhold.Engine.Rendering.ScreenSettings>()?.Backend is not null;

    private void SetVisible(bool on)
    {
        visible = on;
        if (panel is not null) panel.Enabled = on;
        foreach (var t in (ReadOnlySpan<UiText?>)[heightText, bestText, zoneText, timeText])
            if (t is not null) t.Enabled = on;
    }

    /// <summary>Whole metres climbed at a torso height (never below 0).</summary>
    public static int Metres(float y, float ground) => Math.Max(0, (int)MathF.Floor(y - ground));

    /// <summary>A run time as the timer shows it: "m:ss.t", or "h:mm:ss" from an hour on.</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        var tenths = (long)Math.Floor(seconds * 10);
        var s = tenths / 10;
        if (s >= 3600) return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}");
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}.{tenths % 10}");
    }

    /// <summary>Puts the tracker's numbers into the texts.</summary>
    public void Refresh()
    {
        if (tracker is not { Height: { } y } t) return;
        var ground = t.Ground;
        var metres = Metres(y, ground);
        if (heightText is not null && metres != shownHeight)
        {
            shownHeight = metres;
            heightText.Text = string.Create(CultureInfo.InvariantCulture, $"{metres} m");
        }
        var best = t.BestHeight is { } b ? Metres(b, ground) : metres;
        if (bestText is not null && best != shownBest)
        {
            shownBest = best;
            bestText.Text = string.Create(CultureInfo.InvariantCulture, $"best {best} m");
        }
        var zone = t.ZoneName ?? "";
        if (zoneText is not null && !ReferenceEquals(zone, shownZone))
        {
            shownZone = zone;
            zoneText.Text = zone;
        }
        var time = t.Run.Time;
        var shownUnit = time >= 3600 ? (long)time : (long)(time * 10);
        if (timeText is not null && shownUnit != shownTime)
        {
            shownTime = shownUnit;
            timeText.Text = Clock(time);
        }
    }
}
