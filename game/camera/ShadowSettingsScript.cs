using Handhold.Engine.Rendering;

namespace Handhold.Game.Cameras;

/// <summary>
/// Sharper shadows for the camera on this object: just before it renders, the shadow projection and
/// resolution switch to this quality level's best; just after, back to the steadier, cheaper ones the
/// other cameras use. The lowest level is left alone.
/// </summary>
public sealed class ShadowSettingsScript : Component, ICameraRenderHook
{
    public void OnPreRender(Camera camera) => Apply(Before(Runtime.Service<RenderSettings>().Quality));

    public void OnPostRender(Camera camera) => Apply(After(Runtime.Service<RenderSettings>().Quality));

    /// <summary>The settings the level uses while this camera renders (null: untouched).</summary>
    public static (ShadowProjection, ShadowResolution)? Before(int level) => level switch
    {
        4 => (ShadowProjection.CloseFit, ShadowResolution.High),
        3 => (ShadowProjection.CloseFit, ShadowResolution.High),
        2 => (ShadowProjection.StableFit, ShadowResolution.High),
        1 => (ShadowProjection.StableFit, ShadowResolution.Medium),
        _ => null,
    };

    /// <summary>The settings the level goes back to after this camera has rendered (null: untouched).</summary>
    public static (ShadowProjection, ShadowResolution)? After(int level) => level switch
    {
        4 => (ShadowProjection.StableFit, ShadowResolution.High),
        3 or 2 or 1 => (ShadowProjection.StableFit, ShadowResolution.Low),
        _ => null,
    };

    private void Apply((ShadowProjection projection, ShadowResolution resolution)? s)
    {
        if (s is not { } v) return;
        var settings = Runtime.Service<RenderSettings>();
        settings.ShadowProjection = v.projection;
        settings.ShadowResolution = v.resolution;
    }
}
