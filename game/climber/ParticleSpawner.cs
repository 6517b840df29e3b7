using Handhold.Engine.Rendering;
using Handhold.Game.World;

namespace Handhold.Game.Climber;

/// <summary>
/// Shows what a hand does to the surface it holds: a puff of dust, a splash or leaves when it closes, a trail
/// of dust, drops or spray that follows it while it slides. The held surface's type picks the effect.
/// </summary>
public sealed class ParticleSpawner : Component, IStart
{
    public ArmScript_v2? armScript;
    public Template? rockParticleGrab;
    public Template? rockParticleSlide;
    public Template? wetParticleGrab;
    public Template? wetParticleSlide;
    public Template? leavesParticleGrab;
    public Template? streamParticleSlide;

    /// <summary>The slide trail made last (stopped trails stay until they have faded).</summary>
    public ParticleEffect? slideParticle;

    /// <summary>Effects stand on the climbing plane.</summary>
    public const float Depth = -0.5f;

    public void Start() => armScript = GetComponent<ArmScript_v2>();

    private Vector3 HandPoint()
    {
        var p = armScript?.hand?.Position ?? Transform.Position.XY();
        return new Vector3(p.X, p.Y, Depth);
    }

    private GameObject Spawn(Template template, Transform? parent = null) =>
        Runtime.Instantiate(template, parent, HandPoint(), Quaternion.Identity);

    public void GrabSurfaceParticles()
    {
        var surface = armScript?.grabbedSurface;
        if (surface is null) return;
        switch (surface.surfaceType)
        {
            case SurfaceType.Wet:
                if (wetParticleGrab is not null) Spawn(wetParticleGrab);
                break;
            case SurfaceType.Foliage:
                if (leavesParticleGrab is null) break;
                var leaves = Spawn(leavesParticleGrab);
                var tint = surface.GetComponent<GrabFoliageScript>()?.particleColor ?? Color.White;
                foreach (var fx in leaves.GetComponentsInChildren<ParticleEffect>(true)) fx.StartColor = tint;
                break;
            default:
                if (rockParticleGrab is not null) Spawn(rockParticleGrab);
                break;
        }
    }

    public void SlideSurfaceParticles()
    {
        if (slideParticle.Alive()) slideParticle!.Stop();
        var surface = armScript?.grabbedSurface;
        if (surface is null) return;
        var template = surface.surfaceType switch
        {
            SurfaceType.Rock => rockParticleSlide,
            SurfaceType.Wet => wetParticleSlide,
            SurfaceType.RunningWater => streamParticleSlide,
            _ => null,
        };
        if (template is null) return;
        var trail = Spawn(template, armScript?.hand?.Transform);
        trail.Transform.Position = HandPoint();
        slideParticle = trail.GetComponentInChildren<ParticleEffect>();
    }

    public void StopSlidingParticles()
    {
        if (slideParticle.Alive()) slideParticle!.Stop();
    }
}
