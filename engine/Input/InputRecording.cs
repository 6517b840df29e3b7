using Handhold.Engine.Storage;
using System.Globalization;
using System.Text;

namespace Handhold.Engine.Input;

/// <summary>One frame of a recording: the frame time the runtime was given and the input it saw.</summary>
public sealed record RecordedFrame(float FrameTime, InputFrame Input);

/// <summary>A line of a recording that could not be read; the message names the file and the line.</summary>
public sealed class InputRecordingException(string message) : Exception(message);

/// <summary>A recording to play back: where it came from, its seed and scene, and its frames in order.</summary>
public interface IRecording
{
    /// <summary>What error lines call it (the file's path).</summary>
    string Name { get; }
    ulong Seed { get; }
    int Scene { get; }

    /// <summary>The save record the recorded run started from (compact JSON), or null when it started from none.</summary>
    string? StartRecord { get; }

    /// <summary>The frames from the first, one at a time.</summary>
    IRecordingPlayer Play();
}

/// <summary>Frames of a recording handed out one at a time.</summary>
public interface IRecordingPlayer : IDisposable
{
    /// <summary>Fills <paramref name="into"/> with the next frame; false when the recording has run out.</summary>
    bool Next(InputFrame into, out float frameTime);
}

/// <summary>
/// Input recorded per frame, as a line-based text file:
/// <code>
/// handhold-input	1	seed=42	scene=0
/// # comment lines and blank lines are skipped
/// 0.016666668	0	0,0	-	-	-
/// 0.016666668	1	640,360	W,Space	GrabL	Mouse X=0.5,Mouse Y=-1.25
/// </code>
/// The first line is the header: the word handhold-input, the format version, then key=value fields
/// (seed of the run, build index of its scene; in version 2 also start=, the save record the run started
/// from as one line of JSON). Every other line is one frame, six fields separated by
/// tabs: frame time in seconds, pointer buttons held (bit i = button i), pointer position "x,y" in
/// pixels, keys held (names of <see cref="Key"/>), named buttons held, and the non-zero axes as
/// name=value; an empty list is "-", items are separated by commas. Numbers are invariant-culture and
/// written so they read back exactly, so a replay feeds the runtime the very same values.
/// </summary>
public sealed class InputRecording : IRecording
{
    public const string Magic = "handhold-input";

    /// <summary>The version written when the run started from no save record (files of version 1 stay as they were).</summary>
    public const int FormatVersion = 1;

    /// <summary>The version written when the header carries the save record the run started from.</summary>
    public const int FormatVersionWithStart = 2;

    /// <summary>Lines longer than this are not ours: a frame line is well under a hundred characters.</summary>
    public const int MaxLineLength = 1 << 16;

    private const int FieldCount = 6;
    private const int ShownFieldLength = 40;

    public string Name { get; set; } = "recording";
    public ulong Seed { get; set; }
    public int Scene { get; set; }
    public string? StartRecord { get; set; }
    public List<RecordedFrame> Frames { get; } = new();

    /// <summary>A line of explanation written under the header (read back as a comment, so not kept).</summary>
    public string? Comment { get; set; }

    /// <summary>Reads a whole recording file into memory; throws <see cref="InputRecordingException"/> on the first bad line.</summary>
    public static InputRecording Load(string path)
    {
        using var reader = OpenText(path);
        return Read(reader, path);
    }

    internal static StreamReader OpenText(string path)
    {
        if (!SafeFile.TryOpenRegular(path, out var stream, out var error))
            throw new InputRecordingException($"{path}: cannot read the recording: {error}");
        return new StreamReader(stream!, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, bufferSize: 1 << 16);
    }

    public static InputRecording Read(TextReader reader, string sourceName)
    {
        var lines = new LineReader(reader, sourceName);
        var recording = ReadHeader(lines);
        recording.Name = sourceName;
        var frame = new InputFrame();
        while (lines.Next() is { } line)
        {
            var frameTime = ParseFrame(line, frame, lines.Where);
            var copy = new InputFrame();
            copy.CopyFrom(frame);
            recording.Frames.Add(new RecordedFrame(frameTime, copy));
        }
        return recording;
    }

