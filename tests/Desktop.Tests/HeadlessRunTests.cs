/*
 * Runs the game without a window, through HeadlessRun.Run and through Program.Main, and checks the
 * exit code, the report and the logged errors that come back. Runs with the same seed, scene and
 * input must give equal reports, whether that input is scripted or read from a recording. Tests
 * that call Program.Main run it inside the test process, so they take the SharedGameState turn
 * first and hold it to their end. Recordings, reports and saves go into a temporary folder.
 */
using Handhold.Desktop.Host;
namespace Handhold.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two tests share this folder and fixed
    /// names such as "run.txt" can't collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("handhold-run-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Input that changes every frame: motion, a jump on Space, a grab button and a pointer press.
    private static InputFrame? Busy(int i) => new InputFrame()
        .SetAxis("Mouse X", MathF.Sin(i * 0.37f) * 3f)
        .SetAxis("Mouse Y", (i % 7) * 0.25f)
        .SetKey(Key.Space, i % 40 == 5)
        .SetButton("GrabL", i % 55 == 20)
        .SetPointer(0, i % 33 == 3);

    /// <summary>
    /// Busy depends on the frame number alone, and each call builds its own scenes and input
    /// source, so two calls with equal arguments describe the same run and nothing carries over
    /// between them.
    /// </summary>
    private static RunSettings Scripted(ulong seed, int frames, string? record = null) => new()
    {
        Seed = seed,
        Scene = 1,
        Frames = frames,
        Scenes = new TestScenes(2),
        Input = new ScriptedInput(HeadlessRun.FrameTime, Busy),
        RecordPath = record,
    };

    [Fact]
    public void A_recorded_run_replayed_is_the_same_run()
    {
        var path = Path.Combine(dir, "run.txt");
        // Report() is read after the run has ended, so it describes the final state. The same run
        // also writes the recording that is loaded next.
        var first = HeadlessRun.Run(Scripted(1234, 300, record: path)).Session!.Report();

        var recording = InputRecording.Load(path);
        // The file must carry the seed and scene as well as one entry for each of the 300 frames,
        // because the replay below is given none of them.
        Assert.Equal((1234UL, 1, 300), (recording.Seed, recording.Scene, recording.Frames.Count));
        // No seed or scene given: the replay's own are used.
        var replayed = HeadlessRun.Run(new RunSettings { Replay = recording, Scenes = new TestScenes(2) });
        Assert.Equal(0, replayed.ExitCode);
        Assert.Equal(first, replayed.Session!.Report());

        // A second scripted run, this time without recording, shows that writing the file doesn't
        // change the outcome.
        var again = HeadlessRun.Run(Scripted(1234, 300)).Session!.Report();
        Assert.Equal(first, again);
        Assert.NotNull(first.TorsoPosition);
        // The highest point covers the whole run, so it can't be below where the torso ended.
        Assert.True(first.HighestTorsoHeight >= first.TorsoPosition!.Value.Y);

        // The seed and the input both matter: change either and the run is another.
        Assert.NotEqual(first.TorsoPosition, HeadlessRun.Run(Scripted(99, 300)).Session!.Report().TorsoPosition);
        // Only the input is taken away; seed and scene stay as they were, so a different end
        // position can come from nothing else.
        var quiet = HeadlessRun.Run(Scripted(1234, 300) with { Input = null }).Session!.Report();
        Assert.NotEqual(first.TorsoPosition, quiet.TorsoPosition);
    }

    [Fact]
    public void Limits_stop_the_run_and_the_report_counts_what_happened()
    {
        var byFrames = HeadlessRun.Run(new RunSettings { Frames = 90, Scenes = new TestScenes() }).Session!.Report();
        Assert.Equal(90, byFrames.Frames);
        // 90 frames at 60 a second are 1.5 s of game time; below, a limit of 2 s gives 2 x 60 =
        // 120 frames.
        Assert.Equal(1.5f, byFrames.GameTime, 4);

        var bySeconds = HeadlessRun.Run(new RunSettings { Seconds = 2, Scenes = new TestScenes() }).Session!.Report();
        Assert.Equal(120, bySeconds.Frames);

        // A replay shorter than --frames ends the run with it.
        var rec = new InputRecording();
        // Ten frames of 0.05 s each: the replay supplies its own frame times, so the report's
        // total must be 10 x 0.05 = 0.5 s and not 10/60 s.
        for (var i = 0; i < 10; i++) rec.Frames.Add(new RecordedFrame(0.05f, new InputFrame()));
        var shortRun = HeadlessRun.Run(new RunSettings { Frames = 100, Replay = rec, Scenes = new TestScenes() }).Session!.Report();
        Assert.Equal(10, shortRun.Frames);
        Assert.Equal(0.5, shortRun.FrameTime, 5);
        Assert.Equal(0, shortRun.ErrorsLogged);
    }

    [Fact]
    public void Only_a_debug_run_turns_the_game_debug_mode_on()
    {
        var debug = HeadlessRun.Run(new RunSettings { Frames = 1, Scenes = new TestScenes(), Debug = true }).Session!;
        Assert.True(debug.Runtime.Service<Handhold.Game.Common.DebugMode>().Enabled);
        // The same run without the flag is the control: it would fail if debug mode were on by
        // default or left over from the run above.
        var play = HeadlessRun.Run(new RunSettings { Frames = 1, Scenes = new TestScenes() }).Session!;
        Assert.False(play.Runtime.Service<Handhold.Game.Common.DebugMode>().Enabled);
    }

    [Fact]
    public void A_scene_outside_the_build_list_is_refused_and_an_empty_list_runs_empty()
    {
        using var cap = Log.Capture();
        // Scenes are numbered from 0, so a list of two holds 0 and 1, and 2 is the first index
        // past its end.
        var outOfRange = HeadlessRun.Run(new RunSettings { Scene = 2, Frames = 1, Scenes = new TestScenes(2) });
        Assert.Equal(2, outOfRange.ExitCode);
        Assert.Contains(cap.Errors, e => e.Contains("scene 2 is not in the build list"));
        // A scene named by a replay is blamed on the replay's file.
        var replayed = HeadlessRun.Run(new RunSettings { Replay = new InputRecording { Name = "far.input", Scene = 999 }, Scenes = new TestScenes(2) });
        Assert.Equal(2, replayed.ExitCode);
        Assert.Contains(cap.Errors, e => e.StartsWith("far.input: scene 999 is not in the build list"));

        var empty = HeadlessRun.Run(new RunSettings { Frames = 5, Scenes = new TestScenes(0) });
        Assert.Equal(0, empty.ExitCode);
        var report = empty.Session!.Report();
        // With no scene there is no torso to measure: both values must be null and not zero, while
        // the five frames still count.
        Assert.Equal((5, (Vector3?)null, (float?)null), (report.Frames, report.TorsoPosition, report.HighestTorsoHeight));
    }

    [Fact]
    public void The_executable_replays_headless_writes_its_report_and_refuses_a_broken_replay()
    {
        using var turn = SharedGameState.Take();
        var replay = Path.Combine(dir, "in.txt");
        var practice = Handhold.Game.Common.GameContent.Create().SceneIndex("practice");
        // A header and 30 frame lines that hold Space: 30 x 0.016666668 s gives the 0.5 s of game
        // time expected below. The scene index is looked up by name, so reordering the build list
        // doesn't break the test.
        File.WriteAllText(replay, $"handhold-input\t1\tseed=5\tscene={practice}\n" + string.Concat(Enumerable.Repeat("0.016666668\t0\t0,0\tSpace\t-\t-\n", 30)));
        // The "sub" folder doesn't exist yet; the report can be read back only if the run creates
        // it.
        var report = Path.Combine(dir, "sub", "report.json");
        using (Log.Capture())
            Assert.Equal(0, Program.Main(["--headless", "--replay", replay, "--report", report, "--data-dir", dir]));
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)))
        {
            var r = doc.RootElement;
            Assert.Equal(30, r.GetProperty("frames").GetInt32());
            Assert.Equal(0.5, r.GetProperty("gameTime").GetDouble(), 4);
            foreach (var name in new[] { "torsoPosition", "highestTorsoHeight", "savesWritten", "errorsLogged" })
                Assert.True(r.TryGetProperty(name, out _), name);
        }

        File.AppendAllText(replay, "0.016666668\t0\t0,0\tSpace\t-\n");
        using var cap = Log.Capture();
        Assert.Equal(2, Program.Main(["--headless", "--replay", replay]));
        Assert.Contains(cap.Errors, e => e.Contains("in.txt:32: a frame needs 6"));
        // A replay file that doesn't exist ends with the same exit code as a malformed one.
        Assert.Equal(2, Program.Main(["--headless", "--replay", Path.Combine(dir, "missing.txt")]));
    }

    [SkippableFact]
    public void The_committed_climb_replays_through_the_executable_to_the_same_height_every_time()
    {
        var recording = Path.Combine(AppContext.BaseDirectory, "content", "replays", "practice-climb.input");
        Skip.IfNot(File.Exists(recording), "no committed recording");
        using var turn = SharedGameState.Take();
        var reports = new List<System.Text.Json.Nodes.JsonObject>();
        for (var run = 0; run < 2; run++)
        {
            var report = Path.Combine(dir, $"climb{run}.json");
            // A fresh save folder each time: a second run in the same folder would continue the first one's climb.
            var data = Path.Combine(dir, $"data{run}");
            using (var cap = Log.Capture())
            {
                Assert.Equal(0, Program.Main(["--headless", "--replay", recording, "--report", report, "--data-dir", data]));
                // A first start in an empty save folder says so; nothing else goes wrong.
                Assert.Equal(["Could not find save data files."], cap.Errors);
            }
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!.AsObject();
            // The executable counts the saves and error lines of its own run, whatever else this process runs.
            Assert.Equal(1, (int)json["errorsLogged"]!);
            Assert.True((int)json["savesWritten"]! > 0, json.ToJsonString());
            reports.Add(json);
        }
        // The whole JSON text is compared, so any value that differs between the two runs fails
        // the test, not just the height.
        Assert.Equal(reports[0].ToJsonString(), reports[1].ToJsonString());
        Assert.Equal(InputRecording.Load(recording).Frames.Count, (int)reports[0]["frames"]!);
        // The recording climbs the practice wall from the new game's start at y -4: the torso got well up it.
        Assert.True((float)reports[0]["highestTorsoHeight"]! > -4f + 8f, reports[0].ToJsonString());
    }
}
