using System.Runtime.CompilerServices;
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;
using Raylib_cs;
using Camera = Handhold.Engine.Rendering.Camera;
using EngineColor = Handhold.Engine.Color;
using EngineMesh = Handhold.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Handhold.Desktop.Render;

/// <summary>
/// Draws the runtime's scene in 3D through its main camera: the sky, the solids and meshes lit by the
/// ambient colours, the sun and point lights, the camera's image passes, lines, particles, labels and
/// the UI. Needs a window (GL context); its GPU resources are made on the first frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private bool initialised;
    private bool failed;
    private Shader sky, flatColor;
    private LitPrograms? programs;
    private readonly Dictionary<string, RlMesh> primitives = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RlMesh> coarsePrimitives = new(StringComparer.Ordinal);
    private Func<Vector3, float, bool>? inViewTest, inShadowTest;

    // Below this radius on screen (in drawn pixels) a coarse shape's facets stay under half a pixel deep.
    private const float CoarseBelowPixels = 15f;
    private readonly Dictionary<EngineMesh, RuntimeMeshSlot> runtimeMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly GpuTargets targets = new();
    private readonly SolidDrawer solids = new();
    private readonly ShadowMap shadowMap = new();
    private readonly ShadowCasters casters = new();
    private readonly PostPrograms post = new();
    private readonly WaterDrawer water = new();
    private readonly SkinnedDrawer skinned = new();
    private readonly FoliageDrawer foliage = new();
    private Texture2D softDot, noise;
    private Font font;
    private UiFont? fonts;
    private MenuDrawer? menus;
    private bool hasFrame;

    private readonly List<MeshRenderer> transparent = new();
    private readonly List<(int order, int seq, Component item)> uiItems = new();

    // HANDHOLD_RENDER_DEBUG=1 shows normals, =2 turns surface relief off: for looking into lighting faults.
    private static readonly int DebugView = int.TryParse(Environment.GetEnvironmentVariable("HANDHOLD_RENDER_DEBUG"), out var d) ? d : 0;

    private Matrix4x4 view, projection;
    private Vector3 cameraPos, cameraRight, cameraUp, cameraForward;
    private float tanHalf, aspect;

    /// <summary>Times each part of the frame (slows it: for the render benchmark's breakdown only).</summary>
    public StageClock? Stages { get; set; }

    /// <summary>Smooths jagged edges in the last image pass.</summary>
    public bool Antialias { get; set; } = true;

    /// <summary>The internal render scale to use instead of the quality level's (for benchmarks and previews).</summary>
    public float? RenderScale { get; set; }

    /// <summary>
    /// Draws the frame as if there were no camera (for benchmarks): only what every frame costs whatever
    /// the scene, the internal target's clear, its scaling up to the window, the UI and the present.
    /// </summary>
    public bool SceneHidden { get; set; }

    private RenderQuality quality = RenderQuality.For(RenderSettings.DefaultQuality);

    /// <summary>Strength of the darkening towards the screen corners (0 = none).</summary>
    public float Vignette { get; set; } = 0.28f;

    /// <summary>Off: both sides of every caster go into the sun's map (the picture culling must keep, to compare against).</summary>
    internal bool ShadowCulling { get => shadowMap.CullFarSides; set => shadowMap.CullFarSides = value; }

    /// <summary>How many times the still layer of the sun's map was drawn.</summary>
    internal int ShadowStillRedraws => shadowMap.StillRedraws;

    /// <summary>Texels of the sun's map copied back from its still layer in the last frame.</summary>
    internal long ShadowRestoredTexels => shadowMap.RestoredTexels;

    /// <summary>Off: the whole still layer of the sun's map is copied back every frame (the picture the part copy must keep).</summary>
    internal bool ShadowRestorePart { get => shadowMap.RestorePart; set => shadowMap.RestorePart = value; }

    /// <summary>Solids drawn from the baked batch and one by one in the last frame (for benchmarks and checks).</summary>
    public (int batched, int dynamic) SolidCounts => (solids.BatchedCount, solids.DynamicCount);

    /// <summary>How many times the baked solids were rebuilt (should stay small while nothing moves).</summary>
    public int SolidBatchRebuilds => solids.BatchRebuilds;

    private sealed class RuntimeMeshSlot
    {
        public RlMesh Gpu;
        public int Version = int.MinValue;
        public int VertexCount = -1, IndexCount = -1;
        public bool Valid;
        public bool Transparent;
        public Vector3 Centre;
        public float Radius;
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>Where the noise texture is kept between runs (null makes it at every start).</summary>
    public string? CachePath { get; init; }

    /// <summary>
    /// Compiles the shaders and makes the textures now rather than in the first frame, saying what it is at
    /// and how far (0 to 1) as it goes: the loading card's bar.
    /// </summary>
    public void Prepare(Action<string, float>? progress = null)
    {
        if (!initialised) Init(progress);
    }

    private void Init(Action<string, float>? progress = null)
    {
        initialised = true;
        progress?.Invoke("Compiling shaders", 0f);
        sky = Load(null, Shaders.SkyFragment, "sky");
        skyGrade = new BackgroundGradeUniforms(sky);
        flatColor = Load(null, Shaders.FlatColorFragment, "flat colour");
        if (!post.Ready)
        {
            Log.Error("Renderer: the copy pass shader did not compile; drawing falls back to a plain clear.");
            failed = true;
        }
        if (failed) return;
        // The pass variants every frame uses, now rather than in the first frames.
        post.Get(PostKind.Copy, PostPrograms.LastPass);
        post.Get(PostKind.Copy, PostPrograms.LastPass | PostPrograms.SmoothEdges);
        post.Get(PostKind.Grading, PostPrograms.LastPass | PostPrograms.SmoothEdges);
        post.Get(PostKind.Grading, PostPrograms.LastPass | PostPrograms.SmoothEdges | PostPrograms.Pow);
        post.Get(PostKind.Grading, PostPrograms.LastPass);
        post.Get(PostKind.Grading, PostPrograms.LastPass | PostPrograms.Pow);
        post.Get(PostKind.Background, 0);
        upscale = FramebufferBlit.Find();
        submit = GlSubmit.Find();

        progress?.Invoke("Making the rock textures", 0.3f);
        noise = NoiseTexture.Create(CachePath);
        programs = new LitPrograms(noise);
        // Compile the commonest looks now rather than in the middle of play.
        ReadOnlySpan<string> common = ["rock", "plain", "skin"];
        for (var i = 0; i < common.Length; i++)
        {
            progress?.Invoke("Compiling shaders", 0.4f + 0.6f * i / common.Length);
            // The default levels' frames (shadows, relief) and the lowest level's (neither), without point lights.
            programs.Compile(SolidLooks.Id(common[i]), shadows: true, relief: true);
            programs.Compile(SolidLooks.Id(common[i]), shadows: false, relief: false);
        }
        if (programs.Failed) { failed = true; return; }

        primitives["cube"] = MeshBuilder.Cube().Upload();
        primitives["sphere"] = MeshBuilder.Sphere().Upload();
        primitives["capsule"] = MeshBuilder.Capsule(1f).Upload();
        primitives["cylinder"] = MeshBuilder.Cylinder().Upload();
        primitives["quad"] = MeshBuilder.QuadMesh().Upload();
        // Rounder shapes come coarse too, for the shadow map and for whatever is small on screen.
        coarsePrimitives["sphere"] = MeshBuilder.Sphere(8, 12).Upload();
        coarsePrimitives["capsule"] = MeshBuilder.Capsule(1f, 8, 12).Upload();
        coarsePrimitives["cylinder"] = MeshBuilder.Cylinder(12).Upload();

        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(softDot, TextureFilter.Bilinear);
        LoadFont();
    }

    private Shader Load(string? vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs!, fs);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Renderer: the {name} shader did not compile; drawing falls back to a plain clear.");
            failed = true;
        }
        return s;
    }

    private void LoadFont()
    {
        fonts = new UiFont(Handhold.Game.Common.GameContent.DefaultRoot);
        font = fonts.Bold;
        menus = new MenuDrawer(fonts);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Draws one whole frame of the runtime's scene (BeginDrawing..EndDrawing).</summary>
    public void Draw(Runtime runtime)
    {
        if (!initialised) Init();
        Stages?.Start();
        Raylib.BeginDrawing();
        if (failed)
        {
            Raylib.ClearBackground(new Color(90, 140, 200, 255));
            Raylib.EndDrawing();
            return;
        }
        var registry = runtime.Service<RenderRegistry>();
        var settings = runtime.Service<RenderSettings>();
        frameSettings = settings;
        skyPass = null;
        foldedPass = null;
        foldedGrade = null;
        quality = settings.QualitySettings;
        targets.Ensure(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), RenderScale ?? quality.RenderScale);
        var w = targets.Width;
        var h = targets.Height;
        var fw = targets.FinalWidth;
        var fh = targets.FinalHeight;
        var cam = SceneHidden ? null : Camera.Main(runtime);
        var time = runtime.Time.Now;
        var sceneColor = targets.Scene;

        if (cam is null)
        {
            Raylib.BeginTextureMode(targets.Scene);
            Raylib.ClearBackground(new Color(40, 46, 56, 255));
            Raylib.EndTextureMode();
        }
        else
        {
            hooks.Clear();
            cam.GameObject.GetComponents(hooks);
            for (var i = 0; i < hooks.Count; i++) if (hooks[i] is not Component { Enabled: false }) hooks[i].OnPreRender(cam);
            SetupCamera(cam, w, h);
            solids.Prepare(registry);
            var shadowsOn = DrawShadowMap(registry, settings);
            Stages?.Mark("shadow map");
            // A background pass that would come first after opaque geometry either paints the sky itself or,
            // where it grades each pixel on its own, is folded into the shading of everything opaque.
            skyPass = SkyPass(cam, settings);
            if (skyPass is not null && FoldsIntoShading(skyPass))
            {
                (foldedPass, skyPass) = (skyPass, null);
                foldedGrade = post.GradeOf(foldedPass.Material);
            }
            Raylib.BeginTextureMode(targets.Scene);
            Raylib.ClearBackground(SolidDrawer.ToRl(cam.ClearColor));
            Begin3D();
            SetFrameUniforms(registry, settings, time, shadowsOn, w, h, opaque: true);
            // Each opaque stage is handed to the GL as it ends, so its pixels are filled while the next is set up.
            solids.Draw(programs!, inViewTest ??= (centre, radius) => InView(Matrix4x4.Identity, (centre, radius)));
            submit?.Now();
            Stages?.Mark("solids");
            DrawMeshRenderers(registry, transparentPass: false);
            submit?.Now();
            Stages?.Mark("meshes");
            skinned.Draw(registry);
            submit?.Now();
            Stages?.Mark("figure");
            // The sky last among opaque things: only the pixels nothing covers pay for it. A background pass
            // that runs next paints it itself, where nothing was drawn, instead.
            if (skyPass is null) DrawSky(settings, w, h, time);
            End3D();
            Raylib.EndTextureMode();
            Stages?.Mark("sky");

            RunCommandBuffers(cam, CameraEvent.AfterForwardOpaque, targets.Scene, w, h);
            sceneColor = RunPasses(cam, ImagePassStage.AfterOpaque, targets.Scene, w, h, time);
            Stages?.Mark("opaque passes");
            var lent = sceneColor.Id != targets.Scene.Id;
            if (lent) targets.LendSceneDepth(sceneColor);

            Raylib.BeginTextureMode(sceneColor);
            Begin3D();
            SetFrameUniforms(registry, settings, time, shadowsOn, w, h, opaque: false);
            Rlgl.DisableDepthMask();
            DrawMeshRenderers(registry, transparentPass: true);
            Rlgl.DisableBackfaceCulling();
            DrawLines(registry);
            DrawParticles(registry);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            End3D();
            DrawLabels(registry, w, h);
            Raylib.EndTextureMode();
            if (lent) targets.ReturnSceneDepth(sceneColor);
            Stages?.Mark("see-through, lines, particles");
        }

        // Straight to the window unless the frame is kept for a screenshot (or the window's pixels are not its units).
        direct = !KeepFrame && fw == Raylib.GetScreenWidth() && fh == Raylib.GetScreenHeight();
        finished = false;
        var last = cam is null ? targets.Scene : RunPasses(cam, ImagePassStage.End, sceneColor, w, h, time);
        // No end pass gave the frame its finishing touch: a copy does, unless the level goes without (then
        // the scene itself is scaled up to the window).
        if (!finished && quality.FinishingTouch) last = DrawPass(null, last: true, last, w, h, time);
        Stages?.Mark("end passes");
        // Every pass ran at the internal size; the finished image is scaled up to the window once.
        BeginFinal();
        if (last.Id != targets.Final.Id) Upscale(last, w, h, fw, fh);
        Stages?.Mark("upscale");
        DrawUi(runtime, registry, fw, fh);
        Stages?.Mark("ui");
        if (!direct)
        {
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(targets.Final.Texture, new Rectangle(0, 0, fw, -fh), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        }
        Raylib.EndDrawing();
        Stages?.Mark("present");
        hasFrame = !direct;
        if (cam is not null)
        {
            RunCommandBuffers(cam, CameraEvent.AfterEverything, targets.Scene, w, h);
            for (var i = 0; i < hooks.Count; i++) if (hooks[i] is not Component { Enabled: false }) hooks[i].OnPostRender(cam);
        }
    }

    private const string OpaqueTextureName = "_CameraOpaqueTexture";

    /// <summary>The size of the opaque-image copy made in the last frame (0 x 0 without one).</summary>
    internal (int Width, int Height) OpaqueCopySize =>
        temporaries.TryGetValue(OpaqueTextureName, out var t) ? (t.Texture.Width, t.Texture.Height) : (0, 0);
    private readonly List<ICameraRenderHook> hooks = new();
    private readonly Dictionary<string, RenderTexture2D> temporaries = new(StringComparer.Ordinal);
    private readonly HashSet<string> liveTemporaries = new(StringComparer.Ordinal);

    /// <summary>The temporary texture of that name while a command buffer holds it (e.g. "_CameraOpaqueTexture").</summary>
    internal bool TryGetGlobalTexture(string name, out Texture2D texture)
    {
        texture = default;
        if (!liveTemporaries.Contains(name) || !temporaries.TryGetValue(name, out var rt)) return false;
        texture = rt.Texture;
        return true;
    }

    // The camera's command buffers at one point of its frame. Temporary textures are kept between frames
    // and remade only when their size changes; one that follows the camera takes its current size.
    private void RunCommandBuffers(Camera cam, CameraEvent at, RenderTexture2D current, int w, int h)
    {
        var buffers = cam.GetCommandBuffers(at);
        for (var b = 0; b < buffers.Count; b++)
        {
            var cmds = buffers[b].Commands;
            for (var i = 0; i < cmds.Count; i++)
            {
                var c = cmds[i];
                switch (c.Kind)
                {
                    case RenderCommandKind.GetTemporary:
                    {
                        var tw = c.FollowCamera || c.Width <= 0 ? w : c.Width;
                        var th = c.FollowCamera || c.Height <= 0 ? h : c.Height;
                        if (temporaries.TryGetValue(c.Name, out var old) && (old.Texture.Width != tw || old.Texture.Height != th))
                        {
                            Raylib.UnloadRenderTexture(old);
                            temporaries.Remove(c.Name);
                        }
                        if (!temporaries.ContainsKey(c.Name))
                        {
                            var made = Raylib.LoadRenderTexture(tw, th);
                            Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
                            temporaries[c.Name] = made;
                        }
                        liveTemporaries.Add(c.Name);
                        break;
                    }
                    case RenderCommandKind.BlitCurrentTo:
                        if (!liveTemporaries.Contains(c.Name) || !temporaries.TryGetValue(c.Name, out var dst)) break;
                        Raylib.BeginTextureMode(dst);
                        Raylib.DrawTexturePro(current.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, dst.Texture.Width, dst.Texture.Height), Vector2.Zero, 0f, Color.White);
                        Raylib.EndTextureMode();
                        break;
                    case RenderCommandKind.ReleaseTemporary:
                        liveTemporaries.Remove(c.Name);
                        break;
                }
            }
        }
    }

    private bool direct;

    /// <summary>
    /// Keeps the finished frame in a texture (what <see cref="SaveScreenshot"/> writes); otherwise it is drawn
    /// straight into the window, which saves a full-screen copy per frame.
    /// </summary>
    public bool KeepFrame { get; set; }

    // The finished frame's target: the kept texture, or the window itself.
    private void BeginFinal()
    {
        if (!direct) Raylib.BeginTextureMode(targets.Final);
    }

    private static void Blit(Texture2D tex, int w, int h) =>
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);

    private FramebufferBlit? upscale;
    private GlSubmit? submit;

    // The finished w x h image over the dw x dh final target (or window), filtered. A framebuffer blit
    // where GL offers one: on a software rasteriser it costs far less than a textured draw.
    private void Upscale(RenderTexture2D from, int w, int h, int dw, int dh)
    {
        if (upscale is { } blit) blit.Linear(from.Id, direct ? 0u : targets.Final.Id, w, h, dw, dh);
        else Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, dw, dh), Vector2.Zero, 0f, Color.White);
    }

    // ---------------------------------------------------------------- camera

    private void SetupCamera(Camera cam, int w, int h)
    {
        aspect = w / (float)h;
        var t = cam.Transform;
        cameraPos = t.Position;
        var rot = t.Rotation;
        cameraRight = Vector3.Transform(Vector3.UnitX, rot);
        cameraUp = Vector3.Transform(Vector3.UnitY, rot);
        cameraForward = Vector3.Transform(Vector3.UnitZ, rot);
        view = cam.ViewMatrix;
        var fov = Math.Clamp(cam.FieldOfView, 1f, 170f);
        tanHalf = MathF.Tan(fov * MathF.PI / 360f);
        var near = MathF.Max(0.01f, cam.Near);
        var far = MathF.Max(near + 0.1f, cam.Far);
        Near = near;
        Far = far;
        var f = 1f / tanHalf;
        // View space looks along +z with x right and y up; this maps it to GL clip space.
        projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    private float Near, Far;

    private Matrix4x4 savedProjection, savedModelView;

    private void Begin3D()
    {
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our world is x right, y up, z into the screen: a mirror of GL's convention, so faces that
        // look at the camera wind clockwise on screen and the far ones are culled as "front".
        Rlgl.SetCullFace(0);
    }

    private void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
    }

    // ---------------------------------------------------------------- sky

    // The pass that paints the sky this frame: the first of the camera's passes after opaque things, when
    // it is a background pass and nothing reads the image between (a command buffer copying it would copy
    // no sky). Null: the sky is drawn itself.
    private ImagePass? SkyPass(Camera cam, RenderSettings settings)
    {
        if (settings.SkyMaterial is null || !quality.ImagePasses || cam.GetCommandBuffers(CameraEvent.AfterForwardOpaque).Count > 0) return null;
        foreach (var p in cam.Passes)
            if (p is { Enabled: true, Stage: ImagePassStage.AfterOpaque })
                return post.KindOf(p.Material) == PostKind.Background ? p : null;
        return null;
    }

    private ImagePass? skyPass;

    // The background pass whose grading opaque shading and the sky apply themselves this frame (it is not drawn).
    private ImagePass? foldedPass;
    private BackgroundGrade? foldedGrade;
    private BackgroundGradeUniforms skyGrade;

    /// <summary>Whether the last frame's background pass was folded into shading.</summary>
    internal bool BackgroundFolded => foldedPass is not null;

    // A pass that grades each pixel by its own colour and depth alone can be folded; the depth-step
    // darkening reads the pixels around, which only a pass over the finished image can.
    private static bool FoldsIntoShading(ImagePass pass) =>
        (PostPrograms.Variant(PostKind.Background, pass.Material, last: false, smoothEdges: false) & PostPrograms.Cavity) == 0;
    private RenderSettings? frameSettings;

    private void DrawSky(RenderSettings settings, int w, int h, float time)
    {
        if (settings.SkyMaterial is null) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(sky);
        SetSkyUniforms(sky, settings, w, h, time);
        skyGrade.Set(sky, foldedGrade, new Vector2(w, h), new Vector2(Near, Far));
        // A screen-filling quad just inside the far plane, depth-tested but not written: it shows only
        // where nothing was drawn, and the depth texture still reads "far" there.
        var d = Far * 0.98f;
        var centre = cameraPos + cameraForward * d;
        var rx = cameraRight * (tanHalf * aspect * d * 1.02f);
        var uy = cameraUp * (tanHalf * d * 1.02f);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vertex(centre - rx - uy); Vertex(centre + rx - uy); Vertex(centre + rx + uy); Vertex(centre - rx + uy);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndShaderMode();
    }

    private void SetSkyUniforms(Shader s, RenderSettings settings, int w, int h, float time)
    {
        var m = settings.SkyMaterial!;
        SetVec2(s, "uResolution", new Vector2(w, h));
        SetVec3(s, "uCamRight", cameraRight);
        SetVec3(s, "uCamUp", cameraUp);
        SetVec3(s, "uCamForward", cameraForward);
        SetVec2(s, "uTanHalf", new Vector2(tanHalf * aspect, tanHalf));
        SetVec3(s, "_Color1", Rgb(m.GetColor("_Color1", new EngineColor(0.36f, 0.56f, 0.86f))));
        SetVec3(s, "_Color2", Rgb(m.GetColor("_Color2", new EngineColor(0.78f, 0.86f, 0.93f))));
        SetVec3(s, "_Color3", Rgb(m.GetColor("_Color3", new EngineColor(0.55f, 0.6f, 0.66f))));
        var sun = settings.FindSun();
        SetVec3(s, "uSunDir", sun is null ? new Vector3(0.3f, -0.8f, 0.5f) : sun.Direction);
        SetVec3(s, "uSunColor", sun is null ? Vector3.Zero : Rgb(sun.Color) * MathF.Min(sun.Intensity, 2f));
        Raylib.SetShaderValue(s, Loc(s, "uTime"), time, ShaderUniformDataType.Float);
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    // ---------------------------------------------------------------- lit geometry

    private bool DrawShadowMap(RenderRegistry registry, RenderSettings settings)
    {
        var sun = settings.FindSun();
        if (sun is null || !sun.Shadows || sun.Intensity <= 0f || settings.Quality <= 0 || !quality.Shadows) return false;
        shadowMap.Ensure(RenderQuality.ShadowMapSize(settings.ShadowResolution ?? quality.ShadowResolution));
        if (!shadowMap.Ready) return false;
        // Cover what the camera sees around the climbing plane (z about 0), out to the level's shadow reach.
        var reach = MathF.Max(quality.ShadowDistance, 2f);
        var dist = cameraForward.Z > 0.2f ? Math.Clamp(-cameraPos.Z / cameraForward.Z, 2f, reach) : MathF.Min(12f, reach);
        var focus = cameraPos + cameraForward * dist;
        var closeFit = settings.ShadowProjection == ShadowProjection.CloseFit;
        // A close fit hugs the view (sharper texels, edges may crawl); a stable one keeps a margin and moves in steps.
        var radius = tanHalf * MathF.Max(aspect, 1f) * dist * (closeFit ? 1.02f : 1.1f) + (closeFit ? 1f : 2f);

        casters.Begin();
        foreach (var r in registry.MeshRenderers)
        {
            if (!r.CastShadows || !r.Alive() || r.Mesh is null || !TryGetGpuMesh(r.Mesh, out var gpu, out var clear) || clear) continue;
            // Low quality: far objects of some layers cast no shadow of this light.
            var cull = sun.ShadowCullDistance(r.Layer);
            if (cull > 0f && Vector3.DistanceSquared(r.Transform.Position, cameraPos) > cull * cull) continue;
            var tint = (r.Material?.Color ?? EngineColor.White) * r.Color;
            if (tint.A < 0.999f) continue;
            var world = SolidShape.DrawMatrix(r.Transform);
            var (centre, size) = WorldSphere(world, LocalBound(r.Mesh));
            // The map's texels are coarser than a coarse shape's facets.
            if (r.Mesh.IsPrimitive && coarsePrimitives.TryGetValue(r.Mesh.Name, out var coarse)) gpu = coarse;
            // The quad and meshes built at run time may be open (or wound either way), and a mirroring matrix
            // turns a shape's winding: those go in with both sides.
            var twoSided = !r.Mesh.IsPrimitive || r.Mesh == EngineMesh.Quad || world.GetDeterminant() < 0f;
            // One left out by the camera's distance comes and goes as the camera moves: it never joins the still layer.
            casters.Add(r, new ShadowCasters.Caster(world, gpu, centre, size, twoSided), settles: cull <= 0f);
        }
        casters.End();

        // The baked solids and the still meshes are drawn again only when the map moves or one of them changes.
        var still = HashCode.Combine(solids.BatchRebuilds, casters.StillSignature, ShadowCulling);
        if (shadowMap.Aim(focus, radius, sun.Direction, steady: !closeFit, still))
        {
            shadowMap.BeginStill();
            solids.DrawStillDepth(inShadowTest ??= (centre, radius) => shadowMap.Covers(centre, radius));
            DrawCasters(casters.Still, moving: false);
            shadowMap.EndStill();
        }
        shadowMap.BeginMoving();
        solids.DrawMovingDepth(shadowMap);
        DrawCasters(casters.Moving, moving: true);
        skinned.DrawDepth(registry, shadowMap);
        shadowMap.End();
        return true;
    }

    private void DrawCasters(List<ShadowCasters.Caster> list, bool moving)
    {
        foreach (var c in list)
        {
            // Outside the sun's view of the frame nothing it casts can land in the map.
            if (!shadowMap.Covers(c.Centre, c.Radius)) continue;
            if (moving) shadowMap.MarkMoving(c.Centre, c.Radius);
            if (c.TwoSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(c.Gpu, solids.DepthMaterial, Matrix4x4.Transpose(c.World));
            if (c.TwoSided && ShadowCulling) Rlgl.EnableBackfaceCulling();
        }
    }

    // The lighting of the frame for the lit shaders; the grading of a folded background pass goes with
    // it for opaque things only (see-through things are drawn after that pass, so it never grades them).
    private void SetFrameUniforms(RenderRegistry registry, RenderSettings settings, float time, bool shadows, int w, int h, bool opaque)
    {
        var p = programs!;
        p.BeginFrame();
        p.Grade = opaque ? foldedGrade : null;
        p.TargetSize = new Vector2(w, h);
        p.NearFar = new Vector2(Near, Far);
        p.ShadowMap = shadows ? shadowMap.DepthTexture : 0u;
        p.ShadowTexel = shadowMap.Texel;
        p.LightVP = Matrix4x4.Transpose(shadowMap.ViewProjection);
        p.CameraPos = cameraPos;
        p.Time = time;
        p.AmbSky = LitPrograms.Linear(settings.AmbientSky);
        p.AmbEq = LitPrograms.Linear(settings.AmbientEquator);
        p.AmbGround = LitPrograms.Linear(settings.AmbientGround);
        var sun = settings.FindSun();
        p.SunDir = sun is null ? new Vector3(0.3f, -0.8f, 0.5f) : sun.Direction;
        p.SunColor = sun is null ? Vector3.Zero : LitPrograms.Linear(sun.Color) * MathF.Max(sun.Intensity, 0f);
        var n = 0;
        foreach (var l in registry.Lights)
        {
            if (l.Kind != LightKind.Point || n >= Shaders.MaxPointLights || l.Intensity <= 0f) continue;
            // A lamp whose reach is out of view lights no pixel of the frame: frames without one draw with
            // the cheaper shaders that leave point lights out.
            if (!InView(Matrix4x4.Identity, (l.Transform.Position, MathF.Max(l.Range, 0f)))) continue;
            p.PointPos[n] = l.Transform.Position;
            p.PointColor[n] = LitPrograms.Linear(l.Color) * l.Intensity;
            p.PointRange[n] = l.Range;
            n++;
        }
        p.PointCount = n;
        p.Fog = settings.Fog;
        p.FogColor = LitPrograms.Linear(settings.FogColor);
        p.FogRange = new Vector2(settings.FogStart, settings.FogEnd);
        // Without fine relief the surfaces keep their colours and lose the bumps (the cheapest pixels).
        p.Debug = DebugView != 0 ? DebugView : quality.SurfaceRelief ? 0 : 2;
        skinned.BeginFrame(p, noise);
        foliage.BeginFrame(p, noise);
    }

    private void DrawMeshRenderers(RenderRegistry registry, bool transparentPass)
    {
        var list = registry.MeshRenderers;
        if (!transparentPass) transparent.Clear();
        var source = transparentPass ? transparent : list;
        for (var i = 0; i < source.Count; i++)
        {
            var r = source[i];
            if (!r.Alive() || r.Mesh is null) continue;
            var mat = r.Material;
            var tint = (mat?.Color ?? EngineColor.White) * r.Color;
            if (!TryGetGpuMesh(r.Mesh, out var gpu, out var meshTransparent)) continue;
            var world = SolidShape.DrawMatrix(r.Transform);
            // Out of view: not even its vertices are worth the time (the see-through ones were sorted out in the first pass).
            if (!transparentPass && !InView(world, LocalBound(r.Mesh))) continue;
            var isWater = WaterDrawer.Handles(mat);
            var isTransparent = tint.A < 0.999f || meshTransparent || isWater;
            if (!transparentPass && isTransparent) { transparent.Add(r); continue; }
            if (isWater)
            {
                Rlgl.DisableBackfaceCulling();
                water.Draw(r, r.Mesh, gpu, Matrix4x4.Transpose(world), programs!, noise);
                Rlgl.EnableBackfaceCulling();
                continue;
            }
            if (r.Mesh.IsPrimitive && coarsePrimitives.TryGetValue(r.Mesh.Name, out var coarse)
                && ScreenRadius(world, LocalBound(r.Mesh)) < CoarseBelowPixels) gpu = coarse;
            var lookName = r.Look.Length > 0 ? r.Look
                : mat is not null && mat.Shader.Equals("Unlit", StringComparison.OrdinalIgnoreCase) ? "unlit"
                : "plain";
            var h = RuntimeHelpers.GetHashCode(r);
            // Meshes built at run time may be wound either way: draw both sides (the shader turns the normal).
            if (!r.Mesh.IsPrimitive) Rlgl.DisableBackfaceCulling();
            var drawMatrix = Matrix4x4.Transpose(world);
            var drawTint = new Vector4(tint.R, tint.G, tint.B, tint.A);
            var shift = new Vector3((h & 255) * 0.37f, ((h >> 8) & 255) * 0.21f, 0f);
            if (!foliage.TryDraw(mat, SolidLooks.Id(lookName), gpu, drawMatrix, drawTint, shift))
                programs!.Draw(SolidLooks.Id(lookName), gpu, drawMatrix, drawTint, shift);
            if (!r.Mesh.IsPrimitive && !transparentPass) Rlgl.EnableBackfaceCulling();
        }
    }

    // The built-in shapes fit in a sphere of radius 1.12 about their origin (the capsule and cylinder reach 1 along y).
    private const float PrimitiveRadius = 1.2f;

    // A sphere about the mesh in its own coordinates (after TryGetGpuMesh has uploaded it).
    private (Vector3 centre, float radius) LocalBound(EngineMesh mesh) =>
        mesh.IsPrimitive || !runtimeMeshes.TryGetValue(mesh, out var slot) ? (Vector3.Zero, PrimitiveRadius) : (slot.Centre, slot.Radius);

    // The longest of the matrix's three axes: how much it can stretch a sphere.
    internal static float LargestScale(Matrix4x4 world) => MathF.Sqrt(MathF.Max(
        MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13, world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
        world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));

    // A sphere about what the object draws, in world space, with a margin for shaders that move vertices
    // (sway, waves).
    private static (Vector3 centre, float radius) WorldSphere(Matrix4x4 world, (Vector3 centre, float radius) bound)
    {
        var scale = LargestScale(world);
        return (Vector3.Transform(bound.centre, world), bound.radius * scale * 1.1f + 0.5f);
    }

    // The radius in drawn pixels of the object's bounding sphere (large when the camera is inside it).
    private float ScreenRadius(Matrix4x4 world, (Vector3 centre, float radius) bound)
    {
        var scale = LargestScale(world);
        var r = bound.radius * scale;
        var z = Vector3.Transform(Vector3.Transform(bound.centre, world), view).Z;
        return z <= r ? float.MaxValue : r / (z * tanHalf) * 0.5f * targets.Height;
    }

    // Whether a sphere (in the object's coordinates, drawn with this matrix) reaches into the camera's view.
    private bool InView(Matrix4x4 world, (Vector3 centre, float radius) bound)
    {
        var (centre, r) = WorldSphere(world, bound);
        if (!float.IsFinite(r)) return true;
        var v = Vector3.Transform(centre, view);
        if (v.Z < Near - r || v.Z > Far + r) return false;
        var tx = tanHalf * aspect;
        var ty = tanHalf;
        // Distances to the four side planes of the view (their normals point out).
        if ((MathF.Abs(v.X) - tx * v.Z) / MathF.Sqrt(1f + tx * tx) > r) return false;
        if ((MathF.Abs(v.Y) - ty * v.Z) / MathF.Sqrt(1f + ty * ty) > r) return false;
        return true;
    }

    private bool TryGetGpuMesh(EngineMesh mesh, out RlMesh gpu, out bool meshTransparent)
    {
        meshTransparent = false;
        if (mesh.IsPrimitive) return primitives.TryGetValue(mesh.Name, out gpu);
        if (!runtimeMeshes.TryGetValue(mesh, out var slot))
        {
            slot = new RuntimeMeshSlot();
            runtimeMeshes[mesh] = slot;
        }
        if (slot.Version != mesh.Version) UploadRuntimeMesh(mesh, slot);
        gpu = slot.Gpu;
        meshTransparent = slot.Transparent;
        return slot.Valid;
    }

    private readonly MeshBuilder runtimeBuilder = new();

    private unsafe void UploadRuntimeMesh(EngineMesh mesh, RuntimeMeshSlot slot)
    {
        slot.Version = mesh.Version;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        if (v.Length == 0 || tris.Length < 3 || v.Length > 65000)
        {
            if (v.Length > 65000) Log.Warning($"Mesh '{mesh.Name}' has {v.Length} vertices; at most 65000 can be drawn.");
            if (slot.Valid) Raylib.UnloadMesh(slot.Gpu);
            slot.Valid = false;
            return;
        }
        var normals = mesh.Normals.Length == v.Length ? mesh.Normals : EngineMesh.ComputeNormals(v, tris);
        var colors = mesh.Colors;
        var uvs = mesh.Uv;
        var triCount = tris.Length / 3 * 3;
        Vector3 lo = v[0], hi = v[0];
        for (var i = 1; i < v.Length; i++) { lo = Vector3.Min(lo, v[i]); hi = Vector3.Max(hi, v[i]); }
        slot.Centre = (lo + hi) * 0.5f;
        slot.Radius = (hi - lo).Length() * 0.5f;
        slot.Transparent = false;
        for (var i = 0; i < colors.Length; i++) if (colors[i].A < 0.999f) { slot.Transparent = true; break; }

        if (slot.Valid && slot.VertexCount == v.Length && slot.IndexCount == triCount)
        {
            // Same shape of data: rewrite the buffers in place.
            var m = slot.Gpu;
            var pos = m.VerticesAs<Vector3>();
            var nor = m.NormalsAs<Vector3>();
            var col = m.ColorsAs<Color>();
            var tan = m.TangentsAs<Vector4>();
            var idx = m.IndicesAs<ushort>();
            var tex = m.TexCoordsAs<Vector2>();
            for (var i = 0; i < v.Length; i++)
            {
                pos[i] = v[i];
                nor[i] = normals[i];
                col[i] = i < colors.Length ? SolidDrawer.ToRl(colors[i]) : Color.White;
                tan[i] = new Vector4(v[i], 1f);
                tex[i] = i < uvs.Length ? uvs[i] : Vector2.Zero;
            }
            for (var i = 0; i < triCount; i++) idx[i] = (ushort)Math.Clamp(tris[i], 0, v.Length - 1);
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, v.Length * 12, 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, v.Length * 8, 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, v.Length * 12, 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, v.Length * 4, 0);
            Raylib.UpdateMeshBuffer(m, 4, m.Tangents, v.Length * 16, 0);
            Raylib.UpdateMeshBuffer(m, 6, m.Indices, triCount * 2, 0);
            return;
        }
        if (slot.Valid) Raylib.UnloadMesh(slot.Gpu);
        var b = runtimeBuilder;
        b.Clear();
        for (var i = 0; i < v.Length; i++)
            b.Add(v[i], normals[i], i < uvs.Length ? uvs[i] : Vector2.Zero, i < colors.Length ? SolidDrawer.ToRl(colors[i]) : Color.White, v[i], Vector2.Zero);
        for (var i = 0; i < triCount; i++) b.Indices.Add((ushort)Math.Clamp(tris[i], 0, v.Length - 1));
        slot.Gpu = b.Upload(dynamic: true);
        slot.VertexCount = v.Length;
        slot.IndexCount = triCount;
        slot.Valid = true;
    }

    // ---------------------------------------------------------------- lines and particles

    private void DrawLines(RenderRegistry registry)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var line in registry.Lines)
        {
            var n = line.Positions.Count;
            if (n < 2 || line.Width <= 0f) continue;
            var segments = line.Loop ? n : n - 1;
            var startColor = line.Material is { } lm ? lm.Color * line.Color : line.Color;
            var endColor = line.Material is { } lm2 ? lm2.Color * line.EndColor : line.EndColor;
            for (var i = 0; i < segments; i++)
            {
                var a = line.WorldPoint(i);
                var b = line.WorldPoint((i + 1) % n);
                var ta = segments == 0 ? 0f : i / (float)segments;
                var tb = (i + 1) / (float)segments;
                var sa = SideVector(a, b) * (line.Width * 0.5f * (1f + (line.EndWidthScale - 1f) * ta));
                var sb = SideVector(a, b) * (line.Width * 0.5f * (1f + (line.EndWidthScale - 1f) * tb));
                var ca = SolidDrawer.ToRl(EngineColor.Lerp(startColor, endColor, ta));
                var cb = SolidDrawer.ToRl(EngineColor.Lerp(startColor, endColor, tb));
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Begin(DrawMode.Triangles);
                Vertex(a - sa, ca); Vertex(b - sb, cb); Vertex(b + sb, cb);
                Vertex(a - sa, ca); Vertex(b + sb, cb); Vertex(a + sa, ca);
                Rlgl.End();
                // A round-ish joint so bends do not show gaps.
                if (i + 1 < segments || line.Loop)
                {
                    var c = line.WorldPoint((i + 2) % n);
                    var sc = SideVector(b, c) * (line.Width * 0.5f * (1f + (line.EndWidthScale - 1f) * tb));
                    Rlgl.CheckRenderBatchLimit(6);
                    Rlgl.Begin(DrawMode.Triangles);
                    Vertex(b, cb); Vertex(b + sb, cb); Vertex(b + sc, cb);
                    Vertex(b, cb); Vertex(b - sb, cb); Vertex(b - sc, cb);
                    Rlgl.End();
                }
            }
        }
    }

    private Vector3 SideVector(Vector3 a, Vector3 b)
    {
        var dir = b - a;
        var toCam = cameraPos - (a + b) * 0.5f;
        var side = Vector3.Cross(dir, toCam);
        var len = side.Length();
        return len > 1e-8f ? side / len : cameraUp;
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(RenderRegistry registry)
    {
        foreach (var fx in registry.Particles)
        {
            var ps = fx.Particles;
            if (ps.Length == 0) continue;
            Rlgl.SetTexture(fx.Soft ? softDot.Id : Rlgl.GetTextureIdDefault());
            for (var i = 0; i < ps.Length; i++)
            {
                var (col, size) = fx.Appearance(ps[i]);
                if (size <= 0f || col.A <= 0.002f) continue;
                var c = SolidDrawer.ToRl(col);
                var half = size * (fx.Soft ? 0.75f : 0.5f);
                var (s, co) = MathF.SinCos(ps[i].Spin);
                var r = (cameraRight * co + cameraUp * s) * half;
                var u = (cameraUp * co - cameraRight * s) * half;
                var p = ps[i].Position;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r.X + u.X, p.Y - r.Y + u.Y, p.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r.X - u.X, p.Y - r.Y - u.Y, p.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r.X - u.X, p.Y + r.Y - u.Y, p.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r.X + u.X, p.Y + r.Y + u.Y, p.Z + r.Z + u.Z);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
    }

    // ---------------------------------------------------------------- passes

    // Whether an end pass gave this frame its finishing touch.
    private bool finished;

    /// <summary>
    /// Runs the camera's passes of the stage over the source and returns the target that holds the result
    /// (the source itself when there are none). The last end pass is the frame's last pass.
    /// </summary>
    private RenderTexture2D RunPasses(Camera cam, ImagePassStage stage, RenderTexture2D source, int w, int h, float time)
    {
        var current = source;
        if (!quality.ImagePasses) return current;
        var lastIndex = -1;
        for (var i = 0; i < cam.Passes.Count; i++)
            if (cam.Passes[i] is { Enabled: true } p && p.Stage == stage) lastIndex = i;
        for (var i = 0; i <= lastIndex; i++)
        {
            var pass = cam.Passes[i];
            if (pass is null || !pass.Enabled || pass.Stage != stage || ReferenceEquals(pass, foldedPass)) continue;
            var last = stage == ImagePassStage.End && i == lastIndex;
            current = DrawPass(pass.Material, last, current, w, h, time, sky: ReferenceEquals(pass, skyPass));
            if (last) finished = true;
        }
        return current;
    }

    // One full-screen pass at the internal size into the other ping-pong target. The frame's last pass
    // adds the finishing touch and, when the internal size is the window's, writes the final target.
    private RenderTexture2D DrawPass(Handhold.Engine.Rendering.Material? material, bool last, RenderTexture2D current, int w, int h, float time, bool sky = false)
    {
        var toFinal = last && w == targets.FinalWidth && h == targets.FinalHeight;
        var dst = toFinal ? targets.Final : current.Id == targets.PingA.Id ? targets.PingB : targets.PingA;
        var kind = post.KindOf(material);
        var program = post.Get(kind, PostPrograms.Variant(kind, material, last, Antialias && quality.Antialias, sky))!;
        if (toFinal) BeginFinal();
        else Raylib.BeginTextureMode(dst);
        Raylib.BeginShaderMode(program.Shader);
        program.Apply(material, new Vector2(w, h), new Vector2(Near, Far), time, targets.Scene.Depth);
        if (sky) SetSkyUniforms(program.Shader, frameSettings!, w, h, time);
        var opaque = program.Loc(OpaqueTextureName);
        if (opaque >= 0 && TryGetGlobalTexture(OpaqueTextureName, out var opaqueTex)) Raylib.SetShaderValueTexture(program.Shader, opaque, opaqueTex);
        var vig = program.Loc("uVignette");
        if (vig >= 0) Raylib.SetShaderValue(program.Shader, vig, Vignette, ShaderUniformDataType.Float);
        var texel = program.Loc("uTexel");
        if (texel >= 0) Raylib.SetShaderValue(program.Shader, texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Blit(current.Texture, w, h);
        Raylib.EndShaderMode();
        if (!(toFinal && direct)) Raylib.EndTextureMode();
        return dst;
    }

    // ---------------------------------------------------------------- labels and UI

    private void DrawLabels(RenderRegistry registry, int w, int h)
    {
        foreach (var label in registry.Labels)
        {
            if (string.IsNullOrEmpty(label.Text)) continue;
            var v = Vector3.Transform(label.Transform.Position, view);
            if (v.Z <= 0.05f) continue;
            var sx = (0.5f + 0.5f * v.X / (v.Z * tanHalf * aspect)) * w;
            var sy = (0.5f - 0.5f * v.Y / (v.Z * tanHalf)) * h;
            var px = label.Size / (2f * v.Z * tanHalf) * h;
            if (px < 2f) continue;
            var size = Measure(label.Text, px, px * 0.06f);
            var pos = new Vector2(sx - size.X * 0.5f, sy - size.Y * 0.5f);
            if (pos.X > w || pos.Y > h || pos.X + size.X < 0f || pos.Y + size.Y < 0f) continue;
            Text(label.Text, pos + new Vector2(px * 0.04f, px * 0.05f), px, px * 0.06f, new Color(0, 0, 0, (int)(90 * Math.Clamp(label.Color.A, 0f, 1f))));
            Text(label.Text, pos, px, px * 0.06f, SolidDrawer.ToRl(label.Color));
        }
    }

    private void DrawUi(Runtime runtime, RenderRegistry registry, int w, int h)
    {
        uiItems.Clear();
        var seq = 0;
        foreach (var img in registry.All<UiImage>()) uiItems.Add((img.SortOrder, seq++, img));
        foreach (var txt in registry.All<UiText>()) uiItems.Add((txt.SortOrder, seq++, txt));
        var menu = runtime.Service<UiRegistry>().InDrawOrder();
        for (var i = 0; i < menu.Count; i++) uiItems.Add((menu[i].RootSortOrder, seq++, menu[i]));
        if (uiItems.Count == 0) return;
        SortUi(uiItems);
        var scale = h / 720f;
        // Translucent UI blends its colour but leaves the frame opaque: the picture behind it must not
        // turn see-through (darker on screen, holes in a screenshot).
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var (_, _, item) in uiItems)
        {
            if (item is UiImage img)
            {
                if (img.Color.A <= 0f) continue;
                var r = img.FullScreen ? UiRect.Full : img.Rect;
                // A plain colour: the default program would read a white texture for every pixel.
                Raylib.BeginShaderMode(flatColor);
                Raylib.DrawRectangleRec(new Rectangle(r.X * w, r.Y * h, r.W * w, r.H * h), SolidDrawer.ToRl(img.Color));
                Raylib.EndShaderMode();
            }
            else if (item is UiElement element) menus!.Draw(element, w, h);
            else if (item is UiText txt)
            {
                if (string.IsNullOrEmpty(txt.Text) || txt.Color.A <= 0f) continue;
                var px = MathF.Max(1f, txt.Size * scale);
                var spacing = px * 0.04f;
                var size = Measure(txt.Text, px, spacing);
                var r = txt.Rect;
                var (ax, ay) = MenuDrawer.Anchor(txt.Anchor);
                var pos = new Vector2(r.X * w + (r.W * w - size.X) * ax, r.Y * h + (r.H * h - size.Y) * ay);
                if (txt.Shadow)
                    Text(txt.Text, pos + new Vector2(px * 0.05f, px * 0.06f), px, spacing, new Color(0, 0, 0, (int)(110 * Math.Clamp(txt.Color.A, 0f, 1f))));
                Text(txt.Text, pos, px, spacing, SolidDrawer.ToRl(txt.Color));
            }
        }
        menus!.DrawOverlays(runtime.Service<UiRegistry>(), w, h);
        Raylib.EndBlendMode();
    }

    // By sort order, then as added. An insertion sort of our own: the list's Sort with a comparer makes
    // a delegate at every call once there are more than a few items, and the UI is sorted every frame.
    private static void SortUi(List<(int order, int seq, Component item)> items)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var x = items[i];
            var j = i - 1;
            while (j >= 0 && (items[j].order > x.order || (items[j].order == x.order && items[j].seq > x.seq)))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    private Vector2 Measure(string text, float size, float spacing) => fonts!.Measure(font, text, size, spacing);

    private void Text(string text, Vector2 pos, float size, float spacing, Color color) => fonts!.Draw(font, text, pos, size, spacing, color);

    // ---------------------------------------------------------------- screenshot

    /// <summary>Writes the last drawn frame to exactly this PNG path; false (with a log line) on failure.</summary>
    public unsafe bool SaveScreenshot(string path)
    {
        if (!hasFrame || !targets.Ready)
        {
            Log.Error($"Cannot save the screenshot {path}: no frame has been kept (KeepFrame was off or nothing was drawn).");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(targets.Final.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            var size = 0;
            var ext = ".png"u8;
            byte* data;
            fixed (byte* e = ext) data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)e, &size);
            if (data is null || size <= 0)
            {
                Log.Error($"Cannot save the screenshot {path}: the image could not be encoded.");
                return false;
            }
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written whole or not at all: never a half PNG under the name asked for.
            var ok = Handhold.Engine.Storage.SafeFile.TryWriteAtomic(full, new ReadOnlySpan<byte>(data, size), out var error);
            Raylib.MemFree(data);
            if (!ok) Log.Error($"Cannot save the screenshot {path}: {error}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot save the screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // ---------------------------------------------------------------- helpers

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private readonly Dictionary<(uint, string), int> uniformLocations = new();

    private int Loc(Shader s, string name)
    {
        if (!uniformLocations.TryGetValue((s.Id, name), out var loc))
        {
            loc = Raylib.GetShaderLocation(s, name);
            uniformLocations[(s.Id, name)] = loc;
        }
        return loc;
    }

    private void SetVec2(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec2);

    private void SetVec3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (!initialised) return;
        initialised = false;
        // Without a live GL context there is nothing to free (and touching GL would crash).
        if (!Raylib.IsWindowReady()) return;
        solids.Dispose();
        water.Dispose();
        skinned.Dispose();
        foliage.Dispose();
        shadowMap.Dispose();
        targets.Dispose();
        foreach (var m in primitives.Values) Raylib.UnloadMesh(m);
        primitives.Clear();
        foreach (var m in coarsePrimitives.Values) Raylib.UnloadMesh(m);
        coarsePrimitives.Clear();
        foreach (var t in temporaries.Values) Raylib.UnloadRenderTexture(t);
        temporaries.Clear();
        foreach (var s in runtimeMeshes.Values) if (s.Valid) Raylib.UnloadMesh(s.Gpu);
        runtimeMeshes.Clear();
        if (softDot.Id != 0) Raylib.UnloadTexture(softDot);
        if (noise.Id != 0) Raylib.UnloadTexture(noise);
        fonts?.Dispose();
        programs?.Dispose();
        post.Dispose();
        foreach (var s in (ReadOnlySpan<Shader>)[sky, flatColor])
            if (s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s);
    }
}
