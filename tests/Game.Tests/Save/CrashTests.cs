using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Handhold.Game.GameFlow;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Save;

public class CrashTests(ITestOutputHelper output)
{
    private const int Kills = 40;

    [Fact]
    public void A_climb_killed_at_random_moments_always_restarts_from_a_record_less_than_a_second_old()
    {
        // The children climb in processes of their own: this one takes the save state only to read each record back.
        using var folder = new SaveFolder(holdState: false);
        var dll = typeof(CrashChild).Assembly.Location;
        var random = new Random(20261223);
        var worst = 0f;
        var unprinted = 0;
        var midWrite = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            var lines = RunAndKill(dll, folder.Dir, random);
            var trace = lines.Select(Parse).ToList();
            Assert.True(trace.Count > 0 && trace[^1].Saves > 0, $"kill {kill}: the child saved before it was killed");

            // A temporary file left behind means the kill cut a write short.
            if (SaveSystemJ.StrayTemporaryFiles(folder.Context).Length > 0) midWrite++;
            using var cap = Log.Capture();
            PlayerData record;
            using (folder.Hold())
            {
                SaveSystemJ.InitSaveSystem(folder.Context);
                record = SaveSystemJ.playerData!;
            }
            Assert.Empty(cap.Errors);
            Assert.Empty(SaveSystemJ.StrayTemporaryFiles(folder.Context));
            Assert.True(record.HasFinitePose());
            Assert.False(record.isNewGame);

            var key = CrashChild.PoseKey(record);
            var matches = trace.Where(l => l.Key == key).ToList();
            float loss;
            if (matches.Count == 0)
            {
                // Saved in the frame the kill cut short, before its line was printed: newer than every line.
                unprinted++;
                loss = 0f;
            }
            else
            {
                var savedAt = matches.Max(l => l.Saves == 0 ? 0f : l.LastSave);
                loss = trace[^1].Time - savedAt;
            }
            worst = MathF.Max(worst, loss);
            Assert.True(loss <= 1f, $"kill {kill}: the record is {loss:0.000} s of climbing older than the last frame before the kill");
        }
        Directory.Delete(folder.Dir + ".cache", recursive: true);
        output.WriteLine($"{Kills} kills; worst loss {worst:0.000} s of game time; {midWrite} kills cut a write short; {unprinted} records newer than the last printed frame");
    }

    private readonly record struct TraceLine(int Frame, float Time, int Saves, float LastSave, string Key);

    private static TraceLine Parse(string line)
    {
        var p = line.Split(' ');
        return new TraceLine(int.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture),
            int.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture), p[4]);
    }

    private static List<string> RunAndKill(string dll, string dir, Random random)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        psi.Environment["DOTNET_STARTUP_HOOKS"] = dll;
        psi.Environment[CrashChild.FolderVariable] = dir;
        // Frames a little faster than a display's: the writer's time on the disk counts in game time as a player's would.
        psi.Environment[CrashChild.PaceVariable] = "8";
        psi.Environment[CrashChild.CacheVariable] = dir + ".cache";
        using var child = Process.Start(psi)!;
        var lines = new ConcurrentQueue<string>();
        var firstSave = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // A line cut by the kill has fewer than five fields: it is dropped.
            if (e.Data.Split(' ').Length != 5) return;
            lines.Enqueue(e.Data);
            if (e.Data.Split(' ')[2] != "0") firstSave.Set();
        };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var started = firstSave.Wait(TimeSpan.FromSeconds(30));
        if (started) Thread.Sleep(random.Next(20, 900));
        child.Kill(); // SIGKILL on Unix: no handler runs, nothing is flushed
        child.WaitForExit();
        Assert.True(started, "the child started climbing and saved");
        return lines.ToList();
    }
}
