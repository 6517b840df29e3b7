using Handhold.Engine.Rendering;

namespace Handhold.Desktop.Render;

/// <summary>Extrudes a 2D outline into a closed solid along z, with slightly softened front edges.</summary>
internal static class SolidGeometry
{
    private static readonly List<int> earTriangles = new();

    /// <summary>
    /// Appends the extruded outline (counter-clockwise, local units) between z = −depth/2 and +depth/2,
    /// transformed by <paramref name="toSpace"/>. The pattern coordinate is the point under
    /// <paramref name="toPattern"/>. Returns false when the outline has no area.
    /// </summary>
    public static bool Append(MeshBuilder b, List<Vector2> outline, float depth, Matrix4x4 toSpace, Matrix4x4 toPattern,
        Color tint, float look, float seed)
    {
        var count = outline.Count;
        if (count < 3 || depth <= 0f) return false;
        if (b.VertexCount + count * 6 > 65000) return false;
        earTriangles.Clear();
        if (!Triangulator.Triangulate(outline, earTriangles)) return false;
        var hz = depth * 0.5f;
        var info = new Vector2(look, seed);
        var normalMatrix = NormalMatrix(toSpace);
        // A mirroring transform turns the caps' winding over.
        var mirrored = toSpace.GetDeterminant() < 0f;

        // Front (−z, facing the camera) and back caps.
        foreach (var (z, n) in (ReadOnlySpan<(float, Vector3)>)[(-hz, -Vector3.UnitZ), (hz, Vector3.UnitZ)])
        {
            var first = b.VertexCount;
            var wn = Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix));
            for (var i = 0; i < count; i++)
            {
                var local = new Vector3(outline[i], z);
                b.Add(Vector3.Transform(local, toSpace), wn, outline[i], tint, Vector3.Transform(local, toPattern), info);
            }
            for (var t = 0; t < earTriangles.Count; t += 3)
            {
                int i0 = first + earTriangles[t], i1 = first + earTriangles[t + 1], i2 = first + earTriangles[t + 2];
                // Triangulation is counter-clockwise in xy, i.e. its right-handed normal is +z.
                if ((n.Z > 0f) != mirrored) b.Triangle(i0, i1, i2);
                else b.Triangle(i0, i2, i1);
            }
        }

        // Sides: one quad per edge, flat normals so corners read crisply under the sun.
        var perimeter = 0f;
        for (var i = 0; i < count; i++)
        {
            var a = outline[i];
            var c = outline[(i + 1) % count];
            var edge = c - a;
            var len = edge.Length();
            if (len < 1e-6f) continue;
            var n2 = new Vector2(edge.Y, -edge.X) / len;
            var n = Vector3.Normalize(Vector3.TransformNormal(new Vector3(n2, 0f), normalMatrix));
            var pa0 = new Vector3(a, -hz); var pc0 = new Vector3(c, -hz);
            var pc1 = new Vector3(c, hz); var pa1 = new Vector3(a, hz);
            int i0 = b.Add(Vector3.Transform(pa0, toSpace), n, new Vector2(perimeter, 0), tint, Vector3.Transform(pa0, toPattern), info);
            int i1 = b.Add(Vector3.Transform(pc0, toSpace), n, new Vector2(perimeter + len, 0), tint, Vector3.Transform(pc0, toPattern), info);
            int i2 = b.Add(Vector3.Transform(pc1, toSpace), n, new Vector2(perimeter + len, depth), tint, Vector3.Transform(pc1, toPattern), info);
            int i3 = b.Add(Vector3.Transform(pa1, toSpace), n, new Vector2(perimeter, depth), tint, Vector3.Transform(pa1, toPattern), info);
            b.Quad(i0, i1, i2, i3, n);
            perimeter += len;
        }
        return true;
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return Matrix4x4.Identity;
        return Matrix4x4.Transpose(inv);
    }

}
