using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.Water;

/// <summary>
/// A stream or waterfall the climber can hold: each step it drags the holding hands along the current (the
/// area effector's angle), and the area's own push stops once the last hand lets go.
/// </summary>
public sealed class RunningWater : Component, IStart, IFixedUpdate
{
    public float force = 300f;
    public AreaEffector2D? ae;
    public int activeHands;
    public Rigidbody2D? handR;
    public Rigidbody2D? handL;

    public void Start()
    {
        ae = GetComponent<AreaEffector2D>();
        if (ae is null) Log.Warning($"{this}: running water has no area effector; it pushes no hands.");
    }

    /// <summary>A hand closed on the water (called by its climbing surface).</summary>
    public void AddHand(ArmScript_v2 armScript)
    {
        activeHands++;
        if (armScript.isLeft) handL = armScript.hand;
        else handR = armScript.hand;
    }

    /// <summary>A hand let go; the last one switches the area's push off.</summary>
    public void RemoveHand(ArmScript_v2 armScript)
    {
        activeHands--;
        if (activeHands == 0) DeactivateWater();
        if (armScript.isLeft) handL = null;
        else handR = null;
    }

    /// <summary>Stops the area's push for good (nothing turns it back on).</summary>
    public void DeactivateWater()
    {
        if (ae is not null) ae.ForceMagnitude = 0f;
    }

    /// <summary>Left without effect: no caller asks to restore the push, and nothing says to what strength.</summary>
    public void ActivateWater() { }

    public void FixedUpdate()
    {
        if (ae is null) return;
        var theta = ae.ForceAngle * Mathx.Deg2Rad;
        var push = force * new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        if (handL.Alive()) handL.AddForce(push);
        if (handR.Alive()) handR.AddForce(push);
    }
}
