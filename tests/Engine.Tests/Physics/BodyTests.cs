/*
 * Checks how a Rigidbody2D moves and how it shares its pose with its Transform, its colliders and
 * its joints. Each test builds a PhysicsScene, changes bodies through their properties or
 * transforms, advances it with Step and compares positions, angles or speeds. Some setters are
 * checked before a step, because their effect must show at once, while MovePosition and
 * MoveRotation take effect in the next step. A step lasts 0.02 s, on which the expected numbers
 * rest.
 */
using Handhold.Engine;
using Handhold.Engine.Physics;

namespace Handhold.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Body_falls_at_gravity_times_its_scale(float scale)
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        var rb = s.Box("b", new Vector2(0, 100), Vector2.One);
        rb.GravityScale = scale;
        s.Step(50); // 1 s
        Assert.Equal(-10f * scale, rb.Velocity.Y, 2);
        // The exact fall after 1 s is 5 times the scale. Adding up 50 steps with the speed updated
        // first gives 10 * 0.0004 * 1275 = 5.1 instead, so the tolerance grows with the scale:
        // 0.16 at scale 1, 0.025 at scale 0.
        Assert.Equal(100f - 5f * scale, rb.Position.Y, 0.15f * MathF.Max(scale, 0.1f) + 0.01f);
        Assert.Equal(rb.Position.Y, rb.Transform.Position.Y, 4);
    }

    [Fact]
    public void Kinematic_move_arrives_at_the_end_of_the_next_step_then_stops()
    {
        var s = new PhysicsScene();
        var rb = s.Box("cursor", Vector2.Zero, Vector2.One, RigidbodyType2D.Kinematic);
        rb.MovePosition(new Vector2(3f, -1f)); // farther than the engine lets a body travel in one step
        rb.MoveRotation(270f);                  // the short way round: -90
        // The move is a request for the next step, so the position must not have changed yet.
        Assert.Equal(Vector2.Zero, rb.Position);
        s.Step();
        Assert.Equal(new Vector2(3f, -1f), rb.Position, new ToleranceComparer(1e-4f));
        // Wrapping the angle makes 270 and -90 compare as equal.
        Assert.Equal(-90f, Mathx.WrapAngle(rb.Rotation), 3);
        Assert.Equal(new Vector3(3f, -1f, 0f), s.Runtime.FindObject("cursor")!.Transform.Position, new Vector3Tolerance(1e-4f));
        // The second step has no new target. A speed left over from the move would carry the body
        // past it.
        s.Step();
        Assert.Equal(new Vector2(3f, -1f), rb.Position, new ToleranceComparer(1e-4f));
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void Kinematic_move_drags_a_hinged_dynamic_body_along()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var cursor = s.Box("cursor", Vector2.Zero, new Vector2(0.1f, 0.1f), RigidbodyType2D.Kinematic);
        var hand = s.Box("hand", new Vector2(0f, -1f), new Vector2(0.2f, 0.2f));
        hand.GameObject.AddComponent<HingeJoint2D>().ConnectedBody = cursor;
        for (var i = 1; i <= 50; i++)
        {
            // Each step moves the target by 0.05, which ends at 50 * 0.05 = 2.5. The hand starts 1
            // below the cursor and must stay about that far from it.
            cursor.MovePosition(new Vector2(i * 0.05f, 0f));
            s.Step();
        }
        Assert.Equal(2.5f, cursor.Position.X, 3);
        Assert.InRange(Vector2.Distance(hand.Position, cursor.Position), 0.9f, 1.1f);
    }

    [Fact]
    public void Position_setter_teleports_and_a_moved_transform_moves_the_body()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var rb = s.Box("b", Vector2.Zero, Vector2.One);
        // Gives the object a depth of its own, so the checks below can tell that writes to the
        // body's x and y leave z alone.
        rb.Transform.Position = new Vector3(0f, 0f, -0.5f);
        s.Step();
        rb.Position = new Vector2(5f, 6f);
        // Checked before any step: the setters write through to the transform immediately.
        Assert.Equal(new Vector3(5f, 6f, -0.5f), rb.Transform.Position);
        rb.Rotation = 30f;
        Assert.Equal(30f, Conv.AngleZ(rb.Transform.Rotation), 3);
        s.Step();
        // The step must not take the body's own write for a move by code, nor shift it by
        // rounding, hence the exact comparison.
        Assert.Equal(new Vector2(5f, 6f), rb.Position);

        rb.Transform.Position = new Vector3(-2f, 1f, -0.5f); // moved by code, as a spawn point does
        s.Step();
        Assert.Equal(new Vector2(-2f, 1f), rb.Position, new ToleranceComparer(1e-4f));
        Assert.Equal(-0.5f, rb.Transform.Position.Z); // the body never touches z
    }

    [Fact]
    public void A_body_follows_moves_of_its_transform_by_code_but_not_the_writes_of_bodies_above_it()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        // Below a plain object that code moves: the body goes along.
        var holder = s.Object("holder", Vector2.Zero);
        // Gravity is switched off for the bodies that should stay put, so a change in their
        // position can come only from following a transform.
        var carried = s.Box("carried", new Vector2(1f, 0f), Vector2.One);
        carried.GravityScale = 0f;
        carried.Transform.SetParent(holder.Transform);
        // Below a falling body: its own simulation holds, not the parent's fall.
        var faller = s.Box("faller", new Vector2(10f, 0f), Vector2.One);
        var rider = s.Box("rider", new Vector2(12f, 0f), Vector2.One);
        rider.GravityScale = 0f;
        rider.Transform.SetParent(faller.Transform);
        // A second body on one object follows a move by code as the first does.
        var twin = s.Box("twin", new Vector2(20f, 0f), Vector2.One);
        twin.GravityScale = 0f;
        var second = twin.GameObject.AddComponent<Rigidbody2D>();
        second.GravityScale = 0f;
        // Lets the bodies settle into their new parents before code moves anything.
        s.Step(2);

        holder.Transform.Position = new Vector3(0f, 5f, 0f);
        twin.Transform.Position = new Vector3(20f, 5f, 0f);
        s.Step(20);
        Assert.Equal(new Vector2(1f, 5f), carried.Position, new ToleranceComparer(1e-4f));
        // Over 22 steps the faller drops about 10 * 0.0004 * 253 = 1.0, well past the limit of
        // 0.5. This shows that the rider stayed at y = 0 while its parent did move.
        Assert.True(faller.Position.Y < -0.5f, $"faller at {faller.Position}");
        Assert.Equal(new Vector2(12f, 0f), rider.Position, new ToleranceComparer(1e-4f));
        Assert.Equal(new Vector2(20f, 5f), twin.Position, new ToleranceComparer(1e-4f));
        Assert.Equal(new Vector2(20f, 5f), second.Position, new ToleranceComparer(1e-4f));
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var rb = s.Box("b", Vector2.Zero, Vector2.One);
        rb.Interpolate = true;
        rb.Velocity = new Vector2(10f, 0f);
        s.Step(3);
        var before = rb.Position.X;
        // With steps of 0.02, a frame of 0.03 leaves 0.01 over, which is the fraction 0.5. Without
        // drag the body goes from 0.6 to 0.8, so the drawn position is 0.7.
        s.Runtime.Frame(0.03f); // one step and half a step left over
        var after = rb.Position.X;
        Assert.Equal(0.5f, s.Runtime.Time.StepFraction, 3);
        Assert.Equal((before + after) / 2f, rb.InterpolatedPosition.X, 3);
        rb.Interpolate = false;
        // With interpolation off, the property gives the position of the last step itself.
        Assert.Equal(after, rb.InterpolatedPosition.X);
    }

    [Fact]
    public void Mass_centre_and_inertia_overrides_survive_collider_changes()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var rb = s.Box("torso", Vector2.Zero, new Vector2(1f, 2f));
        Assert.Equal(1f, rb.Mass);
        // For a box of 1 by 2 and mass 1 this is (1 * 1 + 2 * 2) / 12 = 0.417. The mass is 1
        // although the area is 2.
        Assert.Equal((1f + 4f) / 12f, rb.Inertia, 3); // the shape's, scaled to the body's mass
        // The three values are set before the colliders change, since a collider change could
        // recompute them from the shapes.
        rb.Mass = 3f;
        rb.CenterOfMass = new Vector2(0f, 0.69f);
        rb.Inertia = 1.45f;
        rb.GameObject.AddComponent<CircleCollider2D>().Radius = 2f;
        rb.GetComponent<BoxCollider2D>()!.Size = new Vector2(3f, 3f);
        Assert.Equal(3f, rb.Mass);
        Assert.Equal(new Vector2(0f, 0.69f), rb.CenterOfMass, new ToleranceComparer(1e-5f));
        Assert.Equal(1.45f, rb.Inertia, 4);
        Assert.Equal(new Vector2(0f, 0.69f), rb.WorldCenterOfMass, new ToleranceComparer(1e-5f));
        // A torque gives the angular acceleration of that inertia about that centre.
        rb.AddTorque(1.45f * 10f * MathF.PI / 180f);
        s.Step();
        Assert.Equal(10f * 0.02f, rb.AngularVelocity, 3);
    }

    [Fact]
    public void Switching_kinematic_and_back_keeps_the_joints()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        var rb = s.Box("hand", Vector2.Zero, new Vector2(0.2f, 0.2f));
        var rope = rb.GameObject.AddComponent<DistanceJoint2D>();
        // The joint has no connected body, so this anchor is a point in the world, 1 above the
        // hand's start.
        rope.ConnectedAnchor = new Vector2(0f, 1f);
        rope.AutoConfigureConnectedAnchor = false;
        s.Step(10);
        rb.BodyType = RigidbodyType2D.Kinematic;
        // Being kinematic, the hand can be taken to 1.5 from the anchor, farther than the rope's
        // length of 1.
        rb.MovePosition(new Vector2(0f, -0.5f));
        s.Step(20);
        Assert.Equal(new Vector2(0f, -0.5f), rb.Position, new ToleranceComparer(1e-3f));
        rb.BodyType = RigidbodyType2D.Dynamic;
        Assert.Equal(1f, rb.Mass);
        // Once dynamic again, the hand must be pulled back to distance 1, which shows that the
        // joint survived both switches with its length.
        s.Step(100);
        Assert.True(rope.IsConnected);
        Assert.Equal(1f, Vector2.Distance(rb.Position, new Vector2(0f, 1f)), 2);
    }

    [Fact]
    public void Colliders_on_children_move_with_the_nearest_ancestor_body()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var rb = s.Box("arm", Vector2.Zero, new Vector2(0.2f, 0.2f));
        // The positions are in world space even with a parent: the tip lies at x = 2, and its box,
        // offset by 0.5, is centred at 2.5.
        var mid = s.Object("mid", new Vector2(1f, 0f), rb.Transform);
        var tip = s.Object("tip", new Vector2(2f, 0f), mid.Transform);
        var tipBox = tip.AddComponent<BoxCollider2D>();
        tipBox.Size = new Vector2(0.5f, 0.5f);
        tipBox.Offset = new Vector2(0.5f, 0f);
        var loose = s.StaticBox("wall", new Vector2(10f, 10f), Vector2.One);
        Assert.Same(rb, tipBox.AttachedRigidbody);
        Assert.Null(loose.AttachedRigidbody);

        rb.Rotation = 90f; // the tip, 2.5 along x, swings to 2.5 along y
        // Queried before a step, so the turn must reach the colliders of children at once.
        Assert.True(tipBox.OverlapPoint(new Vector2(0f, 2.5f)));
        Assert.False(tipBox.OverlapPoint(new Vector2(2.5f, 0f)));
        s.Step();
        Assert.Equal(new Vector2(0f, 2f), tip.Transform.Position.XY(), new ToleranceComparer(1e-4f));
        Assert.True(loose.OverlapPoint(new Vector2(10.4f, 9.6f)));
    }

    [Fact]
    public void A_body_added_after_its_colliders_takes_them_over_and_a_removed_one_hands_them_on()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        var go = s.Object("crate", new Vector2(0f, 5f));
        var box = go.AddComponent<BoxCollider2D>();
        Assert.Null(box.AttachedRigidbody);
        var rb = go.AddComponent<Rigidbody2D>();
        Assert.Same(rb, box.AttachedRigidbody);
        s.Step(10);
        Assert.True(go.Transform.Position.Y < 5f);
        // Disabling the body leaves the collider without one. It must then stay in the world as a
        // fixed shape, still found by queries at the same height.
        rb.Enabled = false;
        Assert.Null(box.AttachedRigidbody);
        var y = go.Transform.Position.Y;
        s.Step(10);
        Assert.Equal(y, go.Transform.Position.Y);
        Assert.True(box.OverlapPoint(new Vector2(0f, y)));
    }
}

