using Handhold.Engine.Content;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Handhold.Engine.Physics;

/// <summary>
/// A rigid body: drives its object's transform (x, y and the rotation about z) from the simulation.
/// Angles are degrees at this interface.
/// </summary>
public sealed class Rigidbody2D : Component, IOnEnable, IOnDisable, ITransformFollower
{
    [SerializeField] private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    [ValueRange(0, 1e6, AboveMin = true)]
    [SerializeField] private float mass = 1f;
    [ValueRange(0, 1e6)]
    [SerializeField] private float inertia;                // <= 0: from the colliders
    [SerializeField] private Vector2? centerOfMass;        // null: from the colliders
    [SerializeField] private float gravityScale = 1f;
    [ValueRange(0, 1e3)]
    [SerializeField] private float linearDrag;
    [ValueRange(0, 1e3)]
    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private bool interpolate;
    [SerializeField] private bool freezeRotation;

    internal Body? body;
    internal PhysicsWorld? world;
    internal int listIndex = -1;

    // Pose bookkeeping for interpolation and for noticing transforms moved by code.
    internal Vector2 previousPosition, currentPosition;
    internal float previousRotation, currentRotation;
    internal int writtenVersion = int.MinValue;
    internal Transform? ownTransform;       // the object's, while in the world
    internal int restIndex = -1;            // its entry in the world's rest table
    internal bool transformChanged;         // moved (or touched) by code since the body last wrote or followed it
    internal bool followsByVersion;         // another body already follows this transform: compare versions instead
    internal Vector2 writtenPosition;
    internal float writtenRotation;
    internal int depth;
    internal int effectorStamp;

