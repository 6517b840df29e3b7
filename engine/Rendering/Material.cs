namespace Handhold.Engine.Rendering;

/// <summary>
/// A named shader with named colour and float properties. Shared by everything that uses it: a change is
/// seen by every user at once. <see cref="MeshRenderer.MaterialInstance"/> gives a renderer its own copy.
/// </summary>
[SharedAsset]
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Vector2 textureOffset;

    public Material(string name = "Material", string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }

    /// <summary>Name of the shader the renderer draws this with ("Lit", "Unlit", "Sky", "Grading", ...).</summary>
    public string Shader { get; set; }

    /// <summary>Bumped on every property change, so renderers can tell a material was written.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>The colour properties without boxing an enumerator (for renderers reading them every frame).</summary>
    public Dictionary<string, Color>.Enumerator GetColorEnumerator() => colors.GetEnumerator();

    public Dictionary<string, float>.Enumerator GetFloatEnumerator() => floats.GetEnumerator();

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor("_Color", Color.White);
        set => SetColor("_Color", value);
    }

    public Vector2 TextureOffset
    {
        get => textureOffset;
        set { textureOffset = value; Version++; }
    }

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    /// <summary>The colour property, or black with zero alpha when the material has none of that name.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : default;

    public Color GetColor(string name, Color fallback) => colors.TryGetValue(name, out var c) ? c : fallback;

    /// <summary>The float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public float GetFloat(string name, float fallback) => floats.TryGetValue(name, out var f) ? f : fallback;

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);

    /// <summary>An independent copy with the same shader and property values.</summary>
    public Material Copy(string? name = null)
    {
        var m = new Material(name ?? Name, Shader) { textureOffset = textureOffset };
        foreach (var (k, v) in colors) m.colors[k] = v;
        foreach (var (k, v) in floats) m.floats[k] = v;
        return m;
    }

    public override string ToString() => $"Material '{Name}' ({Shader})";
}
