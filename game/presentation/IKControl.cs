/*
 * Turns the simulated climber's hands, feet and gaze into animation targets, with state carried
 * from one callback to the next. FixedUpdate eases target_Look, and the IK pass copies it to
 * lookObj. Within that pass the elbow poles are placed first, then SetTargets rewrites both hand
 * goals, and then the goals are handed to the animator. LateUpdate closes the remaining gap on the
 * bones and records the finger positions from which the next IK pass measures wall distance. The
 * smoothed angles and tilts live in fields per hand, because each frame moves them only part of
 * the way.
 */
using Handhold.Engine.Animation;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;

namespace Handhold.Game.Presentation;

/// <summary>
/// Bends the animated figure onto the physics rig: the hand goals follow the physics hands with a wrist
/// angle from the arm's direction, a tilt matching the wall under the hand and a small outward offset; the
/// elbow hints swing with hand height; the feet reach for their targets while the torso is upright; the
/// look watches one hand or leads a fall. Late in the frame the hand bones are pulled the rest of the way
/// onto their goals. It also tells the animation the wrist twist and the shading each hand's distance
/// from the wall.
/// </summary>
public sealed class IKControl : Component, IStart, IFixedUpdate, IAnimatorIk, ILateUpdate
{
    public ArmScript_v2? armLeft, armRight;
    public Transform? target_R, target_L, target_Look;
    public bool ikActive = true;
    public Transform? rightHandObj, leftHandObj, lookObj;
    public Transform? poleR, poleL;
    public Transform? rightFootTarget, leftFootTarget;
    public Transform? handBone_R, handBone_L;
    public SkinnedMeshRenderer? bodyRenderer;

    public Animator? animator;
    public Rigidbody2D? rb;
    public Vector3 defaultLookTarget;

    public float previousAngle_R, previousAngle_L;
    /// <summary>
    /// These start as all zeros, which is not a rotation; Nlerp copes with that on the first blend,
    /// so any other use needs a valid value first.
    /// </summary>
    public Quaternion previousRotation_R = default, previousRotation_L = default;
    public Vector3 surfaceNormal;
    public float handSurfaceDistance_R, handSurfaceDistance_L;
    public Vector3 middleFingerPos_R, middleFingerPos_L;
    public Vector3 previousLookTarget;
    public bool isLookRight;
    public float timeOfSwitch;
    public bool grabL, grabR;

    public const string TwistR = "twistR", TwistL = "twistL";
    public const string HandDistanceR = "_HandDistance_R", HandDistanceL = "_HandDistance_L";

    /// <summary>
    /// The reference direction for hand tilt: a wall normal equal to it means no tilt at all.
    /// </summary>
    private static readonly Vector3 IntoScreen = new(0f, 0f, -1f);

    public void Start()
    {
        animator = GetComponent<Animator>();
        rb = GetComponent<Rigidbody2D>();
        // The starting local position serves later as an offset from the body while falling, so it
        // must be read before the first CalculateLook moves the target.
        if (target_Look is not null) defaultLookTarget = target_Look.LocalPosition;
        if (animator is not null)
        {
            // Bones assigned beforehand win; the animator's own are looked up only for empty
            // fields.
            handBone_R ??= animator.GetBoneTransform(HumanBodyBones.RightHand);
            handBone_L ??= animator.GetBoneTransform(HumanBodyBones.LeftHand);
        }
    }

    // ---------------------------------------------------------------- the look, each physics step

    public void FixedUpdate() => CalculateLook(Time.FixedDelta);

