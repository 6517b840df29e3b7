using System.Reflection;

namespace Handhold.Engine.Content;

/// <summary>The game's authored data: scenes of the build list, templates and named assets, loaded from JSON.</summary>
public sealed partial class ContentLibrary : ISceneSource
{
    private readonly Dictionary<Type, Func<string, object?>> resolvers = new();

    public ContentLibrary(string root, params Assembly[] componentAssemblies) : this(root, null, componentAssemblies) { }

    /// <param name="cachePath">Where files made from the content (a synthesized sound bank) are kept between runs; null keeps none.</param>
    public ContentLibrary(string root, string? cachePath, params Assembly[] componentAssemblies)
    {
        Root = Path.GetFullPath(root);
        CachePath = cachePath;
        Assemblies = [typeof(ContentLibrary).Assembly, .. componentAssemblies.Where(a => a != typeof(ContentLibrary).Assembly)];
        Initialise();
    }

    public string Root { get; }
    public string? CachePath { get; }
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>
    /// Loads this content into the runtime: its scenes become the runtime's build list and each subsystem
    /// puts what the content defines into the runtime's context (a runtime made on the library gets this
    /// at construction; one made before calls it).
    /// </summary>
    public void Configure(Runtime runtime)
    {
        runtime.Scenes = this;
        foreach (var setup in setups)
        {
            try { setup.Configure(this, runtime); }
            catch (Exception e) { Log.Error($"Content setup {setup.GetType().Name} failed for a runtime: {e.Message}"); }
        }
    }

    /// <summary>Lets content name assets of the type by a string (a clip name, a material name).</summary>
    public void AddAssetResolver(Type type, Func<string, object?> resolve) => resolvers[type] = resolve;

    public object? ResolveAsset(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (resolvers.TryGetValue(t, out var r)) return r(name);
        return null;
    }
}
