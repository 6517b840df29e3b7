/*
 * Converts between the tests' plain lists of frame time and input and the engine's InputRecording,
 * keeping the seed and scene index with them so that a run can be set up again the same way.
 */
namespace Handhold.Game.Tests.Climber;

/// <summary>The committed recordings, read and written in the engine's input recording format.</summary>
internal static class ReplayFile
{
    public static string ContentPath(string name) => Path.Combine(AppContext.BaseDirectory, "content", "replays", name);

    public static void Write(string path, ulong seed, int scene, IReadOnlyList<(float Dt, InputFrame Frame)> frames)
    {
        var recording = new InputRecording
        {
            Seed = seed,
            Scene = scene,
            Comment = "the practice scene: a scripted climb up the rock wall, then a fall back to the ground",
        };
        foreach (var (dt, f) in frames) recording.Frames.Add(new RecordedFrame(dt, f));
        // An existing recording is overwritten, not appended to, and UTF-8 is written without a
        // byte order mark, so the text starts with the format's own first character.
        using var writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false));
        recording.Write(writer);
    }

    public static (ulong Seed, int Scene, List<(float Dt, InputFrame Frame)> Frames) Read(string path)
    {
        var recording = InputRecording.Load(path);
        return (recording.Seed, recording.Scene, recording.Frames.Select(f => (f.FrameTime, f.Input)).ToList());
    }
}
