/*
 * Plays a climb, ends the world and starts a second one on the same save folder, to show that the
 * files alone bring the climber back. The first world lives in an inner block, so it is disposed
 * before the second takes over the process's saved state. Climb supplies the scripted input, and
 * the record captured from the first world is what the second is compared with.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Spawn;

public class ResumeTests(ITestOutputHelper output)
{
    /// <summary>Reach up, close both hands on the wall, pull: enough to leave the starting pose.</summary>
    private static InputFrame Climb(int frame)
    {
        // Run counts frames from 0 on each call, so the script starts afresh: about 42 frames of
        // reaching, then both pointers held while pulling down. In a 2.3 s run the pull gets the
        // last 1.6 s.
        var f = new InputFrame();
        var t = frame * SpawnWorld.Frame;
        f.SetAxis("Mouse Y", t < 0.7f ? 1f : -1f);
        f.SetAxis("Mouse X", t < 0.7f ? 1f : 0f);
        if (t >= 0.7f) f.SetPointer(0).SetPointer(1);
        return f;
    }

    [Fact]
    public void Quitting_and_starting_again_puts_the_climber_back_where_it_was_saved()
    {
        using var folder = new SaveFolder();
        PlayerData saved;
        {
            using var world = new SpawnWorld();
            world.Run(5.2f);
            var rig = world.Climber!;
            Assert.True(rig.arm_Left!.listenToInput, "released after the new game's 5 s");
            world.Run(2.3f, Climb);
            saved = SaveSystemJ.playerData!;
            Assert.False(saved.isNewGame);
            // Adds the torso's and the right hand's distances from two fixed points, so a large
            // move of either can pass the 0.5 mark.
            var moved = Vector2.Distance(new Vector2(saved.position[0], saved.position[1]), new Vector2(1.7f, -4f))
                + Vector2.Distance(new Vector2(saved.hand_r_pos[0], saved.hand_r_pos[1]), new Vector2(2.2f, -2.5f));
            Assert.True(moved > 0.5f, $"the climber moved only {moved:0.00}");
            output.WriteLine($"saved torso ({saved.position[0]:0.00}, {saved.position[1]:0.00}) rotation {saved.rotation:0.0}, " +
                $"hands R ({saved.hand_r_pos[0]:0.00}, {saved.hand_r_pos[1]:0.00}) L ({saved.hand_l_pos[0]:0.00}, {saved.hand_l_pos[1]:0.00})");
        }

        // A new process would start with nothing in memory: the record comes from the files alone.
        SaveSystemJ.playerData = null;
        using var again = new SpawnWorld();
        again.Run(0.1f);
        var climber = again.Climber!;
        Assert.NotSame(saved, SaveSystemJ.playerData);
        Assert.Equal(new Vector2(saved.position[0], saved.position[1]), SpawnWorld.Torso(climber).Position);
        // Wraps the difference, so whole turns do not count: 350 saved against -10 on the body
        // differs by -360, which wraps to 0.
        Assert.Equal(saved.rotation, Mathx.WrapAngle(SpawnWorld.Torso(climber).Rotation - saved.rotation) + saved.rotation, 2);
        Assert.Equal(new Vector2(saved.hand_r_pos[0], saved.hand_r_pos[1]), climber.arm_Right!.hand!.Position);
        Assert.Equal(new Vector2(saved.hand_l_pos[0], saved.hand_l_pos[1]), climber.arm_Left!.hand!.Position);
        Assert.False(climber.arm_Left.listenToInput);

        // Brings the clock to 1.1 s, just past the second for which a continued climber is held.
        again.Run(1.0f);
        Assert.Equal(RigidbodyType2D.Dynamic, SpawnWorld.Torso(climber).BodyType);
        var onWall = 0;
        foreach (var arm in new[] { climber.arm_Left, climber.arm_Right })
        {
            Assert.True(arm.listenToInput);
            if (arm.activeSurface is null) continue;
            onWall++;
            Assert.True(arm.isGrabbing && arm.grabbedSurface is not null, $"{arm.GameObject.Name} holds the surface it lay on");
        }
        // The loop skips a hand that touches no surface; without this count it could pass having
        // checked nothing.
        Assert.True(onWall > 0, "at least one hand was saved on the wall");
    }
}
