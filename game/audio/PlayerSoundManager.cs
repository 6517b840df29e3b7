using Handhold.Game.Climber;

namespace Handhold.Game.Audio;

/// <summary>
/// One arm's sound library: what the hand does (a grab sound per material, letting go and slipping off,
/// a looping slide sound that follows the hand's speed with one debris sound per slide, striking things),
/// the climber's voice and the unlock cue. The two hands' players know each other so that two slides
/// started together do not run in phase.
/// </summary>
public sealed class PlayerSoundManager : SoundLibrary, IStart, IFixedUpdate
{
    public const float HitGate = 0.2f;

    [NonSerializedState] public ArmScript_v2? armScript;

    /// <summary>The slide entry now running, held so the step update needs no lookup.</summary>
    [NonSerializedState] public Sound? currentSlideSound;

    /// <summary>Game time the current slide began.</summary>
    [NonSerializedState] public float timeSinceSlide;

    /// <summary>The debris sound of this slide is still due.</summary>
    [NonSerializedState] public bool playRandomSlideSound;

    /// <summary>Game time of the last hand-hit sound.</summary>
    [NonSerializedState] public float timeSinceSolidHit;

    /// <summary>Delay from the start of a slide to its debris sound.</summary>
    public float randomSlideDelay = 0.1f;

    [NonSerializedState] public PlayerSoundManager? otherPlayerSoundManager;

    public PlayerSoundManager() { soundSet = "Hand"; }

    public void Start()
    {
        armScript = GetComponent<ArmScript_v2>();
        otherPlayerSoundManager = armScript?.otherArm?.GetComponent<PlayerSoundManager>();
    }

    /// <summary>
    /// Plays the entry with fresh jitter, its volume scaled by the factor and the offset added to its pitch;
    /// a delayed play starts at a random moment of the audio clock within the clip's length. Null for an unknown name.
    /// </summary>
    public Sound? PlaySound(string name, bool randomDelayed, float volumeFactor, float pitchOffset) =>
        PlayEntry(name, randomDelayed, volumeFactor, pitchOffset);

    private Sound? Play(string name, float pitchOffset = 0f) => PlayEntry(name, false, 1f, pitchOffset);

    private ClimbingSurface? Held => armScript?.grabbedSurface is { } s && s.Alive() ? s : null;

    private float HandSpeed => armScript?.hand is { } h && h.Alive() ? h.Velocity.Length() : 0f;

    /// <summary>Either of two variants, even chance.</summary>
    private int OneOrTwo() => Random.Range(1, 3);

    public void PlayGrabSound(bool playerInvoked)
    {
        if (Held is not { } surface) return;
        switch (surface.surfaceType)
        {
            case SurfaceType.Wood:
            {
                // Variant 1 two times in three, 2 and 3 one in six each.
                var n = Random.Range(1, 4);
                if (Random.Value > 0.5f) n = 1;
                Play("GrabWood" + n);
                break;
            }
            case SurfaceType.Metal:
                if (playerInvoked) Play("GrabMetal2");
                else if (Find("GrabMetal3")?.source?.IsPlaying != true) Play("GrabMetal3");
                break;
            case SurfaceType.Ice: Play("GrabIce"); break;
            case SurfaceType.Foliage: Play("FoliageGrab" + OneOrTwo()); break;
            case SurfaceType.MetalStiff: Play("GrabMetalStiff1"); break;
            case SurfaceType.Cloth: Play("GrabCloth" + OneOrTwo()); break;
            case SurfaceType.Plank: Play("GrabPlank1"); break;
            case SurfaceType.Mushroom: Play("GrabMushroom" + OneOrTwo()); break;
            case SurfaceType.Bone: Play("GrabBone", (surface.priority - 7) * 0.1f); break;
            case SurfaceType.Cloud: Play("GrabCloud"); break;
            default: Play("GrabRock"); break;
        }
        if (surface.isPickup) Play("GrabPickup");
    }

