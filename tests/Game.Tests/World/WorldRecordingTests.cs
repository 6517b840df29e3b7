using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Hud;
using Handhold.Game.Tests.Climber;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.WorldClimbs;

/// <summary>
/// The committed climbs of the world: one from each debug teleport point to the next
/// (world-NN-MM.input, NN and MM the keys of the points: 9 the bottom, then 1 to 8 up the world), and one
/// from the bottom to the end of the climb (world-climb.input). Each is replayed headless and must bring the
/// torso up to the next point's height; the whole climb must reach the end, or as far up as it is known
/// to get today.
///
/// To make them all again after changing a zone (the scripted climber climbs each segment, the recordings
/// are written into game/content/replays/ and then checked like the committed ones):
///
///     HANDHOLD_RECORD=1 dotnet test tests/Game.Tests -c Release --filter FullyQualifiedName~WorldRecording
///
/// HANDHOLD_RECORD=try only climbs and checks the climbs, writing nothing; the test's output shows where
/// the climber was every ten seconds. Add "&amp;DisplayName~zone: 3" to the filter for one segment (3: from the
/// teleport point of the fourth zone in the table to the fifth's).
/// </summary>
public class WorldRecordingTests(ITestOutputHelper output)
{
    private const float FrameTime = 1f / 60f;
    private const ulong Seed = 11;

    /// <summary>Zone-to-zone climbs that cannot be made today, by file name, with the reason (left out of the checks).</summary>
    private static readonly Dictionary<string, string> KnownStuck = new();

    /// <summary>The zone the whole climb is known to reach today, when it does not reach the end yet (null: the end).</summary>
    private static readonly string? WholeClimbReaches = null;

    /// <summary>HANDHOLD_RECORD=1 climbs and rewrites the recordings before checking them; =try climbs and checks the climb itself, writing nothing.</summary>
    private static string? Mode => Environment.GetEnvironmentVariable("HANDHOLD_RECORD") switch
    {
        "1" or "true" => "record",
        "try" => "try",
        _ => null,
    };

