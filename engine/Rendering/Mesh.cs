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

    /// <summary>Normals averaged from the triangles (for meshes built without them).</summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var n = new Vector3[vertices.Length];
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
        return n;
    }

    public override string ToString() => $"Mesh '{Name}'";
}
