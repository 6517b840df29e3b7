using Raylib_cs;
using EngineColor = Handhold.Engine.Color;
using EngineMaterial = Handhold.Engine.Rendering.Material;

namespace Handhold.Desktop.Render;

/// <summary>The full-screen pass shaders.</summary>
internal enum PostKind { Copy, Grading, Background }

/// <summary>
/// The full-screen pass shaders and how a pass material feeds them: every colour and float property of the
/// material goes to the uniform of the same name; uniforms the material lacks get neutral values. Each
/// shader is compiled in variants that leave out what a pass does not use (see <see cref="Variant"/>),
/// each made on first use.
/// </summary>
internal sealed class PostPrograms : IDisposable
{
    /// <summary>Variant switch: the frame's last pass (vignette and dither).</summary>
    public const int LastPass = 1;
    /// <summary>Variant switch: edge smoothing.</summary>
    public const int SmoothEdges = 2;
    /// <summary>Variant switch: the depth-step darkening of the grading passes.</summary>
    public const int Cavity = 4;
    /// <summary>Variant switch: the grading power.</summary>
    public const int Pow = 8;
    /// <summary>Variant switch: the background pass paints the sky where nothing was drawn (the sky itself was left out).</summary>
    public const int Sky = 16;
    private const int VariantCount = 32;

    internal sealed class Program
    {
        public Shader Shader;
        public (string name, object value)[] Defaults = [];
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public int Loc(string name)
        {
            if (!locations.TryGetValue(name, out var loc))
            {
                loc = Raylib.GetShaderLocation(Shader, name);
                locations[name] = loc;
            }
            return loc;
        }

        public void Apply(EngineMaterial? material, Vector2 resolution, Vector2 nearFar, float time, Texture2D depth)
        {
            foreach (var (name, value) in Defaults)
            {
                var loc = Loc(name);
                if (loc < 0) continue;
                if (value is EngineColor c) SetColor(loc, material?.GetColor(name, c) ?? c);
                else if (value is float f) Raylib.SetShaderValue(Shader, loc, material?.GetFloat(name, f) ?? f, ShaderUniformDataType.Float);
            }
            if (material is not null)
            {
                var colors = material.GetColorEnumerator();
                while (colors.MoveNext()) { var loc = Loc(colors.Current.Key); if (loc >= 0) SetColor(loc, colors.Current.Value); }
                var floats = material.GetFloatEnumerator();
                while (floats.MoveNext()) { var loc = Loc(floats.Current.Key); if (loc >= 0) Raylib.SetShaderValue(Shader, loc, floats.Current.Value, ShaderUniformDataType.Float); }
                var off = Loc("_TextureOffset");
                if (off >= 0) Raylib.SetShaderValue(Shader, off, material.TextureOffset, ShaderUniformDataType.Vec2);
            }
            var r = Loc("uResolution");
            if (r >= 0) Raylib.SetShaderValue(Shader, r, resolution, ShaderUniformDataType.Vec2);
            var nf = Loc("uNearFar");
            if (nf >= 0) Raylib.SetShaderValue(Shader, nf, nearFar, ShaderUniformDataType.Vec2);
            var t = Loc("uTime");
            if (t >= 0) Raylib.SetShaderValue(Shader, t, time, ShaderUniformDataType.Float);
            var d = Loc("_CameraDepthTexture");
            if (d >= 0) Raylib.SetShaderValueTexture(Shader, d, depth);
        }

        private void SetColor(int loc, EngineColor c) => Raylib.SetShaderValue(Shader, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
    }

    private sealed class Family(string source, string name, (string, object)[] defaults)
    {
        public readonly string Source = source;
        public readonly string Name = name;
        public readonly (string, object)[] Defaults = defaults;
        public readonly Program?[] Variants = new Program?[VariantCount];
        public readonly bool[] Broken = new bool[VariantCount];
    }

    private readonly Family[] families =
    [
        new(Shaders.CopyFragment, "copy", []),
        new(Shaders.GradingFragment, "grading",
        [
            ("_Contrast", 1f), ("_Saturation", 1f), ("_Pow", 1f), ("_Lift", new EngineColor(0, 0, 0, 0)),
            ("_FGColorTint", EngineColor.White), ("_FGCavity", 0f), ("_Exposure", 1f),
        ]),
        new(Shaders.BackgroundFragment, "background",
        [
            ("_BGTop", new EngineColor(0.75f, 0.84f, 0.93f)), ("_BGBottom", new EngineColor(0.62f, 0.68f, 0.74f)),
            ("_DepthTint", new EngineColor(1, 1, 1, 0)), ("_BlackPoint", 20f), ("_WhitePoint", 200f),
            ("_WhitePointOpacity", 0f), ("_SkyOpacity", 1f), ("_BgCavity", 0f),
        ]),
    ];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PostKind> byName = new(StringComparer.Ordinal);

