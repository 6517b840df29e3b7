using System.Text.Json;
using Handhold.Engine.Storage;
using Handhold.Game.Common;

namespace Handhold.Game.Audio;

/// <summary>
/// Ready-made entry lists (content/sounds/sets/NAME.json) for libraries whose scene gives them no entries
/// of their own: each arm's player takes "Hand", the torso's "Body", a pool names "Pool". Clips come from
/// the sound bank by name. Entries a scene sets always win.
/// </summary>
public static class SoundSets
{
    internal sealed class Entry
    {
        public string name = "";
        public string? clip = null;
        public float volume = 1f, pitch = 1f, randomVolume = 0f, randomPitch = 0f;
        public bool loop = false;
    }

    private sealed class File
    {
        public Entry[] sounds = [];
    }

    private static readonly JsonSerializerOptions json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
    };

    private static readonly Dictionary<string, Entry[]?> loaded = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();
    private static string? contentRoot, cacheDir;

    /// <summary>
    /// Takes sets and clips from this content folder (the game's content library calls it). A folder
    /// without sets (a tool's or a test's own content) leaves the choice as it was.
    /// </summary>
    public static void Use(string root, string? bankCacheDir)
    {
        lock (gate)
        {
            var full = Path.GetFullPath(root);
            if (!Directory.Exists(Path.Combine(full, "sounds", "sets"))) return;
            if (full != contentRoot) loaded.Clear();
            contentRoot = full;
            cacheDir = bankCacheDir;
        }
    }

    /// <summary>Fresh entries of the set (each library needs its own), or null when there is no such set.</summary>
    public static Sound[]? Make(string setName)
    {
        Entry[]? entries;
        string root;
        string? cache;
        lock (gate)
        {
            root = contentRoot ?? GameContent.DefaultRoot;
            cache = contentRoot is null ? null : cacheDir;
            if (!loaded.TryGetValue(setName, out entries)) loaded[setName] = entries = Load(root, setName);
        }
        if (entries is null) return null;
        var bank = SoundBank.ForContent(root, cache);
        var sounds = new Sound[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            sounds[i] = new Sound
            {
                name = e.name, clip = bank.Get(e.clip ?? e.name), volume = e.volume, pitch = e.pitch,
                loop = e.loop, randomVolume = e.randomVolume, randomPitch = e.randomPitch,
            };
        }
        return sounds;
    }

    private static Entry[]? Load(string root, string setName)
    {
        var path = Path.Combine(root, "sounds", "sets", setName + ".json");
        if (setName.IndexOfAny(['/', '\\', '.']) >= 0 || !SafeFile.TryReadAllText(path, out var text, out var error))
        {
            Log.Warning($"No sound set '{setName}' at {path}: its libraries stay silent.");
            return null;
        }
        _ = error;
        if (Parse(text, path) is not { } entries) return null;
        var bank = SoundBank.ForContent(root, contentRoot is null ? null : cacheDir);
        foreach (var e in entries)
            if (bank.Get(e.clip ?? e.name) is null) Log.Warning($"Sound set '{setName}': the bank has no clip '{e.clip ?? e.name}'; that entry is silent.");
        return entries;
    }

    /// <summary>The usable entries of a set file's text (an entry out of range is left out with an error line); null when the text is not a set.</summary>
    internal static Entry[]? Parse(string text, string path)
    {
        try
        {
            var file = JsonSerializer.Deserialize<File>(text, json);
            return file?.sounds?.Where(e => e is not null && !string.IsNullOrEmpty(e.name) && InRange(e, path)).ToArray() ?? [];
        }
        catch (JsonException e)
        {
            Log.Error($"Sound set {path}: {e.Message}");
            return null;
        }
    }

    // Volumes and random spreads are shares (0 to 1), pitch a playback-rate factor (0 to 3).
    private static bool InRange(Entry e, string path)
    {
        foreach (var (field, value, max) in new[] { ("volume", e.volume, 1f), ("pitch", e.pitch, 3f), ("randomVolume", e.randomVolume, 1f), ("randomPitch", e.randomPitch, 1f) })
        {
            if (value is >= 0f && value <= max) continue;
            Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Sound set {path}: entry '{e.name}': field '{field}': {value} is out of range (from 0 to {max}); the entry is left out."));
            return false;
        }
        return true;
    }
}
