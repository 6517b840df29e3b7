using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// Moves a kinematic body up and down on a sine curve about where it started, and rocks a wheel back and
/// forth in step with it.
/// </summary>
public sealed class PendulumScript : Component, IStart, IFixedUpdate
{
    /// <summary>Degrees the wheel turns per step at the peak of the motion.</summary>
    public const float WheelStep = 5f;

    public Rigidbody2D? rb;
    public GameObject? wheel;
    public float speed;
    public float amplitude;
    public float offset;
    public Vector2 startPos;

    public void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        startPos = Transform.Position.XY();
    }

    public void FixedUpdate()
    {
        var t = Time.Now;
        if (rb.Alive()) rb.MovePosition(new Vector2(startPos.X, startPos.Y + amplitude * MathF.Sin((t + offset) * speed)));
        // The wheel's phase leaves the offset out, as it always has.
        if (wheel.Alive()) Turning.AboutOwn(wheel.Transform, Vector3.UnitX, WheelStep * MathF.Sin((t + 1.57f) * speed));
    }
}
