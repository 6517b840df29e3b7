/*
 * Checks how a hand takes, keeps and loses its grip on a surface. A grab starts as a slide on the
 * friction joint, locks onto the fixed joint once the pull is low enough, and falls back to
 * sliding when the load passes the limit. Some tests hang a released climber on a wall and step
 * the physics with the left button held; others feed surfaces to a frozen rig by hand, and two
 * tables check the lock and break rules alone. The hands affect each other: when both hold, the
 * limits of both shrink.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

/// <summary>The grip on real surfaces: a released climber hanging from one hand on a wall face.</summary>
public class GripTests
{
    // A wall whose right face is at x = 0; the climber stands beside it with the left hand on the face.
    private static ClimberRig HangingBeside(SurfaceType type, float limit, float mu, float wallBottom = -10f, float wallTop = 10f)
    {
        // The wall is centred at x = -1 and is 2 wide, which puts its right face at 0. The scene
        // callback adds it before the climber is made.
        var rig = new ClimberRig(new Vector2(0.35f, 1f), scene: rt =>
            ClimberRig.AddSurface(rt, "Wall", new Vector2(-1f, (wallBottom + wallTop) / 2f), new Vector2(2f, wallTop - wallBottom), type, limit, mu));
        rig.Release();
        // Two frames let the physics report the contact, so the left arm has an active surface
        // before a test presses the button.
        rig.Frames(2);
        return rig;
    }

    /// <summary>
    /// Button 0 works the left hand. Passing this to Frames holds it on every step, while a frame
    /// without input lets it go.
    /// </summary>
    private static InputFrame LeftHeld() => new InputFrame().SetPointer(0);

    [Fact]
    public void A_grab_starts_sliding_then_locks_on_rock_and_the_hanging_climber_stays_put()
    {
        using var rig = HangingBeside(SurfaceType.Rock, 800f, 0.8f);
        var arm = rig.Left;
        Assert.NotNull(arm.activeSurface);

        rig.Frame(LeftHeld());
        Assert.True(arm.isGrabbing);
        Assert.Same(arm.activeSurface, arm.grabbedSurface);
        Assert.True(arm.isDynamicFriction);
        Assert.True(arm.frictionJoint!.Enabled);
        Assert.False(arm.fixedJoint!.Enabled);
        // Sliding friction can pull at most limit × μ, here 640; the free right hand leaves the
        // scale at 1.
        Assert.Equal(800f * 0.8f, arm.frictionJoint.MaxForce, 3);

        // The lock needs a force the joint has already worked, so it cannot come on the grabbing
        // frame; ten more steps (0.2 s) are enough.
        rig.Frames(10, LeftHeld());
        Assert.False(arm.isDynamicFriction);
        Assert.True(arm.fixedJoint.Enabled);
        Assert.False(arm.frictionJoint.Enabled);
        Assert.Equal(0f, arm.frictionJoint.MaxForce);

        var y = rig.Torso.Position.Y;
        rig.Frames(150, LeftHeld());
        Assert.False(arm.isDynamicFriction);
        // Over 3 s the body may swing or be pulled up a little, but a drop of more than 0.3 would
        // mean the grip slips.
        Assert.InRange(rig.Torso.Position.Y, y - 0.3f, y + 1.5f);
    }

    /// <summary>
    /// A slide locks when the pull is above zero and below limit × μ × scale - 2. With 800, 0.8 and
    /// 0.75 that is 480 - 2 = 478, so 477.9 locks and 478 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 800f, 0.8f, 1f, false)]        // no force yet (the joint has not worked a step): no lock
    [InlineData(1f, 800f, 0.8f, 1f, true)]
    [InlineData(637.9f, 800f, 0.8f, 1f, true)]
    [InlineData(638f, 800f, 0.8f, 1f, false)]      // exactly 2 below the most it can pull
    [InlineData(640f, 800f, 0.8f, 1f, false)]      // saturated: still sliding
    [InlineData(477.9f, 800f, 0.8f, 0.75f, true)]  // the other hand holding scales the limit
    [InlineData(478f, 800f, 0.8f, 0.75f, false)]
    [InlineData(1f, 2f, 1f, 1f, false)]            // a limit of 2 or less never locks
    public void A_slide_locks_when_the_joint_pulls_more_than_2_below_its_most(float r, float limit, float mu, float k, bool locks) =>
        Assert.Equal(locks, ArmScript_v2.SlideLocks(r, limit, mu, k));

    /// <summary>
    /// A fixed grip breaks only above limit × scale, and μ plays no part. At 800 and 0.75 the edge
    /// is 600; a pull equal to the limit still holds.
    /// </summary>
    [Theory]
    [InlineData(800f, 800f, 1f, false)]
    [InlineData(800.1f, 800f, 1f, true)]
    [InlineData(600.1f, 800f, 0.75f, true)]
    [InlineData(599f, 800f, 0.75f, false)]
    public void A_fixed_grip_breaks_above_the_scaled_limit(float r, float limit, float k, bool breaks) =>
        Assert.Equal(breaks, ArmScript_v2.GripBreaks(r, limit, k));

    [Fact]
    public void An_overloaded_fixed_grip_breaks_loose_into_sliding()
    {
        using var rig = HangingBeside(SurfaceType.Rock, 800f, 0.8f);
        var arm = rig.Left;
        rig.Frames(12, LeftHeld());
        Assert.False(arm.isDynamicFriction);

        // The same load is now more than the surface's limit: the next step's check lets go into sliding.
        arm.grabbedSurface!.frictionForceLimit = 40f;
        rig.Frames(2, LeftHeld());
        Assert.True(arm.isDynamicFriction);
        Assert.False(arm.fixedJoint!.Enabled);
        // The slide takes its strength from the lowered limit, 40 × 0.8 = 32, so it could lock
        // again only under a pull below 30.
        Assert.Equal(40f * 0.8f, arm.frictionJoint!.MaxForce, 3);
    }

    [Fact]
    public void Ice_does_not_lock_and_lets_the_climber_slide_down()
    {
        using var rig = HangingBeside(SurfaceType.Ice, 120f, 0.2f);
        var arm = rig.Left;
        var y = rig.Torso.Position.Y;
        // On this ice the joint pulls at most 120 × 0.2 = 24 and would lock only below 22. The
        // hanging body keeps it loaded above that, so it still slides after 0.8 s.
        rig.Frames(40, LeftHeld());
        Assert.Same(arm.activeSurface, arm.grabbedSurface);
        Assert.True(arm.isDynamicFriction);
        Assert.True(rig.Torso.Position.Y < y - 0.5f, $"torso at {rig.Torso.Position.Y}, started at {y}");
    }

    [Fact]
    public void Sliding_off_the_end_of_a_surface_releases_the_hand_and_reverses_the_pointer()
    {
        // A short ice ledge: the hand slides down its face and off its bottom.
        using var rig = HangingBeside(SurfaceType.Ice, 120f, 0.2f, wallBottom: 1.9f, wallTop: 3.2f);
        var arm = rig.Left;
        rig.Frame(LeftHeld());
        Assert.NotNull(arm.grabbedSurface);
        var released = false;
        // The loop stops on the very frame the hand comes off, so cursorDirection is read before
        // it has relaxed back. The cap of 200 frames (4 s) makes a hand that never slides off fail
        // the test instead of hanging it.
        for (var i = 0; i < 200 && !released; i++)
        {
            rig.Frame(LeftHeld());
            released = arm.grabbedSurface is null;
        }
        Assert.True(released);
        Assert.True(arm.isGrabbing);               // the player still holds the button
        Assert.True(arm.cursorDirection < 0f);     // reversed, relaxing back toward 1
        Assert.False(arm.fixedJoint!.Enabled);
        Assert.Equal(0f, arm.frictionJoint!.MaxForce);
    }

    [Fact]
    public void Letting_go_opens_the_grip()
    {
        using var rig = HangingBeside(SurfaceType.Rock, 800f, 0.8f);
        var arm = rig.Left;
        // Kept in a local because the arm forgets its surface on release, and the count on the
        // rock is checked after that.
        var rock = arm.activeSurface!;
        rig.Frames(12, LeftHeld());
        Assert.Equal(1, rock.isGrabbed);

        // A frame without input is the button let go.
        rig.Frame();
        Assert.False(arm.isGrabbing);
        Assert.Null(arm.grabbedSurface);
        Assert.False(arm.fixedJoint!.Enabled);
        Assert.Equal(0f, arm.frictionJoint!.MaxForce);
        Assert.True(arm.hand!.Interpolate);
        Assert.Equal(0, rock.isGrabbed);
    }

    [Fact]
    public void A_grab_pressed_over_empty_space_closes_when_the_hand_reaches_a_surface()
    {
        using var rig = new ClimberRig(new Vector2(0.35f, 1f));
        var arm = rig.Left;
        arm.isGrabbing = true;
        // With nothing in reach the hand takes no surface but stays marked as grabbing, and that
        // mark makes the later AddFrictionSurface close it.
        arm.GrabActiveSurface(true);
        Assert.Null(arm.grabbedSurface);

        var rock = rig.LooseSurface(SurfaceType.Rock);
        arm.AddFrictionSurface(rock);
        Assert.Same(rock, arm.grabbedSurface);
        Assert.True(arm.isDynamicFriction);

        // A better surface touched while holding takes over, sliding on it.
        var better = rig.LooseSurface(SurfaceType.Metal, priority: 2);
        // Priority 2 beats the rock's 1, so the hold moves over and the counts move with it: the
        // rock drops to 0 and the metal rises to 1.
        arm.AddFrictionSurface(better);
        Assert.Same(better, arm.grabbedSurface);
        Assert.Equal(0, rock.isGrabbed);
        Assert.Equal(1, better.isGrabbed);
    }

    [Fact]
    public void The_other_hand_holding_scales_both_limits_to_three_quarters()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var rock = rig.LooseSurface(SurfaceType.Rock, 800f);
        // Both hands touch the rock before either grabs, so the first check shows that a hand
        // merely touching does not lower the other's limit.
        rig.Right.AddFrictionSurface(rock);
        rig.Left.AddFrictionSurface(rock);

        rig.Right.isGrabbing = true;
        rig.Right.GrabActiveSurface(true);
        Assert.Equal(1f, rig.Right.frictionScaler);
        Assert.Equal(640f, rig.Right.frictionJoint!.MaxForce, 3);

        rig.Left.isGrabbing = true;
        rig.Left.GrabActiveSurface(true);
        // The left hand's grab also updates the right one, which did nothing itself: its joint
        // falls from 640 to 800 × 0.8 × 0.75 = 480.
        Assert.Equal(0.75f, rig.Right.frictionScaler);
        Assert.Equal(0.75f, rig.Left.frictionScaler);
        Assert.Equal(480f, rig.Right.frictionJoint.MaxForce, 3);
        Assert.Equal(480f, rig.Left.frictionJoint!.MaxForce, 3);
        // The rock counts hands, so two hands on one surface make 2.
        Assert.Equal(2, rock.isGrabbed);

        rig.Left.isGrabbing = false;
        // One hand's release gives the other its full limit back at once, without a frame in
        // between.
        rig.Left.ReleaseSurface(true, false);
        Assert.Equal(1f, rig.Right.frictionScaler);
        Assert.Equal(640f, rig.Right.frictionJoint.MaxForce, 3);
        Assert.Equal(1, rock.isGrabbed);
    }

    [Fact]
    public void Releasing_a_hand_that_holds_nothing_only_turns_interpolation_on()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        // Turned off first, so that finding it on afterwards must be the work of ReleaseSurface.
        arm.hand!.Interpolate = false;
        var scaler = rig.Left.frictionScaler;
        arm.ReleaseSurface(true, false);
        Assert.True(arm.hand.Interpolate);
        Assert.Null(arm.grabbedSurface);
        // An empty release must not touch the other arm, so its scale is compared with the value
        // read before the call.
        Assert.Equal(scaler, rig.Left.frictionScaler);
    }
}
