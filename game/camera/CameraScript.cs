using Handhold.Engine.Audio;
using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.Cameras;

/// <summary>
/// The follow camera. Late in each frame it moves toward a point taken from the climber's hands and body,
/// shifted by an offset that is smoothed over time and leans down while the climber falls; the catch-up rate
/// grows with the square of the distance and with the fall speed. Volumes can freeze and release the
/// vertical follow or make upward motion gentle; a new game clamps the view above height 0 until it has
/// risen. Each physics step it sets the wind sound from the fall speed.
/// </summary>
public sealed class CameraScript : Component, IStart, ILateUpdate, IFixedUpdate
{
    public ClimberMain? player;
    public float lockOnSpeed = 0.125f;
    public float zPosition = -10f;
    public AudioSource? windFallingSound;
    public bool isPlayingWindSound;

    /// <summary>The offset of the view centre above the followed point when nothing overrides it.</summary>
    public static Vector3 defaultOffset = new(0f, 1f, 0f);

    public Rigidbody2D? playerRB;
    public Vector3 offsetTarget;
    public Vector3 smoothedOffset;
    public bool freezeY;
    public float freezeYpos;
    public float returnSmoothing = 1f;
    public float unfreezeTime;
    public bool superSmooth;
    public bool clampBottomPosition;

    public void Start()
    {
        offsetTarget = defaultOffset;
        smoothedOffset = defaultOffset;
        freezeYpos = TargetPosition().Y;
        windFallingSound = GetComponent<AudioSource>();
    }

    public void LateUpdate() => UpdateCameraPosition(Time.FrameDelta);

    public void FixedUpdate() => PlayWindSound();

    private bool InWater => player is not null && player.bodyScript.Alive() && player.bodyScript!.isInWater;

    private float FallVelocity => playerRB.Alive() ? playerRB!.Velocity.Y : 0f;

    /// <summary>The followed point, offset included.</summary>
    public Vector3 TargetPosition()
    {
        if (!player.Alive())
        {
            Log.Warning("Camera does not have reference to player.");
            return Vector3.Zero;
        }
        if (InWater)
        {
            var left = player!.arm_Left.Alive() ? player.arm_Left!.Transform.Position : Vector3.Zero;
            var right = player.arm_Right.Alive() ? player.arm_Right!.Transform.Position : Vector3.Zero;
            return (left + right) * 0.5f + smoothedOffset;
        }
        var handR = HandPosition(player!.arm_Right);
        var handL = HandPosition(player.arm_Left);
        var body = player.body.Alive() ? player.body!.Transform.Position : Vector3.Zero;
        return (new Vector3(handR, 0f) + new Vector3(handL, 0f) + body) / 3f + smoothedOffset;
    }

    private static Vector2 HandPosition(ArmScript_v2? arm) => arm.Alive() && arm!.hand.Alive() ? arm.hand!.Position : Vector2.Zero;

    /// <summary>One follow step for a frame of the given length.</summary>
    public void UpdateCameraPosition(float delta)
    {
        if (returnSmoothing != 1f)
        {
            var s = Mathx.Clamp(Time.Now - unfreezeTime, 0f, 1f);
            returnSmoothing = 3f * s * s - 2f * s * s * s;
        }
        if (!player.Alive()) return;
        if (!playerRB.Alive()) playerRB = player!.body.Alive() ? player.body!.GetComponent<Rigidbody2D>() : null;

        var vy = FallVelocity;
        var inWater = InWater;
        var k = Mathx.Clamp(delta, 0f, 1f);
        Vector3 goal;
        if (!inWater && vy > -25f && vy < -1f)
            goal = new Vector3(0f, -(1f + 0.5f * Mathx.Clamp(-vy / 25f, 0f, 1f)), 0f);
        else if (inWater)
            goal = offsetTarget + new Vector3(0f, -0.5f, 0f);
        else
            goal = offsetTarget;
        smoothedOffset += (goal - smoothedOffset) * k;

        var target = TargetPosition();
        var ty = target.Y;
        var p = Transform.Position;
        if (clampBottomPosition)
        {
            ty = MathF.Max(ty, 0f);
            if (p.Y > 0.5f) clampBottomPosition = false;
        }

        var speed = lockOnSpeed * Mathx.Clamp(-vy / 10f, 1f, 3f);
        var desiredY = freezeY ? freezeYpos : ty - 2f * (speed - 1f);
        var dx = p.X - target.X;
        var dy = p.Y - ty;
        var t = Mathx.Clamp(MathF.Min(dx * dx + dy * dy, 10f) * speed * delta * returnSmoothing, 0f, 1f);
        var y = p.Y + (desiredY - p.Y) * t;
        if (superSmooth && desiredY > p.Y)
            y = p.Y + (desiredY - p.Y) * Mathx.Clamp(returnSmoothing * delta, 0f, 1f);
        Transform.Position = new Vector3(p.X + (target.X - p.X) * t, y, p.Z + (zPosition - p.Z) * t);
    }

    /// <summary>Wind louder with the fall speed: starts above 5 units/s, full at 25, stops below 5.</summary>
    public void PlayWindSound()
    {
        if (!playerRB.Alive()) return;
        var f = -playerRB!.Velocity.Y;
        if (!isPlayingWindSound)
        {
            if (f > 5f && windFallingSound.Alive())
            {
                windFallingSound!.Volume = 0f;
                windFallingSound.Play();
                isPlayingWindSound = true;
            }
            else
            {
                return;
            }
        }
        if (windFallingSound.Alive()) windFallingSound!.Volume = Mathx.Clamp((f - 5f) / 20f, 0f, 1f);
        if (f < 5f)
        {
            isPlayingWindSound = false;
            if (windFallingSound.Alive()) windFallingSound!.Stop();
        }
    }

    /// <summary>Places the camera at the point at once, at its depth.</summary>
    public void SetCameraPosition(Vector2 position) => Transform.Position = new Vector3(position.X, position.Y, zPosition);

    public void OverrideOffset(Vector3 newOffset) => offsetTarget = newOffset;

    public void ResetOffset() => offsetTarget = defaultOffset;

    public void StopYMovement()
    {
        if (freezeY) return;
        freezeY = true;
        freezeYpos = TargetPosition().Y;
    }

    /// <summary>Releases the vertical freeze; an upward release fades the whole follow back in over a second.</summary>
    public void StartYMovement(bool up)
    {
        if (!freezeY) return;
        freezeY = false;
        if (up)
        {
            returnSmoothing = 0f;
            unfreezeTime = Time.Now;
        }
        else
        {
            superSmooth = false;
        }
    }

    public void ActivateSuperSmooth() => superSmooth = true;

    public void DeactivateSuperSmooth() => superSmooth = false;
}
