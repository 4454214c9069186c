namespace Orvandel.Host.Tests.Diagnostics;

public sealed class MemoryPressureWatchTests
{
    // Readings of (load, threshold) in turn, and whether the frame loop takes a signal after each: one per turn into
    // high load, none while it stays high, again after it fell below; an unknown threshold never signals.
    [Theory]
    [InlineData("10/100,50/100,99/100", "---")]
    [InlineData("100/100,120/100,150/100", "S--")]
    [InlineData("100/100,50/100,100/100", "S-S")]
    [InlineData("500/0,900/0", "--")]
    public void TheLoadTurningHighSignalsOncePerTurn(string readings, string expected)
    {
        using var watch = new MemoryPressureWatch();
        var taken = "";
        foreach (var reading in readings.Split(','))
        {
            var parts = reading.Split('/');
            watch.Observe(long.Parse(parts[0]), long.Parse(parts[1]));
            taken += watch.TakeSignal() ? "S" : "-";
        }

        Assert.Equal(expected, taken);
    }

    [Fact]
    public void ASignalNotYetTakenIsTakenOnce()
    {
        using var watch = new MemoryPressureWatch();
        watch.Observe(100, 100);

        Assert.True(watch.TakeSignal());
        Assert.False(watch.TakeSignal());
    }
}
