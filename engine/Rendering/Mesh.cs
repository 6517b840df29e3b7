namespace Handhold.Engine.Rendering;

/// <summary>
/// Triangle geometry for a <see cref="MeshRenderer"/>: either one of the built-in primitives
/// ("cube", "sphere", "capsule", "cylinder", "quad"; unit sized, centred) or vertices set at run time.
/// Call <see cref="MarkChanged"/> after editing the arrays so the renderer uploads them again.
/// </summary>
[SharedAsset]
public sealed class Mesh
{
    public static readonly Mesh Cube = new("cube", true);
    public static readonly Mesh Sphere = new("sphere", true);
    public static readonly Mesh Capsule = new("capsule", true);
    public static readonly Mesh Cylinder = new("cylinder", true);
    public static readonly Mesh Quad = new("quad", true);

    private static readonly Mesh[] primitives = [Cube, Sphere, Capsule, Cylinder, Quad];

    private Mesh(string name, bool primitive)
    {
        Name = name;
        IsPrimitive = primitive;
    }

    public Mesh(string name = "Mesh") : this(name, false) { }

    public string Name { get; set; }

    /// <summary>True for the shared built-in shapes, whose geometry the renderer supplies.</summary>
    public bool IsPrimitive { get; }

    public Vector3[] Vertices { get; set; } = [];

    /// <summary>One per vertex, or empty to have the renderer compute them from the triangles.</summary>
    public Vector3[] Normals { get; set; } = [];

    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors { get; set; } = [];

    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public Vector2[] Uv { get; set; } = [];

    /// <summary>The box the mesh takes up, in its own coordinates (set by <see cref="RecalculateBounds"/> or by hand).</summary>
    public MeshBounds Bounds { get; set; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; set; } = [];

    /// <summary>Bumped by <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The built-in primitive of the name (case-insensitive), or null.</summary>
    public static Mesh? Primitive(string name)
    {
        foreach (var p in primitives)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>Lets code write <c>renderer.Mesh = "sphere"</c>; an unknown name gives the cube.</summary>
    public static implicit operator Mesh(string primitiveName) => Primitive(primitiveName) ?? Cube;

    /// <summary>
    /// Sets <see cref="Normals"/> from the triangles, writing into the array the mesh already has when its
    /// length fits (so a mesh reshaped every step allocates nothing).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(n);
        AccumulateNormals(Vertices, Triangles, n);
        Normals = n;
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices (empty at the origin for none).</summary>
    public void RecalculateBounds()
    {
        var v = Vertices;
        if (v.Length == 0) { Bounds = default; return; }
        Vector3 min = v[0], max = v[0];
        for (var i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        Bounds = new MeshBounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Normals averaged from the triangles (for meshes built without them).</summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var n = new Vector3[vertices.Length];
        AccumulateNormals(vertices, triangles, n);
        return n;
    }

    private static void AccumulateNormals(Vector3[] vertices, int[] triangles, Vector3[] n)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitZ * -1f;
    }

    public override string ToString() => $"Mesh '{Name}'";
}

/// <summary>An axis-aligned box by its centre and full size.</summary>
public readonly record struct MeshBounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
}
