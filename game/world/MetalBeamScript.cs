using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>A hinged metal beam that keeps rocking by itself, pumped as it passes level, and groans as it turns.</summary>
public sealed class MetalBeamScript : Component, IStart, IFixedUpdate
{
    /// <summary>Within this many degrees of level the beam is pumped in the direction it turns.</summary>
    public const float PumpBand = 0.33f;
    public const float PumpTorque = 50f, StartTorque = 1000f, Lean = 5f;

    public Rigidbody2D? rb;
    public HingeJoint2D? joint;
    public AudioSource? audioSource;
    public float smoothVel;

    public void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        joint = GetComponent<HingeJoint2D>();
        audioSource = GetComponent<AudioSource>();
        rb?.AddTorque(StartTorque);
    }

    /// <summary>The push given near level (angle clockwise, turn counter-clockwise): along the turn as the beam swings back through level.</summary>
    public static float Pump(float angle, float angularVelocity)
    {
        if (MathF.Abs(angle) >= PumpBand) return 0f;
        if (angle >= 0f && angularVelocity > 0f) return PumpTorque;
        if (angle < 0f && angularVelocity < 0f) return -PumpTorque;
        return 0f;
    }

    public void FixedUpdate()
    {
        if (!rb.Alive() || !joint.Alive()) return;
        var a = HingeDrive.ClockwiseAngle(joint);
        var w = rb.AngularVelocity;
        var pump = Pump(a, w);
        if (pump != 0f) rb.AddTorque(pump);
        rb.AddTorque(Lean * a);
        smoothVel += (MathF.Min(MathF.Abs(w) / 10f, 1f) - smoothVel) * Mathx.Clamp01(Time.FixedDelta);
        if (!audioSource.Alive()) return;
        audioSource.Volume = smoothVel;
        audioSource.Pitch = Mathx.Clamp01(smoothVel / 5f + 0.9f);
    }
}
