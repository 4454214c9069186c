/*
 * Sign-in failures are sent as events to the GenericAuthScreen, which Enter brings up by
 * announcing the authentication state to the menu. Each failure may end in the screen's error
 * panel, a native alert, an opened support page or an application reset, and the tests check which
 * of these happened and which did not. Alerts and opened addresses are recorded in lists instead
 * of reaching the platform. The alert presenter and the backend mode are static, so they are saved
 * first and put back afterwards.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.Backend;
using ZorvClient.UI;
using StartupFailure = ZorvClient.GameModes.StartupFailure;
using StartupHooks = ZorvClient.GameModes.StartupHooks;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The sign-in screen's error panels on the built template, for each way the service can refuse a device.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GenericAuthScreenTests : IDisposable
{
    readonly MenuScope scope = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the presenter that was in
    /// place before the test's own replaces it.
    /// </summary>
    readonly INativeAlert presenter = NativeAlert.Presenter;
    readonly List<NativeAlertRequest> alerts = [];
    readonly List<string> opened = [];
    readonly StringTableComponent table = new();

    public GenericAuthScreenTests()
    {
        NativeAlert.Presenter = new Recording(alerts);
        scope.Scope.Engine.Application.UrlOpener = opened.Add;
        // Puts the reset controller in the blocked state of start-up, so that a restart button has
        // to get past the block.
        AppResetStateController.Block();
        table.Create();
        // Only this key has an entry: {0} takes the line break, {1} the minutes and {2:00} the
        // seconds padded to two digits. Other messages can then be compared by their keys.
        table.PopulateTable("{\"$AUTH_ERR_MSG_UNDER_ATTACK\": {\"value\": \"Under attack!{0}Back in {1}:{2:00}\"}}", "test");
    }

    public void Dispose()
    {
        NativeAlert.Presenter = presenter;
        table.Destroy();
        scope.Dispose();
    }

    /// <summary>
    /// Keeps each request instead of showing it, which lets a test read the texts and press the
    /// buttons itself.
    /// </summary>
    sealed class Recording(List<NativeAlertRequest> alerts) : INativeAlert
    {
        public void Show(NativeAlertRequest alert) => alerts.Add(alert);
    }

    /// <summary>
    /// Announces the state directly, without running the sign-in, then lets three frames pass so
    /// the screen is on top of its stack. The check that no error is shown gives the tests a known
    /// starting point.
    /// </summary>
    GenericAuthScreen Enter()
    {
        scope.Menu.OnGameModeStateEntered(new GameModeStateEnteredEvent(typeof(GameModeDeviceAuthenticationCompletion), nameof(GameModeDeviceAuthenticationCompletion)));
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        var screen = Assert.IsType<GenericAuthScreen>(scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
        Assert.False(screen.IsErrorShown);
        return screen;
    }

    static void Fail(string code, JsonObject? data = null) =>
        EventManager.Instance.SendEvent(new DeviceAuthenticationFailed(new ErrorContainer { Code = code, Data = data }));

    /// <summary>
    /// BANNED and BAD_CLIENT_BRANCHLINE lead to the contact button, the others to a restart. For
    /// SERVER_OFFLINE the service's own offlineError text takes the place of the default message,
    /// whether it is plain text or a key. A code the screen does not know falls back to the general
    /// message.
    /// </summary>
    [Theory]
    [InlineData("BANNED", null, GenericAuthScreen.BannedKey, GenericAuthScreen.ContactUsKey)]
    [InlineData("BAD_CLIENT_BRANCHLINE", null, GenericAuthScreen.WrongVersionKey, GenericAuthScreen.ContactUsKey)]
    [InlineData("SERVER_OFFLINE", "Back at noon", "Back at noon", GenericAuthScreen.RestartGameKey)]
    [InlineData("SERVER_OFFLINE", "$AUTH_ERR_MSG_BANNED", GenericAuthScreen.BannedKey, GenericAuthScreen.RestartGameKey)]
    [InlineData("SERVER_OFFLINE", null, GenericAuthScreen.ServerOfflineKey, GenericAuthScreen.RestartGameKey)]
    [InlineData("LIMIT_REACHED", null, GenericAuthScreen.UnableToConnectKey, GenericAuthScreen.RestartGameKey)]
    [InlineData("PERMISSION_DENIED", null, GenericAuthScreen.UnableToConnectKey, GenericAuthScreen.RestartGameKey)]
    [InlineData("no such code", null, GenericAuthScreen.UnableToConnectKey, GenericAuthScreen.RestartGameKey)]
    public void ARefusedSignInOpensThePanelWithItsMessageAndItsOneWayOn(string code, string? offline, string message, string button)
    {
        var screen = Enter();
        // The data object is left out entirely when there is no offline text, so the screen must
        // cope with a failure without data.
        Fail(code, offline == null ? null : new JsonObject { ["offlineError"] = offline });

        Assert.True(screen.IsErrorShown);
        Assert.Equal(message, screen.ErrorMessage);
        Assert.Equal(button, screen.ButtonText);
        Assert.Empty(alerts);

        screen.ErrorButton!.OnClick.Invoke();
        if (button == GenericAuthScreen.ContactUsKey)
        {
            // Contacting support leaves the player where they were: the panel stays open and no
            // reset begins.
            Assert.Equal([GenericAuthScreen.DefaultSupportPageUrl], opened);
            Assert.True(screen.IsErrorShown);
            Assert.True(AppResetStateController.IsIdle);
        }
        else
        {
            // Start-up blocks resets; the restart lifts the block for itself and the reset is under way.
            Assert.Empty(opened);
            Assert.False(screen.IsErrorShown);
            Assert.True(AppResetStateController.IsDeinit);
            // The failure travels into the reset, so its cause is still known while the
            // application restarts.
            Assert.Equal(code, (AppResetStateController.Error as ErrorContainer)?.Code);
        }
    }

    [Fact]
    public void ATimeOutIsAnAlertWhoseButtonRestartsAndARefusedVersionLeavesThePanelClosed()
    {
        var screen = Enter();
        Fail("BAD_CLIENT_VERSION");
        // A refused client version gets neither panel nor alert from this screen, and the timeout
        // sent next must work on the same, still open screen.
        Assert.False(screen.IsErrorShown);
        Assert.Empty(alerts);

        Fail("SERVER_TIMEOUT");
        Assert.False(screen.IsErrorShown);
        var alert = Assert.Single(alerts);
        Assert.Equal((GenericAuthScreen.TimeoutTitleKey, GenericAuthScreen.TimeoutMessageKey), (alert.Title, alert.Message));
        // The alert must offer exactly one button, and pressing it starts the reset directly.
        Assert.Single(alert.Buttons).OnPressed!();
        Assert.True(AppResetStateController.IsDeinit);
    }

    // Start-up's word on the same failure once the panel has had it: a panel that answered needs no alert over it;
    // a sign-in the service never answered gets start-up's alert (Retry, Quit), with the panel closed unless the
    // code has its own way on there.
    [Theory]
    [InlineData("PERMISSION_DENIED", "device not registered", true, true, GenericAuthScreen.UnableToConnectKey + "\ndevice not registered", null)]
    [InlineData("LIMIT_REACHED", "  ", true, true, GenericAuthScreen.UnableToConnectKey, null)]
    [InlineData("BANNED", null, true, true, GenericAuthScreen.BannedKey, null)]
    [InlineData("PERMISSION_DENIED", "device not registered", false, false, "", StartupFailure.NoServiceKey)]
    [InlineData("BANNED", null, false, true, GenericAuthScreen.BannedKey, null)]
    [InlineData("BAD_CLIENT_VERSION", null, true, false, "", null)]
    public void StartUpRaisesNoAlertOverAPanelThatAnsweredTheFailure(string code, string? reason, bool serviceAnswers, bool panel, string message, string? alertMessage)
    {
        // The mode is static, so it is saved here and restored in the finally block even when an
        // assertion fails.
        var mode = BackendManager.Mode;
        // NONE plays the service that answered and ONLINE the one that did not. The first and
        // fourth rows send the same failure and differ only in this, which turns the panel into
        // start-up's alert. The reason sent by the service goes on a second line of the message,
        // but a blank one adds nothing.
        BackendManager.Mode = serviceAnswers ? BackendMode.NONE : BackendMode.ONLINE;
        try
        {
            var screen = Enter();
            var error = new ErrorContainer { Code = code, Message = reason };
            EventManager.Instance.SendEvent(new DeviceAuthenticationFailed(error));
            // Called after the event, since start-up's decision depends on whether the panel has
            // already dealt with the failure.
            StartupHooks.ShowAuthenticationFailure.Value(error);

            Assert.Equal(panel, screen.IsErrorShown);
            if (panel)
                Assert.Equal(message, screen.ErrorMessage);
            // SingleOrDefault throws on a second alert, so this checks the number of alerts as
            // well as the text.
            Assert.Equal(alertMessage, alerts.SingleOrDefault()?.Message);
            if (alertMessage != null)
                Assert.Equal([StartupFailure.RetryButtonKey, StartupFailure.QuitButtonKey], alerts[0].Buttons.Select(b => b.Text));
        }
        finally
        {
            BackendManager.Mode = mode;
        }
    }

    [Fact]
    public void AFailedDeviceCheckShowsItsMessageWithNoButtonAndBackStaysOnTheScreen()
    {
        var screen = Enter();
        EventManager.Instance.SendEvent(new SupportedDeviceCheckFailed());

        Assert.True(screen.IsErrorShown);
        Assert.Equal(GenericAuthScreen.UnsupportedDeviceKey, screen.ErrorMessage);
        Assert.Equal(string.Empty, screen.ButtonText);
        // The key counts as handled although nothing closes: the menu must not pass it on, and the
        // same screen must still be on top three frames later.
        Assert.True(scope.Menu.OfferBackKey());
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        Assert.Same(screen, scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
    }

    [Fact]
    public void AFortressUnderAttackCountsDownOncePerSecondAndALockAlreadyOverRestarts()
    {
        var screen = Enter();
        // The extra 400 ms are a margin. Whole seconds are shown, so 125.4 s reads 2:05 even after
        // some milliseconds have passed, where exactly 125 s would soon read 2:04.
        var until = BackendManager.UtcNowServerAdjustedTs + 125_400;
        Fail("IN_BATTLE", new JsonObject { ["inBattleUntilTs"] = until });

        Assert.True(screen.IsErrorShown);
        Assert.Equal(GenericAuthScreen.RestartNowKey, screen.ButtonText);
        Assert.Equal("Under attack!\nBack in 2:05", screen.ErrorMessage);

        // A lock that ended a millisecond ago leaves nothing to wait for, so the reset starts
        // without a button being pressed.
        Fail("IN_BATTLE", new JsonObject { ["inBattleUntilTs"] = BackendManager.UtcNowServerAdjustedTs - 1 });
        Assert.True(AppResetStateController.IsDeinit);
    }

    /// <summary>
    /// Part seconds are cut off, not rounded: 59,999 ms is 0:59 and not 1:00. An end already 5 s
    /// past is held at zero, so the line never shows a negative time.
    /// </summary>
    [Theory]
    [InlineData(125_400, "Under attack!\nBack in 2:05", 125)]
    [InlineData(59_999, "Under attack!\nBack in 0:59", 59)]
    [InlineData(0, "Under attack!\nBack in 0:00", 0)]
    [InlineData(-5_000, "Under attack!\nBack in 0:00", 0)]
    public void TheUnderAttackLineShowsTheWholeMinutesAndSecondsLeft(long leftMs, string text, int seconds)
    {
        // A fixed moment is passed in, so unlike the test above this one needs no margin for time
        // that passes while it runs.
        var now = new DateTime(2026, 12, 28, 11, 0, 0, DateTimeKind.Utc);
        // The end of the lock is given in milliseconds since the Unix epoch, the same form as the
        // inBattleUntilTs value.
        var until = (long)(now - DateTime.UnixEpoch).TotalMilliseconds + leftMs;
        var remaining = GenericAuthScreen.Remaining(until, now);

        Assert.Equal(seconds, (int)remaining.TotalSeconds);
        Assert.Equal(text, GenericAuthScreen.UnderAttackText("Under attack!{0}Back in {1}:{2:00}", remaining));
    }
}
