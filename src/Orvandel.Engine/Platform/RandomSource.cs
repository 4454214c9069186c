namespace Orvandel.Engine;

/// <summary>
/// A small seeded generator (xorshift128+) for presentation: effects, picks among variants, shuffles of tips.
/// Never use it for anything the game simulation reads; the simulation keeps its own generator.
/// The same seed gives the same sequence on every machine.
/// </summary>
public sealed class RandomSource
{
    ulong s0;
    ulong s1;

    public RandomSource(int seed = 0) => Seed(seed);

    public void Seed(int seed)
    {
        // Spread the seed over both words so that nearby seeds start far apart.
        var z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
    }

    /// <summary>A float in 0..1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>An integer in min..max-1 (min when max &lt;= min).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>A float in min..max, both ends included.</summary>
    public float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    public ulong NextULong()
    {
        var x = s0;
        var y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    uint NextUInt() => (uint)(NextULong() >> 32);

    static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        var r = z;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
        return r ^ (r >> 31);
    }
}
