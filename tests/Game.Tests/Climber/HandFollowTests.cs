/*
 * Drives the right arm of a ClimberRig to check how a free hand answers the pointer and which body
 * the arm's two joints connect to when a surface moves. The first test feeds input frame by frame
 * and follows the hand's position. The second calls the arm's grab methods directly and steps no
 * frames in between, so it reads the joints as each call leaves them. Each test builds and
 * disposes its own rig.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Climber;

/// <summary>How the tuned rig feels: the free hand's answer to the pointer, and moving surfaces carrying the grip.</summary>
public class HandFollowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_free_hand_follows_the_pointer_quickly_and_stops_without_overshoot()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        rig.Main.UnfreezeBody();
        rig.Torso.BodyType = RigidbodyType2D.Kinematic; // a torso held still, so only the arm's drive moves the hand
        rig.Right.listenToInput = true;
        rig.Frames(30);
        var hand = rig.Right.hand!;
        var x0 = hand.Position.X;

        var push = new InputFrame().SetAxis("Mouse X", -1f);
        var frames = 0;
        // The cap of 50 ends the loop if the hand never arrives, and the limit of 12 below then
        // fails.
        while (hand.Position.X > x0 - 0.4f && frames < 50) { rig.Frame(push); frames++; }
        output.WriteLine($"0.4 sideways in {frames} frames");
        Assert.True(frames <= 12, $"took {frames} frames");

        var stopAt = hand.Position.X;
        var furthest = stopAt;
        for (var i = 0; i < 50; i++)
        {
            rig.Frame();
            // The push was towards negative X, so the furthest point is the minimum. Stopping
            // furthest at -0.52 and resting at -0.50 would be a swing back of 0.02, which passes.
            furthest = MathF.Min(furthest, hand.Position.X);
        }
        var rest = hand.Position.X;
        output.WriteLine($"stopped at {stopAt:F3}, furthest {furthest:F3}, rest {rest:F3}");
        Assert.True(rest - furthest < 0.03f, $"swung back {rest - furthest:F3} after overshooting");
        Assert.True(MathF.Abs(hand.Velocity.X) < 0.2f);
    }

    [Fact]
    public void A_grip_on_a_moving_surface_holds_by_its_body_and_one_without_a_body_keeps_the_connection()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var go = new GameObject("Bar");
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var bar = go.AddComponent<ClimbingSurface>();
        bar.isDynamic = true;
        rig.Runtime.Add(go);
        var arm = rig.Right;
        arm.AddFrictionSurface(bar);
        arm.isGrabbing = true;
        arm.GrabActiveSurface(true);
        Assert.Same(bar.dynamicRB, arm.frictionJoint!.ConnectedBody);
        Assert.Null(arm.fixedJoint!.ConnectedBody);
        Assert.True(bar.dynamicRB!.Interpolate);
        Assert.Equal(RigidbodyType2D.Kinematic, bar.dynamicRB.BodyType); // not a pickup: stays as it was

        // Leaving friction hands the bar's body from the friction joint to the fixed joint, so
        // only one of them is connected to it at a time.
        arm.SetFriction(false);
        Assert.Same(bar.dynamicRB, arm.fixedJoint.ConnectedBody);
        Assert.Null(arm.frictionJoint.ConnectedBody);
        Assert.True(arm.hand!.Interpolate);

        // A moving surface with no body of its own: the joint being set up keeps its previous connection.
        var loose = rig.LooseSurface(SurfaceType.Metal, priority: 3);
        loose.isDynamic = true;
        Assert.Null(loose.dynamicRB);
        // The hand is still grabbing, so adding this surface switches the grip without another
        // grab call.
        arm.AddFrictionSurface(loose);
        Assert.Same(loose, arm.grabbedSurface);
        Assert.Null(arm.fixedJoint.ConnectedBody);
        Assert.Null(arm.frictionJoint.ConnectedBody);
        arm.SetFriction(false);
        Assert.Null(arm.fixedJoint.ConnectedBody);
    }
}
