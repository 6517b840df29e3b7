/*
 * Checks the climbing figure's inverse kinematics by stepping a ClimberRig frame by frame and
 * reading back goals, weights, bone positions and smoothed angles. The tests put hands, torso or
 * wall into a chosen state, let frames run so that IKControl works on it, and compare the outcome
 * with numbers worked out here. Values that a frame overwrites, such as the finger position or the
 * previous angle, have to be read or set before that frame is stepped. Smoothing takes many
 * frames, so the frame counts are part of what is checked.
 */
using Handhold.Engine.Animation;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.Presentation;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Presentation;

/// <summary>The figure's IK on the real rig: goals, wrist angle, tilt, feet, look.</summary>
public class IKControlTests
{
    private static IKControl Ik(ClimberRig rig) => rig.Body.GetComponent<IKControl>()!;
    private static Animator Anim(ClimberRig rig) => rig.Body.GetComponent<Animator>()!;

    /// <summary>A wall whose front face stands at z = −0.3, as the practice walls do; optionally turned about y.</summary>
    private static Action<Runtime> Wall(float turnY = 0f, float size = 8f) => rt =>
    {
        var go = new GameObject("wall");
        go.Transform.Position = new Vector3(0f, 1f, 0.6f);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnY * Mathx.Deg2Rad);
        var box = go.AddComponent<SolidBox3D>();
        // Half the depth of 1.8 is 0.9, so around a centre at z = 0.6 the unturned front face
        // stands at 0.6 − 0.9 = −0.3. The turn is about that same centre, so on a turned wall the
        // z of the face changes along x.
        box.Size = new Vector3(size, size, 1.8f);
        rt.Add(go);
    };

    [Fact]
    public void The_hands_of_the_figure_land_on_their_goals_and_the_wall_distance_reaches_the_shading()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f), scene: rt =>
        {
            Wall()(rt);
            var figure = rt.CreateObject("shade");
            var r = figure.AddComponent<SkinnedMeshRenderer>();
            // Two materials, so that the loop below proves the distances reach the whole list and
            // not just its first entry.
            r.Materials.Add(new Material("skin"));
            r.Materials.Add(new Material("cloth"));
        });
        var ik = Ik(rig);
        ik.bodyRenderer = rig.Runtime.FindFirst<SkinnedMeshRenderer>();
        rig.Frames(3);
        var anim = Anim(rig);
        Assert.True(Vector3.Distance(ik.handBone_R!.Position, ik.rightHandObj!.Position) < 1e-3f);
        Assert.True(Vector3.Distance(ik.handBone_L!.Position, ik.leftHandObj!.Position) < 1e-3f);
        // The goal sits off the physics hand toward the wall.
        Assert.Equal(ik.target_R!.Position.Z + 0.2f, ik.rightHandObj.Position.Z, 3);
        foreach (var m in ik.bodyRenderer!.Materials)
        {
            Assert.Equal(ik.handSurfaceDistance_R, m.GetFloat(IKControl.HandDistanceR));
            Assert.Equal(ik.handSurfaceDistance_L, m.GetFloat(IKControl.HandDistanceL));
        }
        // The ray met the wall's front face at z = −0.3, measured from where the middle finger was.
        var finger = ik.middleFingerPos_R.Z;
        // The finger's z was read before this step because the ray of a frame starts from where
        // the last one left the finger. With the finger at z = −0.5 the expected distance is −0.3
        // + 0.5 − 0.075 = 0.125.
        rig.Frame();
        Assert.Equal(-0.3f - finger - 0.075f, ik.handSurfaceDistance_R, 3);
        Assert.Equal(1f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0.8f, anim.GetIKHintPositionWeight(AvatarIKHint.LeftElbow));
    }

    [Fact]
    public void With_the_ik_off_hands_and_look_go_to_the_animation_and_the_feet_keep_their_weights()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var anim = Anim(rig);
        rig.Frames(2);
        // The foot weight is pinned at 0.2 while the IK is on, so that the same 0.2 after
        // switching it off shows that the feet were left alone.
        Assert.Equal(0.2f, anim.GetIKPositionWeight(AvatarIKGoal.RightFoot), 3);
        Ik(rig).ikActive = false;
        rig.Frames(2);
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, anim.GetIKRotationWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, anim.LookAtWeight);
        Assert.Equal(0.2f, anim.GetIKPositionWeight(AvatarIKGoal.RightFoot), 3);
        Assert.Equal(0.2f, anim.GetIKPositionWeight(AvatarIKGoal.LeftFoot), 3);
    }

    [Theory]
    [InlineData(0f, 1f)]      // upright: feet weight 0.2 × 1
    [InlineData(90f, 0.5f)]
    [InlineData(180f, 0f)]    // upside down: the feet hang as animated
    public void The_feet_reach_for_their_targets_only_while_the_torso_is_upright(float rotation, float w)
    {
        // The function is checked by itself first, then as it arrives at the animator scaled by
        // 0.2: at 90 degrees that is 0.2 × 0.5 = 0.1.
        Assert.Equal(w, IKControl.FootWeight(rotation), 4);
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        rig.Torso.Rotation = rotation;
        rig.Frames(2);
        Assert.Equal(0.2f * w, Anim(rig).GetIKPositionWeight(AvatarIKGoal.LeftFoot), 3);
    }

    /// <summary>
    /// A share is a fraction of the swing, not an angle: 30 degrees at 0.2 moves the wrist 6
    /// degrees in the frame, and 15 degrees at 0.2 × 0.4 moves it 1.2. The free cases show that the
    /// reduced rates belong to holding alone.
    /// </summary>
    public static TheoryData<string, bool, float, float> WristCases => new()
    {
        // name, holding, swing of the arm (degrees), share of the swing the wrist follows in one frame of 0.02 s
        { "holding, a 4 degree swing: the wrist stays", true, 4f, 0f },
        { "holding, a 30 degree swing: the full rate", true, 30f, 0.2f },
        { "holding, a 15 degree swing: part rate", true, 15f, 0.2f * 0.4f },
        { "free, a 4 degree swing: the full rate", false, 4f, 0.2f },
        { "free, a 60 degree swing: the full rate", false, 60f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(WristCases))]
    public void The_wrist_follows_the_arm_at_a_rate_set_by_the_swing_while_holding(string why, bool holding, float swing, float share)
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f), scene: Wall());
        var ik = Ik(rig);
        if (holding)
        {
            rig.Right.isGrabbing = true;
            rig.Right.activeSurface = rig.LooseSurface(SurfaceType.Rock);
        }
        rig.Frames(2);
        // Put the smoothed angle the swing away from where the arm points now.
        var shoulder = Anim(rig).GetBoneTransform(HumanBodyBones.RightShoulder)!.Position;
        var hand = ik.target_R!.Position;
        // X comes before Y in the call, so the angle is counted from straight up: 0 with the
        // shoulder right above the hand, 45 with it one unit up and one unit towards +x.
        var armAngle = MathF.Atan2(shoulder.X - hand.X, shoulder.Y - hand.Y) * Mathx.Rad2Deg;
        ik.previousAngle_R = armAngle - swing;
        rig.Frame();
        // The difference is wrapped because the smoothed angle may cross the ±180 seam, where a
        // small move would look like nearly a full turn.
        var moved = Mathx.WrapAngle(ik.previousAngle_R - (armAngle - swing));
        // The tolerance grows with the swing: 30 degrees must move 6 within 0.35, and 60 degrees
        // must move 12 within 0.65.
        Assert.True(MathF.Abs(moved - swing * share) < 0.05f + swing * 0.01f, $"{why}: moved {moved}");
    }

    [Fact]
    public void A_firm_grip_on_a_fixed_surface_freezes_the_tilt_and_sliding_lets_it_follow_the_wall()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f), scene: Wall(turnY: 30f));
        var ik = Ik(rig);
        var wall = rig.LooseSurface(SurfaceType.Rock);
        rig.Right.activeSurface = wall;
        rig.Right.isGrabbing = true;
        // With grabbedSurface not yet set the tilt still follows the wall, and 40 frames give the
        // smoothing time to arrive.
        rig.Frames(40);
        var settled = ik.previousRotation_R;
        // A tilt of more than 3 degrees is needed here, or the comparison of signs at the end
        // would rest on noise.
        Assert.True(MathF.Abs(Mathx.WrapAngle(Mathx.ToEuler(settled).Y)) > 3f, "the hand tilts with the turned wall");
        // Grip it firmly, then turn the wall the other way: the tilt stays put.
        rig.Right.grabbedSurface = wall;
        rig.Right.isDynamicFriction = false;
        var box = rig.Runtime.FindFirst<SolidBox3D>()!;
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -30f * Mathx.Deg2Rad);
        rig.Frames(20);
        // A dot product above 0.9999 allows about 1.6 degrees between the two rotations.
        Assert.True(Quaternion.Dot(settled, ik.previousRotation_R) > 0.9999f);
        // Sliding: the tilt follows the wall again.
        rig.Right.isDynamicFriction = true;
        rig.Frames(40);
        // Just the side of the tilt is compared: the wall went from 30 to −30 degrees, so the sign
        // has to flip.
        Assert.True(MathF.Sign(Mathx.WrapAngle(Mathx.ToEuler(ik.previousRotation_R).Y)) == -MathF.Sign(Mathx.WrapAngle(Mathx.ToEuler(settled).Y)));
    }

    [Fact]
    public void A_fast_free_fall_leads_the_look_by_a_fifth_of_the_velocity()
    {
        using var rig = new ClimberRig(new Vector2(0f, 5f), frozen: false);
        var ik = Ik(rig);
        // Without gravity the velocity given to the torso isn't changed by a fall during the five
        // frames.
        rig.Runtime.Physics.Gravity = Vector2.Zero;
        rig.Torso.Velocity = new Vector2(0f, -10f);
        rig.Frames(5);
        // A whole second of smoothing in one call lands the look on its aim.
        ik.CalculateLook(1f);
        var p = rig.Torso.Transform.Position;
        var v = rig.Torso.Velocity;
        // Makes sure the torso is still fast after the frames, so that the aim below is tested
        // with a real lead; at 10 units a second downwards the lead is 2 units down.
        Assert.True(v.Length() > 2f);
        var aim = new Vector2(p.X, p.Y) + new Vector2(ik.defaultLookTarget.X, ik.defaultLookTarget.Y) + v / 5f;
        Assert.True(Vector2.Distance(aim, ik.target_Look!.Position.XY()) < 1e-3f, $"look {ik.target_Look.Position} aim {aim}");
        Assert.Equal(p.Z + ik.defaultLookTarget.Z + 0.5f, ik.target_Look.Position.Z, 3);
        // Slow or holding: the look goes back to a hand.
        rig.Torso.Velocity = Vector2.Zero;
        ik.CalculateLook(1f);
        Assert.True(Vector2.Distance(rig.Left.hand!.Position, ik.target_Look.Position.XY()) < 1e-3f);
    }

    [Fact]
    public void A_lone_right_grab_is_watched_first_then_the_free_hand_after_a_while_or_once_it_is_higher()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var ik = Ik(rig);
        rig.Right.isGrabbing = true;
        rig.Frame();
        Assert.True(ik.isLookRight);
        rig.Frames(70);     // 1.4 s
        Assert.True(ik.isLookRight);
        // These ten frames bring the grab to 81 frames, or 1.62 s, so the switch to the free hand
        // must fall between 1.42 s and there.
        rig.Frames(10);
        Assert.False(ik.isLookRight);
        // A fresh grab with the right: watched again, until the left hand climbs above it.
        rig.Right.isGrabbing = false;
        // The change of hands makes the next right grab a new one, so it is watched again even
        // though the earlier one had run out its time.
        rig.Left.isGrabbing = true;
        rig.Frame();
        Assert.False(ik.isLookRight);
        rig.Left.isGrabbing = false;
        rig.Right.isGrabbing = true;
        rig.Frame();
        Assert.True(ik.isLookRight);
        // The new grab is one frame old here, far too young for the time limit, so height alone
        // can explain the switch.
        rig.Left.hand!.Position = new Vector2(rig.Left.hand.Position.X, rig.Right.hand!.Position.Y + 0.1f);
        rig.Frame();
        Assert.False(ik.isLookRight);
    }
}
