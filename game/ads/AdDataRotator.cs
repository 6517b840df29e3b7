using Handhold.Engine.Storage;

namespace Handhold.Game.Ads;

/// <summary>
/// Supplies interstitial units: the next mid-game unit drawn at random from a list so that the same one
/// never comes twice in a row, and the units for a level's start, win and loss. The units come from the
/// settings when the scene leaves them empty (ids belong in the settings, not in content).
/// </summary>
public sealed class AdDataRotator : Component, IAwake, IStart
{
    public List<string> interRotatedData = new();
    public string levelStartInter = "";
    public string levelWinInter = "";
    public string levelLooseInter = "";
    public int lastIndex;

    private GameRandom? random;
    private bool filled;
    private bool warnedEmpty;

    public void Awake()
    {
        // Set here rather than at start: the scheduler starts first and may already have drawn, and
        // clearing the last index after that draw would let the next one repeat it.
        lastIndex = 0;
        Fill();
    }

    public void Start() => Fill();

    private void Fill()
    {
        if (filled) return;
        filled = true;
        var s = AdSettings.Read(Runtime.Context.Settings);
        if (!s.On) return;
        if (interRotatedData.Count == 0) interRotatedData.AddRange(s.Rotation);
        if (levelStartInter.Length == 0) levelStartInter = s.LevelStartUnit;
        if (levelWinInter.Length == 0) levelWinInter = s.LevelWinUnit;
        if (levelLooseInter.Length == 0) levelLooseInter = s.LevelLoseUnit;
    }

    /// <summary>
    /// The next unit, never the one drawn last. With a single entry there is nothing to rotate and that
    /// entry comes every time; with none, null (the caller keeps the unit it has).
    /// </summary>
    public string? getMiddleInterData()
    {
        var count = interRotatedData.Count;
        if (count == 0)
        {
            if (!warnedEmpty) Log.Warning($"{this}: no interstitial units to rotate through; the current unit stays.");
            warnedEmpty = true;
            return null;
        }
        int i;
        if (count == 1) i = 0;
        else
        {
            do i = randomIndex(0, count);
            while (i == lastIndex);
        }
        lastIndex = i;
        Log.Info("current Ad Placement Index" + i);
        return interRotatedData[i];
    }

    public string _getLevelStartInter() => levelStartInter;
    public string _getLevelWinInter() => levelWinInter;
    public string _getLevelLooseInter() => levelLooseInter;

    /// <summary>A random integer from start (inclusive) to end (exclusive).</summary>
    public int randomIndex(int start, int end)
    {
        // The ads draw from a stream of their own, so turning them on never changes how the climb plays.
        random ??= new GameRandom(Runtime.Random.Seed ^ 0xAD0D_A7A0_0000_0001UL);
        return random.Range(start, end);
    }
}
