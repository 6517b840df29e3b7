namespace Handhold.Engine.Animation;

/// <summary>
/// Poses a humanoid skeleton of scene objects: each frame, in the IK pass, the bones go back to rest, the
/// controller's layers lay their clips over it (each by its weight, mask and blending), the components of
/// this object that implement <see cref="IAnimatorIk"/> set goals, and the goals are solved: the look-at
/// turns neck and head, each limb with a goal is bent onto it by two-bone IK with its hint as pole.
/// Goals, hints and the look-at keep their values and weights until changed.
/// </summary>
public sealed class Animator : Component, IAwake, IStart, IIkPass
{
    public AnimatorController? controller;

    /// <summary>The object the skeleton hangs under; this object when unset. Its bones are found by name, or made.</summary>
    public Transform? avatarRoot;

    public HumanProportions proportions = new();

    /// <summary>Most the look-at turns the head away from the chest's forward, in degrees (sideways, up and down).</summary>
    public float lookYawLimit = 75f;
    public float lookPitchLimit = 45f;

    [NonSerializedState] private Transform?[] bones = [];
    [NonSerializedState] private Vector3[] restPosition = [];
    [NonSerializedState] private Quaternion[] restRotation = [];
    [NonSerializedState] private float[] layerWeights = [];
    [NonSerializedState] private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    [NonSerializedState] private readonly List<IAnimatorIk> ikListeners = new();
    [NonSerializedState] private readonly Goal[] goals = new Goal[4];
    [NonSerializedState] private readonly Hint[] hints = new Hint[4];
    [NonSerializedState] private float lookWeight;
    [NonSerializedState] private Vector3 lookPosition;

    private struct Goal
    {
        public float PositionWeight, RotationWeight;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    private struct Hint
    {
        public float Weight;
        public Vector3 Position;
    }

    public int LayerCount => layerWeights.Length;
    public bool HasSkeleton => bones.Length > 0 && bones[0] is not null;

    public void Awake()
    {
        var root = avatarRoot ?? Transform;
        var found = HumanSkeleton.Find(root);
        var complete = true;
        foreach (var b in found) complete &= b is not null;
        bones = complete ? found : HumanSkeleton.Build(MissingBonesRoot(root, found), proportions);
        restPosition = new Vector3[bones.Length];
        restRotation = new Quaternion[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            restPosition[i] = bones[i]!.LocalPosition;
            restRotation[i] = bones[i]!.LocalRotation;
        }
        var layers = controller?.Layers;
        layerWeights = new float[layers?.Count ?? 0];
        for (var i = 0; i < layerWeights.Length; i++) layerWeights[i] = layers![i].Weight;
        if (controller is not null)
            foreach (var (k, v) in controller.Parameters) parameters[k] = v;
        for (var i = 0; i < 4; i++) goals[i].Rotation = Quaternion.Identity;
    }

    private Transform MissingBonesRoot(Transform root, Transform?[] found)
    {
        var any = false;
        foreach (var b in found) any |= b is not null;
        if (any) Log.Warning($"{this}: the skeleton under '{root.GameObject.Name}' misses bones; a whole new one is made.");
        return root;
    }

    public void Start()
    {
        ikListeners.Clear();
        foreach (var c in GameObject.Components)
            if (c is IAnimatorIk l && !ReferenceEquals(c, this)) ikListeners.Add(l);
    }

    /// <summary>The bone's object, or null when the skeleton has none.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) =>
        (uint)bone < (uint)bones.Length ? bones[(int)bone] : null;

    // ---------------------------------------------------------------- layers and parameters

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layerWeights.Length ? layerWeights[layer] : 0f;

    /// <summary>Sets a layer's weight (kept as given, used clamped to 0..1); a layer the controller does not have is ignored.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)layerWeights.Length) layerWeights[layer] = float.IsFinite(weight) ? weight : 0f;
    }

