using Raylib_cs;
using EngineColor = Handhold.Engine.Color;
using EngineMaterial = Handhold.Engine.Rendering.Material;

namespace Handhold.Desktop.Render;

/// <summary>
/// The full-screen pass shaders and how a pass material feeds them: every colour and float property of the
/// material goes to the uniform of the same name; uniforms the material lacks get neutral values.
/// </summary>
internal sealed class PostPrograms
{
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

    private readonly Dictionary<uint, Program> programs = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Program> byName = new(StringComparer.Ordinal);

    public void Register(Shader shader, (string, object)[] defaults) =>
        programs[shader.Id] = new Program { Shader = shader, Defaults = defaults };

    /// <summary>The program a pass material asks for by its shader name (or, failing that, by its properties).</summary>
    public Program For(EngineMaterial? material, Shader copy, Shader grading, Shader background)
    {
        if (material is null) return programs[copy.Id];
        if (byName.TryGetValue(material.Shader, out var known)) return known;
        var name = material.Shader.ToLowerInvariant();
        Shader chosen;
        if (name.Contains("background") || name.Contains("bg")) chosen = background;
        else if (name.Contains("grading") || name.Contains("foreground") || name.Contains("fg") || name.Contains("color")) chosen = grading;
        else if (name is "copy" or "blit" or "none") chosen = copy;
        else chosen = default;
        if (chosen.Id != 0)
        {
            byName[material.Shader] = programs[chosen.Id];
            return programs[chosen.Id];
        }
        if (material.HasProperty("_BGTop") || material.HasProperty("_WhitePoint")) chosen = background;
        else if (material.HasProperty("_Contrast") || material.HasProperty("_Exposure")) chosen = grading;
        else
        {
            if (warned.Add(material.Shader)) Log.Warning($"Image pass shader '{material.Shader}' is unknown; the pass copies the image unchanged.");
            chosen = copy;
        }
        return programs[chosen.Id];
    }
}
