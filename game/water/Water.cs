using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;

namespace Handhold.Game.Water;

/// <summary>
/// A body of water with a living surface over the box collider on its object: a row of spring columns
/// across the top edge bob toward rest and pass ripples to their neighbours each physics step; bodies that
/// fall in push columns down and throw a splash. The surface shows as a front mesh filling the box, a
/// receding surface mesh and a smoothed line, all rewritten from the column heights every step.
/// Column heights and velocities are in units and units per step (the model ignores the step length).
/// </summary>
public sealed class Water : Component, IStart, IFixedUpdate
{
    public Template? watermesh;
    public Template? watermesh3d;
    public Template? splash;
    public Material? mat;
    public Material? underwater;
    public Color surfaceAlbeto = Color.White;
    public int zSize = 2;
    public float wavesDamping = 6f;
    public bool Use3dWater = true;
    public bool UseSurfaceLine = true;
    public float zPos = 0.25f;

    public const float springconstant = 0.02f;
    public const float damping = 0.05f;
    public const float spread = 0.002f;
    public const float cameraZeroPlane = 0.25f;
    public const int segments = 6;

    private const int SpreadPasses = 8;
    private const float StillSpeed = 0.003f;
    private const float SplashEffectSpeed = -1f;
    private const float SplashEffectDepth = 0.2f;
    private const float SplashEffectZ = -3f;
    private const int SurfaceUvColumns = 75;

    [NonSerializedState] public BoxCollider2D? boxcollider2D;
    [NonSerializedState] public SmoothLineRenderer? smoothSurfaceLine;
    [NonSerializedState] public float[] xpositions = [];
    [NonSerializedState] public float[] ypositions = [];
    [NonSerializedState] public float[] velocities = [];
    [NonSerializedState] public float[] accelerations = [];
    [NonSerializedState] public float[] leftDeltas = [];
    [NonSerializedState] public float[] rightDeltas = [];
    [NonSerializedState] public Vector3[] vertices = [];
    [NonSerializedState] public Vector3[] vertices_3d = [];
    [NonSerializedState] public GameObject? colliderObject;
    [NonSerializedState] public Mesh? mesh;
    [NonSerializedState] public GameObject? meshObject;
    [NonSerializedState] public Mesh? mesh_3d;
    [NonSerializedState] public GameObject? meshObject3d;
    [NonSerializedState] public float surfacePosY;
    [NonSerializedState] public int edgecount;
    [NonSerializedState] public float baseheight;
    [NonSerializedState] public float left;
    [NonSerializedState] public float bottom;

    /// <summary>Number of columns (one more than <see cref="edgecount"/>); 0 before the water is spawned.</summary>
    public int ColumnCount => xpositions.Length;

    /// <summary>Column gaps for a box of the width: its width rounded to whole units (halves to even), six per unit.</summary>
    public static int EdgeCountFor(float width) => (int)MathF.Round(width, MidpointRounding.ToEven) * segments;

    public void Start()
    {
        boxcollider2D = GetComponent<BoxCollider2D>();
        if (boxcollider2D is null)
        {
            Log.Warning($"{this}: water needs a box collider on its object; it stays still.");
            return;
        }
        // The box's own size, centred on the object: its offset and the object's scale are not used.
        var p = Transform.Position;
        var size = boxcollider2D.Size;
        edgecount = EdgeCountFor(size.X);
        SpawnWater(p.X - size.X / 2f, size.X, p.Y + size.Y / 2f, p.Y - size.Y / 2f);
        surfacePosY = p.Y + size.Y / 2f;
    }

    /// <summary>Builds the columns, the meshes, the surface line and the splash trigger over the box.</summary>
    public void SpawnWater(float left, float width, float top, float bottom)
    {
        surfacePosY = top;
        var c = EdgeCountFor(width);
        if (c < segments)
        {
            // Half a unit or less rounds to no columns at all: nothing could ripple or be drawn.
            Log.Warning($"{this}: water {width} units wide is too narrow for a surface (more than half a unit is needed).");
            return;
        }
        edgecount = c;
        var n = c + 1;

        smoothSurfaceLine = GameObject.AddComponent<SmoothLineRenderer>();
        smoothSurfaceLine.InitLineRenderer(n, mat);
        // Switched off before it was built (the quality settings reach sleeping water too): stay hidden.
        if (!UseSurfaceLine) smoothSurfaceLine.EnableLineRenderer(false);

        xpositions = new float[n];
        ypositions = new float[n];
        velocities = new float[n];
        accelerations = new float[n];
        leftDeltas = new float[n];
        rightDeltas = new float[n];
        this.left = left;
        this.bottom = bottom;
        baseheight = top;
        for (var j = 0; j < n; j++)
        {
            xpositions[j] = j * width / c + left;
            ypositions[j] = top;
        }

        BuildFrontMesh(n, c, top - bottom);
        BuildTrigger(width, top - bottom);
        if (!Use3dWater) return;
        BuildSurfaceMesh(n, c, top);
    }

