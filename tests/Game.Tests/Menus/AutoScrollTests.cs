/*
 * Checks how a scroll view follows the selected control, with stick, keys and pointer. The nested
 * View builds a column of buttons inside a scroll view, plus one button outside it. A test changes
 * the selection or the scroll position, steps a frame through Frame, and compares the normalized
 * position, where 1 is the top and 0 the bottom. Control i of n maps to 1 - i / (n - 1), so five
 * controls stand at 1, 0.75, 0.5, 0.25 and 0.
 */
using Handhold.Engine.UI;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Menus;

public sealed class AutoScrollTests
{
    private sealed class View
    {
        public readonly Runtime Runtime = new();
        public readonly EventSystem Events;
        public readonly UiScrollView Scroll;
        public readonly AutoScroll Auto;
        public readonly List<UiButton> Controls = new();
        public readonly UiButton Outside;

        public View(int count)
        {
            Events = Runtime.CreateObject("Events").AddComponent<EventSystem>();
            var viewObject = new GameObject("View");
            Scroll = viewObject.AddComponent(new UiScrollView { Size = new Vector2(400f, 150f) }) as UiScrollView ?? throw new InvalidOperationException();
            Auto = viewObject.AddComponent<AutoScroll>();
            var content = new GameObject("Content");
            content.Transform.SetParent(viewObject.Transform, false);
            content.AddComponent(new UiPanel { Stretch = true });
            Scroll.Content = content;
            for (var i = 0; i < count; i++)
            {
                var b = new GameObject($"C{i}");
                b.Transform.SetParent(content.Transform, false);
                // Centres lie 60 apart with 48 high buttons, so five controls reach from 6 to 294,
                // well past the view's height of 150, and there is something to scroll.
                Controls.Add((UiButton)b.AddComponent(new UiButton { Anchor = new Vector2(0.5f, 0f), Position = new Vector2(0f, 30f + 60f * i), Size = new Vector2(300f, 48f) }));
            }
            var outsideObject = new GameObject("Outside");
            Outside = (UiButton)outsideObject.AddComponent(new UiButton { Position = new Vector2(0f, 300f) });
            // The outside button is a root of its own and not a child of the content, so it can be
            // selected without having a place in the column. The view is added last, when its
            // controls are already attached.
            Runtime.Add(outsideObject);
            Runtime.Add(viewObject);
        }

        public void Frame(float dt = 1f / 60f, float stick = 0f, Vector2? pointer = null)
        {
            // With no pointer given it rests at (5, 5), which must stay outside the view, or each
            // plain frame would count as hovering.
            var f = new InputFrame { PointerPosition = pointer ?? new Vector2(5f, 5f) };
            // Small enough that the selection stays put: only the view reacts.
            if (stick != 0f) f.SetAxis("VerticalL", stick);
            Runtime.Input.BeginFrame(f);
            Runtime.Frame(dt);
        }

        public void Select(UiSelectable? c) => Events.SetSelectedGameObject(c?.GameObject);
    }

    [Fact]
    public void The_third_of_five_maps_to_the_middle_when_the_stick_moves()
    {
        var v = new View(5);
        v.Frame();
        v.Select(v.Controls[2]);
        v.Frame(stick: -0.2f);
        Assert.Equal(new Vector2(0f, 0.5f), v.Auto.m_NextScrollPosition);
        Assert.Equal(new Vector2(0f, 0.5f), v.Scroll.NormalizedPosition);
        // The last control gives 1 - 4 / 4 = 0. The stick points the other way this time: the
        // selection decides the position, not the stick's sign.
        v.Select(v.Controls[4]);
        v.Frame(stick: 0.2f);
        Assert.Equal(new Vector2(0f, 0f), v.Scroll.NormalizedPosition);
    }

