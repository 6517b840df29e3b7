/*
 * Covers running water in three parts: the drag on holding hands, the wheel picture that follows a
 * hinge, and the scrolling texture. Stream and Arm build the pieces for the first part, and hands
 * join or leave through AddHand and RemoveHand while the runtime is stepped by hand. The worlds
 * with hands and the wheel are weightless, so a change of velocity there comes from the water or
 * the motor and not from falling.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.Water;
using static Handhold.Game.Tests.WaterTests.WaterFixture;

namespace Handhold.Game.Tests.WaterTests;

public class CurrentTests
{
    /// <summary>
    /// The zero-length frame after Add lets the components settle before a test adds hands, without
    /// moving the clock.
    /// </summary>
    private static (Runtime rt, RunningWater water, AreaEffector2D ae) Stream(float angle = -90f, float magnitude = 40f)
    {
        var rt = Weightless();
        var go = new GameObject("Waterfall");
        go.Transform.Position = new Vector3(20f, 0f, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1f, 4f);
        box.IsTrigger = true;
        var ae = go.AddComponent<AreaEffector2D>();
        ae.ForceAngle = angle;
        ae.ForceMagnitude = magnitude;
        var water = go.AddComponent<RunningWater>();
        rt.Add(go);
        rt.Frame(0f);
        return (rt, water, ae);
    }

    /// <summary>
    /// Hands sit at y = 10, far from the stream's box (x 19.5 to 20.5, y -2 to 2). A push on them
    /// therefore comes from being registered with the water and not from the area effector touching
    /// them.
    /// </summary>
    private static ArmScript_v2 Arm(Runtime rt, bool left, float x) =>
        new() { isLeft = left, hand = Drop(rt, "Hand", new Vector2(x, 10f), Vector2.Zero) };

    [Fact]
    public void Two_holding_hands_are_each_dragged_along_the_current_until_both_let_go()
    {
        var (rt, water, ae) = Stream(angle: -60f);
        var left = Arm(rt, true, 0f);
        var right = Arm(rt, false, 5f);
        water.AddHand(left);
        water.AddHand(right);
        Assert.Equal((2, left.hand, right.hand), (water.activeHands, water.handL, water.handR));

        rt.Frame(Step);
        // 300 along −60° on a body of mass 1 for one step.
        var expected = 300f * Step * new Vector2(MathF.Cos(-MathF.PI / 3f), MathF.Sin(-MathF.PI / 3f));
        Assert.All([left.hand!, right.hand!], h => Assert.True(Vector2.Distance(expected, h.Velocity) < 1e-3f));

        water.RemoveHand(left);
        Assert.Equal((1, (Rigidbody2D?)null), (water.activeHands, water.handL));
        Assert.Equal(40f, ae.ForceMagnitude); // one hand still holds: the area keeps pushing
        // Nothing slows a body here, so the old speed is cleared; whatever showed up after the
        // next step would be a new push.
        left.hand!.Velocity = Vector2.Zero;
        rt.Frame(Step);
        Assert.Equal(Vector2.Zero, left.hand.Velocity);
        // Two steps of the same force give about twice the speed of one, and 1.5 leaves a margin.
        Assert.True(right.hand!.Velocity.Length() > expected.Length() * 1.5f);

        water.RemoveHand(right);
        // Releasing the last hand sets the magnitude from 40 to 0, and the lines below show that
        // neither ActivateWater nor a returning hand restores it.
        Assert.Equal((0, 0f), (water.activeHands, ae.ForceMagnitude));
        water.ActivateWater(); // does nothing: the push stays off
        Assert.Equal(0f, ae.ForceMagnitude);
        water.AddHand(right);
        Assert.Equal(0f, ae.ForceMagnitude);
    }

    [Fact]
    public void A_stream_without_an_effector_says_so_once_and_pushes_nobody()
    {
        var rt = Weightless();
        using var cap = Log.Capture();
        var go = rt.CreateObject("Dry");
        var water = go.AddComponent<RunningWater>();
        // Frames run both before and after a hand joins, so a warning repeated per frame or per
        // hand would fail the single match at the end.
        rt.Frame(Step);
        var arm = Arm(rt, true, 0f);
        water.AddHand(arm);
        rt.Frame(Step);
        rt.Frame(Step);
        Assert.Equal(Vector2.Zero, arm.hand!.Velocity);
        Assert.Single(cap.Warnings, w => w.Contains("area effector"));
    }

    [Fact]
    public void The_wheel_picture_follows_its_hinge()
    {
        var rt = Weightless();
        var wheelGo = new GameObject("Wheel");
        var rb = wheelGo.AddComponent<Rigidbody2D>();
        wheelGo.AddComponent<CircleCollider2D>().Radius = 1f;
        var hinge = wheelGo.AddComponent<HingeJoint2D>();
        hinge.UseMotor = true;
        hinge.MotorSpeed = 90f;
        rt.Add(wheelGo);
        var picture = new GameObject("Picture");
        // Set before the picture is added, because the script keeps these starting angles in init
        // and turns the picture relative to them.
        picture.Transform.EulerAngles = new Vector3(10f, 0f, 15f);
        var script = picture.AddComponent<WaterWheelScript>();
        script.wheel = hinge;
        rt.Add(picture);
        Steps(rt, 50);
        Assert.InRange(hinge.JointAngle, 60f, 100f);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 15f), script.init) < 1e-4f);
        var e = picture.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 2);
        // The picture turns against the joint angle: at 90 degrees it stands at 15 - 90 = -75.
        // Both sides are wrapped because the transform may report that as 285. The tilt of 10
        // about X has to survive.
        Assert.Equal(Mathx.WrapAngle(15f - hinge.JointAngle), Mathx.WrapAngle(e.Z), 2);
        _ = rb;
    }

    [Fact]
    public void The_water_texture_scrolls_across_and_five_times_as_fast_down()
    {
        var rt = new Runtime();
        var go = new GameObject("Fall");
        var shared = new Material("Falls");
        go.AddComponent<MeshRenderer>().Material = shared;
        var script = go.AddComponent<WaterMaterialScript>();
        script.scrollSpeed = 0.02f;
        rt.Add(go);
        // 100 frames of 0.02 s make 2 s, so at speed 0.02 the offsets are 0.04 across and -0.2
        // down.
        for (var i = 0; i < 100; i++) rt.Frame(0.02f);
        var offset = go.GetComponent<MeshRenderer>()!.Material!.TextureOffset;
        Assert.Equal(2f * 0.02f, offset.X, 4);
        Assert.Equal(-5f * 2f * 0.02f, offset.Y, 4);
        Assert.Equal(Vector2.Zero, shared.TextureOffset); // the renderer's own copy moves, not the shared one
    }
}
