namespace Handhold.Engine;

/// <summary>
/// Everything a runtime's world reaches outside itself: the data, config and cache folders, the counters
/// a run reports, and the shared parts subsystems keep here by type (the settings store, the physics
/// layer table, the sound bank...). The host makes it and hands it to the runtime; content configures it.
/// Two runtimes with their own contexts never see each other.
/// </summary>
/// <remarks>
/// A context made with no folders (the default of <c>new Runtime()</c>) is isolated: each folder is a
/// scratch folder of its own under the temporary folder, made the first time it is asked for and removed
/// by <see cref="Dispose"/>. Parts kept by type are made on first use from the subsystem's default.
/// </remarks>
public sealed class RuntimeContext : IDisposable
{
    private readonly Dictionary<Type, object> parts = new();
    private readonly List<string> scratch = new();
    private string? dataPath, configPath, cachePath;

    public RuntimeContext(string? dataPath = null, string? configPath = null, string? cachePath = null)
    {
        this.dataPath = Full(dataPath);
        this.configPath = Full(configPath);
        this.cachePath = Full(cachePath);
    }

    /// <summary>The persistent data folder (save files).</summary>
    public string DataPath => dataPath ??= Scratch("data");

    /// <summary>The config folder (the player's settings).</summary>
    public string ConfigPath => configPath ??= Scratch("config");

    /// <summary>The cache folder (files the game can make again).</summary>
    public string CachePath => cachePath ??= Scratch("cache");

    /// <summary>True when the folder was made for this context alone (nothing in it outlives the context).</summary>
    public bool IsScratch(string path) => scratch.Contains(path);

    /// <summary>Numbers the run reports at its end (saves written...).</summary>
    public RunCounters Counters { get; } = new();

    /// <summary>Keeps a part of the context by its type, replacing the one before.</summary>
    public RuntimeContext Set<T>(T part) where T : class
    {
        parts[typeof(T)] = part ?? throw new ArgumentNullException(nameof(part));
        return this;
    }

    /// <summary>The part of the type, or null when none was set.</summary>
    public T? Get<T>() where T : class => parts.TryGetValue(typeof(T), out var p) ? (T)p : null;

    /// <summary>The part of the type, made by <paramref name="make"/> and kept when none was set.</summary>
    public T GetOrAdd<T>(Func<RuntimeContext, T> make) where T : class
    {
        if (parts.TryGetValue(typeof(T), out var p)) return (T)p;
        var made = make(this);
        parts[typeof(T)] = made;
        return made;
    }

    /// <summary>Ends the parts that need ending (a writer finishing its files), then removes the scratch folders this context made.</summary>
    public void Dispose()
    {
        foreach (var part in parts.Values.ToArray())
        {
            if (part is IDisposable d) d.Dispose();
        }
        foreach (var dir in scratch)
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        scratch.Clear();
    }

    private string Scratch(string kind)
    {
        var dir = Directory.CreateTempSubdirectory($"handhold-{kind}-").FullName;
        scratch.Add(dir);
        return dir;
    }

    private static string? Full(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
}

/// <summary>Named counters of one run, read by the host's report. Safe to count from any thread.</summary>
public sealed class RunCounters
{
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);

    public void Add(string name, int amount = 1)
    {
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + amount;
    }

    public int this[string name]
    {
        get { lock (counts) return counts.GetValueOrDefault(name); }
    }
}
