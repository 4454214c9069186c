/*
 * Checks how the static Time values follow the engine's frames, the time scale and the fake clock.
 * Each test gets its own engine, and Advance moves the clock and runs frames without real waiting.
 * Time reads from the current engine, so creating another one changes what it reports.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Frame;

public sealed class TimeTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// In the last row three 2-second frames add up to 6 seconds unscaled, but only 3 × 1/3 = 1
    /// second of game time.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1.0, 0.1, 0.1)]
    [InlineData(0.1, 0.5, 0.05, 0.1)]
    [InlineData(0.1, 0.0, 0.0, 0.1)]
    [InlineData(2.0, 1.0, 1.0 / 3.0, 2.0)] // a stall is capped in game time, not in real time
    public void Frame_times_follow_the_clock_and_the_scale(double frameSeconds, float scale, double expectedDelta, double expectedUnscaled)
    {
        Time.TimeScale = scale;
        engine.Advance(frameSeconds, frames: 3);

        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(expectedDelta, Time.DeltaTime, 5);
        Assert.Equal(expectedUnscaled, Time.UnscaledDeltaTime, 5);
        Assert.Equal(expectedDelta * 3, Time.ScaledTimeAsDouble, 5);
        Assert.Equal(frameSeconds * 3, Time.UnscaledTimeAsDouble, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Time_scales_that_are_not_a_finite_positive_number_or_zero_are_refused(float scale)
    {
        // Starting from 0.5 rather than the default 1 shows that a refused value keeps the
        // previous scale instead of resetting it.
        Time.TimeScale = 0.5f;
        Time.TimeScale = scale;
        Assert.Equal(0.5f, Time.TimeScale);

        engine.Advance(0.1);
        Assert.Equal(0.05, Time.ScaledTimeAsDouble, 5);
    }

    [Fact]
    public void Negative_time_scale_is_refused_and_facades_follow_the_current_engine()
    {
        Time.TimeScale = 0.5f;
        Time.TimeScale = -1f;
        Assert.Equal(0.5f, Time.TimeScale);

        using var other = GameEngine.CreateForTests();
        // The second engine is now current and has its own scale, still at 1.
        Assert.Equal(1f, Time.TimeScale);
        other.Dispose();
        Assert.NotSame(other, GameEngine.Current);
    }

    [Fact]
    public void Realtime_moves_within_a_frame_unscaled_time_does_not()
    {
        engine.Advance(1.0);
        // Moves the clock without running a frame, so only the real-time value sees the extra half
        // second.
        engine.FakeClock!.Advance(0.5);
        Assert.Equal(1.0, Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(1.5, Time.RealtimeSinceStartupAsDouble, 6);
    }
}
