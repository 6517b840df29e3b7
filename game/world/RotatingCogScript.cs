using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>Turns a kinematic cog at a constant rate, clockwise (toward decreasing angle) unless told otherwise.</summary>
public sealed class RotatingCogScript : Component, IStart, IFixedUpdate
{
    public float speed = 1f;
    public bool clockwise = true;
    public Rigidbody2D? rb;

    public void Start() => rb = GetComponent<Rigidbody2D>();

    public void FixedUpdate()
    {
        if (!rb.Alive()) return;
        var turn = speed * Time.FixedDelta;
        rb.MoveRotation(rb.Rotation + (clockwise ? -turn : turn));
    }
}
