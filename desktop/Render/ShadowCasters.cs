using Handhold.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Handhold.Desktop.Render;

/// <summary>
/// The mesh renderers that cast the sun's shadow this frame, sorted into those that stand still (drawn into
/// the map's kept layer) and those that move (drawn every frame). One that has not changed where or how it
/// is drawn for a few frames counts as still; one that changes moves until it settles again. A new one is
/// taken to stand still until it shows otherwise.
/// </summary>
internal sealed class ShadowCasters
{
    // Frames a caster must stay unchanged before it joins the still layer again.
    private const int SettleFrames = 20;

    internal readonly record struct Caster(Matrix4x4 World, RlMesh Gpu, Vector3 Centre, float Radius, bool TwoSided);

    private sealed class State
    {
        public int Signature;
        public int StableFrames = SettleFrames;
        public int SeenFrame;
    }

    private readonly Dictionary<MeshRenderer, State> states = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> gone = new();
    private int frame;

    public readonly List<Caster> Still = new();
    public readonly List<Caster> Moving = new();

    /// <summary>What the still casters are and where: it changes whenever one comes, goes, starts or stops moving.</summary>
    public int StillSignature { get; private set; }

    /// <summary>Starts a frame's sorting.</summary>
    public void Begin()
    {
        frame++;
        Still.Clear();
        Moving.Clear();
        StillSignature = 17;
    }

    /// <summary>
    /// Sorts one caster in. <paramref name="settles"/> false keeps it among the moving ones whatever it does
    /// (one whose being drawn depends on where the camera is).
    /// </summary>
    public void Add(MeshRenderer r, in Caster c, bool settles)
    {
        if (!states.TryGetValue(r, out var state)) states[r] = state = new State { Signature = Signature(r, c) };
        state.SeenFrame = frame;
        var signature = Signature(r, c);
        if (signature != state.Signature)
        {
            state.Signature = signature;
            state.StableFrames = 0;
        }
        else if (state.StableFrames < SettleFrames) state.StableFrames++;
        if (settles && state.StableFrames >= SettleFrames)
        {
            Still.Add(c);
            StillSignature = HashCode.Combine(StillSignature, signature);
        }
        else Moving.Add(c);
    }

    /// <summary>Ends the frame's sorting: forgets the renderers no longer seen.</summary>
    public void End()
    {
        StillSignature = HashCode.Combine(StillSignature, Still.Count);
        gone.Clear();
        foreach (var (r, s) in states) if (s.SeenFrame != frame) gone.Add(r);
        foreach (var r in gone) states.Remove(r);
    }

    private static int Signature(MeshRenderer r, in Caster c) =>
        HashCode.Combine(c.World, c.Gpu.VaoId, c.Gpu.VertexCount, r.Mesh?.Version ?? 0, c.TwoSided);
}
