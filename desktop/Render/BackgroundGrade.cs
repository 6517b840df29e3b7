using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// The grading values of a background pass: its material's, or the pass's defaults where the material has
/// none. Opaque shading and the sky apply them themselves in frames where the pass is folded into them.
/// </summary>
internal readonly record struct BackgroundGrade(
    Vector4 Top, Vector4 Bottom, Vector4 DepthTint, float BlackPoint, float WhitePoint, float WhitePointOpacity, float SkyOpacity);

/// <summary>Where a shader that can take a background pass's place keeps that pass's grading uniforms.</summary>
internal readonly struct BackgroundGradeUniforms
{
    private readonly int on, resolution, nearFar, top, bottom, depthTint, blackPoint, whitePoint, whiteOpacity, skyOpacity;

    public BackgroundGradeUniforms(Shader s)
    {
        on = Raylib.GetShaderLocation(s, "uBackgroundGrade");
        resolution = Raylib.GetShaderLocation(s, "uResolution");
        nearFar = Raylib.GetShaderLocation(s, "uNearFar");
        top = Raylib.GetShaderLocation(s, "_BGTop");
        bottom = Raylib.GetShaderLocation(s, "_BGBottom");
        depthTint = Raylib.GetShaderLocation(s, "_DepthTint");
        blackPoint = Raylib.GetShaderLocation(s, "_BlackPoint");
        whitePoint = Raylib.GetShaderLocation(s, "_WhitePoint");
        whiteOpacity = Raylib.GetShaderLocation(s, "_WhitePointOpacity");
        skyOpacity = Raylib.GetShaderLocation(s, "_SkyOpacity");
    }

    /// <summary>Grades with <paramref name="grade"/> (the target's size and the camera's near and far planes), or not at all when it is null.</summary>
    public void Set(Shader s, BackgroundGrade? grade, Vector2 size, Vector2 nearFarPlanes)
    {
        if (on >= 0) Raylib.SetShaderValue(s, on, grade is null ? 0 : 1, ShaderUniformDataType.Int);
        if (grade is not { } g) return;
        if (resolution >= 0) Raylib.SetShaderValue(s, resolution, size, ShaderUniformDataType.Vec2);
        if (nearFar >= 0) Raylib.SetShaderValue(s, nearFar, nearFarPlanes, ShaderUniformDataType.Vec2);
        if (top >= 0) Raylib.SetShaderValue(s, top, g.Top, ShaderUniformDataType.Vec4);
        if (bottom >= 0) Raylib.SetShaderValue(s, bottom, g.Bottom, ShaderUniformDataType.Vec4);
        if (depthTint >= 0) Raylib.SetShaderValue(s, depthTint, g.DepthTint, ShaderUniformDataType.Vec4);
        if (blackPoint >= 0) Raylib.SetShaderValue(s, blackPoint, g.BlackPoint, ShaderUniformDataType.Float);
        if (whitePoint >= 0) Raylib.SetShaderValue(s, whitePoint, g.WhitePoint, ShaderUniformDataType.Float);
        if (whiteOpacity >= 0) Raylib.SetShaderValue(s, whiteOpacity, g.WhitePointOpacity, ShaderUniformDataType.Float);
        if (skyOpacity >= 0) Raylib.SetShaderValue(s, skyOpacity, g.SkyOpacity, ShaderUniformDataType.Float);
    }
}
