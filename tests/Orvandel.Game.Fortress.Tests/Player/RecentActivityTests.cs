/*
 * Checks that RecentActivityComponent keeps the attack list it is handed by reference, appends
 * pushed attacks and away events in order, and on destruction empties that same list and drops its
 * own references.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Player;

[Collection(ProcessStateCollection.Name)]
public sealed class RecentActivityTests
{
    [Fact]
    public void ReportedActivityIsKeptInOrderUntilDestroyed()
    {
        var factory = GameComponentFactory.Instance;
        var activity = factory.CreateComponent<RecentActivityComponent>();
        try
        {
            var reported = new List<BattleSummary> { new() };
            activity.RecentAttacks = reported;
            var pushed = new BattleSummary();
            activity.AddAttack(pushed);
            activity.AddWYWAEvent(new WYWASummary());

            Assert.Same(pushed, activity.RecentAttacks![1]);
            Assert.Single(activity.WYWAEvents!);

            factory.DestroyComponent<RecentActivityComponent>();
            // The test still holds the list it assigned, so finding it empty shows that
            // destruction cleared the caller's list and did not merely forget it.
            Assert.Empty(reported);
            Assert.Null(activity.RecentAttacks);
            Assert.Null(activity.WYWAEvents);

            // A push that arrives after the offline-activity view closed still finds a list.
            activity.AddAttack(pushed);
            Assert.Same(pushed, Assert.Single(activity.RecentAttacks!));
        }
        finally
        {
            // The factory is a process-wide singleton, so the component re-used by the late push
            // is removed even when an assertion fails.
            factory.DestroyComponent<RecentActivityComponent>();
        }
    }
}
