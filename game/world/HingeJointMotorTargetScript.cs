using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// Drives a hinge toward a target angle so a part the climber pushes away comes back, optionally with less
/// torque near the target, and plays a swing sound when it moves fast.
/// </summary>
public sealed class HingeJointMotorTargetScript : Component, IStart, IFixedUpdate
{
    /// <summary>Joint speed (degrees per second) beyond which the swing sound starts.</summary>
    public const float SwingSoundSpeed = 15f;

    public HingeJoint2D? hj;
    public float targetRotation;
    public float speed;
    public bool reduceStrengthAroundTarget;
    public bool playSound;
    public AudioSource? audioSource;
    public float maxTorque;

    public void Start()
    {
        hj = GetComponent<HingeJoint2D>();
        if (hj is not null) maxTorque = hj.MaxMotorTorque;
        if (playSound) audioSource = GetComponentInChildren<AudioSource>();
    }

    public void FixedUpdate()
    {
        if (!hj.Alive()) return;
        var current = hj.MaxMotorTorque;
        var error = targetRotation - hj.JointAngle;
        // Full torque from 20 degrees of error, falling linearly to nothing at the target.
        var torque = reduceStrengthAroundTarget ? maxTorque * MathF.Min(MathF.Abs(0.05f * error), 1f) : current;
        HingeDrive.Drive(hj, speed, targetRotation, torque);

        if (!playSound || !audioSource.Alive() || audioSource.IsPlaying) return;
        var w = hj.JointSpeed;
        if (w > SwingSoundSpeed)
        {
            audioSource.Pitch = 0.84f;
            audioSource.Play();
        }
        else if (w < -SwingSoundSpeed)
        {
            audioSource.Pitch = 1f;
            audioSource.Play();
        }
    }
}
