using Handhold.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Handhold.Engine.Rendering.Material;

namespace Handhold.Desktop.Render;

/// <summary>
/// Draws meshes whose material uses the "Foliage" shader: lit like the rest, but the vertex stage sways
/// the leaves by the material's "_Grab" strength (nothing at 0), more toward the top of the mesh.
/// </summary>
internal sealed class FoliageDrawer : IDisposable
{
    private LitPrograms? programs;
    private readonly Dictionary<uint, int> grabLocations = new();

    public const string ShaderName = "Foliage";

    public void BeginFrame(LitPrograms lit, Texture2D noise)
    {
        programs ??= new LitPrograms(noise, LitVertex);
        programs.BeginFrame(lit);
    }

    /// <summary>Draws the mesh when its material is foliage; false (nothing drawn) otherwise.</summary>
    public bool TryDraw(EngineMaterial? material, int look, Raylib_cs.Mesh mesh, Matrix4x4 rlTransform, Vector4 tint, Vector3 shift)
    {
        if (material is null || programs is null || !material.Shader.Equals(ShaderName, StringComparison.OrdinalIgnoreCase)) return false;
        var p = programs.Get(look);
        if (p is null) return false;
        if (!grabLocations.TryGetValue(p.Shader.Id, out var loc))
        {
            loc = Raylib.GetShaderLocation(p.Shader, "_Grab");
            grabLocations[p.Shader.Id] = loc;
        }
        if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, material.GetFloat("_Grab"), ShaderUniformDataType.Float);
        programs.Draw(look, mesh, rlTransform, tint, shift);
        return true;
    }

    public void Dispose() => programs?.Dispose();

    /// <summary>The lit vertex stage with a sway: the grab strength bends the mesh back and forth in its own space.</summary>
    public const string LitVertex = LitStages.VertexHead + """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float uTime;
        uniform float _Grab;
        void main()
        {
            // The top sways most, the base stays put; two frequencies keep it from looking mechanical.
            float reach = clamp(vertexPosition.y + 0.5, 0.0, 1.5);
            vec3 sway = vec3(sin(uTime * 17.0 + vertexPosition.y * 5.0 + vertexPosition.x * 3.0),
                             0.25 * sin(uTime * 23.0 + vertexPosition.x * 7.0),
                             0.6 * cos(uTime * 13.0 + vertexPosition.z * 4.0)) * (0.09 * _Grab * reach);
            vec3 p = vertexPosition + sway;
            vec4 wp = matModel * vec4(p, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            patternPos = vertexTangent.xyz;
            patternNormal = vertexNormal;
            fragColor = vertexColor;
            lookInfo = vertexTexCoord2;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;
}
