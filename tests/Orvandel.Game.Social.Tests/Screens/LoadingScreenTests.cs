/*
 * Drives a LoadingScreen on a built menu and checks its tip rotation, its progress line and its
 * publisher login button. A test first calls Show, which takes the layout from the menu, adds it
 * to the Misc group and steps the engine one frame. It then moves time with Engine.Advance, calls
 * Refresh or sends an event, and reads the screen's state back. StartupStatus and the event
 * manager are reached through statics, so the class joins the process-state collection, whose
 * tests do not run in parallel with one another.
 */
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using BrenkCommon.Client;
using ZorvClient.GameModes;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The loading screen's tips and progress line on the built template.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LoadingScreenTests : IDisposable
{
    readonly MenuScope scope = new();
    readonly StringTableComponent table = new();

    public LoadingScreenTests()
    {
        table.Create();
        // The expected lines in the download tests come from this one entry, whose {0} takes the
        // whole percentage.
        table.PopulateTable("{\"$SCREEN_DOWNLOADING\": {\"value\": \"Downloading {0}%\"}}", "test");
    }

    public void Dispose()
    {
        table.Destroy();
        scope.Dispose();
    }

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
                // The tip is read before moving on, so the first round includes the one already on
                // screen and each later round starts with the tip that the previous round's last
                // call brought up.
                shown.Add(loading.CurrentTip);
                loading.ShowNextTip();
            }

            rounds.Add(shown);
        }

        // The first round starts with the tip shown as the screen began to show.
        var all = Enumerable.Range(0, LoadingScreen.TipCount).Select(i => LoadingScreen.TipKeyPrefix + i).Order().ToList();
        // Sorting both sides compares the contents regardless of order. A tip shown twice in a
        // round would push another out and fail here.
        Assert.All(rounds, r => Assert.Equal(all, r.Order().ToList()));
        // A shuffle may repeat an order by chance, so two equal rounds in a row are accepted and
        // the test fails when all three match.
        Assert.False(rounds[0].SequenceEqual(rounds[1]) && rounds[1].SequenceEqual(rounds[2]), "the tips come in the same order every round");
    }

    [Fact]
    public void ATipStaysItsSecondsThenTheNextOneShows()
    {
        var loading = Show();
        loading.SecondsPerTip = 1f;
        var first = loading.CurrentTip;

        // Three steps of 0.25 s give 0.75 s, short of the one second. The two further steps below
        // reach 1.25 s and so pass it.
        scope.Scope.Engine.Advance(0.25, 3);
        Assert.Equal(first, loading.CurrentTip);
        scope.Scope.Engine.Advance(0.25, 2);
        Assert.NotEqual(first, loading.CurrentTip);
    }

    /// <summary>
    /// The rows pin the rounding: 12.5 gives 12 and 13.5 gives 14, which neither truncation nor
    /// rounding halves up would produce. A share of 1.5 is clamped to 100.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Downloading 50%")]
    [InlineData(0.125f, "Downloading 12%")]
    [InlineData(0.135f, "Downloading 14%")]
    [InlineData(0f, "Downloading 0%")]
    [InlineData(1.5f, "Downloading 100%")]
    public void WhileBundlesDownloadTheLineShowsAWholePercentageAndTheBarFollowsBehindIt(float share, string line)
    {
        var loading = Show();
        StartupStatus.SetWaiting("Signing in");
        loading.DownloadShare = () => share;

        loading.Refresh();

        Assert.Equal(line, loading.ProgressLine);
        // The bar reaches 95 % of the clamped share: 0.5 gives 0.475, and 1.5 counts as 1 and
        // gives 0.95.
        Assert.Equal(0.95f * Math.Clamp(share, 0f, 1f), loading.DownloadProgress, 4);
    }

    /// <summary>
    /// When the format has no usable {0}, because it is a raw key, names another index or is
    /// malformed, the text is kept as it stands and the number is appended with its percent sign.
    /// </summary>
    [Theory]
    [InlineData("Downloading {0}%", 7, "Downloading 7%")]
    [InlineData("$SCREEN_DOWNLOADING", 7, "$SCREEN_DOWNLOADING 7%")]
    [InlineData("Downloading {1}%", 7, "Downloading {1}% 7%")]
    [InlineData("{0", 100, "{0 100%")]
    public void TheDownloadingTextAlwaysShowsTheNumber(string format, int percent, string line) =>
        Assert.Equal(line, LoadingScreen.DownloadingLine(format, percent));

    [Fact]
    public void TheDownloadNeverGoesBackAProblemWinsTheLineAndTheStatusComesBackWhenTheDownloadEnds()
    {
        var loading = Show();
        StartupStatus.SetWaiting("Signing in");
        // The lambda below captures the variable, not its value, so each later assignment is what
        // the next Refresh reads.
        float? share = 0.6f;
        loading.DownloadShare = () => share;
        loading.Refresh();

        // A share below where the bar stands holds the bar there (0.95 of 60 %) rather than moving it back.
        share = 0.2f;
        loading.Refresh();
        Assert.Equal("Downloading 57%", loading.ProgressLine);

        // A null share means no download is running. It is the one case here in which the bar
        // drops, back to 0.
        share = null;
        loading.Refresh();
        Assert.Equal("Signing in", loading.ProgressLine);
        Assert.Equal(0f, loading.DownloadProgress);

        share = 0.3f;
        StartupStatus.SetProblem("The game service cannot be reached.");
        loading.Refresh();
        Assert.Equal("The game service cannot be reached.", loading.ProgressLine);
    }

    static ZorvClient.MorvikCallbackImplEvent Callback(string method) =>
        new(new ZorvClient.MorvikCallbackImplEvent.MethodParams(method, 0, "", "", "", "", "", "", "", "", "", "", 0, 0, 0));

    [Fact]
    public void ThePublisherLoginButtonShowsWhenItsSdkAsksAndHidesOnlyOnALogin()
    {
        var loading = Show();
        var button = loading.PublisherLoginButton!;
        Assert.False(button.ActiveSelf);

        BrenkCommon.Core.EventManager.Instance.SendEvent(new ZorvClient.Morvik2LoginCalled());
        Assert.True(button.ActiveSelf);
        // A callback with another method name must leave the button up, since the login is still
        // outstanding.
        BrenkCommon.Core.EventManager.Instance.SendEvent(Callback("onPayResult"));
        Assert.True(button.ActiveSelf);
        BrenkCommon.Core.EventManager.Instance.SendEvent(Callback(ZorvClient.MorvikCallbackImplEvent.LoginSuccess));
        Assert.False(button.ActiveSelf);
    }
}
