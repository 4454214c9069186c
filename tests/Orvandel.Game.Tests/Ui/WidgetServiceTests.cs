/*
 * Exercises the toasts, tooltips and transition overlay of the game menu on a test engine whose
 * time moves only when a test advances it. The constructor builds one menu per test, and Run steps
 * the engine so that display times, fades and waits pass without real delay. Tests act through the
 * menu or its events, then read the widget, its membership of the Misc group and the input blocker
 * count. Closing a widget takes it out of that group, which is why the group is checked along with
 * the widget's own state.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Ui;

/// <summary>The game menu's toasts and tooltips with the built templates.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WidgetServiceTests : IDisposable
{
    readonly MenuScope fixture;
    readonly EngineScope scope;
    readonly GameMenu menu;

    public WidgetServiceTests()
    {
        // The menu scope owns both the engine scope and the menu; the other two fields are
        // shortcuts into it, so Dispose releases only the fixture.
        fixture = new MenuScope();
        scope = fixture.Scope;
        menu = fixture.Menu;
    }

    public void Dispose() => fixture.Dispose();

    FluidLayoutGroup Misc => menu.GetGroup(GameMenuLayoutCollectionID.Misc);

    void Run(double seconds, double step = 0.1)
    {
        // The small tolerance absorbs rounding in the sum. Ten additions of 0.1 give
        // 0.9999999999999999, so Run(1.0) would otherwise take an eleventh step.
        for (var t = 0.0; t < seconds - 1e-9; t += step)
            scope.Engine.Advance(step);
    }

    [Fact]
    public void ThreeQueuedToastsAreShownInSequenceAndThenTheWidgetIsQueuedForUnloading()
    {
        menu.QueueToast("$TOAST_A");
        menu.QueueToast("$TOAST_B");
        menu.QueueToast("$TOAST_C");
        var widget = menu.GetLoadedLayout<ToastWidget>()!;

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(widget.IsShowing);
            Assert.True(Misc.IsLayoutInGroup(widget));
            seen.Add(widget.InputText);
            // The shown toast has already left the queue, so 2, 1 and then 0 are waiting.
            Assert.Equal(2 - i, menu.ToastQueue.Count);
            // The extra 0.2 seconds carries the engine past the end of this toast, so the next
            // pass finds its successor showing, or, after the third, the widget closed.
            Run(ToastWidget.DefaultDisplaySeconds + 0.2);
        }

        Assert.Equal(["$TOAST_A", "$TOAST_B", "$TOAST_C"], seen);
        Assert.False(widget.IsShowing);
        Assert.False(Misc.IsLayoutInGroup(widget));
        Assert.Contains(widget, menu.PendingLayoutUnloads);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void AToastEqualToTheOneShownIsDroppedUnlessDuplicatesAreAllowed(bool duplicatesAllowed, int queued)
    {
        menu.QueueToast("$TOAST_A");
        menu.QueueToast("$TOAST_A", duplicatesAllowed);
        // The first toast is on screen and not in the queue, so the count is 0 when the repeat is
        // dropped and 1 when it is allowed. The empty text below adds nothing in either case.
        Assert.Equal(queued, menu.ToastQueue.Count);
        menu.QueueToast("");
        Assert.Equal(queued, menu.ToastQueue.Count);
    }

    [Fact]
    public void ATooltipOfTwoSecondsAndAOneSecondFadeClosesAfterThreeSeconds()
    {
        var widget = menu.ShowToolTip(new Vector3(960, 540, 0), "$TIP", 2f, 1f)!;
        var completed = 0;
        widget.OnComplete(() => completed++);
        Assert.True(widget.Active);
        Assert.True(widget.CloseButtonActive);

        // Time adds up across the calls: at 1.5 s the tip is still opaque, at 2.5 s it is halfway
        // through the fade with alpha near 0.5, and at 3.1 s it has closed.
        Run(1.5);
        Assert.Equal(1f, widget.Alpha);
        Run(1.0);
        Assert.InRange(widget.Alpha, 0.4f, 0.6f);
        Assert.True(widget.Active);
        Run(0.6);
        Assert.False(widget.Active);
        Assert.Equal(1, completed);
        Assert.False(Misc.IsLayoutInGroup(widget));
    }

    [Fact]
    public void ATooltipShownAgainAfterAReplacementIsVisible()
    {
        var first = menu.ShowToolTip(new Vector3(100, 540, 0), "$TIP_ONE", 2f, 1f)!;
        var firstCompleted = 0;
        first.OnComplete(() => firstCompleted++);

        var second = menu.ShowToolTip(new Vector3(960, 100, 0), "$TIP_TWO", 2f, 1f)!;
        // One widget serves both tips. Replacing the text does not count as completing the first
        // tip, so its callback stays silent, and the alignment is worked out again for the new
        // position.
        Assert.Same(first, second);
        Assert.Equal(0, firstCompleted);
        Assert.True(second.Active);
        Assert.True(Misc.IsLayoutInGroup(second));
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.Equal("$TIP_TWO", second.BodyText);
        Assert.Equal(TooltipWidget.Alignment.Bottom, second.CurrentAlignment);
    }

    [Fact]
    public void ADisabledButtonsTooltipAppearsThroughTheMenuAndAnEmptyTextLoadsNoWidget()
    {
        menu.ToolTip(Vector3.Zero, "");
        Assert.Null(menu.GetLoadedLayout<TooltipWidget>());

        // Sent as an event with no direct call on the menu, so this also covers the menu's
        // subscription to it.
        FluidButtonToolTipEvent.SendMessage(new Vector3(960, 540, 0), "$BTN_BATTLE_RAID_SWITCH_TOOLTIP");
        var widget = menu.GetLoadedLayout<TooltipWidget>()!;
        Assert.True(widget.Active);
        Assert.Equal("$BTN_BATTLE_RAID_SWITCH_TOOLTIP", widget.BodyText);
    }

    /// <summary>
    /// The vertical position decides first: (0.1, 0.95) gives Top although x is far left, and x
    /// then only moves the pin to 0.2. With y at 0.5 or 0.3, inside the 0.25 to 0.75 band, the tip
    /// goes Left or Right and the pin stays at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, TooltipWidget.Alignment.Left, 0.5f)]
    [InlineData(0.9f, 0.1f, TooltipWidget.Alignment.Bottom, 0.8f)]
    [InlineData(0.5f, 0.9f, TooltipWidget.Alignment.Top, 0.5f)]
    [InlineData(0.7f, 0.3f, TooltipWidget.Alignment.Right, 0.5f)]
    [InlineData(0.1f, 0.95f, TooltipWidget.Alignment.Top, 0.2f)]
    public void ATooltipHangsOnTheSideItsPositionLeavesRoomFor(float x, float y, TooltipWidget.Alignment alignment, float pin) =>
        Assert.Equal((alignment, pin), TooltipWidget.Place(new Vector2(x, y), new Vector2(0.25f, 0.75f), new Vector2(0.2f, 0.8f)));

    [Theory]
    [InlineData(ScreenTransitionType.CloudsWithText, false)]
    [InlineData(ScreenTransitionType.CloudsWithText | ScreenTransitionType.FindingOpponent, true)]
    [InlineData(ScreenTransitionType.FindingOpponent, true)]
    public void AClearingMaskEndsOnlyTheTransitionsItNames(ScreenTransitionType mask, bool closes)
    {
        var overlay = menu.OpenTransitionOverlayWidget(ScreenTransitionType.FindingOpponent);
        Assert.True(Misc.IsLayoutInGroup(overlay));
        Assert.Equal(1, menu.InputBlockerCount);
        // A second request while one transition runs returns the same overlay and leaves the first
        // transition in force, so the mask is judged against FindingOpponent.
        Assert.Same(overlay, menu.OpenTransitionOverlayWidget(ScreenTransitionType.CloudsWithText));
        Assert.Equal(ScreenTransitionType.FindingOpponent, overlay.CurrentTransition);

        menu.CloseTransitionOverlayWidget(mask);
        Assert.Equal(!closes, Misc.IsLayoutInGroup(overlay));
        // The menu's count and the blocker's own count must fall together; otherwise input would
        // stay blocked after the overlay had gone.
        Assert.Equal(closes ? 0 : 1, menu.InputBlockerCount);
        Assert.Equal(closes ? 0 : 1, menu.Blocker!.ShowCount);
    }

    [Fact]
    public void AnOverlayItsDestinationNeverClearsIsLiftedAfterABoundedWaitWithAnErrorLogged()
    {
        using var log = new Content.LogCapture();
        var overlay = menu.OpenTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
        // Stops one second short of the limit to show that the cover still holds; the next two
        // seconds carry it past. The coarser step only saves engine advances.
        Run(TransitionOverlayWidget.DefaultMaxCoverSeconds - 1, step: 0.5);
        Assert.True(Misc.IsLayoutInGroup(overlay));
        Assert.Equal(1, menu.InputBlockerCount);

        Run(2, step: 0.5);
        Assert.False(Misc.IsLayoutInGroup(overlay));
        Assert.Equal(ScreenTransitionType.None, overlay.CurrentTransition);
        Assert.Equal(0, menu.InputBlockerCount);
        Assert.Contains(log.Errors, e => e.Contains("not cleared", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("loading screen up", false)]
    [InlineData("transition running", false)]
    [InlineData("idle", true)]
    public void ATransitionRequestRunsItsContinuationOnceAndOpensTheOverlayOnlyWhenIdle(string situation, bool opens)
    {
        if (situation == "loading screen up")
            menu.GetLayout<LoadingScreen>();
        if (situation == "transition running")
            menu.OpenTransitionOverlayWidget(ScreenTransitionType.FindingOpponent);
        var runs = 0;

        menu.OnTransitionOverlayRequested(new ClientScreenTransitionOverlayEvent(() => runs++, "$SWITCH_TO_FORTRESS", ScreenTransitionType.CloudsWithText));

        // The continuation has already run when the request returns, even if no overlay opens, so
        // a caller is not left waiting.
        Assert.Equal(1, runs);
        var overlay = menu.GetLoadedLayout<TransitionOverlayWidget>();
        // With the loading screen up the overlay may be null, and with a transition running it
        // keeps FindingOpponent; both compare as false.
        Assert.Equal(opens, overlay?.CurrentTransition == ScreenTransitionType.CloudsWithText);
        if (opens)
            Assert.Equal("$SWITCH_TO_FORTRESS", overlay!.KingdomsFortressSwapText!.InputText);
        // A further step of engine time shows that the overlay does not run the continuation a
        // second time.
        scope.Engine.Advance(0.1);
        Assert.Equal(1, runs);
    }
}
