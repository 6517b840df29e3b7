using System.Runtime.InteropServices;

namespace Handhold.Desktop.Host;

/// <summary>
/// Ctrl+C and SIGTERM end the run at the next frame instead of killing the process, so recordings are
/// closed, the report is written and the window's settings are kept.
/// </summary>
public static class QuitSignal
{
    private static volatile bool requested;
    private static readonly List<PosixSignalRegistration> registrations = new();

    public static bool Requested => requested;

    public static void Listen()
    {
        if (registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // A second signal while the first is being handled kills as usual.
                    if (requested) return;
                    requested = true;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here: the default handling stays.
            }
        }
    }
}
