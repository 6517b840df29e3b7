namespace Handhold.Bench;

/// <summary>A benchmark the harness can run by name: `dotnet run -c Release --project bench -- NAME`.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }

    /// <summary>Runs and prints its figures; returns the exit code.</summary>
    int Run(string[] args);
}