    /// <summary>Reads the header line (after any comments) into a new recording with no frames.</summary>
    internal static InputRecording ReadHeader(LineReader lines)
    {
        var line = lines.Next() ?? throw new InputRecordingException($"{lines.Source}: empty recording (no '{Magic}' header line)");
        var recording = new InputRecording();
        ReadHeader(line, recording, lines.Where);
        return recording;
    }

    public IRecordingPlayer Play() => new ListPlayer(Frames);

    private sealed class ListPlayer(List<RecordedFrame> frames) : IRecordingPlayer
    {
        private int next;

        public bool Next(InputFrame into, out float frameTime)
        {
            if (next >= frames.Count)
            {
                frameTime = 0f;
                return false;
            }
            var f = frames[next++];
            into.CopyFrom(f.Input);
            frameTime = f.FrameTime;
            return true;
        }

        public void Dispose() { }
    }

    public void Write(TextWriter writer)
    {
        writer.Write(HeaderLine(Seed, Scene, StartRecord));
        writer.Write('\n');
        if (!string.IsNullOrWhiteSpace(Comment))
        {
            writer.Write("# ");
            writer.Write(Comment.ReplaceLineEndings(" "));
            writer.Write('\n');
        }
        foreach (var f in Frames)
        {
            writer.Write(FormatFrame(f.FrameTime, f.Input));
            writer.Write('\n');
        }
    }

    /// <summary>The header line; a start record makes it version 2, otherwise it is the version-1 line.</summary>
    public static string HeaderLine(ulong seed, int scene, string? startRecord = null)
    {
        if (startRecord is null)
            return string.Create(CultureInfo.InvariantCulture, $"{Magic}\t{FormatVersion}\tseed={seed}\tscene={scene}");
        if (startRecord.AsSpan().IndexOfAny("\t\r\n") >= 0)
            throw new ArgumentException("a start record must be one line without tabs", nameof(startRecord));
        return string.Create(CultureInfo.InvariantCulture, $"{Magic}\t{FormatVersionWithStart}\tseed={seed}\tscene={scene}\tstart={startRecord}");
    }

    internal static bool IsSkipped(string line) => line.Length == 0 || line[0] == '#' || string.IsNullOrWhiteSpace(line);

