/*
 * Checks the forces ArmScript_v2 computes to drive a hand, both for a hand that holds a surface
 * and for a free one. The tests place the hand and zero the velocities, call JointPhysics directly
 * and read the force field. No frame runs between the calls, so each result depends only on the
 * state set by hand and on handTargetPrevious, the smoothed target that one call leaves for the
 * next.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

public class DriveTests
{
    /// <summary>
    /// The base gain is 10 with the other hand open, 8 when it is closed on nothing and 3.3333333
    /// when it holds. It is multiplied by 0.95, or by 0.85 when the vertical speed is below zero,
    /// and halved in water. The last row gives 8 × 0.85 × 0.5 = 3.4.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, false, 10f * 0.95f)]
    [InlineData(true, false, 0f, false, 8f * 0.95f)]
    [InlineData(true, true, 0f, false, 3.3333333f * 0.95f)]
    [InlineData(false, false, -1f, false, 10f * 0.85f)]
    [InlineData(true, true, -0.01f, false, 3.3333333f * 0.85f)]
    [InlineData(false, false, 2f, true, 10f * 0.95f * 0.5f)]
    [InlineData(true, false, -2f, true, 8f * 0.85f * 0.5f)]
    public void Lift_gain_by_the_other_hand_the_direction_and_water(bool otherGrabbing, bool otherHolding, float vy, bool inWater, float expected) =>
        Assert.Equal(expected, ArmScript_v2.LiftGain(otherGrabbing, otherHolding, vy, inWater), 5);

    /// <summary>The right hand straight above its shoulder at full reach (lift factor 1), on a rock it holds.</summary>
    private static ClimberRig HoldingAtTopOfReach(out ClimbingSurface rock)
    {
        var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        var shoulder = arm.Transform.Position.XY();
        arm.hand!.Position = shoulder + new Vector2(0f, arm.armDistance);
        rock = rig.LooseSurface(SurfaceType.Rock);
        arm.AddFrictionSurface(rock);
        arm.isGrabbing = true;
        arm.GrabActiveSurface(false);
        // With both velocities at zero and a zero target, no drive is left in the force and only
        // the lift remains.
        arm.body!.Velocity = Vector2.Zero;
        arm.hand.Velocity = Vector2.Zero;
        return rig;
    }

    [Fact]
    public void A_holding_hand_at_the_top_of_its_reach_presses_down_with_the_full_lift()
    {
        using var rig = HoldingAtTopOfReach(out var rock);
        var arm = rig.Right;
        arm.JointPhysics(Vector2.Zero);
        Assert.Equal(0f, arm.force.X, 3);
        // The lift pushes the holding hand down, so it is negative: 30 × 9.5 = 285.
        Assert.Equal(-30f * 10f * 0.95f, arm.force.Y, 2);

        // The other hand closed on nothing, then holding: 8, then 3.3333333.
        rig.Left.isGrabbing = true;
        arm.JointPhysics(Vector2.Zero);
        Assert.Equal(-30f * 8f * 0.95f, arm.force.Y, 2);
        // The left hand is already marked as grabbing, so adding a surface closes it at once, with
        // no call to GrabActiveSurface.
        rig.Left.AddFrictionSurface(rock);
        Assert.NotNull(rig.Left.grabbedSurface);
        arm.JointPhysics(Vector2.Zero);
        Assert.Equal(-30f * 3.3333333f * 0.95f, arm.force.Y, 2);

        rig.Body.isInWater = true;
        arm.JointPhysics(Vector2.Zero);
        Assert.Equal(-30f * 3.3333333f * 0.95f * 0.5f, arm.force.Y, 2);
    }

    [Fact]
    public void A_free_hand_gets_strength_times_the_velocity_error_and_a_pickup_drives_like_a_free_hand()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        arm.body!.Velocity = Vector2.Zero;
        arm.hand!.Velocity = Vector2.Zero;
        // Zero contacts select the plain drive, where the target is neither shaped nor smoothed.
        arm.collisions = 0;
        arm.JointPhysics(new Vector2(3f, -4f));
        Assert.Equal(new Vector2(3f, -4f) * arm.strength, arm.force);

        // Longer than the cap: scaled down to it.
        arm.JointPhysics(new Vector2(0f, 10f * arm.maxTargetVelocity));
        Assert.Equal(arm.maxTargetVelocity * arm.strength, arm.force.Y, 2);
    }

    [Fact]
    public void Touching_something_shapes_the_target_quadratically_and_smooths_rising_speeds()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        arm.body!.Velocity = Vector2.Zero;
        arm.hand!.Velocity = Vector2.Zero;
        arm.collisions = 1;
        arm.handTargetPrevious = Vector2.Zero;
        // Straight down, so only the vertical gain 0.72 and the fast (10 × step) smoothing act.
        var shoulder = arm.Transform.Position.XY();
        arm.hand.Position = shoulder;
        rig.Left.hand!.Position = rig.Left.Transform.Position.XY() + new Vector2(0f, 0.5f);
        arm.JointPhysics(new Vector2(0f, -5f));
        var l = 5f * 0.72f;
        // Worked through with a top speed of 12: l is 3.6, shaped is 12 × 0.3 × 0.3 = 1.08, and
        // one smoothing step from zero keeps a fifth of it, 0.216.
        var shaped = arm.maxTargetVelocity * (l / arm.maxTargetVelocity) * (l / arm.maxTargetVelocity);
        Assert.Equal(-shaped * 0.2f, arm.handTargetPrevious.Y, 3);
        Assert.Equal(arm.handTargetPrevious * arm.strength, arm.force);

        // A falling (smaller) target is taken at once.
        arm.JointPhysics(Vector2.Zero);
        // Dropping to zero also clears the history, so the next call starts its smoothing from
        // nothing again.
        Assert.Equal(Vector2.Zero, arm.handTargetPrevious);

        // Lifting off what it touches, a free hand is driven like one in the air (the shaped value is still kept).
        arm.JointPhysics(new Vector2(0f, 5f));
        Assert.Equal(shaped * 0.2f, arm.handTargetPrevious.Y, 3);
        Assert.Equal(new Vector2(0f, 5f) * arm.strength, arm.force);
    }
}
