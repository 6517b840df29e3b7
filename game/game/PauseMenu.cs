using System.Collections;
using System.Globalization;
using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Handhold.Engine.UI;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The pause menu of the climbing scene. Escape (or the player's pause button, or pad B while paused) stops
/// the game: time, physics and sound stand still, the pointer is freed, and the menu shows the player's
/// settings, the screen's resolution and mode, the quality level and the player's controls, with resume, a
/// confirmed new game, quit and an outside link. The game also pauses by itself when the window loses the
/// focus or the pad in use goes away. Pausing works whatever <see cref="pauseAllowed"/> says.
/// </summary>
public sealed class PauseMenu : Component, IStart, IOnEnable, IUpdate
{
    /// <summary>The game is paused; read by the arms, which ignore input meanwhile.</summary>
    public static bool GameIsPaused;

    public const string ShowHandTargetsKey = Climber.HandTargetMarker.SettingKey;
    public const string PauseButton = "Pause";

    public GameObject? pauseMenuUI;
    public GameObject? confirmNewGameUI;
    public SettingsManager? settingsManager;
    public UiSlider? mouseSpeedSlider;
    public UiSlider? volumeSlider;
    public UiToggle? invertGrabToggle;
    public QualityManager? qualityManager;
    public UiDropdown? resolutionDropdown;
    public UiDropdown? qualityDropdown;
    public FadeFromBlackScript? fadeBlackScript;
    public UiButton? resumeButton;
    public bool pauseAllowed = true;
    public EventSystem? eventSystem;
    public List<Resolution> resolutions = new();
    public GameObject? mobileui;

    // Controls beyond the basic settings; each is optional.
    public UiDropdown? fullscreenDropdown;
    public UiToggle? invertControlsToggle;
    public UiToggle? showHandTargetsToggle;
    public UiToggle? showHudToggle;
    public UiToggle? grabToggleToggle;
    public UiSlider? deadZoneSlider;

    /// <summary>Selected when the confirmation opens (the safe answer).</summary>
    public UiSelectable? confirmBackButton;

    /// <summary>Brings back the controls card; greyed out in a scene without one.</summary>
    public UiSelectable? controlsCardButton;


    /// <summary>Game time between a confirmed new game and the scene change.</summary>
    public float newGameDelay = 1.2f;

    private SettingsStore Store => Runtime.Context.Settings;
    private ScreenSettings Screen => Runtime.Service<ScreenSettings>();

    public void Start()
    {
        resolutions = Screen.Resolutions.ToList();
        var current = Screen.Current;
        var options = new List<string>();
        var currentIndex = 0;
        for (var i = 0; i < resolutions.Count; i++)
        {
            var r = resolutions[i];
            options.Add(string.Create(CultureInfo.InvariantCulture, $"{r.Width} x {r.Height} @ {r.RefreshRate}"));
            if (r.Width == current.Width && r.Height == current.Height) currentIndex = i;
        }
        if (resolutionDropdown.Alive())
        {
            resolutionDropdown.ClearOptions();
            resolutionDropdown.AddOptions(options);
            resolutionDropdown.SetValueWithoutNotify(currentIndex);
            resolutionDropdown.RefreshShownValue();
        }
        shownResolution = current;
        eventSystem = EventSystem.Find(Runtime);
        // A menu placed from a template finds the scene's black fade itself.
        if (!fadeBlackScript.Alive()) fadeBlackScript = Runtime.FindFirst<FadeFromBlackScript>(includeInactive: true);
        if (controlsCardButton.Alive()) controlsCardButton.Interactable = FindControlsCard() is not null;
    }

    public void OnEnable()
    {
        if (mouseSpeedSlider.Alive() && Store.HasKey(SettingsManager.MouseSpeedKey))
            mouseSpeedSlider.SetValueWithoutNotify(Store.GetFloat(SettingsManager.MouseSpeedKey));
        if (invertGrabToggle.Alive() && Store.HasKey(SettingsManager.InvertGrabKey))
            invertGrabToggle.SetIsOnWithoutNotify(Store.GetInt(SettingsManager.InvertGrabKey) == 1);
        if (Store.HasKey(SettingsManager.VolumeKey))
        {
            if (volumeSlider.Alive()) volumeSlider.SetValueWithoutNotify(Store.GetFloat(SettingsManager.VolumeKey));
        }
        else
        {
            Store.SetFloat(SettingsManager.VolumeKey, 1f);
            if (volumeSlider.Alive()) volumeSlider.SetValueWithoutNotify(1f);
        }
        FillOwnControls();
    }

    private Resolution shownResolution;

    // Also on every pause: the quality level, the screen (F11, a dragged window border) and the controls may
    // have changed since the scene opened.
    private void FillOwnControls()
    {
        if (fullscreenDropdown.Alive()) fullscreenDropdown.SetValueWithoutNotify((int)Screen.Mode);
        var current = Screen.Current;
        if (resolutionDropdown.Alive() && resolutions.Count > 0 && current != shownResolution)
        {
            shownResolution = current;
            var index = -1;
            for (var i = 0; i < resolutions.Count; i++)
                if (resolutions[i].Width == current.Width && resolutions[i].Height == current.Height) index = i;
            // A size the list does not have (a dragged border) leaves the choice as it was.
            if (index >= 0) resolutionDropdown.SetValueWithoutNotify(index);
        }
        if (qualityDropdown.Alive())
        {
            if (qualityDropdown.Options.Count == 0) qualityDropdown.AddOptions(RenderSettings.QualityNames);
            qualityDropdown.SetValueWithoutNotify(Runtime.Service<RenderSettings>().Quality);
        }
        if (invertControlsToggle.Alive()) invertControlsToggle.SetIsOnWithoutNotify(Store.GetInt(SettingsManager.InvertControlsKey, 0) == 1);
        if (showHandTargetsToggle.Alive()) showHandTargetsToggle.SetIsOnWithoutNotify(Climber.HandTargetMarker.ShownBy(Store));
        if (showHudToggle.Alive()) showHudToggle.SetIsOnWithoutNotify(Hud.ClimbHud.ShownBy(Store));
        var controls = PlayerControls.Of(Runtime);
        if (grabToggleToggle.Alive()) grabToggleToggle.SetIsOnWithoutNotify(controls.GrabToggles);
        if (deadZoneSlider.Alive()) deadZoneSlider.SetValueWithoutNotify(controls.DeadZone);
    }

    public void Update()
    {
        // The menus have had this frame's input already: back that closed a list or ended a key capture is theirs.
        var menuUsedBack = eventSystem is { CancelUsedThisFrame: true };
        if (!menuUsedBack && (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(PauseButton)))
        {
            if (GameIsPaused) ResumeGame();
            else PauseGame();
            return;
        }
        if (GameIsPaused && !menuUsedBack && Input.GetButtonDown(EventSystem.CancelButton))
        {
            // Pad B: out of the confirmation first, then out of the menu.
            if (confirmNewGameUI.Alive() && confirmNewGameUI.ActiveSelf) BackToMenu();
            else ResumeGame();
            return;
        }
        if (!GameIsPaused && (Input.FocusLost || Input.PadRemoved)) PauseGame();
    }

    public void PauseGame()
    {
        mobileui?.SetActive(false);
        pauseMenuUI?.SetActive(true);
        GamePause.Pause(Runtime);
        MenuCursor.Free(Input);
        FillOwnControls();
        if (eventSystem is not null)
        {
            eventSystem.SetSelectedGameObject(pauseMenuUI);
            if (resumeButton.Alive()) eventSystem.SetSelectedGameObject(resumeButton.GameObject);
        }
    }

    public void ResumeGame()
    {
        mobileui?.SetActive(true);
        if (settingsManager.Alive()) settingsManager.ResumeGame();
        pauseMenuUI?.SetActive(false);
        confirmNewGameUI?.SetActive(false);
        GamePause.Resume(Runtime);
        Input.CursorVisible = false;
        Input.CursorLocked = true;
        // Leaving the menu writes whatever the sliders left waiting.
        Store.Flush();
    }

    public void ConfirmNewGame()
    {
        pauseMenuUI?.SetActive(false);
        confirmNewGameUI?.SetActive(true);
        if (confirmBackButton.Alive()) eventSystem?.SetSelectedGameObject(confirmBackButton.GameObject);
    }

    public void BackToMenu()
    {
        pauseMenuUI?.SetActive(true);
        confirmNewGameUI?.SetActive(false);
        if (resumeButton.Alive()) eventSystem?.SetSelectedGameObject(resumeButton.GameObject);
    }

    public void NewGame()
    {
        ResumeGame();
        if (fadeBlackScript.Alive()) fadeBlackScript.FadeToBlack(1f, 0f);
        StartRoutine(NewGameRoutine());
    }

    public IEnumerator NewGameRoutine()
    {
        yield return new WaitForSeconds(newGameDelay);
        SaveSystemJ.NewGame(Runtime.Context, false);
        Runtime.LoadScene(0);
    }

    public void QuitGame()
    {
        Store.Flush();
        Runtime.Quit();
    }

    public void SetMouseSpeed(float f) => settingsManager?.SetMouseSpeed(f);
    public void SetInvertControls(bool b) => settingsManager?.SetInvertControls(b);
    public void SetInvertGrab(bool b) => settingsManager?.SetInvertGrab(b);
    public void SetVolume(float volume) => settingsManager?.SetVolume(volume);

    /// <summary>Writes the settings a slider changed, once the player lets go of it.</summary>
    public void SaveSettings() => Store.Flush();

    public void SetQuality(int qualityIndex)
    {
        var render = Runtime.Service<RenderSettings>();
        render.SetQualityLevel(qualityIndex);
        Store.SetInt(GameSettings.QualityLevelKey, render.Quality);
        if (qualityManager.Alive()) qualityManager.UpdateQuality();
    }

    public void SetFullscreen(int mode)
    {
        switch (mode)
        {
            case 0: Screen.SetMode(FullScreenMode.ExclusiveFullScreen); break;
            case 1: Screen.SetMode(FullScreenMode.FullScreenWindow); break;
            case 2: Screen.SetMode(FullScreenMode.Windowed); break;
        }
    }

    public void SetResolution(int resolutionIndex)
    {
        if (resolutionIndex < 0 || resolutionIndex >= resolutions.Count)
        {
            Log.Warning($"No resolution {resolutionIndex} in the list of {resolutions.Count}.");
            return;
        }
        var r = resolutions[resolutionIndex];
        Screen.SetResolution(r.Width, r.Height, Screen.Mode);
    }

    public void OpenUrl(string url) => Runtime.Service<LinkOpener>().Open(url);

    // ------------------------------------------------------------------ the player's own controls

    public void SetShowHandTargets(bool on) => Store.SetInt(ShowHandTargetsKey, on ? 1 : 0);

    /// <summary>Shows or hides the height meter and the run timer.</summary>
    public void SetShowHud(bool on) => Store.SetInt(Hud.ClimbHud.SettingKey, on ? 1 : 0);

    public void SetGrabToggles(bool on) => PlayerControls.Of(Runtime).SetGrabToggles(on);

    public void SetDeadZone(float deadZone) => PlayerControls.Of(Runtime).SetDeadZone(deadZone);

    public void RestoreDefaultControls()
    {
        PlayerControls.Of(Runtime).RestoreDefaults();
        FillOwnControls();
    }

    /// <summary>Brings back the card that shows the controls, when the scene has one: the menu closes and the card shows.</summary>
    public void ShowControls()
    {
        if (FindControlsCard() is not { } card)
        {
            Log.Info("This scene has no controls card to show.");
            return;
        }
        ResumeGame();
        card.Show();
    }

    private ControlsCard? FindControlsCard() => Runtime.FindFirst<ControlsCard>(includeInactive: true);
}
