using System.Text.Json;
using Handhold.Engine.Storage;
using Handhold.Game.Common;

namespace Handhold.Game.Audio;

/// <summary>
/// Ready-made entry lists (content/sounds/sets/NAME.json) for libraries whose scene gives them no entries
/// of their own: each arm's player takes "Hand", the torso's "Body", a pool names "Pool". Clips come from
/// the sound bank by name. Entries a scene sets always win. One instance serves the runtimes of one content
/// library (it lives in their contexts); it may be used from several threads.
/// </summary>
public sealed class SoundSets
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

    private readonly Dictionary<string, Entry[]?> loaded = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Lazy<SoundBank> bank;

    /// <param name="contentRoot">The content folder whose sounds/sets are read.</param>
    /// <param name="bank">The bank the clips come from, asked for on first use.</param>
    public SoundSets(string contentRoot, Func<SoundBank> bank)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        this.bank = new Lazy<SoundBank>(bank);
    }

    public string ContentRoot { get; }

    /// <summary>The bank the sets take their clips from.</summary>
    public SoundBank Bank => bank.Value;

    /// <summary>Fresh entries of the set (each library needs its own), or null when there is no such set.</summary>
    public Sound[]? Make(string setName)
    {
        Entry[]? entries;
        lock (gate)
        {
            if (!loaded.TryGetValue(setName, out entries)) loaded[setName] = entries = Load(setName);
        }
        if (entries is null) return null;
        var clips = Bank;
        var sounds = new Sound[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            sounds[i] = new Sound
            {
                name = e.name, clip = clips.Get(e.clip ?? e.name), volume = e.volume, pitch = e.pitch,
                loop = e.loop, randomVolume = e.randomVolume, randomPitch = e.randomPitch,
            };
        }
        return sounds;
    }

    private Entry[]? Load(string setName)
    {
        var path = Path.Combine(ContentRoot, "sounds", "sets", setName + ".json");
        if (setName.IndexOfAny(['/', '\\', '.']) >= 0 || !SafeFile.TryReadAllText(path, out var text, out var error))
        {
            Log.Warning($"No sound set '{setName}' at {path}: its libraries stay silent.");
            return null;
        }
        _ = error;
        if (Parse(text, path) is not { } entries) return null;
        foreach (var e in entries)
            if (Bank.Get(e.clip ?? e.name) is null) Log.Warning($"Sound set '{setName}': the bank has no clip '{e.clip ?? e.name}'; that entry is silent.");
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

/// <summary>The sound bank and sets of a runtime's context.</summary>
public static class SoundContext
{
    extension(RuntimeContext context)
    {
        /// <summary>
        /// The sets (and through them the bank) of this runtime: the content library's once it configured the
        /// runtime; otherwise the game's shipped sounds, synthesized for this context when first asked for.
        /// </summary>
        public SoundSets SoundSets
        {
            get => context.GetOrAdd(static _ => new SoundSets(GameContent.DefaultRoot, static () => SoundBank.ForContent(GameContent.DefaultRoot)));
            set => context.Set(value);
        }

        /// <summary>The bank of this runtime's clips.</summary>
        public SoundBank SoundBank => context.SoundSets.Bank;
    }
}