    private static void ReadHeader(string line, InputRecording into, string where)
    {
        var fields = line.Split('\t');
        if (fields[0] != Magic)
            throw new InputRecordingException($"{where}: not an input recording (the first line must start with '{Magic}')");
        if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw new InputRecordingException($"{where}: the header has no format version");
        if (version is not (FormatVersion or FormatVersionWithStart))
            throw new InputRecordingException($"{where}: format version {version} is not supported (this build reads {FormatVersion} and {FormatVersionWithStart})");
        for (var i = 2; i < fields.Length; i++)
        {
            var eq = fields[i].IndexOf('=');
            var key = eq < 0 ? fields[i] : fields[i][..eq];
            var value = eq < 0 ? "" : fields[i][(eq + 1)..];
            switch (key)
            {
                case "seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        throw new InputRecordingException($"{where}: bad seed '{Shown(value)}'");
                    into.Seed = seed;
                    break;
                case "scene":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var scene))
                        throw new InputRecordingException($"{where}: bad scene index '{Shown(value)}'");
                    into.Scene = scene;
                    break;
                case "start" when version == FormatVersionWithStart:
                    if (value.Length == 0) throw new InputRecordingException($"{where}: empty start record");
                    into.StartRecord = value;
                    break;
                default:
                    // Fields a later build may add are not ours to judge.
                    break;
            }
        }
    }

    /// <summary>Reads one frame line into <paramref name="into"/> (cleared first) and returns its frame time.</summary>
    public static float ParseFrame(string line, InputFrame into, string where)
    {
        into.Clear();
        var fields = line.TrimEnd('\r').Split('\t', FieldCount + 1);
        if (fields.Length != FieldCount)
            throw new InputRecordingException($"{where}: a frame needs {FieldCount} tab-separated fields, this line has {(fields.Length > FieldCount ? "more" : fields.Length)}");

        if (!TryFloat(fields[0], out var frameTime) || frameTime < 0f)
            throw new InputRecordingException($"{where}: bad frame time '{Shown(fields[0])}'");

        if (!int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pointer))
            throw new InputRecordingException($"{where}: bad pointer buttons '{Shown(fields[1])}'");
        into.PointerButtons = pointer;

        var comma = fields[2].IndexOf(',');
        if (comma < 0 || !TryFloat(fields[2][..comma], out var px) || !TryFloat(fields[2][(comma + 1)..], out var py))
            throw new InputRecordingException($"{where}: bad pointer position '{Shown(fields[2])}'");
        into.PointerPosition = new Vector2(px, py);

        foreach (var name in Items(fields[3]))
        {
            if (!KeysByName.TryGetValue(name, out var key)) throw new InputRecordingException($"{where}: unknown key '{Shown(name)}'");
            into.Keys[(int)key] = true;
        }

        foreach (var name in Items(fields[4]))
        {
            if (name.Length == 0) throw new InputRecordingException($"{where}: empty button name");
            into.Buttons.Add(name);
        }

        foreach (var item in Items(fields[5]))
        {
            var eq = item.LastIndexOf('=');
            if (eq <= 0 || !TryFloat(item[(eq + 1)..], out var value))
                throw new InputRecordingException($"{where}: bad axis '{Shown(item)}' (expected name=value)");
            into.Axes[item[..eq]] = value;
        }
        return frameTime;
    }

    /// <summary>A field as an error line shows it: cut short when long, so one bad line never floods the log.</summary>
    internal static string Shown(string field) =>
        field.Length <= ShownFieldLength ? field : string.Create(CultureInfo.InvariantCulture, $"{field[..ShownFieldLength]}... ({field.Length} characters)");

    /// <summary>The line of one frame (no line break).</summary>
    public static string FormatFrame(float frameTime, InputFrame frame)
    {
        var sb = new StringBuilder(64);
        var inv = CultureInfo.InvariantCulture;
        sb.Append(frameTime.ToString("R", inv)).Append('\t');
        sb.Append(frame.PointerButtons.ToString(inv)).Append('\t');
        sb.Append(frame.PointerPosition.X.ToString("R", inv)).Append(',').Append(frame.PointerPosition.Y.ToString("R", inv)).Append('\t');

        var any = false;
        for (var k = 1; k < (int)Key.Count; k++)
        {
            if (!frame.Keys[k]) continue;
            if (any) sb.Append(',');
            sb.Append(((Key)k).ToString());
            any = true;
        }
        if (!any) sb.Append('-');
        sb.Append('\t');

        any = false;
        foreach (var name in frame.Buttons.Order(StringComparer.Ordinal))
        {
            if (!IsWritableName(name)) continue;
            if (any) sb.Append(',');
            sb.Append(name);
            any = true;
        }
        if (!any) sb.Append('-');
        sb.Append('\t');

        any = false;
        foreach (var kv in frame.Axes.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            if (kv.Value == 0f || !float.IsFinite(kv.Value) || !IsWritableName(kv.Key)) continue;
            if (any) sb.Append(',');
            sb.Append(kv.Key).Append('=').Append(kv.Value.ToString("R", inv));
            any = true;
        }
        if (!any) sb.Append('-');
        return sb.ToString();
    }

    /// <summary>Names of buttons and axes must survive the line format: no tabs, commas, '=' or line breaks.</summary>
    public static bool IsWritableName(string name) =>
        name.Length > 0 && name != "-" && name.AsSpan().IndexOfAny("\t,=\r\n") < 0;

    private static IEnumerable<string> Items(string field) => field == "-" ? [] : field.Split(',');

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // Keys by their names only: numbers, signs and spaces that the enum parser would take are not key names.
    private static readonly Dictionary<string, Key> KeysByName = Enum.GetValues<Key>()
        .Where(k => k is not (Key.None or Key.Count))
        .ToDictionary(k => k.ToString(), StringComparer.Ordinal);
}

