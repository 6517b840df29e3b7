using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// Couples two sliders as if one rope ran over a wheel: the second is driven so the two travels always add
/// up to <see cref="Travel"/>. The wheel sound follows the first slider's speed and starts over at each
/// reversal; a stop sound plays at the ends of travel.
/// </summary>
public sealed class PendulumConstructionScript : Component, IStart, IFixedUpdate
{
    /// <summary>What the two sliders' travels add up to (world units).</summary>
    public const float Travel = 3f;

    public SliderJoint2D? slider1;
    public SliderJoint2D? slider2;
    /// <summary>The motor written to the second slider each step; its force limit is copied from it at start.</summary>
    public SliderMotor motor;
    public AudioSource? audioWheel;
    public AudioSource? audioStop;
    public bool direction;
    public float speed;

    public void Start()
    {
        if (slider2.Alive()) motor = new SliderMotor { motorSpeed = slider2.MotorSpeed, maxMotorTorque = slider2.MaxMotorForce };
        audioWheel = GetComponentInChildren<AudioSource>();
    }

    public static float WheelPitch(float v) => v >= 0f ? 1f + MathF.Min(v, 0.16f) : 1f;

    public void FixedUpdate()
    {
        if (!slider1.Alive() || !slider2.Alive()) return;
        var t1 = slider1.JointTranslation;
        var t2 = slider2.JointTranslation;
        motor.motorSpeed = 3f * (Travel - t1 - t2);
        slider2.MotorSpeed = motor.motorSpeed;
        slider2.MaxMotorForce = motor.maxMotorTorque;

        var v = slider1.JointSpeed;
        var k = MathF.Min(MathF.Abs(v) / 100f, 1f);
        if (audioWheel.Alive())
        {
            audioWheel.Volume = 0.8f * k;
            audioWheel.Pitch = WheelPitch(v);
            if (v > 0f && !direction)
            {
                audioWheel.Play();
                direction = true;
            }
            else if (v < 0f && direction)
            {
                audioWheel.Play();
                direction = false;
            }
        }

        var along = t1 / Travel;
        if (audioStop.Alive() && !audioStop.IsPlaying && (along < 0f || along > 1f))
        {
            audioStop.Volume = 0.75f * speed;
            audioStop.Play();
        }
        speed = k;
    }
}
