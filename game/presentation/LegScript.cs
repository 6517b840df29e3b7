using Handhold.Engine.Physics;

namespace Handhold.Game.Presentation;

/// <summary>A leg body that trails its parent on a spring growing with the square of the distance, damped by its speed.</summary>
public sealed class LegScript : Component, IStart, IFixedUpdate
{
    public GameObject? parent;
    public Rigidbody2D? rb;
    public Vector2 offset;

    public void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (parent is not null) offset = (Transform.Position - parent.Transform.Position).XY();
    }

    /// <summary>The pull toward the rest place for a leg <paramref name="gap"/> away from it, less the damping.</summary>
    public static Vector2 SpringForce(Vector2 gap, Vector2 velocity)
    {
        var e = gap * 30f;
        return e * e.Length() - 5f * velocity;
    }

    /// <summary>Beyond this gap (a torso placed from a save, a respawn) the leg is put back at once: a spring that strong would fling it.</summary>
    public float snapDistance = 2f;

    public void FixedUpdate()
    {
        if (rb is null || parent is null) return;
        var rest = parent.Transform.Position.XY() + offset;
        var gap = rest - rb.Position;
        if (gap.LengthSquared() > snapDistance * snapDistance)
        {
            rb.Position = rest;
            rb.Velocity = Vector2.Zero;
            return;
        }
        rb.AddForce(SpringForce(gap, rb.Velocity));
    }
}
