/*
 * Checks the scripts that make shoulders, legs, sneaker, tie and shadow copy follow other bodies.
 * The shoulder tests use the full climber rig; the others build a bare runtime with World and
 * place their own objects in it. In each case the script's fields are wired first, frames are
 * stepped, and joints, forces or transforms are then compared with the expected numbers. Static
 * formulas are held to exact values, while simulated motion gets a tolerance and enough frames to
 * settle.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.Presentation;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Presentation;

/// <summary>The follower motions: shoulders, legs, the sneaker, the tie and the shadow copy.</summary>
public class SecondaryMotionTests
{
    /// <summary>
    /// Gravity is off, so what moves a body here comes from the joints, the scripts or the test
    /// itself. The sneaker and tie tests depend on this for their expected forces and heights.
    /// </summary>
    private static Runtime World()
    {
        var rt = new Runtime(1);
        ClimberRig.Isolate(rt);
        rt.Physics.Gravity = Vector2.Zero;
        return rt;
    }

    private static Rigidbody2D Body(Runtime rt, string name, Vector2 at, RigidbodyType2D type = RigidbodyType2D.Dynamic, float scaleY = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        go.Transform.LocalScale = new Vector3(1f, scaleY, 1f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        // With a mass of 1 a force and the acceleration it causes are the same number.
        rb.Mass = 1f;
        rt.Add(go);
        return rb;
    }

    [Fact]
    public void Level_hands_drive_both_shoulders_back_and_a_hand_a_reach_higher_tilts_them_twelve_and_a_half_degrees()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var shoulders = rig.Body.GameObject.AddComponent<ShouldersScript>();
        shoulders.mannequin = rig.Body.GameObject;
        shoulders.armRight = rig.Right;
        shoulders.armLeft = rig.Left;
        var y = rig.Left.hand!.Position.Y;
        // Level hands make the target angle 0, which leaves a motor speed of ten times the way
        // back: a joint at 3 degrees gets −30.
        rig.Right.hand!.Position = new Vector2(rig.Right.hand.Position.X, y);
        rig.Frame();
        Assert.NotSame(shoulders.hj_R, shoulders.hj_L);
        Assert.Equal(10f * Mathx.WrapAngle(-shoulders.hj_R!.JointAngle), shoulders.hj_R.MotorSpeed, 3);
        Assert.Equal(10f * Mathx.WrapAngle(-shoulders.hj_L!.JointAngle), shoulders.hj_L.MotorSpeed, 3);
        // The right hand is 1.9 − 1 = 0.9 higher, exactly one reach of 0.9, which gives the full
        // tilt of −12.5 degrees.
        Assert.Equal(-12.5f, ShouldersScript.TargetAngle(1.9f, 1f, 0.9f), 3);
        rig.Right.hand.Position = new Vector2(rig.Right.hand.Position.X, y + rig.Right.armDistance);
        rig.Frame();
        Assert.Equal(10f * Mathx.WrapAngle(-12.5f - shoulders.hj_L.JointAngle), shoulders.hj_L.MotorSpeed, 2);
    }

    [Fact]
    public void The_figure_shoulders_ride_on_their_own_yoke_and_rise_on_the_side_of_the_higher_hand()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var shoulders = rig.Root.GetComponentInChildren<ShouldersScript>()!;
        var anim = rig.Body.GetComponent<Handhold.Engine.Animation.Animator>()!;
        var y = rig.Left.hand!.Position.Y;
        rig.Right.hand!.Position = new Vector2(rig.Right.hand.Position.X, y + rig.Right.armDistance);
        // At 0.02 s a frame this is 1.2 s, in which the motors turn the joints to their target.
        rig.Frames(60);
        // Precision 0 compares values rounded to whole numbers, and −12.5 rounds to the even −12.
        // An angle from −12.5 to −11.5 passes, while −12.6 would not.
        Assert.Equal(-12.5f, shoulders.hj_R!.JointAngle, 0);
        Assert.Equal(-12.5f, shoulders.hj_L!.JointAngle, 0);
        var right = anim.GetBoneTransform(Handhold.Engine.Animation.HumanBodyBones.RightUpperArm)!.Position;
        var left = anim.GetBoneTransform(Handhold.Engine.Animation.HumanBodyBones.LeftUpperArm)!.Position;
        Assert.True(right.Y - left.Y > 0.05f, $"right shoulder {right.Y:F3}, left {left.Y:F3}");
        // The yoke rides with the torso: it is where the shoulders are.
        Assert.True(Vector2.Distance(shoulders.Transform.Position.XY(), rig.Torso.Position + new Vector2(0f, 0.9f)) < 0.01f);
    }

    [Fact]
    public void A_leg_pulls_toward_its_rest_place_with_the_square_of_the_gap_and_its_hinge_chases_the_body()
    {
        // A gap of 0.1 pulls with 9, and a velocity of 1 along the pull takes 5 off, leaving 4.
        // This damping is what lets the leg below come to rest instead of swinging on.
        Assert.Equal(new Vector2(9f, 0f), LegScript.SpringForce(new Vector2(0.1f, 0f), Vector2.Zero));
        Assert.Equal(new Vector2(4f, 0f), LegScript.SpringForce(new Vector2(0.1f, 0f), new Vector2(1f, 0f)));
        Assert.Equal(100f, LegScriptMotor.Speed(10f));
        Assert.Equal(-100f, LegScriptMotor.Speed(-10f));

        var rt = World();
        var hips = Body(rt, "hips", new Vector2(0f, 1f), RigidbodyType2D.Kinematic);
        var leg = Body(rt, "leg", new Vector2(0f, 0.5f));
        var spring = leg.GameObject.AddComponent<LegScript>();
        spring.parent = hips.GameObject;
        // The first frame records the rest offset from where the two bodies stand: (0, 0.5) − (0,
        // 1) = (0, −0.5). The leg may be displaced only after it, or the displaced place would
        // become the rest place.
        rt.Frame(0.02f);
        Assert.Equal(new Vector2(0f, -0.5f), spring.offset);
        leg.Position = new Vector2(0.4f, 0.5f);
        // The pull fades with the square of the gap, so the last stretch is slow; hence 200
        // frames, or 4 s, and a tolerance of 0.05.
        for (var i = 0; i < 200; i++) rt.Frame(0.02f);
        Assert.True(Vector2.Distance(leg.Position, new Vector2(0f, 0.5f)) < 0.05f, $"leg at {leg.Position}");

        // The hinge joins only now, because during the spring check it would have tied the leg to
        // the hips.
        var hinge = leg.GameObject.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = hips;
        hinge.UseMotor = true;
        var motor = leg.GameObject.AddComponent<LegScriptMotor>();
        motor.body = hips;
        hips.Rotation = 10f;
        for (var i = 0; i < 100; i++) rt.Frame(0.02f);
        // The hinge has turned until its angle matches the body's rotation.
        Assert.Equal(10f, hinge.JointAngle, 0);
        Assert.Equal(LegScriptMotor.Speed(Mathx.WrapAngle(10f - hinge.JointAngle)), hinge.MotorSpeed, 1);
    }

    [Theory]
    [InlineData(650f, true, false)]   // held, but not pulled hard enough
    [InlineData(701f, true, true)]    // held and pulled past 700: the holder comes loose
    [InlineData(2000f, false, false)] // nobody holds it: however hard it is pulled, nothing happens
    public void A_sneaker_tears_its_holder_loose_only_when_held_and_pulled_past_700(float pull, bool held, bool loose)
    {
        var rt = World();
        // A kinematic holder stays put under any pull, and its change to a dynamic body is the
        // sign of tearing loose that the test reads.
        var holder = Body(rt, "holder", new Vector2(0f, 2f), RigidbodyType2D.Kinematic);
        var shoe = Body(rt, "sneaker", new Vector2(0f, 1.5f));
        shoe.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 0.15f);
        var hinge = shoe.GameObject.AddComponent<HingeJoint2D>();
        // Half a unit above the sneaker's centre at y = 1.5 is y = 2, the holder's own position,
        // so the hinge starts without stretch.
        hinge.Anchor = new Vector2(0f, 0.5f);
        hinge.ConnectedBody = holder;
        var surface = shoe.GameObject.AddComponent<ClimbingSurface>();
        shoe.GameObject.AddComponent<SneakerScript>();
        var pulling = shoe.GameObject.AddComponent<Pull>();
        pulling.force = new Vector2(0f, -pull);
        surface.isGrabbed = held ? 1 : 0;
        for (var i = 0; i < 30; i++) rt.Frame(0.02f);
        Assert.Equal(loose ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic, holder.BodyType);
        // While the sneaker hangs still the hinge carries the whole pull, so 650 must show up as a
        // reaction between 645 and 655. This shows that the load did arrive and was merely too
        // small.
        if (!loose && held) Assert.InRange(hinge.ReactionForce.Length(), pull - 5f, pull + 5f);
    }

    private sealed class Pull : Component, IFixedUpdate
    {
        public Vector2 force;
        /// <summary>
        /// Adding the force anew in every fixed step keeps a steady load on the hinge.
        /// </summary>
        public void FixedUpdate() => GetComponent<Rigidbody2D>()!.AddForce(force);
    }

    [Fact]
    public void A_tie_of_five_links_of_scale_point_two_hangs_them_a_link_apart_and_turns_its_bones_with_them()
    {
        var rt = World();
        var anchor = Body(rt, "anchor", new Vector2(3f, 5f), RigidbodyType2D.Kinematic);
        // The prototype is not added to the runtime; it serves the template as the pattern for the
        // links.
        var proto = new GameObject("link");
        proto.Transform.LocalScale = new Vector3(0.1f, 0.2f, 0.1f);
        proto.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        proto.AddComponent<Rigidbody2D>().Mass = 0.1f;
        // The anchor is in the link's own units, so 0.5 is its upper end: 0.5 × 0.2 = 0.1 above
        // the centre.
        proto.AddComponent<HingeJoint2D>().Anchor = new Vector2(0f, 0.5f);
        var tieGo = new GameObject("tie");
        var tie = tieGo.AddComponent<TieScript>();
        tie.anchor = anchor.GameObject;
        tie.chainLink = new Template("link", proto);
        tie.chainCount = 5;
        for (var i = 0; i < 3; i++) tie.bones.Add(new GameObject($"bone{i}").Transform);
        rt.Add(tieGo);
        rt.Frame(0.02f);
        Assert.Equal(5, tie.chainLinks.Count);
        // The anchor's y of 5 and the prototype's own 0.05 make 5.05, and each link sits one y
        // scale of 0.2 lower: 4.85, 4.65 and so on to 4.05. The first link hangs on the anchor,
        // and each later one on the link before it.
        for (var i = 0; i < 5; i++)
        {
            var link = tie.chainLinks[i];
            Assert.Same(anchor.Transform, link.Transform.Parent);
            Assert.Equal(5.05f - 0.2f * (i + 1), link.Transform.Position.Y, 3);
            var hinge = link.GetComponent<HingeJoint2D>()!;
            Assert.Same(i == 0 ? anchor : tie.chainLinks[i - 1].GetComponent<Rigidbody2D>(), hinge.ConnectedBody);
        }
        // Swing the chain, then each bone wears its link's turn plus a half turn about its own z.
        tie.chainLinks[4].GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3f, 0f);
        for (var i = 0; i < 10; i++) rt.Frame(0.02f);
        for (var i = 0; i < 3; i++)
        {
            var expected = tie.chainLinks[i].Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            // The absolute value is taken because a quaternion and its negative stand for the same
            // turn.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, tie.bones[i].Rotation)) > 0.9999f);
        }
    }

    [Fact]
    public void The_shadow_copy_parks_its_right_hand_at_the_origin_and_copies_an_armature_by_bone_name()
    {
        var rt = World();
        var hand = rt.CreateObject("hand_r");
        hand.Transform.Position = new Vector3(1f, 2f, 3f);
        var shadow = rt.CreateObject("shadow").AddComponent<CharacterShadowScript>();
        shadow.handBone_R = hand.Transform;
        rt.Frame(0.02f);
        Assert.Equal(Vector3.Zero, hand.Transform.Position);

        // The copy and the source bone share the name "spine", which is what pairs them; "lonely"
        // has no partner in the armature and must stay where it was made.
        var copyBone = rt.CreateObject("spine");
        var other = rt.CreateObject("lonely");
        var sourceBone = rt.CreateObject("spine");
        sourceBone.Transform.Position = new Vector3(4f, 5f, 6f);
        sourceBone.Transform.Rotation = Mathx.RotationZ(30f);
        // The meshes are set after the frame above, and UpdateBones is called by hand, so the
        // copying is checked apart from the parking of the hand.
        shadow.mesh = shadow.GameObject.AddComponent<SkinnedMeshRenderer>();
        shadow.mesh.Bones = [copyBone.Transform, other.Transform];
        shadow.newArmature = rt.CreateObject("armature").AddComponent<SkinnedMeshRenderer>();
        shadow.newArmature.Bones = [sourceBone.Transform];
        shadow.UpdateBones();
        Assert.Equal(new Vector3(4f, 5f, 6f), copyBone.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.RotationZ(30f), copyBone.Transform.Rotation)) > 0.9999f);
        Assert.Equal(Vector3.Zero, other.Transform.Position);
    }
}
