using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.Audio;

/// <summary>
/// An ambient zone: while a climber part is inside the tall trigger box, its sound plays at full volume
/// within fadeThreshold of the box's centre height and fades to silence toward the top and bottom edges.
/// </summary>
public sealed class SoundYFaderScript : Component, IStart, IUpdate, ITriggerEnter2D, ITriggerExit2D
{
    public float fadeThreshold = 1f;
    public float falloffExponent = 2f;

    [NonSerializedState] public AudioSource? source;
    [NonSerializedState] public BoxCollider2D? boxCollider;
    [NonSerializedState] public GameObject? player;
    [NonSerializedState] public float fadeDistance = 1f;
    [NonSerializedState] public float vol;

    public void Start()
    {
        source = GetComponent<AudioSource>();
        vol = source?.Volume ?? 0f;
        boxCollider = GetComponent<BoxCollider2D>();
        if (boxCollider is not null) fadeDistance = BoxHeight(boxCollider) / 2f - fadeThreshold;
    }

    private static float BoxHeight(BoxCollider2D box) => box.Size.Y * MathF.Abs(box.Transform.LossyScale.Y);

    public void OnTriggerEnter2D(Collider2D other) => PartEntered(other.GameObject);

    public void OnTriggerExit2D(Collider2D other) => PartLeft(other.GameObject);

    internal void PartEntered(GameObject part)
    {
        if (part.Tag != "Player") return;
        Enabled = true;
        if (source is not null) source.Enabled = true;
        player = part;
    }

    internal void PartLeft(GameObject part)
    {
        if (part.Tag != "Player") return;
        Enabled = false;
        if (source is not null) source.Enabled = false;
    }

    public void Update()
    {
        if (!player.Alive() || !source.Alive()) return;
        var d = MathF.Abs(player!.Transform.Position.Y - Transform.Position.Y);
        source!.Volume = vol * Level(d, fadeThreshold, fadeDistance, falloffExponent);
    }

    /// <summary>
    /// The share of full volume at a height distance d from the centre. The base is held to [0, 1] before
    /// the power, so a part past the edge stays silent whatever the exponent (an even power would otherwise
    /// bring it back up, an odd one go negative).
    /// </summary>
    public static float Level(float d, float threshold, float fadeDistance, float exponent)
    {
        if (!(fadeDistance > 0f)) return d <= threshold ? 1f : 0f;
        var b = Math.Clamp(1f - (d - threshold) / fadeDistance, 0f, 1f);
        return Math.Clamp(MathF.Pow(b, exponent), 0f, 1f);
    }
}
