namespace Handhold.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The platform log: info, warning and error lines to standard error. Tests capture the lines of their own flow.</summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> capture = new();
    private static int errorCount, warningCount;
    private static readonly object writeLock = new();
    private static Action<string>[] listeners = [];

    /// <summary>False silences standard error (lines still reach captures and counters).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Every error line logged by this process.</summary>
    public static int ErrorCount => Volatile.Read(ref errorCount);
    public static int WarningCount => Volatile.Read(ref warningCount);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// How a failure reads in the log: a content file's fault is one line that names the file, the object and
    /// the field (a stack trace would only bury it); a fault of the code keeps its stack trace.
    /// </summary>
    public static string Describe(Exception e) => e switch
    {
        DescribedException => e.Message,
        System.Reflection.TargetInvocationException { InnerException: DescribedException inner } => inner.Message,
        _ => e.ToString(),
    };

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref warningCount);
        var cap = capture.Value;
        cap?.Add(level, message);
        if (cap is { Echo: false }) return;
        if (!WriteToStandardError) return;
        var prefix = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        var line = $"{prefix}: {message}";
        lock (writeLock)
        {
            Console.Error.WriteLine(line);
            foreach (var l in listeners) l(line);
        }
    }

    /// <summary>
    /// Hands every line that goes to standard error, as written there, also to the listener (the host's log
    /// file), in the same order, until the returned handle is disposed. The listener runs under the log's
    /// lock and must not log.
    /// </summary>
    public static IDisposable Listen(Action<string> listener)
    {
        lock (writeLock) listeners = [.. listeners, listener];
        return new Listening(listener);
    }

    private sealed class Listening(Action<string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (writeLock) listeners = listeners.Where(l => l != listener).ToArray();
        }
    }

    /// <summary>
    /// Collects the lines logged on this flow of execution until disposed. With <paramref name="echo"/> the
    /// lines still reach standard error (unless an enclosing capture keeps them quiet); without
    /// <paramref name="keepLines"/> the capture only counts them (a run's report).
    /// </summary>
    public static LogCapture Capture(bool echo = false, bool keepLines = true)
    {
        var previous = capture.Value;
        var c = new LogCapture(previous, echo && (previous?.Echo ?? true), keepLines);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c) capture.Value = c.Previous;
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    private readonly bool keepLines;
    private int errorCount, warningCount;

    internal LogCapture(LogCapture? previous, bool echo, bool keepLines)
    {
        Previous = previous;
        Echo = echo;
        this.keepLines = keepLines;
    }

    internal LogCapture? Previous { get; }
    internal bool Echo { get; }

    /// <summary>Error lines logged on this flow since the capture began.</summary>
    public int ErrorCount => Volatile.Read(ref errorCount);
    public int WarningCount => Volatile.Read(ref warningCount);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    internal void Add(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref warningCount);
        if (keepLines) lock (lines) lines.Add((level, message));
        Previous?.Add(level, message);
    }

    public void Dispose() => Log.EndCapture(this);
}
