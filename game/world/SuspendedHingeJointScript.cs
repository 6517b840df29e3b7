using Handhold.Engine.Audio;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;

namespace Handhold.Game.World;

/// <summary>
/// Holds a hinge at its rest angle until it is pushed past <see cref="dropThreshold"/> degrees, then lets go
/// for good: the motor goes off, the break sounds and the effects fire, and the part swings free.
/// </summary>
public sealed class SuspendedHingeJointScript : Component, IStart, IFixedUpdate
{
    public float dropThreshold = 1f;
    public HingeJoint2D? hj;
    public float targetRotation;
    public bool isSuspended = true;
    public float speed = 10f;
    public float maxTorque;
    public List<ParticleEffect> particles = new();
    public AudioSource? breakSound;

    public void Start()
    {
        hj = GetComponent<HingeJoint2D>();
        if (hj is not null) maxTorque = hj.MaxMotorTorque;
        breakSound = GetComponent<AudioSource>();
    }

    public void FixedUpdate()
    {
        if (!hj.Alive() || !isSuspended) return;
        var error = targetRotation - hj.JointAngle;
        HingeDrive.Drive(hj, speed, targetRotation, maxTorque * HingeDrive.Share(error, dropThreshold));
        if (MathF.Abs(error) <= dropThreshold) return;

        hj.UseMotor = false;
        isSuspended = false;
        if (breakSound.Alive()) breakSound.Play();
        for (var i = 0; i < particles.Count; i++)
            if (particles[i].Alive()) particles[i].Play();
    }
}
