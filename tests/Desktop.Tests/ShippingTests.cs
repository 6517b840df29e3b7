/*
 * Tests what a player's copy of the game depends on: crash reports, log rotation, the version line
 * and the published single file. The crash and rotation tests call the host's classes in this
 * process, while the others start an executable through RunExe, which points its state, config and
 * cache folders into the test's own. The publish test first copies the sources, builds from the
 * copy and then runs the result. Dispose removes the folder with everything these runs left in it.
 */
using System.Diagnostics;
using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public sealed class ShippingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("handhold-ship-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Feeds empty input at a steady 1/60 s and fails on the thirtieth call, so 29 frames are
    /// supplied before the exception leaves the host's loop.
    /// </summary>
    private sealed class ThrowingInput : IInputSource
    {
        public int Frames;

        public bool Next(InputFrame frame, out float frameTime)
        {
            // Counted before the throw, so Frames stays at 30 and shows whether anything asked
            // again afterwards.
            if (++Frames == 30) throw new InvalidOperationException("the pad's driver went away");
            frame.Clear();
            frameTime = 1f / 60f;
            return true;
        }
    }

    [Fact]
    public void An_exception_out_of_the_host_leaves_a_crash_file_and_one_line_saying_where()
    {
        var state = Path.Combine(dir, "state");
        using var log = LogFile.Open(state, BuildInfo.Line);
        var stderr = new StringWriter();
        var input = new ThrowingInput();
        int code;
        using (Log.Capture(echo: false))
        {
            // Guard turns the exception into a return value, so code is assigned even though Run
            // never returns. The 100 frames asked for lie well beyond the throw; the run cannot
            // end normally first.
            code = CrashReport.Guard(() => HeadlessRun.Run(new RunSettings { Scene = 0, Frames = 100, Input = input }).ExitCode, () => log, stderr);
        }

        Assert.Equal(CrashReport.ExitCode, code);
        Assert.Equal(30, input.Frames);
        // Exactly one line is allowed on standard error: a stack trace there would fail the test,
        // as it belongs in the crash file.
        var message = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var crash = Assert.Single(Directory.GetFiles(state, "crash-*.txt"));
        Assert.Equal($"handhold crashed: InvalidOperationException: the pad's driver went away. The crash report is in {crash}", message);
        var text = File.ReadAllText(crash);
        Assert.StartsWith(BuildInfo.Line + "\n", text);
        // The input class's name shows that the file says where the exception came from, and
        // "started" comes from the line written when the log was opened, so the last log lines
        // were copied in.
        foreach (var part in new[] { "system: ", "GL renderer: ", "the pad's driver went away", nameof(ThrowingInput), "last log lines:", "started" })
            Assert.Contains(part, text);
    }

    [Fact]
    public void The_log_file_moves_older_logs_along_and_keeps_three()
    {
        var state = Path.Combine(dir, "state");
        // Each opening moves the older logs up by one. After five runs handhold.log holds run 5,
        // .1 run 4, .2 run 3 and .3 run 2; run 1 has dropped off the end.
        for (var run = 1; run <= 5; run++)
        {
            // Disposed at the end of each pass, so a log is closed before the next opening renames
            // it.
            using var log = LogFile.Open(state, $"run {run}");
            Assert.True(log.Writing);
        }
        var names = Directory.GetFiles(state).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["handhold.1.log", "handhold.2.log", "handhold.3.log", "handhold.log"], names);
        Assert.Contains("run 5 started", File.ReadAllText(Path.Combine(state, "handhold.log")));
        Assert.Contains("run 2 started", File.ReadAllText(Path.Combine(state, "handhold.3.log")));
    }

    [Fact]
    public void A_run_of_the_executable_logs_to_its_state_folder_the_lines_of_standard_error()
    {
        var state = Path.Combine(dir, "state");
        var (code, stdout, stderr) = RunExe(Path.Combine(AppContext.BaseDirectory, "handhold"), state, "--headless", "--frames", "30", "--scene", "2", "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(0, code);
        var logged = File.ReadAllLines(Path.Combine(state, LogFile.FileName));
        Assert.StartsWith("info: handhold ", logged[0]);
        Assert.NotEmpty(stderr);
        // The log's first line, which names the build, is only in the file; from the second line
        // on the two must match line for line.
        Assert.Equal(stderr, logged[1..]);
        Assert.Empty(stdout);
    }

    [Fact]
    public void Version_names_the_build_and_its_commit()
    {
        var (code, stdout, _) = RunExe(Path.Combine(AppContext.BaseDirectory, "handhold"), Path.Combine(dir, "state"), "--version");
        Assert.Equal(0, code);
        // Assert.Single also requires that nothing else is printed, so scripts can read the
        // version as the whole output.
        Assert.Matches(@"^handhold \d+\.\d+\.\d+ \(commit ([0-9a-f]{12}|unknown)\)$", Assert.Single(stdout));
    }

    /// <summary>
    /// Publishes the game as the README says (self-contained, one file, linux-x64) from a copy of the sources,
    /// so the build this test process runs from is left alone, then starts the one file headless.
    /// </summary>
    [SkippableFact]
    public void The_published_single_file_starts_headless_and_exits_0()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformationX64(), "the published build is for linux-x64");
        var root = RepositoryRoot();
        Skip.If(root is null, "the sources are not beside the test build");
        var src = Path.Combine(dir, "src");
        // These files are optional, but those that exist have to be copied, since they steer the
        // SDK and package versions of the build. EnsureFolder creates src on the first copy.
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props", "global.json" })
            if (File.Exists(Path.Combine(root!, file))) File.Copy(Path.Combine(root!, file), Path.Combine(src, file).EnsureFolder());
        foreach (var project in new[] { "engine", "game", "desktop" }) CopySources(Path.Combine(root!, project), Path.Combine(src, project));
        var output = Path.Combine(dir, "publish");
        var publish = new ProcessStartInfo("dotnet") { WorkingDirectory = src, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in PublishArguments(output)) publish.ArgumentList.Add(a);
        publish.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        publish.Environment["DOTNET_NOLOGO"] = "1";
        using (var p = Process.Start(publish)!)
        {
            // Both pipes are read while the process runs. If one filled up unread, the child would
            // block on writing and the wait below would run out.
            var outText = p.StandardOutput.ReadToEndAsync();
            var errText = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(15)), "publish finished");
            Assert.True(p.ExitCode == 0, $"publish failed:\n{outText.Result}\n{errText.Result}");
        }
        var exe = Path.Combine(output, "handhold");
        Assert.True(File.Exists(exe));
        // One executable: no managed assemblies or native libraries beside it, only the content folder.
        Assert.DoesNotContain(Directory.GetFiles(output), n => n.EndsWith(".dll") || n.EndsWith(".so"));
        var (code, _, stderr) = RunExe(exe, Path.Combine(dir, "state"), "--headless", "--frames", "120", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, string.Join("\n", stderr));
    }

    /// <summary>The README's publish line, as arguments of `dotnet`.</summary>
    internal static string[] PublishArguments(string output) =>
        ["publish", "desktop", "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishSingleFile=true", "-o", output];

    private static bool RuntimeInformationX64() => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;

    private static string? RepositoryRoot()
    {
        // Climbs from the test build's folder towards the root until a folder holds the solution
        // file; null means there was none, and the caller skips.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Handhold.slnx"))) return d.FullName;
        return null;
    }

    private static void CopySources(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // Only the first part of the relative path counts: bin/Debug/a.dll is left out, while
            // a folder named obj deeper down would be copied. Stale build output in the copy could
            // otherwise leak into the publish.
            var top = rel.Split(Path.DirectorySeparatorChar)[0];
            if (top is "bin" or "obj") continue;
            File.Copy(file, Path.Combine(to, rel).EnsureFolder());
        }
    }

    /// <summary>
    /// Runs an executable to its end and gives its exit code and output lines. The state folder
    /// should lie inside the test's folder, because config, cache and bundle are placed beside it
    /// and are deleted only along with that folder.
    /// </summary>
    private static (int Code, string[] Stdout, string[] Stderr) RunExe(string exe, string state, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HANDHOLD_STATE_DIR"] = state;
        psi.Environment["HANDHOLD_CONFIG_DIR"] = Path.Combine(state, "..", "config");
        psi.Environment["HANDHOLD_CACHE_DIR"] = Path.Combine(state, "..", "cache");
        // Where a single-file build unpacks its native libraries: this test's folder, not the home folder.
        psi.Environment["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = Path.Combine(state, "..", "bundle");
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), "the run ended");
        // Empty entries are dropped, so the final line break adds no line and a silent stream
        // gives an empty array.
        static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (p.ExitCode, Lines(outText.Result), Lines(errText.Result));
    }
}

internal static class PathExtensions
{
    /// <summary>The path, its folder made.</summary>
    public static string EnsureFolder(this string path)
    {
        // Does nothing when the folder already exists, so it can be called for every file copied.
        // The path needs a folder part; the callers here pass full paths.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
