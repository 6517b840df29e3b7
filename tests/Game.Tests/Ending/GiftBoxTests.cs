/*
 * Follows the gift box from a closed lid to the hat on the climber's head, and back again after a
 * clear. GiftWorld supplies the box, handle, lid and climber, and Pull puts the handle at a given
 * ratio, held or not. Opening needs a held handle below half; it frees the lid, plays the sound,
 * records the gift in SaveSystemJ.playerData and, five seconds later, shows the hat and removes
 * the lid. popped says that the box is open, while handleActivated only marks the current pull and
 * clears once the handle is above half. The save record is shared static state, so a SaveFolder is
 * made before each world.
 */
using Handhold.Engine.Physics;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;
namespace Handhold.Game.Tests.Ending;

public sealed class GiftBoxTests
{
    [Fact]
    public void A_held_handle_below_half_opens_the_box_once_and_the_hat_follows_five_seconds_later()
    {
        using var folder = new SaveFolder();
        using var gift = new GiftWorld();
        var lid = gift.Lid!;
        Assert.Equal(RigidbodyType2D.Kinematic, lid.BodyType);

        // Low enough to open but not held, so neither flag changes; this separates the grip
        // condition from the height condition.
        gift.Pull(0.4f, held: false);
        Assert.False(gift.Handle.popped);
        Assert.False(gift.Handle.handleActivated);

        gift.Pull(0.4f, held: true);
        Assert.True(gift.Handle.popped);
        Assert.True(gift.Handle.handleActivated);
        Assert.Equal(RigidbodyType2D.Dynamic, lid.BodyType);
        Assert.True(lid.Velocity.Y > 0f && lid.Velocity.X > 0f, $"lid velocity {lid.Velocity}");
        Assert.True(gift.Sound.IsPlaying);
        // The gift is recorded at the moment of opening, before the hat appears, so the save data
        // doesn't wait for the five seconds.
        Assert.Equal((1, 1), (SaveSystemJ.playerData!.items, SaveSystemJ.playerData.giftClaimed));

        // Exactly half neither opens nor re-arms; only above half re-arms.
        gift.Pull(0.5f, held: true);
        Assert.Equal(0.5f, gift.Handle.Ratio);
        Assert.True(gift.Handle.handleActivated);
        gift.Pull(0.6f, held: true);
        Assert.False(gift.Handle.handleActivated);

        var climber = gift.World.Climber!;
        // 4.5 s is before the hat is due, and 0.7 s more makes 5.2 s, just after it.
        gift.World.Run(4.5f);
        Assert.False(climber.hat!.ActiveSelf);
        gift.World.Run(0.7f);
        Assert.True(climber.hat.ActiveSelf);
        Assert.False(lid.Alive(), "the flown lid is gone with the hat");
    }

    [Fact]
    public void Left_alone_the_handle_rests_at_the_top_and_the_lid_stays_on()
    {
        using var folder = new SaveFolder();
        // placeHandle: false leaves the handle to the physics instead of holding it where Pull
        // puts it, so this shows its natural resting place near the top.
        using var gift = new GiftWorld(placeHandle: false);
        gift.World.Run(2f);
        Assert.True(gift.Handle.Ratio > 0.95f, $"ratio {gift.Handle.Ratio}");
        Assert.False(gift.Handle.popped);
        Assert.Equal(RigidbodyType2D.Kinematic, gift.Lid!.BodyType);
    }

    [Fact]
    public void A_climber_hanging_from_the_free_handle_pulls_it_down_and_opens_the_box()
    {
        using var folder = new SaveFolder();
        using var gift = new GiftWorld(placeHandle: false);
        gift.World.Run(0.5f);
        var rig = gift.World.PlaceRig(new Vector2(1.5f, 0.6f));
        // Both hands are set side by side at the handle's height before the climber is released,
        // so that closing them catches the grip.
        rig.arm_Right!.SetHandPosition(new Vector2(0.95f, 1.25f));
        rig.arm_Left!.SetHandPosition(new Vector2(1.05f, 1.25f));
        // The climber starts frozen; without this release it would not hang its weight on the
        // handle.
        rig.StartRoutine(rig.ReleasePlayer());
        // Both pointers are held on every frame of the run, because letting one go would open that
        // hand.
        var hold = new InputFrame().SetPointer(0).SetPointer(1);
        gift.World.Run(3f, _ => hold);
        Assert.True(gift.Grip.isGrabbed > 0, "a hand holds the handle");
        Assert.True(gift.Handle.popped, $"handle at {gift.Handle.Ratio}");
        Assert.Equal(RigidbodyType2D.Dynamic, gift.HandleBody.BodyType);
    }

