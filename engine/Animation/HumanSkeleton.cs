namespace Handhold.Engine.Animation;

/// <summary>
/// The humanoid skeleton as scene objects: every bone an object named after its <see cref="HumanBodyBones"/>
/// value, parented as a body is (hips at the root, the spine up to the head, shoulders to hands to the
/// middle fingers, legs to feet). The rest pose has no rotation anywhere: the figure faces +z (into the
/// scene), arms stretched out along ±x, legs straight down.
/// </summary>
public static class HumanSkeleton
{
    public static readonly int BoneCount = Enum.GetValues<HumanBodyBones>().Length;

    /// <summary>The parent of each bone (-1 for the hips).</summary>
    public static readonly HumanBodyBones?[] Parents = BuildParents();

    private static HumanBodyBones?[] BuildParents()
    {
        var p = new HumanBodyBones?[BoneCount];
        void Set(HumanBodyBones b, HumanBodyBones? parent) => p[(int)b] = parent;
        Set(HumanBodyBones.Hips, null);
        Set(HumanBodyBones.Spine, HumanBodyBones.Hips);
        Set(HumanBodyBones.Chest, HumanBodyBones.Spine);
        Set(HumanBodyBones.Neck, HumanBodyBones.Chest);
        Set(HumanBodyBones.Head, HumanBodyBones.Neck);
        foreach (var right in (ReadOnlySpan<bool>)[false, true])
        {
            Set(Side(right, HumanBodyBones.LeftShoulder), HumanBodyBones.Chest);
            Set(Side(right, HumanBodyBones.LeftUpperArm), Side(right, HumanBodyBones.LeftShoulder));
            Set(Side(right, HumanBodyBones.LeftLowerArm), Side(right, HumanBodyBones.LeftUpperArm));
            Set(Side(right, HumanBodyBones.LeftHand), Side(right, HumanBodyBones.LeftLowerArm));
            Set(Side(right, HumanBodyBones.LeftMiddleProximal), Side(right, HumanBodyBones.LeftHand));
            Set(Side(right, HumanBodyBones.LeftMiddleIntermediate), Side(right, HumanBodyBones.LeftMiddleProximal));
            Set(Side(right, HumanBodyBones.LeftThumbProximal), Side(right, HumanBodyBones.LeftHand));
            Set(Side(right, HumanBodyBones.LeftUpperLeg), HumanBodyBones.Hips);
            Set(Side(right, HumanBodyBones.LeftLowerLeg), Side(right, HumanBodyBones.LeftUpperLeg));
            Set(Side(right, HumanBodyBones.LeftFoot), Side(right, HumanBodyBones.LeftLowerLeg));
        }
        return p;
    }

    /// <summary>The right-side bone of a left-side name when <paramref name="right"/> (the enum pairs them left, right).</summary>
    public static HumanBodyBones Side(bool right, HumanBodyBones left) => right ? left + 1 : left;

    public static bool IsRight(HumanBodyBones b) => b.ToString().StartsWith("Right", StringComparison.Ordinal);

    /// <summary>
    /// Makes the bones under <paramref name="root"/> with the proportions' offsets; returns them by bone index.
    /// The objects are plain scene objects: they come into the scene with the root.
    /// </summary>
    public static Transform[] Build(Transform root, HumanProportions p)
    {
        var bones = new Transform[BoneCount];
        for (var i = 0; i < BoneCount; i++)
        {
            var b = (HumanBodyBones)i;
            var go = new GameObject(b.ToString());
            var parent = Parents[i] is { } pb ? bones[(int)pb] : root;
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = p.Offset(b);
            if (root.GameObject.Runtime is { } rt && !root.GameObject.IsDestroyed) rt.Add(go);
            bones[i] = go.Transform;
        }
        return bones;
    }

    /// <summary>Finds the bones named after the humanoid bones below the root; null where one is missing.</summary>
    public static Transform?[] Find(Transform root)
    {
        var bones = new Transform?[BoneCount];
        Collect(root, bones);
        return bones;
    }

    private static void Collect(Transform t, Transform?[] bones)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (Enum.TryParse<HumanBodyBones>(c.GameObject.Name, false, out var b) && bones[(int)b] is null) bones[(int)b] = c;
            Collect(c, bones);
        }
    }
}

/// <summary>
/// Sizes of the figure: where each bone sits on its parent, in the rest pose (units of the scene). Left
/// bones mirror the right ones in x.
/// </summary>
public sealed class HumanProportions
{
    public Vector3 hips = new(0f, 0.38f, 0f);
    public float spine = 0.13f;
    public float chest = 0.15f;
    public float neck = 0.25f;
    public float head = 0.1f;
    /// <summary>Right shoulder on the chest.</summary>
    public Vector3 shoulder = new(0.07f, 0.21f, 0f);
    /// <summary>Right upper arm (the shoulder joint) on the shoulder.</summary>
    public Vector3 upperArm = new(0.17f, 0.05f, 0f);
    public float upperArmLength = 0.41f;
    public float lowerArmLength = 0.39f;
    public float fingerBase = 0.1f;
    public float fingerSegment = 0.055f;
    public Vector3 thumb = new(0.035f, 0.04f, 0.025f);
    /// <summary>Right upper leg (the hip joint) on the hips.</summary>
    public Vector3 upperLeg = new(0.1f, -0.04f, 0f);
    public float upperLegLength = 0.28f;
    public float lowerLegLength = 0.27f;

    public Vector3 Offset(HumanBodyBones b)
    {
        var right = HumanSkeleton.IsRight(b);
        var s = right ? 1f : -1f;
        var left = right ? b - 1 : b;
        return left switch
        {
            HumanBodyBones.Hips => hips,
            HumanBodyBones.Spine => new Vector3(0f, spine, 0f),
            HumanBodyBones.Chest => new Vector3(0f, chest, 0f),
            HumanBodyBones.Neck => new Vector3(0f, neck, 0f),
            HumanBodyBones.Head => new Vector3(0f, head, 0f),
            HumanBodyBones.LeftShoulder => Mirror(shoulder, s),
            HumanBodyBones.LeftUpperArm => Mirror(upperArm, s),
            HumanBodyBones.LeftLowerArm => new Vector3(s * upperArmLength, 0f, 0f),
            HumanBodyBones.LeftHand => new Vector3(s * lowerArmLength, 0f, 0f),
            HumanBodyBones.LeftMiddleProximal => new Vector3(s * fingerBase, 0f, 0f),
            HumanBodyBones.LeftMiddleIntermediate => new Vector3(s * fingerSegment, 0f, 0f),
            HumanBodyBones.LeftThumbProximal => Mirror(thumb, s),
            HumanBodyBones.LeftUpperLeg => Mirror(upperLeg, s),
            HumanBodyBones.LeftLowerLeg => new Vector3(0f, -upperLegLength, 0f),
            HumanBodyBones.LeftFoot => new Vector3(0f, -lowerLegLength, 0f),
            _ => Vector3.Zero,
        };
    }

    private static Vector3 Mirror(Vector3 right, float s) => new(right.X * s, right.Y, right.Z);
}
