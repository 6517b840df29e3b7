using Handhold.Engine.Animation;
using Handhold.Engine.Physics;
using Handhold.Game.Common;

namespace Handhold.Game.Climber;

/// <summary>
/// Turns the two arms' state into pose: layer weights from where each hand is against its shoulder and
/// whether it holds, the "Lean" parameter from the hands' height difference, strain layers from the
/// pulling forces, and the torso-to-arm hinge motors that swing the torso to its lean while it is pulled
/// up or floats.
/// </summary>
public sealed class AnimControl : Component, IStart, IUpdate, IFixedUpdate
{
    public ArmScript_v2? armRight, armLeft;
    public Body? bodyScript;
    public Animator? animator;
    public Rigidbody2D? rb;
    public HingeJoint2D? hj_R, hj_L;
    public HingeMotorSettings motor_R, motor_L;
    public Vector2 forceAverage_R, forceAverage_L;

    // Which layer shows what; the controller's clips are authored to match.
    public const int GrabR = 1, GrabL = 2, HighR = 3, LowR = 4, HighL = 5, LowL = 6, StrainR = 8, StrainL = 9,
        FarR = 10, AcrossR = 11, FarL = 12, AcrossL = 13, Water = 14, Always = 15, VerticalGrabR = 16, VerticalGrabL = 17,
        HangingFree = 20;
    public const string Lean = "Lean";

    public void Start()
    {
        animator = GetComponent<Animator>();
        bodyScript = GetComponent<Body>();
        rb = GetComponent<Rigidbody2D>();
        foreach (var c in GameObject.Components)
        {
            if (c is not HingeJoint2D h || h.ConnectedBody is null) continue;
            if (armRight is not null && h.ConnectedBody.GameObject == armRight.GameObject) hj_R = h;
            if (armLeft is not null && h.ConnectedBody.GameObject == armLeft.GameObject) hj_L = h;
        }
        if (hj_R is not null) motor_R = HingeMotorSettings.Of(hj_R);
        if (hj_L is not null) motor_L = HingeMotorSettings.Of(hj_L);
        animator?.SetLayerWeight(Always, 1f);
    }

    private static bool Holding(ArmScript_v2? arm) => arm is not null && arm.isGrabbing && arm.activeSurface is not null;

    public void Update()
    {
        if (animator is null) return;
        if (armRight is not null) ArmLayers(armRight, GrabR, VerticalGrabR, HighR, LowR, FarR, AcrossR);
        if (armLeft is not null) ArmLayers(armLeft, GrabL, VerticalGrabL, HighL, LowL, FarL, AcrossL);
        animator.SetLayerWeight(Water, bodyScript is not null && bodyScript.isInWater ? 1f : 0f);
    }

    private void ArmLayers(ArmScript_v2 arm, int grab, int verticalGrab, int high, int low, int far, int across)
    {
        var a = animator!;
        if (!arm.isGrabbing)
        {
            a.SetLayerWeight(grab, 0f);
            a.SetLayerWeight(verticalGrab, 0f);
        }
        else if (arm.activeSurface is { isVertical: true })
        {
            a.SetLayerWeight(verticalGrab, 1f);
            a.SetLayerWeight(grab, 0f);
        }
        else a.SetLayerWeight(grab, 1f);
        var (dx, dy) = Reach(arm);
        a.SetLayerWeight(high, Mathx.Clamp01(dy - 0.1f));
        a.SetLayerWeight(low, LowWeight(dy));
        a.SetLayerWeight(far, Mathx.Clamp01((dx - 0.8f) / 0.2f));
        a.SetLayerWeight(across, Mathx.Clamp01(dx / -0.2f));
    }

    /// <summary>Where the hand is against the arm's root, in reaches; x mirrored on the left so outward is positive.</summary>
    public static (float dx, float dy) Reach(ArmScript_v2 arm)
    {
        if (arm.hand is null || !(arm.armDistance != 0f)) return (0f, 0f);
        var h = arm.hand.Position;
        var root = arm.Transform.Position;
        var dy = (h.Y - root.Y) / arm.armDistance;
        var dx = (arm.isLeft ? root.X - h.X : h.X - root.X) / arm.armDistance;
        return (dx, dy);
    }

    /// <summary>The hand-low layer: nothing above a third of a reach below the shoulder, a little over 1 at the bottom.</summary>
    public static float LowWeight(float dy)
    {
        var u = -0.33f - dy;
        return u < 0f ? 0f : MathF.Min(u, 1f) / 0.66f;
    }

