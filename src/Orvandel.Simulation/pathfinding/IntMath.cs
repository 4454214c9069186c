namespace Orvandel.Pathfinding;

/// <summary>Integer helpers that give the same answer on every machine (no floating-point rounding).</summary>
public static class IntMath
{
    /// <summary>The largest r with r × r ≤ <paramref name="value"/>; 0 for values below 1.</summary>
    public static long FloorSqrt(long value)
    {
        if (value < 1)
            return 0;

        // NOTE: the double estimate is only a starting point; the two loops make the answer exact.
        long r = (long)Math.Sqrt(value);
        while (r * r > value)
            r--;
        while ((r + 1) * (r + 1) <= value)
            r++;
        return r;
    }

    /// <summary>The smallest r with r × r ≥ <paramref name="value"/>.</summary>
    public static long CeilSqrt(long value)
    {
        long r = FloorSqrt(value);
        return r * r == value ? r : r + 1;
    }
}
