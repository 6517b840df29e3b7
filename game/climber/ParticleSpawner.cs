namespace Handhold.Game.Climber;

// Placeholder so the grip can call its particles; the surface particles replace it and do nothing yet.
public sealed class ParticleSpawner : Component
{
    public void GrabSurfaceParticles() { }
    public void SlideSurfaceParticles() { }
    public void StopSlidingParticles() { }
}
