/*
 * Pins the arithmetic of the harvester, fullness and percentage helpers, mainly at their edges:
 * partial periods, zero rates or capacities, negative input and products too large for an int. The
 * helpers take elapsed time or both instants as arguments, so no test depends on the clock. The
 * last test covers the guild medal table, a shared constant that must stay read-only.
 */
using ZorvCore;

namespace Orvandel.Game.Tests.Fortress;

public class CoreUtilitiesTests
{
    // Rate 60 s, amount 5, capacity 100, local storage 10.
    [Theory]
    [InlineData(59, 10)]
    [InlineData(60, 15)]
    [InlineData(119.9, 15)]
    [InlineData(1200, 100)]
    [InlineData(-600, 10)]
    [InlineData(1e11, 100)]
    public void HarvesterFillsOnePortionPerWholePeriodUpToItsCapacity(double seconds, int expected)
    {
        // At 119.9 s one period is whole, so 10 + 5 = 15. At 1200 s, 20 portions would make 110,
        // which is capped at 100. A negative time adds nothing, and 1e11 s yields over 8 billion
        // units, beyond int, yet must still end at the cap.
        Assert.Equal(expected, CoreUtilities.GetCurrencyCountInHarvester(10, 60, 5, 100, TimeSpan.FromSeconds(seconds)));
    }

    [Theory]
    [InlineData(130, 50)]
    [InlineData(0, 60)]
    [InlineData(59.9, 1)]
    [InlineData(60, 60)]
    public void NextProductionIsTheRestOfThePeriod(double seconds, int expected)
    {
        // 130 s is 10 s into the third period, leaving 50. At 59.9 s the answer is a whole second,
        // not 0.1, and exactly 60 s starts a new period with the full 60 left rather than 0.
        Assert.Equal(TimeSpan.FromSeconds(expected), CoreUtilities.GetTimeUntilNextHarvestFromRate(60, TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void ZeroRateProducesNothingInsteadOfFailing()
    {
        // A rate of 0 would be a zero divisor, so the stored 10 is returned unchanged, even though
        // an hour has passed.
        Assert.Equal(10, CoreUtilities.GetCurrencyCountInHarvester(10, 0, 5, 100, TimeSpan.FromHours(1)));
        Assert.Equal(TimeSpan.Zero, CoreUtilities.GetTimeUntilNextHarvestFromRate(0, TimeSpan.FromHours(1)));
    }

    [Theory]
    [InlineData(1500, 1000, 1f)]
    [InlineData(250, 1000, 0.25f)]
    [InlineData(5, 0, 0f)]
    [InlineData(-5, 10, 0f)]
    public void FullnessIsClampedAndZeroWithoutCapacity(int amount, int capacity, float expected)
    {
        Assert.Equal(expected, CoreUtilities.Fullness(amount, capacity));
    }

    [Theory]
    [InlineData(20, 99, 19)]
    [InlineData(50, 7, 3)]
    [InlineData(30, 500_000_000, 150_000_000)]
    public void ShareTruncatesWithoutOverflow(int pct, int sum, int expected)
    {
        // 20 % of 99 is 19.8 and becomes 19. In the last row 30 × 500,000,000 is 15 billion, so
        // multiplying in int before dividing by 100 would overflow.
        Assert.Equal(expected, CoreUtilities.PercentOf(pct, sum));
    }

    [Fact]
    public void RunningTimeIsNowMinusStart()
    {
        var start = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(TimeSpan.FromMinutes(90), CoreUtilities.HarvesterRunningTime(start, start.AddMinutes(90)));
    }

    [Fact]
    public void GuildMedalStepsRunFromZeroTo4000AndNoReaderCanChangeThem()
    {
        var steps = Constants.GuildMedalRequirements;

        Assert.Equal(0, steps[0]);
        Assert.Equal(4000, steps[^1]);
        // Pairs each step with its successor; rises of 250 from 0 to 4000 also fix the table at 17
        // entries.
        Assert.All(steps.Zip(steps.Skip(1)), pair => Assert.Equal(250, pair.Second - pair.First));
        // The cast exposes the indexer's setter, which a read-only collection implements by
        // throwing; the value is read again afterwards to show that nothing was written.
        Assert.Throws<NotSupportedException>(() => ((IList<int>)steps)[0] = 1);
        Assert.Equal(0, steps[0]);
    }
}
