using Handhold.Desktop.Host;
using Handhold.Desktop.Render;
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;
using Handhold.Game.Cameras;
using Raylib_cs;
using EngineColor = Handhold.Engine.Color;
using EngineMesh = Handhold.Engine.Rendering.Mesh;

namespace Handhold.Desktop.Tests;

/// <summary>The frame drawn below the window's size and scaled up, what it leaves out, and its garbage.</summary>
public class RenderScaleTests
{
    private const int W = 320, H = 180;

    // A rock above the middle and a shelf low on the right, under a sky: nothing in it is symmetric.
    private static Runtime Scene()
    {
        var rt = RenderedFrame.Stage();
        AddSolid(rt, "Rock", new Vector3(-1.5f, 1.2f, 0f), "rock", new Vector2(3f, 1.5f));
        AddSolid(rt, "Shelf", new Vector3(2.5f, -1.8f, 0f), "wood", new Vector2(2f, 0.6f));
        return rt;
    }

    private static GameObject AddSolid(Runtime rt, string name, Vector3 at, string look, Vector2 size)
    {
        var go = rt.CreateObject(name);
        go.Transform.Position = at;
        var solid = go.AddComponent<Solid>();
        solid.Look = look;
        solid.Size = size;
        return go;
    }

    private static void WithWindow(Action<string> body) => RenderedFrame.InWindow(W, H, "scale", body);

    private static byte[] Frame(SceneRenderer renderer, Runtime rt, string path) => RenderedFrame.Take(renderer, rt, path);

    // Mean difference per channel value over 8 x 8 blocks (so a softer image still matches), optionally
    // against b turned upside down.
    private static double BlockDifference(byte[] a, byte[] b, bool flipB = false)
    {
        double total = 0;
        var n = 0;
        for (var by = 0; by < H / 8; by++)
            for (var bx = 0; bx < W / 8; bx++)
                for (var ch = 0; ch < 3; ch++)
                {
                    double sa = 0, sb = 0;
                    for (var y = 0; y < 8; y++)
                        for (var x = 0; x < 8; x++)
                        {
                            var ya = by * 8 + y;
                            var yb = flipB ? H - 1 - ya : ya;
                            sa += a[(ya * W + bx * 8 + x) * 3 + ch];
                            sb += b[(yb * W + bx * 8 + x) * 3 + ch];
                        }
                    total += Math.Abs(sa - sb) / 64.0;
                    n++;
                }
        return total / n;
    }

