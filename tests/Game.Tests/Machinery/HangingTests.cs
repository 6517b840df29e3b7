using Handhold.Engine.Physics;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Machinery;

public class HangingTests
{
    private const float Link = 0.45f;   // the link template's y scale

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_chain_is_built_link_by_link_below_its_anchor_each_hinged_to_the_one_above(int count)
    {
        using var w = new MachineWorld("Chain", new Vector2(2f, 5f), beforeStart: m => m.Get<ChainScript>("Chain").chainCount = count);
        var chain = w.Get<ChainScript>("Chain");
        var anchor = w.Part("Anchor");
        Assert.Equal(count, chain.chainLinks.Count);
        var template = ClimberRigLibrary.LinkPlace;
        for (var i = 0; i < count; i++)
        {
            var link = chain.chainLinks[i];
            Assert.Same(anchor.Transform, link.Transform.Parent);
            // Placed at one, two, three... link lengths below the template's place under the anchor.
            var expected = anchor.Transform.Position + template - new Vector3(0f, Link * (i + 1), 0f);
            // (one step has run since, so they have begun to hang)
            Assert.Equal(expected.X, link.Transform.Position.X, 0.01f);
            Assert.Equal(expected.Y, link.Transform.Position.Y, 0.01f);
            var above = i == 0 ? anchor.GetComponent<Rigidbody2D>() : chain.chainLinks[i - 1].GetComponent<Rigidbody2D>();
            Assert.Same(above, link.GetComponent<HingeJoint2D>()!.ConnectedBody);
        }
        // Hung and stepped, the links hold together.
        w.Frame(100);
        for (var i = 1; i < count; i++)
        {
            var a = chain.chainLinks[i - 1].GetComponent<Rigidbody2D>()!;
            var b = chain.chainLinks[i].GetComponent<Rigidbody2D>()!;
            Assert.InRange(Vector2.Distance(a.Position, b.Position), Link * 0.95f, Link * 1.05f);
        }
    }

    [Theory]
    // links, and what the ring ends up hinged to
    [InlineData(1, "ChainLink")]
    [InlineData(4, "ChainLink")]
    [InlineData(0, "Anchor")]    // no links: it hangs from the anchor itself
    public void The_ring_hangs_from_the_last_link_of_links_of_mass_one(int count, string hungFrom)
    {
        using var w = new MachineWorld("HangingRing", beforeStart: m => m.Get<HangRingScript>("HangingRing").chainCount = count);
        var hang = w.Get<HangRingScript>("HangingRing");
        Assert.Equal(count, hang.chainLinks.Count);
        Assert.All(hang.chainLinks, l => Assert.Equal(1f, l.GetComponent<Rigidbody2D>()!.Mass));
        if (count > 0) Assert.Same(w.Get<Rigidbody2D>("Anchor"), hang.chainLinks[0].GetComponent<HingeJoint2D>()!.ConnectedBody);
        var ringHinge = w.Get<HingeJoint2D>("Ring");
        Assert.Equal(hungFrom, ringHinge.ConnectedBody!.Name);
        if (count > 0) Assert.Same(hang.chainLinks[^1].GetComponent<Rigidbody2D>(), ringHinge.ConnectedBody);
    }

    [Fact]
    public void The_cloth_bones_follow_the_rail_and_the_swinging_cloth()
    {
        using var w = new MachineWorld("HangingCloth", new Vector2(1f, 3f));
        var cloth = w.Get<HangingClothesScript>("HangingCloth");
        Assert.True(cloth.init);
        var body = w.Get<Rigidbody2D>("Clothing");
        body.AddForce(new Vector2(40f, 0f), ForceMode2D.Impulse);
        w.Frame(10);
        var bottom = w.Part("BottomBone").Transform;
        Assert.True(MathF.Abs(body.Rotation) > 5f, "the cloth should have swung");
        // Placed last in the frame, from the poses drawn.
        Assert.Equal(body.InterpolatedPosition + cloth.bottomBoneOffset, bottom.Position.XY());
        Assert.Equal(cloth.boneDepth, bottom.Position.Z);
        Assert.Equal(body.InterpolatedRotation, Mathx.WrapAngle(bottom.EulerAngles.Z), 0.01f);
        Assert.Equal(w.Get<Rigidbody2D>("Rail").Position + cloth.topBoneOffset, w.Part("TopBone").Transform.Position.XY());
        // Within the step, from the simulated pose.
        cloth.FixedUpdate();
        Assert.Equal(body.Position + cloth.bottomBoneOffset, bottom.Position.XY());
        Assert.Equal(body.Rotation, Mathx.WrapAngle(bottom.EulerAngles.Z), 0.01f);
    }

