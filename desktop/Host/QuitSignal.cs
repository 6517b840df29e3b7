using System.Runtime.InteropServices;

namespace Handhold.Desktop.Host;

/// <summary>
/// Ctrl+C and SIGTERM end the run at the next frame instead of killing the process, so recordings are
/// closed, the report is written and the window's settings are kept. That holds only while a frame loop is
/// there to see the request: before the loop starts (loading) and after it ends the signal ends the process
/// as usual, and a loop that does not come round within <see cref="Grace"/> is ended too, so the first
/// signal is always honoured.
/// </summary>
public static class QuitSignal
{
    /// <summary>How long a running loop has to notice the request before the process ends anyway.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    /// <summary>The exit code of a process ended by the signal after the grace: 128 + SIGTERM, as the shell reports it.</summary>
    public const int ForcedExitCode = 143;

    private static volatile bool requested;
    private static volatile bool looping;
    private static readonly List<PosixSignalRegistration> registrations = new();

    public static bool Requested => requested;

    /// <summary>Set while a frame loop checks <see cref="Requested"/> every frame.</summary>
    public static bool Looping { get => looping; set => looping = value; }

    /// <summary>Marks a frame loop for the duration of the using block.</summary>
    public static IDisposable Loop()
    {
        looping = true;
        return new EndLoop();
    }

    private sealed class EndLoop : IDisposable
    {
        public void Dispose() => looping = false;
    }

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
                    // Without a loop to see it, the signal's own handling ends the process now.
                    if (!looping) return;
                    context.Cancel = true;
                    var watchdog = new Thread(() =>
                    {
                        Thread.Sleep(Grace);
                        Console.Error.WriteLine("handhold: the game did not stop after the quit signal; ending it.");
                        Environment.Exit(ForcedExitCode);
                    }) { IsBackground = true, Name = "quit watchdog" };
                    watchdog.Start();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here: the default handling stays.
            }
        }
    }
}
