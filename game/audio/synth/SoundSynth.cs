/*
 * Turns one clip recipe into a finished buffer of samples. Render checks the clip's settings and
 * hands each layer to RenderLayer, which has a generator (noise, tone, modal, grains or Voice)
 * fill a slice of the shared scratch buffer, then filters it, shapes its gain and adds it to the
 * mix. Once the layers are in, Render works on the whole mix in a fixed order: filters, drive, DC
 * removal, loop fold or end fade, then peak scaling. A bad setting is reported by throwing the
 * error the recipe reader builds.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Handhold.Game.Audio.Synth;

/// <summary>
/// Renders one clip recipe: layers of noise, tones, struck modes, grain clouds and a voice, each with its
/// own filters, envelope, start and gain, summed, cleaned of DC, made seamless when it loops and
/// normalised to its peak.
/// </summary>
internal static class SoundSynth
{
    public const int DefaultRate = 48000;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(RecipeReader clip, SynthRandom rng, out int rate)
    {
        rate = clip.Int("rate", DefaultRate);
        if (rate is < 8000 or > 96000) throw clip.Bad("rate", "expected 8000 to 96000 Hz");
        var length = clip.Num("length", 0.5f);
        // Written as a negated test so that NaN, which fails every comparison, is rejected too.
        if (!(length > 0.005f && length <= 30f)) throw clip.Bad("length", "expected 0.005 to 30 seconds");
        var loop = clip.Bool("loop", false);
        // A loop renders extra frames past its end, to be folded over its head later. With length
        // 3, crossfade 0.25 and 48000 Hz, frames is 144000, xfFrames 12000 and total 156000. The
        // cap at a third of the length keeps the fold well short of the clip itself.
        var crossfade = loop ? MathF.Min(clip.Num("crossfade", 0.25f), length / 3f) : 0f;
        var frames = (int)(length * rate);
        var xfFrames = (int)(crossfade * rate);
        var total = frames + xfFrames;
        var mix = new float[total];
        var scratch = new float[total];

        if (!clip.Element.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
            throw clip.Bad("layers", "expected a list of layers");
        var i = 0;
        foreach (var le in layers.EnumerateArray())
        {
            var layer = clip.As(le, $".layers[{i++}]");
            // Layers are given the length with the crossfade tail included, so a layer without its
            // own length also fills the part that gets folded.
            RenderLayer(layer, rng.Fork(), rate, mix, scratch, total / (float)rate);
        }

        var post = FilterChain.From(clip, rate);
        post?.Process(mix, 0, total);
        var drive = clip.Num("drive", 0f);
        if (drive > 0f)
        {
            // Dividing by tanh(k) keeps an input of 1 at 1 while quieter samples are lifted. With
            // drive 1, k is 2 and 0.5 becomes tanh(1) / tanh(2), about 0.79.
            var k = 1f + drive;
            var norm = 1f / MathF.Tanh(k);
            for (var n = 0; n < total; n++) mix[n] = MathF.Tanh(mix[n] * k) * norm;
        }
        // Runs after the drive, whose curve can shift the average, and before the fold: the filter
        // carries state from sample to sample, so running it over the folded loop would treat the
        // two sides of the seam differently.
        RemoveDc(mix, rate);

        float[] result;
        if (loop)
        {
            // Fold the tail over the head with an equal-power crossfade: the last sample runs straight into the first.
            result = new float[frames];
            Array.Copy(mix, result, frames);
            for (var n = 0; n < xfFrames; n++)
            {
                // At n = 0 the tail's weight is almost 1 and the head's almost 0, so result[0] is
                // nearly mix[frames], the sample that followed mix[frames - 1] in the render. By
                // the end of the fold only the head is left.
                var u = (n + 0.5f) / xfFrames;
                result[n] = result[n] * MathF.Sin(0.5f * MathF.PI * u) + mix[frames + n] * MathF.Cos(0.5f * MathF.PI * u);
            }
        }
        else
        {
            result = mix;
            // A one-shot fades to exactly zero over its last 4 ms (192 frames at 48000 Hz), or
            // over its last quarter when that is shorter.
            var fade = Math.Min((int)(0.004f * rate), frames / 4);
            for (var n = 0; n < fade; n++) result[frames - 1 - n] *= n / (float)fade;
        }

        var peak = 0f;
        foreach (var v in result) peak = MathF.Max(peak, MathF.Abs(v));
        // MathF.Max passes NaN on, so one NaN sample makes the peak NaN and fails the first test;
        // infinity fails the second. Broken output therefore ends in this same error.
        if (!(peak > 1e-6f) || !float.IsFinite(peak)) throw clip.Bad("layers", "the recipe renders silence");
        // Measured after the fold or fade, so the finished samples are what reach the level: a
        // measured peak of 2 with the default 0.7 gives a gain of 0.35.
        var gain = clip.Num("peak", 0.7f) / peak;
        for (var n = 0; n < result.Length; n++) result[n] *= gain;
        return result;
    }

    /// <summary>
    /// A one-pole high-pass with its corner near 20 Hz, run in place. At 48000 Hz r is about
    /// 0.9974, so a constant offset dies away while audible pitches pass nearly untouched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RemoveDc(float[] x, int rate)
    {
        var r = 1f - 2f * MathF.PI * 20f / rate;
        float px = 0f, py = 0f;
        for (var n = 0; n < x.Length; n++)
        {
            var y = x[n] - px + r * py;
            // Keeps the raw input before x[n] is overwritten, since the next step needs the
            // unfiltered difference.
            px = x[n];
            py = y;
            x[n] = y;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderLayer(RecipeReader r, SynthRandom rng, int rate, float[] mix, float[] scratch, float clipSeconds)
    {
        var start = r.Num("start", 0f);
        if (start < 0f || start >= clipSeconds) throw r.Bad("start", "must lie inside the clip");
        // Cuts a layer that would run past the clip's end. A length of zero or less leaves no
        // frames, and the layer is skipped without an error.
        var seconds = MathF.Min(r.Num("length", clipSeconds - start), clipSeconds - start);
        var frames = (int)(seconds * rate);
        if (frames <= 0) return;
        var offset = (int)(start * rate);
        var buf = scratch.AsSpan(0, frames);
        // Scratch still holds the previous layer, and Modal and Grains add to what they find.
        buf.Clear();
        var type = r.Str("type", "noise");
        switch (type)
        {
            case "noise": Noise(r, rng, buf); break;
            case "tone": Tone(r, rate, buf); break;
            case "modal": Modal(r, rng, rate, buf); break;
            case "grains": Grains(r, rng, rate, buf); break;
            case "voice": Voice.Render(r, rng, rate, buf); break;
            default: throw r.Bad("type", $"unknown layer type '{type}' (noise, tone, modal, grains, voice)");
        }
        // Filtering comes before the envelope, so the envelope also shapes any ringing the filters
        // add.
        FilterChain.From(r, rate)?.Process(buf, 0, frames);

        var env = r.Has("env") ? new Envelope(r.Child("env")) : Envelope.Default;
        var gain = r.Num("gain", 1f);
        var tremRate = r.Num("tremoloRate", 0f);
        var tremDepth = r.Num("tremoloDepth", 0f);
        // The gain is exact every few samples and straight between: smooth enough, and far cheaper.
        const int step = 8;
        var inv = 1f / rate;
        float Gain(int n)
        {
            var t = n * inv;
            var g = gain * env.At(t, seconds);
            // Tremolo only lowers the gain, between full and 1 - tremDepth: a depth of 0.4 swings
            // between 1 and 0.6, starting from 0.8.
            if (tremRate > 0f) g *= 1f - tremDepth * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * tremRate * t));
            return g;
        }
        var g0 = Gain(0);
        for (var n0 = 0; n0 < frames; n0 += step)
        {
            var n1 = Math.Min(n0 + step, frames);
            // The last block may be short, and its end gain is read at the last real sample rather
            // than one past it. With 20 frames the blocks start at 0, 8 and 16, and the last reads
            // its gain at 19.
            var g1 = Gain(n1 == frames ? frames - 1 : n1);
            var dg = (g1 - g0) / (n1 - n0);
            var g = g0;
            for (var n = n0; n < n1; n++, g += dg) mix[offset + n] += buf[n] * g;
            g0 = g1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Noise(RecipeReader r, SynthRandom rng, Span<float> buf)
    {
        var color = r.Str("color", "white");
        // One draw seeds a separate noise stream, so the layer's length does not change how much
        // is drawn from rng here.
        var noise = new Noise((uint)rng.Next());
        switch (color)
        {
            case "white":
                for (var n = 0; n < buf.Length; n++) buf[n] = noise.Next();
                break;
            case "pink":
            {
                // Paul Kellet's economy pink filter.
                float b0 = 0, b1 = 0, b2 = 0;
                for (var n = 0; n < buf.Length; n++)
                {
                    var w = noise.Next();
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    buf[n] = (b0 + b1 + b2 + w * 0.1848f) * 0.25f;
                }
                break;
            }
            case "brown":
            {
                var b = 0f;
                for (var n = 0; n < buf.Length; n++)
                {
                    // A leaky running sum: dividing by 1.02 forgets a little each sample, so b
                    // cannot wander off. Inputs within -1 to 1 keep b in that range, and 3.5 then
                    // makes up for the low level.
                    b = (b + 0.02f * noise.Next()) / 1.02f;
                    buf[n] = b * 3.5f;
                }
                break;
            }
            case "crackle":
            {
                // Sparse random impulses: dry friction, fire, grit.
                var density = r.Num("density", 0.01f);
                for (var n = 0; n < buf.Length; n++)
                {
                    var w = noise.Next();
                    // A draw that passes the test is always close to zero, so only its sign is
                    // used and a second draw sets the impulse's size.
                    buf[n] = MathF.Abs(w) < density ? MathF.Sign(w) * (0.3f + 0.7f * MathF.Abs(noise.Next())) : 0f;
                }
                break;
            }
            default: throw r.Bad("color", "expected white, pink, brown or crackle");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Tone(RecipeReader r, int rate, Span<float> buf)
    {
        var wave = r.Str("wave", "sine");
        var f0 = r.Num("freq", 220f);
        var f1 = r.Num("freqEnd", f0);
        var glide = r.Num("glide", 1f); // share of the layer the glide takes
        var vibRate = r.Num("vibratoRate", 0f);
        var vibDepth = r.Num("vibratoDepth", 0f);
        if (f0 <= 0f || f1 <= 0f) throw r.Bad("freq", "must be above 0 Hz");
        var waveKind = wave switch
        {
            "sine" => 0, "triangle" => 1, "saw" => 2, "square" => 3,
            _ => throw r.Bad("wave", "expected sine, triangle, saw or square"),
        };
        var phase = 0.0;
        var frames = buf.Length;
        // The floor of one frame avoids dividing by zero. With glide 0 the tone starts at f0 and
        // is at f1 from the next pitch update, 16 samples on.
        var glideFrames = MathF.Max(1f, glide * frames);
        var dt = f0 / (float)rate;
        for (var n = 0; n < frames; n++)
        {
            if ((n & 15) == 0)
            {
                var u = MathF.Min(n / glideFrames, 1f);
                // The glide is even in musical pitch, not in Hz: from 220 to 880 it passes 440
                // halfway. Pitch changes every 16 samples, but the phase runs on, so the steps do
                // not break the wave.
                var f = f0 * MathF.Pow(f1 / f0, u);
                if (vibRate > 0f) f *= 1f + vibDepth * MathF.Sin(2f * MathF.PI * vibRate * n / rate);
                dt = f / rate;
            }
            var p = (float)phase;
            // Phase is counted in cycles from 0 to 1. The saw jumps once, at the wrap; the square
            // jumps up at the wrap and down at 0.5, hence its two corrections.
            buf[n] = waveKind switch
            {
                0 => MathF.Sin(2f * MathF.PI * p),
                1 => 1f - 4f * MathF.Abs(p - 0.5f),
                2 => 2f * p - 1f - PolyBlep(p, dt),
                _ => (p < 0.5f ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep((p + 0.5f) % 1f, dt),
            };
            phase += dt;
            // One subtraction is enough as long as the frequency stays below the sample rate.
            if (phase >= 1.0) phase -= 1.0;
        }
    }

    /// <summary>
    /// Rounds off a jump to reduce aliasing, touching only the sample on either side of the wrap.
    /// At p = 0 it returns -1, which puts the saw at 0, the middle of its jump; further than dt
    /// from the wrap it returns 0.
    /// </summary>
    private static float PolyBlep(float p, float dt)
    {
        if (p < dt) { var t = p / dt; return t + t - t * t - 1f; }
        if (p > 1f - dt) { var t = (p - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>
    /// A struck body: decaying sinusoids at ratios of a base frequency ([ratio, gain, decay s] rows), each
    /// detuned a little per clip. Wood, metal, bone and ice differ in their ratios and decays.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Modal(RecipeReader r, SynthRandom rng, int rate, Span<float> buf)
    {
        var baseFreq = r.Num("freq", 440f);
        var modes = r.Rows("modes", 3);
        var detune = r.Num("detune", 0.02f);
        var decayScale = r.Num("decayScale", 1f);
        var strikes = Math.Max(1, r.Int("strikes", 1));
        var strikeGap = r.Num("strikeGap", 0.03f);
        var strikeFall = r.Num("strikeFall", 0.5f);
        for (var s = 0; s < strikes; s++)
        {
            // The first strike is at 0 whatever the draw; later ones land at 0.7 to 1.3 times
            // their even spacing. With a gap of 0.03 s, strike 2 falls between 42 and 78 ms.
            var at = (int)(s * strikeGap * (0.7f + 0.6f * rng.NextFloat()) * rate);
            if (at >= buf.Length) break;
            var level = MathF.Pow(strikeFall, s);
            foreach (var m in modes)
            {
                // Detune is drawn anew for each mode of each strike, before the range test, so a
                // mode skipped for being too high still uses up its draw.
                var f = baseFreq * m[0] * (1f + detune * rng.Bipolar());
                if (f >= rate * 0.45f || f <= 0f) continue;
                var w = 2f * MathF.PI * f / rate;
                // Rotate a phasor rather than call sin per sample.
                float c = MathF.Cos(w), sn = MathF.Sin(w), x = 1f, y = 0f;
                var decay = MathF.Max(m[2] * decayScale, 0.001f);
                // Decay is the time to fall to 1/e: at 0.1 s and 48000 Hz the mode is at about 37%
                // after 4800 samples.
                var fall = MathF.Exp(-1f / (decay * rate));
                var a = m[1] * level;
                var soft = 0.0007f * rate; // a short onset keeps the strike from clicking
                for (var n = at; n < buf.Length; n++)
                {
                    var k = n - at;
                    var on = k < soft ? k / soft : 1f;
                    buf[n] += y * a * on;
                    // The new x is held aside because y must be turned with the old one. Output is
                    // taken from y, which starts at 0, so the mode begins at a zero crossing.
                    var nx = x * c - y * sn;
                    y = x * sn + y * c;
                    x = nx;
                    a *= fall;
                    if (a < 1e-5f) break;
                }
            }
        }
    }

    /// <summary>
    /// A cloud of short events at random times (rate per second, easing to rateEnd): bursts of band-passed
    /// noise (grit, leaves, pebbles), pings (ticks of small hard things) or rising bubbles.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Grains(RecipeReader r, SynthRandom rng, int rate, Span<float> buf)
    {
        var kind = r.Str("kind", "noise");
        // Grains a second (the clip's "rate" is its sample rate).
        var rate0 = r.Num("rate", 40f, 0f, 1000f, aboveMin: true);
        var rate1 = r.Num("rateEnd", rate0);
        var grainLen = r.Num("grain", 0.01f);
        var fLow = r.Num("freqLow", 1000f);
        var fHigh = r.Num("freqHigh", 4000f);
        var q = r.Num("q", 2f);
        var minGain = r.Num("gainLow", 0.3f);
        var rise = r.Num("rise", 1.5f);
        if (!(fLow > 0f && fHigh > 0f)) throw r.Bad("freqLow", "grain frequencies must be above 0 Hz");
        if (kind is not ("noise" or "ping" or "bubble")) throw r.Bad("kind", "expected noise, ping or bubble");
        var seconds = buf.Length / (float)rate;
        var noise = new Noise((uint)rng.Next());
        // Waits follow an exponential distribution, as for independent random events. The 0.999
        // keeps the logarithm away from zero, capping a wait at about 6.9 / rate (173 ms at 40 a
        // second). The first wait is halved so the cloud starts sooner.
        var t = -MathF.Log(1f - rng.NextFloat() * 0.999f) / rate0 * 0.5f;
        while (t < seconds)
        {
            var at = (int)(t * rate);
            var len = (int)(grainLen * (0.6f + 0.8f * rng.NextFloat()) * rate);
            // Spreads grains evenly in pitch: a draw of 0.5 between 1000 and 4000 Hz gives 2000.
            var f = fLow * MathF.Pow(fHigh / fLow, rng.NextFloat());
            var g = minGain + (1f - minGain) * rng.NextFloat();
            var end = at + Math.Max(len, 8);
            // The amplitude falls to e^-5, under 1% of its start, by the grain's end, so it can
            // stop there without a fade.
            var decayPerSample = MathF.Exp(-5f / Math.Max(len, 8));
            var a = g;
            // A grain the layer's end would cut off is left out (a blip that stops dead clicks); its
            // draws are taken all the same so the rest of the cloud stays as it was.
            switch (end > buf.Length ? "" : kind)
            {
                // Only draws from rng have been spent by now; the noise stream does not advance
                // for a grain left out.
                case "": break;
                case "noise":
                {
                    // Each grain gets a fresh filter, so no ringing carries over from the one
                    // before.
                    var svf = new Svf(FilterKind.Bandpass, f, q, rate);
                    for (var n = at; n < end; n++) { buf[n] += svf.Process(noise.Next()) * a; a *= decayPerSample; }
                    break;
                }
                case "ping":
                case "bubble":
                {
                    var phase = 0f;
                    var count = end - at;
                    for (var n = at; n < end; n++)
                    {
                        var u = (n - at) / (float)count;
                        var ff = kind == "bubble" ? f * (1f + (rise - 1f) * u) : f;
                        // Phase is summed step by step so that a bubble's moving pitch stays
                        // continuous; with rise 1.5 a 1000 Hz bubble climbs towards 1500.
                        phase += ff / rate;
                        var on = n - at < 24 ? (n - at) / 24f : 1f;
                        buf[n] += MathF.Sin(2f * MathF.PI * phase) * a * on;
                        a *= decayPerSample;
                    }
                    break;
                }
                default: throw r.Bad("kind", "expected noise, ping or bubble");
            }
            var u2 = t / seconds;
            var rt = rate0 + (rate1 - rate0) * u2;
            // The rate is read at this grain's time, partway from rate0 to rate1. The floor of
            // 0.01 keeps the division valid when rateEnd is zero or negative.
            t += -MathF.Log(1f - rng.NextFloat() * 0.999f) / MathF.Max(rt, 0.01f);
        }
    }
}
