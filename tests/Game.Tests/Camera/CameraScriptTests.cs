/*
 * Exercises the follow camera's offset, lock-on speed, height freeze, bottom clamp and falling
 * wind against a climber in a spawn world. Setup switches the camera's own update off, so a test
 * can call UpdateCameraPosition with a chosen frame length and work out the result by hand. Tests
 * that need time to pass switch it on again and run the world. A second class loads the practice
 * scene and checks the same script as the scene wires it.
 */
using Handhold.Game.Cameras;
using Handhold.Game.Climber;
using Handhold.Game.Tests.Spawn;

namespace Handhold.Game.Tests.Cameras;

public class CameraScriptTests
{
    /// <summary>A frozen rig at the point and the camera handed it; the camera's own late update is off so each test drives it.</summary>
    private static (SpawnWorld World, CameraScript Cam, ClimberMain Rig) Setup(Vector2 at)
    {
        var world = new SpawnWorld(withSpawn: false);
        var rig = world.PlaceRig(at);
        world.Camera.player = rig;
        // This one frame runs with the camera still on, so the follow step can look up the
        // climber's body, which the wind needs later.
        world.Run(SpawnWorld.Frame);
        world.Camera.Enabled = false;
        return (world, world.Camera, rig);
    }

    /// <summary>
    /// Overwrites the torso's velocity; negative is downward. Callers use the camera directly
    /// afterwards without stepping the world, so physics cannot change the value in between.
    /// </summary>
    private static void Fall(ClimberMain rig, float vy) => SpawnWorld.Torso(rig).Velocity = new Vector2(0f, vy);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]        // the lean starts below -1
    [InlineData(-1.5f, -1.03f)]
    [InlineData(-12.5f, -1.25f)]
    [InlineData(-24.9f, -1.498f)]
    [InlineData(-25f, 1f)]       // at -25 and faster the ordinary goal returns
    [InlineData(-40f, 1f)]
    [InlineData(3f, 1f)]
    public void The_view_leans_down_while_falling_between_1_and_25(float vy, float offsetY)
    {
        // The leaning goals follow -1 + vy / 50: -12.5 gives -1.25 and -24.9 gives -1.498. The
        // goal jumps at both limits instead of easing, for example from about -1.5 back to 1 at a
        // speed of -25.
        var (world, cam, rig) = Setup(new Vector2(1.7f, 0f));
        // Setup leaves disposal to its caller. A deconstructed variable cannot be declared with
        // using, so this second name does it.
        using var held = world;
        Fall(rig, vy);
        cam.UpdateCameraPosition(2f); // a frame above a second: straight to the goal
        Assert.Equal(0f, cam.smoothedOffset.X, 4);
        Assert.Equal(offsetY, cam.smoothedOffset.Y, 3);
    }

    // (frame length, fall speed) -> the smoothed offset's height after one frame from the default 1 toward the goal
    [Theory]
    [InlineData(0.1f, 0f, 1.2f)]       // goal 3: a tenth of the way in a tenth of a second
    [InlineData(0.25f, 0f, 1.5f)]
    [InlineData(0.5f, 0f, 2f)]
    [InlineData(0.99f, 0f, 2.98f)]
    [InlineData(1.5f, 0f, 3f)]         // a frame of a second or more goes all the way
    [InlineData(0.5f, -12.5f, -0.125f)] // falling: half way toward the lean of -1.25
    [InlineData(0f, 0f, 1f)]
    public void The_offset_moves_toward_its_goal_by_the_frame_length(float delta, float vy, float expected)
    {
        var (world, cam, rig) = Setup(new Vector2(1.7f, 0f));
        using var held = world;
        Assert.Equal(1f, cam.smoothedOffset.Y);
        cam.OverrideOffset(new Vector3(0f, 3f, 0f));
        // A speed in the lean range replaces the override's height of 3 as the goal: from 1 toward
        // -1.25 in half a second gives 1 - 2.25 × 0.5 = -0.125.
        Fall(rig, vy);
        cam.UpdateCameraPosition(delta);
        Assert.Equal(expected, cam.smoothedOffset.Y, 4);
    }

    [Fact]
    public void In_water_the_view_follows_the_shoulders_half_a_unit_lower_and_does_not_lean()
    {
        var (world, cam, rig) = Setup(new Vector2(1.7f, 0f));
        using var held = world;
        rig.bodyScript!.isInWater = true;
        cam.OverrideOffset(new Vector3(0.4f, 2f, 0f));
        // On land this speed would lean the view to -1.2. In water the override stays in force,
        // lowered by half a unit from 2 to 1.5.
        Fall(rig, -10f);
        cam.UpdateCameraPosition(2f);
        Assert.Equal(new Vector3(0.4f, 1.5f, 0f), cam.smoothedOffset);
        var shoulders = (rig.arm_Left!.Transform.Position + rig.arm_Right!.Transform.Position) / 2f;
        Assert.Equal(shoulders + cam.smoothedOffset, cam.TargetPosition());

        rig.bodyScript.isInWater = false;
        // Out of water the anchor is the mean of both hands and the body. TargetPosition picks
        // this up at once, while smoothedOffset keeps its last value because no update has run.
        var hands = new Vector3(rig.arm_Left.hand!.Position + rig.arm_Right.hand!.Position, 0f);
        Assert.Equal((hands + rig.body!.Transform.Position) / 3f + cam.smoothedOffset, cam.TargetPosition());
    }

    [Theory]
    [InlineData(0f, 0.125f)]
    [InlineData(-10f, 0.125f)]
    [InlineData(-20f, 0.25f)]
    [InlineData(-25f, 0.3125f)]
    [InlineData(-30f, 0.375f)]
    [InlineData(-60f, 0.375f)]   // three times at most
    public void Lock_on_quickens_with_the_fall_speed_and_the_distance_counts_up_to_ten(float vy, float speed)
    {
        const float dt = 0.01f;
        foreach (var (dx, distanceTerm) in new[] { (1f, 1f), (5f, 10f) })
        {
            var (world, cam, rig) = Setup(new Vector2(1.7f, 0f));
            using var held = world;
            Fall(rig, vy);
            cam.UpdateCameraPosition(2f);   // settle the offset for this fall speed
            var target = cam.TargetPosition();
            // The height matches the target, so dx alone makes up the distance; the camera's depth
            // of -10 does not count toward it.
            cam.Transform.Position = new Vector3(target.X + dx, target.Y, -10f);
            cam.UpdateCameraPosition(dt);
            // The speed is 0.125 × (fall speed / 10), with that ratio held between 1 and 3, so -25
            // gives 0.3125. The distance term is the squared distance capped at 10: 1 stays 1,
            // while 5 squared is 25 and counts as 10. At rest with dx 5, t is 0.125 × 0.01 × 10 =
            // 0.0125.
            var t = speed * dt * distanceTerm;
            Assert.Equal(target.X + dx - dx * t, cam.Transform.Position.X, 4);
            Assert.Equal(-10f, cam.Transform.Position.Z, 4);
        }
    }

    [Fact]
    public void Super_smooth_rises_gently_whatever_the_distance_and_falls_as_usual()
    {
        var (world, cam, _) = Setup(new Vector2(1.7f, 0f));
        using var held = world;
        cam.ActivateSuperSmooth();
        var target = cam.TargetPosition();
        // The view settles 1.75 units above TargetPosition.
        var desired = target.Y + 1.75f;
        cam.Transform.Position = new Vector3(target.X, target.Y - 20f, -10f);
        cam.UpdateCameraPosition(0.1f);
        // On the way up t is just the frame length: the gap of 21.75 closes by a tenth, 2.175
        // units. The ordinary rule would give t = 0.125 here.
        Assert.Equal(target.Y - 20f + (desired - (target.Y - 20f)) * 0.1f, cam.Transform.Position.Y, 3);

        cam.Transform.Position = new Vector3(target.X, target.Y + 2f, -10f);
        cam.UpdateCameraPosition(0.1f);
        // The distance is taken to TargetPosition, 2 units away, but the move closes the gap to
        // the desired height, 0.25 below. With t = 0.05 the view sinks by 0.0125.
        var t = 4f * 0.125f * 0.1f; // squared distance 4, rest speed, frame 0.1
        Assert.Equal(target.Y + 2f + (desired - (target.Y + 2f)) * t, cam.Transform.Position.Y, 3);
    }

    [Fact]
    public void Freezing_holds_the_first_height_and_an_upward_release_ramps_back_over_a_second()
    {
        var (world, cam, rig) = Setup(new Vector2(1.7f, 0f));
        using var held = world;
        cam.Enabled = true;
        var frozenAt = cam.TargetPosition().Y;
        cam.StopYMovement();
        // Lifting every body raises the target by 3, so a second stop that took the height afresh
        // would give a different freezeYpos.
        foreach (var rb in rig.GameObject.GetComponentsInChildren<Handhold.Engine.Physics.Rigidbody2D>(true))
            rb.Position += new Vector2(0f, 3f);
        world.Run(SpawnWorld.Frame);
        cam.StopYMovement();
        Assert.Equal(frozenAt, cam.freezeYpos);
        cam.Transform.Position = new Vector3(1.7f, frozenAt + 1f, -10f);
        // Each frame closes only a share of the gap, so the view needs a long run to settle. It
        // ends on the frozen height itself, without the usual 1.75 lift.
        world.Run(30f);
        Assert.Equal(frozenAt, cam.Transform.Position.Y, 2);

        // Releasing downward: no ramp, and super-smooth is cleared.
        cam.ActivateSuperSmooth();
        cam.StartYMovement(false);
        Assert.Equal((1f, false, false), (cam.returnSmoothing, cam.superSmooth, cam.freezeY));
        // Releasing when not frozen changes nothing.
        cam.ActivateSuperSmooth();
        cam.StartYMovement(true);
        Assert.Equal((1f, true), (cam.returnSmoothing, cam.superSmooth));
        cam.DeactivateSuperSmooth();

        cam.StopYMovement();
        var before = cam.Transform.Position;
        cam.StartYMovement(true);
        cam.UpdateCameraPosition(SpawnWorld.Frame);
        Assert.Equal(before, cam.Transform.Position);   // the frame of the release does not move at all
        Assert.Equal(0f, cam.returnSmoothing);
        (float At, float Smoothing)[] ramp = [(0.25f, 0.15625f), (0.5f, 0.5f), (0.75f, 0.84375f), (1.0f, 1f), (1.5f, 1f)];
        // The expected values are the smoothstep 3s² - 2s³ of the seconds since release: at 0.25
        // that is 0.1875 - 0.03125 = 0.15625. From one second on it stays at 1.
        var released = cam.unfreezeTime;
        foreach (var (at, smoothing) in ramp)
        {
            while (world.Runtime.Time.Now < released + at - 1e-4f) world.Run(SpawnWorld.Frame);
            Assert.Equal(smoothing, cam.returnSmoothing, 2);
        }
        Assert.Equal(1f, cam.returnSmoothing);
    }

    [Fact]
    public void A_new_game_view_stays_above_the_bottom_until_it_has_risen_past_half_a_unit()
    {
        var (world, cam, _) = Setup(new Vector2(1.7f, SpawnWorld.FloorTop));
        using var held = world;
        cam.Enabled = true;
        cam.Transform.Position = new Vector3(1.7f, 0.3f, -10f);
        cam.clampBottomPosition = true;
        // The minimum is kept over all frames, because a dip that recovered would not show in the
        // final height.
        var lowest = float.MaxValue;
        for (var i = 0; i < 120; i++)
        {
            world.Run(SpawnWorld.Frame);
            lowest = MathF.Min(lowest, cam.Transform.Position.Y);
        }
        Assert.True(lowest >= 0.3f, $"the clamped view sank to {lowest}");
        Assert.True(cam.clampBottomPosition);

        cam.Transform.Position = new Vector3(1.7f, 0.55f, -10f);
        world.Run(SpawnWorld.Frame);
        Assert.False(cam.clampBottomPosition);
        // With the target held at 0 the aim is 1.75, so the view still rises in this frame.
        // Following the climber would already have pulled it down, as the final height below zero
        // shows.
        Assert.True(cam.Transform.Position.Y > 0.55f, "the frame that clears the clamp still aims at height 0");
        world.Run(10f);
        Assert.Equal(cam.TargetPosition().Y + 1.75f, cam.Transform.Position.Y, 1);
        Assert.True(cam.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Wind_starts_above_5_follows_the_fall_speed_and_stops_below_5()
    {
        var (world, cam, rig) = Setup(new Vector2(1.7f, 0f));
        using var held = world;
        var wind = cam.windFallingSound!;
        Assert.NotNull(wind);

        (float Fall, bool Playing, float Volume)[] steps =
        [
            (5f, false, 0f),      // a silent wind does not start
            (5.5f, true, 0.025f),
            (15f, true, 0.5f),
            (25f, true, 1f),
            (40f, true, 1f),
            (5f, true, 0f),       // a running one keeps playing, silent
            (4.99f, false, 0f),
            (0f, false, 0f),
        ];
        // The steps share one source and depend on their order: at exactly 5 a silent wind stays
        // off, but a running one goes on at volume 0. The volume is (fall - 5) / 20, held between
        // 0 and 1, so 15 gives 0.5.
        foreach (var (fall, playing, volume) in steps)
        {
            Fall(rig, -fall);
            cam.PlayWindSound();
            Assert.Equal(playing, cam.isPlayingWindSound);
            Assert.Equal(playing, wind.IsPlaying);
            if (playing) Assert.Equal(volume, wind.Volume, 3);
        }
    }

    [Fact]
    public void Without_a_player_the_camera_stays_put_and_says_why()
    {
        using var world = new SpawnWorld(withSpawn: false);
        using var cap = Log.Capture();
        world.Run(0.5f);
        Assert.Equal(new Vector3(0f, 0f, -10f), world.Camera.Transform.Position);
        Assert.Equal(Vector3.Zero, world.Camera.TargetPosition());
        Assert.Contains("Camera does not have reference to player.", cap.Warnings);

        // The wind waits for the body the follow step looks up.
        world.Camera.PlayWindSound();
        Assert.False(world.Camera.isPlayingWindSound);

        // Placing the camera needs no player and skips the smoothing; only X and Y are taken, and
        // the depth stays at -10.
        world.Camera.SetCameraPosition(new Vector2(1.7f, -33f));
        Assert.Equal(new Vector3(1.7f, -33f, -10f), world.Camera.Transform.Position);
    }
}

public class PracticeCameraTests
{
    [Fact]
    public void The_practice_scene_camera_follows_its_climber_with_the_wind_on_its_own_object()
    {
        // Declared before the runtime and therefore disposed after it, so the folder outlives the
        // runtime that uses its context.
        using var folder = new Save.SaveFolder();
        var content = Handhold.Game.Common.GameContent.Create();
        using var runtime = new Runtime(folder.Context, 1, content);
        runtime.LoadSceneNow(content.SceneIndex("practice"));
        var cam = runtime.FindFirst<CameraScript>()!;
        Assert.Same(runtime.FindFirst<ClimberMain>(), cam.player);
        for (var i = 0; i < 300; i++) runtime.Frame(1f / 60f);
        Assert.Equal("WindFalling", cam.windFallingSound?.Clip?.Name);
        var target = cam.TargetPosition();
        // The follow step trails its target, so half a unit of lag is allowed after five seconds
        // of frames.
        Assert.True(MathF.Abs(cam.Transform.Position.X - target.X) < 0.5f, $"camera x {cam.Transform.Position.X}, target {target.X}");
        Assert.Equal(-10f, cam.Transform.Position.Z, 3);
    }
}
