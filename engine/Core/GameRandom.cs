namespace Handhold.Engine;

/// <summary>The one seeded source every random draw comes from, so a run with the same seed and input repeats.</summary>
public sealed class GameRandom
{
    private ulong state;

    public GameRandom(ulong seed = 0) { Reseed(seed); }

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        state = seed ^ 0x9E3779B97F4A7C15UL;
        if (state == 0) state = 0x2545F4914F6CDD1DUL;
        NextUInt64();
    }

    public ulong NextUInt64()
    {
        // xorshift64*
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (NextUInt64() >> 40) / (float)((1 << 24) - 1);

    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        return min + (int)(NextUInt64() % (ulong)(maxExclusive - min));
    }

    /// <summary>A uniform float in [0, 1) for sample-level noise.</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));
}
