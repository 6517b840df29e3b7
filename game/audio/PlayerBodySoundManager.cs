using Handhold.Engine.Physics;

namespace Handhold.Game.Audio;

/// <summary>
/// The torso's sound library: thuds (and a cry for the hardest) when it strikes something, a slide sound
/// while it rubs along surfaces whose loudness and pitch follow its speed with one debris sound per slide,
/// and a sound when it climbs out of water.
/// </summary>
public sealed class PlayerBodySoundManager : SoundLibrary, IStart, IFixedUpdate, ICollisionEnter2D, ICollisionExit2D, ITriggerExit2D
{
    public const float HitGate = 0.5f;
    public const float DebrisDelay = 0.1f;

    public Rigidbody2D? body;
    [NonSerializedState] public Sound? currentSlideSound;
    [NonSerializedState] public bool playRandomSlideSound;

    /// <summary>Game time the current slide began.</summary>
    [NonSerializedState] public float timeSinceSlide;

    [NonSerializedState] public int collidersTouching;

    /// <summary>Game time of the last hit judgement.</summary>
    [NonSerializedState] public float timeSinceHit;

    public PlayerBodySoundManager() { soundSet = "Body"; }

    public void Start() => body = GetComponent<Rigidbody2D>();

    /// <summary>Plays the entry (volume factor 1, no pitch offset), delayed to a random moment of the audio clock if asked.</summary>
    public Sound? PlaySound(string name, bool randomDelayed) => PlayEntry(name, randomDelayed, 1f, 0f);

    public void PlaySlideSound()
    {
        timeSinceSlide = Time.Now;
        playRandomSlideSound = true;
        currentSlideSound = PlaySound("BodySlide", true);
        if (currentSlideSound?.source is { } src) src.Volume = 0f;
    }

    public void StopSlideSound()
    {
        if (currentSlideSound is not null) StopSound(currentSlideSound.name);
        currentSlideSound = null;
    }

    public void PlayRandomSlideSound()
    {
        PlaySound("RockDebrisFall", true);
        playRandomSlideSound = false;
    }

    public void FixedUpdate()
    {
        if (currentSlideSound?.source is not { } src || !body.Alive()) return;
        var s = body!.Velocity.Length();
        src.Pitch = s / 10f + (1f - s / 10f) * 0.75f;
        src.Volume = MathF.Min(s / 5f, 1f) * currentSlideSound.volume;
        if (Time.Now - timeSinceSlide > DebrisDelay && playRandomSlideSound) PlayRandomSlideSound();
    }

    // The physics reports contacts after its step has already stopped the torso against what it hit, so
    // the speed it struck with is the contact's relative velocity, not the body's velocity now.
    public void OnCollisionEnter2D(Collision2D collision) => ContactBegan(collision.RelativeVelocity);

    public void OnCollisionExit2D(Collision2D collision) => ContactEnded();

    public void OnTriggerExit2D(Collider2D other) => TriggerExited(other.GameObject);

    /// <summary>
    /// A new contact: judge the hit at most once per gate by the squared speed (the torso's, or the impact's
    /// when that is greater), then (re)start the slide sound.
    /// </summary>
    internal void ContactBegan(Vector2 impact = default)
    {
        if (Time.Now - timeSinceHit > HitGate)
        {
            var v = body.Alive() ? body!.Velocity : Vector2.Zero;
            var q = MathF.Max(v.X * v.X + v.Y * v.Y, impact.X * impact.X + impact.Y * impact.Y);
            if (q > 75f)
            {
                PlaySound("BodyHit" + Random.Range(1, 3), false);
                PlaySound("VoiceHit" + Random.Range(1, 3), false);
            }
            else if (q > 25f) PlaySound("BodyHitMedium" + Random.Range(1, 3), false);
            else if (q > 1f) PlaySound("BodyHitLight" + Random.Range(1, 3), false);
            timeSinceHit = Time.Now;
        }
        PlaySlideSound();
        collidersTouching++;
    }

    internal void ContactEnded()
    {
        collidersTouching--;
        if (collidersTouching != 0) return;
        StopSlideSound();
    }

    internal void TriggerExited(GameObject other)
    {
        if (other.Tag == "Water") PlaySound("ExitWater", false);
    }
}
