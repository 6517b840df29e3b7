using System.Runtime.CompilerServices;

namespace Handhold.Desktop.Tests;

/// <summary>
/// The tests' runs of the game (in this process and the executables they start) keep their log files and
/// crash reports in a folder of this test run, never in the state folder of whoever runs the tests.
/// </summary>
internal static class TestStateFolder
{
    public static string Path { get; private set; } = "";

    [ModuleInitializer]
    internal static void Use()
    {
        Path = Directory.CreateTempSubdirectory("handhold-state-").FullName;
        Environment.SetEnvironmentVariable("HANDHOLD_STATE_DIR", Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
