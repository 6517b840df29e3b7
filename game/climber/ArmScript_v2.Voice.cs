/*
 * Turns the arm's motion and grip into voice cues on the sound manager. PlayVoiceSounds runs in
 * the physics step after JointPhysics, whose handTargetPrevious it reads, and before Friction can
 * change the grip; PlayGrabVoiceSound runs when the player closes the hand on a surface. The
 * static stamps and flags space the cues out, so a cue from one arm also holds back the other,
 * while voiceChargeWeight and slideTime stay with each arm.
 */
namespace Handhold.Game.Climber;

// When the climber grunts, shouts and cries out. The timers are shared by both arms (one voice).
public sealed partial class ArmScript_v2
{
    public float voiceChargeWeight;
    /// <summary>
    /// When the slide being timed began; 0 means none is.
    /// </summary>
    public float slideTime;

    public static float lastVoiceChargeTime;
    public static float lastVoiceGrabTime;
    public static float lastVoiceFallTime;
    public static bool fallSoundTriggered;
    public static bool bigFallSoundTriggered;
    public static float lastVoiceSlideTime;

    /// <summary>Puts the shared voice timers back to their values at process start (new process, or a test).</summary>
    public static void ResetSharedVoice()
    {
        lastVoiceChargeTime = 0f;
        lastVoiceGrabTime = 0f;
        lastVoiceFallTime = 0f;
        fallSoundTriggered = false;
        bigFallSoundTriggered = false;
        lastVoiceSlideTime = 0f;
    }

    private const float FallCrySpeed = -8f;
    private const float BigFallCrySpeed = -15f;

    public void PlayVoiceSounds()
    {
        if (body is null) return;
        var now = Time.Now;
        var fdt = Time.FixedDelta;

        if (isGrabbing && activeSurface is not null && !activeSurface.isPickup)
        {
            var q = handTargetPrevious.LengthSquared();
            if (now - lastVoiceChargeTime > 1.5f && q > 10f)
            {
                // Eases toward the squared pull, so harder pulls grunt sooner: a steady 20 passes
                // 10 after about 0.7 s, 100 after about 0.1 s.
                voiceChargeWeight += (q - voiceChargeWeight) * Mathx.Clamp01(fdt);
                if (voiceChargeWeight > 10f)
                {
                    lastVoiceChargeTime = now;
                    soundManager?.PlayVoiceChargeSound();
                }
            }
            else voiceChargeWeight = 0f;
        }

        if (HoldCondition && isDynamicFriction && now - lastVoiceSlideTime > 2f)
        {
            if (slideTime == 0f) slideTime = now;
            if (now - slideTime > 0.2f)
            {
                soundManager?.PlayVoiceUpsetSound();
                // The fresh stamp fails the 2 s test on the next step and clears slideTime, so an
                // unbroken slide cries again after about 2.2 s.
                lastVoiceSlideTime = now;
            }
        }
        else slideTime = 0f;

        var vy = body.Velocity.Y;
        // Only the left arm cries, so one fall is not voiced twice.
        if (isLeft && !fallSoundTriggered && now - lastVoiceFallTime > 1f && vy < FallCrySpeed)
        {
            fallSoundTriggered = true;
            lastVoiceFallTime = now;
            soundManager?.PlayVoiceFallSound();
        }

        if (fallSoundTriggered && vy > FallCrySpeed) fallSoundTriggered = false;

        if (isLeft)
        {
            if (!bigFallSoundTriggered && vy < BigFallCrySpeed)
            {
                bigFallSoundTriggered = true;
                // Also holds back the smaller fall cry for a second.
                lastVoiceFallTime = now;
                soundManager?.PlayVoiceBigFallSound();
            }
            if (bigFallSoundTriggered && vy > BigFallCrySpeed)
            {
                soundManager?.StopVoiceBigFallSound();
                bigFallSoundTriggered = false;
            }
        }
    }

    /// <summary>A grunt on about half the grabs the player makes while the other hand hangs low, at most one a second.</summary>
    public void PlayGrabVoiceSound()
    {
        if (Random.Value <= 0.5f) return;
        var now = Time.Now;
        if (now - lastVoiceGrabTime <= 1f) return;
        if (otherArm?.hand is null) return;
        // Height is measured from this arm's own position, not from its hand.
        if (otherArm.hand.Position.Y - Transform.Position.Y < -0.2f)
        {
            lastVoiceGrabTime = now;
            soundManager?.PlayVoiceGrabSound();
        }
    }
}
