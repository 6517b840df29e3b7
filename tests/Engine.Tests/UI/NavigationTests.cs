/*
 * Drives menus by keyboard and pad through MenuFixture, which feeds one InputFrame and then runs
 * one frame. Column builds one control of each kind wired to a Receiver, and the tests read the
 * results from the selection, the control's state and the recorded calls. Tap and TapButton run a
 * pressed frame followed by an empty one, so state that lasts a single frame, such as
 * CancelUsedThisFrame, is checked after a bare Frame instead. Empty frames between presses matter
 * too: without them a direction counts as held and follows the repeat timing.
 */
using Handhold.Engine.UI;

namespace Handhold.Engine.Tests.UI;

public class NavigationTests
{
    private static UiBinding To(GameObject target, string method) => new() { target = target, method = method };

    /// <summary>One control of every kind in a column, each wired to a receiver.</summary>
    private static (MenuFixture M, Receiver R, UiButton Button, UiToggle Toggle, UiSlider Slider, UiDropdown Dropdown, UiCaptureButton Capture) Column()
    {
        var m = new MenuFixture();
        var r = m.Runtime.CreateObject("Receiver").AddComponent<Receiver>();
        var button = m.Add<UiButton>("Button", -200f);
        button.onClick.Add(To(r.GameObject, "Clicked"));
        var toggle = m.Add<UiToggle>("Toggle", -140f);
        toggle.onValueChanged.Add(To(r.GameObject, "Toggled"));
        var slider = m.Add<UiSlider>("Slider", -80f);
        // A step of 0.1 makes the walk below countable: right, right, left ends at 0.1.
        slider.KeyStep = 0.1f;
        slider.onValueChanged.Add(To(r.GameObject, "Slid"));
        slider.onRelease.Add(To(r.GameObject, "Released"));
        var dropdown = m.Add<UiDropdown>("Dropdown", -20f);
        dropdown.AddOptions(["small", "medium", "large"]);
        dropdown.onValueChanged.Add(To(r.GameObject, "Picked"));
        var capture = m.Add<UiCaptureButton>("Capture", 40f);
        // This names a starting control without selecting it; the selection stays empty until the
        // first direction key.
        m.Events.firstSelected = button.GameObject;
        return (m, r, button, toggle, slider, dropdown, capture);
    }

    [Fact]
    public void Keys_walk_every_kind_of_control_and_work_each_one()
    {
        var (m, r, button, toggle, slider, dropdown, capture) = Column();

        m.Tap(Key.Down); // nothing selected yet: the first control takes the selection
        Assert.Same(button.GameObject, m.Selected);
        m.Tap(Key.Enter);
        Assert.Equal(["click"], r.Calls);

        m.Tap(Key.Down);
        Assert.Same(toggle.GameObject, m.Selected);
        Assert.True(toggle.IsSelected);
        Assert.False(button.IsSelected);
        m.Tap(Key.Space);
        Assert.True(toggle.IsOn);

        m.Tap(Key.Down);
        m.Tap(Key.Right);
        m.Tap(Key.Right);
        m.Tap(Key.Left);
        Assert.Equal(0.1f, slider.Value, 4);
        Assert.Same(slider.GameObject, m.Selected); // left and right belong to the slider
        // Every tap is a change and a release: the release tells the owner the player let go.
        Assert.Equal(["click", "toggle True", "slide 0.10", "release 0.10", "slide 0.20", "release 0.20", "slide 0.10", "release 0.10"], r.Calls);

        m.Tap(Key.Down);
        Assert.Same(dropdown.GameObject, m.Selected);
        m.Tap(Key.Enter);
        Assert.True(dropdown.IsOpen);
        m.Tap(Key.Down);
        m.Tap(Key.Down);
        // The highlight starts at option 0 and goes 1, 2, 2. While the list is open, Down moves
        // this highlight and leaves the menu selection on the dropdown.
        m.Tap(Key.Down); // past the end: stays on the last option
        Assert.Same(dropdown.GameObject, m.Selected);
        m.Tap(Key.Enter);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("large", dropdown.CaptionText);
        Assert.Equal("pick 2", r.Calls[^1]);

        // Back closes an open list unchanged, and the menus say they used it.
        m.Tap(Key.Enter);
        // A bare Frame, because Tap would run a second, empty frame before the flag could be read.
        m.Frame(new InputFrame().SetKey(Key.Escape));
        Assert.True(m.Events.CancelUsedThisFrame);
        m.Frame();
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);

