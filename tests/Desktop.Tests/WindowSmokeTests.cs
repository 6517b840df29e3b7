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
}
