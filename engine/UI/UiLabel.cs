namespace Handhold.Engine.UI;

/// <summary>A line (or lines) of text laid out in its rectangle.</summary>
public sealed class UiLabel : UiElement
{
    public string Text = "";

    /// <summary>Letter height in layout units.</summary>
    public float FontSize = 28f;

    public Color Color = Color.White;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Shadow = true;
}
