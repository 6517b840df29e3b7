/*
 * Keeps a GPU copy of each skinned mesh and draws it in two passes, lit and depth, with bone
 * matrices moving the vertices in the shader. BeginFrame comes first, because it creates the
 * programs on its first call; until then both passes return at once. Each pass runs Prepare per
 * figure, which uploads a new or changed mesh, updates the skin and fills a bone array shared by
 * all figures, so a figure must be drawn before the next is prepared. The depth pass also tells
 * the shadow map where each figure reaches. GPU copies are released when unused for a while, when
 * their mesh changes, or on Dispose.
 */
using Handhold.Engine.Rendering;
using Raylib_cs;
using EngineColor = Handhold.Engine.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Handhold.Desktop.Render;

/// <summary>
/// Draws the skinned mesh renderers: each sub-mesh with its material's look through the skinned lit
/// programs, and into the sun's shadow map through a skinned depth program. The bones go to the GPU as
/// matrices once per draw; the vertices are uploaded once per mesh version.
/// </summary>
internal sealed class SkinnedDrawer : IDisposable
{
    private LitPrograms? programs;
    private Shader depthShader;
    private RlMaterial depthMaterial;
    private int depthBonesLoc = -1;
    private bool ready, failed;
    /// <summary>
    /// Keyed by reference, so two meshes with equal contents still get a slot each.
    /// </summary>
    private readonly Dictionary<SkinnedMesh, Slot> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Uniform locations by shader id, so that the lookup by name happens once per program; -1
    /// means the shader has no such uniform.
    /// </summary>
    private readonly Dictionary<uint, (int bones, int hands)> locations = new();
    /// <summary>
    /// Scratch for one figure at a time: Prepare overwrites it and SetBones sends it.
    /// </summary>
    private readonly Matrix4x4[] bones = new Matrix4x4[SkinnedShaders.MaxBones];

    private sealed class Slot
    {
        /// <summary>
        /// A starting value that differs from the mesh's version, which makes Prepare upload on
        /// first sight.
        /// </summary>
        public int Version = int.MinValue;
        public RlMesh[] Parts = [];
        /// <summary>
        /// Value of the frame counter when Prepare last took this mesh, in either pass.
        /// </summary>
        public int LastDrawn;
        // Per bone, a sphere (rest pose) about the vertices it moves (radius below 0: none); null when a
        // weight lies outside 0..1, so a vertex need not stay between its two bones.
        public (Vector3 centre, float radius)[]? BoneBounds;
    }

    // A respawned climber brings a new mesh: the old one's GPU copy goes once it has not been drawn for a while.
    private const int ForgetAfterFrames = 300;
    /// <summary>
    /// Advanced by Draw alone, so ages are counted in lit passes.
    /// </summary>
    private int frame;
    private readonly List<SkinnedMesh> forgotten = new();

    /// <summary>How many figures the last frame drew.</summary>
    public int DrawnCount { get; private set; }

    private void Init(Texture2D noise)
    {
        // Set before anything can fail, so a shader that does not compile is tried and logged
        // once, not every frame.
        ready = true;
        programs = new LitPrograms(noise, SkinnedShaders.LitVertex, "#define HAND_SHADE\n");
        // Shares the lit pass's vertex shader, so the shadow bends with the same bones as the
        // figure.
        depthShader = Raylib.LoadShaderFromMemory(SkinnedShaders.LitVertex, Shaders.DepthFragment);
        // Raylib may hand back its default shader when compiling fails, and that one counts as
        // valid, hence the check on the id as well.
        if (!Raylib.IsShaderValid(depthShader) || depthShader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("Renderer: the skinned depth shader did not compile; figures are not drawn.");
            failed = true;
            return;
        }
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        depthBonesLoc = Raylib.GetShaderLocation(depthShader, "uBones");
    }

    /// <summary>Takes the frame's lighting from the plain lit programs.</summary>
    public void BeginFrame(LitPrograms lit, Texture2D noise)
    {
        if (!ready) Init(noise);
        if (!failed) programs?.BeginFrame(lit);
    }

