namespace Handhold.Game.GameFlow;

/// <summary>
/// The saved record of the climb. Member order is the order in the data files. Positions are world x, y;
/// the hand values of a new record are derived from the torso position.
/// </summary>
public sealed class PlayerData
{
    public const float NewGameX = 1.7f;
    public const float NewGameY = -4f;

    public float[] position = [NewGameX, NewGameY];
    public float rotation;
    public float[] arm_r_pos = [];
    public float[] arm_l_pos = [];
    public float[] hand_r_pos = [NewGameX + 0.5f, NewGameY + 1.5f];
    public float[] hand_l_pos = [NewGameX - 0.5f, NewGameY + 1.5f];
    public bool isNewGame = true;
    public int items;
    public int clears;
    public int giftClaimed;

    /// <summary>True when the three positions hold two finite numbers each and the rotation is finite.</summary>
    public bool HasFinitePose() =>
        IsPoint(position) && IsPoint(hand_r_pos) && IsPoint(hand_l_pos) && float.IsFinite(rotation)
        && AllFinite(arm_r_pos) && AllFinite(arm_l_pos);

    private static bool IsPoint(float[]? p) => p is { Length: >= 2 } && AllFinite(p);

    private static bool AllFinite(float[]? list)
    {
        if (list is null) return true;
        foreach (var v in list)
            if (!float.IsFinite(v)) return false;
        return true;
    }
}
