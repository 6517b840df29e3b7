using System.Text.Json;
using System.Text.Json.Nodes;

namespace Handhold.Engine.Storage;

/// <summary>
/// The player's settings: named ints, floats and texts in one JSON file, written atomically on every change.
/// A corrupt or unreadable file gives a warning line and an empty store; the game goes on.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, string> texts = new();

    /// <summary>A store kept in memory only (nothing is written).</summary>
    public static SettingsStore InMemory() => new(null);

    public SettingsStore(string? path)
    {
        Path = path;
        if (path is not null) Load();
    }

    public string? Path { get; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || texts.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Sets an int; with <paramref name="writeNow"/> false it waits in memory for <see cref="Flush"/>.</summary>
    public void SetInt(string key, int value, bool writeNow = true) { Forget(key); ints[key] = value; Written(writeNow); }

    /// <summary>Sets a float; with <paramref name="writeNow"/> false it waits in memory for <see cref="Flush"/>.</summary>
    public void SetFloat(string key, float value, bool writeNow = true)
    {
        if (!float.IsFinite(value)) { Log.Warning($"Setting '{key}' not stored: {value} is not a number."); return; }
        Forget(key);
        floats[key] = value;
        Written(writeNow);
    }

    public void SetString(string key, string value, bool writeNow = true) { Forget(key); texts[key] = value; Written(writeNow); }

    /// <summary>Values set in memory and not yet written to the file.</summary>
    public bool HasUnwrittenChanges { get; private set; }

    /// <summary>Writes the file if anything waits in memory (a slider let go, a menu left, the game quitting).</summary>
    public bool Flush() => !HasUnwrittenChanges || Save();

    private void Written(bool writeNow)
    {
        if (writeNow) Save();
        else HasUnwrittenChanges = true;
    }

    public void DeleteKey(string key) { Forget(key); Save(); }

    public void DeleteAll() { ints.Clear(); floats.Clear(); texts.Clear(); Save(); }

    private void Forget(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
        texts.Remove(key);
    }

    /// <summary>Every key held, whatever its type.</summary>
    internal IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(texts.Keys);

    /// <summary>A store read from the text of a settings file, kept in memory (what loading the file would give).</summary>
    internal static SettingsStore FromText(string text, string name)
    {
        var store = new SettingsStore(null);
        store.Parse(text, name);
        return store;
    }

    /// <summary>The file's text for the values held now.</summary>
    internal string ToJson()
    {
        var root = new JsonObject
        {
            ["ints"] = ToObject(ints, v => JsonValue.Create(v)),
            ["floats"] = ToObject(floats, v => JsonValue.Create(v)),
            ["texts"] = ToObject(texts, v => JsonValue.Create(v)),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the file now. Failures are logged; the values stay in memory.</summary>
    public bool Save()
    {
        HasUnwrittenChanges = false;
        if (Path is null) return true;
        var json = ToJson();
        if (SafeFile.TryWriteAtomic(Path, json, out var error)) return true;
        Log.Warning($"Settings could not be written to {Path}: {error}");
        HasUnwrittenChanges = true;
        return false;
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> f)
    {
        var o = new JsonObject();
        foreach (var kv in d.OrderBy(k => k.Key, StringComparer.Ordinal)) o[kv.Key] = f(kv.Value);
        return o;
    }

    private void Load()
    {
        if (!SafeFile.Exists(Path!)) return;
        if (!SafeFile.TryReadAllText(Path!, out var text, out var error, 1 << 20))
        {
            Log.Warning($"Settings file {Path} could not be read ({error}); starting with empty settings.");
            return;
        }
        Parse(text, Path!);
    }

    /// <summary>
    /// Reads the file's text. A text that is not a JSON object leaves the store empty; inside one, each value
    /// stands alone: one of the wrong type or out of range is dropped (with one warning naming them all) and
    /// the rest are kept. A key given twice keeps its last value. The next write mends the file.
    /// </summary>
    private void Parse(string text, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            Log.Warning($"Settings file {path} is corrupt ({e.Message}); starting with empty settings.");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Settings file {path} is corrupt (the file is not a JSON object); starting with empty settings.");
                return;
            }
            var dropped = new List<string>();
            var twice = new List<string>();
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "texts")) continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    dropped.Add(section.Name);
                    continue;
                }
                foreach (var kv in section.Value.EnumerateObject())
                {
                    if (HasKey(kv.Name)) twice.Add(kv.Name);
                    Forget(kv.Name);
                    var v = kv.Value;
                    var ok = section.Name switch
                    {
                        "ints" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && ints.TryAdd(kv.Name, i),
                        "floats" => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && floats.TryAdd(kv.Name, f),
                        _ => v.ValueKind == JsonValueKind.String && texts.TryAdd(kv.Name, v.GetString()!),
                    };
                    if (!ok) dropped.Add($"{section.Name}.{kv.Name}");
                }
            }
            if (dropped.Count > 0)
                Log.Warning($"Settings file {path}: {Names(dropped)} not usable (wrong type or out of range); {(dropped.Count == 1 ? "it goes" : "they go")} back to the default, the other settings are kept.");
            if (twice.Count > 0)
                Log.Warning($"Settings file {path}: {Names(twice)} given more than once; the last value is kept.");
        }
    }

    private static string Names(List<string> names) =>
        string.Join(", ", names.Take(8).Select(n => n.Length > 60 ? n[..60] + "..." : n)) + (names.Count > 8 ? $" and {names.Count - 8} more" : "");
}
