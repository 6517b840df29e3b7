using Handhold.Engine.Content;
using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Handhold.Engine.UI;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Climber;
using Handhold.Game.Tests.Save;

namespace Handhold.Game.Tests.Menus;

/// <summary>
/// One of the game's own scenes loaded from content into a fresh runtime, with its own save folder and an
/// in-memory settings store, stepped at 60 frames a second. The pause flag is cleared before and after.
/// </summary>
internal sealed class MenuScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly SaveFolder Save;
    public readonly SettingsStore Store;
    public readonly ContentLibrary Content;
    public readonly Runtime Runtime;

    public MenuScene(string scene, Action<Runtime>? configure = null, SettingsStore? store = null, Action<SaveFolder>? saves = null)
    {
        Save = new SaveFolder();
        PauseMenu.GameIsPaused = false;
        saves?.Invoke(Save);
        Content = GameContent.Create();
        Runtime = new Runtime(Save.Context, 1, Content);
        Store = store ?? SettingsStore.InMemory();
        Runtime.Context.Settings = Store;
        try
        {
            configure?.Invoke(Runtime);
            Runtime.LoadSceneNow(Content.SceneIndex(scene));
            Frame();
        }
        catch
        {
            // No one disposes a scene that was never made: give the save state back here.
            Dispose();
            throw;
        }
    }

    public int SceneIndex(string name) => Content.SceneIndex(name);

    public PauseMenu Pause => Runtime.FindFirst<PauseMenu>()!;
    public EventSystem Events => EventSystem.Find(Runtime)!;
    public GameObject? Selected => Events.CurrentSelectedGameObject;

    public T Control<T>(string name) where T : Component => Runtime.FindObject(name)!.GetComponent<T>()!;

    public void Frame(InputFrame? input = null)
    {
        Runtime.Input.BeginFrame(input ?? new InputFrame());
        Runtime.Frame(Dt);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public void Tap(Key key)
    {
        Frame(new InputFrame().SetKey(key));
        Frame();
    }

    public void Dispose()
    {
        PauseMenu.GameIsPaused = false;
        Runtime.Dispose();
        Save.Dispose();
    }
}

/// <summary>A screen with a fixed list of modes that remembers what it was asked.</summary>
internal sealed class FakeScreen(Resolution[] modes, Resolution current) : Engine.Rendering.IScreenBackend
{
    public readonly List<(int W, int H, Engine.Rendering.FullScreenMode Mode)> Applied = new();
    private Resolution current = current;

    public IReadOnlyList<Resolution> Resolutions => modes;
    public Resolution Current => current;
    public Engine.Rendering.FullScreenMode Mode { get; private set; } = Engine.Rendering.FullScreenMode.Windowed;

    public void Apply(int width, int height, Engine.Rendering.FullScreenMode mode)
    {
        Applied.Add((width, height, mode));
        current = current with { Width = width, Height = height };
        Mode = mode;
    }

    public void SetTargetFrameRate(int framesPerSecond) { }
    public void SetVSync(bool on) { }
}
