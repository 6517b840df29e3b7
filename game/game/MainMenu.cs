using Handhold.Engine.Storage;
using Handhold.Engine.UI;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The title menu: continue the climb, start a new one, or quit. A new game writes the older single-file
/// record as it always did and also a new-game record of the climb itself, so the climbing scene really
/// starts at the bottom (earned items stay); the menu asks for confirmation first.
/// </summary>
public sealed class MainMenu : Component, IStart
{
    public GameObject? menuPanel;
    public GameObject? confirmNewGameUI;

    /// <summary>Selected when the menu opens and when the player comes back from the confirmation.</summary>
    public UiSelectable? firstButton;

    /// <summary>Selected when the confirmation opens (the safe answer).</summary>
    public UiSelectable? confirmBackButton;

    public void Start()
    {
        MenuCursor.Free(Input);
        confirmNewGameUI?.SetActive(false);
        Select(firstButton);
    }

    public void ContinueGame() => MenuScenes.LoadNext(Runtime);

    public void NewGame()
    {
        SaveSystem.NewGame(Runtime.Context);
        SaveSystemJ.NewGame(Runtime.Context, false);
        MenuScenes.LoadNext(Runtime);
    }

    public void QuitGame()
    {
        Runtime.Context.Settings.Flush();
        Runtime.Quit();
    }

    public void ConfirmNewGame()
    {
        menuPanel?.SetActive(false);
        confirmNewGameUI?.SetActive(true);
        Select(confirmBackButton);
    }

    public void BackToMenu()
    {
        confirmNewGameUI?.SetActive(false);
        menuPanel?.SetActive(true);
        Select(firstButton);
    }

    private void Select(UiSelectable? control)
    {
        if (control.Alive()) EventSystem.Find(Runtime)?.SetSelectedGameObject(control.GameObject);
    }
}
