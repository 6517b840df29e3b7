using System.Text.Json;

namespace Handhold.Game.Audio.Synth;

/// <summary>A broken sound recipe: the message names the file, the clip and the field.</summary>
public sealed class RecipeException(string message) : Exception(message);

/// <summary>
/// Reads one object of a recipe. A number may be written as [min, max]: each clip (and each numbered
/// variant) draws its own value from the range, which is how the variants of a family come to differ.
/// A text may be a list of choices, one drawn per clip.
/// </summary>
internal readonly struct RecipeReader(JsonElement element, string where, SynthRandom rng)
{
    public JsonElement Element => element;
    public string Where => where;

    public bool Has(string key) => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out _);

    public RecipeReader Child(string key) =>
        element.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Object
            ? new RecipeReader(e, $"{where}.{key}", rng)
            : throw Bad(key, "expected an object");

    public RecipeReader As(JsonElement e, string suffix) => new(e, where + suffix, rng);

    /// <summary>No number of a recipe may be larger than this (in size) or not finite.</summary>
    public const float MaxMagnitude = 1e6f;

    /// <summary>
    /// The values keys of the same meaning may take wherever they appear (seconds, hertz, counts); a value
    /// outside fails the recipe. They also keep start-up quick: a thousand grains a second is a roar already.
    /// </summary>
    private static readonly Dictionary<string, (float Min, float Max, bool AboveMin)> Ranges = new(StringComparer.Ordinal)
    {
        ["rateEnd"] = (0f, 1000f, false),
        ["grain"] = (0f, 0.5f, true),
        ["q"] = (0f, 100f, true),
        ["freq"] = (0f, 48000f, true),
        ["freqEnd"] = (0f, 48000f, true),
        ["freqLow"] = (0f, 48000f, true),
        ["freqHigh"] = (0f, 48000f, true),
        ["gain"] = (0f, 100f, false),
        ["gainLow"] = (0f, 1f, false),
        ["peak"] = (0f, 1f, true),
        ["attack"] = (0f, 30f, false),
        ["hold"] = (0f, 30f, false),
        ["decay"] = (0f, 30f, false),
        ["release"] = (0f, 30f, false),
        ["sustain"] = (0f, 1f, false),
        ["start"] = (0f, 30f, false),
        ["crossfade"] = (0f, 10f, false),
        ["strikes"] = (1f, 64f, false),
        ["strikeGap"] = (0f, 10f, false),
        ["strikeFall"] = (0f, 1f, false),
        ["density"] = (0f, 1f, false),
        ["detune"] = (0f, 10f, false),
        ["decayScale"] = (0f, 100f, true),
        ["drive"] = (0f, 100f, false),
        ["lfoRate"] = (0f, 1000f, false),
        ["tremoloRate"] = (0f, 1000f, false),
        ["vibratoRate"] = (0f, 1000f, false),
        ["glide"] = (0f, 1f, false),
    };

    /// <summary>How many rows or points a list in a recipe may hold.</summary>
    public const int MaxItems = 256;

    public float Num(string key, float fallback)
    {
        if (!element.TryGetProperty(key, out var e)) return fallback;
        return Draw(e, key);
    }

    /// <summary>A number held to [min, max] (min itself refused when aboveMin): for keys whose meaning depends on where they stand.</summary>
    public float Num(string key, float fallback, float min, float max, bool aboveMin = false)
    {
        var v = Num(key, fallback);
        return InRange(v, min, max, aboveMin) ? v : throw OutOfRange(key, v, min, max, aboveMin);
    }

    public float Draw(JsonElement e, string key)
    {
        float v;
        if (e.ValueKind == JsonValueKind.Number) v = Finite(e, key);
        else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2
            && e[0].ValueKind == JsonValueKind.Number && e[1].ValueKind == JsonValueKind.Number)
        {
            float a = Finite(e[0], key), b = Finite(e[1], key);
            if (Ranges.TryGetValue(key, out var rr) && !(InRange(a, rr.Min, rr.Max, rr.AboveMin) && InRange(b, rr.Min, rr.Max, rr.AboveMin)))
                throw OutOfRange(key, InRange(a, rr.Min, rr.Max, rr.AboveMin) ? b : a, rr.Min, rr.Max, rr.AboveMin);
            v = a + (b - a) * rng.NextFloat();
        }
        else throw Bad(key, "expected a number or a range [min, max]");
        if (Ranges.TryGetValue(key, out var r) && !InRange(v, r.Min, r.Max, r.AboveMin)) throw OutOfRange(key, v, r.Min, r.Max, r.AboveMin);
        return v;
    }

    private float Finite(JsonElement e, string key)
    {
        var d = e.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw Bad(key, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d} is out of range (numbers in recipes are within -{MaxMagnitude} to {MaxMagnitude})"));
        return e.GetSingle();
    }

    private static bool InRange(float v, float min, float max, bool aboveMin) => (aboveMin ? v > min : v >= min) && v <= max;

    private RecipeException OutOfRange(string key, float v, float min, float max, bool aboveMin) =>
        Bad(key, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v} is out of range ({(aboveMin ? "above" : "from")} {min} to {max})"));

    public int Int(string key, int fallback) => (int)MathF.Round(Num(key, fallback));

    public bool Bool(string key, bool fallback)
    {
        if (!element.TryGetProperty(key, out var e)) return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(key, "expected true or false"),
        };
    }

    public string Str(string key, string fallback)
    {
        if (!element.TryGetProperty(key, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.String) return e.GetString()!;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() > 0 && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String))
            return e[rng.NextInt(e.GetArrayLength())].GetString()!;
        throw Bad(key, "expected a text or a list of texts to choose from");
    }

    /// <summary>A contour: [[t, v], ...] with t from 0 to 1 across the layer, or one number (flat).</summary>
    public Contour Points(string key, float fallback)
    {
        if (!element.TryGetProperty(key, out var e)) return Contour.Flat(fallback);
        if (e.ValueKind == JsonValueKind.Number || (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && e[0].ValueKind == JsonValueKind.Number))
            return Contour.Flat(Draw(e, key));
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) throw Bad(key, "expected [[t, value], ...]");
        var n = e.GetArrayLength();
        if (n > MaxItems) throw Bad(key, $"{n} points, at most {MaxItems}");
        var t = new float[n];
        var v = new float[n];
        for (var i = 0; i < n; i++)
        {
            var p = e[i];
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2) throw Bad(key, "each point is [t, value]");
            t[i] = Draw(p[0], key);
            v[i] = Draw(p[1], key);
            if (i > 0 && t[i] < t[i - 1]) throw Bad(key, "point times must not go backwards");
        }
        return new Contour(t, v);
    }

    /// <summary>Rows of numbers ([[a, b, c], ...]), each number a value or a range.</summary>
    public float[][] Rows(string key, int width)
    {
        if (!element.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Array) throw Bad(key, $"expected rows of {width} numbers");
        if (e.GetArrayLength() > MaxItems) throw Bad(key, $"{e.GetArrayLength()} rows, at most {MaxItems}");
        var rows = new float[e.GetArrayLength()][];
        for (var i = 0; i < rows.Length; i++)
        {
            var r = e[i];
            if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != width) throw Bad(key, $"each row has {width} numbers");
            rows[i] = new float[width];
            for (var k = 0; k < width; k++) rows[i][k] = Draw(r[k], key);
        }
        return rows;
    }

    public RecipeException Bad(string key, string what) => new($"{where}.{key}: {what}");
}

