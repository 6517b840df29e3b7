namespace Handhold.Game.GameFlow;

// Placeholder so the climber root can call its periodic save; the save system replaces it.
public static class SaveSystemJ
{
    public static PlayerData? playerData;
    public static int saveSlot;

    public static void SavePlayer(Component climberMain) { _ = climberMain; }
}
