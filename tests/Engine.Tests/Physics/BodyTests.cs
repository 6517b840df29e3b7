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
        Assert.Equal(100f - 5f * scale, rb.Position.Y, 0.15f * MathF.Max(scale, 0.1f) + 0.01f);
        Assert.Equal(rb.Position.Y, rb.Transform.Position.Y, 4);
    }
}
