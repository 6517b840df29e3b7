/*
 * Starts the built program headless as a child process, waits until its output says it is running,
 * then sends one SIGTERM. The child must exit with code 0 and leave its report. Its data, config,
 * cache and report go in a temporary folder that Dispose deletes.
 */
using System.Diagnostics;

namespace Handhold.Desktop.Tests;

public sealed class QuitSignalTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("handhold-quit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SkippableFact]
    public void The_first_SIGTERM_ends_a_headless_run_at_the_next_frame_with_its_report()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        var exe = Path.Combine(AppContext.BaseDirectory, "handhold");
        var report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--report", report }) psi.ArgumentList.Add(a);
        psi.Environment["HANDHOLD_CONFIG_DIR"] = Path.Combine(dir, "config");
        psi.Environment["HANDHOLD_CACHE_DIR"] = Path.Combine(dir, "cache");
        using var child = Process.Start(psi)!;
        var running = new ManualResetEventSlim();
        // Either stream may carry the line; e.Data is null when a stream closes.
        child.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("runs until the game quits") == true) running.Set(); };
        child.OutputDataReceived += (_, e) => { if (e.Data?.Contains("runs until the game quits") == true) running.Set(); };
        // Without these reads no handler fires, and a full pipe could block the child.
        child.BeginErrorReadLine();
        child.BeginOutputReadLine();
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "the run started");
            Thread.Sleep(500);
            Assert.Equal(0, kill(child.Id, 15));
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(20)), "the run ended after one SIGTERM");
            // A SIGTERM left unhandled would give 143 (128 + 15), so 0 means the program quit by
            // itself.
            Assert.Equal(0, child.ExitCode);
            Assert.True(File.Exists(report), "the report was written");
        }
        finally
        {
            // Disposing a Process does not end it, so a failed assert would leave the child
            // running.
            if (!child.HasExited) child.Kill();
        }
    }
}
