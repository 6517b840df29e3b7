using Handhold.Engine;
using Handhold.Engine.Physics;

namespace Handhold.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void Hinge_motor_reaches_its_speed_within_its_torque()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var wheel = s.Box("wheel", Vector2.Zero, new Vector2(2, 0.2f));
        var hinge = wheel.GameObject.AddComponent<HingeJoint2D>();
        hinge.UseMotor = true;
        hinge.MotorSpeed = 90f;
        hinge.MaxMotorTorque = 5f;
        s.Step(1);
        var early = hinge.JointSpeed;
        s.Step(100);
        Assert.InRange(early, 0.1f, 89f); // torque-limited: it takes time
        Assert.Equal(90f, hinge.JointSpeed, 1);
        Assert.Equal(90f, wheel.AngularVelocity, 1);
        Assert.Equal(Vector2.Zero, wheel.Position, new ToleranceComparer(1e-3f));
        Assert.InRange(hinge.MotorTorque, -5.01f, 5.01f);
        Assert.True(hinge.JointAngle > 90f);
    }

    [Fact]
    public void Friction_joint_holds_a_load_below_its_maximum_force_and_slides_above()
    {
        foreach (var (load, slides) in new[] { (5f, false), (20f, true) })
        {
            var s = new PhysicsScene(Vector2.Zero);
            var hand = s.Box("hand", Vector2.Zero, new Vector2(0.3f, 0.3f));
            hand.Mass = 1f;
            var grip = hand.GameObject.AddComponent<FrictionJoint2D>();
            grip.MaxForce = 10f;
            for (var i = 0; i < 50; i++)
            {
                hand.AddForce(new Vector2(0, -load));
                s.Step();
            }
            if (slides) Assert.True(hand.Position.Y < -0.5f, $"load {load}: at {hand.Position}");
            else
            {
                Assert.True(hand.Position.Y > -0.01f, $"load {load}: at {hand.Position}");
                Assert.Equal(load, grip.ReactionForce.Length(), 1);
                Assert.True(grip.ReactionForce.Y > 0f);
            }
        }
    }
}

internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
