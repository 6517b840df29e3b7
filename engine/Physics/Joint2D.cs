using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Handhold.Engine.Physics;

/// <summary>
/// A constraint between the body of its own object and a connected body (none: the world).
/// Anchors are in the local frames of the two bodies (of the world for no connected body).
/// The engine constraint is made at the start of the next step after the joint is enabled or reconnected,
/// from the poses of that moment; until then <see cref="IsConnected"/> is false.
/// </summary>
public abstract class Joint2D : Component, IOnEnable, IOnDisable
{
    [SerializeField] private Rigidbody2D? connectedBody;
    [SerializeField] private Vector2 anchor;
    [SerializeField] private Vector2 connectedAnchor;
    [SerializeField] private bool autoConfigureConnectedAnchor = true;
    [SerializeField] private bool enableCollision;

    internal PhysicsWorld? world;
    internal Joint? joint;
    internal Rigidbody2D? ownBody;
    internal Rigidbody2D? madeWith;     // the connected body the constraint was made with
    internal bool live;
    internal int listIndex = -1;
    internal bool warned;

    /// <summary>The other body; null holds against the world. Changing it remakes the constraint from the current poses.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value) && (joint is not null || !live)) return;
            connectedBody = value;
            if (live) world!.RemakeJoint(this);
        }
    }

    /// <summary>Anchor on the own body, in its local frame.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set { anchor = value; if (joint is not null) MoveAnchors(); }
    }

    /// <summary>Anchor on the connected body in its local frame (a world point when connected to the world).</summary>
    public Vector2 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; if (joint is not null) MoveAnchors(); }
    }

    /// <summary>When on, the connected anchor is placed under the own anchor each time the constraint is made.</summary>
    public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set => autoConfigureConnectedAnchor = value; }

    /// <summary>Whether the two bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            if (enableCollision == value) return;
            enableCollision = value;
            if (live) world!.RemakeJoint(this);
        }
    }

    // What the constraint did in the last step, read from the engine when first asked for after it.
    private Vector2 reactionForce;
    private float reactionTorque;
    private protected float motorTorque;
    private int reactionStep = -1;

    /// <summary>Force the constraint applied to the own body during the last step.</summary>
    public Vector2 ReactionForce
    {
        get { TakeReaction(); return reactionForce; }
        internal set { TakeReaction(); reactionForce = value; } // until the next step (tests)
    }

    /// <summary>Torque the constraint applied to the own body during the last step.</summary>
    public float ReactionTorque
    {
        get { TakeReaction(); return reactionTorque; }
        internal set { TakeReaction(); reactionTorque = value; }
    }

    /// <summary>
    /// Reads what the constraint did in the world's last step, once per step. The world calls it before
    /// anything changes the constraint, so a later read still tells what the step did.
    /// </summary>
    private protected void TakeReaction()
    {
        var w = world;
        if (w is null || reactionStep == w.StepsDone) return;
        reactionStep = w.StepsDone;
        if (joint is not { } aj)
        {
            reactionForce = Vector2.Zero;
            reactionTorque = 0f;
            motorTorque = 0f;
            return;
        }
        var invDt = w.LastInvDt;
        var f = aj.GetReactionForce(invDt);
        reactionForce = new Vector2(f.X, f.Y);
        reactionTorque = aj.GetReactionTorque(invDt);
        motorTorque = aj is RevoluteJoint { MotorEnabled: true } rj ? rj.GetMotorTorque(invDt) : 0f;
    }

    /// <summary>The constraint's last step is over for it (it is going away or being changed): keep what it did.</summary>
    internal void KeepReaction() => TakeReaction();

    /// <summary>No reaction until the next step (the joint left the world).</summary>
    internal void ClearReaction()
    {
        reactionForce = Vector2.Zero;
        reactionTorque = 0f;
        motorTorque = 0f;
        reactionStep = world?.StepsDone ?? -1;
    }

    /// <summary>The body the joint acts on (its own object's).</summary>
    public Rigidbody2D? AttachedBody => GetComponent<Rigidbody2D>();

    /// <summary>True while the constraint is in the simulation.</summary>
    public bool IsConnected => joint is not null;

    public void OnEnable() => Runtime.Physics.AddJoint(this);

    public void OnDisable() => world?.RemoveJoint(this);

    /// <summary>Makes the engine constraint between own (B) and other (A); anchors already resolved.</summary>
    internal abstract Joint Create(Body own, Body other, AVec ownAnchor, AVec otherAnchor);

    /// <summary>Pushes changed settings to a live constraint.</summary>
    private protected void ApplySettings()
    {
        if (joint is not null) TakeReaction();
        PushSettings();
    }

    private protected virtual void PushSettings() { }

    /// <summary>Remakes the constraint from the current poses (after a change the engine cannot take in place).</summary>
    internal void ApplyAnchors()
    {
        if (live) world!.RemakeJoint(this);
    }

    /// <summary>Moves the anchors of the live constraint in place, keeping what the solver has learnt.</summary>
    private void MoveAnchors()
    {
        TakeReaction();
        var own = Conv.A(anchor);
        var other = Conv.A(connectedAnchor);
        switch (joint)
        {
            case RevoluteJoint j: j.LocalAnchorA = other; j.LocalAnchorB = own; break;
            case PrismaticJoint j: j.LocalAnchorA = other; j.LocalAnchorB = own; break;
            case RopeJoint j: j.LocalAnchorA = other; j.LocalAnchorB = own; break;
            case DistanceJoint j: j.LocalAnchorA = other; j.LocalAnchorB = own; break;
            case FrictionJoint j: j.LocalAnchorA = other; j.LocalAnchorB = own; break;
            default: ApplyAnchors(); return; // the fixed hold is taken from the poses
        }
        joint.BodyA.Awake = true;
        joint.BodyB.Awake = true;
    }

    internal void SetResolvedConnectedAnchor(Vector2 a) => connectedAnchor = a;

    internal static float Rad(float degrees) => degrees * Conv.Deg2Rad;
    internal static float Deg(float radians) => radians * Conv.Rad2Deg;
}

