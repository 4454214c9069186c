/*
 * Pins the exact number sequence of SeededRandom, so that a seed keeps giving the same draws. Two
 * tests compare it with tables of raw integers, early draws in one and draws up to the thousandth
 * in the other. Others run two generators side by side to show which seeds share a sequence, or
 * advance a reference by hand to show how many samples a call consumed. That count matters as much
 * as the value returned, because one sample too many or too few shifts each draw after it.
 */
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

public class SeededRandomTests
{
    /// <summary>
    /// The samples are compared exactly, without a tolerance, so the expected value is formed by
    /// multiplying with this reciprocal. Dividing the raw value by 2147483647 instead could round
    /// differently in the last bit.
    /// </summary>
    const double reciprocal = 1.0 / 2147483647;

    // NOTE: computed by a separate short script written from the algorithm (slots wrapped to signed 32 bits),
    // not from the platform generator, whose sequence differs. Columns: seed, the raw values of the first five
    // samples (sample = raw × reciprocal), the first five Next(100), then three Next(-1000, 1000) and one
    // Next(int.MinValue, int.MaxValue) from a fresh generator.
    public static TheoryData<int, int[], int[], int[]> FirstDraws => new()
    {
        { 0, [1976681210, 551155468, 2145952487, 324791282, 261666074], [92, 25, 99, 15, 12], [840, -487, 998, -1497901084] },
        { 1, [787814235, 446536433, 2047446447, 542114668, 1948695961], [36, 20, 95, 25, 90], [-267, -585, 906, -1063254312] },
        { 42, [1436392141, 452123292, 156182454, 862438906, 249960977], [66, 21, 7, 40, 11], [337, -579, -855, -422605836] },
        { 12345, [1317118433, 1814323887, 1564632889, 974916349, 349212483], [61, 84, 72, 45, 16], [226, 689, 457, -197650950] },
        { 161803398, [1642498050, 1133811092, 893560685, 904300578, 297125879], [76, 52, 41, 42, 13], [529, 55, -168, -338882492] },
        { 161803399, [453631075, 1029192057, 795054645, 1121623964, 1984155766], [21, 47, 37, 52, 92], [-578, -42, -260, 95764280] },
        { 987654321, [1460495256, 1265311963, 919137756, 929747936, 463552856], [68, 58, 42, 43, 21], [360, 178, -144, -287987776] },
        { int.MaxValue, [1976681210, 551155468, 2145952471, 324791282, 261666074], [92, 25, 99, 15, 12], [840, -487, 998, -1497901084] },
    };

    /// <summary>
    /// For seed 0 the first raw value 1976681210 is a sample of about 0.9205, so Next(100) gives 92
    /// and Next(-1000, 1000) gives 1840 - 1000 = 840. Only the raw column tells seed 0 from
    /// int.MaxValue: their third values differ by 16, while the bounded columns are equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstDraws))]
    public void FirstDrawsMatchTheReferenceTable(int seed, int[] raw, int[] below100, int[] ranges)
    {
        var samples = new SeededRandom(seed);
        foreach (var r in raw)
            Assert.Equal(r * reciprocal, samples.Sample());

        // Each kind of draw gets a fresh generator, since the table's columns all count from the
        // first sample.
        var bounded = new SeededRandom(seed);
        foreach (var expected in below100)
            Assert.Equal(expected, bounded.Next(100));

        var ranged = new SeededRandom(seed);
        Assert.Equal(ranges[0], ranged.Next(-1000, 1000));
        Assert.Equal(ranges[1], ranged.Next(-1000, 1000));
        Assert.Equal(ranges[2], ranged.Next(-1000, 1000));
        // The span here is 4294967295, more than an int holds, and still takes one sample. For
        // seed 0 the fourth raw value 324791282 doubles to 649582564, and adding int.MinValue
        // gives -1497901084.
        Assert.Equal(ranges[3], ranged.Next(int.MinValue, int.MaxValue));
    }

