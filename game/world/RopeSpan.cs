using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>Places a rope visual between two points: turned along the span, centred on it, at a depth.</summary>
public static class RopeSpan
{
    /// <summary>A joint anchor in world space: on the body's frame, or the point itself when there is no body.</summary>
    public static Vector2 WorldAnchor(Rigidbody2D? body, Vector2 local, bool drawn)
    {
        if (!body.Alive()) return local;
        var p = drawn ? body.InterpolatedPosition : body.Position;
        var deg = drawn ? body.InterpolatedRotation : body.Rotation;
        var (s, c) = MathF.SinCos(deg * Mathx.Deg2Rad);
        return p + new Vector2(c * local.X - s * local.Y, s * local.X + c * local.Y);
    }

    /// <summary>Turns the object to point from a to b (its local y along the span), puts it at the midpoint at the depth; returns half the span.</summary>
    public static float Place(Transform t, Vector2 a, Vector2 b, float depth)
    {
        var d = b - a;
        var degrees = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg + 90f;
        t.Rotation = Mathx.RotationZ(degrees);
        var mid = (a + b) * 0.5f;
        t.Position = new Vector3(mid.X, mid.Y, depth);
        return d.Length() * 0.5f;
    }
}
