using Handhold.Engine.Animation;
using Handhold.Engine.Physics;

namespace Handhold.Game.Presentation;

/// <summary>
/// Shows the shoulder hinges' tilt on the figure: in the IK pass, before the arms are solved, both shoulder
/// bones turn by the right shoulder hinge's angle, the higher hand's shoulder raised.
/// </summary>
public sealed class ShoulderTilt : Component, IStart, IAnimatorIk
{
    public HingeJoint2D? shoulder;
    public Animator? animator;

    public void Start() => animator ??= GetComponent<Animator>();

    public float Tilt => shoulder?.JointAngle ?? 0f;

    public void OnAnimatorIK(int layerIndex)
    {
        if (animator is null || shoulder is null) return;
        var turn = Mathx.RotationZ(-Tilt);
        foreach (var bone in (ReadOnlySpan<HumanBodyBones>)[HumanBodyBones.RightShoulder, HumanBodyBones.LeftShoulder])
            if (animator.GetBoneTransform(bone) is { } t) t.LocalRotation = turn * t.LocalRotation;
    }
}
