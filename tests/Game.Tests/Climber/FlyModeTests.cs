/*
 * Checks the developer's fly mode, CheatScript, in the full spawn scene: when it is present, its
 * digit-key teleports, flying and hovering with Control, and the time-scale keys. Each test opens
 * a SaveFolder and then a SpawnWorld, and using declarations dispose them in reverse, so the world
 * goes before its folder. Input is given frame by frame through Frame, and a key that is not
 * listed counts as released.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.Tests.Save;
using Handhold.Game.Tests.Spawn;
namespace Handhold.Game.Tests.Climber;

public sealed class FlyModeTests
{
    private static InputFrame Keys(params Key[] keys)
    {
        // A new InputFrame each time means no key carries over; a key is held only by passing it
        // again on the next frame.
        var f = new InputFrame();
        foreach (var k in keys) f.Keys[(int)k] = true;
        return f;
    }

    private static void Frame(SpawnWorld world, params Key[] keys)
    {
        world.Runtime.Input.BeginFrame(Keys(keys));
        world.Runtime.Frame(SpawnWorld.Frame);
    }

    /// <summary>A developer's run of the spawn scene, the climber moved down to the open air at the bottom.</summary>
    private static SpawnWorld DebugWorld(bool debug = true)
    {
        var world = new SpawnWorld();
        // The flag is set before the run below, so the fly mode is decided with it in place.
        world.Runtime.Service<DebugMode>().Enabled = debug;
        world.Run(0.2f);
        return world;
    }

    /// <summary>
    /// The result is null both without a climber and with a climber that lacks the script.
    /// </summary>
    private static CheatScript? Fly(SpawnWorld world) => world.Climber?.body?.GetComponent<CheatScript>();

    [Fact]
    public void Only_a_debug_run_puts_the_fly_mode_on_the_rig()
    {
        using var folder = new SaveFolder();
        using (var player = DebugWorld(debug: false))
        {
            Assert.Null(Fly(player));
            Frame(player, Key.Alpha9);
            Frame(player);
            Assert.True(SpawnWorld.Torso(player.Climber!).Position.Y > -10f, "digit keys do nothing in a player's run");
        }
        using var dev = DebugWorld();
        Assert.NotNull(Fly(dev));
    }

    [Fact]
    public void Each_digit_puts_a_fresh_fly_climber_at_its_point_and_zero_removes_it()
    {
        using var folder = new SaveFolder();
        using var world = DebugWorld();
        foreach (var (key, point) in CheatScript.TeleportPoints)
        {
            Frame(world, key);
            // The extra frame without keys lets the teleport finish before the torso is read.
            Frame(world);
            // The climber is looked up again for each digit, because the key replaces it and an
            // earlier reference would be stale.
            var torso = SpawnWorld.Torso(world.Climber!).Position;
            Assert.True(Vector2.Distance(torso, point) < 0.6f, $"{key}: torso at {torso}, wanted {point}");
            Assert.NotNull(Fly(world));
        }
        Frame(world, Key.Alpha0);
        Frame(world);
        Assert.Null(world.Climber);
    }

    [Fact]
    public void Control_and_W_drive_the_torso_up_toward_ten_without_turning_and_letting_go_frees_the_rotation()
    {
        using var folder = new SaveFolder();
        using var world = DebugWorld();
        Frame(world, Key.Alpha9);
        Frame(world);
        // Fetched only after the teleport, which puts a new climber in the world.
        var torso = SpawnWorld.Torso(world.Climber!);
        for (var i = 0; i < 60; i++) Frame(world, Key.LeftControl, Key.W);
        // The drive aims at 10 units/s; the hanging arms and legs hold the climb a few units below it.
        Assert.True(torso.Velocity.Y is > 5f and < 10.5f, $"velocity {torso.Velocity}");
        Assert.True(MathF.Abs(torso.Velocity.X) < 0.5f, $"velocity {torso.Velocity}");
        Assert.True(torso.FreezeRotation);
        Assert.Equal(0f, torso.AngularVelocity, 3);
        // Control stays down and only W is let go, so it is the end of the drive that frees the
        // rotation.
        Frame(world, Key.LeftControl);
        Frame(world, Key.LeftControl);
        Assert.False(torso.FreezeRotation);
    }

    [Fact]
    public void Hover_holds_the_torso_and_ends_when_control_is_released_even_with_space_held()
    {
        using var folder = new SaveFolder();
        using var world = DebugWorld();
        Frame(world, Key.Alpha9);
        Frame(world);
        var fly = Fly(world)!;
        var torso = SpawnWorld.Torso(world.Climber!);
        for (var i = 0; i < 60; i++) Frame(world, Key.LeftControl, Key.Space);
        Assert.True(fly.hover);
        Assert.True(torso.FreezeRotation);
        Assert.True(MathF.Abs(torso.Velocity.Y) < 3f, $"hovering at {torso.Velocity}");
        // Space is still held while Control is up, and one such frame must be enough to end the
        // hover.
        Frame(world, Key.Space);
        Assert.False(fly.hover);
    }

    [Theory]
    [InlineData(Key.P, 0f, 1f)]
    [InlineData(Key.O, 0.1f, 1f)]
    public void Holding_a_time_key_flips_the_time_scale_every_frame(Key key, float first, float second)
    {
        using var folder = new SaveFolder();
        using var world = DebugWorld();
        var seen = new List<float>();
        // The key stays down for all four frames, so the scale flips on the held state and not
        // only on the press. P gives 0, 1, 0, 1, which also shows that the key is still read while
        // time stands still.
        for (var i = 0; i < 4; i++)
        {
            Frame(world, key);
            seen.Add(world.Runtime.Time.Scale);
        }
        Assert.Equal([first, second, first, second], seen);
        // With the key up the scale keeps its last value, here the second one after an even number
        // of flips.
        Frame(world);
        Assert.Equal(second, world.Runtime.Time.Scale);
    }
}
