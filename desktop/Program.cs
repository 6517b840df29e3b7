using Handhold.Desktop.Host;
using Handhold.Engine.Storage;
using Handhold.Game.Audio;
using Handhold.Game.Common;

namespace Handhold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.RaiseTrimThreshold();
        QuitSignal.Listen();
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"handhold: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }
        var o = parsed.Options;
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (o.Version)
        {
            Console.WriteLine(BuildInfo.Line);
            return 0;
        }
        var log = ProcessLog.Value;
        return CrashReport.Guard(() => Run(o), () => log, Console.Error);
    }

    /// <summary>
    /// The log file of this process in the state folder, opened by the first run (tests start several in one
    /// process), and the crash report for an exception on any other thread.
    /// </summary>
    private static readonly Lazy<LogFile> ProcessLog = new(() =>
    {
        var log = LogFile.Open(DataFolder.StatePath, BuildInfo.Line);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception ex) return;
            CrashReport.Crashed(ex, log, Console.Error);
            Environment.Exit(CrashReport.ExitCode);
        };
        return log;
    });

    private static int Run(HostOptions o)
    {
        // The report counts every error line of the process, the run's and the start-up's.
        using var errors = Log.Capture(echo: true, keepLines: false);

        if (o.ExportSounds is { } soundDir)
            return SoundExport.Run(GameContent.DefaultRoot, soundDir);

        InputRecordingFile? replay = null;
        if (o.Replay is { } replayPath)
        {
            try
            {
                replay = InputRecordingFile.Open(replayPath);
            }
            catch (InputRecordingException e)
            {
                Log.Error(e.Message);
                return CommandLine.UsageExitCode;
            }
        }

        using var dataFolder = RunDataFolder.Choose(o.DataDir, o.Headless, replay, out var folderError);
        if (dataFolder is null)
        {
            Log.Error(folderError!);
            return CommandLine.UsageExitCode;
        }
        // The player's config and cache folders, and the run's save folder.
        var context = DataFolder.PlayerContext(dataFolder.Path);

        var settings = new RunSettings
        {
            // A window session without a seed plays differently each time; its recording keeps the seed it used.
            Seed = o.Seed ?? (o.Headless || replay is not null ? null : (ulong)Environment.TickCount64),
            Scene = o.Scene,
            Frames = o.Frames,
            Seconds = o.Seconds,
            Replay = replay,
            RecordPath = o.Record,
            Context = context,
            Debug = o.Debug,
        };

        // The window remembers its size and mode in the player's store whatever the run.
        var playerStore = context.SettingsFile();
        // Recorded, replayed and headless runs play with the default player settings (pointer speed, inverted
        // grab...), kept in memory: a recording then replays the same on any machine, and checks never touch
        // the player's own settings.
        context.Settings = o.Headless || replay is not null || o.Record is not null ? SettingsStore.InMemory() : playerStore;

        RunOutcome outcome;
        if (o.Headless)
        {
            outcome = HeadlessRun.Run(settings);
        }
        else
        {
            if (WindowHost.MissingDisplayReason() is { } reason)
            {
                Console.Error.WriteLine($"handhold: {reason}");
                return 1;
            }
            outcome = WindowHost.Run(settings, o.WindowMode, o.Screenshot, playerStore);
        }

        if (o.Report is { } reportPath && outcome.Session is { } session && !(session.Report() with { ErrorsLogged = errors.ErrorCount }).Save(reportPath))
            return outcome.ExitCode == 0 ? 1 : outcome.ExitCode;
        return outcome.ExitCode;
    }
}
