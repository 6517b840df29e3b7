using Handhold.Game.Climber;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Ads;

/// <summary>
/// Holds the game still while a full-screen ad covers it, as the pause menu does: time scale 0, the
/// listener paused, the pause flag up, the cursor free. Closing puts back what was there; a game that was
/// already paused stays paused.
/// </summary>
public sealed class AdPause
{
    private readonly float timeScale;
    private readonly bool wasPaused;
    private readonly bool listenerWasPaused;
    private readonly bool cursorWasVisible;
    private readonly bool cursorWasLocked;

    private AdPause(Runtime runtime)
    {
        timeScale = runtime.Time.Scale;
        wasPaused = PauseMenu.GameIsPaused;
        listenerWasPaused = runtime.Audio.ListenerPaused;
        cursorWasVisible = runtime.Input.CursorVisible;
        cursorWasLocked = runtime.Input.CursorLocked;
    }

    public static AdPause Pause(Runtime runtime)
    {
        var held = new AdPause(runtime);
        runtime.Time.Scale = 0f;
        PauseMenu.GameIsPaused = true;
        runtime.Input.CursorVisible = true;
        runtime.Input.CursorLocked = false;
        runtime.Audio.ListenerPaused = true;
        return held;
    }

    public void Resume(Runtime runtime)
    {
        if (!wasPaused)
        {
            // As after the pause menu: hands that held on close again on what they held.
            runtime.FindFirst<ClimberMain>()?.ToggleGrabs();
            PauseMenu.GameIsPaused = false;
        }
        runtime.Time.Scale = timeScale;
        runtime.Input.CursorVisible = cursorWasVisible;
        runtime.Input.CursorLocked = cursorWasLocked;
        runtime.Audio.ListenerPaused = listenerWasPaused;
    }
}
