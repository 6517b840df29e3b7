/*
 * Checks the water surface as a row of spring columns, along with the meshes, trigger box and
 * smooth line built from them. Most tests make a fresh runtime and a box of water through the
 * fixture, whose zero-length frame builds the columns, then disturb it with a splash, a falling
 * body or direct writes to the heights. Steps of 0.02 seconds move the columns, and the tests read
 * the live position and velocity arrays beside the mesh vertices and line points. The expected
 * numbers rest on one layout: six gaps per rounded unit of width, one more column than gaps, and
 * heights in world units.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Water;
using static Handhold.Game.Tests.WaterTests.WaterFixture;
using WaterBody = Handhold.Game.Water.Water;

namespace Handhold.Game.Tests.WaterTests;

public class WaterSurfaceTests
{
    /// <summary>
    /// The last value is the gap count, six times the rounded width. Only the count uses rounding:
    /// the columns still span the true width, so 2.5 units in 12 gaps puts them about 0.208 apart,
    /// not a sixth.
    /// </summary>
    public static TheoryData<string, float, int> Widths => new()
    {
        { "one unit: six gaps, columns a sixth apart", 1f, 6 },
        { "2.5 rounds to 2 (halves go to even)", 2.5f, 12 },
        { "3.5 rounds to 4", 3.5f, 24 },
        { "ten units", 10f, 60 },
    };

    /// <summary>
    /// All the sizes follow from the gap count. For one unit, 6 gaps give 7 columns, 14 front
    /// vertices with 36 indices, 21 surface vertices in three rows with 72 indices, and 31 line
    /// points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Widths))]
    public void Columns_meshes_and_line_are_sized_by_the_rounded_width(string why, float width, int gaps)
    {
        // The text only labels the case in the test results.
        _ = why;
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(width, 2f), new Vector2(3f, 1f));
        var n = gaps + 1;
        Assert.Equal(gaps, water.edgecount);
        Assert.Equal(n, water.ColumnCount);
        var left = 3f - width / 2f;
        Assert.Equal(left, water.xpositions[0], 5);
        Assert.Equal(left + width, water.xpositions[^1], 5);
        Assert.Equal(width / gaps, water.xpositions[1] - water.xpositions[0], 5);
        // The box is 2 high and centred at 1, so its top is at 2. The zero-length first frame has
        // not moved any column, which allows an exact comparison.
        Assert.All(water.ypositions, y => Assert.Equal(2f, y));

        // The front mesh has a bottom row of n vertices followed by a top row of n, and two
        // triangles for each gap.
        Assert.Equal((2 * n, 6 * gaps), (water.mesh!.Vertices.Length, water.mesh.Triangles.Length));
        Assert.Equal((n * 3, 6 * gaps * 2), (water.mesh_3d!.Vertices.Length, water.mesh_3d.Triangles.Length));
        // Each gap is drawn with five points, and one more closes the line at the last column.
        Assert.Equal(5 * gaps + 1, water.smoothSurfaceLine!.lineRenderer!.Positions.Count);

        // The front mesh fills the box at the front depth; its texture runs 0..1 across and bottom to top.
        Assert.Equal(new Vector3(left, 0f, 0.25f), water.mesh.Vertices[0]);
        Assert.Equal(new Vector3(left + width, 2f, 0.25f), water.mesh.Vertices[2 * n - 1]);
        Assert.Equal(new Vector2(1f, 1f), water.mesh.Uv[2 * n - 1]);
        // The surface mesh: rows a sixth of a unit apart as built, its texture repeating every 75 columns.
        Assert.Equal(0.25f + 2f / 6f, water.mesh_3d.Vertices[2 * n].Z, 5);
        // Column j has j / 75 across the texture, so ten units end at 60 / 75 = 0.8.
        Assert.Equal(gaps / 75f, water.mesh_3d.Uv[n - 1].X, 5);
        // A flat surface has no height of its own, yet its bounds are one unit tall, from 1.5 to
        // 2.5 around the rest height.
        Assert.Equal((2f, 1f), (water.mesh_3d.Bounds.Center.Y, water.mesh_3d.Bounds.Size.Y));
    }

    [Fact]
    public void The_one_unit_box_has_the_counts_players_see()
    {
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(1f, 1f));
        Assert.Equal(7, water.ColumnCount);
        Assert.Equal(14, water.mesh!.Vertices.Length);
        Assert.Equal(12, water.mesh.Triangles.Length / 3);
        Assert.Equal(31, water.smoothSurfaceLine!.lineRenderer!.Positions.Count);

        // The trigger box covers the water exactly and carries the detector; it has no tag of its own.
        var trigger = water.colliderObject!;
        Assert.Equal("WaterTriggerCollider", trigger.Name);
        Assert.Same(water.Transform, trigger.Transform.Parent);
        Assert.Equal(new Vector2(1f, 1f), trigger.GetComponent<BoxCollider2D>()!.Size);
        Assert.True(trigger.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.NotNull(trigger.GetComponent<WaterDetector>());
        Assert.Equal("Untagged", trigger.Tag);
    }

    /// <summary>
    /// Half a unit rounds to even, which is 0, so there are no gaps to build. The steps and the
    /// splash then run against empty columns and must not log an error.
    /// </summary>
    [Fact]
    public void A_box_half_a_unit_wide_or_less_gets_a_warning_and_no_surface()
    {
        var rt = new Runtime();
        using var cap = Log.Capture();
        var water = MakeWater(rt, new Vector2(0.5f, 1f));
        Steps(rt, 3);
        water.Splash(0f, -5f);
        Assert.Equal(0, water.ColumnCount);
        Assert.Null(water.mesh);
        Assert.Contains(cap.Warnings, w => w.Contains("too narrow"));
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// The splash of -2 used here is strong enough for the hit column and its neighbours alike to
    /// reach the -0.1 limit, so they show the same value. At x = 0.3 the position is 1.8 gaps
    /// along, which makes column 2 the nearest.
    /// </summary>
    public static TheoryData<string, float, float[]> Splashes => new()
    {
        // Water from x = 0 to 1: columns 0..6 a sixth apart.
        { "at the left edge: column 0 and its one neighbour", 0f, [-0.1f, -0.1f, 0, 0, 0, 0, 0] },
        { "at the right edge", 1f, [0, 0, 0, 0, 0, -0.1f, -0.1f] },
        { "between columns 1 and 2, nearer 2", 0.3f, [0, -0.1f, -0.1f, -0.1f, 0, 0, 0] },
        { "just outside on the left: nothing", -0.001f, [0, 0, 0, 0, 0, 0, 0] },
        { "just outside on the right: nothing", 1.001f, [0, 0, 0, 0, 0, 0, 0] },
    };

    /// <summary>
    /// The velocities are read straight after the splash with no step between, so springs and
    /// spreading have not touched them yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Splashes))]
    public void A_splash_pushes_the_nearest_column_and_its_neighbours(string why, float x, float[] expected)
    {
        _ = why;
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(1f, 1f), new Vector2(0.5f, 0f));
        water.Splash(x, -2f);
        Assert.Equal(expected, water.velocities.Select(v => MathF.Round(v, 5)).ToArray());
    }

    /// <summary>
    /// The first number is the scaled entry speed, not the raw velocity. At -0.25 the hit column
    /// gets -0.05 and its neighbours -0.025, both inside the limits. At -1 the hit share of -0.2 is
    /// cut to -0.1, while the neighbours' share is -0.1 already. The effect needs more than -1, and
    /// a rising body makes none.
    /// </summary>
    public static TheoryData<string, float, float, float, int> Entries => new()
    {
        // velocity × mass / 40: the hit column gets 0.2 of it, each neighbour 0.1, down to −0.1 and up to +0.02.
        { "−2: the full push and one splash effect", -2f, -0.1f, -0.1f, 1 },
        { "−1 exactly: pushed, but no effect", -1f, -0.1f, -0.1f, 0 },
        { "−0.25: a gentle push", -0.25f, -0.05f, -0.025f, 0 },
        { "+1 (rising out): capped at +0.02", 1f, 0.02f, 0.02f, 0 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_body_falling_in_splashes_by_its_velocity_and_mass(string why, float entry, float hit, float side, int effects)
    {
        _ = why;
        var rt = Weightless();
        var water = MakeWater(rt, new Vector2(2f, 1f), configure: w => w.splash = SplashTemplate());
        // With this mass the scaling gives a speed of four times the entry value, so -2 becomes -8
        // units a second.
        const float mass = 10f;
        // Starts just outside the top (or the bottom, for a rising body) and crosses in during the first step.
        var speed = entry * 40f / mass;
        // Half the water's height, half the body's, then half of one step's travel. At speed -8
        // the body starts at 0.63, its lower edge 0.08 above the surface, and one step of 0.16
        // leaves that edge 0.08 below it.
        var startY = -MathF.Sign(entry) * (0.5f + 0.05f + 0.5f * MathF.Abs(speed) * Step);
        var rb = Drop(rt, "Stone", new Vector2(0.5f, startY), new Vector2(0f, speed), mass);
        // Copied because the water changes this array in place.
        var before = (float[])water.velocities.Clone();
        rt.Frame(Step);
        // Columns start at -1 and lie a sixth apart, so x = 0.5 is column 9; the small tolerance
        // absorbs float error.
        var i = Array.FindIndex(water.xpositions, x => MathF.Abs(x - 0.5f) < 1e-4f);
        _ = rb;
        // One step of springs and spreading has run on the columns since: compare against the untouched ones.
        var moved = water.velocities.Select((v, k) => v - before[k]).ToArray();
        Assert.InRange(moved[i], hit - 0.003f, hit + 0.003f);
        Assert.InRange(moved[i - 1], side - 0.003f, side + 0.003f);
        Assert.InRange(moved[i + 1], side - 0.003f, side + 0.003f);
        // Three columns away lies beyond the direct push and almost beyond one step of spreading.
        Assert.InRange(MathF.Abs(moved[i - 3]), 0f, 0.003f);
        Assert.Equal(effects, rt.FindAll<ParticleEffect>().Count(f => f.Name == "Splash"));
    }

    /// <summary>
    /// The child's collider sits on its parent's and enters the water in the same step, but it has
    /// no rigid body itself. The carrier's mass 10 and speed -8 scale to -2, enough for the full
    /// push of -0.1.
    /// </summary>
    [Fact]
    public void Bodies_without_a_rigid_body_of_their_own_do_not_splash()
    {
        var rt = Weightless();
        var water = MakeWater(rt, new Vector2(2f, 1f));
        var parent = Drop(rt, "Carrier", new Vector2(0.2f, 0.6f), new Vector2(0f, -8f), 10f);
        var child = new GameObject("Passenger");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<BoxCollider2D>().Size = new Vector2(0.1f, 0.1f);
        rt.Add(child);
        rt.Frame(Step);
        // Only the carrier's own collider splashed: its column got one push, not two.
        var hit = Array.FindIndex(water.xpositions, x => MathF.Abs(x - 0.2f) < 0.09f);
        Assert.Equal(-0.1f, water.velocities[hit], 2);
    }

    [Fact]
    public void An_untouched_surface_never_comes_to_rest()
    {
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(2f, 1f));
        // A minute of steps lets any starting motion settle before the comparison.
        Steps(rt, 3000);
        // A copy is needed, since the array read below is the same live one and would otherwise be
        // compared with itself.
        var a = (float[])water.ypositions.Clone();
        Steps(rt, 7);
        var b = water.ypositions;
        Assert.All(Enumerable.Range(0, a.Length), j => Assert.NotEqual(a[j], b[j]));
        // The ripple's beat sits near the columns' own: it keeps a soft swell of a few hundredths, never a wave.
        Assert.All(b, y => Assert.InRange(y, 0.5f - 0.05f, 0.5f + 0.05f));
        // At least one column must be clearly off its rest height of 0.5, so the differences above
        // are more than float noise.
        Assert.Contains(b, y => MathF.Abs(y - 0.5f) > 0.001f);
        Assert.All(water.velocities, v => Assert.InRange(MathF.Abs(v), 0f, 0.01f));
    }

    [Fact]
    public void A_splash_ripples_outward_and_dies_down_to_the_shiver()
    {
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(4f, 1f));
        // The water runs from -2 to 2, so this hits column 0 at the left edge and pushes column 1
        // with it. Column 2 gets no direct push and can only move by spreading.
        water.Splash(-2f, -5f);
        // Velocities count per step, not per second: a push of at most 0.1 lowers the column by
        // more than 0.3 within these eight steps.
        Steps(rt, 8);
        Assert.True(water.ypositions[0] < 0.5f - 0.3f, "the hit column went down");
        Assert.True(water.ypositions[2] < 0.5f - 0.1f, "its neighbours were pulled along");
        Steps(rt, 1500);
        // After thirty seconds the columns are back in the same band of 0.05 that untouched water
        // keeps to.
        Assert.All(water.ypositions, y => Assert.InRange(y, 0.5f - 0.05f, 0.5f + 0.05f));
    }

    [Fact]
    public void The_meshes_and_the_line_follow_the_columns_each_step()
    {
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(2f, 1f));
        var n = water.ColumnCount;
        water.Splash(1f, -5f);
        Steps(rt, 10);
        var y = water.ypositions;
        for (var j = 0; j < n; j++)
        {
            // The upper half of the front mesh follows the columns, while its lower half stays on
            // the box's bottom at -0.5.
            Assert.Equal(new Vector3(water.xpositions[j], y[j], 0.25f), water.mesh!.Vertices[n + j]);
            Assert.Equal(-0.5f, water.mesh.Vertices[j].Y);
            Assert.Equal(y[j], water.mesh_3d!.Vertices[j].Y);
        }
        // The line runs through the column tops at zPos − 1 (as they stood before this step's spreading).
        var line = water.smoothSurfaceLine!.lineRenderer!.Positions;
        for (var j = 0; j < n; j++)
        {
            // Every fifth line point lies on a column. Its depth is the water's 0.25 less 1.
            Assert.Equal((water.xpositions[j], -0.75f), (line[5 * j].X, line[5 * j].Z));
            Assert.InRange(line[5 * j].Y, y[j] - 0.01f, y[j] + 0.01f);
        }
        // The small margin allows for the curve overshooting the column tops between its keys.
        var lo = y.Min() - 0.02f;
        var hi = y.Max() + 0.02f;
        Assert.All(line, p => Assert.InRange(p.Y, lo, hi));
    }

    /// <summary>
    /// A vertex in row r looks at the heights r columns to its left and right, takes the one nearer
    /// to rest, and loses r sixths of what remains. Row 1 over column 6 sees 0.56 on both sides and
    /// keeps five sixths of 0.06, which gives 0.55.
    /// </summary>
    [Fact]
    public void Deeper_rows_of_the_surface_keep_the_calmer_side_and_flatten_toward_rest()
    {
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(2f, 1f), configure: w => w.zSize = 3);
        var n = water.ColumnCount;
        // A flat-topped swell over columns 3..9, still water elsewhere.
        for (var j = 0; j < n; j++) water.ypositions[j] = j is >= 3 and <= 9 ? 0.56f : 0.5f;
        // Called directly instead of running a step, so the springs cannot change the heights just
        // written.
        water.UpdateMeshes();
        // Vertices are stored row by row, n to a row, with row 0 at the front.
        float Row(int r, int j) => water.mesh_3d!.Vertices[r * n + j].Y;
        Assert.Equal(0.56f, Row(0, 3), 5);
        Assert.Equal(0.55f, Row(1, 6), 5);     // both sides raised: a sixth of the way back to rest
        Assert.Equal(0.54f, Row(2, 6), 5);     // two sixths
        Assert.Equal(0.5f, Row(1, 3), 5);      // one side calm: the calm one wins
        Assert.Equal(0.5f, Row(3, 5), 5);      // three columns out on the left is calm
        // Three strips make four rows. The last one lies at 0.25 + 1 = 1.25, so after an update
        // the rows are a third of a unit apart, against a sixth when built.
        Assert.Equal(0.25f + 2f * 3f / 6f, water.mesh_3d!.Vertices[3 * n].Z, 5);
    }

    [Fact]
    public void Without_the_surface_mesh_only_the_front_mesh_the_trigger_and_the_line_exist()
    {
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(2f, 1f), configure: w => w.Use3dWater = false);
        Assert.Null(water.mesh_3d);
        Assert.Null(water.meshObject3d);
        Assert.Empty(water.vertices_3d);
        Assert.Equal(2, water.Transform.ChildCount); // the front mesh and the trigger
        // The line sits on the water object itself, so it is not among the two children counted
        // above.
        Assert.NotNull(water.GetComponent<LineRenderer>());
        water.Splash(1f, -5f);
        Steps(rt, 5);
        Assert.Equal(water.ypositions[6], water.mesh!.Vertices[water.ColumnCount + 6].Y);
    }

    [Fact]
    public void The_line_switch_hides_and_freezes_the_line_and_brings_it_back()
    {
        var rt = new Runtime();
        var water = MakeWater(rt, new Vector2(2f, 1f));
        var line = water.smoothSurfaceLine!.lineRenderer!;
        var lines = rt.Service<RenderRegistry>().Lines;
        Steps(rt, 2);
        Assert.Contains(line, lines);

        WaterBody.SetSurfaceLinesEnabled(rt, false); // what the quality settings call
        Assert.False(water.UseSurfaceLine);
        Assert.DoesNotContain(line, lines);
        // Copied because the line's points are rewritten in place.
        var frozen = line.Positions.ToArray();
        // The splash is at the right edge, six columns from the middle one read below, so its mesh
        // vertex moves only by ripples and spreading.
        water.Splash(1f, -5f);
        Steps(rt, 10);
        Assert.Equal(frozen, line.Positions);
        Assert.NotEqual(0.5f, water.mesh!.Vertices[water.ColumnCount + 6].Y); // the water itself goes on

        WaterBody.SetSurfaceLinesEnabled(rt, true);
        Assert.Contains(line, lines);
        Steps(rt, 1);
        Assert.NotEqual(frozen, line.Positions);

        // Water switched off while asleep builds its line hidden when it wakes.
        var sleeping = MakeWater(rt, new Vector2(2f, 1f), new Vector2(10f, 0f), w => w.GameObject.SetActive(false));
        // This water was switched off before it joined the runtime, so it has not started and has
        // no line to hide yet. It has to pick up the setting when it starts, in the steps after
        // waking.
        WaterBody.SetSurfaceLinesEnabled(rt, false);
        sleeping.GameObject.SetActive(true);
        Steps(rt, 2);
        Assert.DoesNotContain(sleeping.smoothSurfaceLine!.lineRenderer!, lines);
        // Point 30 is column 6 of the first water, 5 × 6. That line was last written before the
        // second switch-off, so its height is close to the column's but need not be equal.
        Assert.InRange(line.Positions[30].Y, water.ypositions[6] - 0.01f, water.ypositions[6] + 0.01f);
    }

    [Fact]
    public void The_surface_takes_its_colour_on_its_own_material_copy()
    {
        var rt = new Runtime();
        var shared = new Material("Surface");
        var proto = new GameObject("SurfaceMesh");
        proto.AddComponent<MeshRenderer>().Material = shared;
        // The settings run before the object joins the runtime, so the template and colour are in
        // place when the surface is built.
        var water = MakeWater(rt, new Vector2(2f, 1f), configure: w =>
        {
            w.watermesh3d = new Template("SurfaceMesh", proto);
            w.surfaceAlbeto = new Color(0.2f, 0.5f, 0.7f, 0.8f);
        });
        var renderer = water.meshObject3d!.GetComponent<MeshRenderer>()!;
        Assert.Same(water.mesh_3d, renderer.Mesh);
        Assert.Equal(new Color(0.2f, 0.5f, 0.7f, 0.8f), renderer.Material!.Color);
        // The shared material stays white, so other users of it are not tinted by this water.
        Assert.Equal(Color.White, shared.Color);
        // The vertices already hold world coordinates, so the mesh object has to stay at the
        // origin or the surface would be shifted twice.
        Assert.Equal(Vector3.Zero, water.meshObject3d.Transform.Position);
        Assert.Same(water.underwater, water.meshObject!.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void The_smooth_line_passes_exactly_through_every_point_and_curves_between()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("Line");
        var smooth = go.AddComponent<SmoothLineRenderer>();
        smooth.InitLineRenderer(4, null);
        float[] xs = [0f, 1f, 2f, 3f];
        float[] ys = [0f, 1f, 0f, 1f];
        smooth.UpdatePoints(xs, ys, -2f);
        var line = smooth.lineRenderer!;
        // Three gaps of five points and the end point make 16. Points are a fifth of a gap apart,
        // so point 4 lies at x = 0.8, where the straight chord would be 0.8 high.
        Assert.Equal(16, line.Positions.Count);
        for (var i = 0; i < 4; i++) Assert.Equal(new Vector3(xs[i], ys[i], -2f), line.Positions[5 * i]);
        // Smooth, not straight: the middle key is a peak with a flat tangent, so the line bulges above the chord.
        Assert.True(line.Positions[4].Y > 0.8f + 0.01f);
        // Keeps the key array to show that a second update reuses it, and that the changed height
        // still reaches the line.
        var keys = smooth.keys!;
        ys[1] = 0.5f;
        smooth.UpdatePoints(xs, ys, -2f);
        Assert.Same(keys, smooth.keys); // rewritten in place
        Assert.Equal(0.5f, line.Positions[5].Y);
    }
}
