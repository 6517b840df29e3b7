/*
 * Covers the life of a pickup: it turns from kinematic to dynamic when grabbed, and is destroyed
 * two seconds after the last hand lets go. AddPickup builds one in the rig's runtime, and Grab and
 * Release drive an arm's surface list and grabbing flag directly instead of through input or
 * contact. Time then passes only through rig.Frames, so the frame counts in the tests are the
 * timer being measured.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

public class PickupTests
{
    private static ClimbingSurface AddPickup(ClimberRig rig)
    {
        // Placed at (5, 5), away from the climber at the origin, so the hands meet it only through
        // Grab. The body starts kinematic, which lets the first test see the change to dynamic.
        var go = new GameObject("Pickup");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
        var s = go.AddComponent<ClimbingSurface>();
        s.surfaceType = SurfaceType.Wood;
        s.isPickup = true;
        s.isDynamic = true;
        go.Transform.Position = new Vector3(5f, 5f, 0f);
        rig.Runtime.Add(go);
        return s;
    }

    private static void Grab(ArmScript_v2 arm, ClimbingSurface s)
    {
        // The entry is added only if absent, since Release doesn't take it out of the list here
        // and a second entry would need a second removal.
        if (!arm.surfaces.Contains(s)) arm.surfaces.Add(s);
        arm.isGrabbing = true;
        arm.CheckSurface();
    }

    private static void Release(ArmScript_v2 arm)
    {
        arm.isGrabbing = false;
        arm.ReleaseSurface(true, false);
    }

    [Fact]
    public void A_grabbed_pickup_turns_dynamic_holds_the_hand_by_its_body_and_the_hand_drives_as_if_free()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var pickup = AddPickup(rig);
        var body = pickup.GetComponent<Rigidbody2D>()!;
        // AddPickup never sets dynamicRB, so this shows that the surface found the body on its own
        // object.
        Assert.Same(body, pickup.dynamicRB);

        Grab(rig.Right, pickup);
        Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
        Assert.Same(body, rig.Right.frictionJoint!.ConnectedBody);
        Assert.True(body.Interpolate);
        Assert.False(rig.Right.HoldCondition);
    }

    [Fact]
    public void A_pickup_is_destroyed_two_seconds_after_the_last_hand_lets_go_even_if_grabbed_again()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var pickup = AddPickup(rig);
        Grab(rig.Right, pickup);
        Grab(rig.Left, pickup);
        // isGrabbed is a count of holding hands, not a flag; the destruction timer depends on it
        // reaching zero.
        Assert.Equal(2, pickup.isGrabbed);

        Release(rig.Right);
        rig.Frames(150);
        Assert.True(pickup.Alive(), "one hand still holds it");
        Assert.True(pickup.GetComponent<Rigidbody2D>()!.Interpolate);

        Release(rig.Left);
        Assert.False(pickup.GetComponent<Rigidbody2D>()!.Interpolate);
        rig.Frames(50);
        Grab(rig.Right, pickup);
        Assert.Equal(1, pickup.isGrabbed);
        // The timer runs from the left hand's release: 50 + 40 = 90 frames is about 1.8 s, and 15
        // more make about 2.1 s. The grab in between doesn't restart or cancel it.
        rig.Frames(40);
        Assert.True(pickup.Alive(), "not yet 2 s");
        rig.Frames(15);
        Assert.False(pickup.Alive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // water listed after the pickup ends the surface choice early: the hand must still let go
    public void A_hand_still_holding_a_pickup_when_it_is_destroyed_lets_go(bool waterAfterIt)
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        using var cap = Log.Capture();
        var arm = rig.Right;
        var pickup = AddPickup(rig);
        Grab(arm, pickup);
        // Letting go starts the timer and the next grab leaves it running, so the pickup is
        // destroyed while the hand is closed on it.
        Release(arm);
        Grab(arm, pickup);
        if (waterAfterIt) arm.AddFrictionSurface(rig.LooseSurface(SurfaceType.Water));
        Assert.Same(pickup, arm.grabbedSurface);
        rig.Frames(110);
        Assert.False(pickup.Alive());
        Assert.Null(arm.grabbedSurface);
        Assert.DoesNotContain(pickup, arm.surfaces);
        // Only the pickup's entry is taken out, so the water, if listed, remains. The hand also
        // stays closed (isGrabbing) although it holds nothing, with both joints slack.
        Assert.Equal(waterAfterIt ? 1 : 0, arm.surfaces.Count);
        Assert.Equal(waterAfterIt, arm.isInWater);
        Assert.True(arm.isGrabbing);
        Assert.False(arm.fixedJoint!.Enabled);
        Assert.Equal(0f, arm.frictionJoint!.MaxForce);
        Assert.DoesNotContain(cap.Errors, e => e.Contains("Climber") || e.Contains("Arm") || e.Contains("Pickup"));
    }
}
