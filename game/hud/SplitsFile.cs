using System.Globalization;
using System.Text;
using System.Text.Json;
using Handhold.Engine.Storage;

namespace Handhold.Game.Hud;

/// <summary>One zone's split: the run time at which the climber first entered it.</summary>
public readonly record struct Split(string Zone, double Time);

/// <summary>A finished climb: when it ended (UTC), its total run time, and its splits in climbing order.</summary>
public sealed record ClearedRun(DateTime Date, double Time, IReadOnlyList<Split> Splits);

/// <summary>The run in progress when the file was last written, so a continued climb keeps its clock.</summary>
public sealed record OpenRun(double Time, IReadOnlyList<Split> Splits);

/// <summary>What "splits.json" in the data folder holds: the best height ever reached (world y), each clear, and the open run.</summary>
public sealed class SplitsRecord
{
    public float? BestHeight { get; set; }
    public List<ClearedRun> Clears { get; } = new();
    public OpenRun? Run { get; set; }
}

/// <summary>
/// The split-times file of a data folder. It sits beside the save files and is no part of the save: losing
/// it costs the split history, never the climb. A file that cannot be read is kept aside as
/// "splits.broken.json" with a warning and a new one is started; a write that fails is logged and the game
/// goes on. Writes replace the file atomically.
/// </summary>
public static class SplitsFile
{
    public const string FileName = "splits.json";
    public const string BrokenFileName = "splits.broken.json";

    /// <summary>The newest clears kept; older ones drop off the list.</summary>
    public const int MaxClears = 500;

    /// <summary>A file larger than this is not ours.</summary>
    public const int MaxBytes = 1 << 20;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The folder's record: empty when there is no file or it cannot be read (then with a log line, and the file kept aside).</summary>
    public static SplitsRecord Load(string folder)
    {
        var path = PathIn(folder);
        RemoveStrayTemporaryFiles(folder);
        if (!SafeFile.Exists(path)) return new SplitsRecord();
        string? why;
        if (SafeFile.TryReadAllText(path, out var text, out var error, MaxBytes))
        {
            if (TryParse(text, out var record, out why)) return record!;
        }
        else why = error ?? "it could not be read";
        var aside = Path.Combine(folder, BrokenFileName);
        var kept = TryCopy(path, aside);
        Log.Warning($"Split times file {path} could not be read ({why}); " + (kept ? $"it is kept as {BrokenFileName} and " : "") + "a new one is started.");
        return new SplitsRecord();
    }

    /// <summary>Writes the record; false (with an error line) when the folder does not take it.</summary>
    public static bool Save(string folder, SplitsRecord record)
    {
        var path = PathIn(folder);
        if (SafeFile.TryWriteAtomic(path, Write(record), out var error)) return true;
        Log.Error($"Error saving split times: {path}\n{error}");
        return false;
    }

    // ---------------------------------------------------------------- text

    public static string Write(SplitsRecord record)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (record.BestHeight is { } best && float.IsFinite(best)) w.WriteNumber("bestHeight", best);
            else w.WriteNull("bestHeight");
            w.WriteStartArray("clears");
            var from = Math.Max(0, record.Clears.Count - MaxClears);
            for (var i = from; i < record.Clears.Count; i++)
            {
                var c = record.Clears[i];
                w.WriteStartObject();
                w.WriteString("date", c.Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                w.WriteNumber("time", Rounded(c.Time));
                WriteSplits(w, c.Splits);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (record.Run is { } run)
            {
                w.WriteStartObject("run");
                w.WriteNumber("time", Rounded(run.Time));
                WriteSplits(w, run.Splits);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    /// <summary>Splits as JSON: an array "zones" of {"zone", "time"} in climbing order.</summary>
    public static void WriteSplits(Utf8JsonWriter w, IReadOnlyList<Split> splits)
    {
        w.WriteStartArray("zones");
        foreach (var s in splits)
        {
            w.WriteStartObject();
            w.WriteString("zone", s.Zone);
            w.WriteNumber("time", Rounded(s.Time));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    // Milliseconds are plenty for a split; shorter numbers read better.
    private static double Rounded(double seconds) => double.IsFinite(seconds) ? Math.Round(seconds, 3) : 0;

    /// <summary>Reads a file's text; false with the reason when it is not a splits record.</summary>
    public static bool TryParse(string text, out SplitsRecord? record, out string why)
    {
        record = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            var r = new SplitsRecord();
            if (root.TryGetProperty("bestHeight", out var best) && best.ValueKind != JsonValueKind.Null)
                r.BestHeight = (float)FiniteNumber(best, "bestHeight");
            if (root.TryGetProperty("clears", out var clears))
            {
                if (clears.ValueKind != JsonValueKind.Array) throw new FormatException("\"clears\" is not a list");
                foreach (var c in clears.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object) throw new FormatException("a clear is not an object");
                    var dateText = c.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new FormatException("a clear has no date");
                    if (!DateTime.TryParse(dateText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
                        throw new FormatException($"a clear's date '{dateText}' is not a date");
                    r.Clears.Add(new ClearedRun(date, Time(c, "a clear"), ReadSplits(c)));
                }
            }
            if (root.TryGetProperty("run", out var run) && run.ValueKind != JsonValueKind.Null)
            {
                if (run.ValueKind != JsonValueKind.Object) throw new FormatException("\"run\" is not an object");
                r.Run = new OpenRun(Time(run, "the run"), ReadSplits(run));
            }
            record = r;
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            why = e.Message;
            return false;
        }
    }

    private static double Time(JsonElement e, string what)
    {
        if (!e.TryGetProperty("time", out var t)) throw new FormatException($"{what} has no time");
        var v = FiniteNumber(t, "time");
        return v >= 0 ? v : throw new FormatException($"{what} has a negative time");
    }

    private static List<Split> ReadSplits(JsonElement e)
    {
        var list = new List<Split>();
        if (!e.TryGetProperty("zones", out var zones)) return list;
        if (zones.ValueKind != JsonValueKind.Array) throw new FormatException("\"zones\" is not a list");
        foreach (var z in zones.EnumerateArray())
        {
            if (z.ValueKind != JsonValueKind.Object || !z.TryGetProperty("zone", out var n) || n.ValueKind != JsonValueKind.String)
                throw new FormatException("a split has no zone name");
            list.Add(new Split(n.GetString()!, Time(z, "a split")));
        }
        return list;
    }

    private static double FiniteNumber(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v) || Math.Abs(v) > 1e9)
            throw new FormatException($"\"{name}\" is not a number");
        return v;
    }

    private static bool TryCopy(string from, string to)
    {
        try
        {
            if (SafeFile.KindOf(from) != SafeFile.Kind.Regular) return false;
            File.Copy(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void RemoveStrayTemporaryFiles(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var p in Directory.GetFiles(folder, "." + FileName + ".*.tmp")) SafeFile.TryDelete(p, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
