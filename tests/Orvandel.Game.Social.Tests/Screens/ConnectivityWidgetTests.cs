/*
 * The widget's delays are tested without waiting: its Now function reads a field, At moves that
 * field and runs one Step, and the flags are read afterwards. Status changes arrive either by
 * direct handler calls or as events through the shared EventManager, and each is stamped with the
 * time the field holds at that moment. Lost connections and traffic are tested after
 * MarkAuthenticated.
 */
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The connection indicator's thresholds on a clock the test moves, in the menu on the built template.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ConnectivityWidgetTests : IDisposable
{
    readonly MenuScope scope = new();
    readonly ConnectivityWidget widget;
    /// <summary>
    /// Starts well above zero, so a test can place a resume before the loss by moving the clock
    /// back.
    /// </summary>
    float now = 100f;

    public ConnectivityWidgetTests()
    {
        widget = scope.Menu.GetLayout<ConnectivityWidget>();
        widget.Now = () => now;
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Reads the object in the built template, to prove that the flag also reaches what the player
    /// sees.
    /// </summary>
    bool ErrorShown => widget.GameObject.FindDescendant(ConnectivityWidget.ErrorName)!.ActiveSelf;

    void At(float time)
    {
        now = time;
        widget.Step();
    }

    [Fact]
    public void TheMenuShowsTheWidgetInItsMiscGroupAndNothingIsShownBeforeSignIn()
    {
        Assert.True(scope.Menu.GetGroup(GameMenuLayoutCollectionID.Misc).IsLayoutInGroup(widget));
        widget.HandleCommStatusUpdated(BackendCommStatus.NotConnected);
        // A hundred seconds is far beyond any delay here, so only the missing sign-in can keep the
        // error hidden.
        At(200f);
        Assert.False(widget.ConnectionError);
        Assert.False(widget.ConnectionActive);
    }

    [Theory]
    // Lost at 100 s. A loss after the latest resume waits its 2 s; one more than 1.5 s before the latest resume
    // shows at once.
    [InlineData(99f, 101.9f, false)]
    [InlineData(99f, 102.1f, true)]
    [InlineData(101.6f, 101.7f, true)]
    [InlineData(101.2f, 101.3f, false)]
    public void ALostConnectionShowsAfterItsDelayOrAtOnceWhenItWasLostWellBeforeTheResume(float resumedAt, float checkedAt, bool shown)
    {
        widget.MarkAuthenticated(BackendCommStatus.ConnectedIdle);
        widget.HandleCommStatusUpdated(BackendCommStatus.NotConnected);
        // The clock is moved without a Step, so nothing is judged before the resume event has been
        // recorded.
        now = resumedAt;
        EventManager.Instance.SendEvent(new OnAppResumed());

        // With the loss at 100, a resume at 99 shows nothing after 1.9 s but an error after 2.1 s.
        // A resume at 101.6 comes 1.6 s after the loss, over the 1.5 s limit, so it shows at once;
        // at 101.2 it is only 1.2 s and the delay still applies.
        At(checkedAt);

        Assert.Equal(shown, widget.ConnectionError);
        Assert.Equal(shown, ErrorShown);
    }

    [Fact]
    public void TrafficShowsOnceItHasLastedHalfASecondAndGoesWhenIdle()
    {
        widget.MarkAuthenticated(BackendCommStatus.ConnectedIdle);
        widget.HandleCommStatusUpdated(BackendCommStatus.ConnectedActive);
        At(100.4f);
        Assert.False(widget.ConnectionActive);
        At(100.6f);
        Assert.True(widget.ConnectionActive);

        widget.HandleCommStatusUpdated(BackendCommStatus.ConnectedIdle);
        // No Step runs in between, so the status handler itself has to clear the flag.
        Assert.False(widget.ConnectionActive);
    }

    [Fact]
    public void ABundleServerErrorOfOneFrameStaysShownForMoreThanItsLeastTime()
    {
        EventManager.Instance.SendEvent(new AssetBundleServerError(true));
        // One Step must see the error before it is withdrawn, or there would be nothing to keep on
        // show. It then outlasts the withdrawal at 1.4 s and is gone by 1.6 s.
        At(100f);
        EventManager.Instance.SendEvent(new AssetBundleServerError(false));
        At(101.4f);
        Assert.True(widget.ConnectionError);
        At(101.6f);
        Assert.False(widget.ConnectionError);
    }
}
