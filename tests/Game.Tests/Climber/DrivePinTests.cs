using System.Reflection;
using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

/// <summary>The drive's numbers where the other tests leave them loose: each table fails on a one-place change.</summary>
public class DrivePinTests
{
    /// <summary>The hand closed on the surface, as the player's grab does.</summary>
    private static void Grab(ArmScript_v2 arm, ClimbingSurface surface)
    {
        arm.AddFrictionSurface(surface);
        arm.isGrabbing = true;
        arm.GrabActiveSurface(false);
    }

    /// <summary>
    /// The right hand at (dx, dy) from its shoulder, holding a rock; a straight-line strength curve from 0.2 to 1
    /// (c is 0.2 + 0.8 × the curve's argument, 1 − |dx| / reach, at least 0.025); the left hand level with its own
    /// shoulder, holding too when both hold.
    /// </summary>
    private static ClimberRig Holding(float dx, float dy, bool bothHold)
    {
        var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        arm.horizontalStrengthCurve = Curve.Linear(0f, 0.2f, 1f, 1f);
        arm.hand!.Position = arm.Transform.Position.XY() + new Vector2(dx, dy);
        rig.Left.hand!.Position = rig.Left.Transform.Position.XY();
        var rock = rig.LooseSurface(SurfaceType.Rock);
        Grab(arm, rock);
        if (bothHold) Grab(rig.Left, rock);
        foreach (var b in new[] { arm.body!, arm.hand, rig.Left.hand }) b.Velocity = Vector2.Zero;
        arm.handTargetPrevious = Vector2.Zero;
        return rig;
    }

    // Reach 0.9, strength 8, top speed 12, step 0.02, target velocity (2, −3). Expected forces worked out by hand:
    // the shaped and smoothed target, times the strength, times the position factors (one hand) plus the lift.
    [Theory]
    [InlineData(0f, 0.9f, false, 0.172f, -285.7742f)]     // straight up at full reach: every factor 1, lift 30 × 9.5
    [InlineData(0f, 0f, false, 0.4942f, -143.1115f)]      // level with the shoulder: half the lift
    [InlineData(0f, -0.9f, false, 1.0106f, -0.1516f)]     // at the bottom: no lift, the least vertical drive
    [InlineData(0.45f, 0f, false, 0.3163f, -85.9114f)]    // half way out sideways: the curve gives 0.6 of the lift
    [InlineData(0.6f, -0.45f, false, 0.3782f, -33.5184f)]
    [InlineData(-0.9f, 0.9f, false, 0.0513f, -62.9307f)]  // full sideways reach: the argument's floor of 0.025
    [InlineData(0.45f, 0f, true, 0.4942f, -29.6119f)]     // both hands hold: no position factors, lift gain 3.33
    public void The_holding_force_pair_by_hand_position(float dx, float dy, bool bothHold, float fx, float fy)
    {
        using var rig = Holding(dx, dy, bothHold);
        var arm = rig.Right;
        Assert.True(arm.HoldCondition);
        var bodyBefore = arm.body!.Velocity;
        arm.JointPhysics(new Vector2(2f, -3f));
        Assert.Equal(fx, arm.force.X, 0.002f);
        Assert.Equal(fy, arm.force.Y, 0.002f);
        Assert.Equal(bodyBefore, arm.body.Velocity);
    }

    // (this hand holds, the other holds, body rise, target rise) -> brake force with a step of 0.02
    [Theory]
    [InlineData(true, false, 2f, 0f, -200f)]
    [InlineData(true, false, 1.01f, -0.99f, -101f)]
    [InlineData(true, false, 1f, 0f, 0f)]      // rising at 1 is not too fast
    [InlineData(true, false, 5f, -1f, 0f)]     // the player pulls the hand down: let the body come up
    [InlineData(true, true, 5f, 0f, 0f)]       // two hands hold: no brake
    [InlineData(false, false, 5f, 0f, 0f)]
    public void The_single_hand_brake(bool holds, bool otherHolds, float vy, float targetVy, float expected) =>
        Assert.Equal(expected, ArmScript_v2.SingleHandBrake(holds, otherHolds, vy, targetVy, 0.02f), 3);

