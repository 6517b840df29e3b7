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
        s.World.UseEngineSensors = engineSensors;
        var zone = s.StaticBox("zone", new Vector2(0, 0), new Vector2(4, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<EventLog>();
        var box = s.Box("box", new Vector2(0, 3), new Vector2(0.5f, 0.5f));
        var boxLog = box.GameObject.AddComponent<EventLog>();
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
        log.Enabled = false;
        s.Step(100);
        Assert.Equal(new[] { "contact floor" }, log.Events);
        var c = log.Contacts[0];
        Assert.True(c.RelativeVelocity.Y < -1f, $"relative velocity {c.RelativeVelocity}");
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}");
        Assert.Null(c.Rigidbody);
    }
}
