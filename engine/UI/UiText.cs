namespace Handhold.Engine.UI;

/// <summary>Text drawn over the scene in its rectangle.</summary>
public sealed class UiText : Component, IOnEnable, IOnDisable
{
    public string Text = "";

    /// <summary>Line height in pixels on a 720-pixel-high screen (scaled with the screen).</summary>
    public float Size = 32f;

    public Color Color = Color.White;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public UiRect Rect = UiRect.Full;

    /// <summary>Higher draws on top.</summary>
    public int SortOrder;

    /// <summary>A soft dark shadow under the letters, for reading over bright scenes.</summary>
    public bool Shadow = true;

    public void OnEnable() => Rendering.RenderRegistry.Of(this).Add(this);

    public void OnDisable() => Rendering.RenderRegistry.Of(this).Remove(this);
}
