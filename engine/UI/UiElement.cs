namespace Handhold.Engine.UI;

/// <summary>
/// A piece of menu layout. Sizes and offsets are in units of a 720-line reference screen, so a menu keeps
/// its proportions at any window size: one unit is (screen height / 720) pixels. An element sits in the
/// rectangle of its nearest element ancestor (the screen for a top element): <see cref="Anchor"/> picks a
/// point of that rectangle (shares, 0..1, y down) and <see cref="Position"/> moves the element's centre
/// from there. <see cref="Stretch"/> makes it fill the parent's rectangle instead.
/// </summary>
public abstract class UiElement : Component, IOnEnable, IOnDisable
{
    public const float ReferenceHeight = 720f;

    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(200f, 40f);
    public bool Stretch;

    /// <summary>Top elements draw in order of this number (higher on top); children draw after their parent.</summary>
    public int SortOrder;

    public virtual void OnEnable() => UiRegistry.Of(this).Add(this);

    public virtual void OnDisable() => UiRegistry.Of(this).Remove(this);

    /// <summary>The nearest element on an ancestor object, or null for a top element.</summary>
    public UiElement? ParentElement
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<UiElement>() is { } e) return e;
            return null;
        }
    }

    /// <summary>Pixels per layout unit on a screen of this height.</summary>
    public static float Scale(float screenHeight) => screenHeight / ReferenceHeight;

    /// <summary>Where the element lies on a screen of the given size, in pixels.</summary>
    public UiBox ScreenBox(float screenWidth, float screenHeight)
    {
        var parent = ParentElement;
        var room = parent is null ? UiBox.Screen(screenWidth, screenHeight) : parent.BoxForChild(this, screenWidth, screenHeight);
        if (Stretch) return room;
        var s = Scale(screenHeight);
        var cx = room.X + Anchor.X * room.W + Position.X * s;
        var cy = room.Y + Anchor.Y * room.H + Position.Y * s;
        var w = Size.X * s;
        var h = Size.Y * s;
        return new UiBox(cx - w * 0.5f, cy - h * 0.5f, w, h);
    }

    /// <summary>The rectangle a child element lays itself out in (a scroll view gives its moving content).</summary>
    protected internal virtual UiBox BoxForChild(UiElement child, float screenWidth, float screenHeight) => ScreenBox(screenWidth, screenHeight);

    /// <summary>The part of the screen the element may draw on: its scroll views' viewports, or the whole screen.</summary>
    public UiBox ClipBox(float screenWidth, float screenHeight)
    {
        var clip = UiBox.Screen(screenWidth, screenHeight);
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UiScrollView>() is { } view && view.IsActiveAndEnabled)
                clip = clip.Intersect(view.ScreenBox(screenWidth, screenHeight));
        return clip;
    }

    /// <summary>Where the pointer can reach the element: its rectangle inside its clip.</summary>
    public UiBox HitBox(float screenWidth, float screenHeight) =>
        ScreenBox(screenWidth, screenHeight).Intersect(ClipBox(screenWidth, screenHeight));

    /// <summary>The sort order of the element's top ancestor.</summary>
    public int RootSortOrder
    {
        get
        {
            UiElement e = this;
            while (e.ParentElement is { } p) e = p;
            return e.SortOrder;
        }
    }
}
