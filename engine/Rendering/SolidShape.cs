using Handhold.Engine.Physics;

namespace Handhold.Engine.Rendering;

/// <summary>Reads the 2D collider shapes and interpolated body poses the renderer draws.</summary>
public static class SolidShape
{
    /// <summary>The first solid 2D collider on the object (a trigger if that is all there is), or null.</summary>
    public static Collider2D? FindCollider(GameObject go)
    {
        Collider2D? trigger = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider2D c || c.IsDestroyed) continue;
            if (c.IsTrigger) { trigger ??= c; continue; }
            return c;
        }
        return trigger;
    }

    public static bool GetOutline(Solid solid, List<Vector2> outline)
    {
        outline.Clear();
        var collider = FindCollider(solid.GameObject);
        switch (collider)
        {
            case PolygonCollider2D poly:
            {
                var pts = poly.Points;
                if (pts is null || pts.Count < 3) return false;
                for (var i = 0; i < pts.Count; i++) outline.Add(pts[i] + poly.Offset);
                if (SignedArea(outline) < 0f) outline.Reverse();
                return MathF.Abs(SignedArea(outline)) > 1e-8f;
            }
            case CircleCollider2D circle:
            {
                var r = circle.Radius;
                if (!(r > 0f)) return false;
                // The physics keeps a circle round under uneven scale (radius × the larger scale); so do we.
                var s = solid.Transform.LossyScale;
                var sx = MathF.Abs(s.X) < 1e-6f ? 1f : MathF.Abs(s.X);
                var sy = MathF.Abs(s.Y) < 1e-6f ? 1f : MathF.Abs(s.Y);
                var m = MathF.Max(sx, sy);
                var n = Math.Clamp(solid.CircleSegments, 6, 128);
                for (var i = 0; i < n; i++)
                {
                    var ang = MathF.Tau * i / n;
                    outline.Add(circle.Offset + new Vector2(MathF.Cos(ang) * r * m / sx, MathF.Sin(ang) * r * m / sy));
                }
                return true;
            }
            case BoxCollider2D box:
                AddBox(outline, box.Size, box.Offset);
                return box.Size.X > 0f && box.Size.Y > 0f;
            default:
                AddBox(outline, solid.Size, collider?.Offset ?? Vector2.Zero);
                return solid.Size.X > 0f && solid.Size.Y > 0f;
        }
    }

    private static void AddBox(List<Vector2> outline, Vector2 size, Vector2 offset)
    {
        var h = size * 0.5f;
        outline.Add(offset + new Vector2(-h.X, -h.Y));
        outline.Add(offset + new Vector2(h.X, -h.Y));
        outline.Add(offset + new Vector2(h.X, h.Y));
        outline.Add(offset + new Vector2(-h.X, h.Y));
    }

    public static float SignedArea(List<Vector2> poly)
    {
        var s = 0f;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            s += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return s * 0.5f;
    }

    /// <summary>The body on the object itself, if any.</summary>
    public static Rigidbody2D? FindBody(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody2D b && !b.IsDestroyed) return b;
        return null;
    }

    /// <summary>
    /// The object's world matrix (row-vector convention) as it should be drawn this frame: a body that
    /// interpolates shows its pose between steps, and its children follow it.
    /// </summary>
    public static Matrix4x4 DrawMatrix(Transform t)
    {
        var body = FindBody(t.GameObject);
        if (body is not null && body.Interpolate && body.IsSimulated)
        {
            var pos = body.InterpolatedPosition;
            var rot = body.InterpolatedRotation;
            if (float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(rot))
            {
                // The body sets world x, y and the turn about z; z, any tilt and the scale stay the transform's.
                var world = t.Position;
                var euler = Mathx.ToEuler(t.Rotation);
                var drawRot = Mathx.FromEuler(new Vector3(euler.X, euler.Y, rot));
                return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(drawRot) * Matrix4x4.CreateTranslation(pos.X, pos.Y, world.Z);
            }
        }
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * DrawMatrix(t.Parent);
    }

    /// <summary>True when the object or an ancestor carries a body that moves (dynamic or kinematic).</summary>
    public static bool UnderBody(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (FindBody(p.GameObject) is { } b && b.BodyType != RigidbodyType2D.Static) return true;
        return false;
    }
}