    [Theory]
    // the middle body's vertical speeds on successive steps, and how often the creak starts
    [InlineData(new[] { 0.5f, 0.5f, -0.5f, -0.5f }, 1)]   // rising, then falling: once, at the first falling step
    [InlineData(new[] { -0.5f, -0.5f }, 0)]               // falling from the start: it was never seen rising
    [InlineData(new[] { 0.5f, -0.5f, 0.5f, -0.5f }, 2)]
    [InlineData(new[] { 0.2f, 0.2f, 0.2f }, 0)]
    public void The_lantern_rope_creaks_each_time_its_middle_turns_from_rising_to_falling(float[] speeds, int creaks)
    {
        using var w = new MachineWorld("LanternRope");
        var lanterns = w.Get<LanternRopeScript>("Voice");
        var middle = lanterns.middleRB!;
        var counted = 0;
        foreach (var v in speeds)
        {
            MachineWorld.Mark(lanterns.audioSource!);
            middle.Velocity = new Vector2(0f, v);
            middle.AngularVelocity = 0f;
            lanterns.FixedUpdate();
            if (MachineWorld.Restarted(lanterns.audioSource!)) counted++;
            var k = MathF.Min(MathF.Abs(2f * v), 1f);
            Assert.Equal(k, lanterns.audioSource!.Volume, 1e-5f);
            Assert.Equal(k, lanterns.lanternsSource!.Volume, 1e-5f);
        }
        Assert.Equal(creaks, counted);
    }

    [Theory]
    // joint angle, turning speed, the pumping torque: only inside a third of a degree, and only with the turn
    [InlineData(0.32f, 10f, 50f)]
    [InlineData(0.33f, 10f, 0f)]     // exactly at the band's edge: none
    [InlineData(-0.33f, -10f, 0f)]
    [InlineData(0f, 10f, 50f)]
    [InlineData(0f, -10f, 0f)]       // at level turning negative: the negative push needs a negative angle
    [InlineData(-0.2f, -10f, -50f)]
    [InlineData(-0.2f, 10f, 0f)]
    public void The_metal_beam_is_pumped_only_as_it_passes_level(float angle, float speed, float torque) =>
        Assert.Equal(torque, MetalBeamScript.Pump(angle, speed));

    [Fact]
    public void The_metal_beam_keeps_rocking_by_itself_and_its_groan_follows()
    {
        using var w = new MachineWorld("MetalBeam");
        var beam = w.Get<MetalBeamScript>("RockingBeam");
        var angles = new List<float>();
        for (var i = 0; i < 1500; i++)
        {
            w.Frame();
            if (i >= 1000) angles.Add(beam.joint!.JointAngle);
        }
        // Still rocking after 20 s: it swings across level both ways.
        Assert.True(angles.Min() < -5f && angles.Max() > 5f, $"rocks between {angles.Min():F1} and {angles.Max():F1}");
        Assert.InRange(beam.smoothVel, 0.05f, 1f);
        Assert.Equal(beam.smoothVel, beam.audioSource!.Volume, 1e-5f);
        Assert.Equal(Mathx.Clamp01(beam.smoothVel / 5f + 0.9f), beam.audioSource.Pitch, 1e-5f);
    }

    [Theory]
    [InlineData(0.01f)]   // two frames a step
    [InlineData(0.04f)]   // two steps a frame
    public void The_rope_grid_sways_the_same_at_any_frame_rate(float frameTime)
    {
        // Pushed once a step, the ropes move the same whether frames come faster or slower than steps.
        var reference = Sway(0.02f);
        var run = Sway(frameTime);
        for (var i = 0; i < reference.Length; i++) Assert.Equal(reference[i], run[i], 0.02f);
    }

    private static float[] Sway(float frameTime)
    {
        using var w = new MachineWorld("RopeGrid");
        var grid = w.Get<RopeGridScript>("RopeGrid");
        Assert.Equal(grid.rbs.Count, grid.randoms.Count);
        Assert.All(grid.randoms, r => Assert.InRange(r, -10f, 10f));
        var empty = new InputFrame();
        while (w.Runtime.Time.StepCount < 151)
        {
            w.Runtime.Input.BeginFrame(empty);
            w.Runtime.Frame(frameTime);
        }
        Assert.Equal(151, w.Runtime.Time.StepCount);
        return grid.rbs.Select(b => b.Position.X).ToArray();
    }
}

/// <summary>Where the link template sits under an anchor before it is moved down.</summary>
internal static class ClimberRigLibrary
{
    public static Vector3 LinkPlace
    {
        get
        {
            lock (typeof(ClimberRigLibrary))
                return Handhold.Game.Tests.Climber.ClimberRig.Library.GetTemplate("ChainLink").Prototype.Transform.LocalPosition;
        }
    }
}
