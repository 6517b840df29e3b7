using System.Text;
using System.Text.Json;
using Handhold.Engine.Storage;
using Handhold.Game.Hud;

namespace Handhold.Desktop.Host;

/// <summary>The summary of a run written by --report: how far it went and what it logged.</summary>
public sealed record RunReport(
    int Frames,
    float GameTime,
    double FrameTime,
    Vector3? TorsoPosition,
    float? HighestTorsoHeight,
    int SavesWritten,
    int ErrorsLogged,
    RunReport.ZoneInfo? Zones = null)
{
    /// <summary>
    /// The zones of the climb: the one the torso is in at the end, the highest it reached in this run of the
    /// game, and the split table of the last cleared climb (or of the climb under way when there was no clear).
    /// </summary>
    public sealed record ZoneInfo(string? Zone, string? ZoneReached, double RunTime, bool Cleared, IReadOnlyList<Split> Splits);

    /// <summary>The report as JSON: torso fields are null when the scene has no torso.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            Number(w, "gameTime", GameTime);
            Number(w, "frameTime", FrameTime);
            if (TorsoPosition is { } p && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
            {
                w.WriteStartArray("torsoPosition");
                w.WriteNumberValue(p.X);
                w.WriteNumberValue(p.Y);
                w.WriteNumberValue(p.Z);
                w.WriteEndArray();
            }
            else w.WriteNull("torsoPosition");
            if (HighestTorsoHeight is { } h && float.IsFinite(h)) w.WriteNumber("highestTorsoHeight", h);
            else w.WriteNull("highestTorsoHeight");
            w.WriteNumber("savesWritten", SavesWritten);
            w.WriteNumber("errorsLogged", ErrorsLogged);
            if (Zones is { } z)
            {
                Text(w, "zone", z.Zone);
                Text(w, "zoneReached", z.ZoneReached);
                if (z.Splits.Count > 0)
                {
                    w.WriteStartObject("run");
                    w.WriteNumber("time", Math.Round(z.RunTime, 3));
                    w.WriteBoolean("cleared", z.Cleared);
                    SplitsFile.WriteSplits(w, z.Splits);
                    w.WriteEndObject();
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void Text(Utf8JsonWriter w, string name, string? v)
    {
        if (v is null) w.WriteNull(name);
        else w.WriteString(name, v);
    }

    // JSON has no NaN or infinity: a value that is not a number is written as null.
    private static void Number(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    private static void Number(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    /// <summary>Writes the report atomically; false with an error line when it cannot.</summary>
    public bool Save(string path)
    {
        // The report replaces a regular file or makes a new one; whatever else stands there is left alone.
        var refused = SafeFile.KindOf(path) switch
        {
            SafeFile.Kind.SymbolicLink => "it is a symbolic link",
            SafeFile.Kind.Directory => "it is a folder",
            SafeFile.Kind.Other => "it is not a regular file",
            _ => null,
        };
        if (refused is not null)
        {
            Log.Error($"The report could not be written to {path}: {refused}");
            return false;
        }
        if (SafeFile.TryWriteAtomic(Path.GetFullPath(path), ToJson(), out var error)) return true;
        Log.Error($"The report could not be written to {path}: {error}");
        return false;
    }
}