/// <summary>A pin about which the bodies turn, with an optional motor and angle limits (degrees).</summary>
public sealed class HingeJoint2D : Joint2D
{
    [SerializeField] private bool useMotor;
    [SerializeField] private float motorSpeed;
    [SerializeField] private float maxMotorTorque = 10000f;
    [SerializeField] private bool useLimits;
    [SerializeField] private float lowerAngle;
    [SerializeField] private float upperAngle;
    [SerializeField] private float referenceAngle;
    [SerializeField] private bool referenceAngleSet;

    private RevoluteJoint? J => joint as RevoluteJoint;

    public bool UseMotor { get => useMotor; set { useMotor = value; ApplySettings(); } }
    /// <summary>Degrees per second of the own body relative to the connected one (counter-clockwise positive).</summary>
    public float MotorSpeed { get => motorSpeed; set { motorSpeed = value; ApplySettings(); } }
    public float MaxMotorTorque { get => maxMotorTorque; set { maxMotorTorque = MathF.Max(0f, value); ApplySettings(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; ApplySettings(); } }
    public float LowerAngle { get => lowerAngle; set { lowerAngle = value; ApplySettings(); } }
    public float UpperAngle { get => upperAngle; set { upperAngle = value; ApplySettings(); } }

    /// <summary>Relative rotation (own minus connected, degrees) that counts as angle 0; by default the one at connection.</summary>
    public float ReferenceAngle
    {
        get => J is { } j ? Deg(j.ReferenceAngle) : referenceAngle;
        set
        {
            referenceAngle = value;
            referenceAngleSet = true;
            if (J is { } j)
            {
                TakeReaction();
                j.ReferenceAngle = Rad(value);
            }
        }
    }

    /// <summary>Own body's rotation relative to the connected body, minus the reference angle (degrees).</summary>
    public float JointAngle => J is { } j ? Deg(j.JointAngle) : 0f;

    public float JointSpeed => J is { } j ? Deg(j.JointSpeed) : 0f;

    /// <summary>Motor torque of the last step.</summary>
    public float MotorTorque { get { TakeReaction(); return motorTorque; } }

    internal override Joint Create(Body own, Body other, AVec ownAnchor, AVec otherAnchor)
    {
        var j = new RevoluteJoint(other, own, otherAnchor, ownAnchor, false);
        if (referenceAngleSet) j.ReferenceAngle = Rad(referenceAngle);
        else referenceAngle = Deg(j.ReferenceAngle);
        joint = j;
        ApplySettings();
        return j;
    }

    private protected override void PushSettings()
    {
        if (J is not { } j) return;
        j.MotorEnabled = useMotor;
        j.MotorSpeed = Rad(motorSpeed);
        j.MaxMotorTorque = maxMotorTorque;
        var lo = MathF.Min(lowerAngle, upperAngle);
        var hi = MathF.Max(lowerAngle, upperAngle);
        j.SetLimits(Rad(lo), Rad(hi));
        j.LimitEnabled = useLimits;
        j.BodyA.Awake = true;
        j.BodyB.Awake = true;
    }
}

/// <summary>Lets the own body slide along an axis (angle in degrees, in the own body's frame) relative to the connected one.</summary>
public sealed class SliderJoint2D : Joint2D
{
    [SerializeField] private float angle;
    [SerializeField] private bool useMotor;
    [SerializeField] private float motorSpeed;
    [SerializeField] private float maxMotorForce = 10000f;
    [SerializeField] private bool useLimits;
    [SerializeField] private float lowerTranslation;
    [SerializeField] private float upperTranslation;