    [Fact]
    public void A_selection_outside_the_view_or_none_leaves_the_view_alone()
    {
        var v = new View(5);
        v.Frame();
        // Moves the view to 0 first. It starts at 1, so a wrong jump back to the top would show in
        // the comparisons below.
        v.Select(v.Controls[4]);
        v.Frame(stick: -0.2f);
        var before = v.Scroll.NormalizedPosition;
        v.Select(v.Outside);
        v.Frame(stick: -0.2f);
        Assert.Equal(before, v.Scroll.NormalizedPosition);
        v.Select(null);
        v.Frame(stick: -0.2f);
        Assert.Equal(before, v.Scroll.NormalizedPosition);
    }

    [Fact]
    public void Under_the_pointer_the_view_stays_put_and_leaving_jumps_to_the_selection()
    {
        var v = new View(5);
        var over = v.Scroll.ScreenBox(1280f, 720f).Center;
        v.Frame();
        v.Select(v.Controls[0]);
        v.Frame(pointer: over);
        Assert.True(v.Auto.mouseOver);
        v.Scroll.NormalizedPosition = new Vector2(0f, 0.3f); // the player scrolled by hand
        v.Frame(pointer: over);
        Assert.Equal(new Vector2(0f, 0.3f), v.Scroll.NormalizedPosition);
        Assert.Equal(new Vector2(0f, 0.3f), v.Auto.m_NextScrollPosition);

        // The stick still jumps the view to the selection, and the glide target follows the view.
        v.Select(v.Controls[1]);
        v.Frame(stick: -0.2f, pointer: over);
        Assert.Equal(new Vector2(0f, 0.75f), v.Scroll.NormalizedPosition);
        Assert.Equal(v.Scroll.NormalizedPosition, v.Auto.m_NextScrollPosition);

        v.Scroll.NormalizedPosition = new Vector2(0f, 0.1f);
        v.Frame(pointer: over);
        // The view must land on control 1 within this one frame. A glide at k = 10 / 60 would
        // cover only a sixth of the way, from 0.1 to about 0.21, so leaving has to jump.
        v.Frame(); // the pointer leaves
        Assert.False(v.Auto.mouseOver);
        Assert.Equal(new Vector2(0f, 0.75f), v.Scroll.NormalizedPosition);
    }

    [Fact]
    public void A_long_frame_glides_all_the_way_and_a_short_one_part_of_it()
    {
        var v = new View(5);
        v.Frame();
        // Nothing is selected, so only the glide towards this target moves the view. From 1, a
        // frame of 0.05 gives k = 10 x 0.05 = 0.5 and leaves it halfway, at 0.5.
        v.Auto.m_NextScrollPosition = new Vector2(0f, 0f);
        v.Frame(dt: 0.05f);
        Assert.Equal(0.5f, v.Scroll.NormalizedPosition.Y, 4);
        v.Frame(dt: 0.2f); // k = 10 x 0.2, clamped to 1
        Assert.Equal(0f, v.Scroll.NormalizedPosition.Y);
    }

    [Fact]
    public void A_single_control_settles_at_the_top()
    {
        var v = new View(1);
        v.Select(v.Controls[0]);
        v.Frame();
        v.Scroll.NormalizedPosition = new Vector2(0f, 0.4f);
        // With one control, i / (n - 1) would be 0 / 0. The view must go to the top instead, and
        // the finite check below catches a NaN left in the glide target.
        v.Frame(stick: 0.2f);
        Assert.Equal(new Vector2(0f, 1f), v.Scroll.NormalizedPosition);
        Assert.True(float.IsFinite(v.Auto.m_NextScrollPosition.Y));
    }

    [Fact]
    public void Keys_that_move_the_selection_bring_it_into_view()
    {
        var v = new View(5);
        v.Select(v.Controls[0]);
        v.Frame();
        v.Runtime.Input.BeginFrame(new InputFrame().SetKey(Key.Down));
        v.Runtime.Frame(1f / 60f);
        // An empty frame follows the key press, so the view has had its chance to react to the new
        // selection before it is compared.
        v.Frame();
        Assert.Same(v.Controls[1].GameObject, v.Events.CurrentSelectedGameObject);
        Assert.Equal(0.75f, v.Scroll.NormalizedPosition.Y, 4);
    }
}
