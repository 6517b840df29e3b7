using Handhold.Game.Common;

namespace Handhold.Desktop.Host;

/// <summary>What to run: which scene with which seed, for how long, fed by what input, recorded where.</summary>
public sealed record RunSettings
{
    /// <summary>Seed of the run; null takes the replay's seed, or 0.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Build index; null takes the replay's scene, or 0.</summary>
    public int? Scene { get; init; }

    public int? Frames { get; init; }
    public double? Seconds { get; init; }

    /// <summary>The build list; null loads the game's content.</summary>
    public ISceneSource? Scenes { get; init; }

    /// <summary>Input to play back; its frame times replace the fixed one.</summary>
    public IRecording? Replay { get; init; }

    /// <summary>Input by code when there is no replay (tests); null means no input.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Where to record every frame's input and frame time.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The run's folders and settings; null gives the run an isolated context of its own (scratch folders, settings in memory).</summary>
    public RuntimeContext? Context { get; init; }

    /// <summary>A developer's run (--debug): what is only for working on the game shows.</summary>
    public bool Debug { get; init; }

    /// <summary>The line that says why the run could not start; a scene the replay named is blamed on the replay's file.</summary>
    public string StartError(string? error)
    {
        error ??= "The run could not start.";
        return Scene is null && Replay is { } r ? $"{r.Name}: {error}" : error;
    }

    public ulong ResolvedSeed => Seed ?? Replay?.Seed ?? 0;
    public int ResolvedScene => Scene ?? Replay?.Scene ?? 0;

    /// <summary>True once the run has gone as far as the limits ask.</summary>
    public bool LimitReached(GameSession session) => new RunLimits(Frames, Seconds).Reached(session.Frames, session.ElapsedFrameTime);
}

/// <summary>The end of a run: its exit code and, when it started, the session (its runtime and report).</summary>
public sealed record RunOutcome(int ExitCode, GameSession? Session);

/// <summary>
/// Runs the game without a window or audio device, on a fixed frame time of 1/60 s (or the frame times of a
/// replay): the same seed and the same input give the same run. Callable in-process from tests.
/// </summary>
public static class HeadlessRun
{
    public const float FrameTime = HeadlessRunner.DefaultFrameTime;

    public static RunOutcome Run(RunSettings settings)
    {
        var context = settings.Context ?? new RuntimeContext();
        var scenes = settings.Scenes ?? GameSession.LoadContent(cachePath: context.CachePath);
        if (scenes is null) return new RunOutcome(GameSession.ContentExitCode, null);
        var session = GameSession.Start(context, settings.ResolvedSeed, settings.ResolvedScene, scenes, out var error, out var contentFault,
            runtime => runtime.Service<DebugMode>().Enabled = settings.Debug);
        if (session is null)
        {
            Log.Error(settings.StartError(error));
            return new RunOutcome(contentFault ? GameSession.ContentExitCode : CommandLine.UsageExitCode, null);
        }
        // The audio stays unattached: the mixer drops what it mixes, on the same clock.
        using var replayInput = settings.Replay is { } replay ? new ReplayInput(replay) : null;
        IInputSource input = replayInput ?? settings.Input ?? new IdleInput();
        if (settings.Frames is null && settings.Seconds is null && settings.Replay is null)
            Log.Info("Headless run without --frames, --seconds or --replay: it runs until the game quits.");

        try
        {
            using var recorder = settings.RecordPath is { } path
                ? InputRecordingWriter.Create(path, settings.ResolvedSeed, settings.ResolvedScene, session.StartRecord)
                : null;
            if (settings.RecordPath is not null && recorder is null) return new RunOutcome(1, session);

            using var signals = QuitSignal.Loop();
            session.Run(session.Loop(input, settings, recorder));
            return new RunOutcome(0, session);
        }
        finally
        {
            session.End();
        }
    }
}