    // The highest level finishes the frame with a pass of its own; the lowest scales the scene itself up.
    [SkippableTheory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_frame_drawn_at_a_lower_scale_is_the_same_picture_the_right_way_up(int level)
    {
        WithWindow(dir =>
        {
            using var rt = Scene();
            rt.Service<RenderSettings>().SetQualityLevel(level);
            var renderer = new SceneRenderer { KeepFrame = true, RenderScale = 1f };
            try
            {
                var full = Frame(renderer, rt, Path.Combine(dir, "full.png"));
                // With no pass on the camera (the finishing copy alone) and with grading passes.
                renderer.RenderScale = 0.5f;
                var half = Frame(renderer, rt, Path.Combine(dir, "half.png"));
                var cam = Handhold.Engine.Rendering.Camera.Main(rt)!.GameObject;
                cam.AddComponent<CameraOpaquePostProcess>();
                cam.AddComponent<CameraLatePostProcess>();
                var passes = Frame(renderer, rt, Path.Combine(dir, "half-passes.png"));
                var same = BlockDifference(full, half);
                var flipped = BlockDifference(full, half, flipB: true);
                Assert.True(same < 4.0, $"half scale differs from full by {same:0.00} a value ({dir})");
                Assert.True(flipped > 3 * same + 4.0, $"the check cannot tell up from down ({flipped:0.00} vs {same:0.00})");
                Assert.True(BlockDifference(full, passes) < 4.0, $"half scale with passes differs ({dir})");
            }
            finally { renderer.Dispose(); }
        });
    }

    [SkippableFact]
    public void Solids_baked_with_their_depth_drawn_first_look_as_when_each_is_drawn_on_its_own()
    {
        // Solids that stay put are drawn from baked meshes, their depth first for every look at once; moving
        // ones one by one without that. Both ways must give the same picture, a nearer plate over the rock included.
        WithWindow(dir =>
        {
            using var rt = Scene();
            rt.Service<RenderSettings>().SetQualityLevel(2);
            AddSolid(rt, "Front", new Vector3(-1.5f, 1.2f, -1.5f), "metal", new Vector2(1.2f, 0.8f));
            // A long slab whose middle is far off to the right (baked with another square of the world) and
            // whose left end shows at the bottom of the view.
            AddSolid(rt, "Slab", new Vector3(30f, -2.6f, 0.5f), "rock", new Vector2(58f, 0.4f));
            var renderer = new SceneRenderer { KeepFrame = true };
            try
            {
                var baked = Frame(renderer, rt, Path.Combine(dir, "baked.png"));
                Assert.Equal((4, 0), renderer.SolidCounts);
                // Put back where they are every frame: each counts as moving and is drawn on its own.
                var solids = rt.Service<RenderRegistry>().Solids.ToArray();
                for (var i = 0; i < 3; i++)
                {
                    foreach (var s in solids) s.Transform.Position = s.Transform.Position;
                    rt.Frame(1f / 60f);
                    renderer.Draw(rt);
                }
                Assert.Equal((0, 4), renderer.SolidCounts);
                Assert.True(renderer.SaveScreenshot(Path.Combine(dir, "single.png")));
                var single = RenderedFrame.Read(Path.Combine(dir, "single.png"));
                var difference = BlockDifference(baked, single);
                Assert.True(difference < 1.0, $"baked and single solids differ by {difference:0.00} a value ({dir})");
            }
            finally { renderer.Dispose(); }
        });
    }

    [SkippableFact]
    public void The_suns_map_without_the_far_sides_casts_the_same_shadows_and_open_shapes_keep_theirs()
    {
        // The map draws only the sides of closed shapes turned to the sun. On a wall behind them: a rock, a
        // sphere, a mirrored cube, and two open shapes turned away from the sun (a quad and a triangle built
        // at run time), whose one side would be culled if they were taken for closed.
        WithWindow(dir =>
        {
            using var rt = RenderedFrame.Stage();
            rt.Service<RenderSettings>().SetQualityLevel(3);
            var wall = AddSolid(rt, "Wall", new Vector3(0f, 0f, 2f), "concrete", new Vector2(14f, 9f));
            wall.GetComponent<Solid>()!.Depth = 0.5f;
            AddSolid(rt, "Rock", new Vector3(1.5f, 1.8f, 0f), "rock", new Vector2(1.4f, 0.8f));
            Shape(rt, "Ball", EngineMesh.Sphere, new Vector3(2.8f, -0.2f, 0f), Vector3.One * 0.8f, Quaternion.Identity);
            Shape(rt, "Mirrored", EngineMesh.Cube, new Vector3(-0.5f, 1.9f, 0f), new Vector3(-0.7f, 0.7f, 0.7f), Quaternion.Identity);
            var quad = Shape(rt, "Quad", EngineMesh.Quad, new Vector3(-2.6f, 1.4f, 0f), Vector3.One * 1.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            var open = new EngineMesh("Open triangle")
            {
                // Wound so its one side faces the wall, away from the sun.
                Vertices = [new(-0.6f, -0.5f, 0f), new(0.6f, -0.5f, 0f), new(0f, 0.6f, 0f)],
                Triangles = [0, 1, 2],
            };
            open.RecalculateNormals();
            open.RecalculateBounds();
            var triangle = Shape(rt, "Triangle", open, new Vector3(0.4f, -0.6f, 0f), Vector3.One, Quaternion.Identity);
            var renderer = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false };
            try
            {
                var culled = Frame(renderer, rt, Path.Combine(dir, "culled.png"));
                renderer.ShadowCulling = false;
                var both = Frame(renderer, rt, Path.Combine(dir, "both-sides.png"));
                var most = 0;
                for (var i = 0; i < culled.Length; i++) most = Math.Max(most, Math.Abs(culled[i] - both[i]));
                // The sky's dither moves with time: a value or two.
                Assert.True(most <= 4, $"the culled map changed the picture by up to {most} ({dir})");
                // The open shapes do cast shadows here: without them the wall is lit where they were.
                renderer.ShadowCulling = true;
                quad.GetComponent<MeshRenderer>()!.CastShadows = false;
                triangle.GetComponent<MeshRenderer>()!.CastShadows = false;
                var without = Frame(renderer, rt, Path.Combine(dir, "no-open-casters.png"));
                var brighter = 0;
                for (var i = 0; i < culled.Length; i++) if (without[i] - culled[i] > 20) brighter++;
                Assert.True(brighter > 300, $"the open shapes cast no shadow to check ({brighter} values; {dir})");
            }
            finally { renderer.Dispose(); }
        });
    }

    [SkippableFact]
    public void The_kept_layer_of_still_shadows_is_drawn_again_as_soon_as_a_caster_or_the_view_moves()
    {
        // What stands still goes into a layer of the sun's map that is kept between frames. Each change must
        // show in the very next frame exactly as a renderer drawing the map afresh draws it.
        WithWindow(dir =>
        {
            using var rt = RenderedFrame.Stage();
            rt.Service<RenderSettings>().SetQualityLevel(3);
            AddSolid(rt, "Wall", new Vector3(0f, 0f, 2f), "concrete", new Vector2(14f, 9f)).GetComponent<Solid>()!.Depth = 0.5f;
            var rock = AddSolid(rt, "Rock", new Vector3(1.5f, 1.8f, 0f), "rock", new Vector2(1.4f, 0.8f));
            var cube = Shape(rt, "Cube", EngineMesh.Cube, new Vector3(-2f, 0.5f, 0f), Vector3.One * 0.9f, Quaternion.Identity);
            var camera = Handhold.Engine.Rendering.Camera.Main(rt)!.Transform;
            var kept = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false };
            try
            {
                var before = Frame(kept, rt, Path.Combine(dir, "before.png"));
                // Settled: the still layer is not drawn again.
                for (var i = 0; i < 30; i++) { rt.Frame(1f / 60f); kept.Draw(rt); }
                var redraws = kept.ShadowStillRedraws;
                for (var i = 0; i < 5; i++) { rt.Frame(1f / 60f); kept.Draw(rt); }
                Assert.Equal(redraws, kept.ShadowStillRedraws);

                (string what, Action change)[] changes =
                [
                    ("the cube moved", () => cube.Transform.Position = new Vector3(-2.6f, -1.2f, 0f)),
                    ("the rock moved", () => rock.Transform.Position = new Vector3(2.5f, -0.5f, 0f)),
                    ("the camera moved a little", () => camera.Position += new Vector3(0.05f, 0.03f, 0f)),
                    ("the camera moved a long way", () => camera.Position += new Vector3(2.5f, -1.5f, 0f)),
                ];
                var last = before;
                foreach (var (what, change) in changes)
                {
                    change();
                    rt.Frame(1f / 60f);
                    kept.Draw(rt);
                    var name = what.Replace(' ', '-');
                    Assert.True(kept.SaveScreenshot(Path.Combine(dir, $"{name}.png")));
                    var next = RenderedFrame.Read(Path.Combine(dir, $"{name}.png"));
                    var fresh = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false };
                    byte[] expected;
                    try { expected = Frame(fresh, rt, Path.Combine(dir, $"{name}-fresh.png")); }
                    finally { fresh.Dispose(); }
                    var most = 0;
                    for (var i = 0; i < next.Length; i++) most = Math.Max(most, Math.Abs(next[i] - expected[i]));
                    // The sky's dither moves with time: a value or two.
                    Assert.True(most <= 4, $"{what}: the next frame differs from a fresh map's by up to {most} ({dir})");
                    if (!what.EndsWith("a little", StringComparison.Ordinal))
                        Assert.True(BlockDifference(last, next) > 0.5, $"{what}: nothing changed to check ({dir})");
                    last = next;
                }
            }
            finally { kept.Dispose(); }
        });
    }

    [SkippableFact]
    public void Copying_back_only_what_last_frames_moving_casters_covered_leaves_the_same_shadows_as_copying_the_whole_layer()
    {
        // The practice yard's climber (a skinned figure, its limbs posed every frame) and a cube swinging
        // over the wall: each frame must show what a map restored from the whole still layer shows, or a
        // shadow left behind by the frame before would stay on the wall.
        WithWindow(dir =>
        {
            var content = Handhold.Game.Common.GameContent.Create();
            using var rt = new Runtime(1, content);
            rt.LoadSceneNow(content.SceneIndex("practice"));
            rt.Service<RenderSettings>().SetQualityLevel(3);
            for (var i = 0; i < 90; i++) rt.Frame(1f / 60f);
            var figure = rt.FindAll<SkinnedMeshRenderer>()[0];
            var near = figure.Bones[0].Position;
            var cube = Shape(rt, "Swinging cube", EngineMesh.Cube, near + new Vector3(1.5f, 1f, -0.6f), Vector3.One * 0.7f, Quaternion.Identity);
            var part = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false };
            var whole = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false, ShadowRestorePart = false };
            try
            {
                var partly = 0;
                for (var f = 0; f < 40; f++)
                {
                    cube.Transform.Position = near + new Vector3(1.5f + 1.2f * MathF.Sin(f * 0.3f), 1f + 0.8f * MathF.Cos(f * 0.2f), -0.6f);
                    rt.Frame(1f / 60f);
                    // The whole figure swung about after the frame's own posing, so its shadow sweeps the wall.
                    figure.Bones[0].Position += new Vector3(0.9f * MathF.Sin(f * 0.4f), 0.5f * MathF.Sin(f * 0.25f), 0f);
                    part.Draw(rt);
                    whole.Draw(rt);
                    if (part.ShadowRestoredTexels > 0 && part.ShadowRestoredTexels < whole.ShadowRestoredTexels) partly++;
                    if (f % 8 != 7) continue;
                    Assert.True(part.SaveScreenshot(Path.Combine(dir, $"part-{f}.png")));
                    Assert.True(whole.SaveScreenshot(Path.Combine(dir, $"whole-{f}.png")));
                    var a = RenderedFrame.Read(Path.Combine(dir, $"part-{f}.png"));
                    var b = RenderedFrame.Read(Path.Combine(dir, $"whole-{f}.png"));
                    var most = 0;
                    for (var i = 0; i < a.Length; i++) most = Math.Max(most, Math.Abs(a[i] - b[i]));
                    Assert.True(most <= 2, $"frame {f}: the part copy's shadows differ by up to {most} ({dir})");
                }
                Assert.True(partly > 20, $"only {partly} frames copied back a part of the layer");
            }
            finally { part.Dispose(); whole.Dispose(); }
        });
    }

    [SkippableTheory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void A_background_pass_folded_into_shading_or_painting_the_sky_gives_the_picture_of_the_pass_drawn_after_everything_opaque(float cavity)
    {
        // With a background pass next after opaque geometry, the pass is not drawn: opaque shading and the
        // sky grade themselves. A pass that darkens depth steps reads the pixels around, so it is drawn, and
        // paints the sky itself where nothing was drawn. A command buffer that copies the image before the
        // pass makes everything be drawn as before: the sky first, then the pass over the whole image.
        WithWindow(dir =>
        {
            using var rt = Scene();
            // See-through things come after the pass: it never grades them.
            var ball = Shape(rt, "Ball", EngineMesh.Sphere, new Vector3(0.5f, -0.3f, -0.5f), new Vector3(1.4f), Quaternion.Identity);
            ball.GetComponent<MeshRenderer>()!.Color = new EngineColor(1f, 0.5f, 0.3f, 0.5f);
            rt.Service<RenderSettings>().SetQualityLevel(3);
            var cam = Handhold.Engine.Rendering.Camera.Main(rt)!.GameObject;
            var renderer = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false };
            try
            {
                var ungraded = Frame(renderer, rt, Path.Combine(dir, "ungraded.png"));
                var background = new Handhold.Engine.Rendering.Material("Background", "Background");
                background.SetFloat("_SkyOpacity", 0.5f);
                background.SetColor("_BGTop", new EngineColor(0.9f, 0.7f, 0.5f));
                background.SetColor("_BGBottom", new EngineColor(0.2f, 0.3f, 0.6f));
                background.SetColor("_DepthTint", new EngineColor(0.3f, 0.6f, 0.9f, 0.7f));
                background.SetFloat("_BlackPoint", 2f);
                background.SetFloat("_WhitePoint", 12f);
                background.SetFloat("_WhitePointOpacity", 0.6f);
                background.SetFloat("_BgCavity", cavity);
                cam.AddComponent<CameraOpaquePostProcess>().material = background;
                cam.AddComponent<CameraLatePostProcess>();
                var graded = Frame(renderer, rt, Path.Combine(dir, "graded.png"));
                Assert.Equal(cavity <= 0f, renderer.BackgroundFolded);
                cam.AddComponent<SceneColorSetup>();
                var passed = Frame(renderer, rt, Path.Combine(dir, "passed.png"));
                Assert.False(renderer.BackgroundFolded);
                int Most(byte[] a, byte[] b) { var m = 0; for (var i = 0; i < a.Length; i++) m = Math.Max(m, Math.Abs(a[i] - b[i])); return m; }
                Assert.True(Most(ungraded, passed) > 40, $"the grading hardly shows ({dir})");
                // The dithers move a value by a step or two; the pass's image is also rounded to 8 bits once more.
                var most = Most(graded, passed);
                Assert.True(most <= 5, $"{(cavity <= 0f ? "the folded grading" : "the sky painted by the pass")} differs by up to {most} ({dir})");
            }
            finally { renderer.Dispose(); }
        });
    }

    private static GameObject Shape(Runtime rt, string name, EngineMesh mesh, Vector3 at, Vector3 scale, Quaternion turn)
    {
        var go = rt.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.Transform.Rotation = turn;
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        return go;
    }

    [SkippableFact]
    public void A_grading_term_away_from_its_neutral_value_shows_and_at_it_draws_the_plain_copy()
    {
        WithWindow(dir =>
        {
            using var rt = Scene();
            rt.Service<RenderSettings>().SetQualityLevel(3);
            var renderer = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false };
            try
            {
                var plain = Frame(renderer, rt, Path.Combine(dir, "plain.png"));
                var cam = Handhold.Engine.Rendering.Camera.Main(rt)!.GameObject;
                var late = cam.AddComponent<CameraLatePostProcess>();
                var grading = new Handhold.Engine.Rendering.Material("Foreground", "Grading");
                late.material = grading;
                (string name, float value, bool shows)[] cases =
                [
                    ("_Pow", 1f, false), ("_FGCavity", 0f, false), ("_Pow", 1.8f, true), ("_FGCavity", 1f, true),
                ];
                foreach (var (name, value, shows) in cases)
                {
                    grading.SetFloat("_Pow", 1f);
                    grading.SetFloat("_FGCavity", 0f);
                    grading.SetFloat(name, value);
                    var graded = Frame(renderer, rt, Path.Combine(dir, $"{name}-{value}.png"));
                    var most = 0;
                    for (var i = 0; i < plain.Length; i++) most = Math.Max(most, Math.Abs(plain[i] - graded[i]));
                    // The two dithers alone move a value by a few steps.
                    if (shows) Assert.True(most > 12, $"{name} {value} changed nothing (at most {most})");
                    else Assert.True(most <= 4, $"{name} {value} changed the picture (by {most})");
                }
            }
            finally { renderer.Dispose(); }
        });
    }

    [SkippableFact]
    public void A_lamp_outside_the_view_still_lights_what_its_reach_covers_in_view()
    {
        WithWindow(dir =>
        {
            using var rt = Scene();
            var renderer = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false };
            try
            {
                var dark = Frame(renderer, rt, Path.Combine(dir, "no-lamp.png"));
                // Left of the view's edge (about 5 units out at its depth), reaching the rock's left end (the dithers alone move a value by 4 at most).
                var lamp = rt.CreateObject("Lamp");
                lamp.Transform.Position = new Vector3(-10f, 1.2f, -1f);
                var light = lamp.AddComponent<Light>();
                light.Kind = LightKind.Point;
                light.Color = new EngineColor(1f, 0.2f, 0.1f);
                light.Intensity = 5f;
                light.Range = 9f;
                var lit = Frame(renderer, rt, Path.Combine(dir, "lamp.png"));
                var most = 0;
                for (var i = 0; i < dark.Length; i += 3) most = Math.Max(most, lit[i] - dark[i]);
                Assert.True(most > 8, $"the lamp's light is missing from the frame (red rose by at most {most}; {dir})");
            }
            finally { renderer.Dispose(); }
        });
    }

    [SkippableFact]
    public void Frames_with_a_screenful_of_ui_and_a_text_that_changes_every_frame_make_no_garbage()
    {
        WithWindow(_ =>
        {
            using var rt = Scene();
            var ui = rt.CreateObject("Ui");
            for (var i = 0; i < 12; i++)
            {
                var o = rt.CreateObject($"Panel {i}");
                var img = o.AddComponent<UiImage>();
                img.Rect = new UiRect(0.05f * i, 0.05f * i, 0.2f, 0.1f);
                img.Color = new EngineColor(0f, 0f, 0f, 0.4f);
                img.SortOrder = 12 - i;
            }
            var clock = ui.AddComponent<UiText>();
            var texts = Enumerable.Range(0, 40).Select(i => $"Time {i / 60}:{i % 60:00} — höhe {i * 1.5f:0.0} m").ToArray();
            var renderer = new SceneRenderer();
            try
            {
                for (var i = 0; i < 10; i++) { clock.Text = texts[i]; rt.Frame(1f / 60f); renderer.Draw(rt); }
                long allocated = 0;
                for (var i = 10; i < texts.Length; i++)
                {
                    clock.Text = texts[i];
                    rt.Frame(1f / 60f);
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    renderer.Draw(rt);
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                Assert.Equal(0, allocated);
            }
            finally { renderer.Dispose(); }
        });
    }
}
