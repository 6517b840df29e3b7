using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Handhold.Desktop.Tests;

/// <summary>
/// Replays and headless runs against a player's own save folder (HANDHOLD_DATA_DIR points the game at it;
/// no other test runs the executable without a folder of its own, so the variable misleads none of them).
/// </summary>
public sealed class PlayerFolderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("handhold-player-").FullName;
    private readonly string? previousDataDir = Environment.GetEnvironmentVariable("HANDHOLD_DATA_DIR");
    private readonly string player;

    public PlayerFolderTests()
    {
        player = Path.Combine(dir, "player");
        Directory.CreateDirectory(player);
        Environment.SetEnvironmentVariable("HANDHOLD_DATA_DIR", player);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("HANDHOLD_DATA_DIR", previousDataDir);
        Directory.Delete(dir, recursive: true);
    }

    // The practice scene's build index (the climbing scene, with the spawn point that reads the saves).
    private static string Practice
    {
        get
        {
            var build = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "build.json")))!["scenes"]!.AsArray();
            return build.Select(n => (string)n!).ToList().IndexOf("practice").ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static string Committed => Path.Combine(AppContext.BaseDirectory, "content", "replays", "practice-climb.input");

    private static Dictionary<string, string> Hashes(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>Runs the executable in-process; its report without the error count (a first start logs one, a resumed one none).</summary>
    private JsonObject Run(params string[] args)
    {
        var report = Path.Combine(dir, $"report-{Guid.NewGuid():N}.json");
        using (SharedGameState.Take())
        using (Log.Capture()) Assert.Equal(0, Program.Main([.. args, "--headless", "--report", report]));
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        json.Remove("errorsLogged");
        return json;
    }

    [SkippableFact]
    public void A_replay_plays_the_same_with_a_save_in_the_players_folder_and_leaves_it_untouched()
    {
        Skip.IfNot(File.Exists(Committed), "no committed recording");
        var fromEmpty = Run("--replay", Committed);
        Assert.Empty(Directory.GetFiles(player));

        // The player has climbed somewhere: saves of their own, which a replay must neither start from nor replace.
        Run("--replay", Committed, "--data-dir", player);
        var before = Hashes(player);
        Assert.Contains("current.slot", before.Keys);
        Assert.True(before.Count >= 3, string.Join(", ", before.Keys));

        var first = Run("--replay", Committed);
        var second = Run("--replay", Committed);
        Assert.Equal(fromEmpty.ToJsonString(), first.ToJsonString());
        Assert.Equal(fromEmpty.ToJsonString(), second.ToJsonString());
        Assert.Equal(before, Hashes(player));

        // A headless run without a replay is kept off the player's files too.
        Run("--frames", "60");
        Assert.Equal(before, Hashes(player));
    }

    [SkippableFact]
    public void A_recording_of_a_resumed_climb_carries_its_start_and_replays_anywhere()
    {
        Skip.IfNot(File.Exists(Committed), "no committed recording");
        var climbed = Path.Combine(dir, "climbed");
        Run("--replay", Committed, "--data-dir", climbed);

        // Recorded where the climb was left: the header carries the record it started from.
        var resumed = Path.Combine(dir, "resumed.input");
        var recorded = Run("--data-dir", climbed, "--scene", Practice, "--frames", "90", "--seed", "3", "--record", resumed);
        var header = File.ReadLines(resumed).First();
        Assert.StartsWith($"handhold-input\t2\tseed=3\tscene={Practice}\tstart={{", header);

        var replayed = Run("--replay", resumed);
        Assert.Equal(recorded.ToJsonString(), replayed.ToJsonString());
        Assert.Empty(Directory.GetFiles(player));

        // From an empty folder nothing is carried: the header is the version-1 line.
        var fresh = Path.Combine(dir, "fresh.input");
        Run("--data-dir", Path.Combine(dir, "empty"), "--scene", Practice, "--frames", "30", "--record", fresh);
        Assert.Equal($"handhold-input\t1\tseed=0\tscene={Practice}", File.ReadLines(fresh).First());
    }

    [Fact]
    public void A_carried_record_that_is_not_one_refuses_the_replay_naming_the_file()
    {
        var bad = Path.Combine(dir, "bad.input");
        File.WriteAllText(bad, $"handhold-input\t2\tseed=1\tscene={Practice}\tstart={{\"position\":[1]}}\n0.016666668\t0\t0,0\t-\t-\t-\n");
        using var state = SharedGameState.Take();
        using var cap = Log.Capture();
        Assert.Equal(2, Program.Main(["--headless", "--replay", bad]));
        Assert.Contains(cap.Errors, e => e.StartsWith(bad + ": the start record is not a save record"));
        Assert.Empty(Directory.GetFiles(player));
    }
}