    public void SetFloat(string name, float value) => parameters[name] = float.IsFinite(value) ? value : 0f;

    public float GetFloat(string name) => parameters.TryGetValue(name, out var v) ? v : 0f;

    // ---------------------------------------------------------------- goals

    public void SetIKPositionWeight(AvatarIKGoal goal, float w) => goals[(int)goal].PositionWeight = Mathx.Clamp01(w);
    public void SetIKRotationWeight(AvatarIKGoal goal, float w) => goals[(int)goal].RotationWeight = Mathx.Clamp01(w);
    public void SetIKPosition(AvatarIKGoal goal, Vector3 p) => goals[(int)goal].Position = p;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion q) => goals[(int)goal].Rotation = q;
    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[(int)goal].RotationWeight;
    public Vector3 GetIKPosition(AvatarIKGoal goal) => goals[(int)goal].Position;
    public void SetIKHintPositionWeight(AvatarIKHint hint, float w) => hints[(int)hint].Weight = Mathx.Clamp01(w);
    public void SetIKHintPosition(AvatarIKHint hint, Vector3 p) => hints[(int)hint].Position = p;
    public float GetIKHintPositionWeight(AvatarIKHint hint) => hints[(int)hint].Weight;
    public void SetLookAtWeight(float w) => lookWeight = Mathx.Clamp01(w);
    public void SetLookAtPosition(Vector3 p) => lookPosition = p;
    public float LookAtWeight => lookWeight;

    // ---------------------------------------------------------------- the pass

    public void OnIkPass() => Evaluate();

    /// <summary>Poses the skeleton for this frame: rest, layers, the IK listeners' goals, then the solve.</summary>
    public void Evaluate()
    {
        if (!HasSkeleton) return;
        ApplyLayers();
        for (var i = 0; i < ikListeners.Count; i++)
        {
            try { ikListeners[i].OnAnimatorIK(0); }
            catch (Exception e) { Log.Error($"{ikListeners[i]} failed in the IK pass: {e}"); }
        }
        SolveIk();
    }

    /// <summary>The rest pose with the layers laid over it, without IK.</summary>
    public void ApplyLayers()
    {
        if (!HasSkeleton) return;
        for (var i = 0; i < bones.Length; i++)
        {
            var t = bones[i]!;
            t.LocalPosition = restPosition[i];
            t.LocalRotation = restRotation[i];
        }
        var layers = controller?.Layers;
        if (layers is null) return;
        for (var l = 0; l < layers.Count && l < layerWeights.Length; l++)
        {
            var w = Mathx.Clamp01(layerWeights[l]);
            var def = layers[l];
            var clip = def.Clip;
            if (w <= 0f || clip is null) continue;
            var param = clip.Parameter.Length > 0 ? GetFloat(clip.Parameter) : 0f;
            var mask = def.Mask;
            for (var i = 0; i < bones.Length; i++)
            {
                if (!clip.Keyed[i] || (mask is not null && !mask[i])) continue;
                var t = bones[i]!;
                var q = clip.Sample(i, param);
                t.LocalRotation = def.Blending == AnimatorLayerBlending.Additive
                    ? t.LocalRotation * Quaternion.Slerp(Quaternion.Identity, q, w)
                    : Quaternion.Slerp(t.LocalRotation, restRotation[i] * q, w);
            }
        }
    }

    /// <summary>Solves the look-at and the limbs for the goals as they stand.</summary>
    public void SolveIk()
    {
        if (!HasSkeleton) return;
        if (lookWeight > 0f) SolveLookAt();
        SolveLimb(AvatarIKGoal.RightHand, AvatarIKHint.RightElbow, HumanBodyBones.RightUpperArm, new Vector3(0f, -1f, -0.4f));
        SolveLimb(AvatarIKGoal.LeftHand, AvatarIKHint.LeftElbow, HumanBodyBones.LeftUpperArm, new Vector3(0f, -1f, -0.4f));
        SolveLimb(AvatarIKGoal.RightFoot, AvatarIKHint.RightKnee, HumanBodyBones.RightUpperLeg, new Vector3(0f, 0f, 1f));
        SolveLimb(AvatarIKGoal.LeftFoot, AvatarIKHint.LeftKnee, HumanBodyBones.LeftUpperLeg, new Vector3(0f, 0f, 1f));
    }

    private void SolveLimb(AvatarIKGoal goalId, AvatarIKHint hintId, HumanBodyBones upperBone, Vector3 localFallbackBend)
    {
        ref var g = ref goals[(int)goalId];
        var upper = bones[(int)upperBone]!;
        // Upper, middle and end bones follow each other in the enum, two apart (left and right interleave).
        var middle = bones[(int)upperBone + 2]!;
        var end = bones[(int)upperBone + 4]!;
        if (g.PositionWeight > 0f)
        {
            var a = upper.Position;
            var b = middle.Position;
            var c = end.Position;
            var target = Vector3.Lerp(c, g.Position, g.PositionWeight);
            ref var h = ref hints[(int)hintId];
            // Without a full hint the bend leans from the pose's own bend toward the hint; a straight
            // limb bends the natural way (elbows down and back, knees forward).
            var fallback = Transform.TransformDirection(localFallbackBend);
            var line = c - a;
            var ownBend = (b - a) - line * (Vector3.Dot(b - a, line) / MathF.Max(line.LengthSquared(), 1e-12f));
            var own = b + (ownBend.LengthSquared() > 1e-8f ? Vector3.Normalize(ownBend) : fallback);
            var pole = h.Weight > 0f ? Vector3.Lerp(own, h.Position, h.Weight) : own;
            TwoBoneIk.Solve(upper, middle, end, target, pole, fallback);
        }
        if (g.RotationWeight > 0f) end.Rotation = Quaternion.Slerp(end.Rotation, g.Rotation * GoalFrame(goalId), g.RotationWeight);
    }

    // A hand goal's rotation is in the hand's own frame: fingers along +z, the back of the hand along +y.
    // The bones rest with fingers along ±x and palms facing +z; these turn the one into the other.
    private static readonly Quaternion RightHandFrame = Basis(new Vector3(0, 0, 1), new Vector3(-1, 0, 0));
    private static readonly Quaternion LeftHandFrame = Basis(new Vector3(0, 0, -1), new Vector3(1, 0, 0));

    private static Quaternion GoalFrame(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.RightHand => RightHandFrame,
        AvatarIKGoal.LeftHand => LeftHandFrame,
        _ => Quaternion.Identity,
    };

    /// <summary>The rotation taking bone x and y to the given goal-frame directions (z follows).</summary>
    private static Quaternion Basis(Vector3 x, Vector3 y)
    {
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private void SolveLookAt()
    {
        var neck = bones[(int)HumanBodyBones.Neck]!;
        var head = bones[(int)HumanBodyBones.Head]!;
        var chest = neck.Parent ?? Transform;
        var eye = head.Position;
        var d = Vector3.Transform(lookPosition - eye, Quaternion.Inverse(chest.Rotation));
        if (d.LengthSquared() < 1e-8f) return;
        var yaw = Math.Clamp(MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg, -lookYawLimit, lookYawLimit);
        var pitch = Math.Clamp(MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathx.Rad2Deg, -lookPitchLimit, lookPitchLimit);
        yaw *= lookWeight;
        pitch *= lookWeight;
        // Two fifths in the neck, the rest in the head.
        neck.LocalRotation = Turn(yaw * 0.4f, pitch * 0.4f) * neck.LocalRotation;
        head.LocalRotation = Turn(yaw * 0.6f, pitch * 0.6f) * head.LocalRotation;
    }

    private static Quaternion Turn(float yawDeg, float pitchDeg) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * Mathx.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitchDeg * Mathx.Deg2Rad);
}
