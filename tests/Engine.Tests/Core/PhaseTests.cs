/*
 * Checks the frame loop as a schedule: which phases run in which order, how subsystems and tests
 * add entries to them, and how a throwing component is contained. The loop can describe itself as
 * text, and the first test compares that with the full expected list before running entries of its
 * own. Any change to the phases or their labels must be matched there.
 */
namespace Handhold.Engine.Tests.Core;

public class PhaseTests
{
    [Fact]
    public void One_frame_runs_the_declared_phases_in_order_with_physics_and_audio_registered_into_them()
    {
        var rt = new Runtime();
        // Reading the property is enough to bring the subsystem in and register its entries;
        // without these two reads its lines would be absent from the description.
        _ = rt.Physics;
        _ = rt.Audio;
        Assert.Equal(
        [
            "Steps: physics steps",
            "  FixedUpdate: starts, step callbacks",
            "  Simulate: physics world",
            "  AfterStep: routines waiting for the step",
            "Frame: starts, frame callbacks",
            "Routines: timed routines",
            "IkPass: IK pass",
            "Late: late frame callbacks",
            "Render: render hook",
            "EndOfFrame: destruction, scene load",
            "Audio: audio clock, mixer",
        ], rt.Loop.Describe());

        // A subsystem's entries run where it put them, by order within the phase.
        var seen = new List<string>();
        // Added in reverse on purpose: "second" goes in first but has the higher order, so the
        // result shows that order decides, not the sequence of adding.
        rt.Loop.Add(FramePhase.Late, "second", () => seen.Add("late 2"), order: 2);
        rt.Loop.Add(FramePhase.Late, "first", () => seen.Add("late 1"), order: 1);
        rt.Loop.Add(StepPhase.AfterStep, "step", () => seen.Add("step"));
        rt.Loop.Add(FramePhase.Frame, "frame", () => seen.Add("frame"));
        rt.Frame(0.02f);
        Assert.Equal(["step", "frame", "late 1", "late 2"], seen);
    }

    [Fact]
    public void A_mixer_that_joins_late_keeps_the_clock_of_one_there_from_the_start()
    {
        var early = new Runtime();
        _ = early.Audio;
        var late = new Runtime();
        float[] frames = [1f / 60f, 0.3f, 0.0123f, 1f / 60f]; // a hitch over the per-frame cap among them
        foreach (var dt in frames) { early.Frame(dt); late.Frame(dt); }
        // This is the first time the late runtime's Audio is read, four frames in, and it must
        // already stand where the early one does.
        Assert.Equal(early.Audio.FramesMixed, late.Audio.FramesMixed);
        early.Frame(0.0071f);
        late.Frame(0.0071f);
        Assert.Equal(early.Audio.DspTime, late.Audio.DspTime);
    }

    /// <summary>
    /// Throws on each update; the loop catches it, counts it in Failures and goes on calling the
    /// component.
    /// </summary>
    private sealed class Broken : Component, IUpdate
    {
        public void Update() => throw new InvalidOperationException("broken every frame");
    }

    [Fact]
    public void A_component_failing_every_frame_logs_its_stack_trace_once_then_counts()
    {
        var rt = new Runtime();
        var broken = rt.CreateObject("b").AddComponent<Broken>();
        using var cap = Log.Capture();
        for (var i = 0; i < 120; i++) rt.Frame(0.02f);
        Assert.Equal(120, broken.Failures);
        var lines = cap.Errors.ToArray();
        // Logging thins out by powers of ten, so 120 failures give three lines. Only the first
        // carries the stack trace; the later ones stay on a single line.
        Assert.Equal(3, lines.Length); // the first, the tenth, the hundredth
        Assert.Contains("broken every frame", lines[0]);
        Assert.Contains("at ", lines[0]); // the stack trace
        Assert.StartsWith("Broken on 'b' has failed 10 times; the latest: InvalidOperationException: broken every frame", lines[1]);
        Assert.Contains("100 times", lines[2]);
        Assert.DoesNotContain("\n", lines[2]);
    }
}
