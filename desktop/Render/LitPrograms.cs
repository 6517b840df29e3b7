using Handhold.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Handhold.Desktop.Render;

/// <summary>One compiled variant of the lit shader (one surface look) with its uniform locations.</summary>
internal sealed class LitProgram
{
    public Shader Shader;
    public RlMaterial Material;
    public int Tint, Shift, CameraPos, Time, AmbSky, AmbEq, AmbGround, SunDir, SunColor,
        PointCount, PointPos, PointColor, PointRange, Fog, FogColor, FogRange, Debug, LightVP, ShadowTexel;
    public BackgroundGradeUniforms Grade;
    public int FrameStamp = -1;
}

/// <summary>
/// The lit shader compiled once per surface look and per frame kind (sun shadows or none, fine relief or
/// flat), so a pixel only runs its own look's code and nothing the quality level switched off (a software
/// rasteriser would otherwise pay for every branch), each made on first use. The frame's lighting is
/// written to a variant the first time it is used in a frame.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    // Frame kinds: bit 0 sun shadows, bit 1 flat (no fine relief), bit 2 point lights.
    private const int Kinds = 8;
    private readonly LitProgram?[] variants = new LitProgram?[SolidLooks.Names.Length * Kinds];
    private readonly Texture2D noise;
    private int frame;
    private bool failed;

    // The frame's lighting, linear colours.
    public Vector3 CameraPos, AmbSky, AmbEq, AmbGround, SunDir, SunColor, FogColor;
    public float Time;
    public Vector2 FogRange;
    public bool Fog;
    public int Debug;
    public readonly Vector3[] PointPos = new Vector3[Shaders.MaxPointLights];
    public readonly Vector3[] PointColor = new Vector3[Shaders.MaxPointLights];
    public readonly float[] PointRange = new float[Shaders.MaxPointLights];
    public int PointCount;

    /// <summary>The sun's shadow map texture (0: no shadows this frame), its texel size and its view-projection (raylib order).</summary>
    public uint ShadowMap;
    public float ShadowTexel;
    public Matrix4x4 LightVP = Matrix4x4.Identity;

    /// <summary>The background pass's grading when this frame's pass is folded into shading (null: none), the target's size and the camera's near and far planes.</summary>
    public BackgroundGrade? Grade;
    public Vector2 TargetSize, NearFar;

    private readonly string vertexSource, defines;

    /// <summary>The lit programs; another vertex stage (a skinned one) and extra defines make a family of variants.</summary>
    public LitPrograms(Texture2D noise, string? vertexSource = null, string defines = "")
    {
        this.noise = noise;
        this.vertexSource = vertexSource ?? Shaders.LitVertex;
        this.defines = defines;
    }

    public bool Failed => failed;

    /// <summary>Marks a new frame (or new lighting): variants pick the values up when next used.</summary>
    public void BeginFrame() => frame++;

    /// <summary>Takes another family's lighting for this frame (the skinned and swaying variants follow the plain one).</summary>
    public void BeginFrame(LitPrograms lit)
    {
        CameraPos = lit.CameraPos; AmbSky = lit.AmbSky; AmbEq = lit.AmbEq; AmbGround = lit.AmbGround;
        SunDir = lit.SunDir; SunColor = lit.SunColor; FogColor = lit.FogColor; Time = lit.Time;
        FogRange = lit.FogRange; Fog = lit.Fog; Debug = lit.Debug; ShadowMap = lit.ShadowMap;
        ShadowTexel = lit.ShadowTexel; LightVP = lit.LightVP; PointCount = lit.PointCount;
        Grade = lit.Grade; TargetSize = lit.TargetSize; NearFar = lit.NearFar;
        Array.Copy(lit.PointPos, PointPos, PointPos.Length);
        Array.Copy(lit.PointColor, PointColor, PointColor.Length);
        Array.Copy(lit.PointRange, PointRange, PointRange.Length);
        BeginFrame();
    }

    private int FrameKind => (ShadowMap != 0 ? 1 : 0) | (Debug == 2 ? 2 : 0) | (PointCount > 0 ? 4 : 0);

    /// <summary>Compiles the look's variant for frames with or without sun shadows and fine relief (and no point light) now, not at first use.</summary>
    public void Compile(int look, bool shadows, bool relief)
    {
        var (map, debug, points) = (ShadowMap, Debug, PointCount);
        (ShadowMap, Debug, PointCount) = (shadows ? 1u : 0u, relief ? 0 : 2, 0);
        Get(look);
        (ShadowMap, Debug, PointCount) = (map, debug, points);
        BeginFrame();
    }

    public unsafe LitProgram? Get(int look)
    {
        look = Math.Clamp(look, 0, SolidLooks.Names.Length - 1);
        var kind = FrameKind;
        var p = variants[look * Kinds + kind];
        if (p is null)
        {
            if (failed) return null;
            var kindDefines = ((kind & 1) != 0 ? "#define SUN_SHADOWS\n" : "") + ((kind & 2) != 0 ? "#define FLAT\n" : "")
                + ((kind & 4) != 0 ? "#define POINT_LIGHTS\n" : "");
            var shader = Raylib.LoadShaderFromMemory(vertexSource, Shaders.LitFragmentFor(look, defines + kindDefines));
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error($"Renderer: the lit shader for the look '{SolidLooks.Names[look]}' did not compile.");
                failed = true;
                return null;
            }
            var mat = Raylib.LoadMaterialDefault();
            mat.Shader = shader;
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = noise;
            p = new LitProgram
            {
                Shader = shader,
                Material = mat,
                Tint = Raylib.GetShaderLocation(shader, "uTint"),
                Shift = Raylib.GetShaderLocation(shader, "uPatternShift"),
                CameraPos = Raylib.GetShaderLocation(shader, "uCameraPos"),
                Time = Raylib.GetShaderLocation(shader, "uTime"),
                AmbSky = Raylib.GetShaderLocation(shader, "uAmbSky"),
                AmbEq = Raylib.GetShaderLocation(shader, "uAmbEquator"),
                AmbGround = Raylib.GetShaderLocation(shader, "uAmbGround"),
                SunDir = Raylib.GetShaderLocation(shader, "uSunDir"),
                SunColor = Raylib.GetShaderLocation(shader, "uSunColor"),
                PointCount = Raylib.GetShaderLocation(shader, "uPointCount"),
                PointPos = Raylib.GetShaderLocation(shader, "uPointPos"),
                PointColor = Raylib.GetShaderLocation(shader, "uPointColor"),
                PointRange = Raylib.GetShaderLocation(shader, "uPointRange"),
                Fog = Raylib.GetShaderLocation(shader, "uFog"),
                FogColor = Raylib.GetShaderLocation(shader, "uFogColor"),
                FogRange = Raylib.GetShaderLocation(shader, "uFogRange"),
                Debug = Raylib.GetShaderLocation(shader, "uDebug"),
                LightVP = Raylib.GetShaderLocation(shader, "uLightVP"),
                ShadowTexel = Raylib.GetShaderLocation(shader, "uShadowTexel"),
                Grade = new BackgroundGradeUniforms(shader),
            };
            variants[look * Kinds + kind] = p;
        }
        if (p.FrameStamp != frame)
        {
            p.FrameStamp = frame;
            var s = p.Shader;
            Raylib.SetShaderValue(s, p.CameraPos, CameraPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.Time, Time, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, p.AmbSky, AmbSky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.AmbEq, AmbEq, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.AmbGround, AmbGround, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.SunDir, SunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.SunColor, SunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.PointCount, PointCount, ShaderUniformDataType.Int);
            if (PointCount > 0)
            {
                Raylib.SetShaderValueV(s, p.PointPos, PointPos, ShaderUniformDataType.Vec3, PointCount);
                Raylib.SetShaderValueV(s, p.PointColor, PointColor, ShaderUniformDataType.Vec3, PointCount);
                Raylib.SetShaderValueV(s, p.PointRange, PointRange, ShaderUniformDataType.Float, PointCount);
            }
            Raylib.SetShaderValue(s, p.Fog, Fog ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, p.FogColor, FogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.FogRange, FogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, p.Debug, Debug, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, p.ShadowTexel, ShadowTexel, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(s, p.LightVP, LightVP);
            p.Grade.Set(s, Grade, TargetSize, NearFar);
            p.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = ShadowMap != 0 ? ShadowMap : noise.Id, Width = 1, Height = 1, Mipmaps = 1 };
        }
        return p;
    }

    /// <summary>Sets the per-draw values and draws the mesh with the look's variant.</summary>
    public void Draw(int look, Raylib_cs.Mesh mesh, Matrix4x4 rlTransform, Vector4 tint, Vector3 shift)
    {
        var p = Get(look);
        if (p is null) return;
        Raylib.SetShaderValue(p.Shader, p.Tint, tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.Shift, shift, ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(mesh, p.Material, rlTransform);
    }

    public void Dispose()
    {
        for (var i = 0; i < variants.Length; i++)
        {
            if (variants[i] is { } p) Raylib.UnloadShader(p.Shader);
            variants[i] = null;
        }
    }

    /// <summary>Display colour to the linear light the shader works in (gamma 2, as the shader).</summary>
    public static Vector3 Linear(Handhold.Engine.Color c) =>
        new(MathF.Max(c.R, 0f) * MathF.Max(c.R, 0f), MathF.Max(c.G, 0f) * MathF.Max(c.G, 0f), MathF.Max(c.B, 0f) * MathF.Max(c.B, 0f));
}