    /// <summary>Called before the arm forgets the surface it held.</summary>
    public void PlayReleaseSurfaceSound(bool playerInvoked)
    {
        var surface = Held;
        if (surface is not null && surface.surfaceType == SurfaceType.Foliage) Play("FoliageGrab" + OneOrTwo());
        if (!playerInvoked && surface is not null) Play("SlipOffRock");
    }

    public void PlaySlideSound()
    {
        if (Held is not { } surface) return;
        timeSinceSlide = Time.Now;
        playRandomSlideSound = true;
        string? entry = null;
        switch (surface.surfaceType)
        {
            case SurfaceType.Rock:
                entry = "SlideRock";
                randomSlideDelay = Random.Range(0.1f, 0.4f);
                break;
            case SurfaceType.Wood: entry = "SlideWood"; break;
            case SurfaceType.Metal:
                entry = "SlideMetal1";
                randomSlideDelay = 0.3f;
                break;
            case SurfaceType.Concrete: entry = "SlideConcrete"; break;
            case SurfaceType.Ice: entry = "SlideIce"; break;
            case SurfaceType.Wet: entry = "SlideWet"; break;
            case SurfaceType.Cloth: entry = "SlideCloth"; break;
        }
        if (entry is not null)
        {
            currentSlideSound = PlayEntry(entry, true, 1f, 0f);
            if (currentSlideSound?.source is { } started) started.Volume = 0f;
        }
        // Two slides that begin together would sound as one loud one: push this one half a second on.
        if (currentSlideSound?.source is { } src
            && otherPlayerSoundManager?.currentSlideSound?.source is { } other && other.PlaybackTime < 0.2f)
            src.PlaybackTime = 0.5f;
    }

    public void StopSlideSound()
    {
        if (currentSlideSound is not null) StopSound(currentSlideSound.name);
        currentSlideSound = null;
    }

    public void FixedUpdate()
    {
        if (currentSlideSound?.source is not { } src) return;
        var s = HandSpeed;
        var v = currentSlideSound.volume;
        src.Pitch = s / 10f + (1f - s / 10f) * 0.75f;
        src.Volume = v * MathF.Min(s / 5f, 1f) * v;
        if (Time.Now - timeSinceSlide > randomSlideDelay && playRandomSlideSound) PlayRandomSlideSound();
    }

    public void PlayRandomSlideSound()
    {
        switch (Held?.surfaceType)
        {
            case SurfaceType.Rock: PlayEntry("RockDebrisFall", true, 1f, 0f); break;
            case SurfaceType.Metal: PlayEntry("GrabMetal3", true, 1f, 0f); break;
        }
        playRandomSlideSound = false;
    }

    public void PlayHandHitSound() => PlayHandHitSound(Vector2.Zero);

    /// <summary>
    /// A hand hit judged by the greater of the hand's squared speed and the contact's (the physics reports a
    /// contact after its step has stopped the hand, so a caller with the contact passes its relative velocity).
    /// </summary>
    public void PlayHandHitSound(Vector2 impactVelocity)
    {
        if (!(Time.Now - timeSinceSolidHit > HitGate)) return;
        var v = armScript?.hand is { } h && h.Alive() ? h.Velocity : Vector2.Zero;
        var q = MathF.Max(v.X * v.X + v.Y * v.Y, impactVelocity.LengthSquared());
        PlayEntry("HandHit" + OneOrTwo(), false, Math.Clamp(q / 5f, 0.4f, 1f), 0f);
        timeSinceSolidHit = Time.Now;
    }

    public void PlayVoiceChargeSound() => Play("VoiceCharge" + Random.Range(1, 13));
    public void PlayVoiceGrabSound() => Play("VoiceGrab" + Random.Range(1, 5));
    public void PlayVoiceUpsetSound() => Play("VoiceUpset" + Random.Range(1, 14));
    public void PlayVoiceFallSound() => Play("VoiceFall" + OneOrTwo());
    public void PlayVoiceBigFallSound() => Play("VoiceBigFall1");
    public void StopVoiceBigFallSound() => StopSound("VoiceBigFall1");
}
