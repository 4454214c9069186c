/*
 * Opens the loading screen in a menu scope and checks how its tips change, both on request and
 * with time. Show puts the layout in the Misc group and runs one frame, after which a tip is on
 * show and the tests can start reading.
 */
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The loading screen's tips on the built template.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LoadingScreenTests : IDisposable
{
    readonly MenuScope scope = new();

    public void Dispose() => scope.Dispose();

    LoadingScreen Show()
    {
        var loading = scope.Menu.GetLayout<LoadingScreen>();
        scope.Menu.GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(loading);
        scope.Scope.Engine.Advance(1.0 / 30);
        return loading;
    }

    [Fact]
    public void EveryTipIsShownOnceInAShuffledOrderBeforeAnyComesAgain()
    {
        var loading = Show();
        var rounds = new List<List<string>>();
        for (var round = 0; round < 3; round++)
        {
            var shown = new List<string>();
            for (var i = 0; i < LoadingScreen.TipCount; i++)
            {
                // The tip is read before moving on, so the one shown at opening counts and
                // TipCount reads make one full round.
                shown.Add(loading.CurrentTip);
                loading.ShowNextTip();
            }

            rounds.Add(shown);
        }

        // The first round starts with the tip shown as the screen began to show.
        var all = Enumerable.Range(0, LoadingScreen.TipCount).Select(i => LoadingScreen.TipKeyPrefix + i).Order().ToList();
        Assert.All(rounds, r => Assert.Equal(all, r.Order().ToList()));
        // Two rounds may match by chance, so only three in the same order fail.
        Assert.False(rounds[0].SequenceEqual(rounds[1]) && rounds[1].SequenceEqual(rounds[2]), "the tips come in the same order every round");
    }

    [Fact]
    public void ATipStaysItsSecondsThenTheNextOneShows()
    {
        var loading = Show();
        loading.SecondsPerTip = 1f;
        var first = loading.CurrentTip;

        // Three steps of 0.25 s make 0.75 s, short of the one second; two more reach 1.25 s, past
        // the first change only.
        scope.Scope.Engine.Advance(0.25, 3);
        Assert.Equal(first, loading.CurrentTip);
        scope.Scope.Engine.Advance(0.25, 2);
        Assert.NotEqual(first, loading.CurrentTip);
    }
}
