using System.Runtime.CompilerServices;
namespace Handhold.Game.Audio.Synth;

/// <summary>
/// A small voice: a glottal pulse train (a smooth opening and a quicker closing per period, with jitter,
/// shimmer and breath) at a pitch contour, through four vowel formants that may glide from one vowel to
/// another. Strain is a pressed glottis (short open phase) with rough alternate periods.
/// </summary>
internal static class Voice
{
    // Formant centres (Hz) and gains of a light voice before formantScale; bandwidths grow with the formant.
    private static readonly Dictionary<string, (float[] F, float[] G)> vowels = new(StringComparer.Ordinal)
    {
        ["a"] = ([850, 1250, 2900, 3800], [1f, 0.7f, 0.35f, 0.15f]),
        ["ae"] = ([820, 1950, 2850, 3900], [1f, 0.6f, 0.35f, 0.15f]),
        ["e"] = ([580, 2150, 2950, 3900], [1f, 0.5f, 0.35f, 0.15f]),
        ["i"] = ([360, 2700, 3300, 4200], [1f, 0.35f, 0.3f, 0.15f]),
        ["o"] = ([520, 920, 2800, 3700], [1f, 0.7f, 0.2f, 0.1f]),
        ["u"] = ([390, 850, 2700, 3600], [1f, 0.5f, 0.15f, 0.08f]),
        ["uh"] = ([650, 1400, 2800, 3800], [1f, 0.6f, 0.3f, 0.12f]),
        ["m"] = ([290, 1150, 2500, 3500], [1f, 0.12f, 0.07f, 0.03f]),
        ["n"] = ([310, 1600, 2600, 3600], [1f, 0.18f, 0.1f, 0.04f]),
    };

    private const int PulseSteps = 1024;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(RecipeReader r, SynthRandom rng, int rate, Span<float> buf)
    {
        var f0 = r.Points("f0", 320f).Scaled(r.Num("f0Scale", 1f));
        var vibRate = r.Num("vibratoRate", 5.5f);
        var vibDepth = r.Num("vibratoDepth", 0.012f);
        var jitter = r.Num("jitter", 0.012f);
        var shimmer = r.Num("shimmer", 0.08f);
        var press = Math.Clamp(r.Num("press", 0.2f), 0f, 1f);
        var rough = r.Num("rough", 0f);
        var breath = r.Points("breath", 0.06f);
        var voicing = r.Points("voicing", 1f);
        var scale = r.Num("formantScale", 1.14f);
        var (fa, ga) = Vowel(r, "vowel", "a");
        var (fb, gb) = r.Has("vowelEnd") ? Vowel(r, "vowelEnd", "a") : (fa, ga);
        var morphStart = r.Num("morphStart", 0.15f);
        var morphEnd = r.Num("morphEnd", 0.85f);
        var bright = r.Num("bright", 1f);

        // Open and closing shares of a period: a pressed voice opens briefly and snaps shut.
        var open = 0.5f - 0.22f * press;
        var close = 0.18f - 0.08f * press;

        // One period of glottal flow, looked up rather than computed per sample.
        var pulse = new float[PulseSteps + 2];
        for (var i = 0; i < pulse.Length; i++)
        {
            var p = Math.Min(i, PulseSteps) / (float)PulseSteps;
            pulse[i] = p < open ? 0.5f * (1f - MathF.Cos(MathF.PI * p / open))
                : p < open + close ? MathF.Cos(0.5f * MathF.PI * (p - open) / close)
                : 0f;
        }

        var formants = new Svf[4];
        var fGain = new float[4];
        for (var k = 0; k < 4; k++) formants[k] = new Svf(FilterKind.Bandpass, fa[k] * scale, Q(fa[k] * scale, k), rate);

        var noise = new Noise((uint)rng.Next());
        var frames = buf.Length;
        double phase = 0;
        var periodJitter = 1f;
        var periodAmp = 1f;
        var periodIndex = 0;
        var prevFlow = 0f;
        var vibPhase = rng.NextFloat();
        var lowpass = 0f;
        var basePitch = 0f;
        float b = 0f, voiced = 1f;
        for (var n = 0; n < frames; n++)
        {
            var u = frames > 1 ? n / (float)(frames - 1) : 0f;
            if ((n & 31) == 0)
            {
                var m = Math.Clamp((u - morphStart) / MathF.Max(morphEnd - morphStart, 1e-3f), 0f, 1f);
                m = m * m * (3f - 2f * m);
                for (var k = 0; k < 4; k++)
                {
                    var f = (fa[k] + (fb[k] - fa[k]) * m) * scale;
                    formants[k].Tune(f, Q(f, k), rate);
                    fGain[k] = ga[k] + (gb[k] - ga[k]) * m;
                    if (k > 0) fGain[k] *= bright;
                }
            }
            if ((n & 15) == 0) basePitch = f0[u] * (1f + vibDepth * MathF.Sin(2f * MathF.PI * (vibPhase + vibRate * n / (float)rate)));
            var pitch = basePitch * periodJitter;
            phase += pitch / rate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                periodIndex++;
                periodJitter = 1f + jitter * rng.Bipolar();
                periodAmp = 1f - shimmer * rng.NextFloat();
                if (rough > 0f && (periodIndex & 1) == 1) periodAmp *= 1f - rough;
            }
            var tp = (float)phase * PulseSteps;
            var ti = (int)tp;
            var flow = pulse[ti] + (pulse[ti + 1] - pulse[ti]) * (tp - ti);
            // Radiated sound follows the change of flow.
            if ((n & 15) == 0) { b = breath[u]; voiced = voicing[u]; }
            var source = (flow - prevFlow) * (rate / MathF.Max(pitch, 50f)) * 0.1f * periodAmp * voiced;
            prevFlow = flow;
            source += noise.Next() * b * (0.35f + 0.65f * flow);

            var v = 0f;
            for (var k = 0; k < 4; k++) v += formants[k].Process(source) * fGain[k];
            // A gentle roll-off of the harshest highs.
            lowpass += 0.7f * (v - lowpass);
            buf[n] = lowpass;
        }
    }

    private static float Q(float f, int k) => f / (70f + 30f * k + 0.04f * f);

    private static (float[] F, float[] G) Vowel(RecipeReader r, string key, string fallback)
    {
        var name = r.Str(key, fallback);
        return vowels.TryGetValue(name, out var v) ? v : throw r.Bad(key, $"unknown vowel '{name}' ({string.Join(", ", vowels.Keys)})");
    }
}
