using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests;

[Collection(ProcessStateCollection.Name)]
public sealed class HookCensusTests : IDisposable
{
    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void ACensusAfterTheHooksWereFoundAheadReadsTheHooksAsTheyAreThen()
    {
        // Where the hooks live is found once, ahead of the first census; whether each is installed must still be
        // read when the census is taken, for a field hook and for a hooks-class property alike.
        HookCensus.Prepare();
        var before = HookCensus.OnDefault();
        Assert.Contains("GameClock.Time", before);
        Assert.Contains("ServiceTransportHooks.CreateTransport", before);

        GameClock.Time.Value = new FixedTime();
        ServiceTransportHooks.CreateTransport.Value = _ => throw new InvalidOperationException("not used");

        var after = HookCensus.OnDefault();
        Assert.DoesNotContain("GameClock.Time", after);
        Assert.DoesNotContain("ServiceTransportHooks.CreateTransport", after);
        Assert.Equal(before.Count - 2, after.Count);
        Assert.Contains("GameClock.Time", HookCensus.All());
    }

    sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }
}
