namespace Handhold.Game.Common;

/// <summary>
/// Whether this run is a developer's run (the executable's --debug): what is only for working on the game,
/// such as the practice walls' labels with their raw limits, shows only then. Off unless the host turns it on.
/// </summary>
public sealed class DebugMode : IRuntimeService
{
    public bool Enabled { get; set; }

    public void Attach(Runtime runtime) { }
}
