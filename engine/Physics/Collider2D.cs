using Handhold.Engine.Content;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Transform = Handhold.Engine.Transform;

namespace Handhold.Engine.Physics;

/// <summary>
/// A collision shape. On an object without its own body it belongs to the nearest ancestor's body, or is fixed
/// in the world. The shape follows the object's scale as it is when the collider goes live.
/// </summary>
public abstract class Collider2D : Component, IOnEnable, IOnDisable
{
    [SerializeField] private bool isTrigger;
    [ValueRange(0, 100)]
    [SerializeField] private float friction = 0.4f;
    [ValueRange(0, 1)]
    [SerializeField] private float bounciness;
    [SerializeField] private Vector2 offset;
    [SerializeField] private string layer = "Default";

    internal PhysicsWorld? world;
    internal Rigidbody2D? attachedBody;            // null: fixed in the world
    internal readonly List<Fixture> fixtures = new(1);
    internal int id;                               // unique while live; pairs are keyed by it
    internal int layerIndex;
    internal bool live;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Rebuild(); } }
    }

    [ValueRange(0, 100)]
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            for (var i = 0; i < fixtures.Count; i++) fixtures[i].Friction = friction;
        }
    }

    [ValueRange(0, 1)]
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Mathx.Clamp01(value);
            for (var i = 0; i < fixtures.Count; i++) fixtures[i].Restitution = bounciness;
        }
    }

    public Vector2 Offset
    {
        get => offset;
        set { offset = value; Rebuild(); }
    }

    /// <summary>Collision layer by name (see the layer file); unknown names fall back to "Default".</summary>
    public string Layer
    {
        get => layer;
        set { layer = value ?? "Default"; if (live) world!.ApplyLayer(this); }
    }

    /// <summary>The body the collider moves with: its own object's or the nearest ancestor's; null when fixed in the world.</summary>
    public Rigidbody2D? AttachedRigidbody => live ? attachedBody : FindBody();

    /// <summary>Whether the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = Conv.A(point);
        for (var i = 0; i < fixtures.Count; i++)
            if (fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The world-space bounds of the collider (empty when not live).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (fixtures.Count == 0) return (Transform.Position.XY(), Transform.Position.XY());
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                var body = f.Body;
                if (body is null) continue;
                var xf = body.GetTransform();
                f.Shape.ComputeAABB(out var box, ref xf, 0);
                min = Vector2.Min(min, Conv.N(box.LowerBound));
                max = Vector2.Max(max, Conv.N(box.UpperBound));
            }
            return (min, max);
        }
    }

    internal Rigidbody2D? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb is not null && rb.IsActiveAndEnabled && rb.body is not null) return rb;
        }
        return null;
    }

    /// <summary>Makes the collider's shapes in the body's frame; scale is the object's lossy scale.</summary>
    internal abstract void BuildShapes(List<Shape> into, in ShapeFrame frame);

    /// <summary>Rebuilds the fixtures (after a shape change).</summary>
    protected void Rebuild()
    {
        if (live) world!.RebuildCollider(this);
    }

    public void OnEnable() => Runtime.Physics.AddCollider(this);

    public void OnDisable() => world?.RemoveCollider(this);
}

/// <summary>Where a collider's shape lies in its body's frame.</summary>
internal readonly struct ShapeFrame
{
    public readonly Vector2 Origin;      // the collider object's origin in the body frame
    public readonly float Angle;         // radians, the collider object's rotation in the body frame
    public readonly Vector2 Scale;       // the collider object's lossy scale (x, y)

    public ShapeFrame(Vector2 origin, float angle, Vector2 scale)
    {
        Origin = origin;
        Angle = angle;
        Scale = scale;
    }

    /// <summary>A point given in the collider object's local frame, in the body frame.</summary>
    public AVec Map(Vector2 local) => Conv.A(Origin + Conv.Rotate(local * Scale, Angle));
}

public sealed class BoxCollider2D : Collider2D
{
    [ValueRange(0, 1e4)]
    [SerializeField] private Vector2 size = Vector2.One;

    [ValueRange(0, 1e4)]
    public Vector2 Size
    {
        get => size;
        set { size = Vector2.Abs(value); Rebuild(); }
    }

    internal override void BuildShapes(List<Shape> into, in ShapeFrame frame)
    {
        var h = Vector2.Abs(size) * 0.5f;
        var o = Offset;
        var v = new Vertices(4)
        {
            frame.Map(o + new Vector2(-h.X, -h.Y)),
            frame.Map(o + new Vector2(h.X, -h.Y)),
            frame.Map(o + new Vector2(h.X, h.Y)),
            frame.Map(o + new Vector2(-h.X, h.Y)),
        };
        if (MathF.Abs(size.X * frame.Scale.X) < 1e-4f || MathF.Abs(size.Y * frame.Scale.Y) < 1e-4f)
        {
            Log.Warning($"{this}: box of size {size} is too thin to collide; left out.");
            return;
        }
        // Mirrored scale flips the winding; the polygon wants counter-clockwise.
        if (frame.Scale.X * frame.Scale.Y < 0f) v.Reverse();
        into.Add(new PolygonShape(v, 1f));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    [ValueRange(0, 1e4)]
    [SerializeField] private float radius = 0.5f;

    [ValueRange(0, 1e4)]
    public float Radius
    {
        get => radius;
        set { radius = MathF.Abs(value); Rebuild(); }
    }

    internal override void BuildShapes(List<Shape> into, in ShapeFrame frame)
    {
        var r = MathF.Abs(radius) * MathF.Max(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        if (r < 1e-4f)
        {
            Log.Warning($"{this}: circle of radius {radius} is too small to collide; left out.");
            return;
        }
        into.Add(new CircleShape(r, 1f) { Position = frame.Map(Offset) });
    }
}

/// <summary>A polygon given by its points in the object's local frame; concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private List<Vector2> points = new();

    public List<Vector2> Points
    {
        get => points;
        set { points = value ?? new List<Vector2>(); Rebuild(); }
    }

    /// <summary>Call after changing <see cref="Points"/> in place.</summary>
    public void PointsChanged() => Rebuild();

    internal override void BuildShapes(List<Shape> into, in ShapeFrame frame)
    {
        points ??= new List<Vector2>();
        if (points.Count < 3)
        {
            Log.Warning($"{this}: a polygon needs at least 3 points; left out.");
            return;
        }
        var v = new Vertices(points.Count);
        var o = Offset;
        for (var i = 0; i < points.Count; i++) v.Add(frame.Map(o + points[i]));
        if (v.GetSignedArea() < 0f) v.Reverse();
        if (MathF.Abs(v.GetArea()) < 1e-6f)
        {
            Log.Warning($"{this}: polygon has no area; left out.");
            return;
        }
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            into.Add(new PolygonShape(v, 1f));
            return;
        }
        var parts = nkast.Aether.Physics2D.Common.Decomposition.Triangulate.ConvexPartition(
            v, nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm.Bayazit);
        foreach (var part in parts)
            if (part.Count >= 3 && MathF.Abs(part.GetArea()) > 1e-6f) into.Add(new PolygonShape(part, 1f));
    }
}
