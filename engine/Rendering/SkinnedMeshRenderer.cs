namespace Handhold.Engine.Rendering;

/// <summary>
/// Geometry bent by bones: vertices in the figure's rest pose, each tied to up to two bones by weight, and
/// one triangle list per material. Call <see cref="MarkChanged"/> after editing the arrays.
/// </summary>
[SharedAsset]
public sealed class SkinnedMesh
{
    public SkinnedMesh(string name = "SkinnedMesh") { Name = name; }

    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Color[] Colors { get; set; } = [];

    /// <summary>Per vertex a free value the shading may read (the figure marks its hands with it).</summary>
    public Vector2[] Extra { get; set; } = [];

    /// <summary>Per vertex the two bones (indices into the renderer's bones) and the first one's weight (the second takes the rest).</summary>
    public (byte a, byte b, float weightA)[] Skin { get; set; } = [];

    /// <summary>Three vertex indices per triangle, one list per material.</summary>
    public List<int[]> SubMeshes { get; } = new();

    /// <summary>Rest-pose inverse of each bone's world matrix, relative to the renderer's object.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public override string ToString() => $"SkinnedMesh '{Name}'";
}

/// <summary>
/// Draws a <see cref="SkinnedMesh"/> bent by its bones, one material per sub-mesh. Each frame, after the
/// pose is final, <see cref="UpdateSkin"/> turns the bones into the matrices the renderer skins with.
/// </summary>
public sealed class SkinnedMeshRenderer : Component, IOnEnable, IOnDisable
{
    public SkinnedMesh? Mesh;
    public Transform[] Bones = [];
    public List<Material> Materials = new();

    /// <summary>The surface look of each sub-mesh ("skin", "plain", ...), as a mesh renderer's look.</summary>
    public List<string> Looks = new();
    public bool CastShadows = true;

    [NonSerializedState] private Matrix4x4[] skin = [];
    [NonSerializedState] private int skinnedFrame = -1;

    /// <summary>The bone matrices of the last <see cref="UpdateSkin"/>: rest-pose vertex to world.</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices => skin;

    /// <summary>
    /// Computes each bone's skinning matrix (bind pose × bone's world matrix) for this frame; later calls in
    /// the same frame do nothing. Allocates only when the bone count changes.
    /// </summary>
    public void UpdateSkin()
    {
        var frame = GameObject.Runtime?.Time.FrameCount ?? -1;
        if (frame == skinnedFrame && frame >= 0 && skin.Length == Bones.Length) return;
        skinnedFrame = frame;
        ComputeSkin();
    }

    /// <summary>Computes the skinning matrices now.</summary>
    public void ComputeSkin()
    {
        var mesh = Mesh;
        if (skin.Length != Bones.Length) skin = new Matrix4x4[Bones.Length];
        if (mesh is null) return;
        var root = Transform.LocalToWorld;
        for (var i = 0; i < Bones.Length; i++)
        {
            var bind = i < mesh.BindPoses.Length ? mesh.BindPoses[i] : Matrix4x4.Identity;
            skin[i] = Bones[i] is { } b ? bind * b.LocalToWorld : root;
        }
    }

    /// <summary>Records the bones' present pose as the rest pose the vertices are in.</summary>
    public void BindToCurrentPose()
    {
        if (Mesh is null) return;
        var root = Transform.LocalToWorld;
        var binds = new Matrix4x4[Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            // Vertex (renderer-local) → world → bone-local.
            Matrix4x4.Invert(Bones[i].LocalToWorld, out var toBone);
            binds[i] = root * toBone;
        }
        Mesh.BindPoses = binds;
        Mesh.MarkChanged();
    }

    /// <summary>A vertex of the mesh where the present pose puts it (world space); for tests and tools.</summary>
    public Vector3 SkinnedVertex(int index)
    {
        var mesh = Mesh!;
        var (a, b, w) = mesh.Skin[index];
        var v = mesh.Vertices[index];
        return Vector3.Transform(v, skin[a]) * w + Vector3.Transform(v, skin[b]) * (1f - w);
    }

    public void OnEnable() => RenderRegistry.Of(this).Add(this);

    public void OnDisable() => RenderRegistry.Of(this).Remove(this);
}
