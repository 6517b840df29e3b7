/*
 * Builds a small valid content folder on disk, then spoils one piece of it per test and checks
 * what gets logged and returned. The three outcomes differ: a bad template makes LoadContent
 * return null, a bad scene passes LoadContent and fails once the run starts, and a missing
 * physics.json only draws a warning. Log.Capture has to be in place before the load, since the
 * assertions read the lines it collected.
 */
using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own folder and
    /// may overwrite or delete files freely; Dispose removes it afterwards.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("handhold-content-").FullName;

    public BrokenContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Write("build.json", """{ "scenes": ["s"] }""");
        Write("physics.json", """{ "layers": ["Default"] }""");
        Write("scenes/s.json", """{ "objects": [ { "name": "ground", "components": [ { "type": "BoxCollider2D", "Size": [10, 1] } ] } ] }""");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(root, relative), text);

    // The five kinds of template fault: each is one line naming the file, never a stack trace.
    [Theory]
    [InlineData("""{ "objects": [ { "name": "t", "components": [ { "type": "PlayerSpawn", "player": { "template": "Gone" } } ] } ] }""", "Template 'Gone' not found")]
    [InlineData("""{ "objects": [ { "name": "t", ] }""", "T.json: not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "t" }, { "name": "u" } ] }""", "T.json: a template holds exactly one root object, found 2")]
    [InlineData("""{ "objects": [ { "name": "t", "components": [ { "type": "Nope" } ] } ] }""", "T.json: object 't': field 'type': unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "t", "components": [ { "type": "Rigidbody2D", "Mass": -4 } ] } ] }""", "T.json: object 't': field 'Mass': -4 is out of range")]
    public void A_broken_template_stops_the_start_with_one_clear_line(string template, string expected)
    {
        // The scene never mentions T, so these cases also show that templates are checked at load
        // whether or not a scene uses them.
        Write("templates/T.json", template);
        using var cap = Log.Capture();
        Assert.Null(GameSession.LoadContent(root));
        // Single also fails on a second error, so one fault must not set off follow-up messages.
        var line = Assert.Single(cap.Errors);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("\n", line);
    }

    [Fact]
    public void A_broken_scene_ends_the_run_with_the_content_exit_code_and_one_line()
    {
        // Replaces the valid scene with one that differs only in the sign of the width, which
        // leaves Size as the sole possible complaint.
        Write("scenes/s.json", """{ "objects": [ { "name": "ground", "components": [ { "type": "BoxCollider2D", "Size": [-10, 1] } ] } ] }""");
        using var cap = Log.Capture();
        var scenes = GameSession.LoadContent(root);
        // The scene list still loads, because the fault inside the scene surfaces only when the
        // run opens it.
        Assert.NotNull(scenes);
        var outcome = HeadlessRun.Run(new RunSettings { Frames = 3, Scenes = scenes });
        // The cast gives the bare null a type so the tuples can be compared; a failed run hands
        // back no session.
        Assert.Equal((GameSession.ContentExitCode, (GameSession?)null), (outcome.ExitCode, outcome.Session));
        var line = Assert.Single(cap.Errors);
        Assert.StartsWith("Scene 0 could not be loaded: ", line);
        Assert.Contains("s.json: object 'ground': field 'Size': -10 is out of range", line);
        Assert.DoesNotContain("\n", line);
    }

    [Fact]
    public void A_game_without_its_layer_file_says_which_file_is_missing()
    {
        File.Delete(Path.Combine(root, "physics.json"));
        using var cap = Log.Capture();
        Assert.NotNull(GameSession.LoadContent(root));
        Assert.Contains(cap.Warnings, w => w.Contains(Path.Combine(root, "physics.json")));
    }
}
