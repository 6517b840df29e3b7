/*
 * Poses a humanoid skeleton through Animator and checks where the bones end up. Figure builds a
 * runtime with one animated object; a test then sets goals, weights or parameters, calls Evaluate,
 * and reads the bone transforms. The cases cover limb goals with bend hints, masked, weighted and
 * additive layers, the look-at, and clips and controllers read from JSON. Nothing set on the
 * animator is checked before Evaluate has run, so a new test needs that call between setting and
 * reading.
 */
using Handhold.Engine.Animation;

namespace Handhold.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The controller is assigned before the object enters the scene, and one frame runs after
    /// that, so callers get an animator whose bones can be looked up at once.
    /// </summary>
    private static (Runtime rt, Animator anim) Figure(AnimatorController? controller = null)
    {
        var rt = new Runtime(1);
        var go = new GameObject("figure");
        var anim = go.AddComponent<Animator>();
        anim.controller = controller;
        rt.Add(go);
        rt.Frame(0.02f);
        return (rt, anim);
    }

    /// <summary>
    /// World position of a bone, not the position relative to its parent. A bone that is missing
    /// makes the test fail here with a null reference.
    /// </summary>
    private static Vector3 P(Animator a, HumanBodyBones b) => a.GetBoneTransform(b)!.Position;

    [Fact]
    public void The_skeleton_is_made_of_named_scene_objects_found_by_bone()
    {
        var (_, anim) = Figure();
        foreach (var b in Enum.GetValues<HumanBodyBones>())
        {
            var t = anim.GetBoneTransform(b);
            Assert.NotNull(t);
            Assert.Equal(b.ToString(), t!.GameObject.Name);
            Assert.True(t.GameObject.InScene);
        }
        // Parent links are checked by identity, since the limb and finger chains only move
        // together if the lower joint hangs under the upper one.
        Assert.Same(anim.GetBoneTransform(HumanBodyBones.RightLowerArm), anim.GetBoneTransform(HumanBodyBones.RightHand)!.Parent);
        Assert.Same(anim.GetBoneTransform(HumanBodyBones.RightMiddleProximal), anim.GetBoneTransform(HumanBodyBones.RightMiddleIntermediate)!.Parent);
        // Fixes the sides of the rest pose: the figure's right is +x and its left is -x, with the
        // hands held well out from the body.
        Assert.True(P(anim, HumanBodyBones.RightHand).X > 0.5f && P(anim, HumanBodyBones.LeftHand).X < -0.5f);
    }

    /// <summary>
    /// Distances from the shoulder are about 0.63, 0.49 and 0.31, all under the reach of 0.8, so
    /// every case must bend the elbow. For the first, the offset is (0.36, 0.48, 0.2), whose
    /// squares sum to 0.4. A new case has to stay under 0.8, or the hand cannot arrive at the goal.
    /// </summary>
    public static TheoryData<string, float, float, float> ArmGoals => new()
    {
        // why the case is here: name, goal x, y, z (the right shoulder joint is at 0.24, 0.92, 0; reach 0.8)
        { "within reach, up and out", 0.6f, 1.4f, 0.2f },
        { "within reach, below the shoulder", 0.5f, 0.5f, 0f },
        { "close to the shoulder: a tight bend", 0.3f, 0.9f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(ArmGoals))]
    public void A_goal_within_reach_is_reached_exactly_with_the_elbow_toward_the_hint(string why, float x, float y, float z)
    {
        var (_, anim) = Figure();
        var goal = new Vector3(x, y, z);
        var hint = new Vector3(0.7f, 0.6f, -0.8f);
        anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        anim.SetIKPosition(AvatarIKGoal.RightHand, goal);
        anim.SetIKHintPositionWeight(AvatarIKHint.RightElbow, 1f);
        anim.SetIKHintPosition(AvatarIKHint.RightElbow, hint);
        anim.Evaluate();
        Assert.True(Vector3.Distance(P(anim, HumanBodyBones.RightHand), goal) < 1e-4f, why);
        // Bone lengths stay what they were.
        var a = P(anim, HumanBodyBones.RightUpperArm);
        var e = P(anim, HumanBodyBones.RightLowerArm);
        // The upper arm is 0.41 long, which leaves 0.39 of the 0.8 reach for the forearm. A solver
        // that stretched bones to hit the goal would pass the distance check above but fail here.
        Assert.Equal(0.41f, Vector3.Distance(a, e), 3);
        // The elbow leaves the shoulder-hand line on the hint's side.
        var axis = Vector3.Normalize(goal - a);
        // Taking away the part along the axis leaves only the sideways offset from the
        // shoulder-hand line. The same is done to the hint, so a positive dot product means that
        // both lie on the same side of the line.
        var elbowOff = (e - a) - axis * Vector3.Dot(e - a, axis);
        var hintOff = (hint - a) - axis * Vector3.Dot(hint - a, axis);
        Assert.True(Vector3.Dot(elbowOff, hintOff) > 0f, why);
        // Rules out an almost straight arm, where the offset is close to zero and the sign of the
        // dot product says nothing.
        Assert.True(elbowOff.Length() > 0.01f, why);
    }

    [Fact]
    public void A_goal_beyond_reach_gets_a_straight_limb_pointing_at_it()
    {
        var (_, anim) = Figure();
        // More than two units from the shoulder, far past the 0.8 the arm can span. The elbow hint
        // set below carries full weight, yet must not bend the limb.
        var goal = new Vector3(2.5f, 2f, -0.4f);
        anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        anim.SetIKPosition(AvatarIKGoal.LeftHand, goal);
        anim.SetIKHintPositionWeight(AvatarIKHint.LeftElbow, 1f);
        anim.SetIKHintPosition(AvatarIKHint.LeftElbow, new Vector3(0f, 0f, -1f));
        anim.Evaluate();
        var a = P(anim, HumanBodyBones.LeftUpperArm);
        var e = P(anim, HumanBodyBones.LeftLowerArm);
        var h = P(anim, HumanBodyBones.LeftHand);
        var dir = Vector3.Normalize(goal - a);
        Assert.Equal(0.8f, Vector3.Distance(a, h), 3);
        Assert.True(Vector3.Distance(a + dir * 0.8f, h) < 1e-3f);
        // The hand at 0.8 and the elbow at 0.41 along the same direction together show that the
        // arm is straight; the hand alone would not fix the elbow.
        Assert.True(Vector3.Distance(a + dir * 0.41f, e) < 1e-3f);
    }

    [Fact]
    public void A_foot_goal_at_part_weight_goes_part_of_the_way()
    {
        var (_, anim) = Figure();
        var rest = P(anim, HumanBodyBones.RightFoot);
        var goal = rest + new Vector3(0f, 0.3f, 0.2f);
        // Half weight means half the offset: the foot should rise by 0.15 and move forward by 0.1.
        // Raising it shortens the hip-foot distance, so the knee has to bend, which the last check
        // relies on.
        anim.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0.5f);
        anim.SetIKPosition(AvatarIKGoal.RightFoot, goal);
        anim.Evaluate();
        Assert.True(Vector3.Distance(P(anim, HumanBodyBones.RightFoot), Vector3.Lerp(rest, goal, 0.5f)) < 1e-3f);
        // The knee bends forward (into +z) without a hint.
        Assert.True(P(anim, HumanBodyBones.RightLowerLeg).Z > 0f);
    }

    [Fact]
    public void A_masked_layer_moves_only_its_bones_and_weights_blend()
    {
        // The one key turns three bones, but the mask used below lets through only the right arm,
        // so the left arm and the spine serve as the control.
        var clip = new PoseClip("reach")
            .Key(0f, (HumanBodyBones.RightUpperArm, new Vector3(0f, 0f, 60f)), (HumanBodyBones.LeftUpperArm, new Vector3(0f, 0f, -60f)), (HumanBodyBones.Spine, new Vector3(20f, 0f, 0f)));
        var c = new AnimatorController("test");
        // One flag per bone, indexed by the bone's enum value. MaskGroup switches on the flags of
        // the named group in the array it is given.
        var mask = new bool[HumanSkeleton.BoneCount];
        AnimatorController.MaskGroup("RightArm", mask);
        c.Layers.Add(new AnimatorLayerDefinition { Name = "Base" });
        // Second in the list, so it is layer 1 in the weight calls below. The base layer has no
        // clip and leaves the bones at rest, which gives the blend its starting pose.
        c.Layers.Add(new AnimatorLayerDefinition { Name = "Reach", Clip = clip, Weight = 1f, Mask = mask });
        var (_, anim) = Figure(c);
        anim.Evaluate();
        var right = anim.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        Assert.Equal(60f, right.LocalEulerAngles.Z, 2);
        Assert.Equal(Quaternion.Identity, anim.GetBoneTransform(HumanBodyBones.LeftUpperArm)!.LocalRotation);
        Assert.Equal(Quaternion.Identity, anim.GetBoneTransform(HumanBodyBones.Spine)!.LocalRotation);
        // Half of the way from rest to 60 degrees is 30. The second Evaluate must start again from
        // the base pose; blending onto the previous result would give a different angle.
        anim.SetLayerWeight(1, 0.5f);
        anim.Evaluate();
        Assert.Equal(30f, right.LocalEulerAngles.Z, 2);
        anim.SetLayerWeight(7, 1f);   // no such layer: ignored
        Assert.Equal(0f, anim.GetLayerWeight(7));
        // A group's name wins over the bone's: the hand's mask takes its fingers along.
        var hand = new bool[HumanSkeleton.BoneCount];
        AnimatorController.MaskGroup("RightHand", hand);
        Assert.True(hand[(int)HumanBodyBones.RightMiddleIntermediate] && hand[(int)HumanBodyBones.RightHand] && !hand[(int)HumanBodyBones.RightLowerArm]);
    }

    [Fact]
    public void Additive_layers_add_to_the_pose_and_keyed_clips_follow_their_parameter()
    {
        // The parameter picks the place between the keys. Lean 0.5 is three quarters of the way
        // from -1 to 1, so the chest gets -20 + 0.75 * 40 = 10 degrees, and the additive layer
        // brings it to 20.
        var lean = new PoseClip("lean") { Parameter = "Lean" }
            .Key(-1f, (HumanBodyBones.Chest, new Vector3(0f, 0f, -20f)))
            .Key(1f, (HumanBodyBones.Chest, new Vector3(0f, 0f, 20f)));
        var extra = new PoseClip("extra").Key(0f, (HumanBodyBones.Chest, new Vector3(0f, 0f, 10f)));
        var c = new AnimatorController("test");
        c.Layers.Add(new AnimatorLayerDefinition { Clip = lean, Weight = 1f });
        c.Layers.Add(new AnimatorLayerDefinition { Clip = extra, Weight = 1f, Blending = AnimatorLayerBlending.Additive });
        var (_, anim) = Figure(c);
        var chest = anim.GetBoneTransform(HumanBodyBones.Chest)!;
        anim.SetFloat("Lean", 0.5f);
        anim.Evaluate();
        Assert.Equal(20f, chest.LocalEulerAngles.Z, 2);
        // Below the first key the clip holds that key's value: -20 plus the additive 10 is -10,
        // which the Euler angle reports as 350.
        anim.SetFloat("Lean", -3f);
        anim.Evaluate();
        Assert.Equal(350f, chest.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_look_at_turns_neck_and_head_toward_the_target_within_its_limits()
    {
        var (_, anim) = Figure();
        var head = anim.GetBoneTransform(HumanBodyBones.Head)!;
        anim.SetLookAtWeight(1f);
        // Equal x and z offsets at head height put the target 45 degrees to the right, which is
        // inside the limit, so the head must face it fully.
        anim.SetLookAtPosition(head.Position + new Vector3(1f, 0f, 1f));
        anim.Evaluate();
        var f = head.Forward;
        Assert.Equal(45f, MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg, 1);
        // Straight behind is out of reach: the turn stops at the limit.
        anim.SetLookAtPosition(head.Position + new Vector3(-0.01f, 0f, -1f));
        anim.Evaluate();
        f = head.Forward;
        Assert.Equal(-anim.lookYawLimit, MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg, 1);
        // With the weight at zero the head must be back at rest, so no turn may be left over from
        // the evaluation before.
        anim.SetLookAtWeight(0f);
        anim.Evaluate();
        Assert.Equal(Quaternion.Identity, head.LocalRotation);
    }

    [Fact]
    public void Clips_and_controllers_read_from_content_files()
    {
        // The GUID gives each run its own folder, and the finally block removes it even when an
        // assertion throws.
        var dir = Path.Combine(Path.GetTempPath(), "handhold-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "Lean.json"), """{"parameter": "Lean", "keys": [{"at": -1, "bones": {"Chest": [0, 0, -10]}}, {"at": 1, "bones": {"Chest": [0, 0, 10]}}]}""");
            File.WriteAllText(Path.Combine(dir, "Fig.controller.json"), """{"parameters": {"Lean": 0.5}, "layers": [{"name": "Base"}, {"clip": "Lean", "weight": 1, "mask": ["Body"]}]}""");
            File.WriteAllText(Path.Combine(dir, "Bad.json"), """{"bones": {"Elbow": [0, 0, 1]}}""");
            var lib = new AnimationLibrary(dir);
            var c = lib.Controller("Fig")!;
            Assert.Equal(2, c.Layers.Count);
            Assert.Equal(0.5f, c.Parameters["Lean"]);
            Assert.True(c.Layers[1].Mask![(int)HumanBodyBones.Chest]);
            Assert.False(c.Layers[1].Mask![(int)HumanBodyBones.Head]);
            // At 0.5 the sample lies three quarters of the way from -10 to 10, which is 5 degrees.
            Assert.Equal(5f, Mathx.ToEuler(c.Layers[1].Clip!.Sample((int)HumanBodyBones.Chest, 0.5f)).Z, 2);
            // A clip that names the bone "Elbow", and a clip name that climbs out of the folder,
            // both come back as null and not as an exception, so callers have to check for null.
            Assert.Null(lib.Clip("Bad"));
            Assert.Null(lib.Clip("../Lean"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
