using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;

namespace ZorvClient.UI;

public enum GameMenuCanvasID
{
    Loading = 0,
    Default = 1,
}

public enum GameMenuLayoutCollectionID
{
    Screen = 0,
    Dialog = 1,
    Misc = 2,
}

/// <summary>
/// The game's one menu. It makes the canvases (the start-up canvas, then the default canvas once the device is
/// authenticated, with every layout moved over into its one safe-area root), the Screen and Dialog stacks and the
/// Screen and Misc groups; routes each entered game-mode state to its screen (a table of state type to handler,
/// every state not in it emptying the Screen stack); runs the start-up screens (boot, then loading after
/// "manifests", authentication) and closes the loading screen in the fortress view; decides which layouts are
/// unloaded once nothing uses them; answers purchases and pending store vaults with the vault screen; shows
/// start-up's alerts as its error dialog; and captures the world behind blurred layouts and stops the world camera
/// behind screens that hide it (GameMenuBackdrops).
/// </summary>
public sealed partial class GameMenu : FluidMenu<GameMenuCanvasID, GameMenuLayoutCollectionID>, IGameComponent
{
    public const string InterfaceFolder = "ui";
    public const string ErrorDialogBundleName = "ErrorDialog";
    public const int StoreVaultType = 6;
    public const int VaultRewardType = 5;
    public const int UnlockedVaultRewardType = 11;

    /// <summary>The interface's reference resolution.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    // The screens the menu runs itself, by the names their parts register them under (GameMenuParts): it never
    // names a screen's class.
    public const string BootScreenName = "BootScreen";
    public const string LoadingScreenName = "LoadingScreen";
    public const string AuthScreenName = "GenericAuthScreen";
    public const string UnsupportedDeviceScreenName = "UnsupportedDeviceScreen";
    public const string AppStoreRedirectScreenName = "AppStoreRedirectScreen";
    public const string HomeScreenName = "YourFortressScreen";
    public const string VaultScreenName = "VaultRewardsScreen";
    public const string StoreScreenName = "StoreScreen";

    // The screens one area opens over another's, by their registered names; each is set up through its interface
    // (ScreenSettings) or needs nothing set.
    public const string CardDetailsScreenName = "CardDetailsScreen";
    public const string PlayerProfileScreenName = "PlayerProfileScreen";
    public const string CampaignMapScreenName = "CampaignMapScreen";
    public const string CollectionsScreenName = "CollectionsScreen";
    public const string ChallengeResultsName = "GoddessChallengeResults";

    readonly Dictionary<Type, Action> gameModeChangeHandlers = [];
    readonly List<FluidLayout> cachedLayoutList = [];
    readonly Queue<string> toastQueue = new();
    readonly HashSet<Vault> shownStoreVaults = new(ReferenceEqualityComparer.Instance);
    readonly EventHandler stateEntered, authenticated, categoryLoaded, transitionRequested;
    readonly Action<bool> toggleKingdomsMode, showStoreScreen;
    readonly Action<Product?, IReadOnlyList<Reward>?> productPurchased;
    INativeAlert? previousAlertPresenter;
    Action<FluidLayoutStack, FluidLayout?>? pendingVaultListener;
    bool live;

    public GameMenu()
    {
        stateEntered = (sender, _) => OnGameModeStateEntered(sender as GameModeStateEnteredEvent);
        authenticated = (_, _) => OnDeviceAuthenticated();
        categoryLoaded = (sender, _) => OnCategoryLoaded(sender as AssetBundleCategoryLoadCompleted);
        transitionRequested = (sender, _) => OnTransitionOverlayRequested(sender as ClientScreenTransitionOverlayEvent);
        toggleKingdomsMode = _ => OnToggleKingdomsMode();
        showStoreScreen = ShowStoreScreen;
        productPurchased = OnProductPurchased;
        RegisterLayouts(Registry);
    }

    public static GameMenu? Instance => LiveInstance<GameMenu>.Current;

