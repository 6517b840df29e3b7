/*
 * Checks where UI elements land on screen and in what order they are drawn. Boxes are worked out
 * from the parent's box, so a child's expected place is stated relative to its panel.
 */
using Handhold.Engine.UI;

namespace Handhold.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(2560f, 1440f)]
    [InlineData(1024f, 768f)]
    public void Layout_units_are_a_720th_of_the_screen_height_around_the_anchor(float w, float h)
    {
        var rt = new Runtime();
        var panel = rt.CreateObject("Panel").AddComponent<UiPanel>();
        panel.Anchor = new Vector2(0.5f, 0f);
        panel.Position = new Vector2(0f, 100f);
        panel.Size = new Vector2(400f, 200f);
        var child = rt.CreateObject("Child", panel.Transform).AddComponent<UiLabel>();
        child.Anchor = new Vector2(0f, 1f);
        child.Position = new Vector2(50f, -25f);
        child.Size = new Vector2(100f, 50f);

        var s = h / 720f;
        var box = panel.ScreenBox(w, h);
        // Position places the element's centre: 100 units below the top edge with half a height of
        // 100 puts the top at 0. At 1280 x 720 the box is (440, 0, 400, 200).
        Assert.Equal(new UiBox(w / 2f - 200f * s, 0f, 400f * s, 200f * s), box);
        var c = child.ScreenBox(w, h);
        Assert.Equal(box.X, c.X, 3);
        // Anchored to the panel's bottom left, the centre sits 25 units up; half its height makes
        // 50.
        Assert.Equal(box.Bottom - 50f * s, c.Y, 3);
        Assert.Equal(100f * s, c.W, 3);
    }

    [Fact]
    public void Menus_draw_in_sort_order_with_children_after_their_parent()
    {
        var rt = new Runtime();
        var top = rt.CreateObject("Top").AddComponent<UiPanel>();
        top.SortOrder = 10;
        var bottom = rt.CreateObject("Bottom").AddComponent<UiPanel>();
        var child = rt.CreateObject("Child", top.Transform).AddComponent<UiButton>();
        var order = rt.Service<UiRegistry>().InDrawOrder();
        // Top was created first, so creation order alone would fail here.
        Assert.Equal(new UiElement[] { bottom, top, child }, order);
        Assert.Equal(10, child.RootSortOrder);
        top.GameObject.SetActive(false);
        Assert.Equal(new UiElement[] { bottom }, rt.Service<UiRegistry>().InDrawOrder());
    }
}
