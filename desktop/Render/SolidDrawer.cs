using System.Runtime.CompilerServices;
using Handhold.Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Handhold.Desktop.Render;

/// <summary>
/// Draws the solids. Those that stay put are baked in world space into a few large meshes (one draw call
/// each, rebuilt only when a solid comes, goes, moves or changes); those on bodies or moving are drawn one
/// by one from a mesh of their own, at their interpolated pose.
/// </summary>
internal sealed class SolidDrawer : IDisposable
{
    // Frames a solid must stay unchanged before it joins the baked batch again.
    private const int SettleFrames = 20;

    private sealed class Entry
    {
        public long Signature = long.MinValue;
        public int StableFrames;
        public bool InBatch;
        public bool Seen;
        public RlMesh Own;
        public bool HasOwn;
        public long OwnSignature;
        // A sphere about the own mesh, in its own coordinates.
        public Vector3 OwnCentre;
        public float OwnRadius;
    }

    private readonly Dictionary<Solid, Entry> entries = new(ReferenceEqualityComparer.Instance);
    // The baked solids by look and by square of the world (so only the squares in view are drawn: a tall
    // world's vertices would otherwise all go through the rasteriser's setup every frame), each with a
    // sphere around it.
    private readonly record struct Chunk(int Look, RlMesh Mesh, Vector3 Centre, float Radius);
    private readonly List<Chunk> batch = new();
    // The same solids again by square alone, for depth-only drawing: the depth pre-pass and the shadow map
    // then cost one draw call a square instead of one per look.
    private readonly List<Chunk> depthBatch = new();
    private const float ChunkSize = 24f;
    private const int DepthOnly = -1;
    private readonly Dictionary<(int look, int x, int y), MeshBuilder> chunkBuilders = new();
    private readonly List<Vector2> outline = new();
    private readonly MeshBuilder builder = new();
    private readonly List<Solid> dynamicSolids = new();
    private readonly List<Solid> removed = new();
    private readonly List<Solid> ordered = new();
    private int seenRegistryVersion = -1;
    private bool dirty = true;

    public int BatchedCount { get; private set; }
    public int DynamicCount => dynamicSolids.Count;
    public int BatchRebuilds { get; private set; }

    private Raylib_cs.Material depthMaterial;
    private Shader depthShader;

    /// <summary>A plain material for depth-only drawing.</summary>
    public Raylib_cs.Material DepthMaterial => depthMaterial;
    private bool haveDepthMaterial;

    /// <summary>Sorts this frame's solids into baked and single ones and makes the meshes they need.</summary>
    public void Prepare(RenderRegistry registry)
    {
        if (!haveDepthMaterial)
        {
            depthMaterial = Raylib.LoadMaterialDefault();
            depthShader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.DepthFragment);
            if (Raylib.IsShaderValid(depthShader) && depthShader.Id != Rlgl.GetShaderIdDefault()) depthMaterial.Shader = depthShader;
            else Log.Warning("Renderer: the depth shader did not compile; using the plain one.");
            haveDepthMaterial = true;
        }
        var solids = registry.Solids;
        if (registry.SolidsVersion != seenRegistryVersion)
        {
            seenRegistryVersion = registry.SolidsVersion;
            foreach (var e in entries.Values) e.Seen = false;
            foreach (var s in solids) if (entries.TryGetValue(s, out var e)) e.Seen = true;
            removed.Clear();
            foreach (var (s, e) in entries)
            {
                if (e.Seen) continue;
                removed.Add(s);
                if (e.InBatch) dirty = true;
            }
            foreach (var s in removed)
            {
                if (entries[s].HasOwn) Raylib.UnloadMesh(entries[s].Own);
                entries.Remove(s);
            }
        }

        dynamicSolids.Clear();
        for (var i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            if (!entries.TryGetValue(s, out var e))
            {
                // A new solid is taken to stand still until it shows otherwise.
                e = new Entry { Signature = Signature(s), StableFrames = SettleFrames };
                entries[s] = e;
                dirty = true;
            }
            var sig = Signature(s);
            if (sig != e.Signature)
            {
                e.Signature = sig;
                e.StableFrames = 0;
                if (e.InBatch) dirty = true;
            }
            else if (e.StableFrames < SettleFrames) e.StableFrames++;
            var moving = e.StableFrames < SettleFrames || SolidShape.UnderBody(s.Transform);
            if (moving)
            {
                if (e.InBatch) dirty = true;
                dynamicSolids.Add(s);
            }
            else if (!e.InBatch) dirty = true;
        }

