/*
 * Checks that control settings travel from where they are changed to where they act: the settings
 * store, the input layer, the arms and the labels in the pause menu. Bindings are tried both
 * directly on PlayerControls and through the menu's capture buttons. Most tests run in a MenuScene
 * with its own in-memory store, while the grab modes are tried on a bare climber rig. A refused
 * binding must leave the old one standing and give a message that names the holder.
 */
using Handhold.Engine.Storage;
using Handhold.Engine.UI;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Menus;

public sealed class ControlsTests
{
    [Fact]
    public void A_key_in_use_is_refused_with_its_use_named_and_defaults_come_back()
    {
        using var s = new MenuScene("start");
        var controls = PlayerControls.Of(s.Runtime);
        Assert.True(controls.TryBindKey(ControlAction.GrabRight, Key.Q, out _));
        Assert.Equal("Q", s.Store.GetString("KeyGrabRight"));

        Assert.False(controls.TryBindKey(ControlAction.GrabLeft, Key.Q, out var conflict));
        Assert.Equal("Q is used by Grab right", conflict);
        Assert.Equal(Key.None, controls.KeyOf(ControlAction.GrabLeft));
        // W was not bound in this test: a default binding blocks a key just as a chosen one does.
        // Escape, below, is refused although no action holds it.
        Assert.False(controls.TryBindKey(ControlAction.Pause, Key.W, out conflict));
        Assert.Equal("W is used by Pull", conflict);
        Assert.False(controls.TryBindKey(ControlAction.Pull, Key.Escape, out conflict));
        Assert.Equal("Escape is used by the menus", conflict);
        Assert.False(controls.TryBindPad(ControlAction.Pull, "LeftShoulder", out conflict));
        Assert.Equal("LeftShoulder is used by Grab left", conflict);
        Assert.True(controls.TryBindPad(ControlAction.Pull, "West", out _));

        // The bound key holds the climber's named button; the part's own keys are untouched.
        s.Frame(new InputFrame().SetKey(Key.Q));
        Assert.True(s.Runtime.Input.GetButton("GrabR"));
        // Bindings use the bare name West, while the input frame reports the same button as
        // PadWest.
        s.Frame(new InputFrame().SetButton("PadWest"));
        Assert.True(s.Runtime.Input.GetButton("Pull"));
        foreach (var key in new[] { "MouseSpeed", "InvertGrab", "InvertControls" }) Assert.False(s.Store.HasKey(key));

        controls.RestoreDefaults();
        Assert.Equal(Key.None, controls.KeyOf(ControlAction.GrabRight));
        Assert.Equal("South", controls.PadOf(ControlAction.Pull));
        // The stored entry has to be gone, not overwritten with a default. The frames below show
        // that Q has stopped working and that the default left shoulder still grabs.
        Assert.False(s.Store.HasKey("KeyGrabRight"));
        s.Frame(new InputFrame().SetKey(Key.Q));
        Assert.False(s.Runtime.Input.GetButton("GrabR"));
        s.Frame(new InputFrame().SetButton("PadLeftShoulder"));
        Assert.True(s.Runtime.Input.GetButton("GrabL"));
    }

    [Fact]
    public void Rebinding_in_the_pause_menu_shows_a_conflict_on_the_button_and_keeps_the_old_key()
    {
        using var s = new MenuScene("practice");
        s.Tap(Key.Escape);
        var left = s.Control<UiCaptureButton>("GrabLeftKey");
        var right = s.Control<UiCaptureButton>("GrabRightKey");
        Assert.Equal("none", left.ValueText);

        s.Events.SetSelectedGameObject(left.GameObject);
        // Tap adds an empty frame after the press, so Enter is up again before the next key
        // arrives to be captured.
        s.Tap(Key.Enter);
        Assert.True(left.Listening);
        s.Tap(Key.G);
        Assert.False(left.Listening);
        Assert.Equal("G", left.ValueText);
        Assert.Equal("", left.Message);

        s.Events.SetSelectedGameObject(right.GameObject);
        s.Tap(Key.Enter);
        s.Tap(Key.G);
        Assert.Equal("none", right.ValueText);
        Assert.Equal("G is used by Grab left", right.Message);
        Assert.Equal(Key.None, PlayerControls.Of(s.Runtime).KeyOf(ControlAction.GrabRight));

        // Escape while waiting gives up the capture and nothing else: the menu stays open.
        s.Tap(Key.Enter);
        Assert.True(right.Listening);
        s.Tap(Key.Escape);
        Assert.False(right.Listening);
        Assert.True(PauseMenu.GameIsPaused);

        var pad = s.Control<UiCaptureButton>("PullPad");
        s.Events.SetSelectedGameObject(pad.GameObject);
        s.Tap(Key.Enter);
        // Tap takes only keys, so the pad press and its release are stepped by hand.
        s.Frame(new InputFrame().SetButton("PadNorth"));
        s.Frame();
        Assert.Equal("North", pad.ValueText);

        s.Control<UiButton>("RestoreControls").Submit();
        // The labels must change while the menu is open, without selecting the buttons again.
        Assert.Equal("none", left.ValueText);
        Assert.Equal("South", pad.ValueText);
    }

