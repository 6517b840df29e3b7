namespace Handhold.Game.GameFlow;

/// <summary>
/// Stopping and restarting the game the way the pause menu does: game time and physics stand still (time
/// scale 0), every sound pauses, and the pause flag the arms read is raised. Anything that must hold the game
/// (the pause menu, a full-screen ad) goes through here.
/// </summary>
public static class GamePause
{
    public static void Pause(Runtime runtime)
    {
        runtime.Time.Scale = 0f;
        PauseMenu.GameIsPaused = true;
        runtime.Audio.ListenerPaused = true;
    }

    public static void Resume(Runtime runtime)
    {
        runtime.Time.Scale = 1f;
        PauseMenu.GameIsPaused = false;
        runtime.Audio.ListenerPaused = false;
    }
}
