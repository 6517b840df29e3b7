namespace Handhold.Engine;

/// <summary>One key of a curve: a value at a time with the slopes coming in and going out.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A smooth float-to-float curve through keys (cubic Hermite between keys, held flat outside them).
/// Keys can be rewritten in place every step without allocating: <see cref="SetKeys"/> reuses the curve's
/// array while the count stays the same, and lookups are a binary search.
/// </summary>
public sealed class Curve : ICloneable
{
    private CurveKey[] keys;

    public Curve() { keys = []; }

    public Curve(params CurveKey[] keys)
    {
        this.keys = (CurveKey[])keys.Clone();
        SortKeys();
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    public int Length => keys.Length;

    public CurveKey this[int index] => keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>Copies the keys into the curve, reusing its array when the count is unchanged; keeps them in time order.</summary>
    public void SetKeys(ReadOnlySpan<CurveKey> source)
    {
        if (keys.Length != source.Length) keys = new CurveKey[source.Length];
        source.CopyTo(keys);
        SortKeys();
    }

    /// <summary>
    /// Rewrites one key in place. A key moved past a neighbour is slid into its place in time order; returns
    /// where it ended up.
    /// </summary>
    public int MoveKey(int index, CurveKey key)
    {
        keys[index] = key;
        while (index > 0 && keys[index - 1].Time > keys[index].Time)
        {
            (keys[index - 1], keys[index]) = (keys[index], keys[index - 1]);
            index--;
        }
        while (index < keys.Length - 1 && keys[index + 1].Time < keys[index].Time)
        {
            (keys[index + 1], keys[index]) = (keys[index], keys[index + 1]);
            index++;
        }
        return index;
    }

    /// <summary>
    /// Makes the key's in and out tangents equal: the mean of the slopes to its two neighbours, or the one
    /// slope at either end, so the curve runs through the key without a kink.
    /// </summary>
    public void SmoothTangents(int index)
    {
        var k = keys[index];
        float sum = 0f;
        var n = 0;
        if (index > 0 && Slope(keys[index - 1], k) is { } left) { sum += left; n++; }
        if (index < keys.Length - 1 && Slope(k, keys[index + 1]) is { } right) { sum += right; n++; }
        var t = n == 0 ? 0f : sum / n;
        keys[index] = k with { InTangent = t, OutTangent = t };
    }

    private static float? Slope(in CurveKey a, in CurveKey b)
    {
        var dt = b.Time - a.Time;
        return dt > 0f ? (b.Value - a.Value) / dt : null;
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        // The first key later than t (there is one: t is inside the range).
        int lo = 1, hi = k.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].Time < t) lo = mid + 1;
            else hi = mid;
        }
        var a = k[lo - 1];
        var b = k[lo];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value; // stepped key
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    // Insertion sort: stable, in place, and one pass for keys already in order (the usual case).
    private void SortKeys()
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].Time > key.Time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = key;
        }
    }

    public object Clone() => new Curve(keys);
}
