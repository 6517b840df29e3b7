/*
 * Drives menus by pointer, one MenuFixture frame per pointer state, on a 1280 x 720 screen where a
 * layout unit equals a pixel. A press and its release are separate frames, and the tests pin which
 * of the two an action belongs to: buttons click on release, while selection and list choices
 * happen on the press. Positions are taken from the controls' own boxes, so the tests follow the
 * layout rather than fixed coordinates.
 */
using Handhold.Engine.UI;

namespace Handhold.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void The_pointer_hovers_clicks_drags_and_hears_enter_and_leave()
    {
        var m = new MenuFixture();
        var button = m.Add<UiButton>("Button", -100f);
        var probe = button.GameObject.AddComponent<PointerProbe>();
        var slider = m.Add<UiSlider>("Slider", 0f);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var released = new List<float>();
        slider.Released += released.Add;

        var onButton = m.CentreOf(button);
        m.Frame(MenuFixture.Pointer(onButton));
        Assert.True(button.IsHovered);
        Assert.Equal(["enter"], probe.Events);
        m.Frame(MenuFixture.Pointer(onButton, down: true));
        // The press alone selects and marks the button as pressed; the click waits for the release
        // over the same control.
        Assert.Same(button.GameObject, m.Selected);
        Assert.True(button.IsPressed);
        m.Frame(MenuFixture.Pointer(onButton));
        Assert.Equal(1, clicks);

        // Pressed on the button, let go elsewhere: no click.
        m.Frame(MenuFixture.Pointer(onButton, down: true));
        m.Frame(MenuFixture.Pointer(new Vector2(5f, 5f), down: true));
        // Leaving is heard while the pointer is still held down, not put off until the release.
        Assert.Equal(["enter", "leave"], probe.Events);
        m.Frame(MenuFixture.Pointer(new Vector2(5f, 5f)));
        Assert.Equal(1, clicks);

        // The slider follows a drag along its track and hears the release once.
        var track = slider.TrackBox(slider.ScreenBox(1280f, 720f));
        m.Frame(MenuFixture.Pointer(new Vector2(track.X + track.W * 0.25f, track.Center.Y), down: true));
        // The value is the pointer's distance along the track divided by the track's width, so it
        // jumps to a press anywhere on it.
        Assert.Equal(0.25f, slider.Value, 3);
        m.Frame(MenuFixture.Pointer(new Vector2(track.X + track.W * 0.75f, track.Center.Y), down: true));
        Assert.Equal(0.75f, slider.Value, 3);
        // The drag began on the slider and stays with it beyond the track's end, where the value
        // is clamped to 1.
        m.Frame(MenuFixture.Pointer(new Vector2(track.Right + 100f, track.Center.Y), down: true));
        Assert.Equal(1f, slider.Value);
        m.Frame(MenuFixture.Pointer(new Vector2(track.Right + 100f, track.Center.Y)));
        Assert.Equal([1f], released);

        // A locked pointer (the climb) reaches no menu, and whatever it was over hears it leave.
        m.Frame(MenuFixture.Pointer(onButton));
        m.Runtime.Input.CursorLocked = true;
        m.Frame(MenuFixture.Pointer(onButton, down: true));
        Assert.Equal(["enter", "leave", "enter", "leave"], probe.Events);
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_scrolls_with_the_wheel()
    {
        var m = new MenuFixture();
        var view = m.Add<UiScrollView>("View", 0f);
        view.Size = new Vector2(400f, 200f);
        var content = new GameObject("Content");
        content.Transform.SetParent(view.Transform, false);
        content.AddComponent(new UiPanel { Stretch = true });
        m.Runtime.Add(content);
        view.Content = content;
        var rows = Enumerable.Range(0, 8).Select(i =>
        {
            var b = m.Add<UiButton>($"Row{i}", 30f + 60f * i, content.Transform);
            // Anchored to the top edge of the content, so a row's y is the distance from that edge
            // to its centre.
            b.Anchor = new Vector2(0.5f, 0f);
            return b;
        }).ToList();
        var probe = view.GameObject.AddComponent<PointerProbe>();

        // 8 rows of 60 units and the padding: 482 units of content in a 200-unit view.
        Assert.Equal(30f + 60f * 7 + 20f + view.Padding, view.ContentHeight, 3);
        // Overflow is the part that does not fit: 482 - 200 = 282 pixels, as units and pixels
        // agree at this screen height.
        Assert.Equal(view.ContentHeight - 200f, view.Overflow(1280f, 720f), 3);

        // The last row lies below the view: the pointer cannot reach it there.
        var lastAtTop = m.CentreOf(rows[7]);
        // ScreenBox gives the row's place as if nothing were clipped, while HitBox is cut to the
        // view. A row fully outside has no width or no height left.
        Assert.False(rows[7].HitBox(1280f, 720f).W > 0f && rows[7].HitBox(1280f, 720f).H > 0f);
        m.Frame(MenuFixture.Pointer(lastAtTop, down: true));
        Assert.Null(m.Selected);
        // Releases the press, so that the later one on the visible row counts as new.
        m.Frame();

        var inside = view.ScreenBox(1280f, 720f).Center;
        m.Frame(MenuFixture.Pointer(inside).SetAxis(EventSystem.WheelAxis, -10f)); // far down: clamped at the bottom
        Assert.Equal(0f, view.NormalizedPosition.Y);
        Assert.Contains("enter", probe.Events);
        var last = rows[7].ScreenBox(1280f, 720f);
        Assert.True(view.ScreenBox(1280f, 720f).Bottom >= last.Bottom - 0.01f, "the last row is in sight at the bottom");
        // The same row that ignored a press before scrolling now takes it, so hit testing follows
        // the scroll position.
        m.Frame(MenuFixture.Pointer(last.Center, down: true));
        Assert.Same(rows[7].GameObject, m.Selected);
    }

    [Fact]
    public void An_open_list_takes_the_next_click_wherever_it_lands()
    {
        var m = new MenuFixture();
        var dd = m.Add<UiDropdown>("Dropdown", 0f);
        dd.AddOptions(["a", "b", "c"]);
        var picked = new List<int>();
        dd.ValueChanged += picked.Add;
        var at = m.CentreOf(dd);
        m.Frame(MenuFixture.Pointer(at, down: true));
        m.Frame(MenuFixture.Pointer(at));
        Assert.True(dd.IsOpen);
        var option2 = dd.OptionBox(2, 1280f, 720f).Center;
        m.Frame(MenuFixture.Pointer(option2));
        // Options count from 0, so 2 is the third, "c". Hovering moves the highlight without
        // picking.
        Assert.Equal(2, dd.Highlighted);
        m.Frame(MenuFixture.Pointer(option2, down: true));
        // The press itself picks and closes the list; the release that follows only readies the
        // pointer for the next press.
        Assert.False(dd.IsOpen);
        Assert.Equal([2], picked);
        m.Frame(MenuFixture.Pointer(option2));

        m.Frame(MenuFixture.Pointer(at, down: true));
        m.Frame(MenuFixture.Pointer(at));
        Assert.True(dd.IsOpen);
        m.Frame(MenuFixture.Pointer(new Vector2(5f, 5f), down: true)); // outside: closes, unchanged
        Assert.False(dd.IsOpen);
        Assert.Equal([2], picked);
    }
}
