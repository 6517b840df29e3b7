using Handhold.Engine.Content;
namespace Handhold.Engine.Rendering;

public enum LightKind
{
    Directional,
    Point,
}

/// <summary>
/// A light. A directional light shines along its transform's forward (+z unrotated); a point light
/// lights a sphere of <see cref="Range"/> around its object.
/// </summary>
public sealed class Light : Component, IOnEnable, IOnDisable
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    [ValueRange(0, 1e3)]
    public float Intensity = 1f;
    [ValueRange(0, 1e5)]
    public float Range = 10f;
    /// <summary>A directional light (the sun) casts shadows of solids and meshes when set.</summary>
    public bool Shadows = true;

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    public void OnEnable() => RenderRegistry.Of(this).Add(this);

    public void OnDisable() => RenderRegistry.Of(this).Remove(this);
}