    /// <summary>False when the plain copy, which every pass can fall back on, does not compile.</summary>
    public bool Ready => Get(PostKind.Copy, 0) is not null;

    /// <summary>
    /// The variant switches a pass needs: the frame's last pass gets the finishing touch (and edge smoothing
    /// when asked); grading terms at their neutral values are left out, which draws the same picture.
    /// </summary>
    public static int Variant(PostKind kind, EngineMaterial? material, bool last, bool smoothEdges, bool sky = false)
    {
        var v = last ? LastPass | (smoothEdges ? SmoothEdges : 0) : 0;
        if (sky && kind == PostKind.Background) v |= Sky;
        if (material is null) return v;
        if (kind == PostKind.Grading)
        {
            if (material.GetFloat("_FGCavity", 0f) > 0f) v |= Cavity;
            var pow = material.GetFloat("_Pow", 1f);
            if (pow > 0f && MathF.Abs(pow - 1f) > 1e-4f) v |= Pow;
        }
        else if (kind == PostKind.Background && material.GetFloat("_BgCavity", 0f) > 0f) v |= Cavity;
        return v;
    }

    /// <summary>
    /// The program of that variant, compiled now if it is new. A variant that does not compile falls back to
    /// the shader's plain one, and that to the plain copy; null only when even the copy does not compile.
    /// </summary>
    public Program? Get(PostKind kind, int variant)
    {
        var f = families[(int)kind];
        variant &= VariantCount - 1;
        if (f.Variants[variant] is { } known) return known;
        if (!f.Broken[variant])
        {
            var shader = Raylib.LoadShaderFromMemory(null!, Shaders.WithDefines(f.Source, Defines(variant)));
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
                return f.Variants[variant] = new Program { Shader = shader, Defaults = f.Defaults };
            f.Broken[variant] = true;
            Log.Error($"Renderer: the {f.Name} pass shader (variant {variant}) did not compile.");
        }
        if (variant != 0) return Get(kind, 0);
        return kind == PostKind.Copy ? null : Get(PostKind.Copy, 0);
    }

    private static string Defines(int variant) =>
        ((variant & LastPass) != 0 ? "#define LAST_PASS\n" : "") + ((variant & SmoothEdges) != 0 ? "#define SMOOTH_EDGES\n" : "")
        + ((variant & Cavity) != 0 ? "#define CAVITY\n" : "") + ((variant & Pow) != 0 ? "#define POW\n" : "")
        + ((variant & Sky) != 0 ? "#define SKY\n" : "");

    /// <summary>The grading a background pass with this material draws (its defaults where the material has no value).</summary>
    public BackgroundGrade GradeOf(EngineMaterial? material)
    {
        var d = families[(int)PostKind.Background].Defaults;
        EngineColor C(string name) => material?.GetColor(name, Default<EngineColor>(d, name)) ?? Default<EngineColor>(d, name);
        float F(string name) => material?.GetFloat(name, Default<float>(d, name)) ?? Default<float>(d, name);
        static Vector4 V(EngineColor c) => new(c.R, c.G, c.B, c.A);
        return new BackgroundGrade(V(C("_BGTop")), V(C("_BGBottom")), V(C("_DepthTint")), F("_BlackPoint"), F("_WhitePoint"),
            F("_WhitePointOpacity"), F("_SkyOpacity"));
    }

    private static T Default<T>((string name, object value)[] defaults, string name)
    {
        foreach (var (n, v) in defaults) if (n == name) return (T)v;
        throw new KeyNotFoundException(name);
    }

    /// <summary>The shader a pass material asks for by its shader name (or, failing that, by its properties).</summary>
    public PostKind KindOf(EngineMaterial? material)
    {
        if (material is null) return PostKind.Copy;
        if (byName.TryGetValue(material.Shader, out var known)) return known;
        var name = material.Shader.ToLowerInvariant();
        PostKind? chosen = null;
        if (name.Contains("background") || name.Contains("bg")) chosen = PostKind.Background;
        else if (name.Contains("grading") || name.Contains("foreground") || name.Contains("fg") || name.Contains("color")) chosen = PostKind.Grading;
        else if (name is "copy" or "blit" or "none") chosen = PostKind.Copy;
        if (chosen is { } byShaderName)
        {
            byName[material.Shader] = byShaderName;
            return byShaderName;
        }
        if (material.HasProperty("_BGTop") || material.HasProperty("_WhitePoint")) return PostKind.Background;
        if (material.HasProperty("_Contrast") || material.HasProperty("_Exposure")) return PostKind.Grading;
        if (warned.Add(material.Shader)) Log.Warning($"Image pass shader '{material.Shader}' is unknown; the pass copies the image unchanged.");
        return PostKind.Copy;
    }

    public void Dispose()
    {
        foreach (var f in families)
            for (var i = 0; i < f.Variants.Length; i++)
            {
                if (f.Variants[i] is { } p && p.Shader.Id != 0 && p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
                f.Variants[i] = null;
            }
    }
}
