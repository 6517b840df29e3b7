/*
 * Turns a body's spin rate into pitch and volume each frame, for the audio source that Start looks
 * up on this object.
 */
using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>Sets a wheel sound's pitch and volume from how fast a body turns.</summary>
public sealed class WheelSoundScript : Component, IStart, IUpdate
{
    public Rigidbody2D? rb;
    public float speedScaler = 500f;
    public AudioSource? audio;
    public Vector2 pitchClamp = new(0.9f, 1.1f);

    public void Start() => audio = GetComponent<AudioSource>();

    public void Update()
    {
        if (!rb.Alive() || !audio.Alive()) return;
        var r = MathF.Abs(rb.AngularVelocity / speedScaler);
        // A zero speedScaler yields infinity or NaN here; either is taken as standing still.
        if (!float.IsFinite(r)) r = 0f;
        // With the defaults, pitch moves only between speeds 225 and 275, while volume climbs
        // until 500.
        audio.Pitch = Mathx.Clamp(2f * r, pitchClamp.X, pitchClamp.Y);
        audio.Volume = MathF.Min(r, 1f);
    }
}
