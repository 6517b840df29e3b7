using Handhold.Engine.Physics;
using Handhold.Game.Audio;

namespace Handhold.Game.Climber;

/// <summary>Reports to its arm the surfaces the hand's trigger overlaps and the hand's solid contacts.</summary>
public sealed class handScript : Component, IStart, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D, ICollisionExit2D
{
    public ArmScript_v2? armScript;
    public PlayerSoundManager? soundManager;

    public void Start()
    {
        soundManager = armScript?.GetComponent<PlayerSoundManager>();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (armScript is null) return;
        if (other.GameObject.GetComponent<ClimbingSurface>() is { } surface) armScript.AddFrictionSurface(surface);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (armScript is null) return;
        if (other.GameObject.GetComponent<ClimbingSurface>() is { } surface) armScript.RemoveFrictionSurface(surface);
    }

    public void OnCollisionEnter2D(Collision2D c)
    {
        if (armScript is null) return;
        armScript.AddCollisionSurface();
        // The contact arrives after the step has stopped the hand: its relative velocity is the impact.
        soundManager?.PlayHandHitSound(c.RelativeVelocity);
    }

    public void OnCollisionExit2D(Collision2D c)
    {
        armScript?.RemoveCollisionSurface();
    }
}
