using Handhold.Engine.Rendering;
using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public class ScreenSettingsTests
{
    private sealed class FakeScreen : IScreenBackend
    {
        public readonly List<(int, int, FullScreenMode)> Applied = new();
        public IReadOnlyList<Resolution> Resolutions { get; } = [new(1280, 720, 60), new(1920, 1080, 144)];
        public Resolution Current { get; private set; } = new(1280, 720, 60);
        public FullScreenMode Mode { get; private set; } = FullScreenMode.Windowed;
        public int FrameRate = -2;

        public void Apply(int width, int height, FullScreenMode mode)
        {
            Applied.Add((width, height, mode));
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
        Assert.Equal(new Resolution(1280, 720, 60), Assert.Single(screen.Resolutions));
        screen.SetResolution(1920, 1080, FullScreenMode.FullScreenWindow);
        Assert.Equal((1920, 1080, FullScreenMode.FullScreenWindow), (screen.Current.Width, screen.Current.Height, screen.Mode));
    }
}
