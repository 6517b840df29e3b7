namespace Handhold.Engine.Rendering;

/// <summary>Splits simple polygons into triangles (for drawing collider outlines as solids).</summary>
public static class Triangulator
{
    [ThreadStatic] private static List<int>? scratch;

    /// <summary>Ear clipping of a simple counter-clockwise polygon; indices into the outline, three a triangle.</summary>
    public static bool Triangulate(List<Vector2> poly, List<int> triangles)
    {
        var n = poly.Count;
        var ears = scratch ??= new List<int>();
        ears.Clear();
        if (n < 3) return false;
        for (var i = 0; i < n; i++) ears.Add(i);
        var guard = 0;
        while (ears.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < ears.Count; i++)
            {
                int ip = ears[(i + ears.Count - 1) % ears.Count], ic = ears[i], inx = ears[(i + 1) % ears.Count];
                Vector2 a = poly[ip], b = poly[ic], c = poly[inx];
                var turn = Cross(b - a, c - b);
                if (MathF.Abs(turn) <= 1e-9f)
                {
                    // A point on a straight edge adds nothing: drop it.
                    ears.RemoveAt(i);
                    clipped = true;
                    break;
                }
                if (turn < 0f) continue; // reflex corner
                var inside = false;
                for (var k = 0; k < ears.Count && !inside; k++)
                {
                    var q = ears[k];
                    if (q == ip || q == ic || q == inx) continue;
                    inside = InTriangle(poly[q], a, b, c);
                }
                if (inside) continue;
                triangles.Add(ip); triangles.Add(ic); triangles.Add(inx);
                ears.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Self-touching or degenerate outline: fan the rest so something is drawn.
                for (var i = 1; i + 1 < ears.Count; i++) { triangles.Add(ears[0]); triangles.Add(ears[i]); triangles.Add(ears[i + 1]); }
                return triangles.Count > 0;
            }
        }
        if (ears.Count == 3) { triangles.Add(ears[0]); triangles.Add(ears[1]); triangles.Add(ears[2]); }
        return triangles.Count > 0;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
