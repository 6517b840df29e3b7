using Handhold.Engine.UI;

namespace Handhold.Engine.Tests.UI;

/// <summary>A runtime with an event system and a column of menu controls, stepped frame by frame at 60 fps on a 1280 x 720 screen.</summary>
internal sealed class MenuFixture
{
    public const float FrameTime = 1f / 60f;
    public readonly Runtime Runtime = new();
    public readonly EventSystem Events;
    public readonly GameObject Root;

    public MenuFixture()
    {
        Events = Runtime.CreateObject("EventSystem").AddComponent<EventSystem>();
        Root = Runtime.CreateObject("Menu");
        Root.AddComponent(new UiPanel { Size = new Vector2(600f, 700f) });
    }

    /// <summary>Adds a control under the menu, centred, its centre <paramref name="y"/> layout units below the menu's centre.</summary>
    public T Add<T>(string name, float y, Transform? parent = null) where T : UiElement, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root.Transform, false);
        var e = go.AddComponent<T>();
        e.Position = new Vector2(0f, y);
        e.Size = new Vector2(400f, 40f);
        Runtime.Add(go);
        return e;
    }

    public void Frame(InputFrame? input = null)
    {
        Runtime.Input.BeginFrame(input ?? new InputFrame());
        Runtime.Frame(FrameTime);
    }

    public void Frames(int n, InputFrame? held = null)
    {
        for (var i = 0; i < n; i++) Frame(held);
    }

    /// <summary>A key down for one frame, then up.</summary>
    public void Tap(Key key)
    {
        Frame(new InputFrame().SetKey(key));
        Frame();
    }

    public void TapButton(string name)
    {
        Frame(new InputFrame().SetButton(name));
        Frame();
    }

    public static InputFrame Pointer(Vector2 at, bool down = false) => new InputFrame { PointerPosition = at }.SetPointer(0, down);

    public Vector2 CentreOf(UiElement e) => e.ScreenBox(1280f, 720f).Center;

    public GameObject? Selected => Events.CurrentSelectedGameObject;
}

/// <summary>Counts what a binding calls on it.</summary>
internal sealed class Receiver : Component
{
    public readonly List<string> Calls = new();

    public void Clicked() => Calls.Add("click");
    public void Toggled(bool on) => Calls.Add($"toggle {on}");
    public void Slid(float v) => Calls.Add(FormattableString.Invariant($"slide {v:0.00}"));
    public void Released(float v) => Calls.Add(FormattableString.Invariant($"release {v:0.00}"));
    public void Picked(int i) => Calls.Add($"pick {i}");
    public void Open(string url) => Calls.Add($"open {url}");
}

/// <summary>Hears the pointer come and go.</summary>
internal sealed class PointerProbe : Component, IPointerEnter, IPointerExit
{
    public readonly List<string> Events = new();
    public void OnPointerEnter() => Events.Add("enter");
    public void OnPointerExit() => Events.Add("leave");
}
