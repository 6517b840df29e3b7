using System.Runtime.InteropServices;

namespace Handhold.Desktop.Host;

/// <summary>
/// Whether the X display will take a connection, asked before the window library tries: when its own
/// connection fails, the window library carries on into OpenGL calls with no context and takes the whole
/// process down. A busy virtual display can refuse a connection for a moment, so it is asked a few times.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>
    /// Null when a window can be tried (the display answered, or this is not an X display); otherwise why not.
    /// </summary>
    public static string? Refusal(int attempts = 5, int pauseMs = 200)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Wayland alone: the window library speaks to it directly.
        if (string.IsNullOrEmpty(display)) return null;
        try
        {
            for (var i = 0; i < attempts; i++)
            {
                var d = XOpenDisplay(0);
                if (d != 0)
                {
                    XCloseDisplay(d);
                    return null;
                }
                if (i + 1 < attempts) Thread.Sleep(pauseMs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library here the window library cannot use X either; let it say so itself.
            return null;
        }
        return $"the display {display} refused the connection ({attempts} tries)";
    }
}
