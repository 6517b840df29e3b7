namespace Handhold.Engine.UI;

/// <summary>A screen rectangle in shares of the screen: X, Y from the top-left corner, W, H (0..1).</summary>
public struct UiRect(float x, float y, float w, float h)
{
    public float X = x, Y = y, W = w, H = h;

    public static readonly UiRect Full = new(0f, 0f, 1f, 1f);

    public override readonly string ToString() => $"({X}, {Y}, {W}, {H})";
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
