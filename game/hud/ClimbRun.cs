namespace Handhold.Game.Hud;

/// <summary>
/// One run of the climb: from a new game, or from the return to the bottom after a clear, to the next clear.
/// It counts the game time it is given (a paused game gives none), knows the zone the torso is in, the
/// highest zone reached, and the run time at which each zone was first entered. A fall back to a lower zone
/// changes the current zone only; a zone passed over (a teleport) has no entry time.
/// </summary>
public sealed class ClimbRun
{
    private readonly double?[] entered;

    public ClimbRun(int zoneCount) => entered = new double?[Math.Max(0, zoneCount)];

    /// <summary>A run carried on from an earlier session: its time so far and its entry times.</summary>
    public ClimbRun(int zoneCount, double time, IReadOnlyList<double?> entries) : this(zoneCount)
    {
        Time = double.IsFinite(time) && time > 0 ? time : 0;
        for (var i = 0; i < entered.Length && i < entries.Count; i++)
            if (entries[i] is { } t && double.IsFinite(t) && t >= 0 && t <= Time)
            {
                entered[i] = t;
                Highest = i;
            }
    }

    /// <summary>Run time in seconds of game time.</summary>
    public double Time { get; private set; }

    /// <summary>The zone the torso was last seen in, or −1 before it was seen (or without zones).</summary>
    public int Zone { get; private set; } = -1;

    /// <summary>The highest zone entered this run, or −1.</summary>
    public int Highest { get; private set; } = -1;

    /// <summary>The run reached the end of the climb; its time stands still.</summary>
    public bool Finished { get; private set; }

    public int ZoneCount => entered.Length;

    /// <summary>Run time at which the zone was first entered, or null if it has not been.</summary>
    public double? EnteredAt(int zone) => zone >= 0 && zone < entered.Length ? entered[zone] : null;

    /// <summary>True when some zone has an entry time.</summary>
    public bool HasSplits => Highest >= 0;

    /// <summary>A frame of the run: its game time passes, then the torso is in this zone.</summary>
    public void Advance(double seconds, int zone)
    {
        if (Finished) return;
        if (double.IsFinite(seconds) && seconds > 0) Time += seconds;
        Enter(zone);
    }

    /// <summary>The torso is in this zone now (at the present run time).</summary>
    public void Enter(int zone)
    {
        if (Finished || zone < 0 || zone >= entered.Length) return;
        Zone = zone;
        entered[zone] ??= Time;
        if (zone > Highest) Highest = zone;
    }

    /// <summary>The end of the climb was reached: the time stops.</summary>
    public void Finish() => Finished = true;
}
