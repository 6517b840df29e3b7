using Handhold.Engine.Content;
using Handhold.Engine.Rendering;

namespace Handhold.Game.Cameras;

/// <summary>
/// One look of the world, fully in force at the height of its object: ambient light and sun, the sky's
/// gradient, the background's haze and tint, the foreground's grading. Below it the look fades in over
/// <see cref="transition"/> units from the preset under it.
/// </summary>
public sealed class EnvironmentData : Component
{
    // Lighting
    public Color top;
    public Color center;
    public Color bottom;
    public Color sun;
    [ValueRange(0, 1e6, AboveMin = true)]
    public float transition = 4f;

    // Background
    public Color bgTop;
    public Color bgBottom;
    public Color depthTint;
    public float hazeStart;
    public float hazeEnd;
    public float hazeOpacityEnd;
    public float skyOpacity;
    public float bgCavity;

    // Foreground
    public float contrast;
    public float saturation;
    public float pow;
    public Color lift;
    public Color fgTint;
    public float fgCavity;
    public float exposure = 1f;

    public float Height => Transform.Position.Y;

    /// <summary>Every field blended from a to b by t (channel by channel for colours), into a preset of plain values.</summary>
    internal static EnvironmentValues Blend(EnvironmentData a, EnvironmentData b, float t) => new(
        Color.Lerp(a.top, b.top, t), Color.Lerp(a.center, b.center, t), Color.Lerp(a.bottom, b.bottom, t),
        Color.Lerp(a.sun, b.sun, t),
        Color.Lerp(a.bgTop, b.bgTop, t), Color.Lerp(a.bgBottom, b.bgBottom, t), Color.Lerp(a.depthTint, b.depthTint, t),
        Lerp(a.hazeStart, b.hazeStart, t), Lerp(a.hazeEnd, b.hazeEnd, t), Lerp(a.hazeOpacityEnd, b.hazeOpacityEnd, t),
        Lerp(a.skyOpacity, b.skyOpacity, t), Lerp(a.bgCavity, b.bgCavity, t),
        Lerp(a.contrast, b.contrast, t), Lerp(a.saturation, b.saturation, t), Lerp(a.pow, b.pow, t),
        Color.Lerp(a.lift, b.lift, t), Color.Lerp(a.fgTint, b.fgTint, t),
        Lerp(a.fgCavity, b.fgCavity, t), Lerp(a.exposure, b.exposure, t));

    internal EnvironmentValues Values => Blend(this, this, 0f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>The values of one preset or a blend of two.</summary>
internal readonly record struct EnvironmentValues(
    Color Top, Color Center, Color Bottom, Color Sun,
    Color BgTop, Color BgBottom, Color DepthTint, float HazeStart, float HazeEnd, float HazeOpacityEnd, float SkyOpacity, float BgCavity,
    float Contrast, float Saturation, float Pow, Color Lift, Color FgTint, float FgCavity, float Exposure)
{
    /// <summary>The background and foreground grading materials' properties, in the order the grading writes them.</summary>
    public void WriteMaterials(Material? bg, Material? fg)
    {
        if (bg is not null)
        {
            bg.SetColor("_DepthTint", DepthTint);
            bg.SetColor("_BGTop", BgTop);
            bg.SetColor("_BGBottom", BgBottom);
            bg.SetFloat("_WhitePoint", HazeEnd);
            bg.SetFloat("_WhitePointOpacity", HazeOpacityEnd);
            bg.SetFloat("_BlackPoint", HazeStart);
            bg.SetFloat("_SkyOpacity", SkyOpacity);
            bg.SetFloat("_BgCavity", BgCavity);
        }
        if (fg is not null)
        {
            fg.SetColor("_FGColorTint", FgTint);
            fg.SetColor("_Lift", Lift);
            fg.SetFloat("_Contrast", Contrast);
            fg.SetFloat("_Saturation", Saturation);
            fg.SetFloat("_Pow", Pow);
            fg.SetFloat("_FGCavity", FgCavity);
            fg.SetFloat("_Exposure", Exposure);
        }
    }
}

/// <summary>
/// Blends, each frame, the two presets that bracket its own height and writes the result to the ambient
/// light, the sun, the sky and the two grading materials. Above the highest preset nothing is written (the
/// top look stays from the frame that crossed it); with fewer than two presets nothing ever is.
/// </summary>
public sealed class SkyController : Component, IStart, IUpdate
{
    /// <summary>The presets, lowest first.</summary>
    public List<EnvironmentData> envs = new();
    public Material? bgMat;
    public Material? fgMat;
    public CameraOpaquePostProcess? bgCamera;
    public CameraLatePostProcess? fgCamera;

    public void Start()
    {
        if (bgCamera is not null) bgCamera.material = bgMat;
        if (fgCamera is not null) fgCamera.material = fgMat;
    }

    public void Update() => UpdateEnvironment();

    /// <summary>The lower preset's index, the upper one's and the blend factor at height h; null when there is no upper one.</summary>
    public static (int lower, int upper, float t)? Bracket(IReadOnlyList<EnvironmentData?> presets, float h)
    {
        var a = 0;
        for (var i = 0; i < presets.Count; i++)
            if (presets[i] is { } p && p.Height < h) a = i;
        var b = a + 1;
        if (b >= presets.Count || presets[a] is null || presets[b] is null) return null;
        var upper = presets[b]!;
        var band = upper.transition;
        var t = band > 0f ? Math.Clamp((h - (upper.Height - band)) / band, 0f, 1f) : h >= upper.Height ? 1f : 0f;
        return (a, b, t);
    }

    /// <summary>One blend-and-write pass at the controller's own height.</summary>
    public void UpdateEnvironment()
    {
        if (Bracket(envs, Transform.Position.Y) is not { } k) return;
        var v = EnvironmentData.Blend(envs[k.lower], envs[k.upper], k.t);
        var settings = Runtime.Service<RenderSettings>();
        settings.AmbientSky = v.Top;
        settings.AmbientEquator = v.Center;
        settings.AmbientGround = v.Bottom;
        if (settings.FindSun() is { } sunLight) sunLight.Color = v.Sun;
        if (settings.SkyMaterial is { } sky)
        {
            sky.SetColor("_Color1", settings.AmbientSky);
            sky.SetColor("_Color2", settings.AmbientEquator);
            sky.SetColor("_Color3", settings.AmbientGround);
        }
        v.WriteMaterials(bgMat, fgMat);
    }
}

/// <summary>Shows one preset as it stands, unblended: for judging a look by itself.</summary>
public sealed class EnvironmentLookDevScript : Component, IUpdate
{
    public EnvironmentData? data;
    public Material? bgMat;
    public Material? fgMat;

    public void Update()
    {
        if (data is null) return;
        var settings = Runtime.Service<RenderSettings>();
        settings.AmbientSky = data.top;
        settings.AmbientGround = data.bottom;
        settings.AmbientEquator = data.center;
        if (settings.SkyMaterial is { } sky)
        {
            sky.SetColor("_Color1", data.top);
            sky.SetColor("_Color2", data.center);
            sky.SetColor("_Color3", data.bottom);
        }
        if (settings.FindSun() is { } sunLight) sunLight.Color = data.sun;
        data.Values.WriteMaterials(bgMat, fgMat);
    }
}
