namespace Handhold.Engine;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>The physics steps the frame's scaled time owes (each runs the <see cref="StepPhase"/>s).</summary>
    Steps,
    /// <summary>Starts, then the per-frame callbacks.</summary>
    Frame,
    /// <summary>Timed routines waiting on time or on the frame.</summary>
    Routines,
    /// <summary>The animators' IK pass.</summary>
    IkPass,
    /// <summary>Late per-frame callbacks.</summary>
    Late,
    /// <summary>The host draws the frame.</summary>
    Render,
    /// <summary>Destruction and scene loads asked for during the frame.</summary>
    EndOfFrame,
    /// <summary>The mixer mixes the frame's audio.</summary>
    Audio,
}

/// <summary>The phases of one physics step, in the order they run.</summary>
public enum StepPhase
{
    /// <summary>Starts, then the per-step callbacks.</summary>
    FixedUpdate,
    /// <summary>The simulation advances one step and delivers its events.</summary>
    Simulate,
    /// <summary>Timed routines waiting for the end of a step.</summary>
    AfterStep,
}

/// <summary>
/// The loop of a runtime as ordered phases that subsystems register into: the runtime's own work (the
/// component callbacks, routines, destruction) is registered the same way as physics and audio are.
/// Within a phase, entries run by their order, then in the order they were added.
/// </summary>
public sealed class RuntimeLoop
{
    private readonly List<Entry>[] frame = NewPhases(Enum.GetValues<FramePhase>().Length);
    private readonly List<Entry>[] step = NewPhases(Enum.GetValues<StepPhase>().Length);

    private readonly record struct Entry(string Name, int Order, Action Run);

    /// <summary>Runs <paramref name="run"/> in the phase of every frame.</summary>
    public void Add(FramePhase phase, string name, Action run, int order = 0) => Insert(frame[(int)phase], new Entry(name, order, run));

    /// <summary>Runs <paramref name="run"/> in the phase of every physics step.</summary>
    public void Add(StepPhase phase, string name, Action run, int order = 0) => Insert(step[(int)phase], new Entry(name, order, run));

    internal void RunFrame(FramePhase phase) => Run(frame[(int)phase]);

    internal void RunStep(StepPhase phase) => Run(step[(int)phase]);

    /// <summary>One frame as declared: each phase with what runs in it, the steps' phases inside "Steps".</summary>
    public IReadOnlyList<string> Describe()
    {
        var lines = new List<string>();
        foreach (var p in Enum.GetValues<FramePhase>())
        {
            lines.Add($"{p}: {Names(frame[(int)p])}");
            if (p != FramePhase.Steps) continue;
            foreach (var s in Enum.GetValues<StepPhase>()) lines.Add($"  {s}: {Names(step[(int)s])}");
        }
        return lines;
    }

    private static string Names(List<Entry> entries) => entries.Count == 0 ? "-" : string.Join(", ", entries.Select(e => e.Name));

    private static void Insert(List<Entry> entries, Entry entry)
    {
        var at = entries.Count;
        while (at > 0 && entries[at - 1].Order > entry.Order) at--;
        entries.Insert(at, entry);
    }

    private static void Run(List<Entry> entries)
    {
        for (var i = 0; i < entries.Count; i++) entries[i].Run();
    }

    private static List<Entry>[] NewPhases(int n)
    {
        var a = new List<Entry>[n];
        for (var i = 0; i < n; i++) a[i] = new List<Entry>();
        return a;
    }
}
