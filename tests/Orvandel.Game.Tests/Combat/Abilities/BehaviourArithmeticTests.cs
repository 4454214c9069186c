using XnaGeometry;
using ZorvCore.Abilities;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>The arithmetic of the moving and flying behaviours, without a battle.</summary>
public class BehaviourArithmeticTests
{
    [Theory]
    [InlineData(5, 12, 2, "0 4 4 8 8 12 12 16 16 20 20")] // halves round up: the charger steps at k = 0, 2, 4, ...
    [InlineData(4, 4, 0, "0 4 8 12 16 16 16 16 16 16 16")] // a whole node a tick
    [InlineData(3, 4, 0, "0 4 8 8 12 12 12 12 12 12 12")] // 750 a tick: 0.75 and 1.5 round up, 2.25 down
    public void ChargeCoversItsRangeInTheTicksAfterTheTrigger(int range, int duration, int trigger, string expected)
    {
        int perTick = Charge.StepPerTick(range, duration, trigger);
        var xs = Enumerable.Range(0, 11).Select(k => Math.Min(Charge.XDistance(k, perTick), range * 4));
        Assert.Equal(expected, string.Join(" ", xs));
    }

    [Fact]
    public void ChargeOfRangeFiveOverTenTicksStepsAtTheFirstAndThirdTick()
    {
        int m = Charge.StepPerTick(5, 12, 2);
        Assert.Equal(500, m);
        Assert.Equal([0, 4, 4, 8], Enumerable.Range(0, 4).Select(k => Charge.XDistance(k, m)));
    }

    [Theory]
    [InlineData(40, 4, "0..10 2..20 12..30 22..40")] // right: each box reaches two nodes back, never behind the launch point
    [InlineData(-40, 4, "-10..0 -20..-2 -30..-12 -40..-22")] // left: the upper end grows instead
    [InlineData(0, 2, "0..0 0..0")] // no flight at all
    [InlineData(30, 4, "0..8 0..15 7..22 14..30")] // 7.5 and 22.5 round to the even neighbour
    public void HorizontalSweepsReachBackTwoNodes(int dx, int lifetime, string expected)
    {
        var origin = new Int3(100, 56, 0);
        var end = new Int3(100 + dx, 56, 0);
        var boxes = Enumerable.Range(0, lifetime).Select(t =>
        {
            var box = Projectile.HorizontalSweep(origin, end, t, lifetime);
            return $"{box.x - 100}..{box.y - 100}";
        });
        Assert.Equal(expected, string.Join(" ", boxes));
    }

    [Theory]
    [InlineData(-40, 4, "-10..0 -20..-10 -30..-20 -40..-30")] // down, without overlap
    [InlineData(20, 2, "0..10 10..20")]
    public void VerticalSweepsCoverTheirStretchOnly(int dy, int lifetime, string expected)
    {
        var origin = new Int3(100, 56, 0);
        var end = new Int3(100, 56 + dy, 0);
        var boxes = Enumerable.Range(0, lifetime).Select(t =>
        {
            var box = Projectile.VerticalSweep(origin, end, t, lifetime);
            return $"{box.x - 56}..{box.y - 56}";
        });
        Assert.Equal(expected, string.Join(" ", boxes));
    }
}
