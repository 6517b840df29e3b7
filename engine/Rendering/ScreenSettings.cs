namespace Handhold.Engine.Rendering;

/// <summary>How the game fills the screen (the numbers are the settings' own: 0, 1, 2).</summary>
public enum FullScreenMode { ExclusiveFullScreen = 0, FullScreenWindow = 1, Windowed = 2 }

/// <summary>A display mode: size in pixels and refresh rate in hertz.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}";
}

/// <summary>What a platform does with screen requests; the desktop window is one, a headless run has none.</summary>
public interface IScreenBackend
{
    IReadOnlyList<Resolution> Resolutions { get; }
    Resolution Current { get; }
    FullScreenMode Mode { get; }
    void Apply(int width, int height, FullScreenMode mode);
    void SetTargetFrameRate(int framesPerSecond);
    void SetVSync(bool on);
}

/// <summary>
/// The screen as the game sees it (runtime.Service&lt;ScreenSettings&gt;()): the platform's resolutions, the
/// current one, full-screen modes, target frame rate and vsync. Without a window (headless runs, tests)
/// requests are remembered and nothing else happens, so the same game code runs everywhere.
/// </summary>
public sealed class ScreenSettings : IRuntimeService
{
    private Resolution headless = new(1280, 720, 60);
    private FullScreenMode headlessMode = FullScreenMode.Windowed;
    private int targetFrameRate = -1;
    private bool vsync = true;

    public IScreenBackend? Backend { get; set; }

    public void Attach(Runtime runtime) => _ = runtime;

    /// <summary>Supported resolutions, smallest first.</summary>
    public IReadOnlyList<Resolution> Resolutions => Backend?.Resolutions ?? [headless];

    public Resolution Current => Backend?.Current ?? headless;

    public FullScreenMode Mode => Backend?.Mode ?? headlessMode;

    public bool IsFullScreen => Mode != FullScreenMode.Windowed;

    /// <summary>Sets the size and mode; sizes below 1 pixel are ignored.</summary>
    public void SetResolution(int width, int height, FullScreenMode mode)
    {
        if (width < 1 || height < 1 || !Enum.IsDefined(mode)) return;
        if (Backend is { } b) b.Apply(width, height, mode);
        else { headless = headless with { Width = width, Height = height }; headlessMode = mode; }
    }

    /// <summary>Changes the mode and keeps the size.</summary>
    public void SetMode(FullScreenMode mode) => SetResolution(Current.Width, Current.Height, mode);

    /// <summary>Frames per second to aim for; 0 or less runs as fast as the display allows.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set { targetFrameRate = value; Backend?.SetTargetFrameRate(value); }
    }

    public bool VSync
    {
        get => vsync;
        set { vsync = value; Backend?.SetVSync(value); }
    }
}
