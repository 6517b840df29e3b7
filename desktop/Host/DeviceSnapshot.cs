namespace Handhold.Desktop.Host;

/// <summary>Buttons of a game pad, by position (south = the bottom face button).</summary>
public enum PadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTriggerClick, RightTriggerClick,
    Back, Guide, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

/// <summary>Axes of a game pad as the driver reports them: sticks −1..1 with y down, triggers −1 (out) .. 1 (in).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>One connected game pad this frame.</summary>
public sealed class PadState
{
    private readonly bool[] triggerSeen = new bool[2];

    public PadState(int slot, string name) { Slot = slot; Name = name; }

    public int Slot { get; }
    public string Name { get; }
    public float[] Axes { get; } = new float[(int)PadAxis.Count];
    public bool[] Buttons { get; } = new bool[(int)PadButton.Count];

    /// <summary>
    /// A trigger pulled in, 0..1. Some drivers report an untouched trigger as 0 (half way) until it first
    /// moves; until then it counts as released, so a pad plugged in mid-climb does not grab by itself.
    /// </summary>
    public float Trigger(bool left)
    {
        var i = left ? 0 : 1;
        var raw = Axes[left ? (int)PadAxis.LeftTrigger : (int)PadAxis.RightTrigger];
        if (raw != 0f) triggerSeen[i] = true;
        if (!triggerSeen[i]) return 0f;
        return Mathx.Clamp01((raw + 1f) * 0.5f);
    }
}

/// <summary>The devices as read once per frame, before the input map turns them into the game's names.</summary>
public sealed class DeviceSnapshot
{
    public Vector2 MouseDelta;
    public Vector2 MousePosition;

    /// <summary>Wheel notches turned this frame (away from the player is positive).</summary>
    public float MouseWheel;
    public int MouseButtons;
    public readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>Connected pads (all of them count: the largest deflection wins).</summary>
    public readonly List<PadState> Pads = new();
}
