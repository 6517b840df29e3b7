using Handhold.Engine.UI;

namespace Handhold.Game.GameFlow;

/// <summary>
/// Sits on a capture button of the settings menu and binds what it catches to one action, as a key or as a
/// pad button. A key or button already in use is refused and the reason shown on the button.
/// </summary>
public sealed class RebindControl : Component, IStart, IOnDestroy
{
    public ControlAction action;

    /// <summary>Binds pad buttons rather than keys.</summary>
    public bool pad;

    private UiCaptureButton? button;
    private PlayerControls? controls;

    public void Start()
    {
        button = GetComponent<UiCaptureButton>();
        controls = PlayerControls.Of(Runtime);
        if (button is null)
        {
            Log.Warning($"{this}: no capture button on '{Name}'.");
            return;
        }
        button.PadButtons = pad;
        button.Captured += OnCaptured;
        controls.Changed += Refresh;
        Refresh();
    }

    private void OnCaptured(Key key, string padButton)
    {
        if (controls is null || button is null) return;
        var ok = pad ? controls.TryBindPad(action, padButton, out var conflict) : controls.TryBindKey(action, key, out conflict);
        Refresh();
        button.Message = ok ? "" : conflict;
    }

    private void Refresh()
    {
        if (controls is null || button is null) return;
        button.Message = "";
        button.ValueText = pad ? PlayerControls.DescribePad(controls.PadOf(action)) : PlayerControls.Describe(controls.KeyOf(action));
    }

    public void OnDestroy()
    {
        if (controls is not null) controls.Changed -= Refresh;
    }
}
