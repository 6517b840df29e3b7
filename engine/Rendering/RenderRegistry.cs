namespace Handhold.Engine.Rendering;

/// <summary>
/// The drawable components of a runtime that are enabled and active, one list per kind, kept as they switch
/// on and off, so the renderer never walks the scene. A drawable kind of any subsystem (the UI's images and
/// texts...) joins with <c>RenderRegistry.Of(this).Add(this)</c> in its enable and reads back with
/// <see cref="All{T}"/>. <c>runtime.Service&lt;RenderRegistry&gt;()</c>.
/// </summary>
public sealed class RenderRegistry : IRuntimeService
{
    private readonly Dictionary<Type, object> lists = new();

    public List<Camera> Cameras => All<Camera>();
    public List<Solid> Solids => All<Solid>();
    public List<MeshRenderer> MeshRenderers => All<MeshRenderer>();
    public List<SkinnedMeshRenderer> SkinnedRenderers => All<SkinnedMeshRenderer>();
    public List<LineRenderer> Lines => All<LineRenderer>();
    public List<ParticleEffect> Particles => All<ParticleEffect>();
    public List<Light> Lights => All<Light>();
    public List<WorldLabel> Labels => All<WorldLabel>();

    /// <summary>Bumped whenever a solid comes or goes.</summary>
    public int SolidsVersion { get; private set; }

    /// <summary>The live drawables of the kind, in the order they came.</summary>
    public List<T> All<T>() where T : Component
    {
        if (lists.TryGetValue(typeof(T), out var list)) return (List<T>)list;
        var made = new List<T>();
        lists[typeof(T)] = made;
        return made;
    }

    internal static RenderRegistry Of(Component c) => c.Runtime.Service<RenderRegistry>();

    internal void Add<T>(T item) where T : Component
    {
        var list = All<T>();
        if (list.Contains(item)) return;
        list.Add(item);
        if (item is Solid) SolidsVersion++;
    }

    internal void Remove<T>(T item) where T : Component
    {
        if (All<T>().Remove(item) && item is Solid) SolidsVersion++;
    }
}
