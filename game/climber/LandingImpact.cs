using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Cameras;

namespace Handhold.Game.Climber;

/// <summary>
/// Gives a heavy landing its weight: when the torso comes down on something hard enough, the camera dips and
/// shakes a little and a puff of dust rises where it landed, both growing with the impact speed.
/// </summary>
public sealed class LandingImpact : Component, ICollisionEnter2D
{
    /// <summary>Impact speeds (units/s, into the surface) below this are ordinary contacts.</summary>
    public float minSpeed = 12f;

    /// <summary>Impact speed that gives the full response (the fall cap is 25).</summary>
    public float fullSpeed = 24f;

    /// <summary>The puff of dust; made at the landing point, with its burst scaled by the landing.</summary>
    public Template? dust;
    public int dustMin = 6;
    public int dustMax = 22;

    /// <summary>Seconds before another landing counts (a body bouncing on the ground lands once).</summary>
    public float quietTime = 0.5f;

    /// <summary>0..1 strength of the last landing (for tests and other effects).</summary>
    public float lastLanding;

    private float lastLandingAt = float.NegativeInfinity;
    private LandingShake? shake;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        // Only what is below the torso: a landing, not a wall brushed on the way down.
        if (collision.Normal.Y < 0.5f) return;
        var speed = -Vector2.Dot(collision.RelativeVelocity, collision.Normal);
        if (speed < minSpeed || Time.Now - lastLandingAt < quietTime) return;
        lastLandingAt = Time.Now;
        lastLanding = Mathx.Clamp01((speed - minSpeed) / MathF.Max(fullSpeed - minSpeed, 0.001f) * 0.7f + 0.3f);

        if (!shake.Alive()) shake = Runtime.FindFirst<LandingShake>();
        shake?.Impact(lastLanding);
        SpawnDust(collision.Point, lastLanding);
    }

    private void SpawnDust(Vector2 at, float landing)
    {
        if (dust is null) return;
        var puff = Runtime.Instantiate(dust, null, new Vector3(at.X, at.Y, Transform.Position.Z), Quaternion.Identity);
        var effect = puff.GetComponentInChildren<ParticleEffect>();
        if (effect is null) return;
        effect.Burst = dustMin + (int)MathF.Round((dustMax - dustMin) * landing);
        effect.Play();
    }
}
