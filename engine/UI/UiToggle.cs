namespace Handhold.Engine.UI;

/// <summary>An on/off switch: confirm or a click flips it and calls its bindings with the new state.</summary>
public sealed class UiToggle : UiSelectable
{
    public bool IsOn;
    public List<UiBinding> onValueChanged = new();

    public event Action<bool>? ValueChanged;

    public override void Submit()
    {
        if (!CanSelect) return;
        SetIsOn(!IsOn);
    }

    /// <summary>Sets the state; bindings hear of a change.</summary>
    public void SetIsOn(bool on)
    {
        if (IsOn == on) return;
        IsOn = on;
        UiBinding.InvokeAll(onValueChanged, on);
        ValueChanged?.Invoke(on);
    }

    /// <summary>Shows a state without calling anything (filling a menu from the settings).</summary>
    public void SetIsOnWithoutNotify(bool on) => IsOn = on;
}
