namespace Handhold.Game.Common;

/// <summary>Process-wide counters the host reports at exit (--report).</summary>
public static class GameStats
{
    private static int savesWritten;

    /// <summary>Data files written successfully by the save system in this process.</summary>
    public static int SavesWritten => Volatile.Read(ref savesWritten);

    public static void CountSave() => Interlocked.Increment(ref savesWritten);
}