    // (holding, invertControls, pointer motion, keys) -> the frame's pointer axis
    [Theory]
    [InlineData(false, false, 1f, 2f, "W", 1f, 3f)]
    [InlineData(false, true, 1f, 2f, "Space", 1f, 3f)]
    [InlineData(true, true, 1f, 2f, "W", 1f, 3f)]       // inverted controls: the same way even while holding
    [InlineData(true, false, 1f, 2f, "", -1f, -2f)]     // holding: the pointer moves the target the other way
    [InlineData(true, false, 1f, 2f, "W", -1f, -3f)]
    [InlineData(true, false, 0f, 0f, "Space", 0f, -1f)]
    [InlineData(true, false, 0f, 0f, "W,Space", 0f, -1f)] // both keys count once
    [InlineData(false, false, 0f, 0f, "W,Space", 0f, 1f)]
    public void W_Space_and_inverted_controls_while_holding(bool holding, bool invert, float mx, float my, string keys, float ex, float ey)
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        arm.listenToInput = true;
        arm.invertControls = invert;
        if (holding) Grab(arm, rig.LooseSurface(SurfaceType.Rock));
        var frame = new InputFrame().SetAxis("Mouse X", mx).SetAxis("Mouse Y", my);
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) frame.SetKey(Enum.Parse<Key>(k));
        rig.Frame(frame);
        Assert.Equal(holding, arm.HoldCondition);
        Assert.Equal(new Vector2(ex, ey), arm.mouseAxis);
    }

    private static void SetReaction(Joint2D joint, float magnitude) =>
        typeof(Joint2D).GetProperty(nameof(Joint2D.ReactionForce))!.SetValue(joint, new Vector2(0f, magnitude));

    // Limit 800 and μ 0.8; the other hand holding scales both to three quarters (lock below 478, break above 600).
    // (grip fixed at the start, the other hand holds, the joint's pull) -> fixed after the check
    [Theory]
    [InlineData(true, true, 700f, false)]    // 700 > 600: breaks loose
    [InlineData(true, false, 700f, true)]    // 700 < 800: holds
    [InlineData(false, true, 500f, false)]   // 500 is not below 478: keeps sliding
    [InlineData(false, false, 500f, true)]   // 500 < 638: locks
    public void The_live_grip_checks_use_the_three_quarter_limit(bool startFixed, bool otherHolds, float pull, bool fixedAfter)
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        var rock = rig.LooseSurface(SurfaceType.Rock, 800f);
        rock.dynamicMu = 0.8f;
        Grab(arm, rock);
        if (otherHolds) Grab(rig.Left, rock);
        if (startFixed) arm.SetFriction(false);
        Assert.Equal(otherHolds ? 0.75f : 1f, arm.frictionScaler);
        SetReaction(startFixed ? arm.fixedJoint! : arm.frictionJoint!, pull);
        arm.Friction();
        Assert.Equal(fixedAfter, !arm.isDynamicFriction);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -20f)]
    [InlineData(-3f, 60f)]
    [InlineData(10f, -200f)]
    [InlineData(25f, -200f)]   // the stroke counts up to 10 units/s
    [InlineData(-25f, 200f)]
    public void A_hand_in_water_pushes_the_body_against_its_stroke(float handVx, float expected) =>
        Assert.Equal(expected, ArmScript_v2.SwimForce(handVx), 3);

    [Fact]
    public void A_stroke_in_water_moves_the_climber_the_other_way_and_on_land_it_does_not()
    {
        float Drift(bool water)
        {
            using var rig = new ClimberRig(new Vector2(0f, 0f), frozen: false);
            rig.Runtime.Physics.Gravity = Vector2.Zero;
            var arm = rig.Right;
            if (water) arm.AddFrictionSurface(rig.LooseSurface(SurfaceType.Water));
            Assert.Equal(water, arm.isInWater);
            var before = arm.body!.Velocity.X;
            arm.hand!.Velocity = new Vector2(8f, 0f);
            rig.Frame(); // the step's grip routine swims, then the world moves
            return arm.body.Velocity.X - before;
        }
        var dry = Drift(false);
        var wet = Drift(true);
        Assert.True(wet < dry - 0.5f, $"in water {wet}, on land {dry}");
    }
}

public class ContactCounterTests
{
    private static GameObject Block(ClimberRig rig, Vector2 at)
    {
        var go = new GameObject("Block");
        go.Transform.Position = new Vector3(at.X, at.Y, 0f);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 0.3f);
        rig.Runtime.Add(go);
        return go;
    }

    [Fact]
    public void The_hand_counts_each_solid_it_touches_and_forgets_each_it_leaves()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f), frozen: false);
        rig.Runtime.Physics.Gravity = Vector2.Zero;
        var arm = rig.Right;
        var hand = arm.hand!.Position;
        var counts = new List<int> { arm.collisions };
        var below = Block(rig, hand + new Vector2(0f, -0.2f));
        rig.Frames(3);
        counts.Add(arm.collisions);
        var beside = Block(rig, arm.hand.Position + new Vector2(0.2f, 0f));
        rig.Frames(3);
        counts.Add(arm.collisions);
        rig.Runtime.Destroy(below);
        rig.Frames(3);
        counts.Add(arm.collisions);
        rig.Runtime.Destroy(beside);
        rig.Frames(3);
        counts.Add(arm.collisions);
        Assert.Equal([0, 1, 2, 1, 0], counts);
    }
}
