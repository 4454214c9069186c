/*
 * Offers small method bodies for an IL scan to judge: most make one forbidden call, and
 * StaysWithinTheRules walks a list in index order as the counterexample.
 */
using System.Diagnostics;

namespace Orvandel.Game.Tests.Architecture.Fixtures;

/// <summary>Each method breaks one determinism rule on purpose, so the scan can be seen to catch it.</summary>
static class NonDeterministicFixture
{
    public static long ReadsTheClock() => DateTime.UtcNow.Ticks;

    public static long TimesItself() => Stopwatch.GetTimestamp();

    public static int RollsItsOwnDice() => new Random(5).Next();

    public static int WalksAHashMap(Dictionary<int, int> map)
    {
        int sum = 0;
        // The result depends on the visiting order: keys 1 then 2 give 33, keys 2 then 1 give 63.
        foreach (var pair in map)
            sum = sum * 31 + pair.Key;
        return sum;
    }

    public static void SortsUnstably(List<int> list) => list.Sort();

    public static int CountsTicks() => Environment.TickCount;

    /// <summary>
    /// The clock is read in the lambda's own method body, not in this one.
    /// </summary>
    public static Func<long> HidesTheClockInALambda() => () => DateTime.Now.Ticks;

    public static int StaysWithinTheRules(List<int> list)
    {
        int sum = 0;
        foreach (var x in list)
            sum += x;
        return sum;
    }
}
