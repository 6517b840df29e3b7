using System.Linq.Expressions;
using System.Reflection;

namespace Handhold.Engine.Rendering;

/// <summary>
/// Reads the 2D collider shapes and body poses the renderer draws. It reaches the physics components by
/// their member names (Size, Points, Radius, Offset; InterpolatedPosition, InterpolatedRotation, Interpolate)
/// through compiled accessors, so drawing never allocates and does not depend on how the physics layer
/// stores them.
/// </summary>
public static class SolidShape
{
    private sealed class Accessors
    {
        public Func<object, Vector2>? Size, Offset;
        public Func<object, float>? Radius;
        public Func<object, IReadOnlyList<Vector2>?>? Points;
        public Func<object, Vector2>? BodyPosition;
        public Func<object, float>? BodyRotation;
        public Func<object, bool>? Interpolate;
        public Func<object, bool>? IsTrigger;
        public bool IsCollider, IsBody;
    }

    private static readonly Dictionary<Type, Accessors> cache = new();

    private static Accessors For(Type type)
    {
        if (cache.TryGetValue(type, out var a)) return a;
        a = new Accessors();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == "Collider2D") a.IsCollider = true;
            if (t.Name == "Rigidbody2D") a.IsBody = true;
        }
        if (a.IsCollider)
        {
            a.Size = Getter<Vector2>(type, "Size");
            a.Offset = Getter<Vector2>(type, "Offset");
            a.Radius = Getter<float>(type, "Radius");
            a.IsTrigger = Getter<bool>(type, "IsTrigger");
            var pts = Member(type, "Points");
            if (pts is not null && typeof(IReadOnlyList<Vector2>).IsAssignableFrom(MemberType(pts)))
                a.Points = Getter<IReadOnlyList<Vector2>?>(type, "Points");
        }
        if (a.IsBody)
        {
            a.BodyPosition = Getter<Vector2>(type, "InterpolatedPosition") ?? Getter<Vector2>(type, "Position");
            a.BodyRotation = Getter<float>(type, "InterpolatedRotation") ?? Getter<float>(type, "Rotation");
            a.Interpolate = Getter<bool>(type, "Interpolate");
        }
        cache[type] = a;
        return a;
    }

    private static MemberInfo? Member(Type type, string name) =>
        (MemberInfo?)type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) ?? type.GetField(name, BindingFlags.Instance | BindingFlags.Public);

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static Func<object, T>? Getter<T>(Type type, string name)
    {
        var m = Member(type, name);
        if (m is null || !typeof(T).IsAssignableFrom(MemberType(m))) return null;
        if (m is PropertyInfo { CanRead: false }) return null;
        var obj = Expression.Parameter(typeof(object), "o");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), m);
        Expression body = MemberType(m) == typeof(T) ? access : Expression.Convert(access, typeof(T));
        return Expression.Lambda<Func<object, T>>(body, obj).Compile();
    }

    /// <summary>The first non-trigger 2D collider on the object (a trigger if that is all there is), or null.</summary>
    public static Component? FindCollider(GameObject go)
    {
        Component? trigger = null;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            var a = For(c.GetType());
            if (!a.IsCollider) continue;
            if (a.IsTrigger is not null && a.IsTrigger(c)) { trigger ??= c; continue; }
            return c;
        }
        return trigger;
    }

    public static bool GetOutline(Solid solid, List<Vector2> outline)
    {
        outline.Clear();
        var collider = FindCollider(solid.GameObject);
        if (collider is null)
        {
            AddBox(outline, solid.Size, Vector2.Zero);
            return solid.Size.X > 0f && solid.Size.Y > 0f;
        }
        var a = For(collider.GetType());
        var offset = a.Offset?.Invoke(collider) ?? Vector2.Zero;
        if (a.Points is not null)
        {
            var pts = a.Points(collider);
            if (pts is null || pts.Count < 3) return false;
            for (var i = 0; i < pts.Count; i++) outline.Add(pts[i] + offset);
            if (SignedArea(outline) < 0f) outline.Reverse();
            return true;
        }
        if (a.Radius is not null)
        {
            var r = a.Radius(collider);
            if (!(r > 0f)) return false;
            var n = Math.Clamp(solid.CircleSegments, 6, 128);
            for (var i = 0; i < n; i++)
            {
                var ang = MathF.Tau * i / n;
                outline.Add(offset + new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r));
            }
            return true;
        }
        if (a.Size is not null)
        {
            var size = a.Size(collider);
            AddBox(outline, size, offset);
            return size.X > 0f && size.Y > 0f;
        }
        AddBox(outline, solid.Size, offset);
        return true;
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
    public static Component? FindBody(GameObject go)
    {
        foreach (var c in go.Components)
            if (!c.IsDestroyed && For(c.GetType()).IsBody) return c;
        return null;
    }

    /// <summary>
    /// The object's world matrix (row-vector convention) as it should be drawn this frame: a body that
    /// interpolates shows its pose between steps, and its children follow it.
    /// </summary>
    public static Matrix4x4 DrawMatrix(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var body = FindBody(t.GameObject);
        if (body is not null)
        {
            var a = For(body.GetType());
            if (a.Interpolate is null || a.Interpolate(body))
            {
                var p = a.BodyPosition?.Invoke(body);
                var r = a.BodyRotation?.Invoke(body);
                if (p is { } pos && r is { } rot && float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(rot))
                {
                    // The body sets world x, y and z-rotation; z, the tilt and the scale stay the transform's.
                    var world = t.Position;
                    var q = t.Rotation;
                    var euler = Mathx.ToEuler(q);
                    var drawRot = Mathx.FromEuler(new Vector3(euler.X, euler.Y, rot));
                    return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(drawRot) * Matrix4x4.CreateTranslation(pos.X, pos.Y, world.Z);
                }
            }
        }
        return t.Parent is null ? local : local * DrawMatrix(t.Parent);
    }

    /// <summary>True when the object or an ancestor carries a body (so it may move every step).</summary>
    public static bool UnderBody(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (FindBody(p.GameObject) is not null) return true;
        return false;
    }
}
