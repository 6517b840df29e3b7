using Handhold.Game.Climber;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Ads;

/// <summary>
/// Holds the game still while a full-screen ad covers it, the way the pause menu does (<see cref="GamePause"/>:
/// time scale 0, sound paused, the pause flag up), with the cursor free for the close control. Closing puts
/// back what was there; a game that was already paused stays paused.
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
        Hold(runtime);
        return held;
    }

    /// <summary>
    /// Each frame the ad is up: whatever else let the game go meanwhile (a resume key meant for the pause
    /// menu) is undone, so nothing moves under the ad.
    /// </summary>
    public static void Hold(Runtime runtime)
    {
        if (runtime.Time.Scale != 0f || !PauseMenu.GameIsPaused || !runtime.Audio.ListenerPaused) GamePause.Pause(runtime);
        MenuCursor.Free(runtime.Input);
    }

    public void Resume(Runtime runtime)
    {
        if (!wasPaused)
        {
            // As after the pause menu: hands that held on close again on what they held.
            var settings = runtime.FindFirst<SettingsManager>();
            if (settings is not null) settings.ResumeGame();
            else runtime.FindFirst<ClimberMain>()?.ToggleGrabs();
            GamePause.Resume(runtime);
        }
        runtime.Time.Scale = timeScale;
        runtime.Audio.ListenerPaused = listenerWasPaused;
        runtime.Input.CursorVisible = cursorWasVisible;
        runtime.Input.CursorLocked = cursorWasLocked;
    }
}
