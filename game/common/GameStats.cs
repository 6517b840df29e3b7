namespace Handhold.Game.Common;

/// <summary>The game's counters in a runtime's context, read by the host's report (--report).</summary>
public static class GameStats
{
    public const string SavesWrittenCounter = "savesWritten";

    /// <summary>Data files the save system wrote successfully for runtimes on this context.</summary>
    public static int SavesWritten(this RuntimeContext context) => context.Counters[SavesWrittenCounter];

    public static void CountSave(this RuntimeContext context) => context.Counters.Add(SavesWrittenCounter);
}
