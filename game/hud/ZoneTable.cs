namespace Handhold.Game.Hud;

/// <summary>One zone of the climb: its name and the height (world y) at which a climber enters it.</summary>
public sealed class ZoneEntry
{
    public string name = "";
    public float enterY;
}

/// <summary>
/// The zones of a climbing scene, bottom to top, as its content lists them: the height meter, the split
/// times and the run report name the zone the torso is in by these. A scene without one has no zones.
/// </summary>
public sealed class ZoneTable : Component, IAwake
{
    public List<ZoneEntry> zones = new();

    private string[] names = [];
    private float[] entries = [];

    public void Awake() => Prepare();

    /// <summary>The zones as read, in climbing order (a table out of order is sorted, with a warning).</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            if (names.Length != zones.Count) Prepare();
            return names;
        }
    }

    public int Count => Names.Count;

    /// <summary>The zone a torso at this height is in: the highest whose entry lies at or below it (the first below them all); −1 without zones.</summary>
    public int IndexAt(float y)
    {
        if (names.Length != zones.Count) Prepare();
        if (entries.Length == 0 || !float.IsFinite(y)) return entries.Length == 0 ? -1 : 0;
        var i = entries.Length - 1;
        while (i > 0 && entries[i] > y) i--;
        return i;
    }

    /// <summary>The height at which the zone is entered.</summary>
    public float EntryOf(int index) => entries[index];

    private void Prepare()
    {
        var list = zones.Where(z => z is not null && !string.IsNullOrWhiteSpace(z.name) && float.IsFinite(z.enterY)).ToList();
        if (list.Count != zones.Count) Log.Warning($"Zone table: {zones.Count - list.Count} zone(s) without a name or height are left out.");
        var sorted = list.OrderBy(z => z.enterY).ToList();
        if (!sorted.SequenceEqual(list)) Log.Warning("Zone table is not in climbing order; it is read bottom to top.");
        names = sorted.Select(z => z.name).ToArray();
        entries = sorted.Select(z => z.enterY).ToArray();
        if (list.Count != zones.Count) zones = sorted;
    }
}
