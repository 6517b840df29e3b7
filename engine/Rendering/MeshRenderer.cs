namespace Handhold.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with a material, tinted by <see cref="Color"/>.</summary>
public sealed class MeshRenderer : Component, IOnEnable, IOnDisable
{
    public Mesh? Mesh = Rendering.Mesh.Cube;
    public Material? Material;
    public Color Color = Color.White;
    public bool CastShadows = true;

    /// <summary>Render layer, 0..31: a light's per-layer shadow distances apply by it.</summary>
    public int Layer;

    /// <summary>Optional surface look drawn in the shader ("rock", "wood", ...); empty for a plain colour.</summary>
    public string Look = "";

    [NonSerializedState] private Material? instance;

    /// <summary>
    /// This renderer's own copy of its material, made on first use (and drawn from then on), so changing it
    /// leaves the shared material and other renderers alone.
    /// </summary>
    public Material MaterialInstance
    {
        get
        {
            if (instance is not null && ReferenceEquals(Material, instance)) return instance;
            instance = Material?.Copy((Material.Name) + " (Instance)") ?? new Material("Default (Instance)");
            Material = instance;
            return instance;
        }
    }

    public void OnEnable() => RenderRegistry.Of(this).Add(this);

    public void OnDisable() => RenderRegistry.Of(this).Remove(this);
}
