/*
 * Keeps a running average of the middle body's vertical speed, updated each physics step, and maps
 * it to volume and pitch.
 */
using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>Sets a wire's hum from the smoothed vertical speed of the wire's middle body.</summary>
public sealed class WireAudioScript : Component, IStart, IFixedUpdate
{
    public Rigidbody2D? middleWire;
    public AudioSource? audio;
    public float smoothedSpeed;

    public void Start() => audio = GetComponent<AudioSource>();

    public void FixedUpdate()
    {
        if (!middleWire.Alive()) return;
        // Closes a FixedDelta share of the gap per step, so the average lags by roughly a second.
        smoothedSpeed += (MathF.Abs(middleWire.Velocity.Y) - smoothedSpeed) * Mathx.Clamp01(Time.FixedDelta);
        if (!audio.Alive()) return;
        audio.Volume = Mathx.Clamp01(1.3f * smoothedSpeed);
        // Pitch leaves 0.9 at a speed of 0.45 and tops out at 0.5; volume is full near 0.77.
        audio.Pitch = Mathx.Clamp(2f * smoothedSpeed, 0.9f, 1f);
    }
}
