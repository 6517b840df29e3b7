using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// Springs a hinge back to its rest angle with a torque that grows with the deflection (full at
/// <see cref="swingThreshold"/> degrees), and creaks while it moves.
/// </summary>
public sealed class SnappingHingeJointScript : Component, IStart, IFixedUpdate
{
    public float swingThreshold = 1f;
    public HingeJoint2D? hj;
    public float targetRotation;
    public float speed = 10f;
    public float maxTorque;
    public AudioSource? audioSource;

    public void Start()
    {
        hj = GetComponent<HingeJoint2D>();
        if (hj is not null) maxTorque = hj.MaxMotorTorque;
        audioSource = GetComponent<AudioSource>();
    }

    public void FixedUpdate()
    {
        if (!hj.Alive()) return;
        var error = targetRotation - hj.JointAngle;
        HingeDrive.Drive(hj, speed, targetRotation, maxTorque * HingeDrive.Share(error, swingThreshold));

        if (!audioSource.Alive()) return;
        var w = hj.JointSpeed;
        if (MathF.Abs(w) > 1f && !audioSource.IsPlaying) audioSource.Play();
        // The signed speed: the creak is heard opening in the positive direction, not springing back.
        audioSource.Volume = Mathx.Clamp(w * 0.5f, 0f, 1f);
    }
}