    [Fact]
    public void Grab_mode_and_dead_zone_reach_the_arms_and_the_input_layer()
    {
        using var s = new MenuScene("practice");
        s.Seconds(0.2f);
        var menu = s.Pause;
        menu.SetGrabToggles(true);
        Assert.All(s.Runtime.FindAll<Handhold.Game.Climber.ArmScript_v2>(), a => Assert.True(a.toggleGrab));
        Assert.Equal(1, s.Store.GetInt(PlayerControls.GrabToggleKey));
        menu.SetDeadZone(0.35f);
        Assert.Equal(0.35f, s.Runtime.Input.StickDeadZone);
        // A value out of range is clamped to the maximum, not refused: 5 ends as MaxDeadZone.
        menu.SetDeadZone(5f);
        Assert.Equal(PlayerControls.MaxDeadZone, s.Runtime.Input.StickDeadZone);
        menu.SetShowHandTargets(false);
        // The fallback of 1 makes a missing key fail here, so the 0 must really have been written.
        Assert.Equal(0, s.Store.GetInt(PauseMenu.ShowHandTargetsKey, 1));
    }

    [Fact]
    public void A_toggling_grab_closes_on_one_press_and_opens_on_the_next_while_holding_closes_only_while_held()
    {
        using var rig = new Climber.ClimberRig(Vector2.Zero, frozen: false);
        var down = new InputFrame().SetButton("GrabL");
        rig.Frame(down);
        Assert.True(rig.Left.isGrabbing);
        rig.Frame();
        Assert.False(rig.Left.isGrabbing); // holding: let go, the hand opens

        rig.Left.toggleGrab = true;
        rig.Frame(down);
        // The button is let go here, and ten more frames pass: in toggle mode neither the release
        // nor the wait may open the hand.
        rig.Frame();
        rig.Frames(10);
        Assert.True(rig.Left.isGrabbing);
        rig.Frame(down);
        Assert.False(rig.Left.isGrabbing);
        // Letting go after the second press must not close the hand again, since only a new press
        // toggles it.
        rig.Frame();
        Assert.False(rig.Left.isGrabbing);
        Assert.False(rig.Right.isGrabbing);
    }

    [Fact]
    public void Pausing_works_whatever_the_save_zones_say()
    {
        using var s = new MenuScene("practice");
        // Even with this flag off, Escape has to open the menu.
        s.Pause.pauseAllowed = false;
        s.Tap(Key.Escape);
        Assert.True(PauseMenu.GameIsPaused);
    }

    [Fact]
    public void The_controls_card_comes_back_from_the_menu_and_its_button_is_greyed_in_a_scene_without_one()
    {
        // The scope disposes the first scene before the second is made. The pause flag is static
        // and MenuScene clears it on disposal, so two scenes alive at once would disturb each
        // other.
        using (var s = new MenuScene("practice"))
        {
            var card = s.Runtime.FindFirst<ControlsCard>()!;
            s.Seconds(8f); // the card has faded away by now
            s.Tap(Key.Escape);
            Assert.True(s.Control<UiButton>("ShowControls").Interactable);
            s.Pause.ShowControls();
            Assert.False(PauseMenu.GameIsPaused);
            // The card must be fully visible at once, with no frame stepped after the call.
            Assert.Equal(1f, card.visibility);
        }
        using (var s = new MenuScene("machinery"))
        {
            // Inactive objects are searched too, so a card that is merely hidden would count as
            // present.
            Assert.Null(s.Runtime.FindFirst<ControlsCard>(includeInactive: true));
            Assert.False(s.Control<UiButton>("ShowControls").Interactable);
        }
    }
}
