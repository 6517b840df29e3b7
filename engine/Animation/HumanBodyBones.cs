namespace Handhold.Engine.Animation;

/// <summary>The bones of the humanoid skeleton, looked up by these names.</summary>
public enum HumanBodyBones
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    RightShoulder,
    LeftUpperArm,
    RightUpperArm,
    LeftLowerArm,
    RightLowerArm,
    LeftHand,
    RightHand,
    LeftMiddleProximal,
    RightMiddleProximal,
    LeftMiddleIntermediate,
    RightMiddleIntermediate,
    LeftThumbProximal,
    RightThumbProximal,
    LeftUpperLeg,
    RightUpperLeg,
    LeftLowerLeg,
    RightLowerLeg,
    LeftFoot,
    RightFoot,
}

/// <summary>The four ends a humanoid can be pulled to.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>The joints whose bend direction a hint chooses.</summary>
public enum AvatarIKHint { LeftKnee, RightKnee, LeftElbow, RightElbow }

/// <summary>How a layer's pose meets the layers below it.</summary>
public enum AnimatorLayerBlending { Override, Additive }

/// <summary>Called by the animator of the same object in its IK pass, after the layers posed the body and before the limbs are solved.</summary>
public interface IAnimatorIk
{
    void OnAnimatorIK(int layerIndex);
}
