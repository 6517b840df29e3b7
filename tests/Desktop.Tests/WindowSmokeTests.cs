/*
 * Opens real windows to check the parts that need a display: drawing, the screenshot, recording,
 * and the remembered window sizes. Two tests call WindowHost.Run in this process with a settings
 * store kept in memory, holding OneWindow while they do. The full-screen test starts the
 * executable instead and passes settings through a file. All of them skip when there is no
 * display.
 */
using System.Diagnostics;
using Handhold.Desktop.Host;
using Handhold.Engine.Storage;

namespace Handhold.Desktop.Tests;

public class WindowSmokeTests
{
    [SkippableFact]
    public void A_window_opens_runs_frames_and_writes_the_screenshot()
    {
        // Checked before OneWindow is taken, so a machine without a display skips at once.
        Skip.If(WindowHost.MissingDisplayReason() is not null, "no display");
        using var window = OneWindow.Take();
        var dir = Directory.CreateTempSubdirectory("handhold-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shots", "frame.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            var store = SettingsStore.InMemory();
            var recording = Path.Combine(dir, "window.txt");
            // Frames ends the run after five frames, with nobody there to close the window;
            // RecordPath keeps the input and frame times for the replay below.
            var outcome = WindowHost.Run(new RunSettings { Frames = 5, Seed = 1, Scenes = new TestScenes(), RecordPath = recording },
                WindowModeRequest.Windowed, shot, store);

            Assert.Equal(0, outcome.ExitCode);
            Assert.Equal(5, outcome.Session!.Frames);
            Assert.NotNull(outcome.Session.Report().TorsoPosition);
            var png = File.ReadAllBytes(shot);
            Assert.True(png.Length > 100);
            // A PNG file begins with the byte 0x89 and the letters PNG, so this tells a real image
            // from some other file of sufficient length.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // The window's real frame times were recorded: replayed headless, it is the same run.
            var replayed = HeadlessRun.Run(new RunSettings { Replay = InputRecording.Load(recording), Scenes = new TestScenes() });
            // The replay is given no seed or frame count here. WanderingTorso's path depends on
            // the seed, the input and each frame time, so a recording that lost any of them would
            // give a different report.
            Assert.Equal(outcome.Session.Report(), replayed.Session!.Report());
            // The size and mode are remembered for the next start.
            Assert.Equal((1280, 720, 2), (store.GetInt("WindowWidth"), store.GetInt("WindowHeight"), store.GetInt("WindowMode")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // (remembered width, height) -> the window opens within the display (1280 × 720 under xvfb-run)
    [SkippableTheory]
    [InlineData(16384, 16384)]
    [InlineData(4000, 300)]
    public void Remembered_window_sizes_too_large_are_held_to_the_display(int width, int height)
    {
        Skip.If(WindowHost.MissingDisplayReason() is not null, "no display");
        using var window = OneWindow.Take();
        var store = SettingsStore.InMemory();
        store.SetInt("WindowWidth", width);
        store.SetInt("WindowHeight", height);
        // Captured so that the assertion on the exit code can show the logged errors when the run
        // fails.
        using var cap = Log.Capture();
        var outcome = WindowHost.Run(new RunSettings { Frames = 3, Seed = 1, Scenes = new TestScenes() },
            WindowModeRequest.Windowed, null, store);
        Assert.True(outcome.ExitCode == 0, string.Join("\n", cap.Errors));
        // The run writes back the size it really used. For 4000 x 300 only the width has to
        // shrink; the height already fits within 720.
        Assert.InRange(store.GetInt("WindowWidth"), RaylibScreen.MinSide, 1280);
        Assert.InRange(store.GetInt("WindowHeight"), RaylibScreen.MinSide, 720);
    }

    // A remembered full-screen size that is not usable is said and the display's size taken. Run through the real
    // executable, one window per process as a player runs it: under a virtual display, a window opened in the
    // same process after a full-screen mode change sometimes cannot get a GL context.
    [SkippableTheory]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    public void Remembered_full_screen_sizes_that_are_unusable_fall_back_to_the_display(int width, int height)
    {
        Skip.If(WindowHost.MissingDisplayReason() is not null, "no display");
        var dir = Directory.CreateTempSubdirectory("handhold-fullscreen-").FullName;
        try
        {
            var config = Path.Combine(dir, "config");
            Directory.CreateDirectory(config);
            var settingsFile = Path.Combine(config, "settings.json");
            var seeded = new SettingsStore(settingsFile);
            seeded.SetInt("FullScreenWidth", width);
            seeded.SetInt("FullScreenHeight", height);
            // The child process reads the settings from disk, so they must be written out before
            // it starts.
            seeded.Flush();

            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "handhold"))
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "--fullscreen", "--frames", "3", "--scene", "0", "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            // Points the child at the file seeded above; without this it would read the settings
            // of whoever runs the tests.
            psi.Environment["HANDHOLD_CONFIG_DIR"] = config;
            psi.Environment["HANDHOLD_CACHE_DIR"] = Path.Combine(dir, "cache");
            psi.Environment["HANDHOLD_STATE_DIR"] = Path.Combine(dir, "state");
            using var child = Process.Start(psi)!;
            // Both streams are read while the child runs, as a full pipe would stop it and make
            // the wait fail.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(120)), "the run ended");
            // The streams are joined because the test asks only that the message is said, not on
            // which of them.
            var said = stderr.Result + stdout.Result;
            Assert.True(child.ExitCode == 0, said);
            Assert.Contains($"Full-screen size {width} x {height} is not usable", said);
            // A new store reads the file as the child left it; seeded still holds the unusable
            // size in memory.
            var remembered = new SettingsStore(settingsFile);
            // The size taken must also replace the bad one in the file, otherwise each later start
            // would refuse it again.
            Assert.InRange(remembered.GetInt("FullScreenWidth"), RaylibScreen.MinSide, 1280);
            Assert.InRange(remembered.GetInt("FullScreenHeight"), RaylibScreen.MinSide, 720);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
