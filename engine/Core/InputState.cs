namespace Handhold.Engine;

/// <summary>The input layer as components see it: this frame's values and what went down or up since the last one.</summary>
public sealed class InputState
{
    private readonly InputFrame current = new();
    private readonly InputFrame previous = new();

    /// <summary>The pointer should be hidden.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>The pointer should be held in place (motion still arrives as "Mouse X"/"Mouse Y").</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Shows on-screen touch controls (hosts with a touch screen).</summary>
    public bool TouchControlsVisible { get; set; }

    /// <summary>The values of this frame, as fed by the host (with the player's bindings applied).</summary>
    public InputFrame Current => current;

    /// <summary>Named buttons the player has bound to keys and pad buttons of their own.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The player's stick dead zone (0..1), or null for the input map's own.</summary>
    public float? StickDeadZone { get; set; }

    /// <summary>Makes the given values this frame's; called by the host before each frame.</summary>
    public void BeginFrame(InputFrame frame)
    {
        previous.CopyFrom(current);
        current.CopyFrom(frame);
        Bindings.Apply(current);
    }

    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost => current.FocusLost;

    /// <summary>The game pad in use went away this frame.</summary>
    public bool PadRemoved => current.PadRemoved;

    public float GetAxis(string name) => current.Axes.TryGetValue(name, out var v) && float.IsFinite(v) ? v : 0f;

    public bool GetButton(string name) => current.Buttons.Contains(name);
    public bool GetButtonDown(string name) => current.Buttons.Contains(name) && !previous.Buttons.Contains(name);
    public bool GetButtonUp(string name) => !current.Buttons.Contains(name) && previous.Buttons.Contains(name);

    public bool GetPointerButton(int button) => (current.PointerButtons & (1 << button)) != 0;
    public bool GetPointerButtonDown(int button) => GetPointerButton(button) && (previous.PointerButtons & (1 << button)) == 0;
    public bool GetPointerButtonUp(int button) => !GetPointerButton(button) && (previous.PointerButtons & (1 << button)) != 0;

    public bool GetKey(Key key) => current.Keys[(int)key];
    public bool GetKeyDown(Key key) => current.Keys[(int)key] && !previous.Keys[(int)key];
    public bool GetKeyUp(Key key) => !current.Keys[(int)key] && previous.Keys[(int)key];

    public Vector2 PointerPosition => current.PointerPosition;
}
