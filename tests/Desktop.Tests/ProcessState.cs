namespace Handhold.Desktop.Tests;

/// <summary>Tests that touch process-wide state (console, log counters, data folder, the window) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "process state";
}