    private void BuildFrontMesh(int n, int c, float height)
    {
        mesh = new Mesh("WaterFront");
        meshObject = MeshInstance(watermesh, "WaterMesh");
        var renderer = meshObject.GetComponentInChildren<MeshRenderer>(true);
        if (renderer is not null)
        {
            renderer.Mesh = mesh;
            renderer.Material = underwater;
        }
        vertices = new Vector3[2 * n];
        var uv = new Vector2[2 * n];
        for (var r = 0; r < 2; r++)
            for (var j = 0; j < n; j++)
            {
                vertices[r * n + j] = new Vector3(xpositions[j], bottom + r * height, zPos);
                uv[r * n + j] = new Vector2(j / (float)c, r);
            }
        var tris = new int[6 * c];
        for (var g = 0; g < c; g++)
        {
            var t = g * 6;
            tris[t] = g; tris[t + 1] = n + g; tris[t + 2] = g + 1;
            tris[t + 3] = g + 1; tris[t + 4] = n + g; tris[t + 5] = n + g + 1;
        }
        mesh.Vertices = vertices;
        mesh.Triangles = tris;
        mesh.Uv = uv;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.MarkChanged();
    }

    private void BuildTrigger(float width, float height)
    {
        var go = new GameObject("WaterTriggerCollider");
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = Transform.Position;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, height);
        box.IsTrigger = true;
        go.AddComponent<WaterDetector>();
        colliderObject = Runtime.Add(go);
    }

    private void BuildSurfaceMesh(int n, int c, float top)
    {
        var rows = zSize + 1;
        mesh_3d = new Mesh("WaterSurface");
        meshObject3d = MeshInstance(watermesh3d, "WaterMesh3d");
        var renderer = meshObject3d.GetComponentInChildren<MeshRenderer>(true);
        if (renderer is not null)
        {
            renderer.Mesh = mesh_3d;
            renderer.MaterialInstance.SetColor("_Color", surfaceAlbeto);
        }
        vertices_3d = new Vector3[n * rows];
        var uv = new Vector2[n * rows];
        for (var k = 0; k < rows; k++)
            for (var j = 0; j < n; j++)
            {
                vertices_3d[k * n + j] = new Vector3(xpositions[j], top, cameraZeroPlane + k / (float)segments);
                uv[k * n + j] = new Vector2(j / (float)SurfaceUvColumns, zSize == 0 ? 0f : k / (float)zSize);
            }
        var tris = new int[6 * c * zSize];
        var t = 0;
        for (var k = 0; k < zSize; k++)
        {
            var b = k * n;
            for (var g = 0; g < c; g++)
            {
                tris[t++] = b + g; tris[t++] = b + g + n; tris[t++] = b + g + 1;
                tris[t++] = b + g + 1; tris[t++] = b + g + n; tris[t++] = b + g + n + 1;
            }
        }
        mesh_3d.Vertices = vertices_3d;
        mesh_3d.Triangles = tris;
        mesh_3d.Uv = uv;
        mesh_3d.RecalculateNormals();
        mesh_3d.RecalculateBounds();
        // The surface only ever moves a little around its rest height: a one-unit slab there holds it.
        var bounds = mesh_3d.Bounds;
        mesh_3d.Bounds = new MeshBounds(new Vector3(bounds.Center.X, surfacePosY, bounds.Center.Z), new Vector3(bounds.Size.X, 1f, bounds.Size.Z));
        mesh_3d.MarkChanged();
    }

    /// <summary>The template's copy at the world origin, unturned, under the water; a bare renderer object without one.</summary>
    private GameObject MeshInstance(Template? template, string name)
    {
        if (template is not null)
            return Runtime.Instantiate(template, Transform, Vector3.Zero, Quaternion.Identity);
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = Vector3.Zero;
        go.Transform.Rotation = Quaternion.Identity;
        go.AddComponent<MeshRenderer>();
        return Runtime.Add(go);
    }

    /// <summary>Disturbs the surface at world x with an entry velocity; only entries faster than 1 downward throw the splash effect.</summary>
    public void Splash(float xpos, float velocity)
    {
        var n = xpositions.Length;
        if (n < 2) return;
        if (xpos < xpositions[0] || xpos > xpositions[n - 1]) return;
        var i = (int)MathF.Round((xpos - xpositions[0]) / (xpositions[n - 1] - xpositions[0]) * (n - 1), MidpointRounding.ToEven);
        velocities[i] += Mathx.Clamp(0.2f * velocity, -0.1f, 0.02f);
        var c = Mathx.Clamp(0.1f * velocity, -0.1f, 0.02f);
        if (i > 0) velocities[i - 1] += c;
        if (i < n - 1) velocities[i + 1] += c;
        if (velocity < SplashEffectSpeed && splash is not null)
            Runtime.Instantiate(splash, null, new Vector3(xpositions[i], surfacePosY - SplashEffectDepth, SplashEffectZ), Transform.Rotation);
    }

    public void FixedUpdate()
    {
        var n = xpositions.Length;
        if (n == 0) return;
        var y = ypositions;
        var v = velocities;
        var t = Time.Now;
        for (var i = 0; i < n; i++)
        {
            var a = -(springconstant * (y[i] - baseheight) + damping * v[i]);
            if (MathF.Abs(v[i]) < StillSpeed)
            {
                // A surface left alone never quite rests: nearly still columns keep a faint ripple.
                a += 0.001f * MathF.Sin(1.33f * i + 7f * t);
                a += 0.0003f * MathF.Sin(2f * i - 14f * t);
            }
            accelerations[i] = a;
            y[i] += v[i];
            v[i] += a;
        }

        if (smoothSurfaceLine is not null)
        {
            if (UseSurfaceLine) smoothSurfaceLine.UpdatePoints(xpositions, ypositions, zPos - 1f);
            else if (smoothSurfaceLine.Enabled) smoothSurfaceLine.Enabled = false;
        }

        var l = leftDeltas;
        var r = rightDeltas;
        for (var pass = 0; pass < SpreadPasses; pass++)
        {
            for (var j = 0; j < n; j++)
            {
                if (j > 0)
                {
                    l[j] = spread * (y[j] - y[j - 1]);
                    v[j - 1] += l[j];
                }
                if (j < n - 1)
                {
                    r[j] = spread * (y[j] - y[j + 1]);
                    v[j + 1] += r[j];
                }
            }
            for (var j = 0; j < n; j++)
            {
                if (j > 0) y[j - 1] += l[j];
                if (j < n - 1) y[j + 1] += r[j];
            }
        }

        UpdateMeshes();
    }

    /// <summary>Copies the column heights into the front mesh's top row and, with the surface mesh on, into its rows.</summary>
    public void UpdateMeshes()
    {
        var n = xpositions.Length;
        if (n == 0 || mesh is null) return;
        for (var j = 0; j < n; j++) vertices[n + j] = new Vector3(xpositions[j], ypositions[j], zPos);
        mesh.Vertices = vertices;
        mesh.MarkChanged();

        if (!Use3dWater || mesh_3d is null) return;
        var y = ypositions;
        var rows = zSize + 1;
        for (var row = 0; row < rows; row++)
        {
            // Each row back looks `row` columns to either side and keeps the calmer one, pulled further to rest.
            var g = Mathx.Clamp(row / wavesDamping, 0f, 1f);
            var z = cameraZeroPlane + 2f * row / segments;
            for (var j = 0; j < n; j++)
            {
                var a = j + row < n ? j + row : j;
                var b = j - row >= 0 ? j - row : j;
                var k = MathF.Abs(y[a] - surfacePosY) > MathF.Abs(y[b] - surfacePosY) ? b : a;
                vertices_3d[row * n + j] = new Vector3(xpositions[j], y[k] + (surfacePosY - y[k]) * g, z);
            }
        }
        mesh_3d.Vertices = vertices_3d;
        mesh_3d.RecalculateNormals();
        mesh_3d.MarkChanged();
    }

    /// <summary>Switches the surface line off (hidden, no longer updated) or on again; the quality settings call it.</summary>
    public void SetSurfaceLineEnabled(bool enabled)
    {
        UseSurfaceLine = enabled;
        smoothSurfaceLine?.EnableLineRenderer(enabled);
    }

    /// <summary>The quality switch for every water body of the runtime's scene.</summary>
    public static void SetSurfaceLinesEnabled(Runtime runtime, bool enabled)
    {
        foreach (var water in runtime.FindAll<Water>(includeInactive: true)) water.SetSurfaceLineEnabled(enabled);
    }
}
