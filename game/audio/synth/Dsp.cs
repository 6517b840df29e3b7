namespace Handhold.Game.Audio.Synth;

/// <summary>Fast white noise for the inner loops (xorshift32).</summary>
internal struct Noise(uint seed)
{
    private uint s = seed == 0 ? 0x6C8E9CF5u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (int)s * (1f / 2147483648f);
    }
}

internal enum FilterKind { Lowpass, Highpass, Bandpass, Notch }

/// <summary>
/// A state-variable filter (trapezoidal, zero-delay): stays stable while its cutoff sweeps, so recipes can
/// glide and wobble it freely. The band output is scaled to unity gain at the centre.
/// </summary>
internal struct Svf
{
    private float ic1, ic2, a1, a2, a3, k, m0, m1, m2;
    private readonly FilterKind kind;

    public Svf(FilterKind kind, float freq, float q, int rate)
    {
        this.kind = kind;
        ic1 = ic2 = 0f;
        a1 = a2 = a3 = k = m0 = m1 = m2 = 0f;
        Tune(freq, q, rate);
    }

    public void Tune(float freq, float q, int rate)
    {
        var f = Math.Clamp(freq, 10f, rate * 0.49f);
        var g = MathF.Tan(MathF.PI * f / rate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
        // Each response is a mix of the input, band and low outputs.
        (m0, m1, m2) = kind switch
        {
            FilterKind.Lowpass => (0f, 0f, 1f),
            FilterKind.Highpass => (1f, -k, -1f),
            FilterKind.Bandpass => (0f, k, 0f),
            _ => (1f, -k, 0f),
        };
    }

    public float Process(float v0)
    {
        var v3 = v0 - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return m0 * v0 + m1 * v1 + m2 * v2;
    }
}

/// <summary>
/// An amplitude envelope: a linear attack, a hold, an exponential fall toward the sustain level with the
/// decay time constant, and a linear release over the layer's last moments. Or explicit points over 0..1.
/// </summary>
internal sealed class Envelope
{
    private readonly float attack, hold, decay, sustain, release;
    private readonly Contour? points;

    public Envelope(RecipeReader r)
    {
        if (r.Has("points")) points = r.Points("points", 1f);
        attack = r.Num("attack", 0.001f);
        hold = r.Num("hold", 0f);
        decay = r.Num("decay", 0f);
        sustain = r.Num("sustain", decay > 0f ? 0f : 1f);
        release = r.Num("release", 0.01f);
    }

    private Envelope() { attack = 0.001f; sustain = 1f; release = 0.01f; }

    public static readonly Envelope Default = new();

    /// <summary>The level at t seconds into a layer of the given length.</summary>
    public float At(float t, float length)
    {
        float v;
        if (points is not null) v = points[length > 0f ? t / length : 0f];
        else if (t < attack) v = t / attack;
        else
        {
            var after = t - attack - hold;
            v = after <= 0f || decay <= 0f ? 1f : sustain + (1f - sustain) * MathF.Exp(-after / decay);
        }
        var left = length - t;
        if (release > 0f && left < release) v *= MathF.Max(left, 0f) / release;
        return v;
    }
}
