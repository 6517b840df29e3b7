/*
 * Immutable pixel-rectangle arithmetic for pointer hit tests and navigation between controls.
 */
namespace Handhold.Engine.UI;

/// <summary>A rectangle on the screen in pixels, from the top-left corner (y down).</summary>
public readonly record struct UiBox(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);

    /// <summary>
    /// Right and bottom edges are excluded, so a zero-sized box contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public UiBox Intersect(UiBox o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        // Boxes apart clamp to zero size: spans 0–10 and 20–30 give x 20, r 10, width 0.
        return new UiBox(x, y, MathF.Max(0f, r - x), MathF.Max(0f, b - y));
    }

    public static UiBox Screen(float width, float height) => new(0f, 0f, width, height);
}
