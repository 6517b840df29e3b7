namespace Handhold.Game.GameFlow;

/// <summary>Scene changes of the menus, by build index.</summary>
public static class MenuScenes
{
    /// <summary>Loads the scene one above the active one in the build list.</summary>
    public static void LoadNext(Runtime runtime) => runtime.LoadScene(runtime.ActiveSceneIndex + 1);
}

/// <summary>The pointer as menus want it: shown and free to move.</summary>
public static class MenuCursor
{
    public static void Free(InputState input)
    {
        input.CursorVisible = true;
        input.CursorLocked = false;
    }
}
