using Handhold.Game.Climber;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Hud;

/// <summary>
/// Follows the climb for the height meter, the run timer and the split times: the torso's zone (by the
/// scene's <see cref="ZoneTable"/>), the run's clock and entry times, and the best height ever. A run begins
/// with a new game or with the fresh climber after a clear; a continued climb carries on the run kept in the
/// split-times file. The file is written at each clear, when the game pauses and when the scene closes.
/// </summary>
public sealed class RunTracker : Component, IUpdate, IOnDestroy
{
    public ZoneTable? zoneTable;

    private static readonly IReadOnlyList<string> NoZones = [];

    private ClimberMain? climber;
    private Transform? torso;
    private bool begun;

    // The run's clock starts on the frame after the climber is first seen.
    private bool started;
    private bool wasPaused;
    private SplitsRecord? file;

    /// <summary>The run under way (or just finished, until the climber starts again).</summary>
    public ClimbRun Run { get; private set; } = new(0);

    public IReadOnlyList<string> ZoneNames => zoneTable.Alive() ? zoneTable!.Names : NoZones;

    /// <summary>Torso height (world y) now, or null before there is a torso.</summary>
    public float? Height { get; private set; }

    /// <summary>The highest torso height ever reached in this data folder (world y), or null.</summary>
    public float? BestHeight { get; private set; }

    /// <summary>
    /// The height the meter counts from: the entry of the lowest zone, or (in a scene without zones) a little
    /// under a new game's torso, so the start reads 0 m.
    /// </summary>
    public float Ground => zoneTable.Alive() && zoneTable!.Count > 0 ? zoneTable.EntryOf(0) : PlayerData.NewGameY - 0.5f;

    /// <summary>The name of the zone the torso is in, or null.</summary>
    public string? ZoneName => NameOf(Run.Zone);

    public string? NameOf(int zone) => zone >= 0 && zone < ZoneNames.Count ? ZoneNames[zone] : null;

    /// <summary>The splits of the run so far, in climbing order.</summary>
    public List<Split> Splits() => SplitsOf(Run, ZoneNames);

    internal static List<Split> SplitsOf(ClimbRun run, IReadOnlyList<string> names)
    {
        var list = new List<Split>();
        for (var i = 0; i < run.ZoneCount && i < names.Count; i++)
            if (run.EnteredAt(i) is { } t) list.Add(new Split(names[i], t));
        return list;
    }

    private SplitsRecord File => file ??= SplitsFile.Load(Runtime.Context.DataPath);

    public void Update()
    {
        if (!zoneTable.Alive()) zoneTable = Runtime.FindFirst<ZoneTable>();
        FollowClimber();
        if (torso is null) return;
        if (!begun) Begin();
        var y = torso.Position.Y;
        if (!float.IsFinite(y)) return;
        Height = y;
        if (BestHeight is not { } best || y > best) BestHeight = y;
        if (started) Run.Advance(Time.FrameDelta, ZoneAt(y));
        else Run.Enter(ZoneAt(y));
        started = true;
        Summary.Seen(this);
        var paused = PauseMenu.GameIsPaused;
        if (paused && !wasPaused) Keep();
        wasPaused = paused;
    }

    private int ZoneAt(float y) => zoneTable.Alive() ? zoneTable!.IndexAt(y) : -1;

    /// <summary>The first frame: every start has run, so the record says whether this is a new game.</summary>
    private void Begin()
    {
        begun = true;
        BestHeight = File.BestHeight;
        var newGame = SaveSystemJ.playerData?.isNewGame ?? true;
        if (!newGame && File.Run is { } open) Run = Resumed(open);
        else NewRun();
    }

    private ClimbRun Resumed(OpenRun open)
    {
        var names = ZoneNames;
        var entries = new double?[names.Count];
        foreach (var s in open.Splits)
        {
            var i = IndexOfName(names, s.Zone);
            if (i >= 0) entries[i] = s.Time;
        }
        return new ClimbRun(names.Count, open.Time, entries);
    }

