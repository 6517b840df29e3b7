using System.Globalization;
using System.Text;

namespace Handhold.Game.Tests.Climber;

/// <summary>
/// The desktop's input recording format (a header line, then one tab-separated line per frame: frame time,
/// pointer buttons, pointer position, keys, named buttons, axes), read and written here so the game's
/// tests can play and make the committed recordings without the desktop project.
/// </summary>
internal static class ReplayFile
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string ContentPath(string name) => Path.Combine(AppContext.BaseDirectory, "content", "replays", name);

    public static void Write(string path, ulong seed, int scene, IReadOnlyList<(float Dt, InputFrame Frame)> frames)
    {
        var sb = new StringBuilder();
        sb.Append("handhold-input\t1\tseed=").Append(seed.ToString(Inv)).Append("\tscene=").Append(scene.ToString(Inv)).Append('\n');
        sb.Append("# the practice scene: a scripted climb up the rock wall, then a fall back to the ground\n");
        foreach (var (dt, f) in frames)
        {
            sb.Append(dt.ToString("R", Inv)).Append('\t').Append(f.PointerButtons.ToString(Inv)).Append("\t0,0\t");
            var keys = Enumerable.Range(1, (int)Key.Count - 1).Where(k => f.Keys[k]).Select(k => ((Key)k).ToString()).ToList();
            sb.Append(keys.Count == 0 ? "-" : string.Join(',', keys)).Append('\t');
            var buttons = f.Buttons.Order(StringComparer.Ordinal).ToList();
            sb.Append(buttons.Count == 0 ? "-" : string.Join(',', buttons)).Append('\t');
            var axes = f.Axes.Where(a => a.Value != 0f).OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => a.Key + "=" + a.Value.ToString("R", Inv)).ToList();
            sb.Append(axes.Count == 0 ? "-" : string.Join(',', axes)).Append('\n');
        }
        File.WriteAllText(path, sb.ToString());
    }

    public static (ulong Seed, int Scene, List<(float Dt, InputFrame Frame)> Frames) Read(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        var header = lines[0].Split('\t');
        if (header[0] != "handhold-input" || header[1] != "1") throw new InvalidDataException($"{path}: not a recording");
        var seed = ulong.Parse(header.First(h => h.StartsWith("seed=", StringComparison.Ordinal))[5..], Inv);
        var scene = int.Parse(header.First(h => h.StartsWith("scene=", StringComparison.Ordinal))[6..], Inv);
        var frames = new List<(float, InputFrame)>();
        foreach (var line in lines.Skip(1))
        {
            var p = line.Split('\t');
            var f = new InputFrame { PointerButtons = int.Parse(p[1], Inv) };
            if (p[3] != "-") foreach (var k in p[3].Split(',')) f.SetKey(Enum.Parse<Key>(k));
            if (p[4] != "-") foreach (var b in p[4].Split(',')) f.SetButton(b);
            if (p[5] != "-")
                foreach (var a in p[5].Split(','))
                {
                    var kv = a.Split('=');
                    f.SetAxis(kv[0], float.Parse(kv[1], NumberStyles.Float, Inv));
                }
            frames.Add((float.Parse(p[0], NumberStyles.Float, Inv), f));
        }
        return (seed, scene, frames);
    }
}
