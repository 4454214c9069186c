/*
 * Runs the game menu's toasts, tooltips, overlays, letterbox and popup blockers against a live
 * engine and checks what a player would see. The constructor builds one MenuScope, and each test
 * acts on its menu either directly or by sending the static events the menu listens to. Time moves
 * only when a test advances the engine, mostly through Run, so checks made before that cover what
 * a call does at once. Visibility is mostly read from membership of the Misc group, and input
 * blocking from the menu's counters.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvCore;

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
        fixture = new MenuScope();
        scope = fixture.Scope;
        menu = fixture.Menu;
    }

    public void Dispose() => fixture.Dispose();

    FluidLayoutGroup Misc => menu.GetGroup(GameMenuLayoutCollectionID.Misc);

    /// <summary>
    /// Advances the engine in fixed steps until at least the given time has passed. The 1e-9
    /// allowance stops rounding in the summed steps from adding an extra one: Run(1.5) makes 15
    /// steps of 0.1. A time that is not a multiple of the step rounds up, so 0.25 would make 3
    /// steps.
    /// </summary>
    void Run(double seconds, double step = 0.1)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += step)
            scope.Engine.Advance(step);
    }

    [Fact]
    public void ThreeQueuedToastsAreShownInSequenceAndThenTheWidgetIsQueuedForUnloading()
    {
        menu.QueueToast("$TOAST_A");
        menu.QueueToast("$TOAST_B");
        menu.QueueToast("$TOAST_C");
        // The widget is fetched only after a toast is queued, because GetLoadedLayout does not
        // load one itself. The same instance then serves all three toasts.
        var widget = menu.GetLoadedLayout<ToastWidget>()!;

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(widget.IsShowing);
            Assert.True(Misc.IsLayoutInGroup(widget));
            seen.Add(widget.InputText);
            // The toast on screen has already left the queue, so the count covers only those still
            // waiting: 2, 1 and then 0.
            Assert.Equal(2 - i, menu.ToastQueue.Count);
            // The extra 0.2 seconds carries the run past the end of the display time, so the next
            // pass finds the following toast already showing.
            Run(ToastWidget.DefaultDisplaySeconds + 0.2);
        }

        Assert.Equal(["$TOAST_A", "$TOAST_B", "$TOAST_C"], seen);
        Assert.False(widget.IsShowing);
        Assert.False(Misc.IsLayoutInGroup(widget));
        // Being hidden and out of the group is not the end of the widget: it waits in
        // PendingLayoutUnloads, which is why its members can still be read here.
        Assert.Contains(widget, menu.PendingLayoutUnloads);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void AToastEqualToTheOneShownIsDroppedUnlessDuplicatesAreAllowed(bool duplicatesAllowed, int queued)
    {
        menu.QueueToast("$TOAST_A");
        // The first toast is on screen rather than in the queue, so the comparison has to be made
        // with the shown text. Refused, the second leaves 0 waiting; allowed, it leaves 1.
        menu.QueueToast("$TOAST_A", duplicatesAllowed);
        Assert.Equal(queued, menu.ToastQueue.Count);
        // An empty text is dropped in both cases, so the count must stay as it was, whether 0 or
        // 1.
        menu.QueueToast("");
        Assert.Equal(queued, menu.ToastQueue.Count);
    }

    [Fact]
    public void ATooltipOfTwoSecondsAndAOneSecondFadeClosesAfterThreeSeconds()
    {
        // The last two arguments are the seconds at full opacity and the seconds of fading. The
        // checks below fall at 1.5 s (alpha 1), 2.5 s (halfway through the fade, about 0.5) and
        // 3.1 s (closed).
        var widget = menu.ShowToolTip(new Vector3(960, 540, 0), "$TIP", 2f, 1f)!;
        var completed = 0;
        widget.OnComplete(() => completed++);
        Assert.True(widget.Active);
        Assert.True(widget.CloseButtonActive);

        Run(1.5);
        Assert.Equal(1f, widget.Alpha);
        Run(1.0);
        // A range is used because the exact alpha depends on how the 0.1 second steps fall against
        // the start of the fade.
        Assert.InRange(widget.Alpha, 0.4f, 0.6f);
        Assert.True(widget.Active);
        Run(0.6);
        Assert.False(widget.Active);
        // The count, rather than a flag, shows that the completion callback ran exactly once over
        // the whole life of the tooltip.
        Assert.Equal(1, completed);
        Assert.False(Misc.IsLayoutInGroup(widget));
    }

    [Fact]
    public void ATutorialThatStartsClosesAShownTooltip()
    {
        var widget = menu.ShowToolTip(new Vector3(960, 540, 0), "$TIP", 0f, 0f)!;
        var completed = 0;
        widget.OnComplete(() => completed++);
        Assert.True(widget.Active);

        // The engine is not advanced between showing the tooltip and this message, so the close
        // and its completion callback can come only from the message, and must happen while it is
        // being sent.
        BrenkCommon.Client.FirstTimeUserExperience.FTUETutorialStarted.SendMessage();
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
        // A second tooltip reuses the loaded widget instead of making another. Replacing the text
        // does not count as completing the first tooltip, so its callback must not have run.
        Assert.Same(first, second);
        Assert.Equal(0, firstCompleted);
        Assert.True(second.Active);
        Assert.True(Misc.IsLayoutInGroup(second));
        // Checked besides Active because the widget's own state could say it is open while its
        // object, or a parent of it, is switched off.
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.Equal("$TIP_TWO", second.BodyText);
        // The alignment must be worked out again for the new position. At y 100 the tooltip is
        // near the bottom of the screen, whereas the first one was at mid height near the left
        // edge.
        Assert.Equal(TooltipWidget.Alignment.Bottom, second.CurrentAlignment);
    }

    [Fact]
    public void ADisabledButtonsTooltipAppearsThroughTheMenuAndAnEmptyTextLoadsNoWidget()
    {
        menu.ToolTip(Vector3.Zero, "");
        Assert.Null(menu.GetLoadedLayout<TooltipWidget>());

        // Sent as a static event, not as a call on the menu, so this also proves that the menu is
        // listening. The widget is loaded by the time the send returns.
        FluidButtonToolTipEvent.SendMessage(new Vector3(960, 540, 0), "$BTN_BATTLE_RAID_SWITCH_TOOLTIP");
        var widget = menu.GetLoadedLayout<TooltipWidget>()!;
        Assert.True(widget.Active);
        Assert.Equal("$BTN_BATTLE_RAID_SWITCH_TOOLTIP", widget.BodyText);
    }

    /// <summary>
    /// The vertical edges win over the sides: (0.1, 0.95) is close to both left and top, yet gives
    /// Top. For Top and Bottom the pin follows x, with 0.1 giving 0.2, 0.5 giving 0.5 and 0.9
    /// giving 0.8. The Left and Right rows keep a pin of 0.5, even at y 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, TooltipWidget.Alignment.Left, 0.5f)]
    [InlineData(0.9f, 0.1f, TooltipWidget.Alignment.Bottom, 0.8f)]
    [InlineData(0.5f, 0.9f, TooltipWidget.Alignment.Top, 0.5f)]
    [InlineData(0.7f, 0.3f, TooltipWidget.Alignment.Right, 0.5f)]
    [InlineData(0.1f, 0.95f, TooltipWidget.Alignment.Top, 0.2f)]
    public void ATooltipHangsOnTheSideItsPositionLeavesRoomFor(float x, float y, TooltipWidget.Alignment alignment, float pin) =>
        Assert.Equal((alignment, pin), TooltipWidget.Place(new Vector2(x, y), new Vector2(0.25f, 0.75f), new Vector2(0.2f, 0.8f)));

    /// <summary>
    /// The masks are flag combinations, and one shared flag is enough to close. The overlay runs
    /// FindingOpponent, so CloudsWithText alone leaves it up, while CloudsWithText combined with
    /// FindingOpponent takes it down.
    /// </summary>
    [Theory]
    [InlineData(ScreenTransitionType.CloudsWithText, false)]
    [InlineData(ScreenTransitionType.CloudsWithText | ScreenTransitionType.FindingOpponent, true)]
    [InlineData(ScreenTransitionType.FindingOpponent, true)]
    public void AClearingMaskEndsOnlyTheTransitionsItNames(ScreenTransitionType mask, bool closes)
    {
        var overlay = menu.OpenTransitionOverlayWidget(ScreenTransitionType.FindingOpponent);
        Assert.True(Misc.IsLayoutInGroup(overlay));
        Assert.Equal(1, menu.InputBlockerCount);
        // Opening over a running transition returns the same overlay and keeps the first type. It
        // must not add a second input blocker either, or the single close below would leave the
        // count at 1 instead of 0.
        Assert.Same(overlay, menu.OpenTransitionOverlayWidget(ScreenTransitionType.CloudsWithText));
        Assert.Equal(ScreenTransitionType.FindingOpponent, overlay.CurrentTransition);

        menu.CloseTransitionOverlayWidget(mask);
        Assert.Equal(!closes, Misc.IsLayoutInGroup(overlay));
        Assert.Equal(closes ? 0 : 1, menu.InputBlockerCount);
        Assert.Equal(closes ? 0 : 1, menu.Blocker!.ShowCount);
    }

    /// <summary>
    /// Both the turn and the kind matter: turn 3 closes the clouds and finding-opponent overlays
    /// but leaves Texture up, and turns 2 and 4 close neither of the kinds tried with them.
    /// </summary>
    [Theory]
    [InlineData(3, ScreenTransitionType.CloudsWithText, true)]
    [InlineData(3, ScreenTransitionType.FindingOpponent, true)]
    [InlineData(3, ScreenTransitionType.Texture, false)]
    [InlineData(2, ScreenTransitionType.CloudsWithText, false)]
    [InlineData(4, ScreenTransitionType.FindingOpponent, false)]
    public void ABattlesThirdTurnClosesACloudsOrFindingOpponentOverlayNoScreenClosed(int turn, ScreenTransitionType kind, bool closes)
    {
        var overlay = menu.OpenTransitionOverlayWidget(kind);
        CombatEvents.BroadcastTurnUpdatedEvent(turn);
        Assert.Equal(closes ? ScreenTransitionType.None : kind, overlay.CurrentTransition);
        Assert.Equal(!closes, Misc.IsLayoutInGroup(overlay));
        Assert.Equal(closes ? 0 : 1, menu.InputBlockerCount);
    }

    [Fact]
    public void AThirdTurnWithNoOverlayLoadedLoadsNoneAndAGoneMenuNoLongerListens()
    {
        CombatEvents.BroadcastTurnUpdatedEvent(3);
        Assert.Null(menu.GetLoadedLayout<TransitionOverlayWidget>());

        var overlay = menu.OpenTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
        menu.Destroy();
        // The overlay reference outlives the menu. Had the menu still been listening, this turn
        // would have set the transition to None, as it does for a live menu, so an unchanged value
        // shows that the listener is gone.
        CombatEvents.BroadcastTurnUpdatedEvent(3);
        Assert.Equal(ScreenTransitionType.CloudsWithText, overlay.CurrentTransition);
    }

    [Fact]
    public void AnOverlayItsDestinationNeverClearsIsLiftedAfterABoundedWaitWithAnErrorLogged()
    {
        using var log = new Content.LogCapture();
        var overlay = menu.OpenTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
        // Stops one second short of the limit, where the overlay must still cover the screen and
        // block input. The two seconds run afterwards end one second past it.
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
        // The situations differ only in what is loaded before the request; "idle" matches neither
        // condition and leaves the menu as built.
        if (situation == "loading screen up")
            menu.GetLayout<LoadingScreen>();
        if (situation == "transition running")
            menu.OpenTransitionOverlayWidget(ScreenTransitionType.FindingOpponent);
        var runs = 0;

        menu.OnTransitionOverlayRequested(new ClientScreenTransitionOverlayEvent(() => runs++, "$SWITCH_TO_FORTRESS", ScreenTransitionType.CloudsWithText));

        // The continuation must run even when no overlay is opened, and before any engine step.
        // The later check after one step catches a second, delayed run.
        Assert.Equal(1, runs);
        var overlay = menu.GetLoadedLayout<TransitionOverlayWidget>();
        // With no overlay loaded the left side is null, and null compared with a type is false, so
        // one assertion covers both a missing overlay and one still running another transition.
        Assert.Equal(opens, overlay?.CurrentTransition == ScreenTransitionType.CloudsWithText);
        if (opens)
            Assert.Equal("$SWITCH_TO_FORTRESS", overlay!.KingdomsFortressSwapText!.InputText);
        scope.Engine.Advance(0.1);
        Assert.Equal(1, runs);
    }
    [Fact]
    public void TheLetterboxShowsAtOnceOverAnAnimatingScreenAndOpeningItAgainPushesItAfresh()
    {
        var screens = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        // The Code transition keeps this screen in its showing state, which the next assertion
        // confirms, so the letterbox is opened while the screen below is still animating.
        var slow = JournalLayout.Make<JournalLayout>("Slow", FluidLayoutTransitionType.Code);
        screens.PushLayout(slow, true, true);
        Assert.True(slow.IsInShowingTransition);

        var letterbox = menu.OpenLetterboxWidget(true)!;
        Assert.Same(letterbox, screens.TopLayout);
        var depth = screens.Count;
        Assert.True(letterbox.IsInShownState);

        var pushes = 0;
        screens.OnPrePushLayout.AddListener((_, _) => pushes++);
        Assert.Same(letterbox, menu.OpenLetterboxWidget(true));
        // One push with an unchanged depth means the letterbox was taken out of the stack and
        // pushed again, not left in place or stacked twice.
        Assert.Equal(1, pushes);
        Assert.Equal(depth, screens.Count);
        Assert.Same(letterbox, screens.TopLayout);

        // Outside the stack it joins the Misc group, and closing takes it from wherever it is.
        menu.OpenLetterboxWidget(false);
        Assert.Same(slow, screens.TopLayout);
        Assert.True(Misc.IsLayoutInGroup(letterbox));
        menu.CloseLetterboxWidget();
        Assert.False(Misc.IsLayoutInGroup(letterbox));
        Assert.False(letterbox.IsInShownState);
    }

    [Fact]
    public void PopupBlockersCoverTheScreenButTheWindowAndAClickOutsideRunsTheActionThenHidesThem()
    {
        var blocker = menu.GetLayout<PopupBackgroundBlockerWidget>();
        menu.GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(blocker);
        // The window has its corner at (480, 270) and measures 960 by 540. On a 1920 by 1080 area
        // it therefore spans 0.25 to 0.75 both ways, which gives the anchors expected below.
        var window = UiFactory.Create("Window", blocker.GameObject, Vector2.Zero, new Vector2(480, 270), new Vector2(960, 540));
        blocker.SetWindow(window);
        scope.Engine.Advance(0.016);

        var anchors = new[] { blocker.LeftBlocker!, blocker.RightBlocker!, blocker.TopBlocker!, blocker.BottomBlocker! }
            .Select(r => (r.AnchorMin, r.AnchorMax)).ToArray();
        // Left and right take the full height, while top and bottom fill only the window's width,
        // so the four blockers meet without overlapping.
        Assert.Equal(
            [
                (new Vector2(0f, 0f), new Vector2(0.25f, 1f)),
                (new Vector2(0.75f, 0f), new Vector2(1f, 1f)),
                (new Vector2(0.25f, 0.75f), new Vector2(0.75f, 1f)),
                (new Vector2(0.25f, 0f), new Vector2(0.75f, 0.25f)),
            ],
            anchors);
        Assert.Equal(new Rect(0, 0, 480, 1080), blocker.LeftBlocker!.ScreenRect);

        var clicks = 0;
        blocker.SetClickEvent(() => clicks++);
        blocker.SetClickEvent(() => clicks += 10);
        blocker.Buttons[2].Button.Press();
        // A total of 10 shows that the second action replaced the first; running both would give
        // 11.
        Assert.Equal(10, clicks);
        Assert.All(blocker.Buttons, b => Assert.False(b.GameObject.ActiveSelf));

        // A window over the whole screen leaves four blockers of no area.
        window.AnchoredPosition = Vector2.Zero;
        // With the window filling the area, the left and right blockers shrink to no width and the
        // top and bottom to no height, so width times height is 0 for each.
        window.SizeDelta = new Vector2(1920, 1080);
        blocker.SetWindow(window);
        scope.Engine.Advance(0.016);
        Assert.All(new[] { blocker.LeftBlocker!, blocker.RightBlocker!, blocker.TopBlocker!, blocker.BottomBlocker! },
            r => Assert.Equal(0f, r.ScreenRect.Width * r.ScreenRect.Height));
    }

    [Fact]
    public void TheInterfaceCameraOfA1920By1080ScreenHasOrthographicSize540AtTheCentreOfTheArea()
    {
        var scaler = menu.GetCanvas(GameMenuCanvasID.Loading)!.GameObject.GetComponent<CanvasScaler>()!;
        var camera = new GameObject("UiCamera", scope.Engine.ActiveScene).AddComponent<Camera>()!;
        scaler.ConfigureOrthographicSize(camera, 100f);
        // The orthographic size is half the screen height, 1080 / 2 = 540. The 100 passed in
        // places the camera at z -100, in front of the centre point (960, 540).
        Assert.Equal(540f, camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(960, 540, -100), camera.Transform.Position);
    }
    [Fact]
    public void TheWidgetTemplatesCarryThePartsTheirWidgetsLookFor()
    {
        // Makes a template by name under the loading canvas and fails at once if there is none, so
        // later lookups fail only for a missing part.
        GameObject Make(string name)
        {
            var go = scope.Engine.Ui.Views.Instantiate(name, menu.GetCanvas(GameMenuCanvasID.Loading).Transform);
            Assert.NotNull(go);
            return go!;
        }

        var odometerObject = Make("Odometer");
        // The text component goes on before the Odometer is added, so it is already there for the
        // widget to find.
        odometerObject.FindDescendant("Number")!.AddComponent<FluidText>();
        var odometer = odometerObject.AddComponent<Odometer>()!;
        odometer.SetValue(120, immediate: true);
        Assert.Equal("120", odometer.Text!.Text);

        var cooldown = Make("CooldownTimer").AddComponent<CooldownTimer>()!;
        Assert.Equal((ImageType.Filled, FillMethod.Radial360), (cooldown.FillImage!.Type, cooldown.FillImage.FillMethod));
        cooldown.Init(2f, 0f);
        cooldown.UpdateTimer(0.5f);
        // The fill is the share of time left: half a second of a two second cooldown leaves 1.5 /
        // 2 = 0.75.
        Assert.Equal(0.75f, cooldown.FillImage.FillAmount, 3);

        var clockObject = Make("CombatTimer");
        clockObject.AddComponent<FluidText>();
        // The timer is added while the object is inactive and checked once it is active again. It
        // must then have picked up the FluidText on its own object.
        clockObject.SetActive(false);
        var clock = clockObject.AddComponent<CombatTimer>()!;
        clockObject.SetActive(true);
        Assert.Same(clockObject.GetComponent<FluidText>(), clock.TimerText);

        var item = Make("PopupListItem").AddComponent<FluidPopupListItem>()!;
        item.GameObject.FindDescendant("Label")!.AddComponent<FluidText>();
        item.GameObject.AddComponent<FluidButton>();
        item.SetData("$BTN_CANCEL");
        Assert.Equal("$BTN_CANCEL", item.Text!.InputText);
        Assert.NotNull(item.OnButtonClick);
    }
}