        m.Tap(Key.Down);
        Assert.Same(capture.GameObject, m.Selected);
        Key? caught = null;
        capture.Captured += (k, _) => caught = k;
        m.Tap(Key.Enter);
        // The Enter that starts listening is not itself caught, otherwise listening would already
        // be over.
        Assert.True(capture.Listening);
        m.Tap(Key.Down); // taken by the capture, not a move
        Assert.Equal(Key.Down, caught);
        Assert.Same(capture.GameObject, m.Selected);

        // The capture ended with the one key it took, so arrows move the selection again.
        m.Tap(Key.Up);
        Assert.Same(dropdown.GameObject, m.Selected);
        m.Tap(Key.Down);
        m.Tap(Key.Down); // nothing below the last control
        Assert.Same(capture.GameObject, m.Selected);
    }

    [Fact]
    public void The_pad_moves_with_the_stick_confirms_with_submit_and_goes_back_with_cancel()
    {
        var (m, r, button, toggle, slider, dropdown, _) = Column();
        m.Events.SetSelectedGameObject(button.GameObject);
        // A negative stick value means down. The same frame object serves for all three pushes in
        // this test.
        var down = new InputFrame().SetAxis(EventSystem.StickY, -0.9f);
        m.Frame(down);
        // Centring the stick ends the push, so the next one moves at once instead of waiting as a
        // repeat.
        m.Frame();
        Assert.Same(toggle.GameObject, m.Selected);
        m.Frame(new InputFrame().SetAxis(EventSystem.StickY, -0.3f)); // inside the threshold: no move
        m.Frame();
        Assert.Same(toggle.GameObject, m.Selected);
        m.TapButton(EventSystem.SubmitButton);
        Assert.True(toggle.IsOn);

        m.Frame(down);
        m.Frame();
        // On the slider a sideways push changes the value by one KeyStep, as the arrow keys do,
        // and keeps the selection.
        m.Frame(new InputFrame().SetAxis(EventSystem.StickX, 0.8f));
        m.Frame();
        Assert.Equal(0.1f, slider.Value, 4);

        m.Frame(down);
        m.Frame();
        m.TapButton(EventSystem.SubmitButton);
        Assert.True(dropdown.IsOpen);
        m.Frame(new InputFrame().SetButton(EventSystem.CancelButton));
        Assert.True(m.Events.CancelUsedThisFrame);
        Assert.False(dropdown.IsOpen);
        // Cancel closed the list without choosing, so no pick reached the receiver.
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("pick"));
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_on_unscaled_time()
    {
        var m = new MenuFixture();
        var controls = Enumerable.Range(0, 10).Select(i => m.Add<UiButton>($"B{i}", -300f + 60f * i)).ToList();
        m.Events.SetSelectedGameObject(controls[0].GameObject);
        // With scaled time standing still, repeats can only come from unscaled time.
        m.Runtime.Time.Scale = 0f; // a paused game: menus still move
        var held = new InputFrame().SetKey(Key.Down);
        // 0.5 s held: the first move at once, the next after 0.4 s, then one every 0.1 s.
        m.Frames(30, held);
        // Counting from the first held frame, the 30th is at 29/60 = 0.483 s, so only the moves at
        // 0 and 0.4 s have happened.
        Assert.Same(controls[2].GameObject, m.Selected);
        m.Frames(12, held);
        // The 42nd frame is at 41/60 = 0.683 s: moves at 0.5 and 0.6 s are added, and the one at
        // 0.7 s is still to come.
        Assert.Same(controls[4].GameObject, m.Selected);
        // One frame without the key resets the repeat, so the next press moves at once, from 4 to
        // 5.
        m.Frame();
        m.Frame(held);
        Assert.Same(controls[5].GameObject, m.Selected);
    }

    [Fact]
    public void A_disabled_control_is_passed_over_and_an_explicit_neighbour_wins()
    {
        var m = new MenuFixture();
        var a = m.Add<UiButton>("A", -100f);
        var b = m.Add<UiButton>("B", 0f);
        var c = m.Add<UiButton>("C", 100f);
        b.Interactable = false;
        m.Events.SetSelectedGameObject(a.GameObject);
        m.Tap(Key.Down);
        Assert.Same(c.GameObject, m.Selected);
        // A lies above C, so a search by position could not reach it with Down; only the explicit
        // link explains the move.
        c.SelectOnDown = a.GameObject;
        m.Tap(Key.Down);
        Assert.Same(a.GameObject, m.Selected);
        // A control on an inactive page cannot be worked: confirm does nothing.
        var clicks = 0;
        // A is still the selected control, so the Enter below is aimed at it and only its inactive
        // object stops the click.
        a.Clicked += () => clicks++;
        a.GameObject.SetActive(false);
        m.Tap(Key.Enter);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Back_leaves_the_page_around_the_selection_when_the_page_says_how()
    {
        var m = new MenuFixture();
        var r = m.Runtime.CreateObject("Receiver").AddComponent<Receiver>();
        // The handler sits on the panel, not on the button. Back finds it from the selected
        // button's parent, which is why a selection is needed.
        m.Root.GetComponent<UiPanel>()!.onBack.Add(To(r.GameObject, "Clicked"));
        var a = m.Add<UiButton>("A", 0f);
        m.Tap(Key.Escape); // nothing selected: no page to leave
        Assert.Empty(r.Calls);
        m.Events.SetSelectedGameObject(a.GameObject);
        m.Frame(new InputFrame().SetKey(Key.Escape));
        Assert.True(m.Events.CancelUsedThisFrame);
        Assert.Equal(["click"], r.Calls);
    }

    /// <summary>
    /// Notes, for each Escape press, whether the menus had already used it when this component's
    /// Update ran. Events must be set before Escape is pressed, since Update dereferences it.
    /// </summary>
    private sealed class BackReader : Component, IUpdate
    {
        public EventSystem? Events;
        public readonly List<bool> Seen = new();
        public void Update()
        {
            // GetKeyDown holds only on the frame the key goes down, so one tap adds one entry.
            if (Input.GetKeyDown(Key.Escape)) Seen.Add(Events!.CancelUsedThisFrame);
        }
    }

    [Fact]
    public void Menu_input_runs_before_every_frame_callback_so_a_reader_of_back_knows_the_menus_used_it()
    {
        var m = new MenuFixture();
        // Made before the event system's menus: a frame callback earlier in the list than anything of theirs.
        var reader = m.Runtime.CreateObject("Reader").AddComponent<BackReader>();
        reader.Events = m.Events;
        var dd = m.Add<UiDropdown>("Dropdown", 0f);
        dd.AddOptions(["a", "b"]);
        m.Events.SetSelectedGameObject(dd.GameObject);
        m.Tap(Key.Enter);
        m.Tap(Key.Escape); // closes the list
        m.Tap(Key.Escape); // nothing left for the menus
        // The first entry is true only if menu input ran before this Update; in the other order
        // the flag would not be set yet. The second is false because the list is closed and the
        // page has no onBack handler.
        Assert.Equal([true, false], reader.Seen);
        Assert.Contains("Frame: menu input, starts, frame callbacks", m.Runtime.Loop.Describe());
    }
}
