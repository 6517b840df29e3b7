using Handhold.Engine.Content;
namespace Handhold.Engine.Rendering;

/// <summary>Text drawn in the scene at its object, facing the camera.</summary>
public sealed class WorldLabel : Component, IOnEnable, IOnDisable
{
    public string Text = "";

    /// <summary>Height of a line of text in world units.</summary>
    [ValueRange(0, 1e3)]
    public float Size = 0.5f;

    public Color Color = Color.White;

    public void OnEnable() => RenderRegistry.Of(this).Add(this);

    public void OnDisable() => RenderRegistry.Of(this).Remove(this);
}
