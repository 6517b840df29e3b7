namespace Handhold.Desktop.Tests;

/// <summary>The machinery showcase's committed recording, played through the executable as a player would run it.</summary>
public sealed class MachineryReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("handhold-machinery-run-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void The_hanging_tour_replays_through_the_executable_and_ends_hanging_from_the_chain_without_a_save()
    {
        var recording = Path.Combine(AppContext.BaseDirectory, "content", "replays", "machinery-hang.input");
        Skip.IfNot(File.Exists(recording), "no committed recording");
        using var turn = SharedGameState.Take();
        var report = Path.Combine(dir, "tour.json");
        using (var cap = Log.Capture())
        {
            Assert.Equal(0, Program.Main(["--headless", "--replay", recording, "--report", report, "--data-dir", Path.Combine(dir, "data")]));
            Assert.Empty(cap.Errors);
        }
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(InputRecording.Load(recording).Frames.Count, (int)json["frames"]!);
        // The showcase never writes the player's climb.
        Assert.Equal(0, (int)json["savesWritten"]!);
        // The tour ends on the chain (x 61 in the showcase), hanging well above the ground (its top at -4.08).
        var torso = json["torsoPosition"]!.AsArray();
        Assert.InRange((float)torso[0]!, 59.5f, 62.5f);
        Assert.True((float)torso[1]! > -2f, json.ToJsonString());
    }
}
