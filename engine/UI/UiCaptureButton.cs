namespace Handhold.Engine.UI;

/// <summary>
/// A control that, once confirmed, waits for the next key (or, with <see cref="PadButtons"/>, the next pad
/// button, a named button starting with <see cref="PadButtonPrefix"/>) and reports it; Escape or
/// <see cref="TimeoutSeconds"/> of unscaled time without one gives up. While it waits, it takes all input,
/// so the key it learns does nothing else. What the key means, and whether it may have it, is for the owner
/// of <see cref="Captured"/> to say (it may set <see cref="Message"/>).
/// </summary>
public sealed class UiCaptureButton : UiSelectable
{
    public const string PadButtonPrefix = "Pad";

    public bool PadButtons;
    public float TimeoutSeconds = 5f;

    /// <summary>What the control is bound to now, shown at its right.</summary>
    public string ValueText = "";

    /// <summary>A note under the caption (a conflict), cleared by the next capture.</summary>
    public string Message = "";

    public bool Listening { get; private set; }

    /// <summary>A key (with an empty button) or a pad button's name (with <see cref="Key.None"/>).</summary>
    public event Action<Key, string>? Captured;

    private bool armed;
    private double giveUpAt;

    public override bool CapturesInput => Listening;

    public override void Submit()
    {
        if (!CanSelect || Listening) return;
        Listening = true;
        armed = false;
        Message = "";
        giveUpAt = Runtime.Time.UnscaledNowPrecise + TimeoutSeconds;
    }

    public void StopListening() => Listening = false;

    public override void CaptureFrame(InputState input)
    {
        // The key that opened the capture is still down: wait until the hands are off everything.
        if (!armed)
        {
            armed = !AnythingHeld(input.Current);
            if (Runtime.Time.UnscaledNowPrecise >= giveUpAt) Listening = false;
            return;
        }
        if (input.GetKeyDown(Key.Escape) || Runtime.Time.UnscaledNowPrecise >= giveUpAt)
        {
            Listening = false;
            return;
        }
        if (!PadButtons)
        {
            for (var k = 1; k < (int)Key.Count; k++)
            {
                if (!input.GetKeyDown((Key)k)) continue;
                Listening = false;
                Captured?.Invoke((Key)k, "");
                return;
            }
            return;
        }
        foreach (var b in input.Current.Buttons)
        {
            if (!b.StartsWith(PadButtonPrefix, StringComparison.Ordinal) || !input.GetButtonDown(b)) continue;
            Listening = false;
            Captured?.Invoke(Key.None, b[PadButtonPrefix.Length..]);
            return;
        }
    }

    private static bool AnythingHeld(InputFrame f)
    {
        for (var k = 1; k < f.Keys.Length; k++) if (f.Keys[k]) return true;
        foreach (var b in f.Buttons) if (b.StartsWith(PadButtonPrefix, StringComparison.Ordinal)) return true;
        return false;
    }

    public override void OnDisable()
    {
        Listening = false;
        base.OnDisable();
    }
}
