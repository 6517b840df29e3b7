namespace Handhold.Engine.Physics;

/// <summary>The physics world of a runtime: made on first use, it steps in the loop's Simulate phase.</summary>
public static class PhysicsRuntime
{
    extension(Runtime runtime)
    {
        public PhysicsWorld Physics => runtime.Service<PhysicsWorld>();
    }
}
