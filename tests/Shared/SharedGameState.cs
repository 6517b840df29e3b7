using Handhold.Game.Climber;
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
    // A semaphore, not a lock: xunit may build a test class on one thread and dispose it on another.
    private static readonly SemaphoreSlim free = new(1, 1);
    private static readonly AsyncLocal<Holder?> current = new();

    // Long enough for the slowest test that holds the state; a test that never gives it back fails the
    // others with this line instead of hanging the run.
    private static readonly TimeSpan patience = TimeSpan.FromMinutes(3);

    internal sealed class Holder
    {
        public int Depth;
        public RuntimeContext? Context;
        public string TakenAt = "";
    }

    private static Holder? holding;

    /// <summary>
    /// The context of the save folder the calling test holds the state with, if any: worlds a test builds
    /// inside it keep their saves there unless given another.
    /// </summary>
    public static RuntimeContext? Context => current.Value is { Depth: > 0 } held ? held.Context : null;

    /// <summary>Waits for the state, then holds it until disposed (the same test may take it again inside).</summary>
    public static Turn Take(RuntimeContext? context = null)
    {
        if (current.Value is { Depth: > 0 } held)
        {
            held.Depth++;
            held.Context ??= context;
            return new Turn(held);
        }
        if (!free.Wait(patience))
            throw new TimeoutException("The game's process-wide state was never given back: a test made a ClimberRig, SpawnWorld, AdWorld or SaveFolder without disposing it (use `using`). It was taken at:\n" + holding?.TakenAt);
        var holder = new Holder { Depth = 1, Context = context, TakenAt = Environment.StackTrace };
        holding = holder;
        current.Value = holder;
        SaveSystemJ.playerData = null;
        SaveSystemJ.saveSlot = 0;
        // The voice timers run on game time: left from an earlier climb they would hold back (or let out)
        // cries this one's random draws depend on, so a replay would follow whatever ran before it.
        ArmScript_v2.ResetSharedVoice();
        return new Turn(holder);
    }

    public readonly struct Turn : IDisposable
    {
        private readonly Holder? holder;

        internal Turn(Holder holder) => this.holder = holder;

        public void Dispose()
        {
            if (holder is null || holder.Depth <= 0) return;
            if (--holder.Depth == 0) free.Release();
        }
    }
}
