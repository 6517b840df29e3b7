/*
 * Paints one menu element per call, straight to the screen through raylib. Draw finds the
 * element's clip and screen boxes, limits drawing to the clip when needed, and picks the painter
 * by the element's type; Control paints the row or button that selectable elements share, then
 * hands over to the painter of the specific control. Sizes are written in design units and
 * multiplied by s, the scale for the screen height. Open lists are left to DrawOverlays, which has
 * to run after the frame's Draw calls or later elements would cover them. Apart from the fonts no
 * state is kept, so changes to elements show at the next call.
 */
using System.Globalization;
using Handhold.Engine.UI;
using Raylib_cs;
using EngineColor = Handhold.Engine.Color;

namespace Handhold.Desktop.Render;

/// <summary>
/// Draws the menu elements: flat panels, labels, and controls with a look of their own. The selected
/// control is lit amber with a bright frame, the one under the pointer a shade lighter, a disabled one
/// greyed; toggles show a switch, sliders a bar with a knob and the value, drop-downs the chosen option
/// with an arrow and, when open, their list above everything else.
/// </summary>
internal sealed class MenuDrawer(UiFont fonts)
{
    private static readonly Color Text = new(238, 242, 246, 255);
    private static readonly Color Muted = new(154, 168, 184, 255);
    /// <summary>
    /// Goes on text and marks that lie on Accent, where the near-white Text would be hard to read.
    /// </summary>
    private static readonly Color Dark = new(22, 28, 36, 255);
    private static readonly Color Accent = new(242, 179, 61, 255);
    /// <summary>
    /// The same amber as Accent with alpha 60 of 255, so the halo of a selected slider and the
    /// outline of a selected field let what lies beneath show through.
    /// </summary>
    private static readonly Color AccentSoft = new(242, 179, 61, 60);
    private static readonly Color Row = new(40, 50, 64, 235);
    private static readonly Color RowHover = new(58, 72, 90, 245);
    private static readonly Color RowSelected = new(64, 80, 100, 255);
    private static readonly Color Track = new(20, 26, 34, 255);
    private static readonly Color Warning = new(255, 140, 120, 255);

