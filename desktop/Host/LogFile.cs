namespace Handhold.Desktop.Host;

/// <summary>
/// The log file a player can send: "handhold.log" in the state folder, holding the same lines as standard
/// error. Each start moves the files before it along ("handhold.1.log" up to "handhold.3.log", the oldest
/// dropped); a log that grows past <see cref="MaxBytes"/> in one run is moved along the same way and begun
/// again. It also keeps the last lines in memory for a crash report. A folder that cannot be written costs
/// the file, never the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "handhold.log";
    public const int KeptFiles = 3;
    public const long MaxBytes = 4 << 20;
    public const int RecentLines = 40;

    private readonly object gate = new();
    private readonly Queue<string> recent = new();
    private readonly IDisposable listening;
    private StreamWriter? writer;
    private long written;

    private LogFile(string folder)
    {
        Folder = folder;
        writer = Begin();
        listening = Log.Listen(Add);
    }

    /// <summary>The state folder the file is in.</summary>
    public string Folder { get; }

    public string Path => System.IO.Path.Combine(Folder, FileName);

    /// <summary>True when the file could be opened (otherwise only the recent lines are kept).</summary>
    public bool Writing => writer is not null;

    /// <summary>Starts the log of this run in the folder, the first line naming the build.</summary>
    public static LogFile Open(string folder, string firstLine)
    {
        var file = new LogFile(folder);
        file.Add($"info: {firstLine} started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        return file;
    }

    /// <summary>The last lines logged, oldest first.</summary>
    public string[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    private void Add(string line)
    {
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > RecentLines) recent.Dequeue();
            if (writer is null) return;
            try
            {
                if (written > MaxBytes)
                {
                    writer.Dispose();
                    writer = Begin();
                    if (writer is null) return;
                }
                writer.WriteLine(line);
                writer.Flush();
                written += line.Length + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                writer = null; // a full disk: the game goes on without its file
            }
        }
    }

    private StreamWriter? Begin()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            for (var i = KeptFiles; i >= 1; i--)
            {
                var from = i == 1 ? Path : Numbered(i - 1);
                if (File.Exists(from)) File.Move(from, Numbered(i), overwrite: true);
            }
            written = 0;
            return new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"warning: the log file could not be written in {Folder} ({e.Message}); the log goes to standard error only.");
            return null;
        }
    }

    private string Numbered(int i) => System.IO.Path.Combine(Folder, $"handhold.{i}.log");

    public void Dispose()
    {
        listening.Dispose();
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
