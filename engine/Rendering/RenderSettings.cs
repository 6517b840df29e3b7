namespace Handhold.Engine.Rendering;

/// <summary>
/// The scene-wide look: three-colour ambient light, the sky material, the sun and fog.
/// One per runtime: <c>runtime.Service&lt;RenderSettings&gt;()</c>.
/// </summary>
public sealed class RenderSettings : IRuntimeService
{
    public Runtime? Runtime { get; private set; }

    public Color AmbientSky = new(0.62f, 0.72f, 0.86f);
    public Color AmbientEquator = new(0.55f, 0.55f, 0.55f);
    public Color AmbientGround = new(0.32f, 0.3f, 0.28f);

    /// <summary>The sky drawn behind everything: colours "_Color1" (top), "_Color2" (horizon), "_Color3" (bottom).</summary>
    public Material? SkyMaterial = DefaultSky();

    /// <summary>The directional light the sky grading colours; null means the first directional light of the scene.</summary>
    public Light? Sun;

    public bool Fog;
    public Color FogColor = new(0.7f, 0.78f, 0.86f);
    public float FogStart = 25f;
    public float FogEnd = 120f;

    /// <summary>Quality level (0 lowest, an index of <see cref="QualityNames"/>); the renderer draws less at low levels.</summary>
    public int Quality = DefaultQuality;

    /// <summary>The level a first run starts at: the one that fits a frame's budget on an ordinary machine.</summary>
    public const int DefaultQuality = 2;

    /// <summary>What the current level costs the renderer.</summary>
    public RenderQuality QualitySettings => RenderQuality.For(Quality);

    /// <summary>How the sun's shadow map is fitted to the view (switched around a camera's render by its shadow settings).</summary>
    public ShadowProjection ShadowProjection = ShadowProjection.StableFit;

    /// <summary>The shadow map's size class; the quality level's own when null.</summary>
    public ShadowResolution? ShadowResolution;

    /// <summary>The quality levels, lowest first.</summary>
    public static readonly IReadOnlyList<string> QualityNames = ["Low", "Medium", "High", "Ultra"];

    /// <summary>Sets the quality level, clamped to the levels there are.</summary>
    public void SetQualityLevel(int level) => Quality = Math.Clamp(level, 0, QualityNames.Count - 1);

    public void Attach(Runtime runtime) => Runtime = runtime;

    /// <summary>The explicit sun if it is alive, else the first active directional light.</summary>
    public Light? FindSun()
    {
        if (Sun.Alive() && Sun!.IsActiveAndEnabled) return Sun;
        if (Runtime is null) return null;
        foreach (var l in Runtime.Service<RenderRegistry>().Lights)
            if (l.Kind == LightKind.Directional && l.IsActiveAndEnabled) return l;
        return null;
    }

    public static Material DefaultSky()
    {
        var m = new Material("Sky", "Sky");
        m.SetColor("_Color1", new Color(0.36f, 0.56f, 0.86f));
        m.SetColor("_Color2", new Color(0.78f, 0.86f, 0.93f));
        m.SetColor("_Color3", new Color(0.55f, 0.6f, 0.66f));
        return m;
    }
}
