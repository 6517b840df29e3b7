namespace Handhold.Engine;

/// <summary>
/// What the devices said for one frame, in the game's own terms: named axes and buttons, pointer buttons
/// and keys held. Hosts fill it from devices (through the input map) or from a recording; the game only
/// ever sees these values, so a replay is the same run.
/// </summary>
public sealed class InputFrame
{
    public readonly Dictionary<string, float> Axes = new();
    public readonly HashSet<string> Buttons = new();
    public readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>Bit i set while pointer button i is held.</summary>
    public int PointerButtons;

    /// <summary>Pointer position in pixels from the window's top-left (for menus).</summary>
    public Vector2 PointerPosition;

    /// <summary>The window lost the focus this frame (set by the window host; not recorded).</summary>
    public bool FocusLost;

    /// <summary>The game pad the player was using went away this frame (set by the window host; not recorded).</summary>
    public bool PadRemoved;

    public void Clear()
    {
        Axes.Clear();
        Buttons.Clear();
        Array.Clear(Keys);
        PointerButtons = 0;
        PointerPosition = default;
        FocusLost = false;
        PadRemoved = false;
    }

    public void CopyFrom(InputFrame other)
    {
        Axes.Clear();
        foreach (var kv in other.Axes) Axes[kv.Key] = kv.Value;
        Buttons.Clear();
        foreach (var b in other.Buttons) Buttons.Add(b);
        Array.Copy(other.Keys, Keys, Keys.Length);
        PointerButtons = other.PointerButtons;
        PointerPosition = other.PointerPosition;
        FocusLost = other.FocusLost;
        PadRemoved = other.PadRemoved;
    }

    public InputFrame SetKey(Key key, bool held = true) { Keys[(int)key] = held; return this; }
    public InputFrame SetAxis(string name, float value) { Axes[name] = value; return this; }
    public InputFrame SetButton(string name, bool held = true) { if (held) Buttons.Add(name); else Buttons.Remove(name); return this; }
    public InputFrame SetPointer(int button, bool held = true)
    {
        if (held) PointerButtons |= 1 << button; else PointerButtons &= ~(1 << button);
        return this;
    }
}
