using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// The balance beam: a torque that grows with the beam's tilt and rights it, a slow sideways sway of the two bags, and a
/// creak whose loudness follows the beam's turning speed and which starts over at every reversal.
/// </summary>
public sealed class TheScaleScript : Component, IStart, IFixedUpdate
{
    /// <summary>Amplitude of the bags' sway (force units) and its angular rate (radians per second).</summary>
    public const float SwayForce = 10f, SwayRate = 3f;

    /// <summary>How far ahead in time the second bag's sway runs, so the two never swing in step.</summary>
    public const float SecondBagLead = 17f;

    public GameObject? bag1;
    public GameObject? bag2;
    public Rigidbody2D? bag1_rb;
    public Rigidbody2D? bag2_rb;
    public HingeJoint2D? joint;
    public Rigidbody2D? rb;
    public AudioSource? audioSource;
    public bool direction = true;

    public void Start()
    {
        joint = GetComponent<HingeJoint2D>();
        rb = GetComponent<Rigidbody2D>();
        if (bag1.Alive()) bag1_rb = bag1.GetComponentInChildren<Rigidbody2D>();
        if (bag2.Alive()) bag2_rb = bag2.GetComponentInChildren<Rigidbody2D>();
        audioSource = GetComponentInChildren<AudioSource>();
    }

    /// <summary>a² with the sign of a, softened to a³ within a degree of rest.</summary>
    public static float BeamTorque(float angle) => angle * angle * Mathx.Clamp(angle, -1f, 1f);

    public static float SwayOf(float t, bool second) => SwayForce * MathF.Sin(SwayRate * (second ? t + SecondBagLead : t));

    public static float CreakVolume(float angularVelocity) => MathF.Min(MathF.Abs(angularVelocity) / 40f, 1f);

    public static float CreakPitch(float angularVelocity) => Mathx.Clamp01(1f - Mathx.Clamp(angularVelocity, 0f, 0.16f));

    public void FixedUpdate()
    {
        if (rb.Alive() && joint.Alive()) rb.AddTorque(BeamTorque(HingeDrive.ClockwiseAngle(joint)));

        var t = Time.Now;
        if (bag1_rb.Alive()) bag1_rb.AddForce(new Vector2(SwayOf(t, false), 0f));
        if (bag2_rb.Alive()) bag2_rb.AddForce(new Vector2(SwayOf(t, true), 0f));

        if (!rb.Alive() || !audioSource.Alive()) return;
        var w = rb.AngularVelocity;
        audioSource.Volume = CreakVolume(w);
        audioSource.Pitch = CreakPitch(w);
        if (w > 0f && !direction)
        {
            audioSource.Play();
            direction = true;
        }
        else if (w < 0f && direction)
        {
            audioSource.Play();
            direction = false;
        }
    }
}
