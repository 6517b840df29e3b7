using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Tests.Climber;
using Handhold.Game.World;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Machinery;

/// <summary>
/// The committed tour of the showcase: a scripted player jumps to the scale, a pendulum and a chain with
/// the number keys and hangs from each, pulling up and swinging; replayed, the climber holds on.
/// </summary>
public class HangRecordingTests(ITestOutputHelper output)
{
    public const string RecordingName = "machinery-hang.input";
    private const float FrameTime = 1f / 60f;
    private const ulong Seed = 7;

    /// <summary>The mechanisms of the tour, by the names of their starts and of their objects in the scene.</summary>
    private static readonly (string Start, string Mechanism)[] Tour =
    [
        ("Start Scale", "Scale"),
        ("Start Pendulum", "Pendulum"),
        ("Start Chain", "Chain"),
    ];

    private const int HangFrames = 360;

    /// <summary>A player who reads the climber and answers with input only: a number key, then both hands held.</summary>
    private sealed class ScriptedTour(ShowcaseStart starts)
    {
        private int stop = -1;
        private int frames;

        public InputFrame? Next()
        {
            var f = new InputFrame();
            frames++;
            if (stop < 0 || frames > HangFrames)
            {
                if (++stop >= Tour.Length) return null;
                frames = 0;
                var index = starts.starts.FindIndex(s => s.GameObject.Name == Tour[stop].Start);
                return f.SetKey(Key.Alpha1 + index);
            }
            // Both hands held from the start: they close as the climber comes alive and stay closed.
            f.SetPointer(0).SetPointer(1);
            var rig = starts.climber;
            if (rig is null || !rig.arm_Left!.listenToInput) return f;
            // Hang actively: pull up, let down, swing a little side to side.
            if (frames is > 120 and < 170) f.SetAxis("Mouse Y", -1f);
            else if (frames is > 200 and < 300) f.SetAxis("Mouse X", MathF.Sin(frames * 0.12f) * 0.6f);
            return f;
        }
    }

    private sealed record Hang(string Mechanism, float HeldY, float Lowest, float FastestDown, string[] HeldBy);

    /// <summary>Plays the showcase with input from the source; one entry per mechanism hung from.</summary>
    private static List<Hang> Play(Func<ShowcaseStart, InputFrame?> next, List<(float, InputFrame)>? record = null)
    {
        using var show = new ShowcaseTests.Showcase(Seed, record);
        var hangs = new List<Hang>();
        var stop = -1;
        var sinceKey = 0;
        float heldY = 0f, lowest = 0f, fastest = 0f;
        void Close()
        {
            if (stop < 0 || stop >= Tour.Length) return;
            var rig = show.Starts.climber!;
            var held = new[] { rig.arm_Left!.grabbedSurface, rig.arm_Right!.grabbedSurface }
                .Select(s => s is null ? "-" : s.Transform.Root.GameObject.Name).ToArray();
            hangs.Add(new Hang(Tour[stop].Mechanism, heldY, lowest, fastest, held));
        }
        for (var i = 0; i < 60 * 60; i++)
        {
            var f = next(show.Starts);
            if (f is null) break;
            if (Enumerable.Range(0, 9).Any(k => f.Keys[(int)Key.Alpha1 + k]))
            {
                Close();
                stop++;
                sinceKey = 0;
            }
            show.Frame(f, record);
            sinceKey++;
            var torso = show.Starts.climber!.body!.GetComponent<Rigidbody2D>()!;
            // Alive after a second; from half a second later on, it must hang on.
            if (sinceKey == 90)
            {
                heldY = lowest = torso.Position.Y;
                fastest = 0f;
            }
            if (sinceKey > 90)
            {
                lowest = MathF.Min(lowest, torso.Position.Y);
                fastest = MathF.Max(fastest, -torso.Velocity.Y);
            }
        }
        Close();
        return hangs;
    }

    private void Check(List<Hang> hangs)
    {
        foreach (var h in hangs)
            output.WriteLine($"{h.Mechanism}: held at {h.HeldY:F2}, lowest {h.Lowest:F2}, falling at most {h.FastestDown:F2}, held by {string.Join(", ", h.HeldBy)}");
        Assert.Equal(Tour.Select(t => t.Mechanism), hangs.Select(h => h.Mechanism));
        foreach (var h in hangs)
        {
            // Both hands still on that very mechanism at the end of its hang.
            Assert.All(h.HeldBy, m => Assert.Equal(h.Mechanism, m));
            // The torso kept its height: it may be carried (the scale tips under it) but never drops away.
            Assert.True(h.HeldY - h.Lowest < 2f, $"{h.Mechanism}: sank from {h.HeldY:F2} to {h.Lowest:F2}");
            Assert.True(h.FastestDown < 5f, $"{h.Mechanism}: fell at {h.FastestDown:F2}");
        }
    }

    [Fact]
    public void The_scripted_player_hangs_from_the_scale_a_pendulum_and_a_chain()
    {
        ScriptedTour? tour = null;
        var record = new List<(float, InputFrame)>();
        Check(Play(s => (tour ??= new ScriptedTour(s)).Next(), record));
        // Set to a path to make the committed recording again after changing the showcase or the rig.
        if (Environment.GetEnvironmentVariable("HANDHOLD_RECORD_MACHINERY") is { Length: > 0 } path)
            WriteRecording(path, record);
    }

    [Fact]
    public void The_committed_recording_holds_on_to_each()
    {
        var recording = InputRecording.Load(ReplayFile.ContentPath(RecordingName));
        Assert.Equal(Seed, recording.Seed);
        // The header names the showcase's build index; scenes added in front of it move it.
        Assert.True(recording.Scene == ShowcaseTests.SceneIndex(ClimberRig.Library),
            $"{RecordingName} says scene {recording.Scene}, but the showcase is build index {ShowcaseTests.SceneIndex(ClimberRig.Library)}: set the header's scene= to it");
        Assert.All(recording.Frames, f => Assert.Equal(FrameTime, f.FrameTime));
        // The first recorded frame is the one that loads the scene, before the player sees it.
        var i = 1;
        Check(Play(_ => i < recording.Frames.Count ? recording.Frames[i++].Input : null));
    }

    private static void WriteRecording(string path, List<(float Dt, InputFrame Frame)> frames)
    {
        var recording = new InputRecording
        {
            Seed = Seed,
            Scene = ShowcaseTests.SceneIndex(ClimberRig.Library),
            Comment = "the machinery showcase: a scripted player hangs from the scale, a pendulum and a chain in turn",
        };
        foreach (var (dt, f) in frames) recording.Frames.Add(new RecordedFrame(dt, f));
        using var writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false));
        recording.Write(writer);
    }
}
