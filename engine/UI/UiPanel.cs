namespace Handhold.Engine.UI;

/// <summary>
/// A flat image: a filled rectangle with an optional border, the backdrop of a menu page. With
/// <see cref="onBack"/> bindings it is also a page that "back" (Escape, pad B) leaves while the current
/// selection is inside it.
/// </summary>
public sealed class UiPanel : UiElement
{
    public Color Color = new(0f, 0f, 0f, 0f);
    public Color BorderColor = new(0f, 0f, 0f, 0f);

    /// <summary>Border width in layout units.</summary>
    public float BorderWidth;

    public List<UiBinding> onBack = new();
}
