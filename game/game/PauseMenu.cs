namespace Handhold.Game.GameFlow;

// Placeholder of the pause menu's process-wide flag, read by the arms; the pause menu replaces it.
public sealed class PauseMenu : Component
{
    public static bool GameIsPaused;
}
