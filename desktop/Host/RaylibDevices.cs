using Raylib_cs;

namespace Handhold.Desktop.Host;

/// <summary>Reads keyboard, mouse and game pads from the window once per frame into a <see cref="DeviceSnapshot"/>.</summary>
internal sealed class RaylibDevices
{
    private const int PadSlots = 4;
    private readonly PadState?[] pads = new PadState?[PadSlots];
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyTable = BuildKeyTable();
    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = KeyTable.ToDictionary(k => k.Raylib, k => k.Key);

    private static readonly GamepadButton[] PadButtonTable =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.MiddleLeft, GamepadButton.Middle, GamepadButton.MiddleRight, GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    ];

    public DeviceSnapshot Snapshot { get; } = new();

    /// <summary>A pad went away this frame while it was what the player last used.</summary>
    public bool PadInUseRemoved { get; private set; }

    /// <summary>The window had the focus last frame and lost it this one.</summary>
    public bool FocusLost { get; private set; }

    private bool padInUse;
    private bool focused = true;

    /// <summary>Reads every device once; call once a frame, before the frame runs.</summary>
    public void Read()
    {
        var s = Snapshot;
        s.MouseDelta = Raylib.GetMouseDelta();
        s.MousePosition = Raylib.GetMousePosition();
        s.MouseWheel = Raylib.GetMouseWheelMove();
        s.MouseButtons = 0;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) s.MouseButtons |= 1;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) s.MouseButtons |= 2;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) s.MouseButtons |= 4;
        foreach (var (key, rl) in KeyTable) s.Keys[(int)key] = Raylib.IsKeyDown(rl);
        // A tap shorter than a frame is down and up again before we look: Raylib's queue of presses still
        // has it, so it counts as held for this one frame.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            if (FromRaylib.TryGetValue((KeyboardKey)pressed, out var tapped)) s.Keys[(int)tapped] = true;

        var nowFocused = Raylib.IsWindowFocused();
        FocusLost = focused && !nowFocused;
        focused = nowFocused;
        PadInUseRemoved = false;
        if (s.MouseDelta != Vector2.Zero || s.MouseButtons != 0 || AnyKey(s.Keys)) padInUse = false;

        // Pads come and go while playing: look at every slot each frame.
        s.Pads.Clear();
        for (var slot = 0; slot < PadSlots; slot++)
        {
            var available = Raylib.IsGamepadAvailable(slot);
            var pad = pads[slot];
            if (available && pad is null)
            {
                pad = pads[slot] = new PadState(slot, Raylib.GetGamepadName_(slot) ?? $"pad {slot}");
                Log.Info($"Game pad connected: {pad.Name}.");
            }
            else if (!available && pad is not null)
            {
                Log.Info($"Game pad removed: {pad.Name}.");
                if (padInUse) PadInUseRemoved = true;
                pads[slot] = pad = null;
            }
            if (pad is null) continue;
            for (var a = 0; a < (int)PadAxis.Count; a++) pad.Axes[a] = Raylib.GetGamepadAxisMovement(slot, (GamepadAxis)a);
            for (var b = 0; b < PadButtonTable.Length; b++) pad.Buttons[b] = Raylib.IsGamepadButtonDown(slot, PadButtonTable[b]);
            if (Touched(pad)) padInUse = true;
            s.Pads.Add(pad);
        }
    }

    private static bool AnyKey(bool[] keys)
    {
        foreach (var k in keys) if (k) return true;
        return false;
    }

    // A button held or a stick pushed well past any dead zone: the player is on this pad.
    private static bool Touched(PadState pad)
    {
        foreach (var b in pad.Buttons) if (b) return true;
        for (var a = (int)PadAxis.LeftX; a <= (int)PadAxis.RightY; a++) if (MathF.Abs(pad.Axes[a]) > 0.5f) return true;
        return false;
    }

    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, rl) in KeyTable) if (k == key) return rl;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) list.Add((k, KeyboardKey.Kp0 + (k - Key.Keypad0)));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
        ]);
        return list.ToArray();
    }
}