    /// <summary>The lit pass (camera matrices already set).</summary>
    public void Draw(RenderRegistry registry)
    {
        DrawnCount = 0;
        frame++;
        // Looking every 60 frames with a limit of 300, a copy goes 301 to 360 frames after its
        // last use: one last drawn at frame 0 survives the check at 300 and goes at 360.
        if (frame % 60 == 0) ForgetUnused();
        if (programs is null || failed) return;
        var list = registry.SkinnedRenderers;
        // The figure is closed and wound outwards: its far side is culled before the rasteriser sets it up
        // (on a software rasteriser every triangle set up costs, seen or not).
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!Prepare(r, out var slot)) continue;
            for (var part = 0; part < slot.Parts.Length; part++)
            {
                var mat = part < r.Materials.Count ? r.Materials[part] : null;
                var look = SolidLooks.Id(part < r.Looks.Count ? r.Looks[part] : "plain");
                var p = programs.Get(look);
                if (p is null) return;
                var (bonesLoc, handsLoc) = Locations(p.Shader);
                SetBones(bonesLoc, r.Bones.Length);
                if (handsLoc >= 0)
                    Raylib.SetShaderValue(p.Shader, handsLoc, new Vector2(mat?.GetFloat("_HandDistance_R", 1f) ?? 1f, mat?.GetFloat("_HandDistance_L", 1f) ?? 1f),
                        ShaderUniformDataType.Vec2);
                var tint = mat?.Color ?? EngineColor.White;
                // The identity is the model matrix because the skin matrices already carry the
                // vertices into the world.
                programs.Draw(look, slot.Parts[part], Matrix4x4.Identity, new Vector4(tint.R, tint.G, tint.B, tint.A), Vector3.Zero);
            }
            DrawnCount++;
        }
    }

    /// <summary>Into the shadow map (its matrices already set), each figure marked where it reaches.</summary>
    public void DrawDepth(RenderRegistry registry, ShadowMap map)
    {
        if (programs is null || failed) return;
        var list = registry.SkinnedRenderers;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.CastShadows || !Prepare(r, out var slot)) continue;
            // Uniforms go to the bound program, and DrawMesh unbinds it when done, so it is bound
            // again for each figure before its bones are sent.
            Rlgl.EnableShader(depthShader.Id);
            SetBones(depthBonesLoc, r.Bones.Length);
            for (var part = 0; part < slot.Parts.Length; part++) Raylib.DrawMesh(slot.Parts[part], depthMaterial, Matrix4x4.Identity);
            Mark(map, slot, r.SkinMatrices);
        }
    }

    // Each vertex lies between where its two bones take it, so within the bones' spheres as they are moved.
    private static void Mark(ShadowMap map, Slot slot, ReadOnlySpan<Matrix4x4> skin)
    {
        if (slot.BoneBounds is not { } bounds) { map.MarkMovingUnbounded(); return; }
        for (var b = 0; b < bounds.Length; b++)
        {
            var (centre, radius) = bounds[b];
            if (radius < 0f) continue;
            // A bone that moves vertices but has no matrix leaves the reach unknown. Spheres
            // already marked do no harm, since the unbounded mark makes the next frame restore the
            // whole layer.
            if (b >= skin.Length) { map.MarkMovingUnbounded(); return; }
            map.MarkMoving(Vector3.Transform(centre, skin[b]), radius * SceneRenderer.LargestScale(skin[b]));
        }
    }

    /// <summary>
    /// Boxes the rest positions each bone moves, then takes the sphere through the box's corners:
    /// corners (0,0,0) and (2,0,0) give centre (1,0,0) and radius 1. Vertices past the end of the
    /// skin data belong wholly to bone 0, as in Upload, and the two must agree or the bounds would
    /// miss them.
    /// </summary>
    private static (Vector3 centre, float radius)[]? BoneBounds(SkinnedMesh mesh)
    {
        var lo = new Vector3[SkinnedShaders.MaxBones];
        var hi = new Vector3[SkinnedShaders.MaxBones];
        var any = new bool[SkinnedShaders.MaxBones];
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            var (a, b, w) = i < mesh.Skin.Length ? mesh.Skin[i] : ((byte)0, (byte)0, 1f);
            // Written as a negated range so that a NaN weight fails it too.
            if (!(w >= 0f && w <= 1f) || a >= SkinnedShaders.MaxBones || b >= SkinnedShaders.MaxBones) return null;
            // The weight is the first bone's share: 1 grows only the first bone's box, 0 only the
            // second's, and 0.25 both.
            if (w > 0f) Grow(a, v[i]);
            if (w < 1f) Grow(b, v[i]);
        }
        var bounds = new (Vector3, float)[SkinnedShaders.MaxBones];
        for (var k = 0; k < bounds.Length; k++)
            bounds[k] = any[k] ? ((lo[k] + hi[k]) * 0.5f, Vector3.Distance(lo[k], hi[k]) * 0.5f) : (Vector3.Zero, -1f);
        return bounds;

        void Grow(int bone, Vector3 p)
        {
            if (!any[bone]) { lo[bone] = hi[bone] = p; any[bone] = true; }
            else { lo[bone] = Vector3.Min(lo[bone], p); hi[bone] = Vector3.Max(hi[bone], p); }
        }
    }

    /// <summary>
    /// Readies one figure for drawing. False means skip it: dead, without a mesh, with no bones or
    /// too many, or with no part that could be uploaded.
    /// </summary>
    private bool Prepare(SkinnedMeshRenderer r, out Slot slot)
    {
        slot = null!;
        var mesh = r.Mesh;
        if (!r.Alive() || mesh is null || r.Bones.Length == 0 || r.Bones.Length > SkinnedShaders.MaxBones) return false;
        if (!meshes.TryGetValue(mesh, out slot!))
        {
            slot = new Slot();
            meshes[mesh] = slot;
        }
        if (slot.Version != mesh.Version) Upload(mesh, slot);
        slot.LastDrawn = frame;
        if (slot.Parts.Length == 0) return false;
        r.UpdateSkin();
        var skin = r.SkinMatrices;
        // From the row-vector convention to the column-vector one raylib expects, as the shadow
        // map does with its view and projection.
        for (var b = 0; b < skin.Length && b < bones.Length; b++) bones[b] = Matrix4x4.Transpose(skin[b]);
        return true;
    }

    private void ForgetUnused()
    {
        // Gathered first and removed afterwards, so the dictionary is not changed while it is
        // being walked.
        forgotten.Clear();
        foreach (var (mesh, slot) in meshes)
            if (frame - slot.LastDrawn > ForgetAfterFrames) forgotten.Add(mesh);
        foreach (var mesh in forgotten)
        {
            foreach (var m in meshes[mesh].Parts) Raylib.UnloadMesh(m);
            meshes.Remove(mesh);
        }
        forgotten.Clear();
    }

    private unsafe void SetBones(int loc, int count)
    {
        if (loc < 0) return;
        fixed (Matrix4x4* m = bones) Rlgl.SetUniformMatrices(loc, m, Math.Min(count, bones.Length));
    }

    private (int bones, int hands) Locations(Shader s)
    {
        if (!locations.TryGetValue(s.Id, out var l))
        {
            l = (Raylib.GetShaderLocation(s, "uBones"), Raylib.GetShaderLocation(s, "uHandDistance"));
            locations[s.Id] = l;
        }
        return l;
    }

    private static unsafe void Upload(SkinnedMesh mesh, Slot slot)
    {
        // Recorded even when no part comes out usable, so such a mesh is not tried again until its
        // version changes.
        slot.Version = mesh.Version;
        slot.BoneBounds = BoneBounds(mesh);
        foreach (var m in slot.Parts) Raylib.UnloadMesh(m);
        var parts = new List<RlMesh>();
        var v = mesh.Vertices;
        // Old vertex number to new one within the current part, -1 where not yet used. Indices 7,
        // 3, 9, 7 become 0, 1, 2, 0, and used holds 7, 3, 9.
        var map = new int[v.Length];
        foreach (var tris in mesh.SubMeshes)
        {
            Array.Fill(map, -1);
            var used = new List<int>();
            foreach (var t in tris)
            {
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // rejects both ends.
                if ((uint)t >= (uint)v.Length) continue;
                if (map[t] < 0) { map[t] = used.Count; used.Add(t); }
            }
            // Indices are 16-bit, so a part cannot address more than 65536 vertices; the limit
            // stays a little below that.
            if (used.Count == 0 || used.Count > 65000)
            {
                if (used.Count > 65000) Log.Warning($"{mesh}: a part has {used.Count} vertices; at most 65000 can be drawn.");
                continue;
            }
            var gpu = new RlMesh(used.Count, tris.Length / 3);
            gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocTexCoords(); gpu.AllocTexCoords2(); gpu.AllocTangents(); gpu.AllocColors(); gpu.AllocIndices();
            var pos = gpu.VerticesAs<Vector3>();
            var nor = gpu.NormalsAs<Vector3>();
            var uv = gpu.TexCoordsAs<Vector2>();
            var uv2 = gpu.TexCoords2As<Vector2>();
            var tan = gpu.TangentsAs<Vector4>();
            var col = gpu.ColorsAs<Color>();
            var idx = gpu.IndicesAs<ushort>();
            for (var i = 0; i < used.Count; i++)
            {
                var src = used[i];
                pos[i] = v[src];
                nor[i] = src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY;
                var (a, b, w) = src < mesh.Skin.Length ? mesh.Skin[src] : ((byte)0, (byte)0, 1f);
                // Texture coordinates carry the two bone numbers here, and the tangent the rest
                // position with the first bone's weight in W. The vertex shader must read them in
                // this layout.
                uv[i] = new Vector2(a, b);
                tan[i] = new Vector4(v[src], w);
                uv2[i] = src < mesh.Extra.Length ? mesh.Extra[src] : Vector2.Zero;
                col[i] = src < mesh.Colors.Length ? SolidDrawer.ToRl(mesh.Colors[src]) : Color.White;
            }
            var n = tris.Length / 3 * 3;
            var k = 0;
            for (var i = 0; i < n; i++)
                if ((uint)tris[i] < (uint)v.Length) idx[k++] = (ushort)map[tris[i]];
            Raylib.UploadMesh(ref gpu, false);
            parts.Add(gpu);
        }
        slot.Parts = parts.ToArray();
    }

    public void Dispose()
    {
        foreach (var s in meshes.Values)
            foreach (var m in s.Parts) Raylib.UnloadMesh(m);
        meshes.Clear();
        programs?.Dispose();
        // The default shader belongs to raylib, which still needs it, so only a shader loaded here
        // is unloaded.
        if (depthShader.Id != 0 && depthShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(depthShader);
    }
}
