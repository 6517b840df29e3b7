using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.GameFlow;

/// <summary>A zone that turns the climber's periodic saving (and the pause permission) off or back on when the torso enters it.</summary>
public sealed class PauseSaveActivateScript : Component, ITriggerEnter2D
{
    /// <summary>The name of the torso object in the climber's template: hands and other parts change nothing.</summary>
    public const string TorsoName = "Climber_Hero_Body_Prefab";

    public bool activateSavePause = true;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Name != TorsoName) return;
        if (Runtime.FindFirst<PauseMenu>(includeInactive: true) is { } pause) pause.pauseAllowed = activateSavePause;
        if (other.GetComponentInParent<ClimberMain>() is { } climber) climber.saveAllowed = activateSavePause;
    }
}
