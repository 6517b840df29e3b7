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

    /// <summary>
    /// Per render layer (32 entries, or empty): beyond this distance from the camera, objects of the layer cast
    /// no shadow of this light; 0 leaves the layer at the light's own reach.
    /// </summary>
    public float[] LayerShadowCullDistances = [];

    public const int LayerCount = 32;

    /// <summary>The shadow distance of a layer, or 0 for the light's own reach.</summary>
    public float ShadowCullDistance(int layer) =>
        layer >= 0 && layer < LayerShadowCullDistances.Length ? LayerShadowCullDistances[layer] : 0f;

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    public void OnEnable() => RenderRegistry.Of(this).Add(this);

    public void OnDisable() => RenderRegistry.Of(this).Remove(this);
}
