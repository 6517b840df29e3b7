/*
 * Collects vertices and triangle indices in lists, builds a few basic shapes with them, and copies
 * the result into a raylib mesh. Add appends a vertex and returns its index; Triangle, Quad and
 * AddOutward join such indices, the last two choosing the winding from the normals. The shape
 * methods return a filled builder and touch no GPU state, so a caller can still add to it. Upload
 * makes the mesh and needs raylib's window to be open; the builder can be cleared and filled again
 * afterwards.
 */
using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// Geometry gathered on the CPU before upload: position, normal, uv, vertex colour, a pattern coordinate
/// (where the procedural look is sampled, so it sticks to moving things) and look info (look id, seed).
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// The six vertex lists run in step: entry i of each belongs to vertex i. Add through the Add
    /// methods, since Upload reads all six up to Positions.Count.
    /// </summary>
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();
    public readonly List<Vector3> Patterns = new();
    public readonly List<Vector2> Infos = new();
    /// <summary>
    /// Three entries per triangle, 16 bits each, so only vertices 0 to 65535 can be referred to.
    /// </summary>
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;

    /// <summary>
    /// List.Clear keeps the capacity, so a builder refilled with similar geometry hardly allocates.
    /// </summary>
    public void Clear()
    {
        Positions.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); Patterns.Clear(); Infos.Clear(); Indices.Clear();
    }

    public int Add(Vector3 p, Vector3 n, Vector2 uv, Color c, Vector3 pattern, Vector2 info)
    {
        Positions.Add(p); Normals.Add(n); Uvs.Add(uv); Colors.Add(c); Patterns.Add(pattern); Infos.Add(info);
        return Positions.Count - 1;
    }

    /// <summary>A vertex whose pattern coordinate is its own position and which is white with look 0.</summary>
    public int Add(Vector3 p, Vector3 n, Vector2 uv) => Add(p, n, uv, Color.White, p, Vector2.Zero);

    /// <summary>
    /// Stores the corners in the order given, without checking the winding; the vertices should
    /// already be added, and their indices must fit 16 bits.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    /// <summary>Uploads to the GPU; the returned mesh owns native copies of the arrays (free with UnloadMesh).</summary>
    public unsafe Raylib_cs.Mesh Upload(bool dynamic = false)
    {
        var n = Positions.Count;
        var mesh = new Raylib_cs.Mesh(n, Indices.Count / 3);
        // The buffers have to be allocated before the views below are taken, as those point
        // straight into this native memory.
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocTexCoords2(); mesh.AllocTangents(); mesh.AllocColors(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var no = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var uv2 = mesh.TexCoords2As<Vector2>();
        var tan = mesh.TangentsAs<Vector4>();
        var col = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < n; i++)
        {
            v[i] = Positions[i];
            no[i] = Normals[i];
            uv[i] = Uvs[i];
            // The second uv channel carries the look info, which reaches the vertex stage as
            // vertexTexCoord2.
            uv2[i] = Infos[i];
            // The tangent channel holds the pattern coordinate rather than a tangent; the vertex
            // stage receives it as vertexTangent.
            tan[i] = new Vector4(Patterns[i], 1f);
            col[i] = Colors[i];
        }
        for (var i = 0; i < Indices.Count; i++) idx[i] = Indices[i];
        // Passed by reference because raylib writes the ids of the GPU buffers into the mesh,
        // which the caller needs for drawing and unloading.
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    // ---------------------------------------------------------------- primitives (unit sized, centred)

    public static MeshBuilder Cube()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Each face gets four vertices of its own, because corners shared between faces would need
        // three different normals: 24 vertices and 12 triangles in all.
        foreach (var n in axes)
        {
            // Takes an axis at right angles to n; for the top and bottom faces Y would be parallel
            // to n and the cross product below would be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // For n = +Z, u is Y and t is X, so the corners run from (-0.5, -0.5) over (0.5, -0.5)
            // round the face.
            var t = Vector3.Cross(u, n);
            var c = n * 0.5f;
            int i0 = b.Add(c - t * 0.5f - u * 0.5f, n, new(0, 0));
            int i1 = b.Add(c + t * 0.5f - u * 0.5f, n, new(1, 0));
            int i2 = b.Add(c + t * 0.5f + u * 0.5f, n, new(1, 1));
            int i3 = b.Add(c - t * 0.5f + u * 0.5f, n, new(0, 1));
            b.Quad(i0, i1, i2, i3, n);
        }
        return b;
    }

    /// <summary>Two triangles, wound so their right-handed normal is n.</summary>
    public void Quad(int i0, int i1, int i2, int i3, Vector3 n)
    {
        // The corners must follow the outline of a flat quad; the first triangle then decides for
        // both. If this cross product points against n, the two triangles swap their last two
        // corners.
        var face = Vector3.Cross(Positions[i1] - Positions[i0], Positions[i2] - Positions[i0]);
        if (Vector3.Dot(face, n) >= 0f) { Triangle(i0, i1, i2); Triangle(i0, i2, i3); }
        else { Triangle(i0, i2, i1); Triangle(i0, i3, i2); }
    }

    public static MeshBuilder Sphere(int rings = 16, int segments = 24) => Capsule(0f, rings, segments);

    /// <summary>A capsule of diameter 1 whose straight middle is the given length (0 makes a sphere).</summary>
    public static MeshBuilder Capsule(float middle, int rings = 16, int segments = 24)
    {
        var b = new MeshBuilder();
        var r = 0.5f;
        var half = middle * 0.5f;
        // Whole-number division: 16 rings give 8 steps per cap, and 17 give 8 as well. At least 2
        // rings are needed, or the angle below divides zero by zero.
        var rowsPerCap = rings / 2;
        // Rows from the top pole down; the equator row is repeated when there is a middle.
        var rows = new List<(float y, float ringR, float ny, float nr)>();
        for (var i = 0; i <= rowsPerCap; i++)
        {
            // Runs from 90 degrees at the pole to 0 at the equator. With 8 steps, i = 4 is 45
            // degrees: ring radius and height above the cap's base are both about 0.354.
            var a = MathF.PI * 0.5f * (1f - i / (float)rowsPerCap);
            rows.Add((half + MathF.Sin(a) * r, MathF.Cos(a) * r, MathF.Sin(a), MathF.Cos(a)));
        }
        for (var i = 0; i <= rowsPerCap; i++)
        {
            var a = -MathF.PI * 0.5f * (i / (float)rowsPerCap);
            // Without a middle both caps share one equator row; a second would only add a band of
            // no height. The default sphere thus has 9 + 8 = 17 rows.
            if (i == 0 && middle <= 0f) continue;
            rows.Add((-half + MathF.Sin(a) * r, MathF.Cos(a) * r, MathF.Sin(a), MathF.Cos(a)));
        }
        var height = middle + 1f;
        for (var ri = 0; ri < rows.Count; ri++)
        {
            var (y, rr, ny, nr) = rows[ri];
            // One vertex more than there are segments: the last lies on the first but has u = 1,
            // so the texture doesn't run backwards across the seam.
            for (var s = 0; s <= segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                var cx = MathF.Cos(phi);
                var cz = MathF.Sin(phi);
                b.Add(new Vector3(cx * rr, y, cz * rr), Vector3.Normalize(new Vector3(cx * nr, ny, cz * nr) + new Vector3(0, 1e-6f, 0)), new Vector2(s / (float)segments, 0.5f + y / height));
            }
        }
        var stride = segments + 1;
        for (var ri = 0; ri + 1 < rows.Count; ri++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Vertices lie row by row, so a is in the upper row and c right below it; a + 1
                // and c + 1 are their neighbours along the ring.
                int a = ri * stride + s, c = (ri + 1) * stride + s;
                // Outward normal: wind so cross(b-a, c-a) points out.
                AddOutward(b, a, a + 1, c + 1);
                AddOutward(b, a, c + 1, c);
            }
        }
        return b;
    }

    /// <summary>
    /// Adds a triangle wound to agree with the sum of its corner normals, so callers needn't care
    /// about the order of the corners.
    /// </summary>
    private static void AddOutward(MeshBuilder b, int i0, int i1, int i2)
    {
        var p0 = b.Positions[i0];
        var face = Vector3.Cross(b.Positions[i1] - p0, b.Positions[i2] - p0);
        // Drops triangles without area, as at the poles, where a whole row falls on one point.
        // Each pole band keeps one triangle per segment instead of two.
        if (face.LengthSquared() < 1e-14f) return;
        var outward = b.Normals[i0] + b.Normals[i1] + b.Normals[i2];
        if (Vector3.Dot(face, outward) >= 0f) b.Triangle(i0, i1, i2);
        else b.Triangle(i0, i2, i1);
    }

    /// <summary>A cylinder of diameter 1 and height 2 along y.</summary>
    public static MeshBuilder Cylinder(int segments = 24)
    {
        var b = new MeshBuilder();
        for (var s = 0; s <= segments; s++)
        {
            var phi = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            b.Add(n * 0.5f + Vector3.UnitY, n, new Vector2(s / (float)segments, 1f));
            b.Add(n * 0.5f - Vector3.UnitY, n, new Vector2(s / (float)segments, 0f));
        }
        for (var s = 0; s < segments; s++)
        {
            // The vertices go in pairs, top then bottom: a and a + 1 are this column, a + 2 and a
            // + 3 the next.
            int a = s * 2;
            AddOutward(b, a, a + 2, a + 3);
            AddOutward(b, a, a + 3, a + 1);
        }
        // The caps repeat the rim vertices because their normals point along y, while those of the
        // side point outwards; sharing them would smear the light over the edge.
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, y, 0);
            var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = b.VertexCount;
            for (var s = 0; s <= segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                b.Add(new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f), n, new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            // The same fan serves both ends: AddOutward turns the triangles by the cap's normal.
            for (var s = 0; s < segments; s++) AddOutward(b, centre, first + s, first + s + 1);
        }
        return b;
    }

    /// <summary>A unit square in the xy plane facing −z (towards the default camera).</summary>
    public static MeshBuilder QuadMesh()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int i1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int i2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int i3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        // The corners run so that their cross product is +z, against n, so Quad takes its second
        // branch and swaps the winding to face −z.
        b.Quad(i0, i1, i2, i3, n);
        return b;
    }
}
