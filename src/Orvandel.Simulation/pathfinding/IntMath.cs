namespace Orvandel.Pathfinding;

/// <summary>Integer helpers that give the same answer on every machine (no floating-point rounding).</summary>
public static class IntMath
{
    /// <summary>The largest r with r × r ≤ <paramref name="value"/>; 0 for values below 1.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static long FloorSqrt(long value)
    {
        // NOTE: below 2^50 the double root is within one of the answer (it is correctly rounded, and an integer's
        // root lies further than that rounding from the next integer), so one step either way makes it exact.
        if ((ulong)(value - 1) < (1UL << 50) - 1)
        {
            long r = (long)Math.Sqrt(value);
            if (r * r > value)
                return r - 1;
            return (r + 1) * (r + 1) <= value ? r + 1 : r;
        }

        return FloorSqrtWide(value);
    }

    static long FloorSqrtWide(long value)
    {
        if (value < 1)
            return 0;

        // NOTE: the double estimate is only a starting point; the two loops make the answer exact. They compare
        // through division, as the square of a root near the largest one would not fit in a long.
        long r = (long)Math.Sqrt(value);
        while (r > value / r)
            r--;
        while (r + 1 <= value / (r + 1))
            r++;
        return r;
    }

    /// <summary>The smallest r with r × r ≥ <paramref name="value"/>.</summary>
    public static long CeilSqrt(long value)
    {
        if (value <= 0)
            return 0;
        long r = FloorSqrt(value);
        return r * r == value ? r : r + 1;
    }
}
