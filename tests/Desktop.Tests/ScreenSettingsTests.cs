/*
 * Tests the screen settings and the size rules behind them without opening a window.
 * ScreenSettings is driven once with a recording backend, to see which requests get through, and
 * once with none, to see what it remembers by itself. The size limits are checked as plain
 * calculations on RaylibScreen, with the monitor's size passed in as numbers.
 */
using Handhold.Engine.Rendering;
using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public class ScreenSettingsTests
{
    /// <summary>
    /// Behaves like a window that grants each request at once, so that later requests see the new
    /// size and mode.
    /// </summary>
    private sealed class FakeScreen : IScreenBackend
    {
        /// <summary>
        /// Every call of Apply in order; a request that was dropped shows as a missing entry.
        /// </summary>
        public readonly List<(int, int, FullScreenMode)> Applied = new();
        public IReadOnlyList<Resolution> Resolutions { get; } = [new(1280, 720, 60), new(1920, 1080, 144)];
        public Resolution Current { get; private set; } = new(1280, 720, 60);
        public FullScreenMode Mode { get; private set; } = FullScreenMode.Windowed;
        /// <summary>
        /// Starts at a value the test does not ask for, so reading 200 proves that the call
        /// arrived.
        /// </summary>
        public int FrameRate = -2;

        public void Apply(int width, int height, FullScreenMode mode)
        {
            Applied.Add((width, height, mode));
            // Only the size changes: after a request for 1920 x 1080 the refresh rate is still 60,
            // not the 144 of the listed mode.
            Current = Current with { Width = width, Height = height };
            Mode = mode;
        }

        public void SetTargetFrameRate(int framesPerSecond) => FrameRate = framesPerSecond;
        public void SetVSync(bool on) { }
    }

    [Fact]
    public void Requests_reach_the_window_and_nonsense_is_ignored()
    {
        var screen = new Runtime().Service<ScreenSettings>();
        var fake = new FakeScreen();
        screen.Backend = fake;
        Assert.Equal("1920 x 1080 @ 144", screen.Resolutions[1].ToString());

        screen.SetResolution(1920, 1080, FullScreenMode.ExclusiveFullScreen);
        screen.SetMode(FullScreenMode.Windowed); // keeps the size
        // The zero width and the mode value 7 must both be dropped before Apply, so Applied ends
        // with two entries, not four.
        screen.SetResolution(0, 1080, FullScreenMode.Windowed);
        screen.SetResolution(800, 600, (FullScreenMode)7);
        screen.TargetFrameRate = 200;

        Assert.Equal([(1920, 1080, FullScreenMode.ExclusiveFullScreen), (1920, 1080, FullScreenMode.Windowed)], fake.Applied);
        Assert.False(screen.IsFullScreen);
        Assert.Equal(200, fake.FrameRate);
    }

    [Fact]
    public void Without_a_window_the_requests_are_only_remembered()
    {
        var screen = new Runtime().Service<ScreenSettings>();
        // With no backend the list still has one entry, so code that shows the choices need not
        // handle an empty list.
        Assert.Equal(new Resolution(1280, 720, 60), Assert.Single(screen.Resolutions));
        screen.SetResolution(1920, 1080, FullScreenMode.FullScreenWindow);
        Assert.Equal((1920, 1080, FullScreenMode.FullScreenWindow), (screen.Current.Width, screen.Current.Height, screen.Mode));
    }
}

/// <summary>
/// Each side is limited by itself: 2560 x 900 on a 1920 x 1080 monitor becomes 1920 x 900, and 10 x
/// -5 is raised to MinSide on both sides. A monitor reported as 0 x 0 sets no limit, which leaves
/// MaxWidth and MaxHeight.
/// </summary>
public class WindowSizeLimitTests
{
    // (asked width, height, monitor width, height) -> the window opened
    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)]
    [InlineData(16384, 16384, 0, 0, RaylibScreen.MaxWidth, RaylibScreen.MaxHeight)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(2560, 900, 1920, 1080, 1920, 900)]
    [InlineData(10, -5, 1920, 1080, RaylibScreen.MinSide, RaylibScreen.MinSide)]
    public void A_window_is_held_to_the_monitor_and_the_size_limits(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal((ew, eh), RaylibScreen.FitWindow(w, h, mw, mh));

    // (asked width, height, monitor width, height) -> full-screen size, or 0 x 0 when the window stays; a message unless the size was fine
    [Theory]
    [InlineData(1920, 1080, 2560, 1440, 1920, 1080, false)]
    [InlineData(-1, -1, 2560, 1440, 2560, 1440, true)]
    [InlineData(0, 0, 2560, 1440, 2560, 1440, true)]
    [InlineData(0, 1080, 2560, 1440, 2560, 1440, true)]
    [InlineData(16384, 16384, 2560, 1440, 2560, 1440, true)]
    [InlineData(-1, 0, 0, 0, 0, 0, true)]
    public void Full_screen_sizes_that_are_not_usable_are_refused_with_a_message(int w, int h, int mw, int mh, int ew, int eh, bool said)
    {
        // One bad side refuses the whole size: 0 x 1080 on a 2560 x 1440 monitor gives 2560 x
        // 1440, not 2560 x 1080.
        var size = RaylibScreen.FullScreenSize(w, h, mw, mh, out var message);
        // An expected width of 0 stands for a null result, as when neither the request nor the
        // monitor gives a usable size.
        Assert.Equal(ew == 0 ? null : (ew, eh), size);
        Assert.Equal(said, message is not null);
        if (said) Assert.Contains($"{w} x {h} is not usable", message);
    }
}
