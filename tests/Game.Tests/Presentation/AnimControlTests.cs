/*
 * Checks how the climber's pose is turned into animator layer weights, a lean value and torque on
 * the torso's hinge motors. Each test builds a ClimberRig, sets hand positions, grab flags or
 * forces directly, runs one or more frames, and reads the animator or the joint afterwards. The
 * static formulas of AnimControl are also called on their own, so that a wrong formula can be told
 * apart from a wrong hookup. Settings have to be made before the frame call, since the weights are
 * only worked out during a frame.
 */
using Handhold.Engine.Animation;
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Presentation;

/// <summary>The animation drive on the real rig: layer weights, the lean and the torso's hinge motors.</summary>
public class AnimControlTests
{
    private static AnimControl Drive(ClimberRig rig) => rig.Body.GetComponent<AnimControl>()!;
    private static Animator Anim(ClimberRig rig) => rig.Body.GetComponent<Animator>()!;

    [Fact]
    public void Level_hands_give_no_lean_and_a_hand_one_reach_higher_gives_half()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var left = rig.Left.hand!.Position;
        // Only the height matters for the lean: the right hand is moved sideways but kept level
        // with the left, and the result is 0.
        rig.Right.hand!.Position = new Vector2(0.4f, left.Y);
        rig.Frame();
        Assert.Equal(0f, Anim(rig).GetFloat(AnimControl.Lean), 4);
        Assert.Equal(0f, AnimControl.TargetAngle(0f));
        rig.Right.hand.Position = new Vector2(0.4f, left.Y + rig.Right.armDistance);
        rig.Frame();
        Assert.Equal(0.5f, Anim(rig).GetFloat(AnimControl.Lean), 3);
        Assert.Equal(-16.5f, AnimControl.TargetAngle(0.5f), 3);
        // The angle error always takes the short way round.
        Assert.Equal(-20f, AnimControl.AngleError(-16.5f, 3.5f), 3);
        Assert.Equal(20f, AnimControl.AngleError(170f, 150f), 3);
        Assert.Equal(-30f, AnimControl.AngleError(170f, -160f), 3);
    }

    /// <summary>
    /// Torque rises in a straight line from 0 at a pull of 350 to 20 at 400, so 375 gives (375 -
    /// 350) / 50 * 20 = 10. Beyond 400 it stays at 20.
    /// </summary>
    [Theory]
    [InlineData(-300f, 0f)]    // pulling, but not hard enough
    [InlineData(-350f, 0f)]    // the threshold itself
    [InlineData(-375f, 10f)]
    [InlineData(-400f, 20f)]   // full torque from here
    [InlineData(-900f, 20f)]
    public void The_hinge_motor_pulls_the_torso_over_only_under_a_hard_pull(float forceY, float torque)
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f), frozen: false, scene: rt =>
            ClimberRig.AddSurface(rt, "wall", new Vector2(0f, 2f), new Vector2(6f, 6f), SurfaceType.Rock, trigger: true));
        var drive = Drive(rig);
        var wall = rig.Runtime.FindFirst<ClimbingSurface>()!;
        rig.Right.isGrabbing = true;
        rig.Right.activeSurface = wall;
        rig.Right.force = new Vector2(0f, forceY);
        // The smoothed force is set to the same value as the current one, so averaging during the
        // frame has nothing to shift and the torque matches the table.
        drive.forceAverage_R = new Vector2(0f, forceY);
        rig.Torso.Velocity = new Vector2(0f, 3f);
        rig.Runtime.Physics.Gravity = Vector2.Zero;
        rig.Frame();
        // The motor is on in every row, also where the torque is 0; only its strength varies.
        Assert.True(drive.hj_R!.UseMotor);
        Assert.Equal(torque, drive.hj_R.MaxMotorTorque, 1);
        Assert.Equal(torque, AnimControl.PullTorque(new Vector2(0f, forceY)), 3);
    }

    [Fact]
    public void Grab_layers_follow_the_hand_and_a_vertical_grab_survives_a_move_to_a_flat_surface()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var anim = Anim(rig);
        var vertical = rig.LooseSurface(SurfaceType.Rock);
        vertical.isVertical = true;
        var flat = rig.LooseSurface(SurfaceType.Rock);
        rig.Right.isGrabbing = true;
        rig.Right.activeSurface = vertical;
        rig.Frame();
        Assert.Equal(1f, anim.GetLayerWeight(AnimControl.VerticalGrabR));
        Assert.Equal(0f, anim.GetLayerWeight(AnimControl.GrabR));
        // The surface changes while the hand keeps grabbing. The vertical layer is held until the
        // hand lets go, so both grab layers are at full weight in between.
        rig.Right.activeSurface = flat;
        rig.Frame();
        Assert.Equal(1f, anim.GetLayerWeight(AnimControl.VerticalGrabR));
        Assert.Equal(1f, anim.GetLayerWeight(AnimControl.GrabR));
        rig.Right.isGrabbing = false;
        rig.Frame();
        Assert.Equal(0f, anim.GetLayerWeight(AnimControl.VerticalGrabR));
        Assert.Equal(0f, anim.GetLayerWeight(AnimControl.GrabR));
        // Letting go clears the two grab layers but must leave this one at full weight.
        Assert.Equal(1f, anim.GetLayerWeight(AnimControl.Always));
    }

    [Fact]
    public void Reach_layers_weigh_where_each_hand_is_against_its_shoulder()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var anim = Anim(rig);
        // The arm's own transform serves as the shoulder, and all hand offsets below are measured
        // from it in units of armDistance.
        var shoulderR = rig.Right.Transform.Position;
        var shoulderL = rig.Left.Transform.Position;
        var reach = rig.Right.armDistance;
        // Right hand at the bottom of its reach, left hand far out to its own side.
        rig.Right.hand!.Position = new Vector2(shoulderR.X, shoulderR.Y - reach);
        rig.Left.hand!.Position = new Vector2(shoulderL.X - reach, shoulderL.Y);
        rig.Frame();
        // The weight starts at 0 a third of a reach below the shoulder and grows by offset / 0.66.
        // At a full reach that is (1 - 0.33) / 0.66, slightly above 1, so the weight is not cut
        // off at 1.
        Assert.Equal(0.67f / 0.66f, anim.GetLayerWeight(AnimControl.LowR), 3);
        Assert.Equal(0f, anim.GetLayerWeight(AnimControl.HighR));
        Assert.Equal(1f, anim.GetLayerWeight(AnimControl.FarL), 3);
        Assert.Equal(0f, anim.GetLayerWeight(AnimControl.AcrossL));
        // Across the body: the left hand right of its shoulder by a fifth of a reach.
        rig.Left.hand.Position = new Vector2(shoulderL.X + 0.2f * reach, shoulderL.Y + reach);
        rig.Frame();
        // A fifth of a reach across the body is already enough for the full weight, while a full
        // reach upwards gives the high layer only 0.9.
        Assert.Equal(1f, anim.GetLayerWeight(AnimControl.AcrossL), 3);
        Assert.Equal(0.9f, anim.GetLayerWeight(AnimControl.HighL), 3);
        Assert.Equal(0f, AnimControl.LowWeight(-0.33f));
    }

    [Fact]
    public void Strain_goes_to_the_right_while_it_grabs_and_the_left_strain_decays_though_the_left_holds()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var anim = Anim(rig);
        var wall = rig.LooseSurface(SurfaceType.Rock);
        // The left strain starts at full weight, since a layer that began at 0 could not show any
        // decay.
        anim.SetLayerWeight(AnimControl.StrainL, 1f);
        foreach (var arm in new[] { rig.Right, rig.Left })
        {
            arm.isGrabbing = true;
            arm.activeSurface = wall;
        }
        var left = rig.Left.hand!.Position;
        rig.Right.hand!.Position = new Vector2(0.4f, left.Y + 0.9f);   // m = 0.3 from the height difference
        // The strain weights move gradually, so 300 frames let them settle. The right one
        // approaches 0.3, hence the bound of 0.29, while the left one falls towards 0 although its
        // arm is grabbing too.
        rig.Frames(300);
        Assert.True(anim.GetLayerWeight(AnimControl.StrainL) < 0.01f);
        Assert.True(anim.GetLayerWeight(AnimControl.StrainR) >= 0.29f);
        // Nobody holds anything: the hanging-free layer comes in.
        Assert.True(anim.GetLayerWeight(AnimControl.HangingFree) > 0.99f);
    }
}