    public void Draw(UiElement e, int w, int h)
    {
        var clip = e.ClipBox(w, h);
        // The half pixel of slack keeps rounding in the layout from counting as clipping: on a
        // screen 1280 wide, a clip box 1279.7 wide still needs no scissor.
        var clipped = clip.W < w - 0.5f || clip.H < h - 0.5f || clip.X > 0.5f || clip.Y > 0.5f;
        var box = e.ScreenBox(w, h);
        if (clipped)
        {
            // Leaves before the scissor is opened, so an element scrolled wholly out of view costs
            // no draw calls and needs no matching end.
            if (box.Intersect(clip) is { W: <= 0f } or { H: <= 0f }) return;
            // The scissor takes whole pixels: the origin is cut down and the size rounded up, so x
            // 10.6 with width 100.2 becomes 10 and 101.
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.W), (int)MathF.Ceiling(clip.H));
        }
        var s = UiElement.Scale(h);
        // An element of a type not listed here draws nothing.
        switch (e)
        {
            case UiPanel p: Panel(p, box, s); break;
            case UiLabel l: Label(l, box, s); break;
            case UiScrollView v: ScrollBar(v, box, s, w, h); break;
            case UiSelectable c: Control(c, box, s); break;
        }
        // The scissor is global raylib state; left open, it would also cut off the elements drawn
        // after this one.
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>Open drop-down lists, over everything else.</summary>
    public void DrawOverlays(UiRegistry registry, int w, int h)
    {
        // No scissor is set here, so a list can reach past the scroll view that holds its
        // drop-down. Should several be open, the later one in the registry ends up on top.
        foreach (var e in registry.Elements)
            if (e is UiDropdown { IsOpen: true } d) OpenList(d, w, h);
    }

    private static Rectangle R(UiBox b) => new(b.X, b.Y, b.W, b.H);

    private static Color C(EngineColor c) => SolidDrawer.ToRl(c);

    private void Panel(UiPanel p, UiBox box, float s)
    {
        if (p.Color.A > 0f) Raylib.DrawRectangleRec(R(box), C(p.Color));
        // A border never gets thinner than one pixel: width 1 at scale 0.5 would be 0.5 and is
        // raised to 1.
        if (p.BorderWidth > 0f && p.BorderColor.A > 0f) Raylib.DrawRectangleLinesEx(R(box), MathF.Max(1f, p.BorderWidth * s), C(p.BorderColor));
    }

    private void Label(UiLabel l, UiBox box, float s)
    {
        if (string.IsNullOrEmpty(l.Text) || l.Color.A <= 0f) return;
        var px = MathF.Max(1f, l.FontSize * s);
        // Compares the unscaled size, so a label keeps its weight when the window is resized.
        var font = l.FontSize >= 40f ? fonts.Bold : fonts.Regular;
        // The letter spacing, 4% of the size, must be the same here and in the draw calls, or the
        // aligned text would be off.
        var size = fonts.Measure(font, l.Text, px, px * 0.04f);
        var (ax, ay) = Anchor(l.Alignment);
        // Places the text by a share of the leftover room: an 80 wide text centred in a 200 wide
        // box starts 60 in. For a text wider than its box the room is negative, so centred text
        // sticks out equally on both sides.
        var pos = new Vector2(box.X + (box.W - size.X) * ax, box.Y + (box.H - size.Y) * ay);
        // Drawn first so it lies under the text. Its alpha follows the label's, so both fade
        // together: at 0.5 it is 60. The clamp keeps the byte in range when A goes above 1.
        if (l.Shadow) fonts.Draw(font, l.Text, pos + new Vector2(px * 0.05f, px * 0.06f), px, px * 0.04f, new Color(0, 0, 0, (int)(120 * Math.Clamp(l.Color.A, 0f, 1f))));
        fonts.Draw(font, l.Text, pos, px, px * 0.04f, C(l.Color));
    }

    private void ScrollBar(UiScrollView v, UiBox box, float s, int w, int h)
    {
        var overflow = v.Overflow(w, h);
        if (overflow <= 0f) return;
        var track = new UiBox(box.Right - 6f * s, box.Y + 4f * s, 4f * s, box.H - 8f * s);
        var shown = v.ViewportHeight(w, h) / v.ContentHeight;
        // The thumb's length is the visible share of the content, but at least 24 units so that it
        // stays visible beside very long content.
        var thumbH = MathF.Max(track.H * shown, 24f * s);
        // Position 1 is the top and 0 the bottom, hence the flip. With a track of 200 and a thumb
        // of 50, position 0.25 puts the thumb 150 * 0.75 = 112.5 below the track's top.
        var thumbY = track.Y + (track.H - thumbH) * (1f - v.NormalizedPosition.Y);
        Raylib.DrawRectangleRec(R(track), new Color(255, 255, 255, 25));
        Raylib.DrawRectangleRounded(new Rectangle(track.X, thumbY, track.W, thumbH), 1f, 4, new Color(255, 255, 255, 110));
    }

    private void Control(UiSelectable c, UiBox box, float s)
    {
        // A control that can't be selected is drawn as disabled even while it still holds the
        // selection.
        var selected = c.IsSelected && c.CanSelect;
        var enabled = c.CanSelect;
        var isButton = c is UiButton;
        // The first match wins: disabled, then selected, then hovered. A selected control under
        // the pointer therefore shows no hover shade.
        var bg = !enabled ? new Color(34, 40, 48, 200) : selected ? (isButton ? Accent : RowSelected) : c.IsHovered ? RowHover : Row;
        // Being pressed overrides the selected and hovered shades, but not the disabled one.
        if (c.IsPressed && enabled) bg = isButton ? new Color(214, 150, 40, 255) : RowHover;
        var rect = R(box);
        Raylib.DrawRectangleRounded(rect, 0.25f, 6, bg);
        if (selected)
        {
            Raylib.DrawRectangleRoundedLinesEx(rect, 0.25f, 6, MathF.Max(2f, 3f * s), isButton ? new Color(255, 236, 190, 255) : Accent);
            // Rows stay dark when selected, so a stripe at the left edge marks them as well; a
            // button is filled with amber instead.
            if (!isButton) Raylib.DrawRectangleRec(new Rectangle(box.X + 4f * s, box.Y + box.H * 0.2f, 5f * s, box.H * 0.6f), Accent);
        }
        var textColor = !enabled ? new Color(120, 128, 138, 255) : selected && isButton ? Dark : Text;
        var px = MathF.Max(1f, c.FontSize * s);
        if (isButton)
        {
            Centered(c.Text, box, px, selected ? fonts.Bold : fonts.Regular, textColor);
            return;
        }
        // The caption keeps to the left, 18 units in; the painters below put their parts towards
        // the right of the same box. A selectable of another type gets only its caption.
        Caption(c.Text, box, px, s, selected ? fonts.Bold : fonts.Regular, textColor);
        switch (c)
        {
            case UiToggle t: Switch(t, box, s, enabled); break;
            case UiSlider sl: Slider(sl, box, s, px, enabled, selected); break;
            case UiDropdown d: Field(d, box, s, px, enabled, selected); break;
            case UiCaptureButton k: KeyCap(k, box, s, px, selected); break;
        }
    }

    private void Centered(string text, UiBox box, float px, Font font, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var size = fonts.Measure(font, text, px, px * 0.04f);
        fonts.Draw(font, text, new Vector2(box.X + (box.W - size.X) * 0.5f, box.Y + (box.H - size.Y) * 0.5f), px, px * 0.04f, color);
    }

    private void Caption(string text, UiBox box, float px, float s, Font font, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var size = fonts.Measure(font, text, px, px * 0.04f);
        fonts.Draw(font, text, new Vector2(box.X + 18f * s, box.Y + (box.H - size.Y) * 0.5f), px, px * 0.04f, color);
    }

    /// <summary>
    /// Fixes the text's right edge and works back by its measured width, so a changing number grows
    /// to the left. With the right edge at 500, scale 1 and the default pad, a 40 wide text starts
    /// at 444.
    /// </summary>
    private void RightText(string text, UiBox box, float px, float s, Color color, float rightPad = 16f)
    {
        var size = fonts.Measure(fonts.Regular, text, px, px * 0.04f);
        fonts.Draw(fonts.Regular, text, new Vector2(box.Right - rightPad * s - size.X, box.Y + (box.H - size.Y) * 0.5f), px, px * 0.04f, color);
    }

    private void Switch(UiToggle t, UiBox box, float s, bool enabled)
    {
        var pill = new Rectangle(box.Right - 76f * s, box.Y + (box.H - 26f * s) * 0.5f, 56f * s, 26f * s);
        var on = t.IsOn;
        // A disabled toggle loses the amber even when on; the knob's side and the word still tell
        // its state.
        Raylib.DrawRectangleRounded(pill, 1f, 8, on && enabled ? Accent : Track);
        Raylib.DrawRectangleRoundedLinesEx(pill, 1f, 8, MathF.Max(1f, 1.5f * s), new Color(255, 255, 255, 60));
        var r = pill.Height * 0.38f;
        // The knob's centre stays half the pill's height from either end. At scale 1 the pill is
        // 56 by 26, so the centre is 43 from its left side when on and 13 when off.
        var cx = on ? pill.X + pill.Width - pill.Height * 0.5f : pill.X + pill.Height * 0.5f;
        Raylib.DrawCircleV(new Vector2(cx, pill.Y + pill.Height * 0.5f), r, enabled ? Text : Muted);
        var px = 18f * s;
        var word = on ? "On" : "Off";
        var size = fonts.Measure(fonts.Regular, word, px, 0f);
        fonts.Draw(fonts.Regular, word, new Vector2(pill.X - 10f * s - size.X, box.Y + (box.H - size.Y) * 0.5f), px, 0f, Muted);
    }

    private void Slider(UiSlider sl, UiBox box, float s, float px, bool enabled, bool selected)
    {
        var track = sl.TrackBox(box);
        var bar = new Rectangle(track.X, track.Y + track.H * 0.3f, track.W, track.H * 0.4f);
        Raylib.DrawRectangleRounded(bar, 1f, 6, Track);
        var t = sl.NormalizedValue;
        // The fill is at least as long as the bar is high, which leaves room for its round ends: a
        // bar 200 by 8 shows 8 at value 0 and 100 at one half.
        Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * t), bar.Height), 1f, 6, enabled ? Accent : Muted);
        var knob = new Vector2(bar.X + bar.Width * t, bar.Y + bar.Height * 0.5f);
        // The halo comes before the knob so that it only shows as a ring around it.
        if (selected) Raylib.DrawCircleV(knob, track.H * 0.95f, AccentSoft);
        Raylib.DrawCircleV(knob, track.H * 0.6f, enabled ? Text : Muted);
        // An empty format hides the number. The invariant culture keeps the decimal sign the same
        // whatever the system's language.
        if (sl.ValueFormat.Length > 0)
            RightText(sl.Value.ToString(sl.ValueFormat, CultureInfo.InvariantCulture), box, px * 0.85f, s, Muted);
    }

    private void Field(UiDropdown d, UiBox box, float s, float px, bool enabled, bool selected)
    {
        var field = d.FieldBox(box);
        var inner = new Rectangle(field.X, field.Y + field.H * 0.14f, field.W - 10f * s, field.H * 0.72f);
        Raylib.DrawRectangleRounded(inner, 0.3f, 6, Track);
        if (selected) Raylib.DrawRectangleRoundedLinesEx(inner, 0.3f, 6, MathF.Max(1f, 1.5f * s), AccentSoft);
        var text = d.CaptionText;
        var size = fonts.Measure(fonts.Regular, text, px * 0.85f, 0f);
        fonts.Draw(fonts.Regular, text, new Vector2(inner.X + 12f * s, inner.Y + (inner.Height - size.Y) * 0.5f), px * 0.85f, 0f, enabled ? Text : Muted);
        var ax = inner.X + inner.Width - 20f * s;
        var ay = inner.Y + inner.Height * 0.5f;
        var a = 6f * s;
        // Counter-clockwise, as Raylib wants: a small arrow pointing down (up while the list is open).
        if (d.IsOpen) Raylib.DrawTriangle(new Vector2(ax, ay - a * 0.6f), new Vector2(ax - a, ay + a * 0.6f), new Vector2(ax + a, ay + a * 0.6f), Accent);
        else Raylib.DrawTriangle(new Vector2(ax - a, ay - a * 0.6f), new Vector2(ax, ay + a * 0.6f), new Vector2(ax + a, ay - a * 0.6f), enabled ? Accent : Muted);
    }

    private void KeyCap(UiCaptureButton k, UiBox box, float s, float px, bool selected)
    {
        var text = k.Listening ? (k.PadButtons ? "press a pad button..." : "press a key...") : k.ValueText;
        var size = fonts.Measure(fonts.Bold, text, px * 0.8f, 0f);
        // The cap is as wide as its text plus 24 units, but at least 70: at scale 1 a text of 30
        // gives 70 and one of 120 gives 144. Its right edge is fixed, so it grows to the left.
        var capW = MathF.Max(size.X + 24f * s, 70f * s);
        var cap = new Rectangle(box.Right - 16f * s - capW, box.Y + box.H * 0.16f, capW, box.H * 0.68f);
        Raylib.DrawRectangleRounded(cap, 0.3f, 6, k.Listening ? Accent : Track);
        Raylib.DrawRectangleRoundedLinesEx(cap, 0.3f, 6, MathF.Max(1f, 1.5f * s), selected ? Accent : new Color(255, 255, 255, 50));
        fonts.Draw(fonts.Bold, text, new Vector2(cap.X + (cap.Width - size.X) * 0.5f, cap.Y + (cap.Height - size.Y) * 0.5f), px * 0.8f, 0f, k.Listening ? Dark : Text);
        if (k.Message.Length > 0)
        {
            var m = fonts.Measure(fonts.Regular, k.Message, px * 0.7f, 0f);
            // Placed from the cap's left edge, so the message moves along when the cap widens.
            fonts.Draw(fonts.Regular, k.Message, new Vector2(cap.X - 12f * s - m.X, box.Y + (box.H - m.Y) * 0.5f), px * 0.7f, 0f, Warning);
        }
    }

    private void OpenList(UiDropdown d, int w, int h)
    {
        var s = UiElement.Scale(h);
        // The factor 0.85 matches the text in Field, so the options are as large as the chosen one
        // in the closed control.
        var px = MathF.Max(1f, d.FontSize * s * 0.85f);
        var first = d.OptionBox(d.FirstShown, w, h);
        var last = d.OptionBox(d.FirstShown + d.ShownCount - 1, w, h);
        // Spans the first to the last option shown, plus 2 units on each side. Only a window of
        // the options is visible: FirstShown 3 with ShownCount 5 shows options 3 to 7.
        var all = new Rectangle(first.X - 2f * s, first.Y - 2f * s, first.W + 4f * s, last.Bottom - first.Y + 4f * s);
        // The shadow is drawn first, shifted right and down, so the list covers all but its edge.
        Raylib.DrawRectangleRec(new Rectangle(all.X + 6f * s, all.Y + 8f * s, all.Width, all.Height), new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRec(all, new Color(28, 36, 46, 250));
        Raylib.DrawRectangleLinesEx(all, MathF.Max(1f, 2f * s), Accent);
        for (var i = d.FirstShown; i < d.FirstShown + d.ShownCount; i++)
        {
            var b = d.OptionBox(i, w, h);
            var hot = i == d.Highlighted;
            if (hot) Raylib.DrawRectangleRec(R(b), Accent);
            var text = d.Options[i];
            var size = fonts.Measure(hot ? fonts.Bold : fonts.Regular, text, px, 0f);
            fonts.Draw(hot ? fonts.Bold : fonts.Regular, text, new Vector2(b.X + 14f * s, b.Y + (b.H - size.Y) * 0.5f), px, 0f, hot ? Dark : Text);
            // The dot marks the value in force, which can differ from the highlighted option; it
            // turns dark on the highlighted row because amber on amber would vanish.
            if (i == d.Value) Raylib.DrawCircleV(new Vector2(b.Right - 18f * s, b.Y + b.H * 0.5f), 4f * s, hot ? Dark : Accent);
        }
    }

    /// <summary>Where text sits in its box, as shares of the room left over (x, y).</summary>
    public static (float x, float y) Anchor(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f), TextAnchor.UpperCenter => (0.5f, 0f), TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f), TextAnchor.LowerCenter => (0.5f, 1f), _ => (1f, 1f),
    };
}
