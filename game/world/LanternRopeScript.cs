using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// Voices a rope of lanterns from its middle body: a creak each time the middle turns from rising to
/// falling, and a jingle as loud as it moves.
/// </summary>
public sealed class LanternRopeScript : Component, IStart, IFixedUpdate
{
    public AudioSource? audioSource;
    public bool direction;
    public Rigidbody2D? middleRB;
    public AudioSource? lanternsSource;

    public void Start() => audioSource = GetComponentInChildren<AudioSource>();

    public static float CreakPitch(float angularVelocity) =>
        Mathx.Clamp01(angularVelocity >= 0f ? 1f - MathF.Min(angularVelocity, 0.16f) : 1f);

    public void FixedUpdate()
    {
        if (!middleRB.Alive()) return;
        var v = middleRB.Velocity.Y;
        var w = middleRB.AngularVelocity;
        var k = MathF.Min(MathF.Abs(2f * v), 1f);
        if (audioSource.Alive())
        {
            audioSource.Volume = k;
            audioSource.Pitch = CreakPitch(w);
        }
        if (v > 0f && !direction) direction = true;
        else if (v < 0f && direction)
        {
            if (audioSource.Alive()) audioSource.Play();
            direction = false;
        }
        if (lanternsSource.Alive()) lanternsSource.Volume = k;
    }
}
