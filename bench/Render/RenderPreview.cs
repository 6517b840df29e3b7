/*
 * Builds small scenes in code and saves a rendered frame of one as a PNG, for checking the
 * renderer by eye and for timing it. SaveFrame opens the window, picks a scene by environment
 * variable, steps and draws it for a number of frames, then writes the picture and returns a
 * process exit code. BuildScene needs no window itself and also supplies the render benchmark's
 * synthetic scene. The scene builders place their parts through AddSolid and AddMesh, while the
 * pool's mesh comes from MakeWater, which WaveMesh calls again on each update to move the surface.
 */
using Handhold.Desktop.Render;
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;
using Raylib_cs;
using Camera = Handhold.Engine.Rendering.Camera;
using EngineColor = Handhold.Engine.Color;
using Material = Handhold.Engine.Rendering.Material;
using Mesh = Handhold.Engine.Rendering.Mesh;

namespace Handhold.Bench.Render;

/// <summary>
/// A practice-like scene built in code for looking at the renderer and timing it: a climbing wall of mixed
/// solids, a simple figure of meshes, a rope, a few particle effects, a point light and some UI.
/// </summary>
internal static class RenderPreview
{
    /// <summary>A pole on a floor under a sun from the upper right: its shadow must fall down and to the left.</summary>
    public static Runtime BuildShadowCheck()
    {
        var rt = new Runtime(1);
        var cam = rt.CreateObject("cam");
        cam.Transform.Position = new Vector3(0f, 3f, -10f);
        cam.AddComponent<Camera>().FieldOfView = 50f;
        var sun = rt.CreateObject("sun");
        sun.Transform.EulerAngles = new Vector3(45f, -45f, 0f); // light travels down, into the scene and towards -x
        sun.AddComponent<Light>();
        var wall = rt.CreateObject("wall");
        AddSolid(rt, wall, "back", new Vector3(0f, 2f, 1f), new Vector2(20f, 8f), 0f, "plain", 1f, new EngineColor(0.8f, 0.8f, 0.8f));
        // The pole stands at z -1 and the back wall at z 1, so there is a gap for the shadow to
        // cross and its offset to the left shows on the wall.
        AddSolid(rt, wall, "pole", new Vector3(2f, 3f, -1f), new Vector2(0.3f, 3f), 0f, "plain", 0.3f, new EngineColor(0.9f, 0.3f, 0.2f));
        AddSolid(rt, wall, "floor", new Vector3(0f, -2.5f, -2f), new Vector2(20f, 1f), 0f, "plain", 8f, new EngineColor(0.7f, 0.8f, 0.7f));
        return rt;
    }

    /// <summary>
    /// The first scene of the game's build list, seen from HANDHOLD_PREVIEW_CAM="x,y,z" (default 0,3,-10)
    /// with the game's camera script switched off: for looking at authored content.
    /// </summary>
    public static Runtime BuildContentScene()
    {
        var content = Handhold.Game.Common.GameContent.Create();
        var rt = new Runtime(1, content);
        // A scene name that is not found gives a negative index, which Math.Max turns into 0, the
        // first scene of the list.
        rt.LoadSceneNow(Math.Max(0, content.SceneIndex("practice")));
        // A part that does not parse counts as 0, so "2,x,-8" gives (2, 0, -8). The invariant
        // culture keeps the point as decimal mark on any machine, which matters because the comma
        // separates the parts.
        var at = (Environment.GetEnvironmentVariable("HANDHOLD_PREVIEW_CAM") ?? "0,3,-10").Split(',')
            .Select(v => float.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 0f).ToArray();
        var cam = Camera.Main(rt);
        // With other than three parts, as in "2,5", the variable is ignored as a whole: the camera
        // keeps its place and its scripts stay on.
        if (cam is not null && at.Length == 3)
        {
            // Everything on the camera object but the camera and audio sources is switched off,
            // not just the script that moves it. An effect that depends on another component there
            // will therefore be missing from the picture.
            foreach (var c in cam.GameObject.Components)
                if (c is not Camera && c is not Handhold.Engine.Audio.AudioSource) c.Enabled = false;
            cam.Transform.Position = new Vector3(at[0], at[1], at[2]);
        }
        return rt;
    }