    private PrismaticJoint? J => joint as PrismaticJoint;

    /// <summary>Axis of translation in degrees in the own body's frame; changing it remakes the constraint.</summary>
    public float Angle { get => angle; set { angle = value; ApplyAnchors(); } }
    public bool UseMotor { get => useMotor; set { useMotor = value; ApplySettings(); } }
    public float MotorSpeed { get => motorSpeed; set { motorSpeed = value; ApplySettings(); } }
    public float MaxMotorForce { get => maxMotorForce; set { maxMotorForce = MathF.Max(0f, value); ApplySettings(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; ApplySettings(); } }
    public float LowerTranslation { get => lowerTranslation; set { lowerTranslation = value; ApplySettings(); } }
    public float UpperTranslation { get => upperTranslation; set { upperTranslation = value; ApplySettings(); } }

    /// <summary>Displacement of the own anchor from the connected anchor along the axis.</summary>
    public float JointTranslation => J is { } j ? j.JointTranslation : 0f;
    public float JointSpeed => J is { } j ? j.JointSpeed : 0f;

    internal override Joint Create(Body own, Body other, AVec ownAnchor, AVec otherAnchor)
    {
        var axisWorld = own.GetWorldVector(new AVec(MathF.Cos(Rad(angle)), MathF.Sin(Rad(angle))));
        // The engine takes the axis in world space and stores it in the connected body's frame.
        var j = new PrismaticJoint(other, own, otherAnchor, ownAnchor, axisWorld, false);
        joint = j;
        ApplySettings();
        return j;
    }

    private protected override void PushSettings()
    {
        if (J is not { } j) return;
        j.MotorEnabled = useMotor;
        j.MotorSpeed = motorSpeed;
        j.MaxMotorForce = maxMotorForce;
        j.SetLimits(MathF.Min(lowerTranslation, upperTranslation), MathF.Max(lowerTranslation, upperTranslation));
        j.LimitEnabled = useLimits;
        j.BodyA.Awake = true;
        j.BodyB.Awake = true;
    }
}

/// <summary>Keeps the anchors at a distance; with <see cref="MaxDistanceOnly"/> only at most that far, like a rope.</summary>
public sealed class DistanceJoint2D : Joint2D
{
    [SerializeField] private float distance = 1f;
    [SerializeField] private bool autoConfigureDistance = true;
    [SerializeField] private bool maxDistanceOnly;

