using System.Text;
using System.Text.Json;
using Handhold.Engine.Storage;

namespace Handhold.Desktop.Host;

/// <summary>The summary of a run written by --report: how far it went and what it logged.</summary>
public sealed record RunReport(
    int Frames,
    float GameTime,
    double FrameTime,
    Vector3? TorsoPosition,
    float? HighestTorsoHeight,
    int SavesWritten,
    int ErrorsLogged)
{
    /// <summary>The report as JSON: torso fields are null when the scene has no torso.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameTime", GameTime);
            w.WriteNumber("frameTime", FrameTime);
            if (TorsoPosition is { } p)
            {
                w.WriteStartArray("torsoPosition");
                w.WriteNumberValue(p.X);
                w.WriteNumberValue(p.Y);
                w.WriteNumberValue(p.Z);
                w.WriteEndArray();
            }
            else w.WriteNull("torsoPosition");
            if (HighestTorsoHeight is { } h) w.WriteNumber("highestTorsoHeight", h);
            else w.WriteNull("highestTorsoHeight");
            w.WriteNumber("savesWritten", SavesWritten);
            w.WriteNumber("errorsLogged", ErrorsLogged);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Writes the report atomically; false with an error line when it cannot.</summary>
    public bool Save(string path)
    {
        if (SafeFile.TryWriteAtomic(Path.GetFullPath(path), ToJson(), out var error)) return true;
        Log.Error($"The report could not be written to {path}: {error}");
        return false;
    }
}
