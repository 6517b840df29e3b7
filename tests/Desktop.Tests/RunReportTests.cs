/*
 * Checks the run report through its JSON: how values JSON cannot hold are written, how the zone
 * and split table appear, and which paths Save agrees to write. Two tests build RunReport
 * directly; the zone test also runs Program.Main headless in this process and reads the file it
 * leaves. xUnit makes a new instance for each case, so each one works in its own temporary folder,
 * which Dispose deletes.
 */
using System.Text.Json.Nodes;
using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public sealed class RunReportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("handhold-report-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_that_are_not_numbers_are_written_as_null()
    {
        // JSON has no NaN or infinity. Only X of the torso position is NaN here, yet the whole
        // position is expected as null, not an array with a hole in it.
        var report = new RunReport(3, float.NaN, double.PositiveInfinity, new Vector3(float.NaN, 1f, 0f), float.NegativeInfinity, 1, 0);
        var json = JsonNode.Parse(report.ToJson())!.AsObject();
        foreach (var name in new[] { "gameTime", "frameTime", "torsoPosition", "highestTorsoHeight" })
            Assert.Null(json[name]);
        Assert.Equal(3, (int)json["frames"]!);
    }

    [Fact]
    public void The_report_names_the_zone_reached_and_the_split_table_of_the_climb()
    {
        // Held to the end of the test because Program.Main runs inside the test process, not in a
        // child of its own.
        using var turn = SharedGameState.Take();
        var content = Handhold.Game.Common.GameContent.Create();
        var report = Path.Combine(dir, "world.json");
        using (Log.Capture())
            Assert.Equal(0, Program.Main(["--headless", "--scene", content.SceneIndex("world").ToString(), "--frames", "30", "--report", report, "--data-dir", Path.Combine(dir, "data")]));
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal("Timber", (string)json["zone"]!);
        Assert.Equal("Timber", (string)json["zoneReached"]!);
        Assert.False((bool)json["run"]!["cleared"]!);
        // Thirty frames of 1/60 s would make 0.5 s, the upper bound; the lower one leaves room for
        // about three frames before the climb's clock runs.
        Assert.InRange((double)json["run"]!["time"]!, 0.45, 0.5);
        // Comparing the text pins the property order and number format too, which reading single
        // values would not.
        Assert.Equal("""[{"zone":"Timber","time":0}]""", json["run"]!["zones"]!.ToJsonString());

        // A cleared climb gives its own table; a scene without zones adds nothing.
        var cleared = new RunReport(1, 0f, 0, null, null, 0, 0,
            new RunReport.ZoneInfo("Foot", "Clouds", 612.5, true, [new("Foot", 0), new("Clouds", 580.25)]));
        var run = JsonNode.Parse(cleared.ToJson())!["run"]!;
        Assert.Equal("""{"time":612.5,"cleared":true,"zones":[{"zone":"Foot","time":0},{"zone":"Clouds","time":580.25}]}""", run.ToJsonString());
        // The zone argument is left out, and the keys must then be absent. ContainsKey is used
        // because the indexer gives null for a missing key and for a written null alike.
        var plain = JsonNode.Parse(new RunReport(1, 0f, 0, null, null, 0, 0).ToJson())!.AsObject();
        Assert.False(plain.ContainsKey("zone") || plain.ContainsKey("run"));
    }

    public static TheoryData<string> Kinds => new() { "symlink", "folder", "fifo", "device" };

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void The_report_never_replaces_what_is_not_a_regular_file(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and devices as Linux has them");
        var path = Path.Combine(dir, "report.json");
        var target = Path.Combine(dir, "target.txt");
        File.WriteAllText(target, "keep");
        switch (kind)
        {
            case "symlink": File.CreateSymbolicLink(path, target); break;
            case "folder": Directory.CreateDirectory(path); break;
            // mkfifo returns 0 on success, so a pipe that could not be made fails here and not as
            // a misleading result of Save.
            case "fifo": Assert.Equal(0, Fifo.Make(path)); break;
            // The device lies outside the test's folder; path is reassigned so that the message
            // check below names it as well.
            default: path = "/dev/null"; break;
        }
        var report = new RunReport(1, 0f, 0, null, null, 0, 0);
        using var cap = Log.Capture();
        // Opening a FIFO for writing normally waits for a reader, and this one has none: a Save
        // that simply opened the path would hang here instead of returning false.
        Assert.False(report.Save(path));
        Assert.StartsWith($"The report could not be written to {path}: ", Assert.Single(cap.Errors));
        Assert.Equal("keep", File.ReadAllText(target));
        // The link must still be a link and the folder a folder. The pipe and the device have no
        // attribute to compare, so for them both sides are 0.
        Assert.Equal(kind switch { "symlink" => FileAttributes.ReparsePoint, "folder" => FileAttributes.Directory, _ => 0 },
            kind is "symlink" or "folder" ? File.GetAttributes(path) & (FileAttributes.ReparsePoint | FileAttributes.Directory) : 0);

        // A regular file, or none, is written.
        var plain = Path.Combine(dir, "plain.json");
        Assert.True(report.Save(plain));
        // The second save meets an existing file, and the parse below fails if any of the old text
        // is left in it.
        File.WriteAllText(plain, "old");
        Assert.True(report.Save(plain));
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(plain))!["frames"]!);
    }
}

/// <summary>Named pipes for tests: what a hostile file in the game's place can be.</summary>
internal static class Fifo
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// C# has no octal literals, so 0666 is written in hex: 6 x 64 + 6 x 8 + 6 = 438 = 0x1B6. The
    /// process's umask may still clear some of these bits.
    /// </summary>
    public static int Make(string path) => mkfifo(path, 0x1B6 /* 0666 */);
}
