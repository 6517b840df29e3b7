using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// The proportional law the hinge drivers share: the motor turns at a gain times the angle error, and its
/// torque limit comes from the torque authored on the joint. It never switches a motor on; a hinge whose
/// motor is off is left to swing.
/// </summary>
public static class HingeDrive
{
    /// <summary>Writes motor speed gain × error and the torque limit to the hinge; returns the error in degrees.</summary>
    public static float Drive(HingeJoint2D hinge, float gain, float target, float maxTorque)
    {
        var error = target - hinge.JointAngle;
        hinge.MotorSpeed = gain * error;
        hinge.MaxMotorTorque = maxTorque;
        return error;
    }

    /// <summary>
    /// The hinge's angle taken clockwise-positive, the other way round from <see cref="HingeJoint2D.JointAngle"/>.
    /// The beam torques are written against this angle, so a torque with the angle's sign turns the beam back
    /// toward rest: the scale rights itself and the metal beam rocks about level.
    /// </summary>
    public static float ClockwiseAngle(HingeJoint2D hinge) => -hinge.JointAngle;

    /// <summary>
    /// Share of the full torque at this error: min(|error / fullAt|, 1). A threshold of zero (or one that is
    /// not a number) means full torque for any error and none at the target, never a NaN torque in the solver.
    /// </summary>
    public static float Share(float error, float fullAt)
    {
        var share = MathF.Abs(error / fullAt);
        if (float.IsNaN(share)) return 0f;
        return MathF.Min(share, 1f);
    }
}
