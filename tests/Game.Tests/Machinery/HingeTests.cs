using Handhold.Engine.Audio;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Machinery;

public class HingeTests
{
    [Theory]
    // deflection as a share of the threshold, whether it still holds, the torque share it is given
    [InlineData(0.0, true, 0.0)]     // at rest: no torque at all
    [InlineData(0.5, true, 0.5)]     // half way: half the torque
    [InlineData(1.0, true, 1.0)]     // exactly at the threshold: still holding, with full torque
    [InlineData(1.01, false, 1.0)]   // just past it: lets go, at full torque
    public void The_breaking_beam_holds_up_to_its_threshold_and_lets_go_just_past_it(double share, bool holds, double torqueShare)
    {
        using var w = new MachineWorld("BreakingBeam");
        var beam = w.Get<SuspendedHingeJointScript>("Beam");
        var hinge = beam.hj!;
        MachineWorld.Pose(hinge, -12f * (float)share);
        // The threshold is taken from what the joint reads, so "exactly at it" is exact.
        var deflection = MathF.Abs(hinge.JointAngle);
        if (share == 1.0) beam.dropThreshold = deflection;
        beam.FixedUpdate();

        Assert.Equal(holds, beam.isSuspended);
        Assert.Equal(holds, hinge.UseMotor);
        Assert.Equal(beam.maxTorque * (float)torqueShare, hinge.MaxMotorTorque, 0.01f * beam.maxTorque);
        Assert.Equal(!holds, beam.breakSound!.IsPlaying);
        Assert.Equal(!holds, w.Get<ParticleEffect>("Splinters").IsPlaying);
    }

    [Theory]
    // a steady downward pull at the tip (force units): under what the full torque holds, and over it
    [InlineData(100f, false)]
    [InlineData(400f, true)]
    public void The_breaking_beam_breaks_only_under_a_load_its_full_torque_cannot_hold(float pull, bool breaks)
    {
        using var w = new MachineWorld("BreakingBeam");
        var beam = w.Get<SuspendedHingeJointScript>("Beam");
        var rb = w.Get<Rigidbody2D>("Beam");
        for (var i = 0; i < 150; i++)
        {
            rb.AddForceAtPosition(new Vector2(0f, -pull), rb.Position + new Vector2(1.6f, 0f));
            w.Frame();
        }
        Assert.Equal(breaks, !beam.isSuspended);
        if (breaks)
        {
            // Once gone it stays gone and the beam swings down on its free hinge.
            Assert.False(beam.hj!.UseMotor);
            Assert.True(beam.hj.JointAngle < -45f, $"hangs at {beam.hj.JointAngle:F1}");
        }
        else Assert.InRange(beam.hj!.JointAngle, -12f, 0f);
    }

    [Fact]
    public void A_gate_driven_with_less_torque_near_its_target_has_none_at_it_and_sags_until_the_error_builds_torque()
    {
        using var w = new MachineWorld("SwingingGate");
        var gate = w.Get<HingeJointMotorTargetScript>("Gate");
        MachineWorld.Pose(gate.hj!, 0f);
        gate.FixedUpdate();
        Assert.Equal(0f, gate.hj!.MaxMotorTorque);

        w.Frame(150);
        // Its own weight (3 × 30 at 1.6) against 2500 × 0.05 per degree: it settles a little over a degree low.
        var angle = gate.hj.JointAngle;
        Assert.InRange(angle, -2f, -0.5f);
        var share = gate.maxTorque * MathF.Min(MathF.Abs(0.05f * angle), 1f);
        Assert.InRange(gate.hj.MaxMotorTorque, share * 0.75f, share * 1.25f);
    }

    [Theory]
    // joint speed (degrees per second), whether the swing plays, its pitch
    [InlineData(15f, false, 0f)]     // exactly at the threshold: silent
    [InlineData(-15f, false, 0f)]
    [InlineData(15.5f, true, 0.84f)]  // opening: the lower pitch
    [InlineData(-15.5f, true, 1f)]    // closing: the higher one
    public void The_gate_swings_with_a_sound_only_beyond_fifteen_degrees_a_second(float speed, bool plays, float pitch)
    {
        using var w = new MachineWorld("SwingingGate");
        var gate = w.Get<HingeJointMotorTargetScript>("Gate");
        var sound = gate.audioSource!;
        sound.Pitch = 0.5f;
        MachineWorld.SetSpeed(gate.hj!, speed);
        gate.FixedUpdate();
        Assert.Equal(plays, sound.IsPlaying);
        if (plays) Assert.Equal(pitch, sound.Pitch);

        // A playing swing is neither restarted nor stopped by the next fast step.
        MachineWorld.Mark(sound);
        MachineWorld.SetSpeed(gate.hj!, -speed);
        gate.FixedUpdate();
        Assert.Equal(plays, sound.IsPlaying && sound.PlaybackTime > 0f);
    }

    [Theory]
    // joint speed, creak playing, its volume: the signed speed sets the volume, full at 2 degrees a second
    [InlineData(1.5f, true, 0.75f)]
    [InlineData(-1.5f, true, 0f)]
    [InlineData(3f, true, 1f)]
    [InlineData(0.5f, false, 0.25f)]  // too slow to start it, but the volume still follows
    public void The_spring_board_creaks_while_it_moves(float speed, bool plays, float volume)
    {
        using var w = new MachineWorld("SpringBoard");
        var board = w.Get<SnappingHingeJointScript>("Board");
        MachineWorld.SetSpeed(board.hj!, speed);
        board.FixedUpdate();
        Assert.Equal(plays, board.audioSource!.IsPlaying);
        Assert.Equal(volume, board.audioSource.Volume, 1e-5f);
    }

    [Fact]
    public void The_spring_board_springs_back_to_level_after_being_bent()
    {
        using var w = new MachineWorld("SpringBoard");
        var board = w.Get<SnappingHingeJointScript>("Board");
        MachineWorld.Pose(board.hj!, -30f);
        board.FixedUpdate();
        Assert.Equal(board.maxTorque, board.hj!.MaxMotorTorque);   // beyond the threshold: full torque
        w.Frame(200);
        Assert.InRange(board.hj.JointAngle, -2f, 1f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 5f)]
    [InlineData(float.NaN, 5f)]
    public void A_zero_or_broken_threshold_never_feeds_the_solver_a_torque_that_is_not_a_number(float threshold, float error)
    {
        var share = HingeDrive.Share(error, threshold);
        Assert.True(float.IsFinite(share));
        Assert.InRange(share, 0f, 1f);
    }
}
