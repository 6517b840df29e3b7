using Handhold.Game.Climber;

namespace Handhold.Game.GameFlow;

// Placeholder of the settings component so the spawn point can hand it each new rig; the settings work replaces it.
public sealed class SettingsManager : Component
{
    public ClimberMain? player;
}
