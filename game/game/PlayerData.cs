namespace Handhold.Game.GameFlow;

// Placeholder of the saved record so the climber can read it; the save system replaces it.
public sealed class PlayerData
{
    public float[] position = [1.7f, -4f];
    public float rotation;
    public float[] arm_r_pos = [];
    public float[] arm_l_pos = [];
    public float[] hand_r_pos = [2.2f, -2.5f];
    public float[] hand_l_pos = [1.2f, -2.5f];
    public bool isNewGame = true;
    public int items;
    public int clears;
    public int giftClaimed;
}