    /// <summary>Setting it turns <see cref="AutoConfigureDistance"/> off so a remade constraint keeps the value.</summary>
    public float Distance
    {
        get => distance;
        set
        {
            distance = MathF.Max(0.005f, value);
            autoConfigureDistance = false;
            ApplySettings();
        }
    }

    /// <summary>When on, the distance is taken from the anchors' separation each time the constraint is made.</summary>
    public bool AutoConfigureDistance { get => autoConfigureDistance; set => autoConfigureDistance = value; }

    public bool MaxDistanceOnly
    {
        get => maxDistanceOnly;
        set { if (maxDistanceOnly != value) { maxDistanceOnly = value; ApplyAnchors(); } }
    }

    internal override Joint Create(Body own, Body other, AVec ownAnchor, AVec otherAnchor)
    {
        if (autoConfigureDistance)
        {
            var d = Conv.Distance(own.GetWorldPoint(ownAnchor), other.GetWorldPoint(otherAnchor));
            distance = MathF.Max(0.005f, d);
        }
        if (maxDistanceOnly)
            joint = new RopeJoint(other, own, otherAnchor, ownAnchor, false) { MaxLength = distance };
        else
            joint = new DistanceJoint(other, own, otherAnchor, ownAnchor, false) { Length = distance, Frequency = 0f, DampingRatio = 0f };
        return joint;
    }

    private protected override void PushSettings()
    {
        switch (joint)
        {
            case RopeJoint r: r.MaxLength = distance; break;
            case DistanceJoint d: d.Length = distance; break;
            default: return;
        }
        joint.BodyA.Awake = true;
        joint.BodyB.Awake = true;
    }
}

/// <summary>
/// Resists relative motion up to a maximum force and torque. It limits relative velocity only, so a load
/// above the maximum slides and a steady load below it creeps very slowly.
/// </summary>
public sealed class FrictionJoint2D : Joint2D
{
    [SerializeField] private float maxForce = 1f;
    [SerializeField] private float maxTorque = 1f;

    private FrictionJoint? J => joint as FrictionJoint;

    public float MaxForce { get => maxForce; set { maxForce = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; ApplySettings(); } }
    public float MaxTorque { get => maxTorque; set { maxTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; ApplySettings(); } }

    internal override Joint Create(Body own, Body other, AVec ownAnchor, AVec otherAnchor)
    {
        var j = new FrictionJoint(other, own, AVec.Zero, false) { LocalAnchorA = otherAnchor, LocalAnchorB = ownAnchor };
        joint = j;
        ApplySettings();
        return j;
    }

    private protected override void PushSettings()
    {
        if (J is not { } j) return;
        j.MaxForce = maxForce;
        j.MaxTorque = maxTorque;
        j.BodyA.Awake = true;
        j.BodyB.Awake = true;
    }
}

/// <summary>Holds the relative pose the two bodies have at the moment it is enabled or reconnected.</summary>
public sealed class FixedJoint2D : Joint2D
{
    [SerializeField] private float frequency;
    [SerializeField] private float dampingRatio;

    /// <summary>0 holds rigidly; above 0 the hold is springy at this frequency (Hz).</summary>
    public float Frequency { get => frequency; set { frequency = MathF.Max(0f, value); ApplySettings(); } }
    public float DampingRatio { get => dampingRatio; set { dampingRatio = MathF.Max(0f, value); ApplySettings(); } }

    internal override Joint Create(Body own, Body other, AVec ownAnchor, AVec otherAnchor)
    {
        // The connected anchor always comes from the current poses: the hold starts where the bodies are now.
        var worldAnchor = own.GetWorldPoint(ownAnchor);
        var j = new WeldJoint(other, own, other.GetLocalPoint(worldAnchor), ownAnchor, false);
        joint = j;
        ApplySettings();
        return j;
    }

    private protected override void PushSettings()
    {
        if (joint is not WeldJoint j) return;
        j.FrequencyHz = frequency;
        j.DampingRatio = dampingRatio;
    }
}
