using Handhold.Engine.Physics;
using Handhold.Game.Common;

namespace Handhold.Game.Presentation;

/// <summary>Turns a leg's hinge toward a body's rotation, faster the further it lags.</summary>
public sealed class LegScriptMotor : Component, IStart, IFixedUpdate
{
    public Rigidbody2D? body;
    public HingeJoint2D? hj;
    public HingeMotorSettings motor;

    public void Start()
    {
        hj = GetComponent<HingeJoint2D>();
        if (hj is not null) motor = HingeMotorSettings.Of(hj);
    }

    /// <summary>Motor speed for a lag of <paramref name="lag"/> degrees: the lag times its size.</summary>
    public static float Speed(float lag) => lag * MathF.Abs(lag);

    public void FixedUpdate()
    {
        if (hj is null || body is null) return;
        motor.motorSpeed = Speed(Mathx.WrapAngle(body.Rotation - hj.JointAngle));
        motor.ApplyTo(hj);
    }
}