/// <summary>A piecewise-linear contour over normalised time 0..1.</summary>
internal sealed class Contour(float[] times, float[] values)
{
    public static Contour Flat(float v) => new([0f], [v]);

    public bool IsFlat => values.Length == 1;

    public float this[float t]
    {
        get
        {
            if (values.Length == 1 || t <= times[0]) return values[0];
            for (var i = 1; i < times.Length; i++)
            {
                if (t > times[i]) continue;
                var span = times[i] - times[i - 1];
                var f = span <= 0f ? 1f : (t - times[i - 1]) / span;
                return values[i - 1] + (values[i] - values[i - 1]) * f;
            }
            return values[^1];
        }
    }

    public Contour Scaled(float k)
    {
        var v = new float[values.Length];
        for (var i = 0; i < v.Length; i++) v[i] = values[i] * k;
        return new Contour(times, v);
    }
}

/// <summary>The synthesizer's own seeded generator (splitmix64), separate from the game's so building sounds never shifts a run.</summary>
internal sealed class SynthRandom(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public float NextFloat() => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => NextFloat() * 2f - 1f;

    public int NextInt(int n) => (int)(Next() % (ulong)n);

    public SynthRandom Fork() => new(Next());

    public static ulong Hash(string s)
    {
        var h = 14695981039346656037UL;
        foreach (var c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }
}
