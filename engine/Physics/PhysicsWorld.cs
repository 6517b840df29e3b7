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

/// <summary>
/// The 2D physics world of a runtime. Stepped by the loop after the step callbacks; trigger and contact events
/// are collected while the engine steps and delivered after it, so callbacks may create and destroy freely.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeService
{
    private readonly Runtime runtime;
    internal readonly World world;
    internal readonly Body ground;      // holds the colliders of objects without a body
    internal readonly Body anchor;      // what joints without a connected body hold against: no fixtures, so a
                                        // joint that turns collision off never stops a body touching the level

    private readonly List<Rigidbody2D> bodies = new();       // parents before children (by depth)
    private readonly List<Rigidbody2D> driven = new();       // kinematic and gravity-scaled bodies, in that order
    private bool drivenStale;
    private int changedTransforms;   // bodies whose transforms code touched since they last wrote or followed them
    private int versionFollowers;    // bodies on an object another body already follows: they compare versions
    private bool writingPoses;       // inside the step: transform changes are the bodies' own writes

    // Beside the body list, what the write-back needs to pass over a body at rest without touching its component.
    private struct Rest
    {
        public Body Body;
        public bool Static;
        public bool Settled;   // at rest at the last write-back, nothing left to write, and unmoved since
    }
    private Rest[] rest = [];
    private bool restStale = true;
    private readonly List<Joint2D> joints = new();
    private readonly List<AreaEffector2D> effectors = new();
    private readonly List<Shape> shapeScratch = new();
    private readonly List<Collider2D> colliderScratch = new();
    private int nextColliderId = 1;
    private int pendingJoints;
    private float lastInvDt = 50f;
    private int stepStamp;
    private PhysicsLayers? layers;

    private readonly BeginContactDelegate onBeginContact;
    private readonly EndContactDelegate onEndContact;
    private readonly BroadphaseDelegate onBroadphasePair;
    private readonly BroadphaseDelegate enginePair;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World(new AVec(0f, -9.81f));
        ground = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        anchor = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        onBeginContact = OnBeginContact;
        onEndContact = OnEndContact;
        enginePair = world.ContactManager.OnBroadphaseCollision;
        onBroadphasePair = OnBroadphasePair;
        world.ContactManager.OnBroadphaseCollision = onBroadphasePair;
        world.ContactManager.BeginContact = onBeginContact;
        world.ContactManager.EndContact = onEndContact;
        runtime.Loop.Add(StepPhase.Simulate, "physics world", () => Step(runtime.Time.FixedDelta));
    }

    internal Runtime Runtime => runtime;

    /// <summary>The engine world, for tools and benchmarks.</summary>
    internal World Engine => world;

    public Vector2 Gravity
    {
        get => Conv.N(world.Gravity);
        set
        {
            if (!Conv.Finite(value)) return;
            world.Gravity = Conv.A(value);
            for (var i = 0; i < bodies.Count; i++) bodies[i].body!.Awake = true;
        }
    }

    /// <summary>Layer names and matrix; the runtime context's table unless given.</summary>
    public PhysicsLayers Layers
    {
        get => layers ?? runtime.Context.Layers;
        set => layers = value;
    }

    /// <summary>
    /// Triggers as engine sensor fixtures instead of this world's own overlap test (which allocates nothing).
    /// Only for comparison; set it before any collider goes live.
    /// </summary>
    internal bool UseEngineSensors { get; set; }

    public int BodyCount => bodies.Count;

    /// <summary>Engine steps taken; what joints read their reactions by.</summary>
    internal int StepsDone { get; private set; }

    /// <summary>1 / the length of the last step.</summary>
    internal float LastInvDt => lastInvDt;

    /// <summary>Measurement: time and bytes spent inside the engine's own step.</summary>
    internal bool MeasureEngine { get; set; }
    internal long EngineTicks { get; set; }
    internal long EngineBytes { get; set; }

    // ---------------------------------------------------------------- the step

    /// <summary>Advances the world one fixed step and delivers its trigger and contact events.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        stepping = true;
        try { StepWorld(dt); }
        finally { stepping = false; }
        DispatchEvents();
    }

    private void StepWorld(float dt)
    {
        var invDt = 1f / dt;
        // Bodies whose transforms were moved by code follow them before anything else looks at the poses.
        if (changedTransforms > 0 || versionFollowers > 0)
        {
            changedTransforms = 0;
            for (var i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (rb.transformChanged || (rb.followsByVersion && rb.Transform.Version != rb.writtenVersion)) SyncFromTransform(rb);
            }
        }
        // From here to the end of the write-back, what touches the bodies' transforms is the step itself.
        writingPoses = true;
        try
        {
            // Constraints are made here, from the poses of this moment, so settings made since they were enabled count.
            if (pendingJoints > 0) ConnectPendingJoints();
            PreStep(invDt);
            if (MeasureEngine)
            {
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                world.Step(dt);
                EngineTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                EngineBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            else world.Step(dt);
            lastInvDt = invDt;
            StepsDone++;
            PostStep();
        }
        finally { writingPoses = false; }
        if (!UseEngineSensors) UpdateTriggerOverlaps();
    }

    // The engine caps a body's travel per step at 2 units; moves beyond most of that are placements.
    private const float MaxSweep = 1.8f;

    private void PreStep(float invDt)
    {
        var g = world.Gravity;
        if (drivenStale) FindDriven();
        for (var i = 0; i < driven.Count; i++)
        {
            var rb = driven[i];
            var b = rb.body!;
            var type = b.BodyType;
            if (type == BodyType.Dynamic)
            {
                var scale = rb.GravityScaleValue;
                if (scale != 1f && b.Awake && scale != 0f)
                {
                    var f = g * (scale * b.Mass);
                    var c = b.WorldCenter;
                    b.ApplyForce(ref f, ref c);
                }
            }
            else if (type == BodyType.Kinematic)
            {
                // A kinematic body moves by the velocity that lands it on its target; it stops after arriving.
                var wasMoved = rb.movedLastStep;
                rb.movedLastStep = false;
                if (rb.hasMovePosition)
                {
                    var target = Conv.A(rb.moveTarget);
                    var move = target - b.Position;
                    if (Conv.Dot(move, move) > MaxSweep * MaxSweep)
                    {
                        // Farther than the engine lets a body travel in a step: a placement, not a sweep. Jointed
                        // bodies are pulled after it by the position solver instead of being flung at its speed.
                        b.SetTransformIgnoreContacts(ref target, b.Rotation);
                        b.LinearVelocity = AVec.Zero;
                        rb.hasMovePosition = false;
                    }
                    else b.LinearVelocity = move * invDt;
                }
                else if (wasMoved) b.LinearVelocity = AVec.Zero;
                if (rb.hasMoveRotation)
                {
                    var delta = Mathx.WrapAngle(rb.moveRotationTarget - b.Rotation * Conv.Rad2Deg);
                    b.AngularVelocity = delta * Conv.Deg2Rad * invDt;
                    rb.moveRotationTarget = b.Rotation * Conv.Rad2Deg + delta;
                }
                else if (wasMoved) b.AngularVelocity = 0f;
            }
        }
        if (effectors.Count > 0) ApplyEffectors();
    }

    /// <summary>The bodies the step before the engine's works on: kinematic ones and those with their own gravity.</summary>
    private void FindDriven()
    {
        driven.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var type = rb.body!.BodyType;
            var scale = rb.GravityScaleValue;
            if (type == BodyType.Kinematic || (type == BodyType.Dynamic && scale != 1f && scale != 0f)) driven.Add(rb);
        }
        drivenStale = false;
    }

    /// <summary>The rest table in the order of the body list; every body is looked at in the next write-back.</summary>
    private void FindRest()
    {
        if (rest.Length < bodies.Count) rest = new Rest[Math.Max(bodies.Count, rest.Length * 2)];
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.restIndex = i;
            rest[i] = new Rest { Body = rb.body!, Static = rb.body!.BodyType == BodyType.Static };
        }
        Array.Clear(rest, bodies.Count, rest.Length - bodies.Count);
        restStale = false;
    }

    /// <summary>The body was moved or asked to move: the next write-back looks at it.</summary>
    internal void Unsettle(Rigidbody2D rb)
    {
        if (!restStale && rb.restIndex >= 0 && rb.restIndex < bodies.Count) rest[rb.restIndex].Settled = false;
    }

    /// <summary>A body's type or gravity scale changed: the bodies the step drives are found again.</summary>
    internal void DrivesChanged() => drivenStale = true;

    /// <summary>Code touched the transform of the body (or of an ancestor): it follows at the next step.</summary>
    internal void TransformChanged(Rigidbody2D rb)
    {
        if (writingPoses || rb.transformChanged || rb.body is null) return;
        rb.transformChanged = true;
        changedTransforms++;
    }

    private void PostStep()
    {
        if (restStale) FindRest();
        var table = rest.AsSpan(0, bodies.Count);
        for (var i = 0; i < table.Length; i++)
        {
            ref var at = ref table[i];
            // Asleep (or fixed) through this step as through the last, nobody moved it: nothing here would change.
            if (at.Settled && (at.Static || !at.Body.Awake)) continue;
            var rb = bodies[i];
            var b = at.Body;
            var type = b.BodyType;
            if (rb.hasMovePosition || rb.hasMoveRotation) FinishMove(rb, b);
            rb.previousPosition = rb.currentPosition;
            rb.previousRotation = rb.currentRotation;
            var p = b.Position;
            var pos = new Vector2(p.X, p.Y);
            var rot = b.Rotation * Conv.Rad2Deg;
            rb.currentPosition = pos;
            rb.currentRotation = rot;
            if (pos != rb.writtenPosition || rot != rb.writtenRotation) WriteTransform(rb, pos, rot);
            at.Settled = pos == rb.previousPosition && rot == rb.previousRotation
                && (type == BodyType.Static || (type == BodyType.Dynamic && !b.Awake));
        }
        // Children's transforms moved with their parents' writes: only changes made after this count as moves by code
        // (bodies that follow their transforms ignore changes while the poses are written).
        if (versionFollowers > 0)
            for (var i = 0; i < bodies.Count; i++)
                if (bodies[i].followsByVersion) bodies[i].writtenVersion = bodies[i].Transform.Version;

        // Joint reactions are read from the engine when asked for (Joint2D.TakeReaction).
    }

    private void FinishMove(Rigidbody2D rb, Body b)
    {
        var target = rb.hasMovePosition ? Conv.A(rb.moveTarget) : b.Position;
        var angle = rb.hasMoveRotation ? rb.moveRotationTarget * Conv.Deg2Rad : b.Rotation;
        if (Conv.DistanceSquared(target, b.Position) > 1e-10f || MathF.Abs(angle - b.Rotation) > 1e-6f)
            b.SetTransformIgnoreContacts(ref target, angle);
        if (b.BodyType == BodyType.Kinematic) rb.movedLastStep = true;
        rb.hasMovePosition = false;
        rb.hasMoveRotation = false;
    }

    private static void WriteTransform(Rigidbody2D rb, Vector2 pos, float rot)
    {
        var delta = rot - rb.writtenRotation;
        rb.ownTransform!.SetPlanarPose(pos.X, pos.Y, delta != 0f, rot * Conv.Deg2Rad, delta * Conv.Deg2Rad);
        rb.writtenPosition = pos;
        rb.writtenRotation = rot;
    }

    /// <summary>The object's transform was moved by code: the body follows it at once.</summary>
    private void SyncFromTransform(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var pos = t.Position.XY();
        var rot = Conv.AngleZ(t.Rotation);
        rb.writtenVersion = t.Version;
        rb.transformChanged = false;
        Unsettle(rb);
        // Touched without moving (a scale, a parent's write): nothing to follow.
        if (Vector2.DistanceSquared(pos, rb.writtenPosition) < 1e-12f && MathF.Abs(Mathx.WrapAngle(rot - rb.writtenRotation)) < 1e-4f) return;
        var b = rb.body!;
        var ap = Conv.A(pos);
        b.SetTransform(ref ap, rot * Conv.Deg2Rad);
        rb.previousPosition = rb.currentPosition = rb.writtenPosition = pos;
        rb.previousRotation = rb.currentRotation = rb.writtenRotation = rot;
        rb.writtenVersion = t.Version;
    }

    internal void Teleport(Rigidbody2D rb, Vector2 pos, float degrees)
    {
        Unsettle(rb);
        var b = rb.body!;
        var ap = Conv.A(pos);
        b.SetTransform(ref ap, degrees * Conv.Deg2Rad);
        b.Awake = true;
        rb.previousPosition = rb.currentPosition = pos;
        rb.previousRotation = rb.currentRotation = degrees;
        WriteTransform(rb, pos, degrees);
        rb.writtenVersion = rb.Transform.Version;
        rb.transformChanged = false;
        // Bodies below it moved with its transform: they follow at the next step.
    }

    private void ApplyEffectors()
    {
        for (var e = 0; e < effectors.Count; e++)
        {
            var eff = effectors[e];
            stepStamp++;
            var trigger = eff.trigger;
            if (trigger is null || !trigger.live || eff.ForceMagnitude == 0f) continue;
            var angle = eff.ForceAngle;
            if (!eff.UseGlobalAngle) angle += Conv.AngleZ(eff.Transform.Rotation);
            var rad = angle * Conv.Deg2Rad;
            var force = new AVec(MathF.Cos(rad) * eff.ForceMagnitude, MathF.Sin(rad) * eff.ForceMagnitude);
            for (var i = 0; i < overlaps.Count; i++)
            {
                var o = overlaps[i];
                Collider2D? other = o.Trigger == trigger ? o.Other : o.Other == trigger ? o.Trigger : null;
                var rb = other?.attachedBody;
                if (rb?.body is not { } b || b.BodyType != BodyType.Dynamic) continue;
                if (eff.ApplyAtCollider)
                {
                    // Each overlapping part is pushed where it is, so a hinged paddle wheel turns.
                    var (min, max) = other!.Bounds;
                    var at = Conv.A((min + max) * 0.5f);
                    b.ApplyForce(ref force, ref at);
                    continue;
                }
                if (rb.effectorStamp == stepStamp) continue; // once per body per effector
                rb.effectorStamp = stepStamp;
                var c = b.WorldCenter;
                b.ApplyForce(ref force, ref c);
            }
        }
    }

    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.body is not null) return;
        busy++;
        try { AddBodyNow(rb); }
        finally { busy--; }
        FlushEvents();
    }

    private void AddBodyNow(Rigidbody2D rb)
    {
        rb.world = this;
        var t = rb.Transform;
        var pos = t.Position.XY();
        var rot = Conv.AngleZ(t.Rotation);
        var b = world.CreateBody(Conv.A(pos), rot * Conv.Deg2Rad, ToEngine(rb.BodyType));
        b.Tag = rb;
        b.LinearDamping = rb.LinearDrag;
        b.AngularDamping = rb.AngularDrag;
        b.FixedRotation = rb.FreezeRotation;
        b.IgnoreGravity = rb.GravityScaleValue != 1f;
        rb.body = b;
        rb.previousPosition = rb.currentPosition = rb.writtenPosition = pos;
        rb.previousRotation = rb.currentRotation = rb.writtenRotation = rot;
        rb.writtenVersion = t.Version;
        rb.transformChanged = false;
        Unsettle(rb);
        rb.ownTransform = t;
        if (t.Follower is null) t.Follower = rb;
        else
        {
            rb.followsByVersion = true;
            versionFollowers++;
        }
        drivenStale = true;
        rb.hasMovePosition = rb.hasMoveRotation = rb.movedLastStep = false;

        rb.depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) rb.depth++;
        var at = bodies.Count;
        while (at > 0 && bodies[at - 1].depth > rb.depth) at--;
        bodies.Insert(at, rb);
        restStale = true;

        // Colliders below that belonged to an ancestor's body (or the world) now move with this one.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider2D>())
            if (c.live && c.FindBody() != c.attachedBody) RebuildCollider(c);
        ApplyMassData(rb);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.body is null) return;
        busy++; // its colliders move first: deliver their ends when the body is gone
        try { RemoveBodyNow(rb); }
        finally { busy--; }
        FlushEvents();
    }

    private void RemoveBodyNow(Rigidbody2D rb)
    {
        var b = rb.body!;
        // Its constraints wait until both bodies are back.
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.joint is { } aj && (aj.BodyA == b || aj.BodyB == b)) Disconnect(j);
        }
        rb.body = null;
        colliderScratch.Clear();
        for (var i = 0; i < b.FixtureList.Count; i++)
            if (b.FixtureList[i].Tag is Collider2D c && !colliderScratch.Contains(c)) colliderScratch.Add(c);
        var moved = colliderScratch.ToArray();
        colliderScratch.Clear();
        foreach (var c in moved)
        {
            if (c.IsActiveAndEnabled && !Dying(c)) RebuildCollider(c);
            else RemoveCollider(c);
        }
        for (var ce = b.ContactList; ce is not null; ce = ce.Next) ce.Other.Awake = true;
        world.Remove(b);
        bodies.Remove(rb);
        rb.restIndex = -1;
        restStale = true;
        var t = rb.Transform;
        if (t.Follower == rb) t.Follower = null;
        if (rb.followsByVersion)
        {
            rb.followsByVersion = false;
            versionFollowers--;
        }
        rb.transformChanged = false;
        drivenStale = true;
    }

    /// <summary>The component is going away with its object (or by itself) at the end of this frame.</summary>
    private static bool Dying(Component c)
    {
        if (c.destroyPending) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.destroyPending) return true;
        return false;
    }

    internal void ApplyBodyType(Rigidbody2D rb)
    {
        var b = rb.body!;
        var type = ToEngine(rb.BodyType);
        if (b.BodyType == type) return;
        var v = b.LinearVelocity;
        var w = b.AngularVelocity;
        b.BodyType = type;
        if (type == BodyType.Dynamic)
        {
            ApplyMassData(rb);
            b.LinearVelocity = v;
            b.AngularVelocity = w;
        }
        if (type == BodyType.Kinematic)
        {
            // A frozen body stands still until it is moved.
            b.LinearVelocity = AVec.Zero;
            b.AngularVelocity = 0f;
        }
        rb.movedLastStep = false;
        restStale = true;
        drivenStale = true;
        b.Awake = true;
        FlushEvents(); // the engine ended the body's contacts
    }

    /// <summary>Mass from the component, centre and inertia from the colliders unless set.</summary>
    internal void ApplyMassData(Rigidbody2D rb)
    {
        var b = rb.body!;
        if (b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        var shapeMass = 0f;
        for (var i = 0; i < b.FixtureList.Count; i++)
        {
            var s = b.FixtureList[i].Shape;
            if (s.Density > 0f) shapeMass += s.MassData.Mass;
        }
        var mass = rb.Mass;
        var center = rb.CenterOfMassOverridden ? Conv.A(rb.CenterOfMassOverride) : shapeMass > 0f ? b.LocalCenter : AVec.Zero;
        float inertia;
        if (rb.InertiaOverride > 0f) inertia = rb.InertiaOverride;
        else if (shapeMass > 0f)
        {
            var lc = b.LocalCenter;
            inertia = (b.Inertia - b.Mass * Conv.Dot(lc, lc)) * (mass / shapeMass);
        }
        else inertia = mass / 6f; // no solid shape: that of a unit square
        b.Mass = mass;
        b.LocalCenter = center;
        if (!rb.FreezeRotation && inertia > 0f) b.Inertia = inertia + mass * Conv.Dot(center, center);
    }

    private static BodyType ToEngine(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider2D c)
    {
        if (c.live) return;
        c.world = this;
        c.live = true;
        c.id = nextColliderId++;
        c.layerIndex = Layers.IndexOf(c.Layer);
        BuildFixtures(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.live) return;
        DestroyFixtures(c);
        c.live = false;
        c.attachedBody = null;
        FlushEvents();
    }

    internal void RebuildCollider(Collider2D c)
    {
        if (!c.live) return;
        DestroyFixtures(c);
        c.id = nextColliderId++;
        BuildFixtures(c);
        FlushEvents();
    }

    internal void ApplyLayer(Collider2D c)
    {
        c.layerIndex = Layers.IndexOf(c.Layer);
        for (var i = 0; i < c.fixtures.Count; i++) ApplyFilter(c, c.fixtures[i]);
    }

    private void ApplyFilter(Collider2D c, Fixture f)
    {
        f.CollisionCategories = (Category)(1 << c.layerIndex);
        f.CollidesWith = (Category)Layers.MaskOf(c.layerIndex);
    }

    private void BuildFixtures(Collider2D c)
    {
        var rb = c.FindBody();
        c.attachedBody = rb;
        var target = rb?.body ?? ground;
        var ct = c.Transform;
        var cPos = ct.Position.XY();
        var cAngle = Conv.AngleZ(ct.Rotation) * Conv.Deg2Rad;
        Vector2 origin;
        float angle;
        if (rb is not null)
        {
            var bt = rb.Transform;
            var bAngle = Conv.AngleZ(bt.Rotation) * Conv.Deg2Rad;
            origin = Conv.Rotate(cPos - bt.Position.XY(), -bAngle);
            angle = cAngle - bAngle;
        }
        else
        {
            origin = cPos;
            angle = cAngle;
        }
        var s = ct.LossyScale;
        var frame = new ShapeFrame(origin, angle, new Vector2(s.X, s.Y));
        shapeScratch.Clear();
        try { c.BuildShapes(shapeScratch, frame); }
        catch (Exception e) { Log.Error($"{c}: cannot build its shape: {e.Message}"); shapeScratch.Clear(); }
        for (var i = 0; i < shapeScratch.Count; i++)
        {
            var shape = shapeScratch[i];
            if (c.IsTrigger) shape.Density = 0f;
            var f = new Fixture(shape)
            {
                IsSensor = c.IsTrigger,
                Friction = c.Friction,
                Restitution = c.Bounciness,
                Tag = c,
            };
            target.Add(f);
            ApplyFilter(c, f); // needs the body: the engine refilters its contacts

            c.fixtures.Add(f);
        }
        shapeScratch.Clear();
        if (rb is not null && !c.IsTrigger) ApplyMassData(rb);
        if (target != ground) target.Awake = true;
        foreach (var eff in effectors) if (eff.trigger is null && eff.GameObject == c.GameObject) eff.trigger = c.IsTrigger ? c : null;
    }

    private void DestroyFixtures(Collider2D c)
    {
        // Overlaps found by our own query end now.
        for (var i = overlaps.Count - 1; i >= 0; i--)
        {
            var o = overlaps[i];
            if (o.Trigger != c && o.Other != c) continue;
            if (!o.Engine) Queue(EventKind.TriggerExit, o.Trigger, o.Other, default, default, default);
            RemoveOverlapAt(i);
        }
        Rigidbody2D? massOwner = null;
        for (var i = 0; i < c.fixtures.Count; i++)
        {
            var f = c.fixtures[i];
            var b = f.Body;
            if (b is null) continue;
            if (b.BodyType != BodyType.Static) b.Awake = true;
            // Whatever rests on it must not sleep on in the air.
            for (var ce = b.ContactList; ce is not null; ce = ce.Next)
                if (ce.Contact.FixtureA == f || ce.Contact.FixtureB == f) ce.Other.Awake = true;
            ForgetCandidates(f);
            b.Remove(f); // ends its touching contacts through the end-contact callback
            if (b.Tag is Rigidbody2D owner && !c.IsTrigger) massOwner = owner;
        }
        for (var i = 0; i < c.fixtures.Count; i++) c.fixtures[i].Tag = null;
        c.fixtures.Clear();
        if (massOwner?.body is not null) ApplyMassData(massOwner);
    }

    // ---------------------------------------------------------------- joints

    internal void AddJoint(Joint2D j)
    {
        if (j.live) return;
        j.world = this;
        j.live = true;
        joints.Add(j);
        pendingJoints++; // made at the start of the next step
    }

    internal void RemoveJoint(Joint2D j)
    {
        if (!j.live) return;
        if (j.joint is not null) Disconnect(j);
        pendingJoints--;
        j.live = false;
        joints.Remove(j);
        j.ClearReaction();
    }

    /// <summary>Takes the constraint out and remakes it from the current poses when both bodies are there.</summary>
    internal void RemakeJoint(Joint2D j)
    {
        if (!j.live) return;
        if (j.joint is not null) Disconnect(j);
    }

    private void Disconnect(Joint2D j)
    {
        var aj = j.joint!;
        j.KeepReaction(); // until the next step, it still tells what the last one did
        if (aj.World is not null) world.Remove(aj);
        j.joint = null;
        j.ownBody = null;
        j.madeWith = null;
        pendingJoints++;
    }

    private void ConnectPendingJoints()
    {
        for (var i = 0; i < joints.Count && pendingJoints > 0; i++)
        {
            var j = joints[i];
            if (j.joint is not null) continue;
            TryConnect(j);
        }
    }

    private void TryConnect(Joint2D j)
    {
        var own = j.GetComponent<Rigidbody2D>();
        if (own?.body is not { } ownBody)
        {
            if (own is null) WarnOnce(j, $"{j}: its object has no Rigidbody2D; the joint waits for one.");
            return;
        }
        var connected = j.ConnectedBody;
        Body other;
        if (connected is null) other = anchor;
        else if (connected.Alive() && connected.body is { } cb) other = cb;
        else return; // waits for the connected body to come (back) into the world
        if (other == ownBody)
        {
            WarnOnce(j, $"{j}: connected to its own body; left out.");
            return;
        }
        j.warned = false;
        var ownAnchor = Conv.A(j.Anchor);
        AVec otherAnchor;
        if (j.AutoConfigureConnectedAnchor)
        {
            otherAnchor = other.GetLocalPoint(ownBody.GetWorldPoint(ownAnchor));
            j.SetResolvedConnectedAnchor(Conv.N(otherAnchor));
        }
        else otherAnchor = Conv.A(j.ConnectedAnchor);
        nkast.Aether.Physics2D.Dynamics.Joints.Joint aj;
        try { aj = j.Create(ownBody, other, ownAnchor, otherAnchor); }
        catch (Exception e)
        {
            Log.Error($"{j}: cannot make the constraint: {e.Message}");
            j.joint = null;
            return;
        }
        aj.CollideConnected = j.EnableCollision;
        aj.Tag = j;
        world.Add(aj);
        j.joint = aj;
        j.ownBody = own;
        j.madeWith = connected;
        j.ClearReaction();
        ownBody.Awake = true;
        other.Awake = true;
        pendingJoints--;
    }

    private static void WarnOnce(Joint2D j, string message)
    {
        if (j.warned) return;
        j.warned = true;
        Log.Warning(message);
    }

    // ---------------------------------------------------------------- effectors

    internal void AddEffector(AreaEffector2D e)
    {
        if (e.listIndex >= 0) return;
        e.world = this;
        e.listIndex = effectors.Count;
        effectors.Add(e);
        e.trigger = null;
        var comps = e.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { IsTrigger: true, live: true } c) { e.trigger = c; break; }
    }

    internal void RemoveEffector(AreaEffector2D e)
    {
        if (e.listIndex < 0) return;
        effectors.Remove(e);
        for (var i = 0; i < effectors.Count; i++) effectors[i].listIndex = i;
        e.listIndex = -1;
        e.trigger = null;
    }

    /// <summary>Casts a ray against the runtime's 3D boxes (<see cref="SolidRaycaster"/>).</summary>
    public bool RaycastSolids(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit3D hit) =>
        runtime.Service<SolidRaycaster>().Raycast(origin, direction, maxDistance, out hit);
}
