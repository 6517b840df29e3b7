using System.Diagnostics;
using System.Text.Json;
using Handhold.Engine.Audio;
using Handhold.Game.Audio.Synth;

namespace Handhold.Game.Audio;

/// <summary>
/// Every clip the game plays, synthesized at start-up from the recipes in content/sounds/*.json. A recipe
/// names one clip ("name") or a numbered family ("stem" and "count": GrabWood1, GrabWood2...); each clip
/// draws its ranged values from a generator seeded by its own name, so the bank is the same on every run
/// and the members of a family differ. A broken recipe is logged and left out; the rest still builds.
/// </summary>
public sealed class SoundBank
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly List<string> errors = new();

    private SoundBank() { }

    public IReadOnlyDictionary<string, AudioClip> Clips => clips;

    /// <summary>Recipes that failed, one line each (already logged).</summary>
    public IReadOnlyList<string> Errors => errors;

    /// <summary>Wall time the synthesis took.</summary>
    public double BuildMilliseconds { get; private set; }

    public AudioClip? Get(string name) => clips.GetValueOrDefault(name);

    /// <summary>True when the clips were read from the disk cache instead of synthesized.</summary>
    public bool FromCache { get; private set; }

    /// <summary>
    /// The bank of a content folder. With a cache folder, a bank kept there from an earlier run of the same
    /// recipes is read instead of synthesized, and a new one is kept. Whoever loads it keeps it (the content
    /// library, a runtime's context): nothing is kept per process.
    /// </summary>
    public static SoundBank ForContent(string contentRoot, string? cacheDir = null)
    {
        var root = Path.GetFullPath(contentRoot);
        return cacheDir is null ? Build(root) : Cached(root, cacheDir);
    }

    /// <summary>The bank from the disk cache, or built (and kept there) when the cache has none for these recipes.</summary>
    public static SoundBank Cached(string contentRoot, string cacheDir)
    {
        var watch = Stopwatch.StartNew();
        var file = SoundBankCache.FileFor(cacheDir, contentRoot, SoundBankCache.HashRecipes(Path.Combine(contentRoot, "sounds")));
        if (SoundBankCache.TryRead(file) is { } clips)
        {
            var bank = new SoundBank { FromCache = true };
            foreach (var (n, c) in clips) bank.clips[n] = c;
            bank.BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
            return bank;
        }
        var built = Build(contentRoot);
        // A bank with broken recipes is not kept: the next run reports them again.
        if (built.errors.Count == 0 && built.clips.Count > 0) SoundBankCache.Write(file, built.clips);
        return built;
    }

    /// <summary>Synthesizes every recipe under contentRoot/sounds now.</summary>
    public static SoundBank Build(string contentRoot)
    {
        var bank = new SoundBank();
        var watch = Stopwatch.StartNew();
        var dir = Path.Combine(contentRoot, "sounds");
        if (!Directory.Exists(dir)) bank.Fail($"No sound recipes at {dir}: the game runs silent.");
        else
        {
            var files = Directory.GetFiles(dir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files) bank.LoadFile(file);
        }
        bank.BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        return bank;
    }

    /// <summary>Synthesizes the recipes of one JSON text (tools and tests).</summary>
    public static SoundBank FromJson(string json, string fileName = "recipes.json")
    {
        var bank = new SoundBank();
        var watch = Stopwatch.StartNew();
        bank.LoadText(json, fileName);
        bank.BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        return bank;
    }

    private void LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"Sound recipes {path} cannot be read: {e.Message}");
            return;
        }
        LoadText(text, Path.GetFileName(path));
    }

    private void LoadText(string text, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, jsonOptions); }
        catch (JsonException e)
        {
            Fail($"Sound recipes {fileName}: {e.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Fail($"Sound recipes {fileName}: expected {{\"clips\": [...]}}.");
                return;
            }
            var index = 0;
            foreach (var recipe in list.EnumerateArray())
            {
                var where = $"{fileName} clips[{index++}]";
                foreach (var name in Names(recipe, where))
                {
                    if (name is null) continue;
                    if (clips.ContainsKey(name))
                    {
                        Fail($"Sound recipes {where}: the clip '{name}' is made twice; the first stands.");
                        continue;
                    }
                    try
                    {
                        var seed = SynthRandom.Hash(name) ^ (ulong)(recipe.TryGetProperty("seed", out var s) && s.TryGetInt64(out var sv) ? sv : 0);
                        var rng = new SynthRandom(seed);
                        var reader = new RecipeReader(recipe, $"{fileName} '{name}'", rng);
                        var samples = SoundSynth.Render(reader, rng, out var rate);
                        clips[name] = new AudioClip(name, samples, 1, rate);
                    }
                    catch (RecipeException e) { Fail($"Sound recipe {e.Message}"); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        Fail($"Sound recipe {fileName} '{name}': {e.Message}");
                    }
                }
            }
        }
    }

    private IEnumerable<string?> Names(JsonElement recipe, string where)
    {
        if (recipe.ValueKind != JsonValueKind.Object)
        {
            Fail($"Sound recipes {where}: expected an object.");
            yield break;
        }
        if (recipe.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(n.GetString()))
        {
            yield return n.GetString();
            yield break;
        }
        if (recipe.TryGetProperty("stem", out var stem) && stem.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(stem.GetString())
            && recipe.TryGetProperty("count", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var count) && count is > 0 and <= 100)
        {
            var from = recipe.TryGetProperty("from", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var fv) && fv is >= 0 and <= 1_000_000 ? fv : 1;
            for (var i = 0; i < count; i++) yield return stem.GetString() + (from + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield break;
        }
        Fail($"Sound recipes {where}: needs a \"name\", or a \"stem\" with a \"count\" of 1 to 100.");
    }

    private void Fail(string line)
    {
        errors.Add(line);
        Log.Error(line);
    }
}