    private static int IndexOfName(IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    private void NewRun()
    {
        Run = new ClimbRun(ZoneNames.Count);
        if (torso is not null && float.IsFinite(torso.Position.Y)) Run.Enter(ZoneAt(torso.Position.Y));
    }

    private void FollowClimber()
    {
        if (climber.Alive() && torso is not null) return;
        var found = Runtime.FindFirst<ClimberMain>();
        if (found is null || !found.body.Alive())
        {
            // No climber (removed in a developer's run): the meter has nothing to show.
            torso = null;
            Height = null;
            return;
        }
        var fresh = !ReferenceEquals(found, climber) && climber is not null;
        climber = found;
        torso = found.body!.Transform;
        // The climber made again after the end of the climb starts the next run.
        if (fresh && Run.Finished) NewRun();
    }

    /// <summary>The end of the climb was reached: the run's time stops and the clear goes into the split-times file.</summary>
    public void Cleared()
    {
        if (!begun) Begin();
        if (Run.Finished) return;
        Run.Finish();
        var clear = new ClearedRun(DateTime.UtcNow, Run.Time, Splits());
        Summary.Finished(this, clear);
        File.Clears.Add(clear);
        if (File.Clears.Count > SplitsFile.MaxClears) File.Clears.RemoveRange(0, File.Clears.Count - SplitsFile.MaxClears);
        File.Run = null;
        Write();
    }

    /// <summary>Writes the best height and the run so far (the game pausing, the scene closing, the session ending).</summary>
    public void Keep()
    {
        if (!begun) return;
        File.Run = Run.Finished ? null : new OpenRun(Run.Time, Splits());
        Write();
    }

    private void Write()
    {
        File.BestHeight = BestHeight;
        SplitsFile.Save(Runtime.Context.DataPath, File);
    }

    public void OnDestroy() => Keep();

    private RunSummary Summary => Runtime.Context.GetOrAdd(static _ => new RunSummary());

    /// <summary>Every tracker of the runtime's scene writes its run (the host calls it when a session ends).</summary>
    public static void KeepAll(Runtime runtime)
    {
        foreach (var t in runtime.FindAll<RunTracker>()) t.Keep();
    }

    /// <summary>Tells the scene's tracker, if it has one, that the end of the climb was reached.</summary>
    public static void ClearedIn(Runtime runtime) => runtime.FindFirst<RunTracker>()?.Cleared();
}

/// <summary>
/// What the trackers of a context saw, for the run's report: the zone the torso is in, the highest zone it
/// reached while the context lived (across scene loads and runs), the run under way and the last clear.
/// </summary>
public sealed class RunSummary
{
    private int highestIndex = -1;

    public string? Zone { get; private set; }
    public string? ZoneReached { get; private set; }
    public bool HasZones { get; private set; }
    public ClearedRun? LastClear { get; private set; }

    private RunTracker? live;

    /// <summary>The live run's time and splits (none when there is no tracker).</summary>
    public (double Time, bool Finished, List<Split> Splits)? LiveRun =>
        live is { } t ? (t.Run.Time, t.Run.Finished, t.Splits()) : null;

    private ZoneTable? table;

    /// <summary>The zone of a height by the last zone table seen (a torso moved after its tracker last looked), or null.</summary>
    public string? ZoneAt(float y)
    {
        if (table is null || table.Count == 0) return Zone;
        return table.Names[table.IndexAt(y)];
    }

    internal void Seen(RunTracker tracker)
    {
        live = tracker;
        var run = tracker.Run;
        if (tracker.ZoneNames.Count == 0) return;
        HasZones = true;
        table = tracker.zoneTable;
        Zone = tracker.NameOf(run.Zone);
        if (run.Zone > highestIndex)
        {
            highestIndex = run.Zone;
            ZoneReached = Zone;
        }
    }

    internal void Finished(RunTracker tracker, ClearedRun clear)
    {
        live = tracker;
        LastClear = clear;
    }
}
