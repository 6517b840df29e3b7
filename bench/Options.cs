using System.Globalization;

namespace Handhold.Bench;

/// <summary>What the whole-game benchmarks share: their few options and the statistics they print.</summary>
public static class Options
{
    /// <summary>The integer after <paramref name="name"/> in the arguments, or the fallback.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    public static double Median(IEnumerable<double> values) => Percentile(values.ToList(), 50);

    /// <summary>The p-th percentile (nearest rank) of the values; 0 when there are none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
