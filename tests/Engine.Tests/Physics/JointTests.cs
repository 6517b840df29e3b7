/*
 * Checks the 2D hinge, friction, fixed, distance and slider joints by running short simulations
 * and comparing what joints and bodies report with values that can be worked out by hand. A test
 * builds its own PhysicsScene, makes bodies through Box, adds a joint to a body's object, sets it
 * up and then steps. A joint with no ConnectedBody ties its body to the world. One step is 0.02 s,
 * so step counts are also times: 50 steps are one second. ToleranceComparer lets Assert.Equal
 * accept vectors that are close instead of identical.
 */
using Handhold.Engine;
using Handhold.Engine.Physics;

namespace Handhold.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void Hinge_motor_reaches_its_speed_within_its_torque()
    {
        // Without gravity the motor is the only thing that turns the wheel, so the speeds below
        // follow from its torque alone.
        var s = new PhysicsScene(Vector2.Zero);
        var wheel = s.Box("wheel", Vector2.Zero, new Vector2(2, 0.2f));
        var hinge = wheel.GameObject.AddComponent<HingeJoint2D>();
        hinge.UseMotor = true;
        hinge.MotorSpeed = 90f;
        hinge.MaxMotorTorque = 5f;
        // One step at a torque of 5 gives a 1 kg body 2 long about 17 degrees per second, so the
        // early reading lies between rest and the full 90.
        s.Step(1);
        var early = hinge.JointSpeed;
        s.Step(100);
        Assert.InRange(early, 0.1f, 89f); // torque-limited: it takes time
        // An int as third argument makes Assert.Equal compare to that many decimal places, while a
        // float is taken as a tolerance. Both forms occur in these tests, so adding or dropping an
        // "f" changes what is checked.
        Assert.Equal(90f, hinge.JointSpeed, 1);
        Assert.Equal(90f, wheel.AngularVelocity, 1);
        Assert.Equal(Vector2.Zero, wheel.Position, new ToleranceComparer(1e-3f));
        Assert.InRange(hinge.MotorTorque, -5.01f, 5.01f);
        // About two seconds at nearly 90 degrees per second bring the angle close to 180.
        Assert.True(hinge.JointAngle > 90f);
    }

    [Fact]
    public void Friction_joint_holds_a_load_below_its_maximum_force_and_slides_above()
    {
        // The two loads lie on either side of the joint's MaxForce of 10. At 5 the friction
        // cancels the load fully; at 20 a net 10 is left on 1 kg, which in one second carries the
        // hand about 5 units down, far beyond the -0.5 asked for.
        foreach (var (load, slides) in new[] { (5f, false), (20f, true) })
        {
            var s = new PhysicsScene(Vector2.Zero);
            var hand = s.Box("hand", Vector2.Zero, new Vector2(0.3f, 0.3f));
            hand.Mass = 1f;
            var grip = hand.GameObject.AddComponent<FrictionJoint2D>();
            grip.MaxForce = 10f;
            for (var i = 0; i < 50; i++)
            {
                // The load is applied again before each step so that it acts over the whole
                // second.
                hand.AddForce(new Vector2(0, -load));
                s.Step();
            }
            if (slides) Assert.True(hand.Position.Y < -0.5f, $"load {load}: at {hand.Position}");
            else
            {
                Assert.True(hand.Position.Y > -0.01f, $"load {load}: at {hand.Position}");
                // Friction answers with only as much force as the load needs, so the reaction
                // reads 5 and not the maximum of 10, and it points up, against the load.
                Assert.Equal(load, grip.ReactionForce.Length(), 1);
                Assert.True(grip.ReactionForce.Y > 0f);
            }
        }
    }

    [Fact]
    public void What_a_hinge_did_in_the_last_step_is_kept_through_changes_made_after_it()
    {
        // A 1 kg bar, 2 long, pinned at its left end and held level: the pin carries its weight (30 up) and a
        // turn of 30 against it. A change after the step must not alter what the step is read to have done.
        var cases = new (string Name, bool ByMotor, Action<HingeJoint2D> Change, Func<HingeJoint2D, float> Holding)[]
        {
            ("motor switched off", true, h => h.UseMotor = false, h => h.MotorTorque),
            ("motor weakened", true, h => h.MaxMotorTorque = 1f, h => h.MotorTorque),
            ("limits switched off", false, h => h.UseLimits = false, h => h.ReactionTorque),
            ("limits widened", false, h => h.LowerAngle = -45f, h => h.ReactionTorque),
            ("remade by a setting", false, h => h.EnableCollision = true, h => h.ReactionTorque),
        };
        foreach (var (name, byMotor, change, holding) in cases)
        {
            var s = new PhysicsScene(new Vector2(0f, -30f));
            var bar = s.Box("bar", new Vector2(1f, 0f), new Vector2(2f, 0.2f));
            var pin = bar.GameObject.AddComponent<HingeJoint2D>();
            pin.Anchor = new Vector2(-1f, 0f);
            // The bar is kept level either by a motor with far more torque than the 30 needed or
            // by limits left at their default angles. This choice must match the row's Holding,
            // which reads MotorTorque for the first and ReactionTorque for the second.
            if (byMotor)
            {
                pin.UseMotor = true;
                pin.MaxMotorTorque = 1000f;
            }
            else pin.UseLimits = true;
            s.Step(50);
            // The change comes after the last step and before the readings, so a joint that worked
            // out its torque from its present settings would fail here: a motor capped at 1 could
            // not report 30.
            change(pin);
            Assert.True(MathF.Abs(MathF.Abs(holding(pin)) - 30f) < 1f, $"{name}: {holding(pin)}");
            Assert.True(MathF.Abs(pin.ReactionForce.Y - 30f) < 1f, $"{name}: {pin.ReactionForce}");
            s.Step();
            // One step later the change does count: a motor that is off or weakened, or limits
            // that let the bar drop, no longer supply 30. EnableCollision leaves the limits in
            // force, so that row goes on holding and is left out.
            if (name != "remade by a setting") Assert.True(MathF.Abs(holding(pin)) < 29f, $"{name}, a step later: {holding(pin)}");
        }
    }
}

