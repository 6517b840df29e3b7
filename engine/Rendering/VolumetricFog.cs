namespace Handhold.Engine.Rendering;

/// <summary>
/// The scene's depth fog as an effect that can be switched on and off: while this component is enabled the
/// renderer fogs the scene with its colour and range; disabled, the scene is clear.
/// </summary>
public sealed class VolumetricFog : Component, IOnEnable, IOnDisable
{
    public Color Color = new(0.7f, 0.78f, 0.86f);
    public float Start = 25f;
    public float End = 120f;

    public void OnEnable()
    {
        var s = Runtime.Service<RenderSettings>();
        s.Fog = true;
        s.FogColor = Color;
        s.FogStart = Start;
        s.FogEnd = End;
    }

    public void OnDisable() => Runtime.Service<RenderSettings>().Fog = false;
}
