using System.Diagnostics;
using System.Text;
using CsCheck;

namespace Handhold.Tests.Fuzzing;

/// <summary>
/// Fuzzing of the readers: inputs made by mutating a good file (bytes or characters changed, inserted,
/// dropped, cut short, repeated, numbers swapped for extreme ones). Quick by default; HANDHOLD_FUZZ=long
/// runs many more cases (HANDHOLD_FUZZ=N runs N cases a suite).
/// </summary>
public static class Fuzz
{
    public static readonly long Iterations = Environment.GetEnvironmentVariable("HANDHOLD_FUZZ") switch
    {
        "long" => 200_000,
        { } n when long.TryParse(n, out var count) && count > 0 => count,
        _ => 500,
    };

    // Text that readers meet at their edges: numbers past every range, wrong types, controls, separators.
    private static readonly string[] Tokens =
    [
        "1e39", "-1e39", "1e308", "NaN", "Infinity", "-0", "0", "-1", "1e8", "2147483648", "-2147483649",
        "99999999999999999999", "1e-45", "\"x\"", "null", "true", "[]", "{}", "[[[[[[", "\"\"", ",", ":", "\t", "\n",
        "\r\n", "=", "-", "#", "\u0000", "\uFFFF", "\uD83D\uDE00", "é", "+999", " 1", "\"position\"", "\"ints\"", "\"floats\"",
    ];

    // Four bytes that binary readers meet at their edges: lengths and counts past every limit, floats that are not numbers.
    private static readonly byte[][] Words =
    [
        BitConverter.GetBytes(int.MaxValue), BitConverter.GetBytes(-1), BitConverter.GetBytes(int.MinValue),
        BitConverter.GetBytes(float.NaN), BitConverter.GetBytes(float.PositiveInfinity), BitConverter.GetBytes(1e30f),
        BitConverter.GetBytes(0), [0xFF, 0xFF, 0xFF, 0xFF], [0x80, 0x80, 0x80, 0x80],
    ];

    private readonly record struct Edit(int Kind, double At, double Span, int Pick, byte Value);

    private static readonly Gen<Edit[]> Edits =
        Gen.Select(Gen.Int[0, 7], Gen.Double[0, 1], Gen.Double[0, 0.3], Gen.Int[0, 1000], Gen.Byte,
            (k, at, span, pick, b) => new Edit(k, at, span, pick, b)).Array[1, 6];

    /// <summary>The text with a few random edits.</summary>
    public static Gen<string> Mutated(string original) => Edits.Select(edits =>
    {
        var s = new StringBuilder(original);
        foreach (var e in edits)
        {
            var at = (int)(e.At * s.Length);
            var span = Math.Min(s.Length - at, Math.Max(1, (int)(e.Span * s.Length)));
            switch (e.Kind)
            {
                case 0: if (s.Length > 0) s[Math.Min(at, s.Length - 1)] = (char)(32 + e.Value % 95); break;
                case 1: s.Insert(at, Tokens[e.Pick % Tokens.Length]); break;
                case 2: if (span > 0) s.Remove(at, span); break;
                case 3: s.Length = at; break;
                case 4: if (span > 0) s.Insert(at, s.ToString(at, span)); break;
                case 6: ReplaceNumber(s, at, Tokens[e.Pick % 11]); break;
                default: ReplaceValue(s, at, Tokens[e.Pick % Tokens.Length]); break;
            }
        }
        // Text reaches the readers from a file's bytes: what a file cannot hold (half a surrogate pair) cannot reach them.
        return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s.ToString()));
    });

    private static void ReplaceNumber(StringBuilder s, int from, string with)
    {
        for (var i = from; i < s.Length; i++)
        {
            if (!char.IsAsciiDigit(s[i])) continue;
            var end = i;
            while (end < s.Length && (char.IsAsciiDigit(s[end]) || s[end] is '.' or 'e' or 'E' or '-' or '+')) end++;
            var start = i > 0 && s[i - 1] == '-' ? i - 1 : i;
            s.Remove(start, end - start).Insert(start, with);
            return;
        }
    }

    // A quoted text (a JSON string: a name, a type, a value) swapped for another token: wrong types where names stand.
    private static void ReplaceValue(StringBuilder s, int from, string with)
    {
        for (var i = from; i < s.Length; i++)
        {
            if (s[i] != '"') continue;
            var end = i + 1;
            while (end < s.Length && s[end] != '"') end++;
            if (end >= s.Length) return;
            s.Remove(i, end - i + 1).Insert(i, with);
            return;
        }
    }

    /// <summary>The bytes with a few random edits.</summary>
    public static Gen<byte[]> Mutated(byte[] original) => Edits.Select(edits =>
    {
        var b = new List<byte>(original);
        foreach (var e in edits)
        {
            var at = (int)(e.At * b.Count);
            var span = Math.Min(b.Count - at, Math.Max(1, (int)(e.Span * b.Count)));
            switch (e.Kind)
            {
                case 0: if (b.Count > 0) b[Math.Min(at, b.Count - 1)] = e.Value; break;
                case 1: b.InsertRange(at, Enumerable.Repeat(e.Value, 1 + e.Pick % 7)); break;
                case 2: if (span > 0) b.RemoveRange(at, span); break;
                case 3: b.RemoveRange(at, b.Count - at); break;
                case 4: if (span > 0) b.InsertRange(at, b.GetRange(at, span)); break;
                default:
                    var w = Words[e.Pick % Words.Length];
                    for (var i = 0; i < w.Length && at + i < b.Count; i++) b[at + i] = w[i];
                    break;
            }
        }
        return b.ToArray();
    });

    /// <summary>Runs the property over the cases and tells how many ran and how long they took.</summary>
    public static void Run<T>(Gen<T> gen, Action<T> property, Action<string> output, string name)
    {
        var watch = Stopwatch.StartNew();
        gen.Sample(property, iter: Iterations, threads: 1);
        output($"{name}: {Iterations} cases in {watch.Elapsed.TotalSeconds:0.00} s");
    }
}
