using Handhold.Engine.Physics;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Machinery;

public class PendulumTests
{
    /// <summary>Degrees a wheel has turned about its own x axis since it was made (its template turn is (0, 90, 0)).</summary>
    private static float Turned(GameObject wheel)
    {
        var q = Quaternion.Inverse(Mathx.FromEuler(new Vector3(0f, 90f, 0f))) * wheel.Transform.LocalRotation;
        return Mathx.WrapAngle(2f * MathF.Atan2(q.X, q.W) * Mathx.Rad2Deg);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    public void The_weight_rides_a_sine_about_its_start_and_the_gear_rocks_even_when_it_stays(float amplitude)
    {
        using var w = new MachineWorld("Pendulum", new Vector2(3f, 2f));
        var pendulum = w.Get<PendulumScript>("Weight");
        pendulum.amplitude = amplitude;
        var rb = w.Get<Rigidbody2D>("Weight");
        var gear = w.Part("Gear");
        var turns = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            w.Frame();
            turns.Add(Turned(gear));
            // The move lands at the end of the step, at the time of that step.
            var expected = pendulum.startPos.Y + amplitude * MathF.Sin((w.Runtime.Time.Now - MachineWorld.Dt + pendulum.offset) * pendulum.speed);
            Assert.Equal(pendulum.startPos.X, rb.Position.X, 1e-4f);
            Assert.Equal(expected, rb.Position.Y, 0.02f);
        }
        Assert.Equal(new Vector2(3f, 2f), pendulum.startPos);
        // The gear swings both ways.
        Assert.True(turns.Max() - turns.Min() > 30f, $"gear swung over {turns.Max() - turns.Min():F1} degrees");
    }

    [Fact]
    public void The_rope_wheel_turns_once_by_the_whole_half_length_at_first_then_by_its_changes()
    {
        using var w = new MachineWorld("Pendulum");
        // One step has run: the wheel started from a remembered half length of 0.
        var rope = w.Get<PendulumRopeScript>("Rope");
        var wheel = w.Part("RopeWheel");
        var h1 = rope.previousAngle;
        Assert.True(h1 > 1f);
        Assert.Equal(Mathx.WrapAngle(-rope.speed * h1), Turned(wheel), 0.05f);

        var before = Turned(wheel);
        w.Frame(5);
        var h2 = rope.previousAngle;
        Assert.NotEqual(h1, h2);
        Assert.Equal(Mathx.WrapAngle(before + rope.speed * (h1 - h2)), Turned(wheel), 0.05f);
        // The rope mesh is two units long: its y scale is the half length, and it hangs at the midpoint.
        Assert.Equal(h2, rope.Transform.LocalScale.Y, 1e-4f);
    }

    [Theory]
    // how far the driven platform is moved up, and the motor speed that closes the gap (3 × (3 − t1 − t2))
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(-0.2f, -0.6f)]
    public void The_lift_drives_its_second_side_so_the_two_travels_add_up_to_three(float raise, float motorSpeed)
    {
        using var w = new MachineWorld("PendulumLift");
        var lift = w.Get<PendulumConstructionScript>("Machine");
        var p1 = w.Get<Rigidbody2D>("Platform1");
        var p2 = w.Get<Rigidbody2D>("Platform2");
        // Both back where they were made: the first at the top of its travel, the second at the bottom.
        p1.Position = w.Part("Frame").Transform.Position.XY() + new Vector2(-1.5f, -1f);
        p2.Position = w.Part("Frame").Transform.Position.XY() + new Vector2(1.5f, -4f + raise);
        lift.FixedUpdate();
        Assert.Equal(motorSpeed, lift.motor.motorSpeed, 1e-3f);
        Assert.Equal(lift.motor.motorSpeed, lift.slider2!.MotorSpeed);
        Assert.Equal(3000f, lift.slider2.MaxMotorForce);
    }

    [Theory]
    // the first platform's travel, whether the stop sounds
    [InlineData(0f, false)]      // resting exactly at an end: no sound
    [InlineData(-0.01f, true)]   // just beyond the top
    [InlineData(2.99f, false)]
    [InlineData(3.01f, true)]    // just beyond the bottom
    public void The_stop_sounds_just_beyond_either_end_of_travel_at_the_previous_steps_speed(float travel, bool sounds)
    {
        using var w = new MachineWorld("PendulumLift");
        var lift = w.Get<PendulumConstructionScript>("Machine");
        var p1 = w.Get<Rigidbody2D>("Platform1");
        p1.Position = w.Part("Frame").Transform.Position.XY() + new Vector2(-1.5f, -1f - travel);
        p1.Velocity = Vector2.Zero;
        lift.audioStop!.Stop();
        lift.speed = 0.4f;
        lift.FixedUpdate();
        Assert.Equal(sounds, lift.audioStop.IsPlaying);
        if (!sounds) return;
        Assert.Equal(0.3f, lift.audioStop.Volume, 1e-5f);
        // Once per playthrough: the next step beyond the end lets it run on.
        MachineWorld.Mark(lift.audioStop);
        lift.FixedUpdate();
        Assert.False(MachineWorld.Restarted(lift.audioStop));
    }

    [Theory]
    // the first platform's speeds along its travel (down is positive), and how often the wheel sound starts over
    [InlineData(new[] { 20f }, 1)]                // the first positive motion starts it
    [InlineData(new[] { -20f }, 0)]               // a first negative one does not
    [InlineData(new[] { -20f, 20f, -20f }, 2)]
    [InlineData(new[] { 20f, 20f, 20f }, 1)]
    public void The_wheel_sound_starts_over_at_each_reversal_of_the_first_side(float[] speeds, int starts)
    {
        using var w = new MachineWorld("PendulumLift");
        var lift = w.Get<PendulumConstructionScript>("Machine");
        var p1 = w.Get<Rigidbody2D>("Platform1");
        var counted = 0;
        foreach (var v in speeds)
        {
            MachineWorld.Mark(lift.audioWheel!);
            p1.Velocity = new Vector2(0f, -v);
            lift.FixedUpdate();
            if (MachineWorld.Restarted(lift.audioWheel!)) counted++;
            Assert.Equal(0.8f * MathF.Min(MathF.Abs(v) / 100f, 1f), lift.audioWheel!.Volume, 1e-3f);
            Assert.Equal(PendulumConstructionScript.WheelPitch(lift.slider1!.JointSpeed), lift.audioWheel.Pitch, 1e-5f);
        }
        Assert.Equal(starts, counted);
        Assert.Equal(1.16f, PendulumConstructionScript.WheelPitch(20f));
        Assert.Equal(1f, PendulumConstructionScript.WheelPitch(-20f));
    }
}