        if (dirty) RebuildBatch(solids);

        foreach (var s in dynamicSolids)
        {
            var e = entries[s];
            var ownSig = ShapeSignature(s);
            if (e.HasOwn && e.OwnSignature == ownSig) continue;
            if (e.HasOwn) Raylib.UnloadMesh(e.Own);
            e.HasOwn = false;
            builder.Clear();
            if (!s.GetOutline(outline)) continue;
            // The scale is baked into the mesh (so a mirroring scale keeps the faces the right way out);
            // it is drawn with the scale taken back out of its pose.
            var scale = s.Transform.LossyScale;
            var toPattern = GrainTurn(s, outline) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(s.Transform.Position);
            if (!SolidGeometry.Append(builder, outline, s.Depth, Matrix4x4.CreateScale(scale), toPattern, ToRl(s.Tint), s.LookId, Seed(s))) continue;
            (e.OwnCentre, e.OwnRadius) = Bound(builder.Positions);
            e.Own = builder.Upload();
            e.HasOwn = true;
            e.OwnSignature = ownSig;
        }
    }

    /// <summary>The baked solids' depth, for the sun's shadow map (matrices already set); they change only when <see cref="BatchRebuilds"/> does.</summary>
    public void DrawStillDepth(Func<Vector3, float, bool> covered)
    {
        foreach (var c in depthBatch) if (covered(c.Centre, c.Radius)) Raylib.DrawMesh(c.Mesh, depthMaterial, Matrix4x4.Identity);
    }

    /// <summary>The depth of the solids drawn one by one (those that move) into the sun's shadow map, each marked where it reaches.</summary>
    public void DrawMovingDepth(ShadowMap map)
    {
        foreach (var s in dynamicSolids)
        {
            if (entries[s] is not { HasOwn: true } e) continue;
            var world = OwnMatrix(s);
            Raylib.DrawMesh(e.Own, depthMaterial, Matrix4x4.Transpose(world));
            map.MarkMoving(Vector3.Transform(e.OwnCentre, world), e.OwnRadius * SceneRenderer.LargestScale(world));
        }
    }

    // A sphere about the points (centre and radius).
    private static (Vector3 centre, float radius) Bound(List<Vector3> points)
    {
        if (points.Count == 0) return (Vector3.Zero, 0f);
        var lo = points[0];
        var hi = lo;
        foreach (var p in points) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return ((lo + hi) * 0.5f, Vector3.Distance(lo, hi) * 0.5f);
    }


    /// <summary>The lit solids (camera matrices set); baked squares only where <paramref name="inView"/> says so.</summary>
    public void Draw(LitPrograms programs, Func<Vector3, float, bool> inView)
    {
        // Depth first with colour writes off, so the costly lit shading runs once per visible pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        foreach (var c in depthBatch) if (inView(c.Centre, c.Radius)) Raylib.DrawMesh(c.Mesh, depthMaterial, Matrix4x4.Identity);
        Rlgl.ColorMask(true, true, true, true);
        foreach (var c in batch) if (inView(c.Centre, c.Radius)) programs.Draw(c.Look, c.Mesh, Matrix4x4.Identity, Vector4.One, Vector3.Zero);

        foreach (var s in dynamicSolids)
        {
            var e = entries[s];
            if (!e.HasOwn) continue;
            programs.Draw(s.LookId, e.Own, Matrix4x4.Transpose(OwnMatrix(s)), Vector4.One, Vector3.Zero);
        }
    }

    private void RebuildBatch(List<Solid> solids)
    {
        dirty = false;
        BatchRebuilds++;
        UnloadBatch();
        foreach (var b in chunkBuilders.Values) b.Clear();
        BatchedCount = 0;
        foreach (var e in entries.Values) e.InBatch = false;
        // Nearest faces first, so the depth test throws away the hidden parts of what lies behind
        // before they are shaded.
        ordered.Clear();
        ordered.AddRange(solids);
        ordered.Sort(static (a, b) => (a.Transform.Position.Z - a.Depth * 0.5f).CompareTo(b.Transform.Position.Z - b.Depth * 0.5f));
        foreach (var s in ordered)
        {
            var e = entries[s];
            if (e.StableFrames < SettleFrames || SolidShape.UnderBody(s.Transform)) continue;
            if (!s.GetOutline(outline)) { e.InBatch = true; continue; }
            var look = s.LookId;
            var at = s.Transform.Position;
            var (cx, cy) = ((int)MathF.Floor(at.X / ChunkSize), (int)MathF.Floor(at.Y / ChunkSize));
            var b = Builder((look, cx, cy), outline.Count);
            var world = SolidShape.DrawMatrix(s.Transform);
            var toPattern = GrainTurn(s, outline) * world;
            if (SolidGeometry.Append(b, outline, s.Depth, world, toPattern, ToRl(s.Tint), look, Seed(s)))
            {
                BatchedCount++;
                // Nearest first here too, so the pre-pass fills the near depth before the far faces.
                SolidGeometry.Append(Builder((DepthOnly, cx, cy), outline.Count), outline, s.Depth, world, toPattern, ToRl(s.Tint), look, Seed(s));
            }
            e.InBatch = true;
            if (e.HasOwn) { Raylib.UnloadMesh(e.Own); e.HasOwn = false; }
        }
        foreach (var (key, b) in chunkBuilders) Flush(key.look, b);
        // By look, as the shaders go.
        batch.Sort(static (a, b) => a.Look.CompareTo(b.Look));
    }

    // The builder of a look's square with room for an outline of that many points (a full one is baked first).
    private MeshBuilder Builder((int look, int x, int y) key, int points)
    {
        if (!chunkBuilders.TryGetValue(key, out var b)) chunkBuilders[key] = b = new MeshBuilder();
        if (b.VertexCount + points * 6 > 65000) Flush(key.look, b);
        return b;
    }

    private void Flush(int look, MeshBuilder b)
    {
        if (b.VertexCount == 0) return;
        var (centre, radius) = Bound(b.Positions);
        var chunk = new Chunk(look, b.Upload(), centre, radius);
        (look == DepthOnly ? depthBatch : batch).Add(chunk);
        b.Clear();
    }

    private void UnloadBatch()
    {
        foreach (var c in batch) Raylib.UnloadMesh(c.Mesh);
        batch.Clear();
        foreach (var c in depthBatch) Raylib.UnloadMesh(c.Mesh);
        depthBatch.Clear();
    }

    private static Matrix4x4 OwnMatrix(Solid s)
    {
        var scale = s.Transform.LossyScale;
        static float Inv(float v) => MathF.Abs(v) < 1e-6f ? 1f : 1f / v;
        return Matrix4x4.CreateScale(Inv(scale.X), Inv(scale.Y), Inv(scale.Z)) * SolidShape.DrawMatrix(s.Transform);
    }

    // Wood grain and boards run along a piece's length: tall pieces get their pattern turned a quarter.
    private static Matrix4x4 GrainTurn(Solid s, List<Vector2> outline)
    {
        if (s.Look is not ("wood" or "plank" or "planks")) return Matrix4x4.Identity;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in outline)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var scale = s.Transform.LossyScale;
        return (maxY - minY) * MathF.Abs(scale.Y) > (maxX - minX) * MathF.Abs(scale.X) * 1.2f
            ? Matrix4x4.CreateRotationZ(MathF.PI / 2f)
            : Matrix4x4.Identity;
    }

    private static float Seed(Solid s) => (RuntimeHelpers.GetHashCode(s) & 1023) / 1023f;

    // Anything that changes where or how the solid is drawn.
    private static long Signature(Solid s) =>
        HashCode.Combine(s.Transform.Version, ShapeSignature(s), s.Transform.GameObject.ActiveInHierarchy);

    private static long ShapeSignature(Solid s) =>
        HashCode.Combine(s.LookId, s.Tint, s.Depth, s.Size, s.Transform.LossyScale, s.CircleSegments, OutlineHash(s));

    private static readonly List<Vector2> hashOutline = new();

    private static int OutlineHash(Solid s)
    {
        s.GetOutline(hashOutline);
        var h = hashOutline.Count;
        foreach (var p in hashOutline) h = HashCode.Combine(h, p);
        return h;
    }

    public static Color ToRl(Handhold.Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        if (depthShader.Id != 0 && depthShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(depthShader);
        depthShader = default;
        UnloadBatch();
        foreach (var e in entries.Values) if (e.HasOwn) Raylib.UnloadMesh(e.Own);
        entries.Clear();
    }
}
