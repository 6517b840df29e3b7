using Handhold.Engine.UI;

namespace Handhold.Game.GameFlow;

/// <summary>The start screen: it only moves on to the next scene of the build list. The pointer is free here.</summary>
#pragma warning disable CS8981 // the start screen keeps its lower-case name
public sealed class start : Component, IStart
#pragma warning restore CS8981
{
    /// <summary>Selected at once, so a confirm from keys or pad moves on.</summary>
    public UiSelectable? startButton;

    public void Start()
    {
        MenuCursor.Free(Input);
        if (startButton.Alive()) EventSystem.Find(Runtime)?.SetSelectedGameObject(startButton.GameObject);
    }

    public void gamestart() => MenuScenes.LoadNext(Runtime);
}