    /// <summary>The state types the menu routes to a screen of their own, with the screen's class: the parts' routes.</summary>
    public static IReadOnlyList<(Type State, Type Screen)> ScreenRoutes => [.. GameMenuParts.All.SelectMany(p => p.Routes)];

    /// <summary>The start-up states during which the start-up screens stay as they are.</summary>
    public static IReadOnlyList<Type> StartupStates { get; } =
    [
        typeof(GameModeBootState), typeof(GameModeSelectBackend), typeof(GameModeSelectLanguage),
        typeof(GameModeSupportedDeviceCheck), typeof(GameModeLoadState), typeof(GameModeStartupCompleted),
    ];

    /// <summary>The layout classes content may name, by template name: the toolkit's own widgets and the parts'.</summary>
    public static void RegisterLayouts(FluidLayoutRegistry registry)
    {
        registry.Register<ConnectivityWidget>();
        registry.Register<Dialogue.DialogueWidget>();
        registry.Register<ErrorDialog>();
        registry.Register<MultiOptionDialog>();
        registry.Register<ToastWidget>();
        registry.Register<TooltipWidget>();
        registry.Register<TransitionOverlayWidget>();
        RegisterWidgetLayouts(registry);
        foreach (var part in GameMenuParts.All)
            part.RegisterLayouts?.Invoke(registry);
    }

    /// <summary>The loaded layouts whose objects are active, in load order (one list, overwritten by each call).</summary>
    public IReadOnlyList<FluidLayout> ActiveLayouts
    {
        get
        {
            GetActiveLayouts(cachedLayoutList);
            return cachedLayoutList;
        }
    }

    /// <summary>Toasts waiting to be shown.</summary>
    public IReadOnlyCollection<string> ToastQueue => toastQueue;

    // ---- life cycle ----

    void IGameComponent.Create()
    {
        var engine = GameEngine.Current;
        if (engine == null)
        {
            // Flow runs without an engine (tools, some tests) have nothing to draw on.
            Log.Info("GameMenu: no engine; the menu stays empty");
            return;
        }

        LoadInterfaceContent(engine);
        Create();
    }

    void IGameComponent.Destroy()
    {
        if (live)
            Destroy();
    }

    public override void Create()
    {
        base.Create();
        LiveInstance<GameMenu>.Publish(this);
        live = true;
        foreach (var part in GameMenuParts.All)
            part.Created?.Invoke(this);
        CreateCanvasWithSafeArea(GameMenuCanvasID.Loading, "Loading Canvas", ReferenceResolution);
        CreateStack(GameMenuLayoutCollectionID.Screen);
        CreateStack(GameMenuLayoutCollectionID.Dialog);
        CreateGroup(GameMenuLayoutCollectionID.Screen);
        CreateGroup(GameMenuLayoutCollectionID.Misc);
        foreach (var id in Enum.GetValues<GameMenuLayoutCollectionID>())
            SetCanvasForLayouts(id, GameMenuCanvasID.Loading);

        foreach (var (state, screen) in ScreenRoutes)
            AddGenericGameModeHandler(state, screen);
        foreach (var state in StartupStates)
            gameModeChangeHandlers.Add(state, static () => { });
        gameModeChangeHandlers.Add(typeof(GameModeDeviceCheckFailed), () => PushScreen(UnsupportedDeviceScreenName));
        gameModeChangeHandlers.Add(typeof(GameModeAppStoreRedirect), () => PushScreen(AppStoreRedirectScreenName));
        gameModeChangeHandlers.Add(typeof(GameModeDeviceAuthenticationCompletion), () => PushScreen(AuthScreenName));
        gameModeChangeHandlers.Add(typeof(GameModeDeserializeFortressSave), () => GetStack(GameMenuLayoutCollectionID.Screen).PopLayout(true, true));
        gameModeChangeHandlers.Add(typeof(GameModeYourFortressState), OnFortressView);

        var events = EventManager.Instance;
        events.AddListener<GameModeStateEnteredEvent>(stateEntered);
        events.AddListener<DeviceAuthenticationPassed>(authenticated);
        events.AddListener<AssetBundleCategoryLoadCompleted>(categoryLoaded);
        events.AddListener<ClientScreenTransitionOverlayEvent>(transitionRequested);
        ToggleKingdomsMode.AddListener(toggleKingdomsMode);
        ProductPurchased.AddListener(productPurchased);
        GameMenuEventShowStoreScreen.AddListener(showStoreScreen);
        WatchWorldCamera();

        // The engine-drawn alert gives way to the error dialog; a presenter someone else installed stays.
        if (NativeAlert.Presenter is ModalAlertPresenter)
        {
            previousAlertPresenter = NativeAlert.Presenter;
            NativeAlert.Presenter = new ErrorDialogPresenter(this, previousAlertPresenter);
        }

        StartupProgressLine.ShownElsewhere = IsStartupStatusShown;

        if (TryLoad<FluidLayout>(BootScreenName) is { } boot)
            GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(boot, true, true);
        if (TryLoad<ConnectivityWidget>() is { } connectivity)
            GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(connectivity);

        CreateWidgetServices();
        Blocker = new InputBlocker();
        Blocker.Create();
    }