    public static TheoryData<int> Segments()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i + 1 < WorldPath.Points.Count; i++) data.Add(i);
        return data;
    }

    public static string SegmentName(int from) => $"world-{WorldPath.Points[from].Key:D2}-{WorldPath.Points[from + 1].Key:D2}.input";

    public const string WholeClimbName = "world-climb.input";

    /// <summary>
    /// How far above the next point's height a segment is recorded: the replay must only reach the height, so
    /// a small change in how the world moves (a pendulum's swing, a hand's slide) does not fail it at once.
    /// </summary>
    private const float Margin = 0.5f;

    /// <summary>The save record a climb starts from: the torso at the point, both hands on the wall above it.</summary>
    internal static PlayerData StartAt(Vector2 p) => new()
    {
        position = [p.X, p.Y],
        hand_r_pos = [p.X + 0.5f, p.Y + 1.2f],
        hand_l_pos = [p.X - 0.5f, p.Y + 1.2f],
        isNewGame = false,
    };

    /// <summary>The world scene in a save folder of its own that starts from a record, stepped a frame at a time.</summary>
    internal sealed class WorldRun : IDisposable
    {
        private readonly SharedGameState.Turn turn;
        private readonly string dir = Directory.CreateTempSubdirectory("handhold-world-run-").FullName;
        private readonly RuntimeContext context;
        public readonly Runtime Runtime;
        public readonly int Scene;
        public readonly int ClearsBefore;
        public ClimberMain? Rig { get; private set; }
        public int Frames { get; private set; }
        public float Highest { get; private set; } = float.MinValue;

        public WorldRun(string startRecord)
        {
            turn = SharedGameState.Take();
            context = new RuntimeContext(dataPath: dir);
            try
            {
                if (!SaveSystemJ.SeedFolder(dir, startRecord, out var why)) throw new InvalidOperationException(why);
                var content = GameContent.Create();
                Scene = content.SceneIndex("world");
                Runtime = new Runtime(context, Seed, content);
                Runtime.LoadSceneNow(Scene);
                ClearsBefore = PlayerDataJson.Read(startRecord).clears;
            }
            catch
            {
                // A scene that cannot be built fails this test only: the others still get the state.
                Dispose();
                throw;
            }
        }

        /// <summary>Where the torso is (or was last, while there is no climber).</summary>
        public Vector2 Torso { get; private set; }

        public bool Cleared => SaveSystemJ.playerData is { } d && d.clears > ClearsBefore;

        public void Frame(InputFrame f)
        {
            Runtime.Input.BeginFrame(f);
            Runtime.Frame(FrameTime);
            Frames++;
            // The end of the climb makes a new climber at the bottom.
            if (!Rig.Alive() || !Rig!.body.Alive()) Rig = Runtime.FindFirst<ClimberMain>();
            if (Rig.Alive() && Rig!.body.Alive() && Rig.body.GetComponent<Rigidbody2D>() is { } torso)
            {
                Torso = torso.Position;
                Highest = MathF.Max(Highest, Torso.Y);
            }
        }

        public void Dispose()
        {
            Runtime?.Dispose();
            context.Dispose();
            turn.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What a climb showed: where it ended, how high it got, the zone it reached, whether it cleared.</summary>
    private sealed record Climb(int Frames, Vector2 Torso, float Highest, bool Cleared, string Zone);

    /// <summary>
    /// Plays the world from the record with input from the source until it returns null or the goal is met
    /// (the torso at the height, or the clear when the height is null).
    /// </summary>
    private static Climb Play(string startRecord, float? goal, int maxFrames, Func<WorldRun, InputFrame?> next, List<(float, InputFrame)>? record = null, Action<WorldRun>? every10s = null)
    {
        using var run = new WorldRun(startRecord);
        var first = new InputFrame();
        record?.Add((FrameTime, first));
        run.Frame(first);
        var zones = run.Runtime.FindFirst<ZoneTable>();
        var highestZone = 0;
        while (run.Frames < maxFrames)
        {
            if (goal is { } y ? run.Highest >= y : run.Cleared) break;
            var f = next(run);
            if (f is null) break;
            record?.Add((FrameTime, f));
            run.Frame(f);
            if (run.Rig.Alive()) highestZone = Math.Max(highestZone, zones?.IndexAt(run.Torso.Y) ?? 0);
            if (run.Frames % 600 == 0) every10s?.Invoke(run);
        }
        return new Climb(run.Frames, run.Torso, run.Highest, run.Cleared, zones?.Names[highestZone] ?? "");
    }

    /// <summary>The scripted climber on the world's way up, made once the rig is there.</summary>
    private static Func<WorldRun, InputFrame?> Scripted(Action<WorldClimber>? made = null)
    {
        WorldClimber? climber = null;
        return run =>
        {
            if (!run.Rig.Alive() || !run.Rig.body.Alive()) return new InputFrame();
            if (climber is null)
            {
                climber = new WorldClimber(run.Rig, WorldPath.Of(run.Runtime));
                made?.Invoke(climber);
            }
            return climber.Next();
        };
    }

    private static Func<WorldRun, InputFrame?> Replay(IReadOnlyList<(float Dt, InputFrame Frame)> frames)
    {
        // The first recorded frame is the one that opens the scene, before the player sees it.
        var i = 1;
        return _ => i < frames.Count ? frames[i++].Frame : null;
    }

    /// <summary>Where the committed recordings live in the source tree (next to the test's copy of the content).</summary>
    private static string SourcePath(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Handhold.slnx")))
                return Path.Combine(d.FullName, "game", "content", "replays", name);
        throw new DirectoryNotFoundException("not inside the source tree");
    }

    private static int FramesFor(float rise) => (int)((90f + 12f * MathF.Max(rise, 0f)) / FrameTime);

    /// <summary>Climbs with the scripted climber and writes the recording to the source tree and the test's copy (unless only trying).</summary>
    private Climb Record(string name, Vector2 from, float? goal, int maxFrames, string comment, bool write)
    {
        var start = PlayerDataJson.Write(StartAt(from), indented: false);
        var frames = new List<(float, InputFrame)>();
        WorldClimber? climber = null;
        var climb = Play(start, goal, maxFrames, Scripted(c => climber = c), frames,
            run => output.WriteLine($"  {run.Frames * FrameTime,6:F0} s: torso ({run.Torso.X:F2}, {run.Torso.Y:F2}) {climber?.State}"));
        output.WriteLine($"{(write ? "recorded" : "tried")} {name}: {climb.Frames} frames, highest {climb.Highest:F2}, reached {climb.Zone}{(climb.Cleared ? ", cleared" : "")}; {climber?.State} falls={climber?.Falls} regrabs={climber?.Regrabs} stalls={climber?.Stalls}, held moving things {climber?.MovingFrames * FrameTime:F1} s");
        if (!write) return climb;
        var recording = new InputRecording { Seed = Seed, Scene = GameContent.Create().SceneIndex("world"), StartRecord = start, Comment = comment };
        foreach (var (dt, f) in frames) recording.Frames.Add(new RecordedFrame(dt, f));
        foreach (var path in new[] { SourcePath(name), ReplayFile.ContentPath(name) })
        {
            using var writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false));
            recording.Write(writer);
        }
        return climb;
    }

    private Climb ReplayCommitted(string name, float? goal)
    {
        var path = ReplayFile.ContentPath(name);
        var recording = InputRecording.Load(path);
        Assert.Equal((Seed, GameContent.Create().SceneIndex("world")), (recording.Seed, recording.Scene));
        Assert.NotNull(recording.StartRecord);
        var frames = recording.Frames.Select(f => (f.FrameTime, f.Input)).ToList();
        Assert.All(frames, f => Assert.Equal(FrameTime, f.FrameTime));
        var climb = Play(recording.StartRecord!, goal, frames.Count + 1, Replay(frames));
        output.WriteLine($"replayed {name}: {climb.Frames} frames ({climb.Frames * FrameTime:F1} s), highest {climb.Highest:F2}, ended at ({climb.Torso.X:F2}, {climb.Torso.Y:F2}), reached {climb.Zone}{(climb.Cleared ? ", cleared" : "")}");
        return climb;
    }

    [SkippableTheory]
    [MemberData(nameof(Segments))]
    public void Each_zone_to_zone_recording_brings_the_torso_up_to_the_next_point(int zone)
    {
        var name = SegmentName(zone);
        var from = WorldPath.Points[zone].Point;
        var to = WorldPath.Points[zone + 1].Point;
        Climb? climb = null;
        if (Mode is { } mode)
            climb = Record(name, from, to.Y + Margin, FramesFor(to.Y - from.Y),
                $"the world: a scripted climb from the teleport point at ({from.X}, {from.Y}) to the height of the next, ({to.X}, {to.Y})", mode == "record");
        if (Mode != "try" && KnownStuck.TryGetValue(name, out var why)) Skip.If(true, why);
        if (Mode != "try") climb = ReplayCommitted(name, to.Y);
        Assert.True(climb!.Highest >= to.Y, $"{name}: the torso got up to {climb.Highest:F2}, short of {to.Y}");
    }

    [Fact]
    public void The_whole_world_recording_climbs_from_the_bottom_to_the_end()
    {
        var from = WorldPath.Points[0].Point;
        var end = WorldPath.End;
        var climb = Mode is { } mode
            ? Record(WholeClimbName, from, null, FramesFor(end.Y - from.Y),
                "the world: a scripted climb from the bottom shelf through every zone to the end of the climb", mode == "record")
            : null;
        if (Mode != "try") climb = ReplayCommitted(WholeClimbName, null);
        if (WholeClimbReaches is { } zone)
            Assert.Equal(zone, climb!.Zone);
        else
            Assert.True(climb!.Cleared, $"the climb ended at ({climb.Torso.X:F2}, {climb.Torso.Y:F2}) in {climb.Zone}, highest {climb.Highest:F2}, without the clear");
    }
}
