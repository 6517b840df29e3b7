/*
 * Times the building of the sound bank and prints what came out of it. Run builds it once untimed
 * and five times timed, and the last of these banks supplies the clip count, the levels and the
 * exit code. In between it writes and rereads the bank through a temporary cache folder, and
 * builds each recipe file alone to show its share.
 */
using System.Diagnostics;
using Handhold.Game.Audio;
using Handhold.Game.Common;

namespace Handhold.Bench.Audio;

/// <summary>Builds the synthesized sound bank from the shipped recipes: the start-up cost, and the levels of each clip.</summary>
public sealed class SoundBankBench : IBenchmark
{
    public string Name => "soundbank";
    public string Description => "synthesizing the whole sound bank on one core: build time; 'levels' prints each clip's length, peak and RMS";

    public int Run(string[] args)
    {
        var root = GameContent.DefaultRoot;
        SoundBank.Build(root); // warm up: JIT
        var times = new List<double>();
        SoundBank bank = null!;
        for (var i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            bank = SoundBank.Build(root);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Sorting puts the median of the five at index 2, so that index must move if the number of
        // builds changes.
        times.Sort();
        var seconds = bank.Clips.Values.Sum(c => c.Length);
        Console.WriteLine($"clips: {bank.Clips.Count}, audio: {seconds:0.0} s, broken recipes: {bank.Errors.Count}");
        Console.WriteLine($"build time: median {times[2]:0.0} ms, best {times[0]:0.0} ms, worst {times[^1]:0.0} ms");
        var cacheDir = Directory.CreateTempSubdirectory("bank-cache-");
        try
        {
            // This call meets an empty folder and fills it, so that the next one, whose time is
            // printed, has a file to read.
            SoundBank.Cached(root, cacheDir.FullName);
            var read = SoundBank.Cached(root, cacheDir.FullName);
            var size = new FileInfo(Directory.GetFiles(cacheDir.FullName)[0]).Length;
            Console.WriteLine($"read back from the disk cache: {read.BuildMilliseconds:0.0} ms ({size / 1e6:0.0} MB, from cache: {read.FromCache})");
        }
        finally { cacheDir.Delete(true); }
        foreach (var file in Directory.GetFiles(Path.Combine(root, "sounds"), "*.json").Order(StringComparer.Ordinal))
        {
            var one = SoundBank.FromJson(File.ReadAllText(file), Path.GetFileName(file));
            Console.WriteLine($"  {Path.GetFileName(file),-14} {one.Clips.Count,3} clips {one.Clips.Values.Sum(c => c.Length),6:0.0} s  {one.BuildMilliseconds,6:0.0} ms");
        }
        if (args.Contains("levels"))
        {
            foreach (var (name, clip) in bank.Clips.OrderBy(c => c.Key, StringComparer.Ordinal))
            {
                double sum = 0;
                var peak = 0f;
                foreach (var v in clip.Samples) { sum += v * v; peak = MathF.Max(peak, MathF.Abs(v)); }
                var rms = Math.Sqrt(sum / clip.Samples.Length);
                // Full scale is 1, so a peak of 0.5 prints as -6.0 dBFS, and a silent clip as
                // minus infinity.
                Console.WriteLine($"{name,-18} {clip.Length,6:0.000} s  peak {20 * Math.Log10(peak),6:0.0} dBFS  rms {20 * Math.Log10(rms),6:0.0} dBFS");
            }
        }
        // Any broken recipe makes the exit code 1, though the timings are still printed.
        return bank.Errors.Count == 0 ? 0 : 1;
    }
}
