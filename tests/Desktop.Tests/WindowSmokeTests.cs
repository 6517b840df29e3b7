using Handhold.Desktop.Host;
using Handhold.Engine.Storage;

namespace Handhold.Desktop.Tests;

public class WindowSmokeTests
{
    [SkippableFact]
    public void A_window_opens_runs_frames_and_writes_the_screenshot()
    {
        Skip.If(WindowHost.MissingDisplayReason() is not null, "no display");
        using var window = OneWindow.Take();
        var dir = Directory.CreateTempSubdirectory("handhold-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shots", "frame.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            var store = SettingsStore.InMemory();
            var recording = Path.Combine(dir, "window.txt");
            var outcome = WindowHost.Run(new RunSettings { Frames = 5, Seed = 1, Scenes = new TestScenes(), RecordPath = recording },
                WindowModeRequest.Windowed, shot, store);

            Assert.Equal(0, outcome.ExitCode);
            Assert.Equal(5, outcome.Session!.Frames);
            Assert.NotNull(outcome.Session.Report().TorsoPosition);
            var png = File.ReadAllBytes(shot);
            Assert.True(png.Length > 100);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // The window's real frame times were recorded: replayed headless, it is the same run.
            var replayed = HeadlessRun.Run(new RunSettings { Replay = InputRecording.Load(recording), Scenes = new TestScenes() });
            Assert.Equal(outcome.Session.Report(), replayed.Session!.Report());
            // The size and mode are remembered for the next start.
            Assert.Equal((1280, 720, 2), (store.GetInt("WindowWidth"), store.GetInt("WindowHeight"), store.GetInt("WindowMode")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // (full screen, remembered width, height) -> the window opens within the display (1280 × 720 under xvfb-run);
    // a full-screen size that is not usable is said and the display's size taken
    [SkippableTheory]
    [InlineData(false, 16384, 16384)]
    [InlineData(false, 4000, 300)]
    [InlineData(true, -1, -1)]
    [InlineData(true, 0, 0)]
    public void Remembered_sizes_too_large_or_unusable_are_held_to_the_display(bool fullScreen, int width, int height)
    {
        Skip.If(WindowHost.MissingDisplayReason() is not null, "no display");
        using var window = OneWindow.Take();
        var store = SettingsStore.InMemory();
        store.SetInt(fullScreen ? "FullScreenWidth" : "WindowWidth", width);
        store.SetInt(fullScreen ? "FullScreenHeight" : "WindowHeight", height);
        using var cap = Log.Capture();
        var outcome = WindowHost.Run(new RunSettings { Frames = 3, Seed = 1, Scenes = new TestScenes() },
            fullScreen ? WindowModeRequest.FullScreen : WindowModeRequest.Windowed, null, store);
        Assert.Equal(0, outcome.ExitCode);
        if (fullScreen)
        {
            Assert.Contains(cap.Warnings, w => w.Contains($"Full-screen size {width} x {height} is not usable"));
            Assert.InRange(store.GetInt("FullScreenWidth"), RaylibScreen.MinSide, 1280);
        }
        else
        {
            Assert.InRange(store.GetInt("WindowWidth"), RaylibScreen.MinSide, 1280);
            Assert.InRange(store.GetInt("WindowHeight"), RaylibScreen.MinSide, 720);
        }
    }
}