/// <summary>
/// Nearness is not transitive, so this comparer suits pairwise assertions and not use as a
/// dictionary or set key.
/// </summary>
internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

public class JointLifecycleTests
{
    [Fact]
    public void Fixed_joint_enabled_mid_fall_holds_the_pose_it_had()
    {
        var s = new PhysicsScene(new Vector2(0f, -30f));
        var hand = s.Box("hand", new Vector2(0f, 10f), new Vector2(0.3f, 0.3f));
        hand.AngularVelocity = 90f;
        var hold = hand.GameObject.AddComponent<FixedJoint2D>();
        hold.Anchor = new Vector2(0.1f, 0f);
        // Switched off before the first step, the joint must take its pose when it is enabled, not
        // when it was added at height 10 with no turn.
        hold.Enabled = false;
        // In 0.4 s at 30 the hand falls about 2.5 units, from 10 to roughly 7.5, and turns about
        // 36 degrees, so the pose to hold differs clearly from the starting one.
        s.Step(20);
        var pose = (hand.Position, hand.Rotation);
        Assert.True(pose.Position.Y < 8f);
        hold.Enabled = true;
        s.Step(100);
        Assert.Equal(pose.Position, hand.Position, new ToleranceComparer(0.02f));
        Assert.Equal(pose.Rotation, hand.Rotation, 0.5f);
        Assert.Equal(30f * hand.Mass, hold.ReactionForce.Y, 0.5f); // it carries the weight
        hold.Enabled = false;                                     // off removes the hold
        s.Step(10);
        Assert.True(hand.Position.Y < pose.Position.Y - 0.1f);
        Assert.Equal(Vector2.Zero, hold.ReactionForce);
    }

