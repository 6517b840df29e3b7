using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Machinery;

public class ScaleTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.125f)]   // within a degree of rest: a³
    [InlineData(3f, 9f)]         // beyond: a² with the sign of a
    [InlineData(-3f, -9f)]
    public void The_beam_torque_grows_with_its_angle(float angle, float torque) =>
        Assert.Equal(torque, TheScaleScript.BeamTorque(angle), 1e-5f);

    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    public void A_tipped_beam_rights_itself(float tilt)
    {
        using var w = new MachineWorld("Scale");
        var beam = w.Get<HingeJoint2D>("ScaleBeam");
        MachineWorld.Pose(beam, tilt);
        w.Frame(400);
        Assert.InRange(beam.JointAngle, -3f, 3f);
        // A torque with the tilt's sign would have thrown it onto a limit instead.
    }

    [Theory]
    // the beam's turning speed on successive steps, and how many times the creak starts from the top
    [InlineData(new[] { 0f, 0f }, 0)]              // at rest: nothing starts
    [InlineData(new[] { 5f, 5f, 5f }, 0)]          // the first direction is taken to be positive
    [InlineData(new[] { -5f, -5f, -5f }, 1)]       // turning one way: once, at the first step
    [InlineData(new[] { -5f, 5f, -5f, 5f }, 4)]    // every reversal starts it again
    public void The_creak_starts_over_at_every_reversal(float[] speeds, int starts)
    {
        using var w = new MachineWorld("Scale");
        var scale = w.Get<TheScaleScript>("ScaleBeam");
        var rb = w.Get<Rigidbody2D>("ScaleBeam");
        var creak = scale.audioSource!;
        var counted = 0;
        foreach (var s in speeds)
        {
            MachineWorld.Mark(creak);
            rb.AngularVelocity = s;
            scale.FixedUpdate();
            if (MachineWorld.Restarted(creak)) counted++;
        }
        Assert.Equal(starts, counted);
    }

    [Theory]
    // turning speed, creak volume (full at 40 degrees a second), pitch (1 when still or turning negative)
    [InlineData(0f, 0f, 1f)]
    [InlineData(20f, 0.5f, 0.84f)]
    [InlineData(-20f, 0.5f, 1f)]
    [InlineData(0.1f, 0.0025f, 0.9f)]
    [InlineData(-80f, 1f, 1f)]
    public void The_creak_follows_the_turning_speed(float speed, float volume, float pitch)
    {
        using var w = new MachineWorld("Scale");
        var scale = w.Get<TheScaleScript>("ScaleBeam");
        w.Get<Rigidbody2D>("ScaleBeam").AngularVelocity = speed;
        scale.FixedUpdate();
        Assert.Equal(volume, scale.audioSource!.Volume, 1e-4f);
        Assert.Equal(pitch, scale.audioSource.Pitch, 1e-4f);
    }

    [Fact]
    public void The_two_bags_never_sway_in_step()
    {
        Assert.Equal(0f, TheScaleScript.SwayOf(0f, false));
        Assert.Equal(6.70f, TheScaleScript.SwayOf(0f, true), 0.01f);
        // Over a whole period the pushes differ most of the time, not only at the start.
        var apart = Enumerable.Range(0, 100).Count(i => MathF.Abs(TheScaleScript.SwayOf(i * 0.021f, false) - TheScaleScript.SwayOf(i * 0.021f, true)) > 1f);
        Assert.True(apart > 80, $"apart on {apart} of 100 steps");
    }

    [Fact]
    public void Each_rope_runs_between_its_bag_and_the_beam_end_as_the_beam_tips()
    {
        using var w = new MachineWorld("Scale", new Vector2(5f, 2f));
        w.Frame(60);
        foreach (var (bag, rope) in new[] { ("Bag1", "Rope1"), ("Bag2", "Rope2") })
        {
            var joint = w.Get<DistanceJoint2D>(bag);
            // Last placed in the frame, from the poses drawn.
            var top = RopeSpan.WorldAnchor(joint.ConnectedBody, joint.ConnectedAnchor, true);
            var bottom = RopeSpan.WorldAnchor(joint.AttachedBody, joint.Anchor, true);
            var t = w.Part(rope).Transform;
            var mid = (top + bottom) * 0.5f;
            Assert.Equal(mid.X, t.Position.X, 0.02f);
            Assert.Equal(mid.Y, t.Position.Y, 0.02f);
            // Its length (local y) lies along the span.
            var along = Vector2.Normalize(top - bottom);
            var up = t.Up;
            Assert.True(MathF.Abs(Vector2.Dot(along, new Vector2(up.X, up.Y))) > 0.999f);
            Assert.Equal(w.Get<Solid>(rope).Size.Y, (top - bottom).Length(), 0.05f);
        }
    }
}
