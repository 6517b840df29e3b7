using Handhold.Engine.Physics;

namespace Handhold.Game.Water;

/// <summary>
/// On the water's trigger: every body that enters splashes the water above it, harder the faster and heavier
/// it falls in. Each entering collider splashes on its own.
/// </summary>
public sealed class WaterDetector : Component, ITriggerEnter2D
{
    private const float SplashMassScale = 40f;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.Alive()) return;
        var rb = other.GameObject.GetComponent<Rigidbody2D>();
        if (rb is null) return;
        var water = Transform.Parent?.GameObject.GetComponent<Water>();
        water?.Splash(other.Transform.Position.X, rb.Velocity.Y * rb.Mass / SplashMassScale);
    }
}