    public void FixedUpdate()
    {
        if (armRight?.hand is null || armLeft?.hand is null) return;
        var fdt = Time.FixedDelta;
        var yR = armRight.hand.Position.Y;
        var yL = armLeft.hand.Position.Y;
        var lean = armRight.armDistance != 0f ? (yR - yL) / armRight.armDistance * 0.5f : 0f;
        animator?.SetFloat(Lean, lean);

        motor_R.maxMotorTorque = 10f;
        motor_L.maxMotorTorque = 10f;
        forceAverage_R += (armRight.force - forceAverage_R) * Mathx.Clamp01(4f * fdt);
        forceAverage_L += (armLeft.force - forceAverage_L) * Mathx.Clamp01(4f * fdt);

        var target = TargetAngle(lean);
        var vy = rb?.Velocity.Y ?? 0f;
        var inWater = bodyScript is not null && bodyScript.isInWater;
        if (hj_R is not null)
        {
            var e = AngleError(target, hj_R.JointAngle);
            if (inWater)
            {
                MotorOn(hj_R);
                motor_R.maxMotorTorque = 10f;
                motor_R.motorSpeed = e * 5f;
                motor_R.ApplyTo(hj_R);
            }
            else if (Holding(armRight) && vy > 1f) Pull(hj_R, ref motor_R, forceAverage_R, e);
            else MotorOff(hj_R);
        }
        if (hj_L is not null)
        {
            // No water case on the left: in water it is driven only while the left hand pulls the torso up.
            var e = AngleError(target, hj_L.JointAngle);
            if (Holding(armLeft) && vy > 1f) Pull(hj_L, ref motor_L, forceAverage_L, e);
            else MotorOff(hj_L);
        }

        Strain(yR, yL, fdt);
        if (animator is not null)
        {
            var free = armRight.grabbedSurface is null && armLeft.grabbedSurface is null && !inWater;
            var w = animator.GetLayerWeight(HangingFree);
            animator.SetLayerWeight(HangingFree, w + ((free ? 1f : 0f) - w) * Mathx.Clamp01(3f * fdt));
        }
    }

    private static void Pull(HingeJoint2D hinge, ref HingeMotorSettings motor, Vector2 forceAverage, float e)
    {
        motor.maxMotorTorque = PullTorque(forceAverage);
        MotorOn(hinge);
        motor.motorSpeed = e * 10f;
        motor.ApplyTo(hinge);
    }

    /// <summary>No torque below a downward hand force of 350, full 20 from 400.</summary>
    public static float PullTorque(Vector2 forceAverage) => Mathx.Clamp01((-forceAverage.Y - 350f) / 50f) * 20f;

    /// <summary>The hinge angle the torso leans to: the higher hand pulls it over.</summary>
    public static float TargetAngle(float lean) => -33f * lean;

    /// <summary>The turn from the joint angle to the target, in (−180, 180].</summary>
    public static float AngleError(float target, float jointAngle)
    {
        var e = (target - jointAngle) % 360f;
        if (e < 0f) e += 360f;
        e = Math.Clamp(e, 0f, 360f);
        return e > 180f ? e - 360f : e;
    }

    private static void MotorOn(HingeJoint2D h)
    {
        if (!h.UseMotor) h.UseMotor = true;
    }

    private static void MotorOff(HingeJoint2D h)
    {
        if (h.UseMotor) h.UseMotor = false;
    }

    private void Strain(float yR, float yL, float fdt)
    {
        if (animator is null) return;
        var sR = Mathx.Clamp01((forceAverage_R.Length() - 300f) / 100f);
        var sL = Mathx.Clamp01((forceAverage_L.Length() - 300f) / 100f);
        var v = rb?.Velocity ?? Vector2.Zero;
        var f = v.Y >= 0f ? 1f - MathF.Min(v.Y, 1f) : 1f;
        var m = MathF.Max(sR, sL) + MathF.Min(v.LengthSquared() / 20f, 1f) * f + MathF.Abs(yR - yL) / 3f;
        var rightHolding = Holding(armRight);
        Ease(StrainR, rightHolding ? m : 0f, rightHolding ? 4f : 2f, fdt);
        var leftOnly = Holding(armLeft) && !armRight!.isGrabbing;
        Ease(StrainL, leftOnly ? m : 0f, leftOnly ? 4f : 2f, fdt);
    }

    private void Ease(int layer, float target, float rate, float fdt)
    {
        var w = animator!.GetLayerWeight(layer);
        animator.SetLayerWeight(layer, Mathx.Clamp01(w + (target - w) * Mathx.Clamp01(rate * fdt)));
    }
}
