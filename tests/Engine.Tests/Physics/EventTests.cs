/*
 * Checks which trigger and contact events colliders send, to whom and how often. An EventLog
 * component on an object writes down what it receives as short texts, such as "enter box" or
 * "contact-end crate", and the tests compare these lists after stepping a PhysicsScene. The cases
 * cover pairs that part by moving, pairs that end because something is destroyed, disabled or
 * deactivated, and pairs that must not arise at all.
 */
using Handhold.Engine;
using Handhold.Engine.Physics;

namespace Handhold.Engine.Tests.Physics;

public class EventTests
{
    // A dynamic box falls through a static trigger zone onto nothing: one entry, one exit on both sides.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_sends_one_entry_and_one_exit_per_pair(bool engineSensors)
    {
        var s = new PhysicsScene(new Vector2(0, -10));
        // Both ways of detecting overlaps must give the same events, so the switch is set before
        // anything is created.
        s.World.UseEngineSensors = engineSensors;
        var zone = s.StaticBox("zone", new Vector2(0, 0), new Vector2(4, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<EventLog>();
        var box = s.Box("box", new Vector2(0, 3), new Vector2(0.5f, 0.5f));
        var boxLog = box.GameObject.AddComponent<EventLog>();
        // In 2 s the box falls about 20, from y = 3 right through the zone, which spans -1 to 1.
        s.Step(100);
        Assert.Equal(new[] { "enter box", "exit box" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, boxLog.Events);
    }

    [Fact]
    public void Destroying_the_entering_collider_sends_its_exit()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var zone = s.StaticBox("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<EventLog>();
        var box = s.Box("box", Vector2.Zero, Vector2.One);
        // Without gravity the box stays where it was created, inside the zone, so an exit can come
        // only from destroying it.
        s.Step(2);
        Assert.Equal(new[] { "enter box" }, zoneLog.Events);
        s.Runtime.Destroy(box.GameObject);
        s.Step(3);
        Assert.Equal(new[] { "enter box", "exit box" }, zoneLog.Events);
    }

    [Fact]
    public void Contact_events_reach_a_disabled_component()
    {
        var s = new PhysicsScene(new Vector2(0, -10));
        s.StaticBox("floor", Vector2.Zero, new Vector2(10, 1));
        var box = s.Box("box", new Vector2(0, 2), Vector2.One);
        var log = box.GameObject.AddComponent<EventLog>();
        // Disabling the listener must not keep contact events from it.
        log.Enabled = false;
        s.Step(100);
        Assert.Equal(new[] { "contact floor" }, log.Events);
        var c = log.Contacts[0];
        // The box falls 1 before touching the floor and arrives at about 4.5, so the reported
        // velocity must be the one from before the impact. The normal points up, from the floor
        // towards the box.
        Assert.True(c.RelativeVelocity.Y < -1f, $"relative velocity {c.RelativeVelocity}");
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}");
        // The floor has a collider but no body, so there is none to report.
        Assert.Null(c.Rigidbody);
    }
}

public class EventLifecycleTests
{
    /// <summary>
    /// The ways a surface can go away while it is still being touched.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyCollider, DisableBody }

    // The hand's surface list must empty however a surface goes away.
    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyCollider)]
    [InlineData(Removal.DisableBody)]
    public void A_collider_going_away_sends_the_exits_of_its_overlaps_and_contacts(Removal how)
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        s.StaticBox("floor", Vector2.Zero, new Vector2(10f, 1f));
        // The hand has a collider but no body. Its circle reaches the floor too, yet it should
        // report the crate alone, because neither the hand nor the floor has a body.
        var sensor = s.Object("hand", new Vector2(0f, 1f));
        var grip = sensor.AddComponent<CircleCollider2D>();
        grip.IsTrigger = true;
        grip.Radius = 1f;
        var handLog = sensor.AddComponent<EventLog>();
        var floorLog = s.Runtime.FindObject("floor")!.AddComponent<EventLog>();
        var crate = s.Box("crate", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f));
        var crateLog = crate.GameObject.AddComponent<EventLog>();
        // Time enough for the crate to drop the 0.25 to the floor while it stays within the hand's
        // circle.
        s.Step(30);
        Assert.Equal(new[] { "enter crate" }, handLog.Events);
        Assert.Contains("contact crate", floorLog.Events);

        switch (how)
        {
            case Removal.DisableCollider: crate.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case Removal.DeactivateObject: crate.GameObject.SetActive(false); break;
            case Removal.DestroyCollider: s.Runtime.Destroy(crate.GetComponent<BoxCollider2D>()); break;
            case Removal.DisableBody: crate.Enabled = false; break;
        }
        // The exits arrive at once (a destroy at the end of the frame), without waiting for a step.
        s.Runtime.Frame(0f);
        Assert.Equal(new[] { "enter crate", "exit crate" }, handLog.Events);
        // Further steps must not send the same exit a second time.
        s.Step(3);
        Assert.Equal(new[] { "enter crate", "exit crate" }, handLog.Events);
        // Without its body the collider stays, fixed in the world like the trigger: fixed pairs never overlap.
        if (how == Removal.DisableBody) Assert.True(crate.GetComponent<BoxCollider2D>()!.OverlapPoint(crate.Transform.Position.XY()));
        Assert.Equal(1, floorLog.Count("contact-end crate"));
        // The crate's own components hear it too, unless they went away with it.
        if (how == Removal.DisableCollider) Assert.Equal(new[] { "contact floor", "enter hand", "contact-end floor", "exit hand" }.Order(), crateLog.Events.Order());
    }

    [Fact]
    public void Two_triggers_make_one_pair_and_a_frozen_body_still_overlaps_fixed_triggers()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var water = s.StaticBox("water", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        var waterLog = water.GameObject.AddComponent<EventLog>();
        var wall = s.StaticBox("wall", new Vector2(1f, 0f), Vector2.One);
        var hand = s.Box("hand", new Vector2(10f, 0f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic, trigger: true);
        var handLog = hand.GameObject.AddComponent<EventLog>();
        s.Step(2);
        Assert.Empty(waterLog.Events); // fixed trigger and fixed wall never pair
        // At x = 0.6 the hand spans 0.35 to 0.85, which lies inside the water and overlaps the
        // wall, whose left edge is at 0.5.
        hand.MovePosition(new Vector2(0.6f, 0f));
        s.Step(2);
        Assert.Equal(new[] { "enter water", "enter wall" }.Order(), handLog.Events.Order());
        Assert.Equal(new[] { "enter hand" }, waterLog.Events);
        hand.BodyType = RigidbodyType2D.Dynamic; // unfreezing changes nothing for what it overlaps
        s.Step(2);
        // Still the two entries from before: changing the body type must send neither exits nor
        // new entries.
        Assert.Equal(2, handLog.Events.Count);
        _ = wall;
    }

    [Fact]
    public void Ignored_layer_pairs_neither_touch_nor_overlap()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        // The pair Player with Player is ignored, while Player still collides with Default, which
        // the second half relies on.
        var layers = new PhysicsLayers();
        layers.Add("Player");
        layers.SetIgnore("Player", "Player");
        s.World.Layers = layers;
        var torso = s.Box("torso", new Vector2(0f, 0f), Vector2.One, RigidbodyType2D.Kinematic);
        torso.GetComponent<BoxCollider2D>()!.Layer = "Player";
        var hand = s.Box("hand", new Vector2(0f, 2f), new Vector2(0.4f, 0.4f));
        hand.GetComponent<BoxCollider2D>()!.Layer = "Player";
        var grip = hand.GameObject.AddComponent<CircleCollider2D>();
        grip.IsTrigger = true;
        grip.Layer = "Player";
        var log = hand.GameObject.AddComponent<EventLog>();
        // Starts off to the side at x = 3, so it stays out of the hand's way during the first
        // half.
        var crate = s.Box("crate", new Vector2(3f, 2f), new Vector2(0.4f, 0.4f));
        s.Step(60);
        // In 1.2 s the hand falls about 7 from y = 2, so passing -3 means that the torso at 0 did
        // not stop it.
        Assert.True(hand.Position.Y < -3f, "the hand falls through its own torso");
        Assert.Empty(log.Events);
        crate.GetComponent<BoxCollider2D>()!.Layer = "Default";
        // The crate now waits below the hand. A contact here shows that the empty log above came
        // from the ignored pair and not from a collider that touches nothing.
        crate.Position = new Vector2(0f, -2f);
        crate.BodyType = RigidbodyType2D.Kinematic;
        hand.Position = new Vector2(0f, -1f);
        s.Step(30);
        Assert.Contains("contact crate", log.Events);
    }

    [Fact]
    public void Callbacks_may_destroy_disable_and_create_bodies()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        var zone = s.StaticBox("zone", Vector2.Zero, new Vector2(4f, 2f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<EventLog>();
        var spawned = 0;
        zoneLog.OnEvent = (log, what, other) =>
        {
            // Without the check on the name, the entry of each spawned body would spawn another
            // one.
            if (what != "enter" || other.Name != "pickup") return;
            other.Enabled = false;                 // its exit comes in the same delivery
            log.Runtime.Destroy(other.GameObject);
            var go = log.Runtime.CreateObject("spawned");
            go.Transform.Position = new Vector3(0f, 5f, 0f);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>();
            spawned++;
        };
        s.Box("pickup", new Vector2(0f, 2f), new Vector2(0.5f, 0.5f));
        s.Step(150);
        Assert.Equal(1, spawned);
        // Order matters here: the pickup's exit must come before the spawned body, created above
        // at y = 5, falls through the zone.
        Assert.Equal(new[] { "enter pickup", "exit pickup", "enter spawned", "exit spawned" }, zoneLog.Events);
        Assert.Null(s.Runtime.FindObject("pickup"));
    }

    [Fact]
    public void A_concave_polygon_is_one_collider_in_its_events()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        var zone = s.StaticBox("zone", new Vector2(0f, -2f), new Vector2(6f, 1f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<EventLog>();
        var go = s.Object("bracket", new Vector2(0f, 2f));
        go.AddComponent<Rigidbody2D>();
        var poly = go.AddComponent<PolygonCollider2D>();
        // A U shape open at the top. With the object at y = 2, the point (0.75, 2.5) lies in the
        // right arm and (0, 2.5) between the arms.
        poly.Points = new List<Vector2> { new(-1, -1), new(1, -1), new(1, 1), new(0.5f, 1), new(0.5f, -0.5f), new(-0.5f, -0.5f), new(-0.5f, 1), new(-1, 1) };
        Assert.True(poly.OverlapPoint(new Vector2(0.75f, 2.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(0f, 2.5f))); // the notch
        s.Step(100);
        // Both arms and the base pass through the zone, yet the whole shape must count as one
        // entry and one exit.
        Assert.Equal(new[] { "enter bracket", "exit bracket" }, zoneLog.Events);
    }
}

public class GripEventTests
{
    // Closing a hand on a pickup joins the two bodies; the pickup must stay in the hand's trigger.
    [Fact]
    public void A_joint_that_stops_collision_leaves_trigger_overlaps_alone()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var pickup = s.Box("pickup", new Vector2(0.3f, 0f), new Vector2(0.5f, 0.5f));
        var hand = s.Box("hand", Vector2.Zero, new Vector2(0.2f, 0.2f));
        var grip = hand.GameObject.AddComponent<CircleCollider2D>();
        grip.IsTrigger = true;
        grip.Radius = 0.4f;
        var log = hand.GameObject.AddComponent<EventLog>();
        s.Step(2);
        Assert.Contains("enter pickup", log.Events);
        // The joint is made while the overlap already exists, so starting to hold must not end it.
        var hold = hand.GameObject.AddComponent<FixedJoint2D>();
        hold.ConnectedBody = pickup;
        s.Step(20);
        Assert.DoesNotContain("exit pickup", log.Events);
        hold.Enabled = false;
        // At speed 5 the pickup travels up to 2 in 20 steps, well out of the circle of 0.4. The
        // exit then shows that the overlap was still being tracked while the joint held.
        pickup.Velocity = new Vector2(5f, 0f);
        s.Step(20);
        Assert.Contains("exit pickup", log.Events);
    }
}
