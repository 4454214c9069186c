/*
 * Feeds the manager request starts and answers with made-up times, then reads its count, mean and
 * report line. Times are passed in, so no clock or network is involved.
 */
using ZorvClient;

namespace Orvandel.Game.Tests.Services;

/// <summary>Network acceleration as a measured no-op: it never accelerates, and measures each answered request from its sending.</summary>
public sealed class NetworkAccelerationManagerTests
{
    static readonly DateTime T0 = new(2030, 5, 6, 7, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void EachAnsweredRequestIsMeasuredFromItsSendingAndAnAnswerWithoutOneIsNot()
    {
        var manager = new NetworkAccelerationManager();
        manager.Timed("GetSupportInbox", started: true, T0);
        manager.Timed("SyncCompleteProfile", started: true, T0);
        manager.Timed("GetSupportInbox", started: false, T0.AddMilliseconds(40));
        // The mean is (40 + 80) / 2 = 60 ms, since both requests left at T0.
        manager.Timed("SyncCompleteProfile", started: false, T0.AddMilliseconds(80));
        // The first answer used up this request's sending, so a second one has nothing to be
        // measured from, just like the request that was never sent.
        manager.Timed("SyncCompleteProfile", started: false, T0.AddMilliseconds(90));
        manager.Timed("NeverSent", started: false, T0);

        Assert.Equal(2, manager.RequestsAnswered);
        Assert.Equal(60, manager.MeanRoundTripMilliseconds, 3);
        Assert.False(manager.Accelerating);
        Assert.Equal("network acceleration: off; requests go directly (2 answered, mean 60 ms)", manager.Report());
    }
}
