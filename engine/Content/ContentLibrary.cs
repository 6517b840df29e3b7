using System.Reflection;

namespace Handhold.Engine.Content;

/// <summary>The game's authored data: scenes of the build list, templates and named assets, loaded from JSON.</summary>
public sealed partial class ContentLibrary : ISceneSource
{
    private readonly Dictionary<Type, Func<string, object?>> resolvers = new();

    public ContentLibrary(string root, params Assembly[] componentAssemblies)
    {
        Root = Path.GetFullPath(root);
        Assemblies = [typeof(ContentLibrary).Assembly, .. componentAssemblies.Where(a => a != typeof(ContentLibrary).Assembly)];
        Initialise();
    }

    public string Root { get; }
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>Lets content name assets of the type by a string (a clip name, a material name).</summary>
    public void AddAssetResolver(Type type, Func<string, object?> resolve) => resolvers[type] = resolve;

    public object? ResolveAsset(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (resolvers.TryGetValue(t, out var r)) return r(name);
        return null;
    }
}
