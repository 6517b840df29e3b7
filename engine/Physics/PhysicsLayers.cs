using System.Text.Json;
using Handhold.Engine.Content;

namespace Handhold.Engine.Physics;

/// <summary>
/// Collision layers by name and which pairs of them ignore each other. Read from "physics.json" in the content
/// folder: {"layers":["Default","Player",...],"ignore":[["Player","Player"],...]}.
/// </summary>
public sealed class PhysicsLayers
{
    public const int MaxLayers = 31;

    private readonly List<string> names = new();
    private readonly int[] masks = new int[MaxLayers];

    public PhysicsLayers()
    {
        names.Add("Default");
        Array.Fill(masks, AllMask);
    }

    private const int AllMask = int.MaxValue; // bits 0..30

    public IReadOnlyList<string> Names => names;

    /// <summary>Index of a layer; unknown names are the default layer (0).</summary>
    public int IndexOf(string? name)
    {
        if (name is null) return 0;
        for (var i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        return 0;
    }

    /// <summary>Adds a layer (or finds it) and returns its index; beyond the last slot names fall to the default layer.</summary>
    public int Add(string name)
    {
        var existing = names.IndexOf(name);
        if (existing >= 0) return existing;
        if (names.Count >= MaxLayers)
        {
            Log.Warning($"physics: more than {MaxLayers} layers; '{name}' uses Default.");
            return 0;
        }
        names.Add(name);
        return names.Count - 1;
    }

    public void SetIgnore(string a, string b, bool ignore = true)
    {
        int ia = IndexOf(a), ib = IndexOf(b);
        if ((ia == 0 && a != "Default") || (ib == 0 && b != "Default"))
        {
            Log.Warning($"physics: ignore pair [{a}, {b}] names an unknown layer; skipped.");
            return;
        }
        if (ignore)
        {
            masks[ia] &= ~(1 << ib);
            masks[ib] &= ~(1 << ia);
        }
        else
        {
            masks[ia] |= 1 << ib;
            masks[ib] |= 1 << ia;
        }
    }

    public bool Collides(int a, int b) => (masks[a] & (1 << b)) != 0;

    /// <summary>The layers a layer collides with, as a bit mask.</summary>
    internal int MaskOf(int layer) => masks[layer];

    /// <summary>Reads the layer file; a missing or broken file logs and leaves the default layer only.</summary>
    public static PhysicsLayers Load(string path)
    {
        var layers = new PhysicsLayers();
        if (!File.Exists(path))
        {
            Log.Info($"physics: no layer file at {path}; every collider is on Default.");
            return layers;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.TryGetProperty("layers", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var e in list.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(e.GetString())) layers.Add(e.GetString()!);
            if (root.TryGetProperty("ignore", out var ignore) && ignore.ValueKind == JsonValueKind.Array)
                foreach (var pair in ignore.EnumerateArray())
                {
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                        || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
                    {
                        Log.Warning($"physics: {path}: an ignore entry is not a pair of layer names; skipped.");
                        continue;
                    }
                    layers.SetIgnore(pair[0].GetString()!, pair[1].GetString()!);
                }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"physics: cannot read {path}: {e.Message}; every collider is on Default.");
            return new PhysicsLayers();
        }
        return layers;
    }
}

/// <summary>
/// Reads the content's layer file when a content library is made, and hands the table to every runtime the
/// library configures. A content folder without the file leaves a runtime's layers as they are.
/// </summary>
public sealed class PhysicsContentSetup : IContentSetup
{
    private PhysicsLayers? layers;

    public void Setup(ContentLibrary library)
    {
        var path = System.IO.Path.Combine(library.Root, "physics.json");
        if (File.Exists(path)) layers = PhysicsLayers.Load(path);
        // A game's content (it has scenes to play) without its layer file plays with every layer colliding as
        // Default, or not at all: say which file is missing.
        else if (library.SceneCount > 0) Log.Warning($"physics: no layer file at {path}; the scenes' colliders all fall on the Default layer.");
    }

    public void Configure(ContentLibrary library, Runtime runtime)
    {
        if (layers is not null) runtime.Context.Layers = layers;
    }
}

/// <summary>The physics layer table of a runtime's context.</summary>
public static class PhysicsContext
{
    extension(RuntimeContext context)
    {
        /// <summary>The collision layers of this runtime's worlds: the content's, once a library configured it.</summary>
        public PhysicsLayers Layers
        {
            get => context.GetOrAdd(static _ => new PhysicsLayers());
            set => context.Set(value);
        }
    }
}