    public void CalculateLook(float dt)
    {
        if (rb is null || armLeft?.hand is null || armRight?.hand is null || target_Look is null) return;
        Vector2 c;
        float b;
        if (rb.Velocity.Length() > 2f && !armLeft.isGrabbing && !armRight.isGrabbing)
        {
            // Falling free and fast: lead the fall.
            var p = rb.Transform.Position;
            // Velocity shifts the aim by a fifth of a second of travel: falling at 10 units per
            // second looks 2 units lower.
            c = new Vector2(p.X, p.Y) + new Vector2(defaultLookTarget.X, defaultLookTarget.Y) + rb.Velocity / 5f;
            b = p.Z + defaultLookTarget.Z;
        }
        else
        {
            var now = Time.Now;
            var right = armRight.hand.Position;
            var left = armLeft.hand.Position;
            // With one hand holding, the look starts on that hand and passes to the free one after
            // 1.5 seconds, or sooner if the free hand is higher or stretched past 0.9 of its reach
            // to its own side. With both or neither holding, isLookRight and the grab flags keep
            // their last values.
            if (armRight.isGrabbing && !armLeft.isGrabbing)
            {
                grabL = false;
                // The flag marks a hold already seen, so the timer starts once and not on every
                // step; it is cleared when the left hand alone holds.
                if (!grabR)
                {
                    grabR = true;
                    timeOfSwitch = now;
                    isLookRight = true;
                }
                else if (now - timeOfSwitch > 1.5f || left.Y > right.Y || SideReach(armLeft) < -0.9f) isLookRight = false;
            }
            else if (armLeft.isGrabbing && !armRight.isGrabbing)
            {
                grabR = false;
                if (!grabL)
                {
                    grabL = true;
                    timeOfSwitch = now;
                    isLookRight = false;
                }
                else if (now - timeOfSwitch > 1.5f || left.Y < right.Y || SideReach(armRight) > 0.9f) isLookRight = true;
            }
            var watched = isLookRight ? armRight.hand : armLeft.hand;
            c = watched.Position;
            b = watched.Transform.Position.Z;
        }
        // At a step of 0.02 seconds the look covers 14 percent of its remaining gap; the clamp
        // stops it overshooting on steps longer than a seventh of a second.
        var k = Mathx.Clamp01(7f * dt);
        var prev = previousLookTarget;
        var next = new Vector3(prev.X + (c.X - prev.X) * k, prev.Y + (c.Y - prev.Y) * k, prev.Z + (b + 0.5f - prev.Z) * k);
        target_Look.Position = next;
        // The world position is kept, so the easing continues from there even if a parent has
        // moved the target since.
        previousLookTarget = target_Look.Position;
    }

    /// <summary>The hand's x from its shoulder in reaches (negative to the left).</summary>
    private static float SideReach(ArmScript_v2 arm) =>
        arm.hand is null || arm.armDistance == 0f ? 0f : (arm.hand.Position.X - arm.Transform.Position.X) / arm.armDistance;

    // ---------------------------------------------------------------- the IK pass

