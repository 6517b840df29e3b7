namespace Handhold.Engine.Physics;

/// <summary>The 2D physics world of a runtime. Stepped by the loop after the step callbacks.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) { this.runtime = runtime; }

    internal Runtime Runtime => runtime;

    /// <summary>Advances the world one fixed step and delivers its trigger and contact events.</summary>
    internal void Step(float dt) { _ = dt; }
}
