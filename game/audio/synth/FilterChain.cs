using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Handhold.Game.Audio.Synth;

/// <summary>
/// One or more filters in series, each with an optional cutoff glide (freq → freqEnd, exponential over the
/// layer) and a slow wobble (lfoRate Hz, lfoDepth octaves). Swept filters retune every few samples.
/// </summary>
internal sealed class FilterChain
{
    private const int RetuneEvery = 16;

    private readonly Svf[] filters;
    private readonly float[] freq, freqEnd, q, lfoRate, lfoDepth, lfoPhase;
    private readonly bool dynamic;
    private readonly int rate;

    private FilterChain(RecipeReader[] defs, int rate)
    {
        this.rate = rate;
        var n = defs.Length;
        filters = new Svf[n];
        freq = new float[n]; freqEnd = new float[n]; q = new float[n];
        lfoRate = new float[n]; lfoDepth = new float[n]; lfoPhase = new float[n];
        for (var i = 0; i < n; i++)
        {
            var s = defs[i];
            var kind = s.Str("type", "lowpass") switch
            {
                "lowpass" => FilterKind.Lowpass,
                "highpass" => FilterKind.Highpass,
                "bandpass" => FilterKind.Bandpass,
                "notch" => FilterKind.Notch,
                _ => throw s.Bad("type", "expected lowpass, highpass, bandpass or notch"),
            };
            freq[i] = s.Num("freq", 1000f);
            freqEnd[i] = s.Num("freqEnd", freq[i]);
            q[i] = s.Num("q", 0.707f);
            lfoRate[i] = s.Num("lfoRate", 0f);
            lfoDepth[i] = s.Num("lfoDepth", 0f);
            lfoPhase[i] = s.Num("lfoPhase", 0f);
            if (freq[i] <= 0f || freqEnd[i] <= 0f) throw s.Bad("freq", "must be above 0 Hz");
            dynamic |= freqEnd[i] != freq[i] || (lfoRate[i] > 0f && lfoDepth[i] != 0f);
            filters[i] = new Svf(kind, freq[i], q[i], rate);
        }
    }

    /// <summary>The layer's filters from "filter" (an object or a list of them), or null when it has none.</summary>
    public static FilterChain? From(RecipeReader r, int rate)
    {
        if (!r.Element.TryGetProperty("filter", out var e)) return null;
        RecipeReader[] defs = e.ValueKind switch
        {
            JsonValueKind.Object => [r.As(e, ".filter")],
            JsonValueKind.Array => e.EnumerateArray().Select((x, i) => x.ValueKind == JsonValueKind.Object
                ? r.As(x, $".filter[{i}]") : throw r.Bad("filter", "expected filter objects")).ToArray(),
            _ => throw r.Bad("filter", "expected a filter object or a list of them"),
        };
        return defs.Length == 0 ? null : new FilterChain(defs, rate);
    }

    /// <summary>Filters a run of samples in place; t0 and length place them in the layer for the sweeps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> x, int firstIndex, int layerFrames)
    {
        for (var n = 0; n < x.Length; n++)
        {
            if (dynamic && ((firstIndex + n) % RetuneEvery) == 0) Retune(firstIndex + n, layerFrames);
            var v = x[n];
            for (var i = 0; i < filters.Length; i++) v = filters[i].Process(v);
            x[n] = v;
        }
    }

    private void Retune(int index, int layerFrames)
    {
        var u = layerFrames > 1 ? index / (float)(layerFrames - 1) : 0f;
        var seconds = index / (float)rate;
        for (var i = 0; i < filters.Length; i++)
        {
            var f = freq[i] * MathF.Pow(freqEnd[i] / freq[i], u);
            if (lfoRate[i] > 0f) f *= MathF.Pow(2f, lfoDepth[i] * MathF.Sin(2f * MathF.PI * (lfoRate[i] * seconds + lfoPhase[i])));
            filters[i].Tune(f, q[i], rate);
        }
    }
}
