using Handhold.Engine.Physics;

namespace Handhold.Game.Common;

/// <summary>A working copy of a hinge's motor (speed and most torque), changed freely and then applied to the hinge.</summary>
public struct HingeMotorSettings
{
    public float motorSpeed;
    public float maxMotorTorque;

    public static HingeMotorSettings Of(HingeJoint2D hinge) => new() { motorSpeed = hinge.MotorSpeed, maxMotorTorque = hinge.MaxMotorTorque };

    public readonly void ApplyTo(HingeJoint2D hinge)
    {
        if (hinge.MotorSpeed != motorSpeed) hinge.MotorSpeed = motorSpeed;
        if (hinge.MaxMotorTorque != maxMotorTorque) hinge.MaxMotorTorque = maxMotorTorque;
    }
}