    /// <summary>The input blocker and its wait dialog, from <see cref="Create"/> to <see cref="Destroy"/>.</summary>
    public InputBlocker? Blocker { get; private set; }

    public override void Destroy()
    {
        UserInterfaceAssetReferences.Deinit();
        Blocker?.Destroy();
        Blocker = null;
        DestroyWidgetServices();
        StartupProgressLine.ShownElsewhere = null;
        if (NativeAlert.Presenter is ErrorDialogPresenter)
            NativeAlert.Presenter = previousAlertPresenter ?? NativeAlert.Presenter;
        foreach (var part in GameMenuParts.All)
            part.Destroyed?.Invoke(this);
        GameMenuEventShowStoreScreen.RemoveListener(showStoreScreen);
        ProductPurchased.RemoveListener(productPurchased);
        ToggleKingdomsMode.RemoveListener(toggleKingdomsMode);
        var events = EventManager.Instance;
        events.RemoveListener<ClientScreenTransitionOverlayEvent>(transitionRequested);
        events.RemoveListener<AssetBundleCategoryLoadCompleted>(categoryLoaded);
        events.RemoveListener<DeviceAuthenticationPassed>(authenticated);
        events.RemoveListener<GameModeStateEnteredEvent>(stateEntered);
        gameModeChangeHandlers.Clear();
        base.Destroy();
        live = false;
        LiveInstance<GameMenu>.Withdraw(this);
    }

