using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The kingdom map's screen: a bar across the top with the title, what the map is doing (loading, failed with the
/// reason, or nothing once it shows) and the back and retry buttons; the rest of the window is left to the map, so
/// drags and the wheel reach its camera. Back (the button or Escape) goes home the way the fortress button does: under
/// the clouds, out of the kingdoms, the player's fortress rebuilt from memory before the fortress view is entered.
/// </summary>
public sealed class KingdomMapScreen : PlaceholderScreen
{
    public const string LoadingKey = "$KINGDOM_MAP_LOADING";
    public const string FailedKey = "$KINGDOM_MAP_FAILED";

    UiText? status;
    Button? retry;
    Button? leaderboard;
    Button? inventory;
    readonly Action retryClicked;
    readonly Action leaderboardClicked;
    readonly Action inventoryClicked;
    KingdomMapLoadState shownState = (KingdomMapLoadState)(-1);
    string? shownFailure;

    public KingdomMapScreen()
    {
        retryClicked = Retry;
        leaderboardClicked = OnShowLeaderboardClicked;
        inventoryClicked = OnShowInventoryClicked;
    }

    public Button? LeaderboardButton => leaderboard;

    public Button? InventoryButton => inventory;

    /// <summary>Whether the map is still on its way in (entered and not yet drawn, nor failed).</summary>
    public static bool MapLoading =>
        ZorvCore.KingdomsStateContainer.Instance?.IsLoading == true
        || KingdomMapGameObjectLifetime.Instance?.Map is not { Shown: true };

    /// <summary>Opens the kingdom games (leaderboard) screen over the map.</summary>
    public void OnShowLeaderboardClicked() => GameMenuEventShowKingdomMapLeaderboardScreen.SendMessage(true);

    /// <summary>Opens the kingdom inventory over the map, unless the map is still loading.</summary>
    public void OnShowInventoryClicked()
    {
        if (!MapLoading)
            GameMenuEventShowKingdomMapInventoryScreen.SendMessage(true);
    }

    public UiText? StatusText => status;

    /// <summary>The map's navigation overlay (coordinates, fortress and raid-party buttons).</summary>
    public KingdomMapWidget? Widget { get; private set; }

    public Button? RetryButton => retry;

    /// <summary>The kingdom event log (ticker and full log).</summary>
    public KingdomsLogWidget? LogWidget { get; private set; }

    /// <summary>The pie menu's panel (coordinates, the move button and why a move cannot be made).</summary>
    public HexInfoPanel? PieMenuPanel { get; private set; }

    /// <summary>
    /// Back leaves the kingdoms as the fortress button does; asking the game-mode machine for the fortress view
    /// straight away entered it with no fortress loaded (the kingdoms drop the fortress's grid), an empty scene.
    /// </summary>
    protected override bool GoBack()
    {
        if (FortressHUDWidget.AttachTo(GameObject) is not { } home)
            return base.GoBack();
        home.OnButtonClicked();
        return true;
    }

    protected override void GatherViews()
    {
        base.GatherViews();
        KingdomQueryBackend.LocalizeTexts(GameObject);
        var layout = new KingdomMapScreenLayout(GameObject);
        status = layout.Status;
        retry = layout.Retry;
        leaderboard = layout.Leaderboard;
        inventory = layout.Inventory;
        Widget = KingdomMapWidget.AttachTo(GameObject);
        PieMenuPanel = HexInfoPanel.AttachTo(GameObject);
        LogWidget = KingdomsLogWidget.AttachTo(GameObject);
        FortressHUDWidget.AttachTo(GameObject);
        Panels ??= KingdomMapPanels.AttachTo(GameObject);
    }

    /// <summary>The panels over the map's fortresses and outposts, or none without their layout.</summary>
    public KingdomMapPanels? Panels { get; private set; }

    protected override void InitViews()
    {
        base.InitViews();
        retry?.OnClick.AddListener(retryClicked);
        leaderboard?.OnClick.AddListener(leaderboardClicked);
        inventory?.OnClick.AddListener(inventoryClicked);
        Refresh();
    }

    protected override void OnHideBegin()
    {
        LogWidget?.OnScreenHidden();
        base.OnHideBegin();
    }

    protected override void DeinitViews()
    {
        if (!cloudsLifted)
            LiftClouds();
        retry?.OnClick.RemoveListener(retryClicked);
        leaderboard?.OnClick.RemoveListener(leaderboardClicked);
        inventory?.OnClick.RemoveListener(inventoryClicked);
        base.DeinitViews();
    }

    protected override void OnUpdate()
    {
        KingdomMapBars.Ensure();
        KingdomHarvesterLabels.Ensure();
        LiftCloudsWhenDone();
        Refresh();
    }

    protected override void OnLateUpdate()
    {
        if (KingdomMapGameObjectLifetime.Instance?.Map != null)
            ScreenEvents.RaiseUpdated(this);
    }

    bool cloudsLifted;

    // Each entry into the kingdoms raises the clouds again: the screen is kept between entries, so its record of
    // having lifted them starts afresh with every push.
    protected override void OnPush()
    {
        base.OnPush();
        cloudsLifted = false;
    }

    /// <summary>Lifts the clouds the change to the kingdoms put up, once the map shows or its loading failed.</summary>
    void LiftCloudsWhenDone()
    {
        if (cloudsLifted)
            return;
        var map = KingdomMapGameObjectLifetime.Instance?.Map;
        if (map == null || (!map.Shown && map.Handler.LoadState != KingdomMapLoadState.Failed))
            return;
        LiftClouds();
    }

    void LiftClouds()
    {
        cloudsLifted = true;
        if (ZorvCore.KingdomsStateContainer.Instance is { } kingdoms)
            kingdoms.IsLoading = false;
        try
        {
            // NOTE: only an overlay already made is closed; asking the menu for one would make it, which must not
            // happen while the menu is being torn down.
            if (GameMenu.Instance is { } menu && menu.TryGetLayout<TransitionOverlayWidget>(out var overlay)
                && overlay is { CurrentTransition: ScreenTransitionType.CloudsWithText })
                menu.CloseTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
        }
        catch (Exception e)
        {
            Log.Error($"KingdomMapScreen: the clouds could not be lifted ({e.Message})");
        }
    }

    /// <summary>Whether this screen has lifted the clouds over the change to the kingdoms.</summary>
    public bool CloudsLifted => cloudsLifted;

    static MapDataHandler? Handler => KingdomMapGameObjectLifetime.Instance?.Map?.Handler;

    void Retry() => Handler?.Retry();

    void Refresh()
    {
        var handler = Handler;
        var state = handler?.LoadState ?? KingdomMapLoadState.Waiting;
        var failure = handler?.FailureMessage;
        if (state == shownState && failure == shownFailure)
            return;
        shownState = state;
        shownFailure = failure;
        if (status != null)
        {
            status.Text = state switch
            {
                KingdomMapLoadState.Failed => Localize(FailedKey) + ": " + failure,
                KingdomMapLoadState.Waiting => Localize(LoadingKey),
                _ => "",
            };
        }

        retry?.GameObject.SetActive(state == KingdomMapLoadState.Failed);
    }

    static string Localize(string key)
    {
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }
}