    [Fact]
    public void Exactly_half_held_does_not_open()
    {
        using var folder = new SaveFolder();
        using var gift = new GiftWorld();
        gift.Pull(0.5f, held: true);
        Assert.Equal(0.5f, gift.Handle.Ratio);
        Assert.False(gift.Handle.popped);
        Assert.False(gift.Handle.handleActivated);
    }

    [Fact]
    public void A_gift_claimed_in_an_earlier_run_leaves_the_box_open_and_the_hat_on()
    {
        using var folder = new SaveFolder();
        // The record must be on disk before GiftWorld is built, since the box and the climber take
        // their state from it as they start.
        var record = SaveFolder.Record(1.7f, -3.5f);
        record.items = 1;
        record.giftClaimed = 1;
        folder.WriteRecord(0, record);
        using var gift = new GiftWorld();
        Assert.True(gift.Handle.popped);
        // With the gift already claimed there is no lid at all, rather than one lying open, and
        // Lid is null.
        Assert.Null(gift.Lid);
        Assert.True(gift.World.Climber!.hat!.ActiveSelf);

        gift.Pull(0.4f, held: true);
        // A full pull on an open box has no effect: no sound, and items stays at 1.
        Assert.False(gift.Sound.IsPlaying);
        Assert.Equal(1, SaveSystemJ.playerData!.items);
    }

    [Fact]
    public void A_clear_counts_once_per_player_collider_and_rebuilds_the_lid_so_the_box_opens_again()
    {
        using var folder = new SaveFolder();
        using var gift = new GiftWorld();
        gift.Pull(0.4f, held: true);
        // Raising the handle above half re-arms it. Otherwise the pull after the clear would still
        // count as the old one and couldn't open the new lid.
        gift.Pull(1f, held: false);
        // Waits out the five seconds, so that the hat and the old lid's removal are finished
        // before the clear builds a new lid.
        gift.World.Run(5.5f);
        var climber = gift.World.Climber!;
        Assert.True(climber.hat!.ActiveSelf);

        var trigger = new GameObject("ClearTrigger");
        var clear = trigger.AddComponent<ClearGameScript>();
        clear.confettiHandleScript = gift.Handle;
        gift.World.Runtime.Add(trigger);
        // One frame after adding lets the trigger object start before it is called by hand.
        gift.World.Runtime.Frame(GiftWorld.Step);
        clear.OnTriggerEnter2D(SpawnWorldTorso(gift));

        // A clear adds to clears and takes giftClaimed back to 0, which is what allows the gift to
        // be claimed again.
        Assert.Equal((1, 0), (SaveSystemJ.playerData!.clears, SaveSystemJ.playerData.giftClaimed));
        Assert.False(gift.Handle.popped);
        // Read again here because the first lid is gone; this is the rebuilt one, kinematic and
        // back in place under the box.
        var lid = gift.Lid!;
        Assert.Equal(RigidbodyType2D.Kinematic, lid.BodyType);
        Assert.Equal(new Vector2(0f, 0.575f), new Vector2(lid.Transform.Position.X, lid.Transform.Position.Y));
        Assert.Same(gift.Box.Transform, lid.Transform.Parent);

        gift.Pull(0.4f, held: true);
        Assert.True(gift.Handle.popped);
        Assert.Equal(RigidbodyType2D.Dynamic, lid.BodyType);
        Assert.True(gift.Sound.IsPlaying);
        gift.World.Run(5.5f);
        Assert.True(climber.hat.ActiveSelf);
        // items is 1 after the second opening too, not 2, so a repeated gift doesn't pile up.
        Assert.Equal((1, 1), (SaveSystemJ.playerData.items, SaveSystemJ.playerData.giftClaimed));
        Assert.False(lid.Alive());
    }

    [Fact]
    public void A_clear_without_a_gift_box_still_counts_and_says_so()
    {
        using var folder = new SaveFolder();
        using var gift = new GiftWorld();
        var trigger = new GameObject("ClearTrigger");
        // confettiHandleScript is left unset on purpose: the clear must still be counted, with the
        // missing lid reported in the log and no exception.
        var clear = trigger.AddComponent<ClearGameScript>();
        gift.World.Runtime.Add(trigger);
        gift.World.Runtime.Frame(GiftWorld.Step);
        // Capture begins just before the trigger, so the message can only come from this call
        // onwards and not from building the world.
        using var log = Log.Capture(echo: true);
        clear.OnTriggerEnter2D(SpawnWorldTorso(gift));
        Assert.Equal(1, SaveSystemJ.playerData!.clears);
        Assert.Contains(log.Lines, l => l.Message.Contains("Missing ConfettiHandleScript! Can't respawn lid!"));
    }

    private static Collider2D SpawnWorldTorso(GiftWorld gift) =>
        gift.World.Climber!.body!.GetComponent<Collider2D>()!;
}
