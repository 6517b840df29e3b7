using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Climber;

/// <summary>
/// Plays the practice scene headless with a scripted player: climbs the rock wall from its foot hand over
/// hand, then lets go and falls back to the ground.
/// </summary>
public class ClimbTests(ITestOutputHelper output)
{
    /// <summary>A player who reads the rig each frame and answers with input: reach with the free hand, close it, let go below.</summary>
    internal sealed class ScriptedClimber(ClimberMain rig)
    {
        private enum Phase { Wait, Open, Reach, Close, Pull }

        private Phase phase = Phase.Wait;
        private int phaseFrames;
        private bool leftHeld, rightHeld;
        private bool leftMoving;   // which hand reaches next
        public bool Climbing = true;
        public int Cycles;
        public string State => $"{phase}/{phaseFrames} free={(leftMoving ? "L" : "R")} held={leftHeld}{rightHeld}";

        public float ReachAbove = 0.45f;
        public int CloseFrames = 8;
        public int ReachFrames = 40;
        public int PullFrames = 50;
        public float PullTo = 0.15f;

        private ArmScript_v2 Free => leftMoving ? rig.arm_Left! : rig.arm_Right!;
        private ArmScript_v2 Holding => leftMoving ? rig.arm_Right! : rig.arm_Left!;

        public InputFrame Next()
        {
            var f = new InputFrame();
            phaseFrames++;
            if (!Climbing)
            {
                leftHeld = rightHeld = false;
                return f;
            }
            switch (phase)
            {
                case Phase.Wait:
                    // Coming alive, hands placed on the wall close by themselves: keep the left, open the right.
                    if (rig.arm_Left!.listenToInput && rig.arm_Left.activeSurface is not null)
                    {
                        leftHeld = true;
                        leftMoving = false;
                        rightHeld = rig.arm_Right!.isGrabbing;
                        Go(Phase.Open);
                    }
                    break;
                case Phase.Open:
                    rightHeld = false;
                    if (phaseFrames > 2) Go(Phase.Pull);
                    break;
                case Phase.Reach:
                {
                    var free = Free.hand!.Position;
                    var held = Holding.hand!.Position;
                    var dx = Math.Clamp((held.X - free.X) * 1.5f, -0.6f, 0.6f);
                    f.SetAxis("Mouse Y", 1f).SetAxis("Mouse X", dx);
                    var high = free.Y > held.Y + ReachAbove;
                    if (Free.activeSurface is not null && (high || (phaseFrames > ReachFrames && free.Y > held.Y)))
                    {
                        SetHeld(Free, true);
                        Go(Phase.Close);
                    }
                    break;
                }
                case Phase.Close:
                    if (phaseFrames > CloseFrames)
                    {
                        if (Free.grabbedSurface is null) { SetHeld(Free, false); Go(Phase.Reach); break; }
                        SetHeld(Holding, false);
                        leftMoving = !leftMoving;   // the hand that just closed now holds
                        Cycles++;
                        Go(Phase.Reach);
                    }
                    break;
                case Phase.Pull:
                {
                    f.SetAxis("Mouse Y", -1f);
                    var h = Holding;
                    if (h.hand!.Position.Y - h.Transform.Position.Y < PullTo || phaseFrames > PullFrames) Go(Phase.Reach);
                    break;
                }
            }
            if (leftHeld) f.SetPointer(0);
            if (rightHeld) f.SetPointer(1);
            return f;
        }

        private void SetHeld(ArmScript_v2 arm, bool held)
        {
            if (arm.isLeft) leftHeld = held; else rightHeld = held;
        }

        private void Go(Phase p)
        {
            phase = p;
            phaseFrames = 0;
        }
    }

    private const float FrameTime = 1f / 60f;
    private const ulong Seed = 7;
    public const string RecordingName = "practice-climb.input";

    /// <summary>What a run of the practice scene showed: how high the torso got and how it fell afterwards.</summary>
    private sealed record ClimbOutcome(float Rise, float FallTopSpeed, float RestY, float StartY, bool Finite, ClimberMain Rig, float Seconds);

