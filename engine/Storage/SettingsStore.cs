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

    public void SetInt(string key, int value) { Forget(key); ints[key] = value; Save(); }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { Log.Warning($"Setting '{key}' not stored: {value} is not a number."); return; }
        Forget(key);
        floats[key] = value;
        Save();
    }

    public void SetString(string key, string value) { Forget(key); texts[key] = value; Save(); }

    public void DeleteKey(string key) { Forget(key); Save(); }

    public void DeleteAll() { ints.Clear(); floats.Clear(); texts.Clear(); Save(); }

    private void Forget(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
        texts.Remove(key);
    }

    /// <summary>Writes the file now. Failures are logged; the values stay in memory.</summary>
    public bool Save()
    {
        if (Path is null) return true;
        var root = new JsonObject
        {
            ["ints"] = ToObject(ints, v => JsonValue.Create(v)),
            ["floats"] = ToObject(floats, v => JsonValue.Create(v)),
            ["texts"] = ToObject(texts, v => JsonValue.Create(v)),
        };
        var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (SafeFile.TryWriteAtomic(Path, json, out var error)) return true;
        Log.Warning($"Settings could not be written to {Path}: {error}");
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
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file is not a JSON object");
            Read(root, "ints", n => n.GetValue<int>(), ints);
            Read(root, "floats", n => n.GetValue<float>(), floats);
            Read(root, "texts", n => n.GetValue<string>(), texts);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            ints.Clear();
            floats.Clear();
            texts.Clear();
            Log.Warning($"Settings file {Path} is corrupt ({e.Message}); starting with empty settings.");
        }
    }

    private static void Read<T>(JsonObject root, string section, Func<JsonNode, T> get, Dictionary<string, T> into)
    {
        if (root[section] is not JsonObject o) return;
        foreach (var kv in o)
            if (kv.Value is not null) into[kv.Key] = get(kv.Value);
    }
}
