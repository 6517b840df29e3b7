using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Raylib_cs;

namespace Handhold.Desktop.Host;

/// <summary>
/// The window's side of <see cref="ScreenSettings"/>: modes switched through Raylib, and the last windowed
/// size and mode kept in the settings store so the next start looks the same.
/// </summary>
internal sealed class RaylibScreen : IScreenBackend
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string ModeKey = "WindowMode";
    public const string FullScreenModeKey = "WindowFullScreenMode";
    public const string FullWidthKey = "FullScreenWidth";
    public const string FullHeightKey = "FullScreenHeight";
    public const string VSyncKey = "WindowVSync";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The sizes a window or a full-screen mode may have, whatever the settings file says (8K at most).</summary>
    public const int MinSide = 200, MaxWidth = 7680, MaxHeight = 4320;

    private static readonly (int W, int H)[] CommonSizes =
    [
        (640, 480), (800, 600), (1024, 768), (1280, 720), (1280, 800), (1280, 1024), (1366, 768), (1440, 900),
        (1600, 900), (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (2560, 1600),
        (3440, 1440), (3840, 2160),
    ];

    private readonly SettingsStore settings;
    private FullScreenMode mode = FullScreenMode.Windowed;
    private int windowedWidth, windowedHeight;

    public RaylibScreen(SettingsStore settings)
    {
        this.settings = settings;
        windowedWidth = SaneSize(settings.GetInt(WidthKey, DefaultWidth), DefaultWidth);
        windowedHeight = SaneSize(settings.GetInt(HeightKey, DefaultHeight), DefaultHeight, MaxHeight);
    }

    /// <summary>The window size to open with (the last windowed size).</summary>
    public (int Width, int Height) StartSize => (windowedWidth, windowedHeight);

    public bool StartVSync => settings.GetInt(VSyncKey, 1) != 0;

    /// <summary>The mode to start in: the command line's, else the last one used.</summary>
    public FullScreenMode StartMode(WindowModeRequest request) => request switch
    {
        WindowModeRequest.Windowed => FullScreenMode.Windowed,
        WindowModeRequest.FullScreen => FullScreenMode.ExclusiveFullScreen,
        _ => settings.GetInt(ModeKey, (int)FullScreenMode.Windowed) is var m && Enum.IsDefined((FullScreenMode)m)
            ? (FullScreenMode)m : FullScreenMode.Windowed,
    };

    public FullScreenMode Mode => mode;

    public IReadOnlyList<Resolution> Resolutions
    {
        get
        {
            // Raylib offers no list of display modes: the common sizes that fit the monitor, and the monitor's own.
            var monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            var hz = Raylib.GetMonitorRefreshRate(monitor);
            if (hz <= 0) hz = 60;
            if (mw <= 0 || mh <= 0) return [Current];
            var list = CommonSizes.Where(s => s.W <= mw && s.H <= mh).Select(s => new Resolution(s.W, s.H, hz)).ToList();
            if (!list.Any(r => r.Width == mw && r.Height == mh)) list.Add(new Resolution(mw, mh, hz));
            return list.OrderBy(r => r.Width).ThenBy(r => r.Height).ToList();
        }
    }

    public Resolution Current
    {
        get
        {
            var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return new Resolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), hz > 0 ? hz : 60);
        }
    }

    public void Apply(int width, int height, FullScreenMode wanted)
    {
        // Leave whatever full-screen state we are in, then enter the one asked for.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        switch (wanted)
        {
            case FullScreenMode.Windowed:
                windowedWidth = SaneSize(width, DefaultWidth);
                windowedHeight = SaneSize(height, DefaultHeight, MaxHeight);
                Raylib.SetWindowSize(windowedWidth, windowedHeight);
                break;
            case FullScreenMode.FullScreenWindow:
                Raylib.ToggleBorderlessWindowed();
                break;
            case FullScreenMode.ExclusiveFullScreen:
                var monitor = Raylib.GetCurrentMonitor();
                if (FullScreenSize(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), out var message) is not { } size)
                {
                    Log.Warning(message!);
                    return;
                }
                if (message is not null) Log.Warning(message);
                (width, height) = size;
                // The full-screen mode takes the window's size: the display switches to the closest mode.
                Raylib.SetWindowSize(width, height);
                Raylib.ToggleFullscreen();
                settings.SetInt(FullWidthKey, width);
                settings.SetInt(FullHeightKey, height);
                break;
        }
        mode = wanted;
        if (wanted != FullScreenMode.Windowed) settings.SetInt(FullScreenModeKey, (int)wanted);
        settings.SetInt(ModeKey, (int)wanted);
    }

    /// <summary>Alt+Enter and F11: windowed goes to the last full-screen mode used, full screen goes back to the window.</summary>
    public void ToggleFullScreen()
    {
        if (mode != FullScreenMode.Windowed)
        {
            Apply(windowedWidth, windowedHeight, FullScreenMode.Windowed);
            return;
        }
        RememberWindowSize();
        var full = (FullScreenMode)settings.GetInt(FullScreenModeKey, (int)FullScreenMode.FullScreenWindow);
        if (full == FullScreenMode.ExclusiveFullScreen)
        {
            var monitor = Raylib.GetCurrentMonitor();
            Apply(settings.GetInt(FullWidthKey, Raylib.GetMonitorWidth(monitor)), settings.GetInt(FullHeightKey, Raylib.GetMonitorHeight(monitor)), full);
        }
        else Apply(windowedWidth, windowedHeight, FullScreenMode.FullScreenWindow);
    }

    /// <summary>Notes the window's size while windowed (the player may have dragged its border).</summary>
    public void RememberWindowSize()
    {
        if (mode != FullScreenMode.Windowed || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        windowedWidth = SaneSize(Raylib.GetScreenWidth(), windowedWidth);
        windowedHeight = SaneSize(Raylib.GetScreenHeight(), windowedHeight, MaxHeight);
    }

    /// <summary>Stores the windowed size and the mode for the next start.</summary>
    public void Save()
    {
        RememberWindowSize();
        if (settings.GetInt(WidthKey, -1) != windowedWidth) settings.SetInt(WidthKey, windowedWidth);
        if (settings.GetInt(HeightKey, -1) != windowedHeight) settings.SetInt(HeightKey, windowedHeight);
        if (settings.GetInt(ModeKey, -1) != (int)mode) settings.SetInt(ModeKey, (int)mode);
    }

    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        settings.SetInt(VSyncKey, on ? 1 : 0);
    }

    /// <summary>Shrinks the window to the monitor it opened on when the remembered size is larger.</summary>
    public void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = FitWindow(windowedWidth, windowedHeight, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if ((w, h) == (windowedWidth, windowedHeight)) return;
        Log.Info($"The window's remembered size {windowedWidth} x {windowedHeight} does not fit the monitor: {w} x {h}.");
        (windowedWidth, windowedHeight) = (w, h);
        Raylib.SetWindowSize(w, h);
    }

    /// <summary>A window size held to the monitor (when it is known, 0 otherwise) and to the size limits.</summary>
    internal static (int Width, int Height) FitWindow(int width, int height, int monitorWidth, int monitorHeight)
    {
        width = Math.Clamp(width, MinSide, MaxWidth);
        height = Math.Clamp(height, MinSide, MaxHeight);
        if (monitorWidth >= MinSide) width = Math.Min(width, monitorWidth);
        if (monitorHeight >= MinSide) height = Math.Min(height, monitorHeight);
        return (width, height);
    }

    /// <summary>
    /// The size to enter exclusive full screen at: the one asked for when it is a usable size, else the monitor's
    /// (with a message saying so); null (with a message) when neither is usable and the window stays as it is.
    /// </summary>
    internal static (int Width, int Height)? FullScreenSize(int width, int height, int monitorWidth, int monitorHeight, out string? message)
    {
        message = null;
        if (width is >= MinSide and <= MaxWidth && height is >= MinSide and <= MaxHeight) return (width, height);
        if (monitorWidth is >= MinSide and <= MaxWidth && monitorHeight is >= MinSide and <= MaxHeight)
        {
            message = $"Full-screen size {width} x {height} is not usable; the monitor's {monitorWidth} x {monitorHeight} is used.";
            return (monitorWidth, monitorHeight);
        }
        message = $"Full-screen size {width} x {height} is not usable and the monitor gives none; the window stays as it is.";
        return null;
    }

    private static int SaneSize(int value, int fallback, int max = MaxWidth) => value >= MinSide && value <= max ? value : fallback;
}
