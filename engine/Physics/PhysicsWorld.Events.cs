using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Transform = Handhold.Engine.Transform;

namespace Handhold.Engine.Physics;

// Trigger overlaps and contacts: collected while the engine steps (or while colliders go away), delivered after.
public sealed partial class PhysicsWorld
{
    internal enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider2D A, B;
        public Vector2 Point, Normal;    // normal from A toward B
        public Vector2 RelativeVelocity; // A's velocity relative to B's at the point
    }

    private struct Overlap
    {
        public Collider2D Trigger, Other;
        public int Stamp;
        public bool Engine;              // found by engine sensor contacts rather than our query
    }

    private PhysicsEvent[] events = new PhysicsEvent[64];
    private int eventCount;
    private bool dispatching;
    private bool stepping;
    private int busy;      // inside a change that moves colliders: hold deliveries until it is done

    // Touching fixture pairs per collider pair (engine contacts and engine sensors).
    private readonly Dictionary<long, int> touching = new();

    // Trigger overlaps, with an index by pair for the per-step query.
    private readonly List<Overlap> overlaps = new();
    private readonly Dictionary<long, int> overlapIndex = new();
    private int overlapStamp;


    /// <summary>Trigger entries since the world was made (for measurements).</summary>
    internal long TriggerEntries { get; private set; }

    /// <summary>Pairs the world keeps track of (touching, candidate and overlapping); for leak checks.</summary>
    internal int TrackedPairs => touching.Count + candidates.Count + overlaps.Count + overlapIndex.Count + candidateIndex.Count;
    internal string TrackedDetail => $"touching {touching.Count} candidates {candidates.Count}/{candidateIndex.Count} overlaps {overlaps.Count}/{overlapIndex.Count}";

    /// <summary>Trigger pairs overlapping now.</summary>
    internal int OverlapCount => overlaps.Count;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    private static long OrderedKey(int trigger, int other) => ((long)trigger << 32) | (uint)other;

    private void Queue(EventKind kind, Collider2D a, Collider2D b, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        if (kind == EventKind.TriggerEnter) TriggerEntries++;
        ref var e = ref events[eventCount++];
        e.Kind = kind;
        e.A = a;
        e.B = b;
        e.Point = point;
        e.Normal = normal;
        e.RelativeVelocity = relativeVelocity;
    }

    // ---------------------------------------------------------------- engine callbacks (inside the step: collect only)

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, PairKey(a.id, b.id), out _);
        count++;
        if (count != 1) return true;
        if (fa.IsSensor || fb.IsSensor)
        {
            var (t, o) = fa.IsSensor ? (a, b) : (b, a);
            AddOverlap(t, o, 0, engine: true);
            Queue(EventKind.TriggerEnter, t, o, default, default, default);
            return true;
        }
        ContactGeometry(contact, out var point, out var normal);
        var ap = Conv.A(point);
        var rel = fa.Body.GetLinearVelocityFromWorldPoint(ref ap) - fb.Body.GetLinearVelocityFromWorldPoint(ref ap);
        Queue(EventKind.CollisionEnter, a, b, point, normal, Conv.N(rel));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return;
        var key = PairKey(a.id, b.id);
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(touching, key);
        if (Unsafe.IsNullRef(ref count)) return;
        count--;
        if (count > 0) return;
        touching.Remove(key);
        if (fa.IsSensor || fb.IsSensor)
        {
            var (t, o) = fa.IsSensor ? (a, b) : (b, a);
            if (overlapIndex.TryGetValue(OrderedKey(t.id, o.id), out var at)) RemoveOverlapAt(at);
            Queue(EventKind.TriggerExit, t, o, default, default, default);
            return;
        }
        ContactGeometry(contact, out var point, out var normal);
        var ap = Conv.A(point);
        var rel = fa.Body.GetLinearVelocityFromWorldPoint(ref ap) - fb.Body.GetLinearVelocityFromWorldPoint(ref ap);
        Queue(EventKind.CollisionExit, a, b, point, normal, Conv.N(rel));
    }

    private static void ContactGeometry(Contact contact, out Vector2 point, out Vector2 normal)
    {
        var n = contact.Manifold.PointCount;
        if (n > 0)
        {
            contact.GetWorldManifold(out var wn, out var points);
            var p = n > 1 ? (points[0] + points[1]) * 0.5f : points[0];
            point = Conv.N(p);
            normal = Conv.N(wn);
            return;
        }
        var pa = contact.FixtureA.Body.WorldCenter;
        var pb = contact.FixtureB.Body.WorldCenter;
        point = Conv.N((pa + pb) * 0.5f);
        var d = Conv.N(pb - pa);
        normal = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    // ---------------------------------------------------------------- our own trigger overlaps

    private void AddOverlap(Collider2D trigger, Collider2D other, int stamp, bool engine)
    {
        overlapIndex[OrderedKey(trigger.id, other.id)] = overlaps.Count;
        overlaps.Add(new Overlap { Trigger = trigger, Other = other, Stamp = stamp, Engine = engine });
    }

    private void RemoveOverlapAt(int i)
    {
        var o = overlaps[i];
        overlapIndex.Remove(OrderedKey(o.Trigger.id, o.Other.id));
        var last = overlaps.Count - 1;
        if (i != last)
        {
            var moved = overlaps[last];
            overlaps[i] = moved;
            overlapIndex[OrderedKey(moved.Trigger.id, moved.Other.id)] = i;
        }
        overlaps.RemoveAt(last);
    }

    // ---------------------------------------------------------------- candidate pairs from the broad phase

    private struct Candidate
    {
        public Fixture A, B;   // A is the trigger (of two triggers, the one of the collider with the lower id)
        public long Key;
    }

    private readonly List<Candidate> candidates = new();
    private readonly Dictionary<long, int> candidateIndex = new();

    /// <summary>
    /// The broad phase reports pairs whose enlarged bounds begin to overlap. Pairs with one of our triggers are
    /// kept here (no engine contact is made for them); all others go on to the engine.
    /// </summary>
    private void OnBroadphasePair(int proxyA, int proxyB)
    {
        var bp = world.ContactManager.BroadPhase;
        var fa = bp.GetProxy(proxyA).Fixture;
        var fb = bp.GetProxy(proxyB).Fixture;
        if (UseEngineSensors || !(fa.IsSensor || fb.IsSensor))
        {
            enginePair(proxyA, proxyB);
            return;
        }
        var ba = fa.Body;
        var bb = fb.Body;
        if (ba == bb || (ba.BodyType == BodyType.Static && bb.BodyType == BodyType.Static)) return;
        if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) return;
        var key = PairKey(proxyA, proxyB);
        if (candidateIndex.ContainsKey(key)) return;
        var aIsTrigger = fa.IsSensor && (!fb.IsSensor || ca.id < cb.id);
        candidateIndex[key] = candidates.Count;
        candidates.Add(aIsTrigger ? new Candidate { A = fa, B = fb, Key = key } : new Candidate { A = fb, B = fa, Key = key });
    }

    private void RemoveCandidateAt(int i)
    {
        candidateIndex.Remove(candidates[i].Key);
        var last = candidates.Count - 1;
        if (i != last)
        {
            var moved = candidates[last];
            candidates[i] = moved;
            candidateIndex[moved.Key] = i;
        }
        candidates.RemoveAt(last);
    }

    private void ForgetCandidates(Fixture f)
    {
        for (var i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i].A == f || candidates[i].B == f) RemoveCandidateAt(i);
    }

    /// <summary>
    /// Finds what each trigger overlaps after the step: the broad phase's candidate pairs, then an exact shape
    /// test. A pair counts when the colliders are on different bodies, not both fixed in the world, on layers
    /// that collide. Two triggers make one pair.
    /// </summary>
    private void UpdateTriggerOverlaps()
    {
        if (candidates.Count == 0 && overlaps.Count == 0) return;
        var stamp = ++overlapStamp;
        var layersNow = Layers;
        var bp = world.ContactManager.BroadPhase;
        for (var i = candidates.Count - 1; i >= 0; i--)
        {
            var cd = candidates[i];
            var fa = cd.A;
            var fb = cd.B;
            var ba = fa.Body;
            var bb = fb.Body;
            if (ba is null || bb is null || fa.ProxyCount == 0 || fb.ProxyCount == 0
                || !bp.TestOverlap(fa.Proxies[0].ProxyId, fb.Proxies[0].ProxyId))
            {
                RemoveCandidateAt(i); // reported again if they come close again
                continue;
            }
            // Unlike solid contacts, a kinematic (frozen) body overlaps fixed triggers too: a climber placed on a
            // surface knows it before it comes alive.
            if (ba.BodyType == BodyType.Static && bb.BodyType == BodyType.Static) continue;
            if (fa.Tag is not Collider2D t || fb.Tag is not Collider2D c) continue;
            if (!layersNow.Collides(t.layerIndex, c.layerIndex)) continue;
            var key = OrderedKey(t.id, c.id);
            var known = overlapIndex.TryGetValue(key, out var at);
            if (known && overlaps[at].Stamp == stamp) continue;
            ba.GetTransform(out var xa);
            bb.GetTransform(out var xb);
            if (!ShapesOverlap(fa.Shape, ref xa, fb.Shape, ref xb)) continue;
            if (known)
            {
                CollectionsMarshal.AsSpan(overlaps)[at].Stamp = stamp;
            }
            else
            {
                AddOverlap(t, c, stamp, engine: false);
                Queue(EventKind.TriggerEnter, t, c, default, default, default);
            }
        }
        for (var i = overlaps.Count - 1; i >= 0; i--)
        {
            var o = overlaps[i];
            if (o.Engine || o.Stamp == stamp) continue;
            Queue(EventKind.TriggerExit, o.Trigger, o.Other, default, default, default);
            RemoveOverlapAt(i);
        }
    }

    /// <summary>Whether two shapes touch, by the same manifold test solid contacts use (no allocation).</summary>
    internal static bool ShapesOverlap(Shape a, ref ATransform xa, Shape b, ref ATransform xb)
    {
        var m = new Manifold();
        switch (a)
        {
            case PolygonShape pa when b is PolygonShape pb:
                Collision.CollidePolygons(ref m, pa, ref xa, pb, ref xb);
                break;
            case PolygonShape pa when b is CircleShape cb:
                Collision.CollidePolygonAndCircle(ref m, pa, ref xa, cb, ref xb);
                break;
            case CircleShape ca when b is PolygonShape pb:
                Collision.CollidePolygonAndCircle(ref m, pb, ref xb, ca, ref xa);
                break;
            case CircleShape ca when b is CircleShape cb:
                Collision.CollideCircles(ref m, ca, ref xa, cb, ref xb);
                break;
            default:
                return Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
        }
        return m.PointCount > 0;
    }

    // ---------------------------------------------------------------- delivery (after the step)

    /// <summary>
    /// Outside the step, a collider or body going away (or changing type) reports the ends of its overlaps and
    /// contacts at once, so a destroyed pickup leaves every list before anything else runs.
    /// </summary>
    private void FlushEvents()
    {
        if (!stepping && !dispatching && busy == 0 && eventCount > 0) DispatchEvents();
    }

    private void DispatchEvents()
    {
        if (dispatching || eventCount == 0) return;
        dispatching = true;
        try
        {
            // Callbacks may end more overlaps (disabling, destroying): those are delivered in this pass too.
            for (var i = 0; i < eventCount && i < 1_000_000; i++)
            {
                var e = events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerExit:
                        var enter = e.Kind == EventKind.TriggerEnter;
                        DeliverTrigger(e.A, e.B, enter);
                        DeliverTrigger(e.B, e.A, enter);
                        break;
                    default:
                        var begin = e.Kind == EventKind.CollisionEnter;
                        DeliverCollision(e.A, e.B, begin, e.Point, -e.Normal, e.RelativeVelocity);
                        DeliverCollision(e.B, e.A, begin, e.Point, e.Normal, -e.RelativeVelocity);
                        break;
                }
            }
        }
        finally
        {
            Array.Clear(events, 0, eventCount);
            eventCount = 0;
            dispatching = false;
        }
    }

    private static void DeliverTrigger(Collider2D own, Collider2D other, bool enter)
    {
        var go = own.gameObject;
        if (go is null || go.destroyed) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            try
            {
                if (enter) { if (c is ITriggerEnter2D t) t.OnTriggerEnter2D(other); }
                else if (c is ITriggerExit2D x) x.OnTriggerExit2D(other);
            }
            catch (Exception ex) { c.ReportFailure(ex); }
        }
    }

    private static void DeliverCollision(Collider2D own, Collider2D other, bool begin, Vector2 point, Vector2 normal, Vector2 rel)
    {
        var go = own.gameObject;
        if (go is null || go.destroyed) return;
        var comps = go.components;
        Collision2D? info = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            try
            {
                if (begin)
                {
                    if (c is ICollisionEnter2D t) t.OnCollisionEnter2D(info ??= new Collision2D(other, own, rel, point, normal));
                }
                else if (c is ICollisionExit2D x) x.OnCollisionExit2D(info ??= new Collision2D(other, own, rel, point, normal));
            }
            catch (Exception ex) { c.ReportFailure(ex); }
        }
    }
}
