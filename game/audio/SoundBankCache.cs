using System.Runtime.InteropServices;
using System.Text;
using Handhold.Engine.Audio;
using Handhold.Engine.Storage;
using Handhold.Game.Audio.Synth;

namespace Handhold.Game.Audio;

/// <summary>
/// The synthesized bank kept on disk between runs, so later start-ups read it instead of synthesizing.
/// The file's name carries a hash of every recipe and of the synthesizer's version: changing either makes
/// a new file (and removes the old). A damaged or foreign file is ignored and rebuilt.
/// </summary>
internal static class SoundBankCache
{
    // The file layout's version.
    private const int SynthVersion = 1;
    private const uint Magic = 0x42534848; // "HHSB"
    private const long MaxBytes = 64L << 20;

    /// <summary>One file per content folder ("sounds-FOLDER-RECIPES.bank"), so two folders never evict each other.</summary>
    public static string FileFor(string cacheDir, string contentRoot, string recipeHash) =>
        Path.Combine(cacheDir, $"sounds-{FolderKey(contentRoot)}-{recipeHash}.bank");

    private static string FolderKey(string contentRoot) => (SynthRandom.Hash(Path.GetFullPath(contentRoot)) & 0xFFFFFFFF).ToString("x8");

    /// <summary>A hash of the recipe files (names and text) and of the synthesizer's build.</summary>
    public static string HashRecipes(string soundsDir)
    {
        // The build's module id changes with the synthesizer's code, so a new build never reads an old bank.
        var h = SynthRandom.Hash($"v{SynthVersion} {typeof(SoundBankCache).Assembly.ManifestModule.ModuleVersionId}");
        if (Directory.Exists(soundsDir))
        {
            var files = Directory.GetFiles(soundsDir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                h = (h ^ SynthRandom.Hash(Path.GetFileName(f))) * 1099511628211UL;
                try { h = (h ^ SynthRandom.Hash(File.ReadAllText(f))) * 1099511628211UL; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { h ^= 0xDEAD; }
            }
        }
        return h.ToString("x16");
    }

    /// <summary>The largest sample a kept clip may hold: the synthesizer normalises every clip to a peak of at most 1.</summary>
    public const float MaxSample = 1f;

    /// <summary>The bank in the file, or null when there is none or it is damaged (then with a warning: it is built again).</summary>
    public static Dictionary<string, AudioClip>? TryRead(string path)
    {
        if (!SafeFile.Exists(path)) return null;
        if (!SafeFile.TryReadAllBytes(path, out var bytes, out var readError, MaxBytes))
            return Damaged(path, readError ?? "it could not be read");
        return Parse(bytes, path);
    }

    /// <summary>The clips a bank file's bytes hold, or null (with a warning naming path) when they are damaged.</summary>
    internal static Dictionary<string, AudioClip>? Parse(byte[] bytes, string path)
    {
        try
        {
            var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (r.ReadUInt32() != Magic) return Damaged(path, "it is not a sound bank");
            var count = r.ReadInt32();
            if (count is < 0 or > 10000) return Damaged(path, $"it claims {count} clips");
            var clips = new Dictionary<string, AudioClip>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var rate = r.ReadInt32();
                var channels = r.ReadInt32();
                var n = r.ReadInt32();
                if (name.Length == 0 || name.Length > 256) return Damaged(path, $"clip {i} has no usable name");
                if (rate is < 1000 or > 192000 || channels is not (1 or 2)) return Damaged(path, $"clip '{name}' has a bad format");
                if (n < 0 || (long)n * 4 > bytes.Length - r.BaseStream.Position) return Damaged(path, $"clip '{name}' is cut short");
                var samples = new float[n];
                var raw = r.ReadBytes(n * 4);
                if (raw.Length != n * 4) return Damaged(path, $"clip '{name}' is cut short");
                MemoryMarshal.Cast<byte, float>(raw).CopyTo(samples);
                foreach (var v in samples)
                    if (!(MathF.Abs(v) <= MaxSample)) return Damaged(path, $"clip '{name}' holds a sample out of range ({v})");
                if (!clips.TryAdd(name, new AudioClip(name, samples, channels, rate))) return Damaged(path, $"clip '{name}' is there twice");
            }
            if (r.BaseStream.Position != bytes.Length) return Damaged(path, "it has bytes after its last clip");
            return clips;
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or IOException or FormatException or DecoderFallbackException)
        {
            return Damaged(path, e.Message);
        }
    }

    private static Dictionary<string, AudioClip>? Damaged(string path, string why)
    {
        Log.Warning($"The sound bank cache {path} is damaged ({why}); it is built again.");
        return null;
    }

    public static void Write(string path, IReadOnlyDictionary<string, AudioClip> clips)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(clips.Count);
            foreach (var (name, clip) in clips)
            {
                w.Write(name);
                w.Write(clip.SampleRate);
                w.Write(clip.Channels);
                w.Write(clip.Samples.Length);
                w.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
            }
        }
        var dir = Path.GetDirectoryName(path)!;
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot keep the sound bank in {dir}: {e.Message}");
            return;
        }
        if (!SafeFile.TryWriteAtomic(path, ms.GetBuffer().AsSpan(0, (int)ms.Length), out var error))
        {
            Log.Warning($"Cannot keep the sound bank in {path}: {error}");
            return;
        }
        // Banks of this folder's older recipes are of no further use.
        var prefix = Path.GetFileName(path)[..^(16 + ".bank".Length)];
        foreach (var old in Directory.GetFiles(dir, prefix + "*.bank"))
            if (!string.Equals(old, path, StringComparison.Ordinal)) SafeFile.TryDelete(old, out _);
    }
}
