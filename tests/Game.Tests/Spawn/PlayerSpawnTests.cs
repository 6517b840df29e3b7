/*
 * Checks how a climber enters the world: as a new game, from a saved record, and by respawning,
 * and how the save system treats positions outside the world. A test opens a SaveFolder and writes
 * its records first, then builds a SpawnWorld, whose constructor picks up the shared save context,
 * and finally runs frames and reads the rig, camera, overlay and SaveSystemJ. Records written
 * after the rig has been placed would come too late to steer it. The using declarations end the
 * world before the folder it saves into.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;

namespace Handhold.Game.Tests.Spawn;

public class PlayerSpawnTests
{
    private static Rigidbody2D Torso(ClimberMain c) => SpawnWorld.Torso(c);

    /// <summary>
    /// True while the torso and both hands are kinematic, so gravity and contacts do not move them.
    /// False says that at least one of the three bodies was released, not that all were. The rig
    /// must already have both arms with their hands.
    /// </summary>
    private static bool Frozen(ClimberMain c) =>
        Torso(c).BodyType == RigidbodyType2D.Kinematic && c.arm_Right!.hand!.BodyType == RigidbodyType2D.Kinematic
        && c.arm_Left!.hand!.BodyType == RigidbodyType2D.Kinematic;

    /// <summary>
    /// Needs both arms to take input, so one deaf arm is enough for a false result.
    /// </summary>
    private static bool Listening(ClimberMain c) => c.arm_Right!.listenToInput && c.arm_Left!.listenToInput;

    [Fact]
    public void A_first_run_starts_a_new_game_at_the_bottom_behind_a_long_fade()
    {
        using var folder = new SaveFolder();
        using var world = new SpawnWorld();
        // One frame is enough to create the rig and place the camera, and it leaves the clock
        // close to zero for the timeline below.
        world.Run(SpawnWorld.Frame);
        var rig = world.Climber!;
        Assert.True(SaveSystemJ.playerData!.isNewGame);
        Assert.Equal(new Vector3(1.7f, -4f, -0.5f), world.Spawn!.Transform.Position);
        Assert.Same(rig, world.Camera.player);
        Assert.True(world.Camera.clampBottomPosition);
        Assert.Equal(1.7f, world.Camera.Transform.Position.X, 2);
        Assert.InRange(world.Camera.Transform.Position.Y, 0.3f, 0.31f);
        Assert.True(Frozen(rig));

        // (time, overlay alpha or null when off, bubbles, spawn sound, climber alive)
        (float At, float? Alpha, bool Effects, bool Alive)[] timeline =
        [
            (0.9f, 1f, false, false),
            (2.5f, 0.5f, false, false),
            (3.9f, null, false, false),
            (4.1f, null, true, false),
            (4.9f, null, true, false),
            (5.1f, null, true, true),
        ];
        foreach (var (at, alpha, effects, alive) in timeline)
        {
            // The times in the table are absolute, so the run covers the gap from the current
            // clock: after the first frame, the 0.9 s row runs 53 more frames. Measuring from the
            // clock keeps the rounding to whole frames from adding up over the rows.
            world.Run(at - world.Runtime.Time.Now);
            if (alpha is { } a) Assert.True(MathF.Abs(world.Overlay.Color.A - a) < 0.03f, $"alpha {world.Overlay.Color.A} at {at} s");
            else Assert.False(world.Overlay.Enabled, $"the overlay is off by {at} s");
            // The bubbles are a short burst: they are looked at just after they start.
            if (at < 4.5f) Assert.Equal(effects, world.Bubbles!.IsPlaying);
            // SpawnWorld gives this sound a 2 s tone, so having started near 4 s it still plays in
            // the 5.1 s row.
            Assert.Equal(effects, world.SpawnSound!.IsPlaying);
            Assert.Equal(alive, Listening(rig));
            Assert.Equal(!alive, Frozen(rig));
        }
    }

    [Fact]
    public void A_continued_climb_is_placed_from_the_record_and_comes_alive_after_a_second_holding_the_wall()
    {
        using var folder = new SaveFolder();
        var record = new PlayerData
        {
            position = [2.1f, -1.5f],
            rotation = 270f,
            hand_r_pos = [2.9f, 0.4f],
            hand_l_pos = [1.3f, 0.2f],
            isNewGame = false,
            items = 0,
        };
        folder.WriteRecord(0, record);
        using var world = new SpawnWorld();
        // At 0.1 s the rig is still frozen, so the bodies can be compared with the record exactly,
        // with no drift from physics.
        world.Run(0.1f);
        var rig = world.Climber!;
        Assert.Equal(new Vector3(2.1f, -1.5f, -0.5f), world.Spawn!.Transform.Position);
        Assert.Equal(new Vector2(2.1f, -1.5f), Torso(rig).Position);
        // WrapAngle turns 270 into -90, and adding 360 gives 270 again. The check therefore passes
        // whether the body stores its angle as 270 or as -90.
        Assert.Equal(270f, Mathx.WrapAngle(Torso(rig).Rotation) + 360f, 3);
        Assert.Equal(new Vector2(2.9f, 0.4f), rig.arm_Right!.hand!.Position);
        Assert.Equal(new Vector2(1.3f, 0.2f), rig.arm_Left!.hand!.Position);
        Assert.False(world.Camera.clampBottomPosition);
        Assert.Equal(1f, world.Overlay.Color.A);

        world.Run(0.25f); // 0.35 s: clearing
        Assert.InRange(world.Overlay.Color.A, 0.05f, 0.99f);
        world.Run(0.6f);  // 0.95 s: nearly clear, still frozen
        Assert.True(Frozen(rig) && !Listening(rig));
        world.Run(0.3f);  // 1.25 s
        Assert.False(world.Overlay.Enabled);
        Assert.False(Frozen(rig));
        Assert.True(Listening(rig));
        Assert.False(world.Bubbles!.IsPlaying);
        // The wall covers x from -2.3 to 5.7 and y from -4 to 12, so both recorded hands lie on
        // it. Run is given no input here, so the grip has to come from the release itself and not
        // from a pressed pointer.
        foreach (var arm in new[] { rig.arm_Left!, rig.arm_Right! })
        {
            Assert.Same(world.Wall, arm.activeSurface);
            Assert.True(arm.isGrabbing, $"{arm.GameObject.Name} closes on the wall it lay on");
        }
    }

    [Fact]
    public void Respawn_replaces_the_rig_at_the_point_and_the_view_jumps_there()
    {
        using var folder = new SaveFolder();
        folder.WriteRecord(0, SaveFolder.Record(1.7f, -2f));
        using var world = new SpawnWorld();
        // Added before the first frame, so that it is there to receive the rig when it is spawned;
        // after the respawn it has to point at the new one.
        var settings = world.Runtime.CreateObject("Settings").AddComponent<SettingsManager>();
        world.Run(0.1f);
        var first = world.Climber!;
        Assert.Same(first, settings.player);

        world.Spawn!.Respawn(new Vector2(1.7f, -33f));
        var second = world.Climber!;
        // No frame has run since Respawn, so the new rig, the view and the bubbles must be in
        // place when the call returns.
        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(1.7f, -33f, -10f), world.Camera.Transform.Position);
        Assert.Equal(new Vector3(1.7f, -33f, -0.5f), world.Spawn.Transform.Position);
        Assert.True(world.Bubbles!.IsPlaying);
        Assert.Same(second, world.Camera.player);
        Assert.Same(second, settings.player);
        world.Runtime.Frame(world.Runtime.Time.FixedDelta); // one step: the hands arrive (the live rig then hangs in the air)
        Assert.False(first.GameObject.Alive());
        var root = second.Transform.Position;
        // For a root at (1.7, -33) the left hand belongs at (1.5, -32.5) and the right at (1.9,
        // -32.5). The tolerance of 0.05 leaves room for the physics step just run.
        Assert.True(Vector2.Distance(new Vector2(root.X - 0.2f, root.Y + 0.5f), second.arm_Left!.hand!.Position) < 0.05f);
        Assert.True(Vector2.Distance(new Vector2(root.X + 0.2f, root.Y + 0.5f), second.arm_Right!.hand!.Position) < 0.05f);
        Assert.False(Listening(second));
        world.Run(1f);
        Assert.True(Listening(second));

        world.Spawn.Despawn();
        // The second call finds the rig already given up and must do no harm; a respawn from that
        // empty state has to work as well.
        world.Spawn.Despawn();
        world.Run(SpawnWorld.Frame);
        Assert.False(second.GameObject.Alive());
        Assert.Null(world.Spawn.p);
        world.Spawn.Respawn(new Vector2(0f, 2f));
        Assert.NotNull(world.Climber);
    }

    // The newest file (slot 2) holds the torso and right hand given; slot 0, the oldest, a good record at (2, -1).
    [Theory]
    [InlineData(1e8f, 0f, 0f, 0f, false)]
    [InlineData(1e3f, 0f, 0f, 0f, false)]
    [InlineData(0f, -1e6f, 0f, 0f, false)]
    [InlineData(0f, 1e5f, 0f, 0f, false)]
    [InlineData(3f, 5f, 3.5f, 6f, true)]
    [InlineData(3f, 5f, 3.5f, 1e4f, false)] // one hand far away is as bad as the torso
    public void A_record_outside_the_world_is_unreadable_and_the_next_file_is_played(float x, float y, float handX, float handY, bool kept)
    {
        using var folder = new SaveFolder();
        folder.WriteRecord(0, SaveFolder.Record(2f, -1f));
        var far = SaveFolder.Record(x, y);
        // A hand of (0, 0) in the row means "keep the hand that Record made", so those rows test
        // the torso alone. The last row does the reverse: a good torso at (3, 5) with a hand at y
        // = 10000.
        far.hand_r_pos = handX == 0f && handY == 0f ? far.hand_r_pos : [handX, handY];
        folder.WriteRecord(2, far);
        // Makes slot 2 the first file to be tried, so slot 0 is reached by falling back.
        File.WriteAllText(folder.PathOf("current.slot"), "2");
        using var cap = Log.Capture();
        using var world = new SpawnWorld();
        world.Run(0.1f);
        var torso = Torso(world.Climber!).Position;
        if (kept)
        {
            Assert.Empty(cap.Errors);
            Assert.Equal(new Vector2(x, y), torso);
            return;
        }
        var error = Assert.Single(cap.Errors);
        Assert.StartsWith("Error loading data file: " + folder.PathOf("data2.vexa") + "\n", error);
        Assert.Contains("outside the world", error);
        Assert.Equal(new Vector2(2f, -1f), torso);
        Assert.Equal(0, SaveSystemJ.saveSlot);
        // The climb goes on from the good record: the next save replaces the far one... in its turn.
        Assert.Equal([2f, -1f], SaveSystemJ.playerData!.position);
    }

    [Fact]
    public void With_every_record_outside_the_world_the_climb_starts_as_a_new_game()
    {
        using var folder = new SaveFolder();
        // The torsos lie at x = 5000, 10000 and 15000, which leaves no slot to fall back on.
        for (var slot = 0; slot < 3; slot++) folder.WriteRecord(slot, SaveFolder.Record(5e3f * (slot + 1)));
        using var cap = Log.Capture();
        using var world = new SpawnWorld();
        world.Run(0.1f);
        // Three refused files and the closing message make four.
        Assert.Equal(4, cap.Errors.Count());
        Assert.Equal("Could not find save data files.", cap.Errors.Last());
        Assert.True(SaveSystemJ.playerData!.isNewGame);
        Assert.Equal(new Vector2(1.7f, -4f), Torso(world.Climber!).Position);
    }

    [Fact]
    public void A_climber_outside_the_world_is_not_saved_over_the_good_records()
    {
        using var folder = new SaveFolder();
        folder.WriteRecord(0, SaveFolder.Record(2f, -1f));
        using var world = new SpawnWorld();
        world.Run(0.1f);
        // The bytes are kept after the world has started, so whatever startup itself writes does
        // not count as a change.
        var files = Directory.GetFiles(folder.Dir).ToDictionary(p => p, File.ReadAllBytes);
        using var cap = Log.Capture();
        // Six attempts would go round the three slots twice, so saves that were let through would
        // have reached the good record. All six refusals share one warning.
        for (var i = 0; i < 6; i++) SaveSystemJ.SavePlayer(folder.Context, new Vector2(2f, -500f - i), 0f, new Vector2(2.5f, -499f), new Vector2(1.5f, -499f));
        Assert.Equal("Climber is outside the world; the climb was not saved.", Assert.Single(cap.Warnings));
        Assert.All(files, kv => Assert.Equal(kv.Value, File.ReadAllBytes(kv.Key)));

        SaveSystemJ.SavePlayer(folder.Context, new Vector2(2f, 0f), 0f, new Vector2(2.5f, 1f), new Vector2(1.5f, 1f));
        // Loads again from the folder, so the next check sees what reached the disk and not the
        // copy in memory.
        SaveSystemJ.InitSaveSystem(folder.Context);
        Assert.Equal([2f, 0f], SaveSystemJ.playerData!.position);
    }
}
