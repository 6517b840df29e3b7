using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;

namespace Handhold.Game.Presentation;

/// <summary>Tilts a figure's shoulders with the difference in hand height: both shoulder hinges chase one angle.</summary>
public sealed class ShouldersScript : Component, IStart, IFixedUpdate
{
    public GameObject? mannequin;
    public ArmScript_v2? armRight, armLeft;
    public HingeJoint2D? hj_R, hj_L;
    public HingeMotorSettings motor_R, motor_L;

    public void Start()
    {
        if (mannequin is null) return;
        var first = true;
        foreach (var c in mannequin.Components)
        {
            if (c is not HingeJoint2D h) continue;
            // The first hinge is the right shoulder; every later one lands on the left, so the last one stays.
            if (first) hj_R = h;
            else hj_L = h;
            first = false;
        }
        if (hj_R is not null) motor_R = HingeMotorSettings.Of(hj_R);
        if (hj_L is not null) motor_L = HingeMotorSettings.Of(hj_L);
    }

    /// <summary>The shoulder angle for a height difference of the hands: 12.5 degrees per reach, the lower hand's side down.</summary>
    public static float TargetAngle(float rightHandY, float leftHandY, float armDistance) =>
        armDistance == 0f ? 0f : -0.5f * (rightHandY - leftHandY) / armDistance * 25f;

    public void FixedUpdate()
    {
        if (armRight?.hand is null || armLeft?.hand is null) return;
        var t = TargetAngle(armRight.hand.Position.Y, armLeft.hand.Position.Y, armRight.armDistance);
        Drive(hj_R, ref motor_R, t);
        Drive(hj_L, ref motor_L, t);
    }

    private static void Drive(HingeJoint2D? hinge, ref HingeMotorSettings motor, float target)
    {
        if (hinge is null) return;
        motor.motorSpeed = 10f * Mathx.WrapAngle(target - hinge.JointAngle);
        motor.ApplyTo(hinge);
    }
}
