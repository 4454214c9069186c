/*
 * Tests the seeded random source: the bounds of its ranges, the repeatability of its sequence and
 * its answers for empty ranges. Fixed seeds make the draws the same on every run.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Platform;

public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    public void Integer_range_covers_min_to_max_exclusive(int min, int max)
    {
        var random = new RandomSource(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // The range -5 to 5 has ten values, -5 to 4. The bounds check and this count together
        // prove that each was drawn and no other.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Same_seed_same_sequence_and_degenerate_ranges()
    {
        var a = new RandomSource(9);
        var b = new RandomSource(9);
        for (var i = 0; i < 100; i++)
            Assert.Equal(a.NextULong(), b.NextULong());

        Assert.NotEqual(new RandomSource(1).NextULong(), new RandomSource(2).NextULong());
        // An empty or reversed range returns its minimum instead of throwing.
        Assert.Equal(4, a.Range(4, 4));
        Assert.Equal(4, a.Range(4, -1));
        Assert.Equal(0.85f, a.Range(0.85f, 0.85f));
        for (var i = 0; i < 1000; i++)
            Assert.InRange(a.Range(0.85f, 1.15f), 0.85f, 1.15f);
    }
}
