namespace Handhold.Desktop.Tests;

/// <summary>
/// The world's whole committed climb played through the executable as a player would run it: the replay
/// seeds its scratch folder with the record the climb starts from, climbs to the end and is sent back to the
/// bottom. (Game.Tests checks every world recording in-process and says how to make them again.)
/// </summary>
public sealed class WorldReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("handhold-world-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void The_whole_climb_replays_through_the_executable_to_the_end_and_back_to_the_bottom()
    {
        var recording = Path.Combine(AppContext.BaseDirectory, "content", "replays", "world-climb.input");
        Skip.IfNot(File.Exists(recording), "no committed recording");
        using var turn = SharedGameState.Take();
        var report = Path.Combine(dir, "climb.json");
        using (var cap = Log.Capture())
        {
            Assert.Equal(0, Program.Main(["--headless", "--replay", recording, "--report", report]));
            Assert.Empty(cap.Errors);
        }
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(InputRecording.Load(recording).Frames.Count, (int)json["frames"]!);
        // Up past the last teleport point near the top, then the end of the climb puts it back on the bottom shelf.
        Assert.True((float)json["highestTorsoHeight"]! > 245f, json.ToJsonString());
        var torso = json["torsoPosition"]!.AsArray();
        Assert.InRange((float)torso[0]!, 0.7f, 2.7f);
        Assert.InRange((float)torso[1]!, -34f, -32f);
        // The report names the zones: back at the Foot, the Clouds reached, and the cleared climb's split table in order.
        Assert.Equal(("Foot", "Clouds"), ((string)json["zone"]!, (string)json["zoneReached"]!));
        Assert.True((bool)json["run"]!["cleared"]!);
        var splits = json["run"]!["zones"]!.AsArray().Select(z => ((string)z!["zone"]!, (double)z["time"]!)).ToList();
        Assert.Equal(["Foot", "Timber", "Foundry", "Balance", "Falls", "Ice", "Garden", "Rags", "Clouds"], splits.Select(z => z.Item1));
        Assert.True(splits.Zip(splits.Skip(1)).All(p => p.First.Item2 < p.Second.Item2), json.ToJsonString());
    }
}
