using Handhold.Game.GameFlow;

namespace Handhold.Tests;

/// <summary>
/// The game keeps a little state for the whole process, whatever runtime runs it: the saved record and
/// slot, the pause flag, the arms' shared voice timers and the ad instances. Tests that run the save
/// system, a climber (which reads and saves the record, and reads the flag and the timers) or the ads take
/// turns on it, the first of a turn starting from no record and slot 0; every other test runs beside them.
/// </summary>
internal static class SharedGameState
{
    private static readonly Lock turn = new();
    private static int depth;

    /// <summary>Waits for the state, then holds it until disposed (the same test may take it again inside).</summary>
    public static Turn Take()
    {
        turn.Enter();
        if (depth++ == 0)
        {
            SaveSystemJ.playerData = null;
            SaveSystemJ.saveSlot = 0;
        }
        return new Turn();
    }

    public readonly struct Turn : IDisposable
    {
        public void Dispose()
        {
            depth--;
            turn.Exit();
        }
    }
}