/// <summary>
/// Lets xUnit compare positions by distance. Being within a tolerance does not carry over from one
/// pair to the next, so no finer hash could agree with Equals; a constant one does.
/// </summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}

public class PlacementTests
{
    // Placing a frozen climber far away (a saved game) must not fling the bodies hanging from it.
    [Fact]
    public void A_far_kinematic_move_places_the_body_and_its_jointed_parts_follow_calmly()
    {
        var s = new PhysicsScene(new Vector2(0f, -30f));
        var torso = s.Box("torso", Vector2.Zero, new Vector2(0.4f, 0.8f), RigidbodyType2D.Kinematic);
        var arm = s.Box("arm", new Vector2(0.3f, 0.3f), new Vector2(0.1f, 0.5f));
        var hinge = torso.GameObject.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = arm;
        // The anchor is the arm's own centre, so the arm should end up near (0.3, 0.3) above
        // wherever the torso is placed.
        hinge.Anchor = new Vector2(0.3f, 0.3f);
        s.Step(5);
        // Covering 120 in one step as ordinary motion would mean a speed of 6000; the limit of 20
        // below fails if such a speed reaches the arm.
        torso.MovePosition(new Vector2(0f, 120f));
        s.Step();
        Assert.Equal(new Vector2(0f, 120f), torso.Position, new ToleranceComparer(1e-3f));
        s.Step(5);
        Assert.InRange(Vector2.Distance(arm.Position, new Vector2(0.3f, 120.3f)), 0f, 0.6f);
        Assert.True(arm.Velocity.Length() < 20f, $"arm flung at {arm.Velocity}");
    }
}
