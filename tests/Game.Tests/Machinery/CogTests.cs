using Handhold.Engine.Physics;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Machinery;

public class CogTests
{
    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void The_cog_turns_at_its_rate_clockwise_or_not(bool clockwise, float sign)
    {
        using var w = new MachineWorld("Cog", beforeStart: m => m.Get<RotatingCogScript>("CogWheel").clockwise = clockwise);
        var cog = w.Get<RotatingCogScript>("CogWheel");
        var rb = w.Get<Rigidbody2D>("CogWheel");
        var start = rb.Rotation;
        w.Frame(50);
        Assert.Equal(sign * cog.speed * 50 * MachineWorld.Dt, Mathx.WrapAngle(rb.Rotation - start), 0.05f);
    }

    [Fact]
    public void The_conveyor_boxes_start_either_side_of_the_loop_centre_and_take_turns_round_it()
    {
        using var w = new MachineWorld("Conveyor", new Vector2(4f, 1f));
        var conveyor = w.Get<SideCogScript>("Conveyor");
        var box1 = conveyor.box1!;
        var box2 = conveyor.box2!;
        var W = conveyor.W;
        Assert.Equal(1.2f, W, 1e-4f);
        Assert.Equal(new Vector2(4f, 1f), conveyor.boxInitT);
        var xs1 = new List<float>();
        var xs2 = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            w.Frame();
            xs1.Add(box1.Position.X - conveyor.boxInitT.X);
            xs2.Add(box2.Position.X - conveyor.boxInitT.X);
            Assert.Equal(1f, box1.Position.Y, 1e-4f);
        }
        // Each box runs the whole loop, never further than the slack past either end.
        foreach (var xs in new[] { xs1, xs2 })
        {
            Assert.InRange(xs.Min(), -W - 0.02f, -W + 0.05f);
            Assert.InRange(xs.Max(), W - 0.05f, W + SideCogScript.WrapSlack + 0.02f);
        }
        // They stay W apart round the loop (2W long, give or take the slack at the wrap).
        for (var i = 0; i < xs1.Count; i++)
        {
            var gap = ((xs2[i] - xs1[i]) % (2 * W) + 2 * W) % (2 * W);
            Assert.True(MathF.Abs(gap - W) < 0.05f, $"gap {gap:F3} at step {i}");
        }
    }

    [Theory]
    // the box's place from the loop centre, the move, and where it is after the step
    [InlineData(0.5f, 0.012f, 0.512f)]                 // inside the loop: moved along
    [InlineData(1.2f + 0.011f, 0.012f, -1.2f)]         // past the far end by more than the slack: put at the other end, not moved
    [InlineData(1.2f + 0.009f, 0.012f, 1.221f)]        // within the slack: still moved
    [InlineData(-1.2f - 0.011f, -0.012f, 1.2f)]        // running left past the near end
    public void A_box_that_runs_off_one_end_of_the_loop_is_put_at_the_other(float from, float move, float to)
    {
        using var w = new MachineWorld("Conveyor");
        var conveyor = w.Get<SideCogScript>("Conveyor");
        conveyor.Enabled = false;   // only this move, no step of its own
        var box = conveyor.box1!;
        box.Position = conveyor.boxInitT + new Vector2(from, 0f);
        conveyor.MoveBox(box, move);
        w.Frame();
        Assert.Equal(conveyor.boxInitT.X + to, box.Position.X, 1e-3f);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void The_conveyor_runs_left_when_told_and_its_cog_turns_the_other_way(bool left, float sign)
    {
        using var w = new MachineWorld("Conveyor", beforeStart: m => m.Get<SideCogScript>("Conveyor").left = left);
        var conveyor = w.Get<SideCogScript>("Conveyor");
        Assert.Equal(sign, conveyor.dir);
        var cog = w.Part("ConveyorCog").Transform;
        var before = cog.LocalRotation;
        var x0 = conveyor.box1!.Position.X;
        w.Frame(10);
        Assert.Equal(sign * conveyor.speed * 10 * MachineWorld.Dt, conveyor.box1.Position.X - x0, 1e-3f);
        // Turned about its own y axis by −dir × rate × time.
        var turn = Quaternion.Inverse(before) * cog.LocalRotation;
        var degrees = 2f * MathF.Atan2(turn.Y, turn.W) * Mathx.Rad2Deg;
        Assert.Equal(-sign * conveyor.cogSpeed * 10 * MachineWorld.Dt, degrees, 0.05f);
    }

    [Fact]
    public void Spinners_turn_about_the_world_axes_or_about_their_own_up()
    {
        using var w = new MachineWorld("Spinners");
        var fan = w.Part("Fan").Transform;
        var vane = w.Part("Vane").Transform;
        var fan0 = fan.Rotation;
        vane.Rotation = Mathx.FromEuler(new Vector3(30f, 0f, 0f));   // tilted: its own up is not the world's
        var up = vane.Up;
        w.Frame(25);
        var fanTurn = Quaternion.Inverse(fan0) * fan.Rotation;
        Assert.Equal(120f * 25 * MachineWorld.Dt, 2f * MathF.Atan2(fanTurn.Z, fanTurn.W) * Mathx.Rad2Deg, 0.05f);
        // Turning about its own up leaves that up where it was.
        Assert.True(Vector3.Distance(up, vane.Up) < 1e-4f);
    }

    [Theory]
    // angular speed as a share of the scaler, the volume, the pitch (held to 0.9 .. 1.1)
    [InlineData(0f, 0f, 0.9f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(1f, 1f, 1.1f)]     // at the scaler: full volume, pitch at the top (2 > 1.1)
    [InlineData(-1f, 1f, 1.1f)]
    [InlineData(3f, 1f, 1.1f)]
    public void The_wheel_sound_follows_the_turning_speed(float share, float volume, float pitch)
    {
        using var w = new MachineWorld("FreeWheel");
        var sound = w.Get<WheelSoundScript>("Wheel");
        sound.rb!.AngularVelocity = share * sound.speedScaler;
        sound.Update();
        Assert.Equal(volume, sound.audio!.Volume, 1e-3f);
        Assert.Equal(pitch, sound.audio.Pitch, 1e-3f);
    }

    [Fact]
    public void A_still_wire_hum_dies_away_toward_silence_and_the_lowest_pitch()
    {
        using var w = new MachineWorld("Wire");
        var hum = w.Get<WireAudioScript>("Hum");
        hum.smoothedSpeed = 1f;
        var volumes = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            hum.middleWire!.Velocity = Vector2.Zero;
            hum.FixedUpdate();
            volumes.Add(hum.audio!.Volume);
        }
        // It falls every step, by a fiftieth of what is left.
        for (var i = 1; i < volumes.Count; i++) Assert.True(volumes[i] <= volumes[i - 1]);
        Assert.Equal(1f * MathF.Pow(1f - MachineWorld.Dt, 400), hum.smoothedSpeed, 1e-4f);
        Assert.Equal(Mathx.Clamp01(1.3f * hum.smoothedSpeed), hum.audio!.Volume, 1e-5f);
        Assert.Equal(0.9f, hum.audio.Pitch, 1e-4f);

        // A shaken wire hums: loud, and up to the top of its pitch.
        hum.smoothedSpeed = 0f;
        for (var i = 0; i < 200; i++)
        {
            hum.middleWire!.Velocity = new Vector2(0f, 2f);
            hum.FixedUpdate();
        }
        Assert.Equal(1f, hum.audio.Volume, 1e-3f);
        Assert.Equal(1f, hum.audio.Pitch, 1e-3f);
    }
}
