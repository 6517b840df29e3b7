namespace Handhold.Engine;

/// <summary>One key of a curve: a value at a time with the slopes coming in and going out.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A smooth float-to-float curve through keys (cubic Hermite between keys, held flat outside them).</summary>
public sealed class Curve : ICloneable
{
    private CurveKey[] keys;

    public Curve() { keys = []; }

    public Curve(params CurveKey[] keys)
    {
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        var hi = 1;
        while (k[hi].Time < t) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        var outT = float.IsFinite(a.OutTangent) ? a.OutTangent : 0f;
        var inT = float.IsFinite(b.InTangent) ? b.InTangent : 0f;
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value; // stepped key
        return h00 * a.Value + h10 * dt * outT + h01 * b.Value + h11 * dt * inT;
    }

    public object Clone() => new Curve(keys);
}
