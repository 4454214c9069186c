/*
 * Drives the start-up screen for a refused client version inside a real menu scope, with the two
 * ways out of the game replaced by recorders: native alerts go to one list, opened URLs to
 * another. Enter brings the menu to the redirect state, and each test then sends an event or key
 * and reads the lists or the menu stack. The alert presenter is static state, so Dispose puts the
 * earlier one back.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The screen start-up stops on when the service refuses the client's version, on the built template.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AppStoreRedirectScreenTests : IDisposable
{
    readonly MenuScope scope = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the presenter in place
    /// before the swap.
    /// </summary>
    readonly INativeAlert presenter = NativeAlert.Presenter;
    readonly List<NativeAlertRequest> alerts = [];
    readonly List<string> opened = [];

    public AppStoreRedirectScreenTests()
    {
        NativeAlert.Presenter = new Recording(alerts);
        scope.Scope.Engine.Application.UrlOpener = opened.Add;
    }

    public void Dispose()
    {
        NativeAlert.Presenter = presenter;
        scope.Dispose();
    }

    sealed class Recording(List<NativeAlertRequest> alerts) : INativeAlert
    {
        public void Show(NativeAlertRequest alert) => alerts.Add(alert);
    }

    AppStoreRedirectScreen Enter()
    {
        scope.Menu.OnGameModeStateEntered(new GameModeStateEnteredEvent(typeof(GameModeAppStoreRedirect), nameof(GameModeAppStoreRedirect)));
        // Three frames at 30 per second let the state change settle before the top of the stack is
        // read.
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        return Assert.IsType<AppStoreRedirectScreen>(scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
    }

    [Fact]
    public void TheRefusalOpensAnAlertWhoseOneButtonAndTheScreensUpdateButtonOpenTheDownloadPage()
    {
        var screen = Enter();
        Assert.NotNull(screen.UpdateButton);
        Assert.NotNull(screen.QuitButton);
        Assert.Empty(alerts);

        EventManager.Instance.SendEvent(new BadClientVersion(new ErrorContainer { Code = "BAD_CLIENT_VERSION" }));

        var alert = Assert.Single(alerts);
        var button = Assert.Single(alert.Buttons);
        Assert.False(alert.Dismissable);
        button.OnPressed!();
        screen.UpdateButton!.OnClick.Invoke();
        // One entry comes from the alert's button and one from the screen's own, so both must lead
        // to the same page.
        Assert.Equal([AppStoreRedirectScreen.DefaultStorePageUrl, AppStoreRedirectScreen.DefaultStorePageUrl], opened);
    }

    [Fact]
    public void BackStaysOnTheScreen()
    {
        var screen = Enter();

        Assert.True(scope.Menu.OfferBackKey());
        // The frames give a delayed close time to show; the true result alone would not prove the
        // screen stayed.
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        Assert.Same(screen, scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
    }
}
