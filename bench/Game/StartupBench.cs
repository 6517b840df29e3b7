using System.Diagnostics;
using System.Globalization;

namespace Handhold.Bench.Game;

/// <summary>
/// Start-up to the first drawn frame: the game against the minimal Raylib-cs program beside it (one window,
/// one lit cube), started in turns, each timed from its start to the line it writes when its first frame is
/// on the screen. Needs a display (xvfb-run -a) and a Release build of both.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "first drawn frame of the game against a minimal Raylib-cs window with one lit cube, side by side (needs a display) [--repeats N]";

    private const string FirstFrame = "First frame drawn ";
    private const string Ready = "Game ready ";

    public int Run(string[] args)
    {
        var repeats = Options.Int(args, "--repeats", 7);
        var root = AppContext.BaseDirectory;
        var game = Path.Combine(root, "handhold");
        var minimal = Path.GetFullPath(Path.Combine(root, "..", "..", "..", "MinimalCube", "bin", "Release", "net10.0", "minimal-cube"));
        if (!File.Exists(minimal))
        {
            Console.Error.WriteLine($"the minimal program is not built ({minimal}): dotnet build -c Release");
            return 1;
        }
        var scratch = Directory.CreateTempSubdirectory("handhold-startup-").FullName;
        try
        {
            var env = new Dictionary<string, string>
            {
                ["HANDHOLD_CONFIG_DIR"] = Path.Combine(scratch, "config"),
                ["HANDHOLD_CACHE_DIR"] = Path.Combine(scratch, "cache"),
                ["HANDHOLD_STATE_DIR"] = Path.Combine(scratch, "state"),
            };
            string[] gameArgs = ["--frames", "1", "--data-dir", Path.Combine(scratch, "data")];
            // The first start fills the caches (sound bank, noise texture) as a player's first start does.
            var cold = Time(game, gameArgs, env);
            var g = new List<double>();
            var gReady = new List<double>();
            var m = new List<double>();
            for (var i = 0; i < repeats; i++)
            {
                var (first, ready) = Time(game, gameArgs, env);
                g.Add(first);
                if (ready is { } r) gReady.Add(r);
                m.Add(Time(minimal, [], env).First);
            }
            var gm = Options.Median(g);
            var mm = Options.Median(m);
            Console.WriteLine($"first drawn frame, median of {repeats}: game {gm:0} ms, minimal program {mm:0} ms: {gm / mm:0.00}x");
            Console.WriteLine($"game ready to play (its own first frame): median {Options.Median(gReady):0} ms; first start with empty caches: first frame {cold.First:0} ms, ready {cold.Ready:0} ms");
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>Milliseconds from starting the program to its first-frame line (and to its ready line, if it says one).</summary>
    private static (double First, double? Ready) Time(string exe, string[] args, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        double? first = null, ready = null;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            var ms = sw.Elapsed.TotalMilliseconds;
            if (e.Data.Contains(FirstFrame, StringComparison.Ordinal)) first ??= ms;
            if (e.Data.Contains(Ready, StringComparison.Ordinal)) ready ??= ms;
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) p.Kill();
        p.WaitForExit();
        if (first is null) throw new InvalidOperationException($"{Path.GetFileName(exe)} never said its first frame was drawn (exit code {p.ExitCode.ToString(CultureInfo.InvariantCulture)})");
        return (first.Value, ready);
    }
}
