/*
 * Checks that split times survive saving and loading, and that bad files or folders never throw.
 * The tests use real files in a temporary folder. Load answers with an empty record when the file
 * can't be used, while Save reports failure by returning false and logging an error.
 */
using Handhold.Game.Hud;

namespace Handhold.Game.Tests.Hud;

public sealed class SplitsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's files; Dispose
    /// removes the folder afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("handhold-splits-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static SplitsRecord Sample()
    {
        var r = new SplitsRecord { BestHeight = 120.5f, Run = new OpenRun(42.5, [new Split("Timber", 0), new Split("Foundry", 40.25)]) };
        r.Clears.Add(new ClearedRun(new DateTime(2026, 12, 1, 10, 30, 0, DateTimeKind.Utc), 900.125, [new Split("Foot", 0), new Split("Timber", 12.5)]));
        return r;
    }

    [Fact]
    public void A_record_reads_back_as_written()
    {
        Assert.True(SplitsFile.Save(dir, Sample()));
        var text = File.ReadAllText(SplitsFile.PathIn(dir));
        Assert.Contains("\"date\": \"2026-12-01T10:30:00Z\"", text);
        var back = SplitsFile.Load(dir);
        Assert.Equal(text, SplitsFile.Write(back));
        Assert.Equal(new DateTime(2026, 12, 1, 10, 30, 0, DateTimeKind.Utc), back.Clears[0].Date);
        // Checked separately, because DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, back.Clears[0].Date.Kind);
    }

    /// <summary>
    /// From top to bottom: no content, cut-off JSON, a wrong root type, text for a number, an
    /// unreadable date, a negative time and a zone without its name.
    /// </summary>
    public static TheoryData<string> Broken => new()
    {
        "",
        "{\"bestHeight\": 12",
        "[1, 2]",
        "{\"bestHeight\": \"high\"}",
        "{\"clears\": [{\"date\": \"yesterday\", \"time\": 3}]}",
        "{\"clears\": [{\"date\": \"2026-01-01T00:00:00Z\", \"time\": -3}]}",
        "{\"run\": {\"time\": 3, \"zones\": [{\"time\": 1}]}}",
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_kept_aside_with_a_warning_and_a_new_one_started(string text)
    {
        var path = SplitsFile.PathIn(dir);
        File.WriteAllText(path, text);
        using var cap = Log.Capture();
        var record = SplitsFile.Load(dir);
        Assert.Null(record.BestHeight);
        Assert.Empty(record.Clears);
        Assert.StartsWith($"Split times file {path} could not be read (", Assert.Single(cap.Warnings));
        // The text is kept unchanged under the other name, so a player's data can still be
        // recovered by hand.
        Assert.Equal(text, File.ReadAllText(Path.Combine(dir, SplitsFile.BrokenFileName)));
    }

    [Fact]
    public void A_folder_that_takes_no_file_is_an_error_line_and_nothing_more()
    {
        // A folder in the file's place makes both reading and writing fail. Only the save may log
        // an error, as the single entry below shows.
        Directory.CreateDirectory(SplitsFile.PathIn(dir));
        using var cap = Log.Capture();
        Assert.Empty(SplitsFile.Load(dir).Clears);
        Assert.False(SplitsFile.Save(dir, Sample()));
        Assert.StartsWith("Error saving split times: ", Assert.Single(cap.Errors));
    }
}
