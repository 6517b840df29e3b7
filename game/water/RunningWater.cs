using Handhold.Game.Climber;

namespace Handhold.Game.Water;

// Placeholder so running-water surfaces can report hands; the water currents replace it and do nothing yet.
public sealed class RunningWater : Component
{
    public void AddHand(ArmScript_v2 armScript) { _ = armScript; }
    public void RemoveHand(ArmScript_v2 armScript) { _ = armScript; }
}