    /// <summary>
    /// Builds the dense made-up scene. The seed feeds both the runtime and the layout, so equal
    /// arguments place the same holds and timings stay comparable. The solid count steers only the
    /// scattered holds; the walls, ledges, figure, pool and the rest are there even when it is 0.
    /// </summary>
    public static Runtime BuildScene(int solidCount = 200, ulong seed = 7)
    {
        var rt = new Runtime(seed);
        var settings = rt.Service<RenderSettings>();
        settings.AmbientSky = new EngineColor(0.60f, 0.72f, 0.90f);
        settings.AmbientEquator = new EngineColor(0.62f, 0.60f, 0.58f);
        settings.AmbientGround = new EngineColor(0.34f, 0.30f, 0.27f);
        var skyMat = new Material("Sky", "Sky");
        skyMat.SetColor("_Color1", new EngineColor(0.30f, 0.52f, 0.85f));
        skyMat.SetColor("_Color2", new EngineColor(0.86f, 0.90f, 0.94f));
        skyMat.SetColor("_Color3", new EngineColor(0.62f, 0.66f, 0.70f));
        settings.SkyMaterial = skyMat;

        var camObj = rt.CreateObject("Main Camera");
        camObj.Transform.Position = new Vector3(0f, 3f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var bg = new Material("Background", "BackgroundGrading");
        bg.SetColor("_BGTop", new EngineColor(0.78f, 0.86f, 0.95f));
        bg.SetColor("_BGBottom", new EngineColor(0.66f, 0.72f, 0.78f));
        bg.SetColor("_DepthTint", new EngineColor(0.5f, 0.55f, 0.65f, 0.5f));
        bg.SetFloat("_BlackPoint", 8f);
        bg.SetFloat("_WhitePoint", 40f);
        bg.SetFloat("_WhitePointOpacity", 0.7f);
        bg.SetFloat("_SkyOpacity", 1f);
        // The camera carries two image passes at different stages, this one after the opaque
        // drawing and the grading at the end, so a timed frame includes the work of both.
        cam.AddPass(ImagePassStage.AfterOpaque, bg);
        var fg = new Material("Foreground", "Grading");
        fg.SetFloat("_Contrast", 1.06f);
        fg.SetFloat("_Saturation", 1.1f);
        fg.SetFloat("_Pow", 1f);
        fg.SetColor("_FGColorTint", new EngineColor(1.02f, 1f, 0.97f));
        fg.SetColor("_Lift", new EngineColor(0.01f, 0.01f, 0.02f, 0f));
        fg.SetFloat("_FGCavity", 0.3f);
        fg.SetFloat("_Exposure", 1.02f);
        cam.AddPass(ImagePassStage.End, fg);

        var sunObj = rt.CreateObject("Sun");
        sunObj.Transform.EulerAngles = new Vector3(40f, -35f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Color = new EngineColor(1f, 0.95f, 0.86f);
        sun.Intensity = 1.1f;

        var lampObj = rt.CreateObject("Lamp");
        lampObj.Transform.Position = new Vector3(-3.5f, 4.5f, -2f);
        var lamp = lampObj.AddComponent<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Color = new EngineColor(1f, 0.7f, 0.4f);
        lamp.Intensity = 1.3f;
        lamp.Range = 5f;

        // The holds share this one sequence of random numbers. Adding, removing or reordering a
        // draw below changes every hold after it, and with them the scene being timed.
        var random = new Random((int)seed);
        // Mostly rock, with the other surfaces a climb meets now and then.
        (string look, int weight)[] looks =
        [
            ("rock", 40), ("wood", 6), ("plank", 5), ("metal", 5), ("metalstiff", 3), ("ice", 5), ("moss", 6), ("foliage", 6),
            ("snow", 3), ("concrete", 4), ("cloth", 2), ("bone", 2), ("mushroom", 2), ("wet", 4), ("rubber", 2), ("water", 2),
            ("cloud", 2), ("sand", 1),
        ];
        // The weights add up to 100 as they stand, so each reads as a percentage. The sum is
        // computed, so an entry can be added without adjusting the others.
        var totalWeight = looks.Sum(l => l.weight);
        string PickLook()
        {
            // Walks the table, taking off each weight passed. A draw of 47 leaves 7 after rock
            // (40) and 1 after wood (6), which is below 5, so it picks plank.
            var r = random.Next(totalWeight);
            foreach (var (look, weight) in looks) { if (r < weight) return look; r -= weight; }
            // The draw is below the total weight, so the loop returns first; this line satisfies
            // the compiler.
            return "rock";
        }
        var wall = rt.CreateObject("Wall");
        // The back wall and the ground.
        AddSolid(rt, wall, "Back wall", new Vector3(0f, -1f, 1.5f), new Vector2(60f, 15f), 0f, "rock", 2f, new EngineColor(0.9f, 0.88f, 0.85f));
        AddSolid(rt, wall, "Pillar", new Vector3(7.5f, 8f, 1.2f), new Vector2(4f, 8f), 0f, "rock", 1.6f, new EngineColor(0.85f, 0.85f, 0.88f));
        AddSolid(rt, wall, "Ground", new Vector3(0f, -1.5f, -0.5f), new Vector2(60f, 2f), 0f, "moss", 6f, EngineColor.White);
        // Counts up to solidCount - 3, leaving room for the two ledges and the cog added
        // afterwards. With 200 the loop runs 195 times, naming Hold 2 to Hold 196. A count of 5 or
        // less adds no holds.
        var placed = 2;
        // Holds scattered up the wall: irregular stones, with boards and blocks among them.
        while (placed < solidCount - 3)
        {
            // Holds spread over x from -11 to 11 and y from -0.2 to 14.8, turned by up to 20
            // degrees either way. Nothing checks for overlap, so holds may cross each other.
            var x = (float)(random.NextDouble() * 22.0 - 11.0);
            var y = (float)(random.NextDouble() * 15.0 - 0.2);
            var look = PickLook();
            var angle = (float)(random.NextDouble() * 40.0 - 20.0);
            var depth = 0.5f + (float)random.NextDouble() * 0.6f;
            // These looks get an irregular outline and the others a plain box. By weight that is
            // 70 stones to 30 boards in a hundred. A look added to the table but not here becomes
            // a box.
            if (look is "rock" or "wet" or "moss" or "snow" or "ice" or "foliage" or "mushroom" or "cloud" or "bone")
            {
                // Built detached, so the collider has its points before it joins the physics.
                var go = new GameObject($"Hold {placed}");
                go.Transform.SetParent(wall.Transform, false);
                go.Transform.Position = new Vector3(x, y, -0.5f);
                go.Transform.EulerAngles = new Vector3(0f, 0f, angle);
                var poly = go.AddComponent<Handhold.Engine.Physics.PolygonCollider2D>();
                // Gives 5 to 8 corners, as the upper bound of Next is exclusive.
                var n = 5 + random.Next(4);
                var size = 0.25f + (float)random.NextDouble() * 0.45f;
                var stretch = 1f + (float)random.NextDouble() * 1.2f;
                var pts = new List<Vector2>();
                for (var i = 0; i < n; i++)
                {
                    // Each corner moves forward by less than half a step, so the angles keep
                    // rising and the outline cannot cross itself. With 5 corners the step is 72
                    // degrees: corner 1 falls between 72 and 108, corner 2 no earlier than 144.
                    var ang = MathF.Tau * (i + (float)random.NextDouble() * 0.5f) / n;
                    // The radius varies from 0.75 to 1.1 of the size, and stretch widens x only,
                    // so stones come out up to 2.2 times wider than an even outline.
                    var rr = size * (0.75f + 0.35f * (float)random.NextDouble());
                    pts.Add(new Vector2(MathF.Cos(ang) * rr * stretch, MathF.Sin(ang) * rr));
                }
                poly.Points = pts;
                var solid = go.AddComponent<Solid>();
                solid.Look = look;
                solid.Depth = depth;
                rt.Add(go);
            }
            else
            {
                var w = 0.5f + (float)random.NextDouble() * 1.4f;
                var h = 0.18f + (float)random.NextDouble() * 0.25f;
                // Boards are 0.5 to 1.9 wide and 0.18 to 0.43 high. The angle is cut to at most 8
                // degrees either way, so they lie nearly level.
                AddSolid(rt, wall, $"Hold {placed}", new Vector3(x, y, -0.5f), new Vector2(w, h), angle * 0.4f, look, depth, EngineColor.White);
            }
            placed++;
        }
        // A few wide ledges in front.
        AddSolid(rt, wall, "Ledge wood", new Vector3(-3f, 1f, -0.5f), new Vector2(3.5f, 0.35f), 0f, "wood", 1.2f, EngineColor.White);
        AddSolid(rt, wall, "Ledge ice", new Vector3(3.2f, 2.2f, -0.5f), new Vector2(3f, 0.4f), -8f, "ice", 1.2f, EngineColor.White);
        var disc = rt.CreateObject("Cog", wall.Transform);
        disc.Transform.Position = new Vector3(-6f, 5f, -0.6f);
        disc.AddComponent<Handhold.Engine.Physics.CircleCollider2D>().Radius = 0.9f;
        var discSolid = disc.AddComponent<Solid>();
        discSolid.Look = "metalstiff";
        discSolid.Depth = 0.4f;

        // A simple figure.
        var figure = rt.CreateObject("Figure");
        // The parts below are placed relative to this point: the crate at (2.2, -1.6, 0) ends up
        // at (2.2, 0.8, -1.2) in the world.
        figure.Transform.Position = new Vector3(0f, 2.4f, -1.2f);
        AddMesh(rt, figure, "Torso", "capsule", Vector3.Zero, new Vector3(0.55f, 0.45f, 0.4f), new EngineColor(0.95f, 0.55f, 0.25f));
        AddMesh(rt, figure, "Head", "sphere", new Vector3(0f, 0.75f, 0f), new Vector3(0.5f), new EngineColor(0.93f, 0.76f, 0.62f));
        AddMesh(rt, figure, "Hand L", "sphere", new Vector3(-0.9f, 0.8f, 0f), new Vector3(0.22f), new EngineColor(0.93f, 0.76f, 0.62f));
        AddMesh(rt, figure, "Hand R", "sphere", new Vector3(0.9f, 0.9f, 0f), new Vector3(0.22f), new EngineColor(0.93f, 0.76f, 0.62f));
        AddMesh(rt, figure, "Arm L", "cylinder", new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.14f, 0.3f, 0.14f), new EngineColor(0.95f, 0.55f, 0.25f), 50f);
        AddMesh(rt, figure, "Arm R", "cylinder", new Vector3(0.5f, 0.55f, 0f), new Vector3(0.14f, 0.3f, 0.14f), new EngineColor(0.95f, 0.55f, 0.25f), -55f);
        AddMesh(rt, figure, "Crate", "cube", new Vector3(2.2f, -1.6f, 0f), new Vector3(0.8f), EngineColor.White, 12f, "plank");

        // A pool: a mesh built at run time whose surface waves each frame, seen through.
        var pool = rt.CreateObject("Pool");
        pool.Transform.Position = new Vector3(-6.5f, 0.1f, -2.2f);
        var poolRenderer = pool.AddComponent<MeshRenderer>();
        // The mesh must be set here, since WaveMesh only reshapes a mesh that the renderer already
        // has.
        poolRenderer.Mesh = MakeWater(0f);
        poolRenderer.Color = new EngineColor(0.35f, 0.6f, 0.85f, 0.7f);
        poolRenderer.Look = "water";
        pool.AddComponent<WaveMesh>();

        // A hanging rope.
        var rope = rt.CreateObject("Rope").AddComponent<LineRenderer>();
        rope.Width = 0.06f;
        rope.Color = rope.EndColor = new EngineColor(0.55f, 0.42f, 0.28f);
        // Thirteen points run from y 8 down to y 2, half a unit apart, with a sine bending the
        // line sideways by at most 0.3.
        for (var i = 0; i <= 12; i++) rope.Positions.Add(new Vector3(5.5f + MathF.Sin(i * 0.3f) * 0.3f, 8f - i * 0.5f, -1f));

        // Dust and sparkles.
        for (var i = 0; i < 3; i++)
        {
            var fxObj = rt.CreateObject($"Dust {i}");
            fxObj.Transform.Position = new Vector3(-4f + i * 4f, 0f + i, -1.2f);
            var fx = fxObj.AddComponent<ParticleEffect>();
            fx.Loop = true;
            fx.Rate = 30f;
            fx.Burst = 20;
            fx.Lifetime = 1.5f;
            fx.Speed = 1.5f;
            fx.Spread = 70f;
            fx.Size = 0.16f;
            fx.GravityScale = 0.1f;
            fx.StartColor = new EngineColor(1f, 0.95f, 0.8f, 0.8f);
            fx.EndColor = new EngineColor(1f, 1f, 1f, 0f);
        }

        var label = rt.CreateObject("Label");
        label.Transform.Position = new Vector3(-3f, 1.6f, -1f);
        var wl = label.AddComponent<WorldLabel>();
        wl.Text = "Practice";
        wl.Size = 0.45f;

        var fade = rt.CreateObject("Fade").AddComponent<UiImage>();
        fade.FullScreen = true;
        fade.Color = new EngineColor(0f, 0f, 0f, 0.12f);
        var title = rt.CreateObject("Title").AddComponent<UiText>();
        title.Text = "Height 12.4 m";
        title.Size = 30f;
        title.Anchor = TextAnchor.UpperLeft;
        title.Rect = new UiRect(0.02f, 0.02f, 0.5f, 0.1f);
        var panel = rt.CreateObject("Panel").AddComponent<UiImage>();
        panel.Rect = new UiRect(0.78f, 0.03f, 0.19f, 0.07f);
        panel.Color = new EngineColor(1f, 1f, 1f, 0.35f);
        panel.SortOrder = 1;
        var panelText = rt.CreateObject("Panel text").AddComponent<UiText>();
        panelText.Text = "Paused";
        panelText.Size = 26f;
        // Reads the panel's rect, so this has to come after the panel's own rect is set.
        panelText.Rect = panel.Rect;
        panelText.SortOrder = 2;
        return rt;
    }

    /// <summary>
    /// Each column has one vertex on the surface and one at the bottom, 48 in all. It must be at
    /// least 2, because the spacing divides by the count less one.
    /// </summary>
    private const int WaterColumns = 24;

    /// <summary>
    /// Makes the water strip for a given time, or reshapes the mesh passed in and returns that same
    /// one. A mesh passed in should come from here: its triangles are kept if it has any, and they
    /// must fit this vertex layout.
    /// </summary>
    internal static Mesh MakeWater(float time, Mesh? into = null)
    {
        var m = into ?? new Mesh("Water");
        // Takes over the mesh's array when its length fits, which spares a new one on each update;
        // a fresh mesh gets a new array.
        var v = m.Vertices.Length == WaterColumns * 2 ? m.Vertices : new Vector3[WaterColumns * 2];
        for (var i = 0; i < WaterColumns; i++)
        {
            // Spreads the columns evenly from -2 to 2: column 0 gives -2 and column 23 gives 23 *
            // 4 / 23 - 2 = 2.
            var x = i * 4f / (WaterColumns - 1) - 2f;
            // Only the upper edge waves, between 0.42 and 0.58; the bottom stays at -0.5.
            v[i * 2] = new Vector3(x, 0.5f + 0.08f * MathF.Sin(x * 3f + time * 2.5f), 0f);
            v[i * 2 + 1] = new Vector3(x, -0.5f, 0f);
        }
        // The indices do not depend on time, so they are built only once per mesh.
        if (m.Triangles.Length == 0)
        {
            var t = new List<int>();
            for (var i = 0; i + 1 < WaterColumns; i++)
            {
                // Upper vertices have even indices and lower ones odd. The first quad gives 0, 1,
                // 2 and 2, 1, 3, both wound the same way; 23 quads make 46 triangles.
                int a = i * 2, b = i * 2 + 1, c = i * 2 + 2, d = i * 2 + 3;
                t.AddRange([a, b, c, c, b, d]);
            }
            m.Triangles = t.ToArray();
        }
        m.Vertices = v;
        // The vertices may have been changed inside the same array, so the mesh is told
        // explicitly, once all the writes are done.
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Reshapes the mesh of the renderer on its own object at every update, and does nothing when
    /// there is no renderer or mesh. The wave follows the clock rather than a frame count.
    /// </summary>
    private sealed class WaveMesh : Component, IUpdate
    {
        public void Update()
        {
            var r = GetComponent<MeshRenderer>();
            if (r?.Mesh is { } mesh) MakeWater(Time.Now, mesh);
        }
    }

    /// <summary>
    /// Adds a box-shaped solid as a child of the parent. The position is set through Position, not
    /// LocalPosition as in AddMesh, and the angle turns it about z, in degrees.
    /// </summary>
    private static void AddSolid(Runtime rt, GameObject parent, string name, Vector3 pos, Vector2 size, float angle, string look, float depth, EngineColor tint)
    {
        var go = rt.CreateObject(name, parent.Transform);
        go.Transform.Position = pos;
        go.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        var s = go.AddComponent<Solid>();
        s.Size = size;
        s.Look = look;
        s.Depth = depth;
        s.Tint = tint;
    }

    /// <summary>
    /// Adds a mesh part placed, scaled and turned relative to its parent, so moving the parent
    /// carries the whole figure along. The mesh is given by name, and an empty look is passed on as
    /// it is.
    /// </summary>
    private static void AddMesh(Runtime rt, GameObject parent, string name, string mesh, Vector3 localPos, Vector3 scale, EngineColor color, float angle = 0f, string look = "")
    {
        var go = rt.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.Look = look;
    }

    /// <summary>Opens a window, draws the scene for some frames and saves the last as a PNG.</summary>
    public static int SaveFrame(string path, int frames = 30, int width = 1280, int height = 720)
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("HANDHOLD_TRACE") is null ? TraceLogLevel.Warning : TraceLogLevel.All);
        // The window comes first because the renderer needs its graphics context; without a
        // display the method stops here with code 1, before building a scene.
        Raylib.InitWindow(width, height, "Handhold render preview");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no display"); return 1; }
        var mode = Environment.GetEnvironmentVariable("HANDHOLD_PREVIEW");
        // Any other value, or none, gives the synthetic scene with its default count and seed.
        var rt = mode == "shadow" ? BuildShadowCheck() : mode == "scene" ? BuildContentScene() : BuildScene();
        // KeepFrame is set before the first draw so that the last frame is still there for
        // SaveScreenshot.
        var renderer = new SceneRenderer { KeepFrame = true };
        // A positive number in the variable overrides the caller's frame count; anything else
        // leaves it alone.
        if (int.TryParse(Environment.GetEnvironmentVariable("HANDHOLD_PREVIEW_FRAMES"), out var f) && f > 0) frames = f;
        for (var i = 0; i < frames; i++)
        {
            // The step is fixed, so the default 30 frames play half a second of scene time however
            // long drawing takes, enough for the particles and waves to get going.
            rt.Frame(1f / 60f);
            renderer.Draw(rt);
        }
        var ok = renderer.SaveScreenshot(path);
        // The renderer is released while the window's graphics context still exists, so this must
        // stay before CloseWindow and after the screenshot.
        renderer.Dispose();
        Raylib.CloseWindow();
        return ok ? 0 : 1;
    }
}
