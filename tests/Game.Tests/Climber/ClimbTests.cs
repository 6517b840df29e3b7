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

    /// <summary>Every body of the rig: torso, arms, hands (and the cursors, which only follow).</summary>
    private static IEnumerable<Rigidbody2D> RigBodies(ClimberMain rig) => rig.GameObject.GetComponentsInChildren<Rigidbody2D>(true);

    [Fact]
    public void The_scripted_climber_goes_up_the_rock_wall_and_falls_back_safely()
    {
        using var scope = SaveSystemJ.Isolate(Path.Combine(Path.GetTempPath(), "handhold-climb-" + Guid.NewGuid().ToString("N")));
        // Its own library: content libraries are not made to be shared between threads.
        var runtime = new Runtime(7, GameContent.Create());
        runtime.LoadSceneNow(0);
        var main = runtime.FindFirst<ClimberMain>()!;
        var torso = main.body!.GetComponent<Rigidbody2D>()!;
        var driver = new ScriptedClimber(main);
        const float frame = 1f / 60f;
        var startY = torso.Position.Y;
        var top = startY;
        var frames = 0;
        for (; frames < 60 * 60 && top - startY < 9f; frames++)
        {
            runtime.Input.BeginFrame(driver.Next());
            runtime.Frame(frame);
            top = MathF.Max(top, torso.Position.Y);
        }
        output.WriteLine($"rose {top - startY:F2} in {frames * frame:F1} s, {driver.Cycles} hand-over-hand moves");
        Assert.True(top - startY >= 8f, $"rose only {top - startY:F2}");

        // Let go of everything and fall back to the ground.
        driver.Climbing = false;
        var fastest = 0f;
        for (var i = 0; i < 60 * 5; i++)
        {
            runtime.Input.BeginFrame(driver.Next());
            runtime.Frame(frame);
            foreach (var rb in RigBodies(main))
                Assert.True(Mathx.IsFinite(rb.Position) && Mathx.IsFinite(rb.Velocity), $"{rb.GameObject.Name} went non-finite");
            fastest = MathF.Max(fastest, torso.Velocity.Length());
        }
        output.WriteLine($"fell with a top speed of {fastest:F2}, came to rest at {torso.Position.Y:F2}");
        Assert.True(fastest <= 25f, $"fell at {fastest:F2}");
        Assert.True(fastest > 8f, "it should have been a real fall");
        Assert.InRange(torso.Position.Y, startY - 0.5f, startY + 1f);
        Assert.True(torso.Velocity.Length() < 1f);
        Assert.Null(main.arm_Left!.grabbedSurface);
        Assert.Null(main.arm_Right!.grabbedSurface);
    }
}
