namespace Handhold.Engine.Rendering;

/// <summary>How the sun's shadow map is fitted to the view: tightly to what the camera sees, or steadily (snapped, no crawling edges).</summary>
public enum ShadowProjection { CloseFit, StableFit }

/// <summary>Size class of the sun's shadow map.</summary>
public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// What one quality level costs the renderer: the size it draws the scene at (then scaled up to the
/// window), whether surfaces get their fine relief, the sun's shadow map and reach, edge smoothing, the
/// image passes and the finishing touch (the corners' darkening and the dither against banding, one more
/// pass over the image). Level 0 is the cheapest.
/// </summary>
public readonly record struct RenderQuality(
    float RenderScale,
    bool SurfaceRelief,
    bool Shadows,
    ShadowResolution ShadowResolution,
    float ShadowDistance,
    bool Antialias,
    bool ImagePasses,
    bool FinishingTouch)
{
    /// <summary>The levels, lowest first (as <see cref="RenderSettings.QualityNames"/>).</summary>
    public static readonly IReadOnlyList<RenderQuality> Levels =
    [
        new(RenderScale: 0.35f, SurfaceRelief: false, Shadows: false, ShadowResolution.Low, ShadowDistance: 0f, Antialias: false, ImagePasses: false, FinishingTouch: false),
        new(RenderScale: 0.45f, SurfaceRelief: true, Shadows: true, ShadowResolution.Low, ShadowDistance: 30f, Antialias: false, ImagePasses: true, FinishingTouch: true),
        new(RenderScale: 0.5f, SurfaceRelief: true, Shadows: true, ShadowResolution.Medium, ShadowDistance: 45f, Antialias: true, ImagePasses: true, FinishingTouch: true),
        // A 1024 map already gives shadow texels about as fine as this level's pixels (a 2048 one looked the
        // same and cost an eighth of the frame on a software rasteriser).
        new(RenderScale: 0.75f, SurfaceRelief: true, Shadows: true, ShadowResolution.Medium, ShadowDistance: 60f, Antialias: true, ImagePasses: true, FinishingTouch: true),
    ];

    /// <summary>The level's settings, the nearest level's for one out of range.</summary>
    public static RenderQuality For(int level) => Levels[Math.Clamp(level, 0, Levels.Count - 1)];

    /// <summary>Edge length in texels of a shadow map of this class.</summary>
    public static int ShadowMapSize(ShadowResolution r) => r switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };
}
