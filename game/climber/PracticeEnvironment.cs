using Handhold.Engine.Rendering;

namespace Handhold.Game.Climber;

/// <summary>The practice scene's ambient light: a clear sky above, warm rock light below.</summary>
public sealed class PracticeEnvironment : Component, IAwake
{
    public Color ambientSky = new(0.62f, 0.72f, 0.88f);
    public Color ambientEquator = new(0.55f, 0.55f, 0.52f);
    public Color ambientGround = new(0.34f, 0.3f, 0.26f);

    public void Awake()
    {
        var settings = Runtime.Service<RenderSettings>();
        settings.AmbientSky = ambientSky;
        settings.AmbientEquator = ambientEquator;
        settings.AmbientGround = ambientGround;
    }
}
