/*
 * Drives ClimberMain on a real climber rig with no window and checks the hat and cape, the timing
 * of saves, the settings passed to the arms, and how the climber is released at the start of a
 * run. Each test builds its own ClimberRig, which freezes the body and steps one frame before the
 * test gets it. Time moves only when the test calls Frame or Frames, 0.02 s a step, so frame
 * counts stand for exact delays. The rig holds the process's saved record while it lives, so each
 * test disposes its rig.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Climber;

public class ClimberMainTests
{
    private static int Confetti(ClimberRig rig) => rig.Runtime.Roots.Count(r => !r.IsDestroyed && r.Name == "Confetti");

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void The_hat_is_worn_from_the_start_once_earned_without_confetti(int items, bool worn)
    {
        // The scene callback runs before the rig instantiates the climber, so the item count is
        // already in the saved record when the climber starts.
        using var rig = new ClimberRig(new Vector2(0f, 0f), scene: _ => SaveSystemJ.playerData = new PlayerData { items = items });
        Assert.Equal(worn, rig.Main.hat!.ActiveSelf);
        Assert.Equal(0, Confetti(rig));
    }

    [Fact]
    public void The_hat_bursts_once_and_the_cape_on_every_call()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        rig.Main.SpawnHat(true);
        rig.Main.SpawnHat(true);
        Assert.True(rig.Main.hat!.ActiveSelf);
        Assert.Equal(1, Confetti(rig));

        rig.Main.SpawnCape(true);
        rig.Main.SpawnCape(true);
        Assert.True(rig.Main.cape!.ActiveSelf);
        // One burst is left from the hat and each of the two cape calls adds its own: 1 + 2 = 3.
        Assert.Equal(3, Confetti(rig));
    }

    [Fact]
    public void Saves_come_at_most_every_half_second_and_only_while_allowed()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var saves = new List<float>();
        float last = 0f;
        // 150 frames are 3 s. A gap must be longer than 0.5 s, so 26 steps (0.52 s) is a typical
        // one, which gives about five saves.
        for (var i = 0; i < 150; i++)
        {
            rig.Frame();
            // lastSave changes only when a save happens, so a new value marks one and is also its
            // time.
            if (rig.Main.lastSave != last) saves.Add(last = rig.Main.lastSave);
        }
        Assert.True(saves[0] > 0.5f && saves[0] < 0.5f + 2 * ClimberRig.Dt, $"first save at {saves[0]}");
        Assert.All(saves.Zip(saves.Skip(1)), p => Assert.True(p.Second - p.First > 0.5f));
        Assert.InRange(saves.Count, 4, 6);

        rig.Main.saveAllowed = false;
        // 60 frames are 1.2 s, well past the half second, so the first frame after saving is
        // allowed again must save at once.
        rig.Frames(60);
        Assert.Equal(last, rig.Main.lastSave);
        rig.Main.saveAllowed = true;
        rig.Frame();
        Assert.Equal(rig.Now, rig.Main.lastSave, 3);
    }

    [Fact]
    public void Freezing_and_the_settings_reach_torso_hands_and_both_arms()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        // The rig's constructor has already called FreezeBody, so the kinematic state is checked
        // before anything is released.
        Assert.Equal(RigidbodyType2D.Kinematic, rig.Torso.BodyType);
        Assert.Equal(RigidbodyType2D.Kinematic, rig.Right.hand!.BodyType);
        Assert.Equal(RigidbodyType2D.Kinematic, rig.Left.hand!.BodyType);
        rig.Main.UnfreezeBody();
        Assert.Equal(RigidbodyType2D.Dynamic, rig.Torso.BodyType);
        Assert.Equal(RigidbodyType2D.Dynamic, rig.Left.hand.BodyType);

        rig.Main.SetMouseSpeed(0.8f);
        rig.Main.SetInvertControls(false);
        rig.Main.SetInvertGrab(true);
        foreach (var arm in new[] { rig.Right, rig.Left })
        {
            Assert.Equal(0.8f, arm.mouseSpeed);
            Assert.False(arm.invertControls);
            Assert.True(arm.invertGrab);
        }
    }

    [Fact]
    public void A_continued_climb_comes_alive_after_a_second_closing_hands_on_grabbable_surfaces_only()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var rock = rig.LooseSurface(SurfaceType.Rock);
        rig.Left.AddFrictionSurface(rock);
        rig.Right.AddFrictionSurface(rig.LooseSurface(SurfaceType.RunningWater));
        rig.Main.FireCoroutine(false);

        // 48 frames are 0.96 s, just short of the second; the three below bring it to 1.02 s, so
        // the release has to fall between the two checks.
        rig.Frames(48);
        Assert.Equal(RigidbodyType2D.Kinematic, rig.Torso.BodyType);
        Assert.False(rig.Left.listenToInput);

        rig.Frames(3);
        Assert.Equal(RigidbodyType2D.Dynamic, rig.Torso.BodyType);
        Assert.True(rig.Left.listenToInput && rig.Right.listenToInput);
        Assert.True(rig.Left.isGrabbing);
        Assert.Same(rock, rig.Left.grabbedSurface);
        // The right hand touches running water only, so it stays open although the same release
        // closed the left one on rock.
        Assert.False(rig.Right.isGrabbing);
        Assert.Null(rig.Right.grabbedSurface);

        // No grab input is held, yet the closed hand stays closed.
        rig.Frames(5);
        Assert.True(rig.Left.isGrabbing);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_hand_closes_by_itself_in_water_or_on_a_new_game(bool newGame, bool inWater)
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        rig.Left.AddFrictionSurface(rig.LooseSurface(SurfaceType.Rock));
        rig.Body.isInWater = inWater;
        rig.Main.FireCoroutine(newGame);
        // A new game is still frozen after 240 frames (4.8 s) and free by 5.1 s; a continued one
        // is still frozen at 0.9 s and free by 1.2 s.
        rig.Frames(newGame ? 240 : 45);
        Assert.Equal(RigidbodyType2D.Kinematic, rig.Torso.BodyType);
        rig.Frames(15);
        Assert.Equal(RigidbodyType2D.Dynamic, rig.Torso.BodyType);
        Assert.True(rig.Left.listenToInput);
        Assert.False(rig.Left.isGrabbing);
        Assert.Null(rig.Left.grabbedSurface);
    }

    [Fact]
    public void ToggleGrabs_closes_again_only_the_hands_that_were_closed()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var rock = rig.LooseSurface(SurfaceType.Rock);
        rig.Left.AddFrictionSurface(rock);
        rig.Right.AddFrictionSurface(rock);
        // Only the left hand is closed. The right one touches the same rock but stays open, so it
        // shows that touching alone does not make ToggleGrabs close a hand.
        rig.Left.isGrabbing = true;
        rig.Left.GrabActiveSurface(true);
        rig.Left.controllerTriggerDown = true;
        // Marks the grip as locked, so finding it sliding after the toggle proves that the hand
        // was closed anew.
        rig.Left.isDynamicFriction = false;

        rig.Main.ToggleGrabs();
        Assert.Same(rock, rig.Left.grabbedSurface);
        // The count is 1 and not 2, so the old hold was given back before the new one was taken.
        Assert.Equal(1, rock.isGrabbed);
        Assert.True(rig.Left.isDynamicFriction);     // closed again: sliding first
        Assert.True(rig.Left.toggledThisFrame);
        Assert.False(rig.Left.controllerTriggerDown);
        Assert.False(rig.Right.isGrabbing);
        Assert.Null(rig.Right.grabbedSurface);

        rig.Body.isInWater = true;
        rig.Left.isDynamicFriction = false;
        rig.Main.ToggleGrabs();
        // In water the false set above survives the toggle: the grip is not started again as a
        // sliding one.
        Assert.False(rig.Left.isDynamicFriction);
    }
}
