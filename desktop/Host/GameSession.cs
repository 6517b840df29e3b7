using Handhold.Engine.Content;
using Handhold.Game.Common;

namespace Handhold.Desktop.Host;

/// <summary>
/// One play session of the game, whoever drives it (the window or a headless run): the runtime with its
/// scene loaded, the frame loop with input fed first, and the numbers a report gives at the end.
/// </summary>
public sealed class GameSession
{
    /// <summary>The torso's scene object, followed for the report.</summary>
    public const string TorsoName = "Climber_Hero_Body_Prefab";

    private readonly LogCapture errors;
    private readonly int savesAtStart;
    private GameObject? torso;

    private GameSession(Runtime runtime, LogCapture errors, int savesAtStart)
    {
        Runtime = runtime;
        this.errors = errors;
        this.savesAtStart = savesAtStart;
    }

    public Runtime Runtime { get; }
    public int Frames { get; private set; }

    /// <summary>Frame time handed to the runtime so far (unscaled seconds).</summary>
    public double ElapsedFrameTime { get; private set; }

    /// <summary>The save record the scene started from (one line of JSON), or null when it read none: what a recording carries.</summary>
    public string? StartRecord { get; private set; }

    public Vector3? TorsoPosition { get; private set; }
    public float? HighestTorsoHeight { get; private set; }

    /// <summary>Exit code of a run whose content is broken (a scene or template that cannot be built).</summary>
    public const int ContentExitCode = 1;

    /// <summary>
    /// The game's scenes, or null (with a log line for each fault) when the content cannot be loaded. Every
    /// template is built once here, so a broken one is reported before the game starts rather than when a
    /// scene first asks for it.
    /// </summary>
    /// <param name="cachePath">Where the content keeps what it makes between runs (the run's cache folder).</param>
    public static ISceneSource? LoadContent(string? contentRoot = null, string? cachePath = null)
    {
        ContentLibrary library;
        try
        {
            library = GameContent.Create(contentRoot, cachePath);
        }
        catch (Exception e)
        {
            Log.Error($"The game content could not be loaded: {e.Message}");
            return null;
        }
        var faults = library.CheckTemplates();
        foreach (var fault in faults) Log.Error($"The game content could not be loaded: {fault}");
        return faults.Count == 0 ? library : null;
    }

    /// <summary>
    /// Makes the runtime and loads the scene of the build index. An empty build list gives an empty scene
    /// (with an info line); an index outside a non-empty list is an error for the caller to report.
    /// </summary>
    /// <param name="context">The run's folders and settings, made by the host.</param>
    /// <param name="configure">Called with the new runtime before the scene loads (platform services).</param>
    /// <param name="contentFault">Set when the scene could not be built (as against an index outside the build list).</param>
    /// <remarks>The session counts the errors logged on this flow until <see cref="End"/>.</remarks>
    public static GameSession? Start(RuntimeContext context, ulong seed, int sceneIndex, ISceneSource? scenes, out string? error, out bool contentFault, Action<Runtime>? configure = null)
    {
        error = null;
        contentFault = false;
        var count = SafeSceneCount(scenes);
        if (count > 0 && (sceneIndex < 0 || sceneIndex >= count))
        {
            error = $"scene {sceneIndex} is not in the build list ({count} scene{(count == 1 ? "" : "s")}: 0 to {count - 1})";
            return null;
        }

        var errors = Log.Capture(echo: true, keepLines: false);
        var runtime = new Runtime(context, seed, count > 0 ? scenes : null);
        var initialisationsBefore = 0;
        configure?.Invoke(runtime);
        if (count == 0)
        {
            Log.Info("The build list has no scenes yet: running an empty scene.");
        }
        else
        {
            initialisationsBefore = Handhold.Game.GameFlow.SaveSystemJ.Initialisations(context);
            try
            {
                runtime.LoadSceneNow(sceneIndex);
            }
            catch (Exception e)
            {
                // An empty world is no run to report on: the caller ends with the content's exit code.
                error = $"Scene {sceneIndex} could not be loaded: {Log.Describe(e)}";
                contentFault = true;
                errors.Dispose();
                return null;
            }
        }
        var session = new GameSession(runtime, errors, context.SavesWritten());
        if (count > 0 && Handhold.Game.GameFlow.SaveSystemJ.Initialisations(context) != initialisationsBefore)
            session.StartRecord = Handhold.Game.GameFlow.SaveSystemJ.StartRecordLine();
        session.FollowTorso();
        return session;
    }

