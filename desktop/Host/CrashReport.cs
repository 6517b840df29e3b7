using System.Globalization;
using System.Runtime.InteropServices;

namespace Handhold.Desktop.Host;

/// <summary>
/// What the game leaves when it fails with an exception nobody caught: a crash file in the state folder
/// (the build, the system, the GL renderer, the exception and the last log lines) and one line on standard
/// error that says where it is.
/// </summary>
public static class CrashReport
{
    /// <summary>Exit code of a run that ended in a crash.</summary>
    public const int ExitCode = 70;

    /// <summary>The GL renderer and version of the window, once it is open (a crash report names them).</summary>
    public static string GlRenderer { get; set; } = "none (no window was open)";

    /// <summary>Runs the host; an exception that leaves it is written up as a crash and the crash's exit code returned.</summary>
    public static int Guard(Func<int> host, Func<LogFile?> log, TextWriter stderr)
    {
        try
        {
            return host();
        }
        catch (Exception e)
        {
            return Crashed(e, log(), stderr);
        }
    }

    /// <summary>Writes the crash file and the closing line; returns the crash's exit code.</summary>
    public static int Crashed(Exception e, LogFile? log, TextWriter stderr)
    {
        var folder = log?.Folder ?? Engine.Storage.DataFolder.StatePath;
        var text = Text(e, log?.Recent() ?? []);
        var path = Write(folder, text, out var error);
        stderr.WriteLine(path is not null
            ? $"handhold crashed: {e.GetType().Name}: {FirstLine(e.Message)}. The crash report is in {path}"
            : $"handhold crashed: {e.GetType().Name}: {FirstLine(e.Message)}. No crash report could be written in {folder} ({error}):{Environment.NewLine}{text}");
        stderr.Flush();
        return ExitCode;
    }

    public static string Text(Exception e, IEnumerable<string> lastLines)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine(BuildInfo.Line);
        w.WriteLine($"time: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        w.WriteLine($"system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} processors");
        w.WriteLine($"GL renderer: {GlRenderer}");
        w.WriteLine();
        w.WriteLine("exception:");
        w.WriteLine(e.ToString());
        w.WriteLine();
        w.WriteLine("last log lines:");
        foreach (var line in lastLines) w.WriteLine(line);
        return w.ToString();
    }

    private static string? Write(string folder, string text, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"crash-{stamp}.txt");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = x.Message;
            return null;
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0].TrimEnd('\r', '.');
}
