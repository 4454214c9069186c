/*
 * Drives a real game menu on an engine without a window and checks which layouts lie on its stacks
 * as game states, events, alerts and back keys arrive. The constructor sets up the event manager,
 * the interface templates and the alert presenter and then creates the menu, which starts with its
 * boot screen up; Dispose takes this down again. Tests play the state machine through Enter or
 * send the static events, then look at Screens, Misc or the dialog stack. Layouts due for
 * unloading are destroyed when HandlePendingLayoutUnloads runs, so tests call it before checking
 * for that. Event manager, presenter and component factory are shared by the process, hence the
 * xunit collection and the finally blocks.
 */
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Ui;

/// <summary>The game menu on a headless engine with the built interface templates, its state set by the test.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameMenuTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly GameMenu menu = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the presenter that was in
    /// place before the test put in its own; Dispose sets it back.
    /// </summary>
    readonly INativeAlert presenter = NativeAlert.Presenter;
    /// <summary>
    /// What the menu is told is the machine's current state; null until a test enters one.
    /// </summary>
    Type? state;

    public GameMenuTests()
    {
        scope.Engine.Device.SetScreenSize(1920, 1080);
        // The event manager is a process-wide singleton and may already be active, in which case
        // it is not initialised a second time.
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        // The templates are loaded ahead of Create, because the menu puts up its boot screen while
        // it is being created.
        GameMenu.LoadInterfaceContent(scope.Engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        NativeAlert.Presenter = new ModalAlertPresenter();
        // The lambda reads the field at each call, so a test changes the menu's view of the
        // machine just by assigning state.
        menu.CurrentStateType = () => state;
        menu.Create();
    }

    public void Dispose()
    {
        // The menu goes first, while the event manager and the engine it works with still exist;
        // the engine scope goes last.
        menu.Destroy();
        EventManager.Instance.Deinit();
        NativeAlert.Presenter = presenter;
        scope.Dispose();
    }

    FluidLayoutStack Screens => menu.GetStack(GameMenuLayoutCollectionID.Screen);

    FluidLayoutGroup Misc => menu.GetGroup(GameMenuLayoutCollectionID.Misc);

    /// <summary>
    /// Sets the state before sending the event, since the menu ignores an event for a state that is
    /// not the current one. In the other order the handler would do nothing.
    /// </summary>
    void Enter(Type entered)
    {
        state = entered;
        menu.OnGameModeStateEntered(new GameModeStateEnteredEvent(entered, entered.Name));
    }

    /// <summary>The screen a route's screen leaves on show: the battle hub for its loading screen, else itself.</summary>
    public static Type ShownScreen(Type routed) => routed == typeof(LoadBattleHUBScreen) ? typeof(BattleHUBScreen) : routed;

    public static TheoryData<Type, Type> Routes()
    {
        // Xunit reads member data before it constructs the test class, so the routes have to come
        // from the static table and not from a menu instance.
        var data = new TheoryData<Type, Type>();
        foreach (var (s, screen) in GameMenu.ScreenRoutes)
            data.Add(s, screen);
        return data;
    }

    /// <summary>
    /// The menu names no screen: the screens it runs itself are registered under the names it asks for, of the kind
    /// it drives, and the parts above it (screens, kingdom, tutorial) route their states and install their hooks as the
    /// menu is created.
    /// </summary>
    [Fact]
    public void TheMenusOwnScreensAndTheScreensPartsAreWiredByNameAsTheMenuIsCreated()
    {
        Assert.Equal(typeof(BootScreen), menu.Registry.TypeOf(GameMenu.BootScreenName));
        // Where the menu works through an interface, the test asks for the interface and leaves
        // the concrete screen open; elsewhere it asks for the exact class.
        Assert.True(typeof(IStartupProgress).IsAssignableFrom(menu.Registry.TypeOf(GameMenu.LoadingScreenName)));
        Assert.Equal(typeof(GenericAuthScreen), menu.Registry.TypeOf(GameMenu.AuthScreenName));
        Assert.Equal(typeof(UnsupportedDeviceScreen), menu.Registry.TypeOf(GameMenu.UnsupportedDeviceScreenName));
        Assert.Equal(typeof(AppStoreRedirectScreen), menu.Registry.TypeOf(GameMenu.AppStoreRedirectScreenName));
        Assert.Equal(typeof(YourFortressScreen), menu.Registry.TypeOf(GameMenu.HomeScreenName));
        Assert.True(typeof(IVaultScreen).IsAssignableFrom(menu.Registry.TypeOf(GameMenu.VaultScreenName)));
        Assert.Equal(typeof(StoreScreen), menu.Registry.TypeOf(GameMenu.StoreScreenName));
        // The screens one area opens over another's, each of the interface it is set up through.
        Assert.True(typeof(ICardDetailsScreen).IsAssignableFrom(menu.Registry.TypeOf(GameMenu.CardDetailsScreenName)));
        Assert.True(typeof(IPlayerProfileScreen).IsAssignableFrom(menu.Registry.TypeOf(GameMenu.PlayerProfileScreenName)));
        Assert.True(typeof(ICampaignMapScreen).IsAssignableFrom(menu.Registry.TypeOf(GameMenu.CampaignMapScreenName)));
        Assert.True(typeof(ICollectionsScreen).IsAssignableFrom(menu.Registry.TypeOf(GameMenu.CollectionsScreenName)));
        Assert.NotNull(menu.Registry.TypeOf(GameMenu.ChallengeResultsName));

        Assert.Contains((typeof(GameModeKingdoms), typeof(KingdomMapScreen)), GameMenu.ScreenRoutes);
        Assert.Contains((typeof(GameModeStoreState), typeof(StoreScreen)), GameMenu.ScreenRoutes);
        // Goes through the whole route table, so a route added without a handler in the menu fails
        // here under its state's name.
        Assert.All(GameMenu.ScreenRoutes, r => Assert.True(menu.HasHandler(r.State), r.State.Name));
        // The method is compared as a delegate, and delegates are equal when they have the same
        // target and method. This shows that the tutorial part installed its hook.
        Assert.Equal(BrenkCommon.Client.FirstTimeUserExperience.TutorialMenuPart.HoldsOfflineSummary, OfflineActivityWidget.DisabledByTutorial);

        // Opening and closing go through the static event and not through a method of the menu, so
        // this also shows that something subscribed to it. Closing has to bring back the very same
        // layout instance that was on top.
        var below = Screens.TopLayout;
        GameMenuEventShowKingdomMapMoveScreen.SendMessage(true);
        Assert.IsType<MoveScreen>(Screens.TopLayout);
        GameMenuEventShowKingdomMapMoveScreen.SendMessage(false);
        Assert.Same(below, Screens.TopLayout);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachRoutedStateReplacesTheScreenStackWithItsScreen(Type entered, Type screen)
    {
        // Puts two layouts on the stack first. A route that merely pushed its screen, or replaced
        // just the top one, would leave more than one layout and fail the Single check.
        Enter(typeof(GameModeYourFortressState));
        Screens.PushLayout(menu.GetLayout<VaultRewardsScreen>(), true, false);

        Enter(entered);

        // The battle set-up's loading screen has nothing to load here, so the battle hub has already replaced it.
        var shown = ShownScreen(screen);
        var top = Assert.Single(Screens.Layouts);
        Assert.IsType(shown, top);
        // The object's name shows that the layout is a copy of the template named after its class.
        Assert.Equal(shown.Name + "(Clone)", top.GameObject.Name);
        Assert.True(top.IsInShownState);
        if (top is PlaceholderScreen placeholder)
            Assert.Equal(shown.Name, placeholder.TitleText!.Text);
    }

    [Fact]
    public void EveryGameModeStateOfTheMachineHasARouteOrEmptiesTheScreenStack()
    {
        // Takes the concrete state classes from the assembly by reflection, so a new state is
        // covered without a change here. The next assertion guards against a search that finds
        // nothing and lets the loop pass without a check.
        var states = typeof(GameModeBaseState).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(GameModeBaseState)) && !t.IsAbstract).ToList();
        Assert.Contains(typeof(GameModeCombatToFortressTransition), states);
        foreach (var s in states)
        {
            // Starting each round from the fortress puts a screen on the stack, so an empty stack
            // afterwards is the work of the state under test.
            Enter(typeof(GameModeYourFortressState));
            Enter(s);
            // States with a route are left to the route test; the rest must clear the stack.
            if (!menu.HasHandler(s))
                Assert.Empty(Screens.Layouts);
        }
    }

    [Fact]
    public void DefenseResultsReplaceTheWholeScreenStackWithTheCombatResultsScreen()
    {
        Enter(typeof(GameModeDefenseState));
        var attack = Screens.TopLayout!;
        // Puts the attack screen below another one, so that the results have to remove a covered
        // layout as well as the top one.
        Screens.PushLayout(menu.GetLayout<StoreScreen>(), true, false);

        Enter(typeof(GameModeDefenseResultsState));

        Assert.IsType<CombatResultsScreen>(Assert.Single(Screens.Layouts));
        Assert.True(attack.IsInHiddenState);
    }

    [Fact]
    public void AHandlerRunLateForAStateTheMachineHasLeftDoesNothing()
    {
        Enter(typeof(GameModeYourFortressState));
        var fortress = Screens.TopLayout;
        // Does not use Enter, which would make the state current. The event names the store while
        // the machine is already in build, so the menu must leave the fortress screen alone.
        state = typeof(GameModeBuildState);
        menu.OnGameModeStateEntered(new GameModeStateEnteredEvent(typeof(GameModeStoreState), "late"));
        Assert.Same(fortress, Assert.Single(Screens.Layouts));
    }

    [Fact]
    public void StartUpShowsTheBootScreenThenTheLoadingScreenAfterManifestsAndClosesItInTheFortress()
    {
        Assert.IsType<BootScreen>(Screens.TopLayout);
        var boot = Screens.TopLayout!;
        // A finished category other than the manifests must not move the start-up on.
        EventManager.Instance.SendEvent(new AssetBundleCategoryLoadCompleted("preload"));
        Assert.Same(boot, Screens.TopLayout);

        EventManager.Instance.SendEvent(new AssetBundleCategoryLoadCompleted(AssetBundleBuildConfigUtils.BundleCategoryManifests));
        Assert.Null(Screens.TopLayout);
        // The connectivity widget sits in the same group throughout, so it is filtered out before
        // asking for a single layout.
        var loading = Assert.IsType<LoadingScreen>(Assert.Single(Misc.Layouts, l => l is not ConnectivityWidget));
        Assert.True(loading.IsInShownState);
        // Closing the boot screen only marks it for unloading; its object is destroyed by this
        // call.
        menu.HandlePendingLayoutUnloads();
        Assert.True(boot.GameObject.IsDestroyed);

        Enter(typeof(GameModeLoadState));
        Assert.Contains(loading, Misc.Layouts);
        // Entering the load state keeps the loading screen open and moves the bar's target to 5/9.
        Assert.Equal(5f / 9f, loading.Target, 4);
        Enter(typeof(GameModeYourFortressState));
        // Once the fortress is entered the connectivity widget alone remains, and the loading
        // screen is unloaded with the next pending unloads.
        Assert.Equal([menu.GetLayout<ConnectivityWidget>()], Misc.Layouts);
        menu.HandlePendingLayoutUnloads();
        Assert.False(menu.HasLayout<LoadingScreen>());
        Assert.IsType<YourFortressScreen>(Screens.TopLayout);
    }

    [Fact]
    public void TheLoadingScreenShowsStartUpsLineAndEasesItsBar()
    {
        // The status is static, so it is cleared before the test in case an earlier line is left,
        // and at the end so that this one does not stay.
        ZorvClient.GameModes.StartupStatus.Clear();
        ZorvClient.GameModes.StartupStatus.SetWaiting("Connecting to the game service");
        var loading = menu.OpenMiscWidget<LoadingScreen>();
        loading.Target = 1f;
        loading.Refresh();
        Assert.Equal("Connecting to the game service", loading.ProgressLine);
        // A refresh covers 95% of the way still to go: from 0 to 0.95, then 0.05 x 0.95 more,
        // which makes 0.9975. The bar nears its target without jumping there.
        Assert.Equal(0.95f, loading.Progress, 4);
        loading.Refresh();
        Assert.Equal(0.9975f, loading.Progress, 4);
        // 50.5 percent is shown as 50, not rounded up to 51.
        Assert.Equal(50, LoadingScreen.Percent(0.505f));
        ZorvClient.GameModes.StartupStatus.Clear();
    }

    [Fact]
    public void GetLayoutTwiceIsOneLayoutNamedAfterItsClassAndAFreeDialogueIsANewCopyWhenNoneIsFree()
    {
        menu.Registry.Register<SamplePlaceholderScreen>();
        var portals = menu.GetLayout<SamplePlaceholderScreen>();
        Assert.Same(portals, menu.GetLayout<SamplePlaceholderScreen>());
        Assert.Equal("SamplePlaceholderScreen(Clone)", portals.GameObject.Name);
        menu.Registry.Register<SamplePlaceholderScreen>("OtherPortals");
        // Layouts are kept by registered name, so the same class under a second name gives a
        // second instance.
        Assert.NotSame(portals, menu.GetLayout<SamplePlaceholderScreen>("OtherPortals"));
        // Getting a layout loads it but does not show it, so it does not count as active.
        Assert.False(menu.HasActiveLayout<SamplePlaceholderScreen>());

        // Free here means on no stack, which is what the predicate tests.
        var first = menu.GetFreeDialogue<ErrorDialog>(d => d.LayoutStack == null);
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(first, true, false);
        // The first dialog is on a stack by now, so a new copy is made. That copy is not pushed,
        // so the next request finds it free and returns it instead of making a third.
        var second = menu.GetFreeDialogue<ErrorDialog>(d => d.LayoutStack == null);
        Assert.NotSame(first, second);
        Assert.Same(second, menu.GetFreeDialogue<ErrorDialog>(d => d.LayoutStack == null));
        Assert.True(menu.HasActiveLayout<ErrorDialog>());
    }

    [Fact]
    public void ShowGenericScreenPushesOnlyWhenAbsentAndPopsOnlyWhenOnTop()
    {
        Enter(typeof(GameModeYourFortressState));
        menu.ShowStoreScreen(true);
        // The second request finds the store already on the stack and must not push it again: the
        // count stays at the fortress plus one store.
        menu.ShowStoreScreen(true);
        Assert.Equal(2, Screens.Count);
        GameMenuEventShowStoreScreen.SendMessage(false);
        Assert.IsType<YourFortressScreen>(Assert.Single(Screens.Layouts));
        // Here the fortress is on top, so asking to close the store must not pop it.
        menu.ShowStoreScreen(false);
        Assert.Single(Screens.Layouts);
    }

    [Fact]
    public void TheKingdomMapsScreenEventsOpenTheirScreenOverTheMapOnceAndBackClosesIt()
    {
        Enter(typeof(GameModeKingdoms));
        GameMenuEventShowKingdomMapInventoryScreen.SendMessage(true);
        GameMenuEventShowKingdomMapInventoryScreen.SendMessage(true);
        Assert.IsType<KingdomMapInventoryScreen>(Screens.TopLayout);
        Assert.Equal(2, Screens.Count);
        // Asks to close a screen that is not on top; the inventory screen must stay.
        GameMenuEventShowKingdomMapMoveScreen.SendMessage(false);
        Assert.Equal(2, Screens.Count);

        // The back key reports that it was used and closes the top screen, which puts the map on
        // show again.
        Assert.True(menu.OfferBackKey());
        Assert.IsType<KingdomMapScreen>(Assert.Single(Screens.Layouts));
        Assert.True(Screens.TopLayout!.IsInShownState);
    }

    [Fact]
    public void LeavingAPlaceholderLayoutUnloadsItAndTheFortressScreenStays()
    {
        Enter(typeof(GameModeYourFortressState));
        Enter(typeof(GameModeStoreState));
        var store = Screens.TopLayout!;
        var fortress = menu.GetLayout<YourFortressScreen>();
        // Set while the store is still on show: the priority matters once the layout has left the
        // stack. The fortress screen keeps its own priority and must be the same instance on
        // return.
        store.LoadingPriority = FluidLayoutLoadPriority.UnloadAlways;
        Enter(typeof(GameModeYourFortressState));
        menu.HandlePendingLayoutUnloads();
        Assert.True(store.GameObject.IsDestroyed);
        Assert.Same(fortress, Screens.TopLayout);
    }

    [Fact]
    public void TogglingKingdomsUnloadsInactiveLayoutsThatDoNotBelongAndKeepsTheRest()
    {
        // The four layouts are loaded but not pushed, so they are inactive and open to unloading.
        // They differ in category and priority: one of the core game, one of the kingdoms, one of
        // the kingdoms that may go in low memory, and one left as its template has it.
        var core = menu.GetLayout<StoreScreen>();
        core.LoadingCategory = FluidLayoutLoadCategory.Core;
        var kingdomKept = menu.GetLayout<KingdomMapScreen>();
        kingdomKept.LoadingCategory = FluidLayoutLoadCategory.Kingdoms;
        var kingdomLoose = menu.GetLayout<KingdomsBattleScreenGlobal>();
        kingdomLoose.LoadingCategory = FluidLayoutLoadCategory.Kingdoms;
        kingdomLoose.LoadingPriority = FluidLayoutLoadPriority.UnloadInLowMemory;
        var everywhere = menu.GetLayout<GuildScreen>();
        var kingdoms = GameComponentFactory.Instance.CreateComponent<KingdomsStateContainer>();
        try
        {
            // The state container has to say the player is in kingdoms before the message goes
            // out, to match the mode being switched to.
            kingdoms.IsInKingdoms = true;
            ToggleKingdomsMode.SendMessage(true);
        }
        finally
        {
            GameComponentFactory.Instance.DestroyComponent<KingdomsStateContainer>();
        }

        Assert.True(core.GameObject.IsDestroyed);
        // Belonging to the kingdoms is not enough to be kept: this one has the same category as
        // the kept map but a priority that lets it go.
        Assert.True(kingdomLoose.GameObject.IsDestroyed);
        Assert.False(kingdomKept.GameObject.IsDestroyed);
        Assert.False(everywhere.GameObject.IsDestroyed);
    }

    [Fact]
    public void APendingStoreVaultIsShownOnceEvenWhenTheProfileStillListsIt()
    {
        var profile = new PlayerProfile { Vaults = [new Vault { Type = GameMenu.StoreVaultType, Tier = 2 }] };
        // The profile is in place before the fortress is entered, because entering it is what
        // brings up the pending vault.
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        try
        {
            Enter(typeof(GameModeYourFortressState));
            var rewards = Assert.IsType<VaultRewardsScreen>(Screens.TopLayout);
            Assert.Same(profile.Vaults[0], rewards.Vault);

            // Back closes the vault screen while the profile still lists the vault. The fortress
            // alone must remain, so the same vault is not put up a second time.
            menu.OfferBackKey();
            Assert.IsType<YourFortressScreen>(Assert.Single(Screens.Layouts));
        }
        finally
        {
            GameComponentFactory.Instance.DestroyComponent<LocalPlayer>();
        }
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(3, false, true)]
    [InlineData(5, true, false)]
    public void APurchaseShowsItsVaultAndItsToastAndOneWithoutRewardsShowsNothing(int? rewardType, bool vaultScreen, bool toast)
    {
        Enter(typeof(GameModeYourFortressState));
        // No reward type gives an empty list. Among the cases, type 3 leads to a toast and type 5
        // to the vault screen.
        IReadOnlyList<Reward> rewards = rewardType is { } t ? [new Reward { Type = t, Count = 100, TypeId = 1 }] : [];
        ProductPurchased.SendMessage(null, rewards);
        // A purchase with no rewards in the product or in the message must neither fail nor show
        // anything more.
        ProductPurchased.SendMessage(new Product { Rewards = null }, null);
        Assert.Equal(vaultScreen, Screens.TopLayout is VaultRewardsScreen);
        // The toast goes up at once through the menu's queue; the same purchase again waits behind it.
        var shown = menu.GetLoadedLayout<ToastWidget>();
        Assert.Equal(toast, shown != null);
        Assert.Empty(menu.ToastQueue);
        if (!toast)
            return;
        Assert.False(string.IsNullOrEmpty(shown!.InputText));
        // The first toast has left the queue and is on show, so the second one stays in the queue
        // with the same text.
        ProductPurchased.SendMessage(null, rewards);
        Assert.Equal(shown.InputText, Assert.Single(menu.ToastQueue));
    }

    [Fact]
    public void AStartUpAlertBecomesTheErrorDialogWithTheSameTextsAndWays()
    {
        var chosen = new List<string>();
        // The request goes through the static presenter, as start-up code would send it, and has
        // to arrive in this menu's dialog stack.
        NativeAlert.Presenter.Show(new NativeAlertRequest("Cannot start", "The game service does not answer.",
        [
            new NativeAlertButton(NativeAlertButtonRole.Positive, "Retry", () => chosen.Add("retry")),
            new NativeAlertButton(NativeAlertButtonRole.Negative, "Quit", () => chosen.Add("quit")),
        ]));

        var dialog = Assert.IsType<ErrorDialog>(menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
        Assert.Equal("Cannot start", dialog.TitleText);
        Assert.Equal("The game service does not answer.", dialog.MessageText);
        Assert.Equal(["Retry", "Quit"], dialog.ButtonTexts);
        Assert.True(dialog.IsInShownState);

        // Back takes the negative button, so "quit" is recorded and "retry" is not, and the dialog
        // closes.
        Assert.True(menu.OfferBackKey());
        Assert.Equal(["quit"], chosen);
        Assert.Null(menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }

    [Fact]
    public void BackOnADialogWithoutANegativeWayTakesItsLastWaySoTheKeyIsNeverSwallowed()
    {
        var chosen = new List<string>();
        NativeAlert.Presenter.Show(new NativeAlertRequest("Refused", "The service refused the claim.",
            [new NativeAlertButton(NativeAlertButtonRole.Positive, "OK", () => chosen.Add("ok"))]));

        // The single button is positive, so there is no negative one to take. Back falls to the
        // last button and runs its action instead of leaving the dialog open.
        Assert.True(menu.OfferBackKey());
        Assert.Equal(["ok"], chosen);
        Assert.Null(menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }

    [Fact]
    public void AuthenticationMovesEveryLayoutOntoTheDefaultCanvasUnderOneSafeAreaRootInDepthOrder()
    {
        // The dialog is loaded before authentication and the loading screen after it. This covers
        // both moving layouts that exist and placing new ones.
        var dialog = menu.GetLayout<ErrorDialog>();
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, false);
        var boot = Screens.TopLayout!;

        EventManager.Instance.SendEvent(new DeviceAuthenticationPassed());
        var loading = menu.OpenMiscWidget<LoadingScreen>();

        // The loading canvas is gone once its layouts have moved to the default one.
        Assert.False(menu.TryGetCanvas(GameMenuCanvasID.Loading, out _));
        var canvas = menu.GetCanvas(GameMenuCanvasID.Default).GameObject;
        var root = Assert.Single(Enumerable.Range(0, canvas.ChildCount).Select(canvas.GetChild));
        Assert.Equal(FluidMenu<GameMenuCanvasID, GameMenuLayoutCollectionID>.SafeAreaRootName, root.Name);
        var connectivity = menu.GetLayout<ConnectivityWidget>();
        // Children are expected as screen, the two misc widgets, then dialog. The dialog was made
        // before the loading screen yet comes after it, so the order follows the collections'
        // depth and not the time of creation.
        Assert.Equal([boot.GameObject, loading.GameObject, connectivity.GameObject, dialog.GameObject], Enumerable.Range(0, root.ChildCount).Select(root.GetChild));
    }

    /// <summary>
    /// A rectangle in a screen made to cover the whole screen past the safe area's band: at once, and again after the
    /// window grows wider than the band's ratio, while the screen itself keeps to the band.
    /// </summary>
    [Fact]
    public void ARectangleInvertedPastTheSafeAreaCoversTheWholeWindowAndFollowsItsSize()
    {
        var home = menu.GetLayout<FluidLayout>(GameMenu.HomeScreenName);
        Screens.PopAllAndPushLayout(home, true, true);
        var cover = UiFactory.Create("Cover", home.GameObject);
        cover.Stretch();
        GameMenu.SafeAreaInverse(cover);
        // Screen rectangles are read after the layout has been brought up to date; without this
        // call the test could read old values.
        scope.Engine.Ui.EnsureLayout();
        Assert.Equal(new Rect(0, 0, 1920, 1080), cover.ScreenRect);

        // The ratio goes from about 1.78 to 2.4, wider than the band, so the home screen no longer
        // reaches the window's edges.
        scope.Engine.Device.SetScreenSize(2400, 1000);
        // The menu's frame moves the band; the engine's frame after it moves the cover.
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1f / 60);
        scope.Engine.Advance(1.0 / 60);
        scope.Engine.Ui.EnsureLayout();
        var band = GameMenu.SafeAreaRect(2400, 1000);
        // The home screen starts at the band's left edge while the cover, its child, starts at 0
        // and spans all 2400 units. Positions are compared to one decimal.
        Assert.Equal(band.X, home.GetComponent<RectTransform>()!.ScreenRect.X, 1);
        Assert.Equal(0f, cover.ScreenRect.X, 1);
        Assert.Equal(2400f, cover.ScreenRect.Width, 1);
        Assert.Equal(1000f, cover.ScreenRect.Height, 1);
    }

    /// <summary>
    /// The world camera behind the Screen stack's top: a screen over a blur of the world starts a capture and keeps
    /// the world drawn until the capture is taken; one hiding the world stops it at once; a top that leaves the world
    /// in sight starts it again, and a blurred screen popped before its capture ends leaves it on.
    /// </summary>
    [Fact]
    public void TheWorldCameraStopsBehindAScreenHidingTheWorldOnceItsBlurIsTakenAndStartsAgainUnderATransparentOne()
    {
        UserInterfaceAssetReferences.Init();
        var camera = new List<bool>();
        // Held in a variable so that the finally block removes the same delegate. The list keeps
        // every message sent, repeats included, so the assertions check the order as well as the
        // last value.
        Action<bool> record = camera.Add;
        CameraEventSetWorldCameraEnabled.AddListener(record);
        try
        {
            Screens.PopAllAndPushLayout(menu.GetLayout<FluidLayout>(GameMenu.HomeScreenName), true, true);
            Assert.Equal([true], camera);

            var store = menu.GetLayout<FluidLayout>(GameMenu.StoreScreenName);
            // The background type is set before the push, because the push is what decides about
            // the camera.
            store.BackgroundType = FluidLayoutBackgroundType.WorldBlur;
            Screens.PushLayout(store, true, true);
            Assert.True(store.IsInShownState);
            var blur = Assert.IsType<PostProcessCopyAndBlur>(PostProcessCopyAndBlur.Instance);
            Assert.True(blur.IsCapturing);
            // Pushing the blurred screen sends true again: the capture still needs the world
            // drawn. The false follows once the capture is done, in the frames advanced below.
            Assert.Equal([true, true], camera);
            scope.Engine.Advance(1.0 / 30, 3);
            Assert.False(blur.IsCapturing);
            Assert.Equal([true, true, false], camera);

            Screens.PopLayout(true, true);
            Assert.Equal([true, true, false, true], camera);

            // A solid background needs no picture of the world, so the camera goes off with the
            // push and no capture starts.
            store.BackgroundType = FluidLayoutBackgroundType.SolidBlue;
            Screens.PushLayout(store, true, true);
            Assert.False(blur.IsCapturing);
            Assert.Equal([true, true, false, true, false], camera);
            Screens.PopLayout(true, true);
            Assert.True(camera[^1]);

            store.BackgroundType = FluidLayoutBackgroundType.WorldBlur;
            Screens.PushLayout(store, true, true);
            // Popped in the same frame, before the capture can finish. The frames that follow must
            // not bring a late false, which would leave the home screen without its world.
            Screens.PopLayout(true, true);
            var before = camera.Count;
            scope.Engine.Advance(1.0 / 30, 3);
            Assert.Equal(before, camera.Count);
            Assert.True(camera[^1]);
        }
        finally
        {
            CameraEventSetWorldCameraEnabled.RemoveListener(record);
            UserInterfaceAssetReferences.Deinit();
            // The capture made for the blurred screen belongs to this engine only.
            PostProcessCopyAndBlur.Instance?.GameObject.DestroyNow();
            // Clears the static reference too, so that a later test does not get a capture whose
            // object has been destroyed.
            PostProcessCopyAndBlur.SetInstance(null);
        }
    }
}

/// <summary>A placeholder screen of the tests' own, copied from the placeholder template under any name it is registered by.</summary>
public sealed class SamplePlaceholderScreen : ZorvClient.UI.PlaceholderScreen
{
}
