namespace ZorvCore;

/// <summary>
/// The battle's pseudo-random generator: Knuth's subtractive method over 55 slots. Replays are the seed plus the
/// recorded actions, so every client must draw exactly the same numbers in the same order; nothing here may be
/// swapped for a library generator (the platform's one starts its second index elsewhere and differs).
/// </summary>
public sealed class SeededRandom
{
    const int modulus = 2147483647;
    const int seedConstant = 161803398;

    // NOTE: multiplying by the stored reciprocal is part of the sequence; dividing by the modulus can differ in the
    // last bit and would change the results of Next for some draws.
    static readonly double sampleFactor = 1.0 / modulus;

    readonly int[] slots = new int[56];
    int inext;
    int inextp;

    public SeededRandom(int seed)
    {
        Seed = seed;
        unchecked
        {
            // NOTE: int.MinValue has no 32-bit absolute value. Negating it would wrap back to a negative number and
            // put slots outside [0, modulus), which breaks the range of every later sample. The nearest absolute
            // value, int.MaxValue, keeps the state sound (so int.MinValue and int.MaxValue share a sequence).
            int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);

            int mj = seedConstant - subtraction;
            slots[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int ii = 21 * i % 55;
                slots[ii] = mk;
                mk = mj - mk;
                if (mk < 0)
                    mk += modulus;
                mj = slots[ii];
            }

            // NOTE: the slots are signed 32-bit; for large seeds the first slot starts negative and a subtraction
            // below wraps. That wrap is part of the sequence, so the arithmetic stays unchecked.
            for (int pass = 0; pass < 4; pass++)
            {
                for (int i = 1; i < 56; i++)
                {
                    slots[i] -= slots[1 + (i + 30) % 55];
                    if (slots[i] < 0)
                        slots[i] += modulus;
                }
            }
        }

        inext = 0;
        inextp = 31;
    }

    /// <summary>The seed this generator was made with.</summary>
    public int Seed { get; }

    /// <summary>Samples drawn so far; handy for checking that a decision drew what it should.</summary>
    public long DrawCount { get; private set; }

    /// <summary>One step of the generator: a double in [0, 1).</summary>
    public double Sample()
    {
        if (++inext >= 56)
            inext = 1;
        if (++inextp >= 56)
            inextp = 1;

        int r = unchecked(slots[inext] - slots[inextp]);
        if (r < 0)
            r += modulus;

        slots[inext] = r;
        DrawCount++;
        return r * sampleFactor;
    }

    /// <summary>A number in [0, max). Always draws one sample, also for a bound of 0 or 1.</summary>
    public int Next(int max)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max);
        return (int)(Sample() * max);
    }

    /// <summary>A number in [min, max). Draws nothing when the range holds fewer than two values.</summary>
    public int Next(int min, int max)
    {
        if (max < min)
            throw new ArgumentOutOfRangeException(nameof(max), max, $"max is below min ({min}).");

        uint range = unchecked((uint)(max - min));
        if (range < 2)
            return min;

        return unchecked((int)((uint)(range * Sample()) + (uint)min));
    }
}
