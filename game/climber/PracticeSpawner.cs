namespace Handhold.Game.Climber;

/// <summary>
/// Brings a climber rig that is placed directly in a scene to life the way a spawn would: frozen, then
/// released after the usual delay, as a new game or as a continued climb.
/// </summary>
public sealed class PracticeSpawner : Component, IStart
{
    public ClimberMain? climber;
    public bool newGame;

    public void Start()
    {
        climber ??= Runtime.FindFirst<ClimberMain>();
        if (climber is null)
        {
            Log.Warning($"{this}: no climber to release.");
            return;
        }
        climber.FreezeBody();
        climber.FireCoroutine(newGame);
    }
}
