using Handhold.Engine.Rendering;

namespace Handhold.Game.GameFlow;

/// <summary>
/// Switches the costly effects by quality level when the player picks one: the water surface lines (off at
/// the lowest level), the fog and the sun's shadows of far small things (below level 2), and the late
/// full-screen pass (level 3 and up). Nothing happens at scene start: the scene keeps its authored state
/// until a level is picked.
/// </summary>
public sealed class QualityManager : Component
{
    /// <summary>The render layer whose far objects stop casting shadows at low quality.</summary>
    public const int ShadowCulledLayer = 7;

    public VolumetricFog? volumetricFog;

    /// <summary>The late full-screen pass of the camera (any component: it is switched on and off).</summary>
    public Component? cameraLatePostProcess;

    public Light? dirLight;

    public void UpdateQuality()
    {
        var render = Runtime.Service<RenderSettings>();
        var level = render.Quality;
        // A manager placed from a template finds the scene's fog and sun itself.
        if (!volumetricFog.Alive()) volumetricFog = Runtime.FindFirst<VolumetricFog>(includeInactive: true);
        if (!dirLight.Alive()) dirLight = render.FindSun();
        if (!cameraLatePostProcess.Alive()) cameraLatePostProcess = Runtime.FindFirst<Cameras.CameraLatePostProcess>(includeInactive: true);
        SetWaterLines(level != 0);
        if (level < 2)
        {
            if (volumetricFog.Alive()) volumetricFog.Enabled = false;
            if (dirLight.Alive())
            {
                var distances = new float[Light.LayerCount];
                distances[ShadowCulledLayer] = 1f;
                dirLight.LayerShadowCullDistances = distances;
            }
        }
        else
        {
            if (volumetricFog.Alive()) volumetricFog.Enabled = true;
            if (dirLight.Alive()) dirLight.LayerShadowCullDistances = [];
        }
        if (cameraLatePostProcess.Alive()) cameraLatePostProcess.Enabled = level >= 3 && Enabled;
    }

    // Every water body of the scene, the ones switched off included (they show the right lines when they wake).
    private void SetWaterLines(bool on) => Water.Water.SetSurfaceLinesEnabled(Runtime, on);
}