    // Kinematic moves that arrive at the end of the next step.
    internal bool hasMovePosition, hasMoveRotation, movedLastStep;
    internal Vector2 moveTarget;
    internal float moveRotationTarget;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (body is not null) world!.ApplyBodyType(this);
        }
    }

    /// <summary>Mass of a dynamic body (not taken from the colliders; 1 unless set).</summary>
    [ValueRange(0, 1e6, AboveMin = true)]
    public float Mass
    {
        get => mass > 0f && float.IsFinite(mass) ? mass : 1f;
        set
        {
            mass = value > 0f && float.IsFinite(value) ? value : 1f;
            if (body is not null) world!.ApplyMassData(this);
        }
    }

    /// <summary>Rotational inertia about the centre of mass; by default it follows from the colliders' shapes and the mass.</summary>
    public float Inertia
    {
        get
        {
            if (body is not null && bodyType == RigidbodyType2D.Dynamic)
                return body.Inertia - body.Mass * Conv.Dot(body.LocalCenter, body.LocalCenter);
            return inertia > 0f ? inertia : 0f;
        }
        set
        {
            inertia = value > 0f && float.IsFinite(value) ? value : 0f;
            if (body is not null) world!.ApplyMassData(this);
        }
    }

    /// <summary>Centre of mass in the body's local frame; by default it follows from the colliders.</summary>
    public Vector2 CenterOfMass
    {
        get => body is not null && bodyType == RigidbodyType2D.Dynamic ? Conv.N(body.LocalCenter) : centerOfMass ?? Vector2.Zero;
        set
        {
            if (!Conv.Finite(value)) return;
            centerOfMass = value;
            if (body is not null) world!.ApplyMassData(this);
        }
    }

    /// <summary>Forgets a set centre of mass and inertia: both follow the colliders again.</summary>
    public void ResetMassOverrides()
    {
        centerOfMass = null;
        inertia = 0f;
        if (body is not null) world!.ApplyMassData(this);
    }

    internal bool CenterOfMassOverridden => centerOfMass.HasValue;
    internal Vector2 CenterOfMassOverride => centerOfMass ?? Vector2.Zero;
    internal float InertiaOverride => float.IsFinite(inertia) ? inertia : 0f;
    internal float GravityScaleValue => float.IsFinite(gravityScale) ? gravityScale : 1f;

    public Vector2 WorldCenterOfMass => body is not null ? Conv.N(body.WorldCenter) : Position + Conv.Rotate(CenterOfMassOverride, Rotation * Conv.Deg2Rad);

    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = float.IsFinite(value) ? value : 1f;
            if (body is not null)
            {
                body.IgnoreGravity = gravityScale != 1f;
                world!.DrivesChanged();
            }
        }
    }

    [ValueRange(0, 1e3)]
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = MathF.Max(0f, value);
            if (body is not null) body.LinearDamping = linearDrag;
        }
    }

    [ValueRange(0, 1e3)]
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            if (body is not null) body.AngularDamping = angularDrag;
        }
    }

    /// <summary>Draw the body at a pose between the last two steps.</summary>
    public bool Interpolate { get => interpolate; set => interpolate = value; }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            if (body is not null)
            {
                body.FixedRotation = value;
                world!.ApplyMassData(this);
            }
        }
    }

    /// <summary>World position of the body's origin; setting it teleports the body.</summary>
    public Vector2 Position
    {
        get => body is not null ? Conv.N(body.Position) : Transform.Position.XY();
        set
        {
            if (!Conv.Finite(value)) return;
            if (body is not null)
            {
                world!.Teleport(this, value, Rotation);
            }
            else
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(value.X, value.Y, p.Z);
            }
        }
    }

    /// <summary>Rotation about z in degrees; setting it turns the body at once.</summary>
    public float Rotation
    {
        get => body is not null ? body.Rotation * Conv.Rad2Deg : Conv.AngleZ(Transform.Rotation);
        set
        {
            if (!float.IsFinite(value)) return;
            if (body is not null) world!.Teleport(this, Position, value);
            else Transform.Rotation = Mathx.RotationZ(value);
        }
    }

    public Vector2 Velocity
    {
        get => body is not null ? Conv.N(body.LinearVelocity) : Vector2.Zero;
        set
        {
            if (body is null || !Conv.Finite(value)) return;
            body.LinearVelocity = Conv.A(value);
            movedLastStep = false;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => body is not null ? body.AngularVelocity * Conv.Rad2Deg : 0f;
        set
        {
            if (body is null || !float.IsFinite(value)) return;
            body.AngularVelocity = value * Conv.Deg2Rad;
            movedLastStep = false;
        }
    }

    /// <summary>Moves the body so it arrives at the position at the end of the next step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 position)
    {
        if (!Conv.Finite(position)) return;
        moveTarget = position;
        hasMovePosition = true;
        world?.Unsettle(this);
    }

    /// <summary>Turns the body so it arrives at the rotation (degrees) at the end of the next step.</summary>
    public void MoveRotation(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        moveRotationTarget = degrees;
        hasMoveRotation = true;
        world?.Unsettle(this);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || !Conv.Finite(force)) return;
        if (mode == ForceMode2D.Force) body.ApplyForce(Conv.A(force), body.WorldCenter);
        else body.ApplyLinearImpulse(Conv.A(force));
    }

    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || !Conv.Finite(force) || !Conv.Finite(point)) return;
        if (mode == ForceMode2D.Force) body.ApplyForce(Conv.A(force), Conv.A(point));
        else body.ApplyLinearImpulse(Conv.A(force), Conv.A(point));
    }

    /// <summary>Torque (or, as an impulse, a rotational impulse) about z; counter-clockwise is positive.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || !float.IsFinite(torque)) return;
        if (mode == ForceMode2D.Force) body.ApplyTorque(torque);
        else body.ApplyAngularImpulse(torque);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        body is not null ? Conv.N(body.GetLinearVelocityFromWorldPoint(Conv.A(worldPoint))) : Vector2.Zero;

    /// <summary>Position to draw now: between the last two steps when interpolating.</summary>
    public Vector2 InterpolatedPosition
    {
        get
        {
            if (body is null) return Transform.Position.XY();
            if (!interpolate) return currentPosition;
            return Vector2.Lerp(previousPosition, currentPosition, Time.StepFraction);
        }
    }

    public float InterpolatedRotation
    {
        get
        {
            if (body is null) return Conv.AngleZ(Transform.Rotation);
            if (!interpolate) return currentRotation;
            var d = currentRotation - previousRotation;
            return previousRotation + d * Time.StepFraction;
        }
    }

    /// <summary>True while the body is in the simulation.</summary>
    public bool IsSimulated => body is not null;

    public bool IsAwake => body is not null && body.Awake;

    public void WakeUp()
    {
        if (body is not null) body.Awake = true;
    }

    void ITransformFollower.TransformChanged() => world?.TransformChanged(this);

    public void OnEnable() => Runtime.Physics.AddBody(this);

    public void OnDisable() => world?.RemoveBody(this);
}