/// <summary>
/// A recording file played straight from disk: opening it reads every line once (so a bad line is reported
/// before the run starts) and keeps only the header; playing reads the lines again one at a time. Memory
/// stays the same whatever the file's length.
/// </summary>
public sealed class InputRecordingFile : IRecording
{
    private InputRecordingFile(string path, InputRecording header, int frameCount)
    {
        Name = path;
        Seed = header.Seed;
        Scene = header.Scene;
        StartRecord = header.StartRecord;
        FrameCount = frameCount;
    }

    public string Name { get; }
    public ulong Seed { get; }
    public int Scene { get; }
    public string? StartRecord { get; }
    public int FrameCount { get; }

    /// <summary>Checks the whole file; throws <see cref="InputRecordingException"/> naming the file and line of the first fault.</summary>
    public static InputRecordingFile Open(string path)
    {
        using var reader = InputRecording.OpenText(path);
        var lines = new LineReader(reader, path);
        var header = InputRecording.ReadHeader(lines);
        var frame = new InputFrame();
        var count = 0;
        while (lines.Next() is { } line)
        {
            InputRecording.ParseFrame(line, frame, lines.Where);
            count++;
        }
        return new InputRecordingFile(path, header, count);
    }

    public IRecordingPlayer Play() => new FilePlayer(Name);

    private sealed class FilePlayer : IRecordingPlayer
    {
        private readonly StreamReader reader;
        private readonly LineReader lines;

        public FilePlayer(string path)
        {
            reader = InputRecording.OpenText(path);
            lines = new LineReader(reader, path);
            InputRecording.ReadHeader(lines);
        }

        public bool Next(InputFrame into, out float frameTime)
        {
            frameTime = 0f;
            if (lines.Next() is not { } line) return false;
            frameTime = InputRecording.ParseFrame(line, into, lines.Where);
            return true;
        }

        public void Dispose() => reader.Dispose();
    }
}

/// <summary>Lines of a recording with comments and blank lines skipped; a line past the length limit is an error.</summary>
internal sealed class LineReader(TextReader reader, string source)
{
    private readonly StringBuilder line = new(128);
    private int number;

    public string Source => source;

    /// <summary>"file:line" of the line returned last.</summary>
    public string Where => string.Create(CultureInfo.InvariantCulture, $"{source}:{number}");

    public string? Next()
    {
        while (ReadLine() is { } text)
            if (!InputRecording.IsSkipped(text)) return text;
        return null;
    }

    private string? ReadLine()
    {
        line.Clear();
        int c;
        var any = false;
        while ((c = reader.Read()) >= 0)
        {
            any = true;
            if (c == '\n') break;
            if (line.Length >= InputRecording.MaxLineLength)
            {
                number++;
                throw new InputRecordingException($"{Where}: the line is longer than {InputRecording.MaxLineLength} characters");
            }
            line.Append((char)c);
        }
        if (!any) return null;
        number++;
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return line.ToString();
    }
}

/// <summary>Writes a recording as the run goes, one line per frame, so a run that is killed keeps what it played.</summary>
public sealed class InputRecordingWriter : IDisposable, IFrameRecorder
{
    private readonly TextWriter writer;
    private readonly string path;
    private bool failed;

    private InputRecordingWriter(TextWriter writer, string path) { this.writer = writer; this.path = path; }

    /// <summary>Opens the file (made with its folder); null with an error line when it cannot be written.</summary>
    public static InputRecordingWriter? Create(string path, ulong seed, int scene, string? startRecord = null)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new StreamWriter(full, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
            var w = new InputRecordingWriter(stream, full);
            stream.Write(InputRecording.HeaderLine(seed, scene, startRecord));
            stream.Write('\n');
            return w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the recording {path}: {e.Message}");
            return null;
        }
    }

    public void Add(float frameTime, InputFrame frame)
    {
        if (failed) return;
        try
        {
            writer.Write(InputRecording.FormatFrame(frameTime, frame));
            writer.Write('\n');
        }
        catch (IOException e)
        {
            failed = true;
            Log.Error($"Recording {path} stopped: {e.Message}");
        }
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException e) { Log.Error($"Recording {path} could not be finished: {e.Message}"); }
    }
}
