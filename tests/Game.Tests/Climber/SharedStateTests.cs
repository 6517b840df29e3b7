/*
 * Tests state that outlives or is shared between arms: the static voice timers on ArmScript_v2,
 * the stored pointer settings and the static pause flag. The voice tests switch the arms' own
 * steps off and use Tick to set speeds, advance a frame and call the cues, so the timing depends
 * only on the number of ticks. A cue is recognised by its static "last time" field changing, not
 * by listening for sound. The settings tests build rigs on a common context to show what is stored
 * and read at start. Static state has to be put back after use, or it would leak into later tests.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Storage;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;
namespace Handhold.Game.Tests.Climber;

/// <summary>The arms' shared voice timers; the rig holds the game's process-wide state for each test.</summary>
public sealed class VoiceCueTests : IDisposable
{
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the shared state is already
    /// held when the timers are reset and the rig is built.
    /// </summary>
    private readonly SharedGameState.Turn turn = SharedGameState.Take();
    private readonly ClimberRig rig;

    public VoiceCueTests()
    {
        ArmScript_v2.ResetSharedVoice();
        rig = new ClimberRig(new Vector2(0f, 0f));
        // The arms' own steps are switched off; each tick below calls the cues with speeds set by hand.
        foreach (var arm in new[] { rig.Left, rig.Right })
        {
            // With the arm disabled, its own step can't overwrite the fields the tests set, such
            // as handTargetPrevious, or play the cues a second time. The kinematic body keeps
            // gravity from changing the speeds.
            arm.Enabled = false;
            arm.body!.BodyType = RigidbodyType2D.Kinematic;
        }
        rig.Frames(110); // past the first two seconds, so every shared timer is free
    }

    public void Dispose()
    {
        // The rig goes first, then the timers are cleared, and the turn is given up last, so the
        // next holder doesn't find this test's static values.
        rig.Dispose();
        ArmScript_v2.ResetSharedVoice();
        turn.Dispose();
    }

    private void Tick(float leftVy, float rightVy, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Speeds are set again on every tick, before the frame. The cues run after it, left
            // arm first, so the right arm sees any shared timer the left has just changed.
            rig.Left.body!.Velocity = new Vector2(0f, leftVy);
            rig.Right.body!.Velocity = new Vector2(0f, rightVy);
            rig.Frame();
            rig.Left.PlayVoiceSounds();
            rig.Right.PlayVoiceSounds();
        }
    }

    [Fact]
    public void One_fall_cry_per_fall_and_a_new_one_only_after_slowing_down_and_a_second()
    {
        Tick(-10f, -10f);
        Assert.True(ArmScript_v2.fallSoundTriggered);
        var first = ArmScript_v2.lastVoiceFallTime;
        Assert.Equal(rig.Now, first, 3);

        // Still the same fall, however long it lasts.
        Tick(-10f, -10f, 60);
        Assert.Equal(first, ArmScript_v2.lastVoiceFallTime);

        // Slowing down ends it; the next fall more than a second after the cry cries again.
        Tick(-5f, -5f);
        Assert.False(ArmScript_v2.fallSoundTriggered);
        // This cry comes 62 ticks, about 1.24 s, after the first one, so the one-second wait is
        // already over and only the slowing down was needed.
        Tick(-10f, -10f);
        var second = ArmScript_v2.lastVoiceFallTime;
        Assert.True(second > first + 1f);

        // A new fall within the second stays silent until the second is over.
        Tick(-5f, -5f);
        // One slow tick and 40 fast ones are about 0.82 s after the second cry, so it is held
        // back. Fifteen more bring it to about 1.12 s, and the cry comes without the fall having
        // to start again.
        Tick(-10f, -10f, 40);
        Assert.Equal(second, ArmScript_v2.lastVoiceFallTime);
        Assert.False(ArmScript_v2.fallSoundTriggered);
        Tick(-10f, -10f, 15);
        Assert.True(ArmScript_v2.lastVoiceFallTime > second + 1f);
    }

    [Fact]
    public void Only_the_left_arm_cries_but_either_arm_ends_the_fall()
    {
        // The right arm falls fast enough for both cries while the left is still, yet neither flag
        // is set.
        Tick(0f, -20f, 10);
        Assert.False(ArmScript_v2.fallSoundTriggered);
        Assert.False(ArmScript_v2.bigFallSoundTriggered);

        Tick(-10f, -10f);
        Assert.True(ArmScript_v2.fallSoundTriggered);
        // The left arm is still falling at -10; the right arm's -3 alone clears the shared flag.
        Tick(-10f, -3f);
        Assert.False(ArmScript_v2.fallSoundTriggered);
    }

    [Fact]
    public void The_big_fall_cry_starts_below_minus_15_and_stops_above_it()
    {
        Tick(-20f, -20f);
        Assert.True(ArmScript_v2.fallSoundTriggered);
        Assert.True(ArmScript_v2.bigFallSoundTriggered);
        Tick(-20f, -20f, 5);
        Assert.True(ArmScript_v2.bigFallSoundTriggered);
        Tick(-14f, -14f);
        Assert.False(ArmScript_v2.bigFallSoundTriggered);
        // At -14 the big cry has ended but the ordinary fall hasn't, so the two flags are cleared
        // at different speeds.
        Assert.True(ArmScript_v2.fallSoundTriggered);
    }

    private void Hold(ArmScript_v2 arm)
    {
        // Sets only the closed hand and the surface under it, without a real grab, so no joint is
        // involved.
        arm.isGrabbing = true;
        arm.activeSurface = rig.LooseSurface(SurfaceType.Rock);
    }

    [Fact]
    public void The_heave_grunt_needs_a_sustained_fast_drive_and_waits_one_and_a_half_seconds()
    {
        Hold(rig.Left);
        rig.Left.handTargetPrevious = new Vector2(0f, 3f); // q = 9: too slow
        Tick(0f, 0f, 60);
        Assert.Equal(0f, rig.Left.voiceChargeWeight);
        Assert.Equal(0f, ArmScript_v2.lastVoiceChargeTime);

        rig.Left.handTargetPrevious = new Vector2(0f, 5f); // q = 25: the weight climbs toward it by 2 % a step
        // After n steps the weight is 25 × (1 - 0.98^n): about 9.9 after 25 steps and 10.2 after
        // 26. The grunt comes on the 26th, so the limit lies between those values; a steady 9
        // could never reach it.
        Tick(0f, 0f, 25);
        Assert.Equal(0f, ArmScript_v2.lastVoiceChargeTime);
        Tick(0f, 0f, 1);
        var grunt = ArmScript_v2.lastVoiceChargeTime;
        Assert.Equal(rig.Now, grunt, 3);

        // Shared across arms: the right arm, driven just as hard, must wait out the 1.5 s too.
        Hold(rig.Right);
        rig.Right.handTargetPrevious = new Vector2(0f, 6f);
        // Seventy ticks are about 1.4 s, inside the wait, and the right arm's weight is held at
        // zero instead of building up. The 60 ticks after that cover the rest of the wait plus the
        // time the weight needs to climb again.
        Tick(0f, 0f, 70);
        Assert.Equal(grunt, ArmScript_v2.lastVoiceChargeTime);
        Assert.Equal(0f, rig.Right.voiceChargeWeight);
        Tick(0f, 0f, 60);
        Assert.True(ArmScript_v2.lastVoiceChargeTime > grunt + 1.5f);
    }

    [Fact]
    public void The_upset_shout_needs_a_slide_of_more_than_a_fifth_of_a_second()
    {
        Hold(rig.Left);
        rig.Left.isDynamicFriction = true;
        // Five ticks are about 0.1 s of sliding, too short to shout, and a single tick without
        // sliding sets slideTime back to zero. The next slide must therefore last its full time:
        // 12 ticks, about 0.24 s.
        Tick(0f, 0f, 5);
        Assert.True(rig.Left.slideTime > 0f);
        rig.Left.isDynamicFriction = false; // locked within 0.2 s
        Tick(0f, 0f);
        Assert.Equal(0f, rig.Left.slideTime);
        Assert.Equal(0f, ArmScript_v2.lastVoiceSlideTime);

        rig.Left.isDynamicFriction = true;
        Tick(0f, 0f, 12);
        Assert.True(ArmScript_v2.lastVoiceSlideTime > 0f);
        var shout = ArmScript_v2.lastVoiceSlideTime;
        // The slide never stops, so only the wait between shouts holds the next one back: 90 ticks
        // are about 1.8 s, and 25 more pass the two seconds.
        Tick(0f, 0f, 90);
        Assert.Equal(shout, ArmScript_v2.lastVoiceSlideTime);
        Tick(0f, 0f, 25);
        Assert.True(ArmScript_v2.lastVoiceSlideTime > shout + 2f);
    }

    [Fact]
    public void Grab_grunts_come_on_about_half_the_grabs_only_with_the_other_hand_low_and_at_most_once_a_second()
    {
        var left = rig.Left;
        var shoulderY = left.Transform.Position.Y;
        var otherHand = rig.Right.hand!;

        // Only 0.1 below the left shoulder, which doesn't count as low; 0.5 below, used further
        // down, does. The 55 ticks after each try, about 1.1 s, rule out the one-second wait as
        // the reason for silence.
        otherHand.Position = new Vector2(otherHand.Position.X, shoulderY - 0.1f);
        for (var i = 0; i < 20; i++)
        {
            left.PlayGrabVoiceSound();
            Tick(0f, 0f, 55);
        }
        Assert.Equal(0f, ArmScript_v2.lastVoiceGrabTime);

        otherHand.Position = new Vector2(otherHand.Position.X, shoulderY - 0.5f);
        var grunts = 0;
        for (var i = 0; i < 40; i++)
        {
            var before = ArmScript_v2.lastVoiceGrabTime;
            left.PlayGrabVoiceSound();
            if (ArmScript_v2.lastVoiceGrabTime != before) grunts++;
            Tick(0f, 0f, 55);
        }
        // Forty tries at even odds give 20 on average. The wide range leaves room for chance but
        // still catches a grunt that comes always or hardly ever.
        Assert.InRange(grunts, 10, 30);

        // Many grabs within one second: one grunt at most.
        var last = ArmScript_v2.lastVoiceGrabTime;
        var changes = 0;
        for (var i = 0; i < 30; i++)
        {
            left.PlayGrabVoiceSound();
            // last moves along with each change, so every new grunt is counted once. The 30 tries
            // span about 0.6 s, too short for two grunts a second apart.
            if (ArmScript_v2.lastVoiceGrabTime != last) { changes++; last = ArmScript_v2.lastVoiceGrabTime; }
            Tick(0f, 0f);
        }
        Assert.InRange(changes, 0, 1);
    }
}

public sealed class SharedSettingsTests
{
    [Fact]
    public void Arms_read_the_pointer_settings_at_start_and_store_the_defaults_when_missing()
    {
        // The store belongs to the context, not the rig, so it outlives the first rig and its
        // changed values reach the second.
        var store = SettingsStore.InMemory();
        using var context = new RuntimeContext();
        context.Settings = store;
        using (var rig = new ClimberRig(new Vector2(0f, 0f), context: context))
        {
            Assert.Equal(0.5f, store.GetFloat("MouseSpeed"));
            // The fallback of -1 tells a stored 0 from a missing key, which proves that the
            // default was written and not just assumed.
            Assert.Equal(0, store.GetInt("InvertGrab", -1));
            Assert.Equal(0.5f, rig.Right.mouseSpeed);
            Assert.False(rig.Right.invertGrab);
        }

        store.SetFloat("MouseSpeed", 1.25f);
        store.SetInt("InvertGrab", 1);
        using (var rig = new ClimberRig(new Vector2(0f, 0f), context: context))
        {
            Assert.Equal(1.25f, rig.Left.mouseSpeed);
            Assert.True(rig.Left.invertGrab);
            Assert.True(rig.Right.invertGrab);
        }
        // Another runtime's settings are its own.
        using var other = new ClimberRig(new Vector2(0f, 0f));
        Assert.Equal(0.5f, other.Left.mouseSpeed);
    }

    [Fact]
    public void Input_is_ignored_until_the_arms_listen_and_while_paused()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        // Pointer 1 is the right arm's button here, but listenToInput hasn't been set yet, so the
        // press does nothing.
        rig.Frame(new InputFrame().SetPointer(1));
        Assert.False(rig.Right.isGrabbing);

        rig.Right.listenToInput = true;
        PauseMenu.GameIsPaused = true;
        try
        {
            // An empty frame before each press lets the button go, so the frame that follows is a
            // new press and not one held over from before.
            rig.Frame();
            rig.Frame(new InputFrame().SetPointer(1));
            Assert.False(rig.Right.isGrabbing);
        }
        finally { PauseMenu.GameIsPaused = false; }
        rig.Frame();
        rig.Frame(new InputFrame().SetPointer(1));
        Assert.True(rig.Right.isGrabbing);
    }
}
