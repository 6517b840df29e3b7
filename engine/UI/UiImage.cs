namespace Handhold.Engine.UI;

/// <summary>A flat coloured rectangle drawn over the scene (screen fades use a full-screen one).</summary>
public sealed class UiImage : Component, IOnEnable, IOnDisable
{
    public Color Color = Color.White;

    /// <summary>Covers the whole screen, whatever <see cref="Rect"/> says.</summary>
    public bool FullScreen;

    public UiRect Rect = UiRect.Full;

    /// <summary>Higher draws on top.</summary>
    public int SortOrder;

    public void OnEnable() => Rendering.RenderRegistry.Of(this).Add(this);

    public void OnDisable() => Rendering.RenderRegistry.Of(this).Remove(this);
}