    /// <summary>
    /// Starts reading the interface atlas that <see cref="LoadInterfaceContent"/> loads next with the default folder,
    /// on a worker thread, when the engine has none loaded yet.
    /// </summary>
    public static void PrefetchInterfaceContent(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Ui.Views.Find(PlaceholderScreen.TemplateName) != null)
            return;
        var folder = Path.Combine(engine.Application.DataPath, InterfaceFolder);
        if (File.Exists(Path.Combine(folder, "ui.atlas.json")))
            SpriteAtlasFile.Prefetch(folder);
    }

    /// <summary>The interface atlas, theme and templates from <paramref name="folder"/> (the data folder's "ui" by default), once per engine: a reset finds them loaded.</summary>
    public static void LoadInterfaceContent(GameEngine engine, string? folder = null)
    {
        if (engine.Ui.Views.Find(PlaceholderScreen.TemplateName) != null)
            return;
        folder ??= Path.Combine(engine.Application.DataPath, InterfaceFolder);
        if (!Directory.Exists(folder))
        {
            Log.Warning($"GameMenu: no interface content at {folder}; screens are left out");
            return;
        }

        using var measured = StartupPhases.Measure("interface atlas, theme and layouts");
        if (File.Exists(Path.Combine(folder, "ui.atlas.json")))
            SpriteAtlasFile.LoadInto(engine, folder);
        engine.Ui.LoadTheme(Path.Combine(folder, UiTheme.FileName));
        engine.Ui.Views.LoadFolder(engine, Path.Combine(folder, "layouts"));
    }

    /// <summary>A route's screen without a template of its own is copied from the placeholder template.</summary>
    protected override GameObject? FindTemplate(string name) =>
        base.FindTemplate(name)
        ?? (Registry.TypeOf(name) is { } type && type.IsSubclassOf(typeof(PlaceholderScreen)) ? base.FindTemplate(PlaceholderScreen.TemplateName) : null);

    // ---- lookups ----

    static bool NameMatches(FluidLayout layout, string cloneName) => layout.GameObject.Name == cloneName;

    /// <summary>The loaded <typeparamref name="T"/> named "name(Clone)" (the class name by default), loaded when there is none.</summary>
    public T GetLayout<T>(string? name = null) where T : FluidLayout
    {
        name = string.IsNullOrEmpty(name) ? typeof(T).Name : name;
        var cloneName = UiUtility.CloneName(name);
        return GetLoadedLayout<T>(l => NameMatches(l, cloneName)) ?? LoadLayoutFromBundle<T>(name);
    }

    public T GetLayoutByName<T>(string name) where T : FluidLayout
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return GetLayout<T>(name);
    }

    /// <summary>The first loaded <typeparamref name="T"/> of that name passing <paramref name="match"/>; a new copy when none does.</summary>
    public T GetFreeDialogue<T>(Predicate<T> match, string? name = null) where T : FluidLayout
    {
        name = string.IsNullOrEmpty(name) ? typeof(T).Name : name;
        var cloneName = UiUtility.CloneName(name);
        return GetLoadedLayout<T>(l => NameMatches(l, cloneName) && match(l)) ?? LoadLayoutFromBundle<T>(name);
    }

    /// <summary>As <see cref="GetFreeDialogue{T}"/>; none when no loaded one passes and no interface template has the name.</summary>
    public T? TryGetFreeDialogue<T>(Predicate<T> match, string? name = null) where T : FluidLayout
    {
        name = string.IsNullOrEmpty(name) ? typeof(T).Name : name;
        var cloneName = UiUtility.CloneName(name);
        return GetLoadedLayout<T>(l => NameMatches(l, cloneName) && match(l)) ?? (FindTemplate(name) != null ? LoadLayoutFromBundle<T>(name) : null);
    }

    public bool HasLayout<T>(string? name = null) where T : FluidLayout => TryGetLayout<T>(out _, name);

    public bool HasActiveLayout<T>(string? name = null) where T : FluidLayout =>
        TryGetLayout<T>(out var layout, name) && layout!.Enabled && layout.GameObject.ActiveInHierarchy;

    public bool TryGetLayout<T>(out T? layout, string? name = null) where T : FluidLayout
    {
        var cloneName = UiUtility.CloneName(string.IsNullOrEmpty(name) ? typeof(T).Name : name);
        layout = GetLoadedLayout<T>(l => NameMatches(l, cloneName));
        return layout != null;
    }

    public T OpenMiscWidget<T>() where T : FluidLayout
    {
        var layout = GetLayout<T>();
        GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(layout);
        return layout;
    }

    public T CloseMiscWidget<T>() where T : FluidLayout
    {
        var layout = GetLayout<T>();
        GetGroup(GameMenuLayoutCollectionID.Misc).RemoveLayoutFromGroup(layout);
        return layout;
    }

    void AddGenericGameModeHandler(Type gameModeType, Type screen) =>
        gameModeChangeHandlers.Add(gameModeType, () => OnSwitchGameModeGeneric(screen, gameModeType));

    /// <summary>While the machine is still in <paramref name="gameModeType"/>, the Screen stack becomes that screen alone.</summary>
    void OnSwitchGameModeGeneric(Type screen, Type gameModeType)
    {
        if (!IsInState(gameModeType))
            return;
        // NOTE: the route table's screen types are the registry's own entries, found by their class name.
        if (TryLoad<FluidLayout>(screen.Name) is { } layout)
            GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(layout, true, true);
    }

    /// <summary>The type of the game-mode state the machine is in; the running machine's by default.</summary>
    public Func<Type?> CurrentStateType { get; set; } = static () => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    bool IsInState(Type state) => CurrentStateType() == state;

    /// <summary>Pushes <typeparamref name="T"/> when showing and it is not the top; pops it when hiding and it is the top.</summary>
    public void ShowGenericScreen<T>(bool show) where T : FluidLayout
    {
        var stack = GetStack(GameMenuLayoutCollectionID.Screen);
        var topIsIt = stack.TopLayout is T;
        if (show && !topIsIt)
            stack.PushLayout(GetLayout<T>(), true, true);
        else if (!show && topIsIt)
            stack.PopLayout(true, true);
    }

    /// <summary>As <see cref="ShowGenericScreen{T}"/>, for the layout class registered under <paramref name="name"/>.</summary>
    public void ShowGenericScreen(string name, bool show)
    {
        var stack = GetStack(GameMenuLayoutCollectionID.Screen);
        var topIsIt = IsRegisteredAs(stack.TopLayout, name);
        if (show && !topIsIt)
            stack.PushLayout(GetLayout<FluidLayout>(name), true, true);
        else if (!show && topIsIt)
            stack.PopLayout(true, true);
    }

    public void ShowStoreScreen(bool show) => ShowGenericScreen(StoreScreenName, show);

    /// <summary>Whether <paramref name="layout"/> is of the class registered under <paramref name="name"/>.</summary>
    public bool IsRegisteredAs(FluidLayout? layout, string name) => layout != null && Registry.TypeOf(name) is { } type && type.IsInstanceOfType(layout);

    /// <summary>Whether <paramref name="layout"/> is the home screen over the player's own fortress.</summary>
    public bool IsHomeScreen(FluidLayout? layout) => IsRegisteredAs(layout, HomeScreenName);

    /// <summary>The vault screen (the loaded one, else a new copy) showing <paramref name="vault"/>, to be pushed.</summary>
    public FluidLayout VaultScreenFor(Vault? vault)
    {
        var screen = GetLayout<FluidLayout>(VaultScreenName);
        ((IVaultScreen)screen).SetData(vault);
        return screen;
    }

    /// <summary>
    /// The layout registered under <paramref name="name"/> (the loaded one, else a new copy) as the interface
    /// <typeparamref name="T"/> it is set up through.
    /// </summary>
    /// <exception cref="InvalidCastException">The class registered under the name does not implement <typeparamref name="T"/>.</exception>
    public T GetLayoutAs<T>(string name) where T : class => (T)(object)GetLayout<FluidLayout>(name);

    void PushScreen(string name)
    {
        if (TryLoad<FluidLayout>(name) is { } layout)
            GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(layout, true, true);
    }

    /// <summary>The loaded <typeparamref name="T"/> of that name, else a new copy; none (logged) when no interface template has the name.</summary>
    T? TryLoad<T>(string? name = null) where T : FluidLayout
    {
        name = string.IsNullOrEmpty(name) ? typeof(T).Name : name;
        if (TryGetLayout<T>(out var loaded, name))
            return loaded;
        if (FindTemplate(name) == null)
        {
            Log.Error($"GameMenu: no interface template \"{name}\"; {name} is not shown");
            return null;
        }

        return LoadLayoutFromBundle<T>(name);
    }

    // ---- routing ----

    /// <summary>The start-up states in the order they come; the loading screen's bar shows how far along it is.</summary>
    public static IReadOnlyList<Type> StartupOrder { get; } =
    [
        typeof(GameModeBootState), typeof(GameModeSupportedDeviceCheck), typeof(GameModeSelectBackend), typeof(GameModeSelectLanguage),
        typeof(GameModeLoadState), typeof(GameModeDeviceAuthenticationCompletion), typeof(GameModeDeserializeFortressSave),
        typeof(GameModeStartupCompleted), typeof(GameModeYourFortressState),
    ];

    /// <summary>Runs the handler of the entered state; a state not in the table empties the Screen stack.</summary>
    public void OnGameModeStateEntered(GameModeStateEnteredEvent? entered)
    {
        if (entered?.StateType is not { } type)
            return;
        var step = ((IList<Type>)StartupOrder).IndexOf(type);
        if (step >= 0 && TryGetLayout<FluidLayout>(out var loading, LoadingScreenName) && loading is IStartupProgress progress)
            progress.Target = (step + 1f) / StartupOrder.Count;
        // NOTE: a screen whose template is missing is left out by TryLoad (logged there). Anything else a route
        // throws is a fault: logged once, with the state, for the crash report, and the state machine goes on.
        try
        {
            if (gameModeChangeHandlers.TryGetValue(type, out var handler))
                handler();
            else
                GetStack(GameMenuLayoutCollectionID.Screen).PopAllLayouts(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, $"GameMenu: the route of {type.Name}");
        }
    }

    /// <summary>The route table's handler for a state type; none when the state is not routed.</summary>
    public bool HasHandler(Type state) => gameModeChangeHandlers.ContainsKey(state);

    void OnCategoryLoaded(AssetBundleCategoryLoadCompleted? loaded)
    {
        if (loaded?.Category != AssetBundleBuildConfigUtils.BundleCategoryManifests)
            return;
        if (TryGetLayout<FluidLayout>(out var boot, BootScreenName))
        {
            GetStack(GameMenuLayoutCollectionID.Screen).PopLayout(true, true);
            UnloadLayout(boot!);
        }

        if (TryLoad<FluidLayout>(LoadingScreenName) is { } loading)
            GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(loading);
    }

    void OnDeviceAuthenticated()
    {
        if (!TryGetCanvas(GameMenuCanvasID.Loading, out _) || TryGetCanvas(GameMenuCanvasID.Default, out _))
            return;
        CreateCanvasWithSafeArea(GameMenuCanvasID.Default, "Screen3DCanvas", ReferenceResolution);
        MoveCanvasChildren(GameMenuCanvasID.Loading, GameMenuCanvasID.Default);
        foreach (var id in Enum.GetValues<GameMenuLayoutCollectionID>())
            SetCanvasForLayouts(id, GameMenuCanvasID.Default);
        DestroyCanvas(GameMenuCanvasID.Loading);
        UserInterfaceAssetReferences.Init();
    }

    /// <summary>
    /// The fortress view: the Screen stack becomes the fortress screen; each pending store vault of the profile is
    /// shown once over it (a vault the profile still lists after its screen closed is not shown again in this
    /// visit), then the loading screen closes.
    /// </summary>
    void OnFortressView()
    {
        if (!IsInState(typeof(GameModeYourFortressState)))
            return;
        using var measured = StartupPhases.Measure("fortress screen built");
        var stack = GetStack(GameMenuLayoutCollectionID.Screen);
        if (TryLoad<FluidLayout>(HomeScreenName) is { } fortress)
            stack.PopAllAndPushLayout(fortress, true, true);

        var vault = LocalPlayer.Instance?.Profile?.Vaults?.Find(v => v != null && v.Type == StoreVaultType && !shownStoreVaults.Contains(v));
        if (vault != null && TryLoad<FluidLayout>(VaultScreenName) is IVaultScreen rewards)
        {
            // NOTE: the vault opens in front of the player, so the loading screen goes first.
            CloseLoadingScreen();
            shownStoreVaults.Add(vault);
            rewards.SetData(vault);
            stack.PushLayout((FluidLayout)rewards, true, true);
            pendingVaultListener = (s, _) =>
            {
                s.TopLayoutChanged.RemoveListener(pendingVaultListener!);
                pendingVaultListener = null;
                OnFortressView();
            };
            stack.TopLayoutChanged.AddListener(pendingVaultListener);
            return;
        }

        shownStoreVaults.Clear();
        // A new player's intro tutorial lifts the loading screen itself when it starts.
        if (!GameMenuParts.All.Any(p => p.HoldsLoadingScreen?.Invoke() == true))
            CloseLoadingScreen();
    }

    /// <summary>Ends the start-up screens: the loading and authentication screens leave the Misc group and the loading screen is queued for unloading.</summary>
    public void CloseLoadingScreen()
    {
        if (!TryGetLayout<FluidLayout>(out var loading, LoadingScreenName))
            return;
        GetGroup(GameMenuLayoutCollectionID.Misc).RemoveLayoutsFromGroup(l => l is IStartupProgress || IsRegisteredAs(l, AuthScreenName));
        loading!.PopLayout();
        UnloadLayout(loading);
    }

    // Asked every frame by the progress line: a walk that allocates nothing.
    bool IsStartupStatusShown()
    {
        var loaded = LoadedLayouts;
        for (var i = 0; i < loaded.Count; i++)
        {
            var layout = loaded[i];
            if (layout is IStartupProgress or ErrorDialog && !layout.GameObject.IsDestroyed && layout.GameObject.ActiveInHierarchy)
                return true;
        }

        return false;
    }

    // ---- unloading ----

    /// <summary>A layout of the current part of the game stays unless it may be unloaded; every other layout goes.</summary>
    public override bool ShouldUnloadWhenNotInUse(FluidLayout layout)
    {
        var current = KingdomsStateContainer.Instance is { IsInKingdoms: true } ? FluidLayoutLoadCategory.Kingdoms : FluidLayoutLoadCategory.Core;
        return (layout.LoadingCategory & current) == 0 || layout.LoadingPriority != FluidLayoutLoadPriority.UnloadNever;
    }

    void OnToggleKingdomsMode()
    {
        GetInactiveLayouts(cachedLayoutList);
        foreach (var layout in cachedLayoutList.ToArray())
        {
            if (ShouldUnloadWhenNotInUse(layout))
                UnloadLayoutImmediate(layout);
        }

        cachedLayoutList.Clear();
    }

    // ---- purchases ----

    /// <summary>
    /// A purchase: a vault reward pushes the vault screen with the profile's store vault of that tier; crowns,
    /// gold and crystals show their toast through the toast queue (each purchase its own, equal texts too). A
    /// purchase with no reward, or of another kind, shows no toast.
    /// </summary>
    void OnProductPurchased(Product? product, IReadOnlyList<Reward>? rewards)
    {
        var reward = product != null ? product.Rewards?.FirstOrDefault() : rewards?.FirstOrDefault();
        if (reward == null)
            return;

        if (reward.Type is VaultRewardType or UnlockedVaultRewardType && TryLoad<FluidLayout>(VaultScreenName) is IVaultScreen screen)
        {
            screen.SetData(LocalPlayer.Instance?.Profile?.Vaults?.Find(v => v != null && v.Type == StoreVaultType && v.Tier == reward.TypeId));
            GetStack(GameMenuLayoutCollectionID.Screen).PushLayout((FluidLayout)screen, true, true);
        }

        var key = reward.Type switch
        {
            2 => "$PURCHASE_TOAST_CROWNS",
            3 => "$PURCHASE_TOAST_GOLD",
            4 => "$PURCHASE_TOAST_CRYSTALS",
            _ => null,
        };
        QueueToast(key == null ? null : StringTableComponent.Instance?.LocalizeFormat(key, reward.Count) ?? key, duplicatesAllowed: true);
    }

    /// <summary>Start-up's alerts as the error dialog on the Dialog stack; the earlier presenter when the dialog cannot be made.</summary>
    sealed class ErrorDialogPresenter(GameMenu menu, INativeAlert? fallback) : INativeAlert
    {
        public void Show(NativeAlertRequest alert)
        {
            ArgumentNullException.ThrowIfNull(alert);
            ErrorDialog? dialog = null;
            if (menu.live)
            {
                dialog = menu.TryGetFreeDialogue<ErrorDialog>(d => d.IsInHiddenState && d.LayoutStack == null, ErrorDialogBundleName);
                if (dialog == null)
                    Log.Error($"GameMenu: no interface template \"{ErrorDialogBundleName}\"; the alert goes to the earlier presenter");
            }

            if (dialog == null)
            {
                fallback?.Show(alert);
                return;
            }

            Log.Info($"alert: {alert.Title}: {alert.Message} {string.Join(" ", alert.Buttons.Select(b => $"[{b.Text}]"))}");
            dialog.SetData(alert);
            menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, false);
        }
    }
}
