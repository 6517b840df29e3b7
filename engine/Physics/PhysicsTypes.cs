using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Handhold.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>Called after the step on every component of a collider's object when another collider starts overlapping its trigger (or it overlaps another's).</summary>
public interface ITriggerEnter2D { void OnTriggerEnter2D(Collider2D other); }

public interface ITriggerExit2D { void OnTriggerExit2D(Collider2D other); }

/// <summary>Called after the step when two solid colliders start touching.</summary>
public interface ICollisionEnter2D { void OnCollisionEnter2D(Collision2D collision); }

public interface ICollisionExit2D { void OnCollisionExit2D(Collision2D collision); }

/// <summary>One contact between two solid colliders, seen from one of them.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D other, Collider2D own, Vector2 relativeVelocity, Vector2 point, Vector2 normal)
    {
        Collider = other;
        OtherCollider = own;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider of the object receiving the event.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other collider's body, or null for a collider fixed in the world.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    /// <summary>Velocity of the own collider relative to the other at the contact point, as it was when they met.</summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>A world point of the contact.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from the other collider toward the own one.</summary>
    public Vector2 Normal { get; }
}

/// <summary>Result of a 3D ray cast against the registered solid boxes.</summary>
public struct RaycastHit3D
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public SolidBox3D? Box;
}

internal static class Conv
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static AVec A(Vector2 v) => new(v.X, v.Y);
    public static Vector2 N(AVec v) => new(v.X, v.Y);

    /// <summary>The rotation of a transform about z, in degrees.</summary>
    public static float AngleZ(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * Rad2Deg;
    }

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    public static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;
    public static float DistanceSquared(AVec a, AVec b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);
    public static float Distance(AVec a, AVec b) => MathF.Sqrt(DistanceSquared(a, b));

    public static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
