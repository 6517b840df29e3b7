namespace Handhold.Engine.UI;

/// <summary>A push button: confirm or a click calls its bindings.</summary>
public sealed class UiButton : UiSelectable
{
    public List<UiBinding> onClick = new();

    /// <summary>Raised after the bindings, for code that owns the button.</summary>
    public event Action? Clicked;

    public override void Submit()
    {
        if (!CanSelect) return;
        UiBinding.InvokeAll(onClick, null);
        Clicked?.Invoke();
    }
}
