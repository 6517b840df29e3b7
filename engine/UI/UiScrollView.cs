namespace Handhold.Engine.UI;

/// <summary>
/// A window onto a column of controls taller than itself. <see cref="Content"/> (a child object with a
/// stretched element) holds the controls, laid out from its top; the view shows the part chosen by
/// <see cref="NormalizedPosition"/> (y = 1 is the top, 0 the bottom) and clips the rest. The wheel scrolls
/// it while the pointer is over it.
/// </summary>
public sealed class UiScrollView : UiElement
{
    public GameObject? Content;

    /// <summary>Empty room under the last control, in layout units.</summary>
    public float Padding = 12f;

    /// <summary>Layout units moved per unit of the "Mouse ScrollWheel" axis.</summary>
    public float WheelSpeed = 400f;

    private Vector2 normalized = new(0f, 1f);

    /// <summary>The scroll position, 0..1 per axis; the view clamps what it is given.</summary>
    public Vector2 NormalizedPosition
    {
        get => normalized;
        set => normalized = new Vector2(Clamp01(value.X), Clamp01(value.Y));
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Height of the content in layout units: the lowest bottom edge of its controls, plus padding.</summary>
    public float ContentHeight
    {
        get
        {
            if (!Content.Alive()) return 0f;
            var bottom = 0f;
            var children = Content.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var go = children[i].GameObject;
                if (!go.ActiveSelf || go.GetComponent<UiElement>() is not { } e) continue;
                bottom = MathF.Max(bottom, e.Position.Y + e.Size.Y * 0.5f);
            }
            return bottom + Padding;
        }
    }

    /// <summary>Height of the view in layout units on a screen of this height.</summary>
    public float ViewportHeight(float screenWidth, float screenHeight) =>
        ScreenBox(screenWidth, screenHeight).H / Scale(screenHeight);

    /// <summary>How far the content reaches beyond the view, in layout units (0 when it fits).</summary>
    public float Overflow(float screenWidth, float screenHeight) =>
        MathF.Max(0f, ContentHeight - ViewportHeight(screenWidth, screenHeight));

    protected internal override UiBox BoxForChild(UiElement child, float screenWidth, float screenHeight)
    {
        var view = ScreenBox(screenWidth, screenHeight);
        if (!Content.Alive() || child.GameObject != Content) return view;
        var s = Scale(screenHeight);
        var offset = (1f - normalized.Y) * Overflow(screenWidth, screenHeight) * s;
        return new UiBox(view.X, view.Y - offset, view.W, MathF.Max(view.H, ContentHeight * s));
    }

    /// <summary>Scrolls by layout units (positive shows what lies further down).</summary>
    public void ScrollBy(float units, float screenWidth, float screenHeight)
    {
        var overflow = Overflow(screenWidth, screenHeight);
        if (overflow <= 0f) return;
        NormalizedPosition = new Vector2(normalized.X, normalized.Y - units / overflow);
    }
}