    public void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (a is null) return;
        if (!ikActive)
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0f);
            a.SetLookAtWeight(0f);
            return;
        }
        // The poles read the goals as the previous pass left them, while the hand goals and the
        // look below need the values SetTargets writes now.
        CalculatePoles();
        SetTargets();
        if (lookObj is not null)
        {
            a.SetLookAtWeight(1f);
            a.SetLookAtPosition(lookObj.Position);
        }
        HandGoal(a, rightHandObj, poleR, AvatarIKGoal.RightHand, AvatarIKHint.RightElbow);
        HandGoal(a, leftHandObj, poleL, AvatarIKGoal.LeftHand, AvatarIKHint.LeftElbow);
        // Without a body the rotation counts as 0 and gives full weight; a torso lying at 90
        // degrees gives 0.5.
        var w = FootWeight(rb?.Rotation ?? 0f);
        FootGoal(a, rightFootTarget, AvatarIKGoal.RightFoot, w);
        FootGoal(a, leftFootTarget, AvatarIKGoal.LeftFoot, w);
    }

    /// <summary>Feet reach for their targets fully upright (1) and not at all upside down (0).</summary>
    public static float FootWeight(float torsoRotationDegrees) => Mathx.Clamp01(0.5f + 0.5f * MathF.Cos(torsoRotationDegrees * Mathx.Deg2Rad));

    private static void HandGoal(Animator a, Transform? goal, Transform? pole, AvatarIKGoal g, AvatarIKHint h)
    {
        if (goal is null) return;
        a.SetIKPositionWeight(g, 1f);
        a.SetIKRotationWeight(g, 1f);
        a.SetIKHintPositionWeight(h, 0.8f);
        a.SetIKPosition(g, goal.Position);
        a.SetIKRotation(g, goal.Rotation);
        if (pole is not null) a.SetIKHintPosition(h, pole.Position);
    }

    private static void FootGoal(Animator a, Transform? target, AvatarIKGoal g, float w)
    {
        if (target is null) return;
        // Even upright, a foot is drawn just a fifth of the way to its target, and the zero
        // rotation weight leaves its turn to the animation.
        a.SetIKPositionWeight(g, 0.2f * w);
        a.SetIKRotationWeight(g, 0f);
        a.SetIKPosition(g, target.Position);
        a.SetIKRotation(g, target.Rotation);
    }

    /// <summary>The elbow hints move deeper as the hands rise above the shoulders.</summary>
    public void CalculatePoles()
    {
        // Needs a non-null animator; OnAnimatorIK checks that before calling.
        var a = animator!;
        if (poleR is not null && rightHandObj is not null && a.GetBoneTransform(HumanBodyBones.RightShoulder) is { } sr)
        {
            var p = poleR.Position;
            // The height difference becomes the pole's world z itself, not an offset: a hand 0.4
            // above the shoulder gives z 0.4, one 0.3 below gives -0.3.
            poleR.Position = new Vector3(p.X, p.Y, rightHandObj.Position.Y - sr.Position.Y);
        }
        if (poleL is not null && leftHandObj is not null && a.GetBoneTransform(HumanBodyBones.LeftShoulder) is { } sl)
        {
            var p = poleL.Position;
            poleL.Position = new Vector3(p.X, p.Y, leftHandObj.Position.Y - sl.Position.Y);
        }
    }

    public void SetTargets()
    {
        var a = animator!;
        // The two calls mirror each other through the sign and the base angle (95 and 85, five
        // degrees either side of 90). Smoothed values go by reference so that they last between
        // frames.
        if (armRight is not null && target_R is not null && rightHandObj is not null)
            SetTarget(armRight, target_R, rightHandObj, a.GetBoneTransform(HumanBodyBones.RightShoulder), ref previousAngle_R, ref previousRotation_R,
                ref handSurfaceDistance_R, middleFingerPos_R, TwistR, HandDistanceR, 1f, 95f, false);
        if (armLeft is not null && target_L is not null && leftHandObj is not null)
            SetTarget(armLeft, target_L, leftHandObj, a.GetBoneTransform(HumanBodyBones.LeftShoulder), ref previousAngle_L, ref previousRotation_L,
                ref handSurfaceDistance_L, middleFingerPos_L, TwistL, HandDistanceL, -1f, 85f, true);
        if (lookObj is not null && target_Look is not null) lookObj.Position = target_Look.Position;
    }

    private void SetTarget(ArmScript_v2 arm, Transform target, Transform goal, Transform? shoulder, ref float smoothedAngle, ref Quaternion smoothedTilt,
        ref float wallDistance, Vector3 fingerPoint, string twistParameter, string distanceProperty, float s, float offsetBase, bool left)
    {
        var a = animator!;
        var frameTime = Time.FrameDelta;
        var holding = arm.isGrabbing && arm.activeSurface is not null;

        // Cleared for each hand because the field is shared; zero then means the ray met nothing,
        // and wallDistance keeps its former value.
        surfaceNormal = Vector3.Zero;
        if (Runtime.Physics.RaycastSolids(target.Position - new Vector3(0f, 0f, 1f), Transform.Forward, 3f, out var hit))
        {
            // An arm without an active surface gets the reference direction, so a wall merely
            // behind the hand does not tilt it.
            surfaceNormal = arm.activeSurface is not null ? hit.Normal : IntoScreen;
            // With the wall at z 0.5 and the finger at 0.3 this gives 0.125 for a free hand and
            // 0.15 for a holding one.
            wallDistance = hit.Point.Z - fingerPoint.Z - 0.075f + (holding ? 0.025f : 0f);
        }

        goal.Position = target.Position;
        var sp = shoulder?.Position ?? Transform.Position;
        var gp = goal.Position;
        // The x difference comes first, so the angle is measured from straight up, looking from
        // hand to shoulder: 0 with the shoulder above the hand, 90 with it to the +x side, 180
        // with the arm raised.
        var armAngle = MathF.Atan2(sp.X - gp.X, sp.Y - gp.Y) * Mathx.Rad2Deg;

        float rate;
        if (holding)
        {
            // Uses last frame's angle: a raised arm at 180 gives no twist, 163.5 gives 0.5, and
            // the value saturates 33 degrees away.
            a.SetFloat(twistParameter, Math.Clamp(Mathx.WrapAngle(180f - smoothedAngle) / 33f, -1f, 1f));
            // A lag of 17.5 degrees gives a rate of 0.5; under 5 degrees the gripping wrist stays
            // put.
            rate = WristRate(armAngle, smoothedAngle);
        }
        else
        {
            a.SetFloat(twistParameter, 0f);
            rate = 1f;
        }
        // Wrapping the difference takes the shorter way: from 170 to -170 is 20 degrees, of which
        // a free hand covers 4 in a 0.02 second frame. The sum itself may run past 180, so its
        // readers wrap their differences.
        var angle = smoothedAngle + Mathx.Clamp01(rate * 10f * frameTime) * Mathx.WrapAngle(armAngle - smoothedAngle);
        // Position and rotation are both set afresh each frame, so the tilts and offsets added
        // below do not pile up.
        goal.EulerAngles = new Vector3(angle + 90f, 90f, -90f);

        // The blend toward identity keeps about two thirds of the wall's tilt, so a 30 degree
        // slope turns the hand about 20.
        var q = surfaceNormal.LengthSquared() > 1e-12f
            ? Quaternion.Slerp(FromTo(IntoScreen, surfaceNormal), Quaternion.Identity, 0.33f)
            : Quaternion.Identity;
        if (arm.activeSurface is { isVertical: true } && arm.isGrabbing)
        {
            // On a vertical surface a 45 degree sideways turn replaces the tilt from the ray.
            q = FromTo(IntoScreen, new Vector3(s, 0f, -1f));
            goal.Position += new Vector3(s * 0.033f, 0f, 0f);
            if (left) wallDistance += 0.033f;
        }
        // Must follow both choices above, since it overrides them: on a static hold without
        // dynamic friction the tilt blends toward itself and so stays as it was.
        if (arm.grabbedSurface is { } held && !arm.isDynamicFriction && !held.isDynamic) q = smoothedTilt;
        smoothedTilt = Nlerp(smoothedTilt, q, MathF.Min(25f * frameTime, 1f));

        var tilt = Mathx.ToEuler(smoothedTilt);
        // Multiplying on the left turns the hand about the world axes, y before x; the tilt's z
        // part is not used.
        goal.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, tilt.Y * Mathx.Deg2Rad) * goal.Rotation;
        goal.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt.X * Mathx.Deg2Rad) * goal.Rotation;

        // Once the angle has caught up, this points from hand to shoulder, 5 degrees off to the
        // hand's own side. A raised right arm (180) gives -85 degrees, moving the goal about 0.13
        // down and 0.01 right.
        var theta = (offsetBase - angle) * Mathx.Deg2Rad;
        goal.Position += new Vector3(MathF.Cos(theta) * 0.13f, MathF.Sin(theta) * 0.13f, 0f);
        goal.Position += new Vector3(0f, 0f, 0.2f);

        if (bodyRenderer is not null)
        {
            var mats = bodyRenderer.Materials;
            if (mats.Count > 0) mats[0].SetFloat(distanceProperty, wallDistance);
            if (mats.Count > 1) mats[1].SetFloat(distanceProperty, wallDistance);
        }
        // Stored last, because the twist and the rate above need the previous angle.
        smoothedAngle = angle;
    }

    /// <summary>How fast a holding hand's wrist follows the arm: not under 5 degrees of swing, fully from 30.</summary>
    public static float WristRate(float armAngle, float smoothedAngle) =>
        Mathx.Clamp01(2f * (MathF.Abs(Mathx.WrapAngle(armAngle - smoothedAngle)) / 50f - 0.1f));

    private static Quaternion FromTo(Vector3 from, Vector3 to) => TwoBoneIk.FromTo(from, to);

    /// <summary>Normalised linear blend along the shorter way; from a zero rotation it lands on the target.</summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t)
    {
        var r = Quaternion.Lerp(from, to, t);
        var len = r.Length();
        // Two zero rotations, or a zero start with t at 0, leave no usable length; the target is
        // then taken, or identity if that is zero too.
        return len > 1e-8f && float.IsFinite(len) ? r * (1f / len) : (to.LengthSquared() > 1e-8f ? Quaternion.Normalize(to) : Quaternion.Identity);
    }

    // ---------------------------------------------------------------- late in the frame

    public void LateUpdate()
    {
        if (handBone_R is null || handBone_L is null || rightHandObj is null || leftHandObj is null) return;
        // Half the gap goes to the parent bone and half to the hand, which also rides along with
        // its parent: a gap of 0.1 closes as 0.05 plus 0.05. Both gaps must be measured before any
        // bone moves.
        var gR = (rightHandObj.Position - handBone_R.Position) / 2f;
        var gL = (leftHandObj.Position - handBone_L.Position) / 2f;
        if (handBone_R.Parent is { } pr) pr.Position += gR;
        if (handBone_L.Parent is { } pl) pl.Position += gL;
        handBone_R.Position += gR;
        handBone_L.Position += gL;
        // Read after the pull, so the next pass measures wall distance from where the finger was
        // finally shown.
        if (animator?.GetBoneTransform(HumanBodyBones.RightMiddleIntermediate) is { } fr) middleFingerPos_R = fr.Position;
        if (animator?.GetBoneTransform(HumanBodyBones.LeftMiddleIntermediate) is { } fl) middleFingerPos_L = fl.Position;
    }
}
