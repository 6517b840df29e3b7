using Handhold.Engine.UI;

namespace Handhold.Engine.Rendering;

/// <summary>
/// The drawable components of a runtime that are enabled and active, kept as they switch on and off,
/// so the renderer never walks the scene. <c>runtime.Service&lt;RenderRegistry&gt;()</c>.
/// </summary>
public sealed class RenderRegistry : IRuntimeService
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Solid> Solids = new();
    public readonly List<MeshRenderer> MeshRenderers = new();
    public readonly List<SkinnedMeshRenderer> SkinnedRenderers = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<ParticleEffect> Particles = new();
    public readonly List<Light> Lights = new();
    public readonly List<WorldLabel> Labels = new();
    public readonly List<UiImage> Images = new();
    public readonly List<UiText> Texts = new();

    /// <summary>Bumped whenever a solid comes or goes.</summary>
    public int SolidsVersion { get; private set; }

    public void Attach(Runtime runtime) { }

    internal static RenderRegistry Of(Component c) => c.Runtime.Service<RenderRegistry>();

    internal void Add(Component c)
    {
        switch (c)
        {
            case Camera cam: AddOnce(Cameras, cam); break;
            case Solid s: AddOnce(Solids, s); SolidsVersion++; break;
            case MeshRenderer m: AddOnce(MeshRenderers, m); break;
            case SkinnedMeshRenderer k: AddOnce(SkinnedRenderers, k); break;
            case LineRenderer l: AddOnce(Lines, l); break;
            case ParticleEffect p: AddOnce(Particles, p); break;
            case Light l: AddOnce(Lights, l); break;
            case WorldLabel w: AddOnce(Labels, w); break;
            case UiImage i: AddOnce(Images, i); break;
            case UiText t: AddOnce(Texts, t); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case Camera cam: Cameras.Remove(cam); break;
            case Solid s: if (Solids.Remove(s)) SolidsVersion++; break;
            case MeshRenderer m: MeshRenderers.Remove(m); break;
            case SkinnedMeshRenderer k: SkinnedRenderers.Remove(k); break;
            case LineRenderer l: Lines.Remove(l); break;
            case ParticleEffect p: Particles.Remove(p); break;
            case Light l: Lights.Remove(l); break;
            case WorldLabel w: Labels.Remove(w); break;
            case UiImage i: Images.Remove(i); break;
            case UiText t: Texts.Remove(t); break;
        }
    }

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
