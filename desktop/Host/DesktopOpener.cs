using System.Diagnostics;

namespace Handhold.Desktop.Host;

/// <summary>Hands checked web addresses to the desktop's own opener.</summary>
public static class DesktopOpener
{
    /// <summary>The desktop's opener: xdg-open on Linux and the BSDs, open on macOS.</summary>
    public static bool Launch(Uri uri)
    {
        var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