    private static int SafeSceneCount(ISceneSource? scenes)
    {
        if (scenes is null) return 0;
        try
        {
            return Math.Max(0, scenes.SceneCount);
        }
        catch (Exception e)
        {
            Log.Error($"The build list could not be read: {e.Message}");
            return 0;
        }
    }

    /// <summary>
    /// Waits for the last save to reach the disk (its failures still count as this session's errors), then
    /// stops counting the errors of this session. The host calls it when the run ends.
    /// </summary>
    public void End()
    {
        Handhold.Game.Hud.RunTracker.KeepAll(Runtime);
        Handhold.Game.GameFlow.SaveSystemJ.Flush(Runtime.Context);
        errors.Dispose();
    }

    /// <summary>Runs one frame with this input.</summary>
    public void RunFrame(InputFrame input, float frameTime)
    {
        Runtime.Input.BeginFrame(input);
        Runtime.Frame(frameTime);
        Counted(frameTime);
    }

    /// <summary>
    /// The host loop of this session: input from the source, within the run's limits, recorded and presented
    /// when given; the session counts each frame and follows the torso. Ctrl+C stops it.
    /// </summary>
    public HostLoop Loop(IInputSource input, RunSettings settings, IFrameRecorder? recorder = null, IPresenter? presenter = null) =>
        new(Runtime, input)
        {
            Limits = new RunLimits(settings.Frames, settings.Seconds),
            Recorder = recorder,
            Presenter = presenter,
            StopRequested = static () => QuitSignal.Requested,
            AfterFrame = Counted,
        };

    /// <summary>Runs the loop and says how it ended (a replay that ran out says so).</summary>
    public LoopEnd Run(HostLoop loop)
    {
        var end = loop.Run();
        if (end == LoopEnd.InputEnded) Log.Info($"The replay ended after {Frames} frames.");
        return end;
    }

    private void Counted(float frameTime)
    {
        Frames++;
        ElapsedFrameTime += frameTime;
        FollowTorso();
    }

    private void FollowTorso()
    {
        if (!torso.Alive()) torso = Find(Runtime.Roots, TorsoName);
        if (!torso.Alive()) return;
        var p = torso.Transform.Position;
        TorsoPosition = p;
        if (HighestTorsoHeight is not { } h || p.Y > h) HighestTorsoHeight = p.Y;
    }

    // Looked for every frame until the rig exists: indexed, so scenes without a climber allocate nothing.
    private static GameObject? Find(IReadOnlyList<GameObject> objects, string name)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var found = Find(objects[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? Find(GameObject go, string name)
    {
        if (!go.Alive()) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = Find(children[i].GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The run's numbers, once its last save is on disk.</summary>
    public RunReport Report()
    {
        Handhold.Game.GameFlow.SaveSystemJ.Flush(Runtime.Context);
        return new(
        Frames,
        Runtime.Time.Now,
        ElapsedFrameTime,
        TorsoPosition,
        HighestTorsoHeight,
        Runtime.Context.SavesWritten() - savesAtStart,
        errors.ErrorCount,
        Zones());
    }

    /// <summary>The zones the climb went through, when a scene of this session had a zone table.</summary>
    private RunReport.ZoneInfo? Zones()
    {
        if (Runtime.Context.Get<Handhold.Game.Hud.RunSummary>() is not { HasZones: true } summary) return null;
        // Where the torso is at the very end: a respawn in the last frame is past what the tracker saw.
        var zone = TorsoPosition is { } p ? summary.ZoneAt(p.Y) : summary.Zone;
        if (summary.LastClear is { } clear) return new(zone, summary.ZoneReached, clear.Time, true, clear.Splits);
        var live = summary.LiveRun;
        return new(zone, summary.ZoneReached, live?.Time ?? 0, live?.Finished ?? false, live?.Splits ?? []);
    }
}
