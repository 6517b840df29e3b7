using Handhold.Engine.Storage;
using System.Globalization;
using System.Text;

namespace Handhold.Engine;

/// <summary>One frame of a recording: the frame time the runtime was given and the input it saw.</summary>
public sealed record RecordedFrame(float FrameTime, InputFrame Input);

/// <summary>A line of a recording that could not be read; the message names the file and the line.</summary>
public sealed class InputRecordingException(string message) : Exception(message);

/// <summary>
/// Input recorded per frame, as a line-based text file:
/// <code>
/// handhold-input	1	seed=42	scene=0
/// # comment lines and blank lines are skipped
/// 0.016666668	0	0,0	-	-	-
/// 0.016666668	1	640,360	W,Space	GrabL	Mouse X=0.5,Mouse Y=-1.25
/// </code>
/// The first line is the header: the word handhold-input, the format version, then key=value fields
/// (seed of the run, build index of its scene). Every other line is one frame, six fields separated by
/// tabs: frame time in seconds, pointer buttons held (bit i = button i), pointer position "x,y" in
/// pixels, keys held (names of <see cref="Key"/>), named buttons held, and the non-zero axes as
/// name=value; an empty list is "-", items are separated by commas. Numbers are invariant-culture and
/// written so they read back exactly, so a replay feeds the runtime the very same values.
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "handhold-input";
    public const int FormatVersion = 1;
    private const int FieldCount = 6;

    public ulong Seed { get; set; }
    public int Scene { get; set; }
    public List<RecordedFrame> Frames { get; } = new();

    /// <summary>A line of explanation written under the header (read back as a comment, so not kept).</summary>
    public string? Comment { get; set; }

    /// <summary>Reads a recording file; throws <see cref="InputRecordingException"/> on the first bad line.</summary>
    public static InputRecording Load(string path)
    {
        if (!SafeFile.TryReadAllText(path, out var text, out var error, maxBytes: 256L << 20))
            throw new InputRecordingException($"{path}: cannot read the recording: {error}");
        using var reader = new StringReader(text);
        return Read(reader, path);
    }

    public static InputRecording Read(TextReader reader, string sourceName)
    {
        var lineNumber = 0;
        string? line;
        do
        {
            line = reader.ReadLine();
            lineNumber++;
        } while (line is not null && IsSkipped(line));
        if (line is null) throw new InputRecordingException($"{sourceName}: empty recording (no '{Magic}' header line)");

        var recording = new InputRecording();
        ReadHeader(line, recording, $"{sourceName}:{lineNumber}");
        while ((line = reader.ReadLine()) is not null)
        {
            lineNumber++;
            if (IsSkipped(line)) continue;
            var frame = new InputFrame();
            var frameTime = ParseFrame(line, frame, $"{sourceName}:{lineNumber}");
            recording.Frames.Add(new RecordedFrame(frameTime, frame));
        }
        return recording;
    }

    public void Write(TextWriter writer)
    {
        writer.Write(HeaderLine(Seed, Scene));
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

    public static string HeaderLine(ulong seed, int scene) =>
        string.Create(CultureInfo.InvariantCulture, $"{Magic}\t{FormatVersion}\tseed={seed}\tscene={scene}");

    private static bool IsSkipped(string line) => line.Length == 0 || line[0] == '#' || string.IsNullOrWhiteSpace(line);

    private static void ReadHeader(string line, InputRecording into, string where)
    {
        var fields = line.TrimEnd('\r').Split('\t');
        if (fields[0] != Magic)
            throw new InputRecordingException($"{where}: not an input recording (the first line must start with '{Magic}')");
        if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw new InputRecordingException($"{where}: the header has no format version");
        if (version != FormatVersion)
            throw new InputRecordingException($"{where}: format version {version} is not supported (this build reads {FormatVersion})");
        for (var i = 2; i < fields.Length; i++)
        {
            var eq = fields[i].IndexOf('=');
            var key = eq < 0 ? fields[i] : fields[i][..eq];
            var value = eq < 0 ? "" : fields[i][(eq + 1)..];
            switch (key)
            {
                case "seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        throw new InputRecordingException($"{where}: bad seed '{value}'");
                    into.Seed = seed;
                    break;
                case "scene":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var scene))
                        throw new InputRecordingException($"{where}: bad scene index '{value}'");
                    into.Scene = scene;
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
        var fields = line.TrimEnd('\r').Split('\t');
        if (fields.Length != FieldCount)
            throw new InputRecordingException($"{where}: a frame needs {FieldCount} tab-separated fields, this line has {fields.Length}");

        if (!TryFloat(fields[0], out var frameTime) || frameTime < 0f)
            throw new InputRecordingException($"{where}: bad frame time '{fields[0]}'");

        if (!int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pointer))
            throw new InputRecordingException($"{where}: bad pointer buttons '{fields[1]}'");
        into.PointerButtons = pointer;

        var comma = fields[2].IndexOf(',');
        if (comma < 0 || !TryFloat(fields[2][..comma], out var px) || !TryFloat(fields[2][(comma + 1)..], out var py))
            throw new InputRecordingException($"{where}: bad pointer position '{fields[2]}'");
        into.PointerPosition = new Vector2(px, py);

        foreach (var name in Items(fields[3]))
        {
            if (!TryKey(name, out var key)) throw new InputRecordingException($"{where}: unknown key '{name}'");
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
                throw new InputRecordingException($"{where}: bad axis '{item}' (expected name=value)");
            into.Axes[item[..eq]] = value;
        }
        return frameTime;
    }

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

    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 0 || char.IsDigit(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None && key != Key.Count;
    }
}

/// <summary>Writes a recording as the run goes, one line per frame, so a run that is killed keeps what it played.</summary>
public sealed class InputRecordingWriter : IDisposable
{
    private readonly TextWriter writer;
    private readonly string path;
    private bool failed;

    private InputRecordingWriter(TextWriter writer, string path) { this.writer = writer; this.path = path; }

    /// <summary>Opens the file (made with its folder); null with an error line when it cannot be written.</summary>
    public static InputRecordingWriter? Create(string path, ulong seed, int scene)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new StreamWriter(full, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
            var w = new InputRecordingWriter(stream, full);
            stream.Write(InputRecording.HeaderLine(seed, scene));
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