    /// <summary>
    /// Plays the practice scene with input from the source until it returns null. The climb is what happens
    /// until the player lets go of both hands for good; the fall is everything after.
    /// </summary>
    private static ClimbOutcome Play(Func<ClimberMain, InputFrame?> next, List<(float, InputFrame)>? record = null)
    {
        using var turn = SharedGameState.Take();
        // Its own library: content libraries are not made to be shared between threads.
        var content = GameContent.Create();
        using var runtime = new Runtime(Seed, content);
        runtime.LoadSceneNow(content.SceneIndex("practice"));
        // The spawn point makes the climber at start, in the first frame: that frame is part of the run.
        var first = new InputFrame();
        record?.Add((FrameTime, first));
        runtime.Input.BeginFrame(first);
        runtime.Frame(FrameTime);
        var main = runtime.FindFirst<ClimberMain>()!;
        var torso = main.body!.GetComponent<Rigidbody2D>()!;
        var bodies = main.GameObject.GetComponentsInChildren<Rigidbody2D>(true);
        var startY = torso.Position.Y;
        var top = startY;
        var fastestFalling = 0f;
        var finite = true;
        var everHeld = false;
        var frames = 0;
        for (; frames < 60 * 90; frames++)
        {
            var f = next(main);
            if (f is null) break;
            record?.Add((FrameTime, f));
            runtime.Input.BeginFrame(f);
            runtime.Frame(FrameTime);
            var holding = main.arm_Left!.isGrabbing || main.arm_Right!.isGrabbing;
            everHeld |= holding;
            if (everHeld && !holding && top - startY > 1f) fastestFalling = MathF.Max(fastestFalling, torso.Velocity.Length());
            else if (holding) top = MathF.Max(top, torso.Position.Y);
            foreach (var rb in bodies) finite &= Mathx.IsFinite(rb.Position) && Mathx.IsFinite(rb.Velocity);
        }
        return new ClimbOutcome(top - startY, fastestFalling, torso.Position.Y, startY, finite, main, frames * FrameTime);
    }

    /// <summary>The scripted climber: climb until 9 units up, then let go and wait 5 s.</summary>
    private static Func<ClimberMain, InputFrame?> Scripted()
    {
        ScriptedClimber? driver = null;
        float? startY = null;
        var afterFall = -1;
        return rig =>
        {
            driver ??= new ScriptedClimber(rig);
            var torso = rig.body!.GetComponent<Rigidbody2D>()!;
            startY ??= torso.Position.Y;
            if (driver.Climbing && torso.Position.Y - startY >= 9f) driver.Climbing = false;
            if (!driver.Climbing && ++afterFall > 60 * 5) return null;
            return driver.Next();
        };
    }

    private void Check(ClimbOutcome run)
    {
        output.WriteLine($"rose {run.Rise:F2} in {run.Seconds:F1} s; fell at up to {run.FallTopSpeed:F2}; came to rest at {run.RestY:F2}");
        Assert.True(run.Finite, "a body of the rig went non-finite");
        Assert.True(run.Rise >= 8f, $"rose only {run.Rise:F2}");
        Assert.True(run.FallTopSpeed > 8f, "it should have been a real fall");
        Assert.True(run.FallTopSpeed <= 25f, $"fell at {run.FallTopSpeed:F2}");
        Assert.InRange(run.RestY, run.StartY - 0.5f, run.StartY + 1f);
        Assert.Null(run.Rig.arm_Left!.grabbedSurface);
        Assert.Null(run.Rig.arm_Right!.grabbedSurface);
        // The fall back to the ground is a landing that is felt.
        Assert.True(run.Rig.body!.GetComponent<LandingImpact>()!.lastLanding > 0f, "the landing went unmarked");
    }

    [Fact]
    public void The_scripted_climber_goes_up_the_rock_wall_and_falls_back_safely()
    {
        var record = new List<(float, InputFrame)>();
        var run = Play(Scripted(), record);
        Check(run);
        // Set to a path to make the committed recording again after changing the rig or the scene.
        if (Environment.GetEnvironmentVariable("HANDHOLD_RECORD_CLIMB") is { Length: > 0 } path)
            ReplayFile.Write(path, Seed, GameContent.Create().SceneIndex("practice"), record);
    }

    [Fact]
    public void The_committed_recording_climbs_the_same_way()
    {
        var (seed, scene, frames) = ReplayFile.Read(ReplayFile.ContentPath(RecordingName));
        Assert.Equal((Seed, GameContent.Create().SceneIndex("practice")), (seed, scene));
        Assert.All(frames, f => Assert.Equal(FrameTime, f.Dt));
        // The first recorded frame is the one that spawns the climber, before the driver sees it.
        var i = 1;
        Check(Play(_ => i < frames.Count ? frames[i++].Frame : null));
    }
}