    // Later draws cross the wrap of both indices (56 back to 1) many times.
    [Theory]
    [InlineData(0, 1850326324, 2086673846, 1896579743, 1641577533)]
    [InlineData(42, 394869439, 475897868, 540229447, 1422208417)]
    [InlineData(161803399, 681404433, 1530908488, 642844840, 563612583)]
    [InlineData(-987654321, 2005531646, 240240894, 543066640, 1803126591)]
    public void LaterDrawsMatchTheReferenceTable(int seed, int at56, int at57, int at200, int at1000)
    {
        var random = new SeededRandom(seed);
        var expected = new Dictionary<int, int> { [56] = at56, [57] = at57, [200] = at200, [1000] = at1000 };
        // Counts from 1 so that the keys are draw numbers: key 56 is the fifty-sixth sample.
        for (int draw = 1; draw <= 1000; draw++)
        {
            double sample = random.Sample();
            // The message turns the sample back into a raw value, which can be compared with the
            // table directly.
            if (expected.TryGetValue(draw, out var raw))
                Assert.True(raw * reciprocal == sample, $"draw {draw}: expected raw {raw}, got {sample * 2147483647}");
        }
    }

    /// <summary>
    /// The sign of the seed is ignored. int.MinValue cannot be negated in 32 bits, so it has a test
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(161803399)]
    [InlineData(int.MaxValue)]
    public void NegatedSeedGivesTheSameSequence(int seed)
    {
        var a = new SeededRandom(seed);
        var b = new SeededRandom(-seed);
        for (int i = 0; i < 200; i++)
            Assert.Equal(a.Sample(), b.Sample());
    }

    [Fact]
    public void SmallestSeedBehavesAsLargest()
    {
        // int.MinValue has no 32-bit absolute value; it is read as int.MaxValue so that the state stays in range.
        var a = new SeededRandom(int.MinValue);
        var b = new SeededRandom(int.MaxValue);
        for (int i = 0; i < 1000; i++)
        {
            double sample = a.Sample();
            Assert.Equal(b.Sample(), sample);
            Assert.True(sample >= 0.0 && sample < 1.0, $"sample {sample} out of [0, 1)");
        }
    }

    [Fact]
    public void SameSeedReproducesEveryDraw()
    {
        var a = new SeededRandom(-77);
        var b = new SeededRandom(-77);
        // The bound grows from 1 to 500, so the two generators are compared over many ranges and
        // not just one.
        for (int i = 0; i < 500; i++)
            Assert.Equal(a.Next(i + 1), b.Next(i + 1));
    }

    /// <summary>
    /// A range with at most one possible value returns min and leaves the generator untouched; a
    /// wider one consumes a single sample. So (5, 6) draws nothing, while (0, 2) and (-3, 0) draw
    /// once.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(5, 6, 0)]
    [InlineData(7, 7, 0)]
    [InlineData(int.MinValue, int.MinValue + 1, 0)]
    [InlineData(-3, 0, 1)]
    [InlineData(0, 2, 1)]
    public void RangeDrawsOnlyWhenItHoldsTwoValues(int min, int max, int draws)
    {
        var random = new SeededRandom(99);
        var reference = new SeededRandom(99);

        int value = random.Next(min, max);

        Assert.Equal(draws, random.DrawCount);
        // The upper bound is exclusive, hence max - 1. For the empty range (7, 7) that would be 6,
        // below min, so the larger of the two is used.
        Assert.InRange(value, min, Math.Max(min, max - 1));
        if (draws == 0)
            Assert.Equal(min, value);

        // The generator's later draws line up with a reference that drew the same number of samples.
        for (int i = 0; i < draws; i++)
            reference.Sample();
        Assert.Equal(reference.Sample(), random.Sample());
    }

    /// <summary>
    /// Unlike the form with two bounds, Next(max) draws even when the answer can only be 0: Next(1)
    /// consumes a sample and Next(0, 1) does not. Skipping that draw would shift later results.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void BoundOfZeroOrOneReturnsZeroAndConsumesASample(int max)
    {
        var random = new SeededRandom(2024);
        var reference = new SeededRandom(2024);

        Assert.Equal(0, random.Next(max));
        Assert.Equal(1, random.DrawCount);

        reference.Sample();
        Assert.Equal(reference.Sample(), random.Sample());
    }

    [Fact]
    public void ArgumentErrorsThrowAndDrawNothing()
    {
        var random = new SeededRandom(5);
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(3, 2));
        // The arguments are checked before sampling, so a rejected call leaves the sequence where
        // it was.
        Assert.Equal(0, random.DrawCount);
    }

    [Fact]
    public void ResultsStayInsideTheirBounds()
    {
        var random = new SeededRandom(31337);
        for (int i = 0; i < 5000; i++)
        {
            // Both forms take turns on one generator; the upper bound is exclusive in each, so 7
            // and 5 must never appear.
            Assert.InRange(random.Next(7), 0, 6);
            Assert.InRange(random.Next(-5, 5), -5, 4);
        }
    }
}