    [Fact]
    public void Fixed_joint_on_a_moving_body_holds_the_relative_pose()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var pickup = s.Box("pickup", new Vector2(2f, 0f), Vector2.One);
        pickup.AngularVelocity = 45f;
        var hand = s.Box("hand", new Vector2(0f, 0f), new Vector2(0.3f, 0.3f));
        var hold = hand.GameObject.AddComponent<FixedJoint2D>();
        hold.ConnectedBody = pickup;
        s.Step(1);
        // The offset is turned back by the pickup's rotation, which gives it in the pickup's own
        // frame. Both bodies keep moving, so world positions would differ even under a perfect
        // hold.
        var local = Conv.Rotate(hand.Position - pickup.Position, -pickup.Rotation * Conv.Deg2Rad);
        s.Step(100);
        var now = Conv.Rotate(hand.Position - pickup.Position, -pickup.Rotation * Conv.Deg2Rad);
        Assert.Equal(local, now, new ToleranceComparer(0.02f));
    }

    // The grip moves between surfaces: world, a swinging pickup, another body, the world again.
    [Fact]
    public void Changing_the_connected_body_at_run_time_keeps_the_simulation_stable()
    {
        var s = new PhysicsScene(new Vector2(0f, -30f));
        var a = s.Box("a", new Vector2(-1f, 0f), Vector2.One);
        var b = s.Box("b", new Vector2(1f, 0f), Vector2.One);
        a.GameObject.AddComponent<HingeJoint2D>().Anchor = new Vector2(0f, 0.5f);
        b.GameObject.AddComponent<HingeJoint2D>().Anchor = new Vector2(0f, 0.5f);
        var hand = s.Box("hand", new Vector2(0f, -1f), new Vector2(0.3f, 0.3f));
        var grip = hand.GameObject.AddComponent<FrictionJoint2D>();
        grip.MaxForce = 1000f;
        grip.MaxTorque = 100f;
        var hold = hand.GameObject.AddComponent<FixedJoint2D>();
        // The six targets are walked five times in 30 rounds. As the fixed joint is on in even
        // rounds only, it is enabled for a, the world and the world, and off for b, a and b; the
        // friction joint stays on through all six.
        Rigidbody2D?[] order = { a, b, null, a, null, b };
        for (var round = 0; round < 30; round++)
        {
            var target = order[round % order.Length];
            hold.ConnectedBody = target;
            grip.ConnectedBody = target;
            hold.Enabled = round % 2 == 0;
            s.Step(7);
            foreach (var rb in new[] { a, b, hand })
            {
                // The bounds are wide on purpose: the hand's exact path does not matter, only that
                // no switch throws a body far away, gives it a huge speed or yields a position
                // that is not finite.
                Assert.True(Mathx.IsFinite(rb.Position) && rb.Position.Length() < 5f, $"round {round}: {rb.Name} at {rb.Position}");
                Assert.True(rb.Velocity.Length() < 20f, $"round {round}: {rb.Name} moving {rb.Velocity}");
            }
            Assert.True(hold.IsConnected == hold.Enabled);
            Assert.True(grip.IsConnected);
        }
    }

    [Fact]
    public void Distance_joint_is_rigid_or_a_rope()
    {
        foreach (var rope in new[] { false, true })
        {
            var s = new PhysicsScene(new Vector2(0f, -10f));
            var weight = s.Box("weight", new Vector2(0f, 0f), new Vector2(0.2f, 0.2f));
            var j = weight.GameObject.AddComponent<DistanceJoint2D>();
            // With automatic set-up off, the anchor given next stands as the world point (0, 1).
            // The weight starts 1 below it, half of the joint's length of 2.
            j.AutoConfigureConnectedAnchor = false;
            j.ConnectedAnchor = new Vector2(0f, 1f);
            j.Distance = 2f;
            j.MaxDistanceOnly = rope;
            s.Step(1);
            var early = Vector2.Distance(weight.Position, new Vector2(0f, 1f));
            s.Step(100);
            var late = Vector2.Distance(weight.Position, new Vector2(0f, 1f));
            if (rope)
            {
                // One step of free fall adds only about 0.004 to the starting distance of 1.
                Assert.InRange(early, 0.9f, 1.1f); // slack: it falls freely at first
                Assert.Equal(2f, late, 1);
            }
            else Assert.InRange(early, 1.3f, 2.01f); // pushed out toward its length at once
            Assert.Equal(2f, late, 1);
        }
    }

    [Fact]
    public void Slider_moves_along_its_axis_with_motor_and_limits()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var platform = s.Box("platform", Vector2.Zero, new Vector2(1f, 0.2f));
        // The turn is made before the slider is added, so the joint starts from the turned pose
        // and its translation counts from 0 there.
        platform.Rotation = 90f;
        var slider = platform.GameObject.AddComponent<SliderJoint2D>();
        slider.Angle = 0f; // along the platform's own x: world up after the turn
        slider.UseMotor = true;
        slider.MotorSpeed = 1f;
        slider.MaxMotorForce = 100f;
        slider.UseLimits = true;
        slider.LowerTranslation = -0.5f;
        slider.UpperTranslation = 1.5f;
        // Half a second at speed 1 gives a translation of 0.5, which shows up as world Y because
        // the axis points up.
        s.Step(25);
        Assert.Equal(1f, slider.JointSpeed, 1);
        Assert.Equal(0.5f, slider.JointTranslation, 1);
        Assert.Equal(0f, platform.Position.X, 2);
        Assert.Equal(0.5f, platform.Position.Y, 1);
        s.Step(150);
        Assert.Equal(1.5f, slider.JointTranslation, 1);
        slider.MotorSpeed = -2f;
        // The way from 1.5 back to -0.5 is 2 units, one second at speed 2. The other two seconds
        // press the platform against the lower limit, which must hold.
        s.Step(150);
        Assert.Equal(-0.5f, slider.JointTranslation, 1);
        Assert.Equal(90f, platform.Rotation, 1);
    }

    [Fact]
    public void Hinge_limits_hold_the_angle_in_degrees()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        var door = s.Box("door", new Vector2(1f, 0f), new Vector2(2f, 0.2f));
        var hinge = door.GameObject.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(-1f, 0f);
        hinge.UseLimits = true;
        hinge.LowerAngle = -30f;
        hinge.UpperAngle = 45f;
        s.Step(100);
        Assert.Equal(-30f, hinge.JointAngle, 2.5f); // within the engine's angular slop
        // The door was level when hinged, so the joint's angle and the body's rotation share the
        // same zero.
        Assert.Equal(hinge.JointAngle, door.Rotation, 0.01f);
        // Taking the turned half-length off the centre gives the hinged end, which must still be
        // at the origin.
        Assert.Equal(new Vector2(0f, 0f), door.Position - Conv.Rotate(new Vector2(1f, 0f), door.Rotation * Conv.Deg2Rad), new ToleranceComparer(0.01f));
    }
}
