using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvClient.UI;

/// <summary>The kingdom leaderboard screen's two main tabs.</summary>
public enum KingdomLeaderboardTab
{
    Leaderboard = 0,
    Information = 1,
}

/// <summary>
/// Asks for one kingdom-games ranking at a time. Every choice (a tab or a sub-tab) starts a new request and
/// forgets the one before, so a reply that comes after the player chose something else is dropped; a player who
/// has not taken part in the current season is asked nothing.
/// </summary>
public sealed class KingdomLeaderboardRequests
{
    int generation;

    public Func<IBackendCommunicator?> Communicator { get; set; } = () => BackendManager.Instance?.Communicator;

    /// <summary>The ranking asked for last, or none.</summary>
    public KingdomGamesLeaderboardType? Active { get; private set; }

    /// <summary>Forgets the outstanding request (the Information tab, or the screen going away).</summary>
    public void Cancel()
    {
        generation++;
        Active = null;
    }

    /// <summary>Asks for <paramref name="type"/>; <paramref name="fill"/> gets a reply without errors that is still wanted. False when nothing was asked.</summary>
    public bool Request(KingdomGamesLeaderboardType type, bool participated, Action<KingdomGamesLeaderboardType, KingdomMapLeaderboardEntriesResponse> fill)
    {
        Cancel();
        if (!participated || Communicator() is not { } communicator)
            return false;
        Active = type;
        var asked = generation;
        communicator.GetKingdomGamesLeaderbaordEntries(type, reply =>
        {
            if (asked != generation || reply.BaseResponse.HasErrors)
                return;
            fill(type, reply);
        });
        return true;
    }
}

/// <summary>
/// The kingdom games' screen: the Information tab (the current season's name, description and time left, the first
/// three reward groups of the player's league, the reward tables of three neighbouring leagues, and a call to take
/// part for a player who has not) and the Leaderboard tab with four rankings (the player's neighbours, the guild's
/// neighbours, the top players, the top guilds). Rows show the service's names as plain text, and a column beside
/// them marks where each season reward group begins and where the player stands. While a season's reward vault
/// waits in the profile, a header over the information names the season that ended and opens the vault.
/// </summary>
public sealed class KingdomMapLeaderboardScreen : OverlayPlaceholderScreen
{
    public const string SeasonOverKey = "$TEXT_SEASON_OVER";
    public const string InformationKey = "$KINGDOM_LEADERBOARD_TAB_INFORMATION";
    public const string LeaderboardKey = "$KINGDOM_LEADERBOARD_TAB_LEADERBOARD";
    public static readonly string[] SubTabKeys =
        ["$KINGDOM_LEADERBOARD_PLAYER", "$KINGDOM_LEADERBOARD_GUILD", "$KINGDOM_LEADERBOARD_TOP_PLAYERS", "$KINGDOM_LEADERBOARD_TOP_GUILDS"];
    public const string LeagueKey = "$KINGDOM_LEADERBOARD_LEAGUE";
    public const string RewardGroupKey = "$KINGDOM_LEADERBOARD_REWARD_GROUP";
    public const string TakePartKey = "$KINGDOM_LEADERBOARD_TAKE_PART";
    public const string OpenVaultKey = "$KINGDOM_LEADERBOARD_OPEN_VAULT";

    const float rowHeight = 44f;

    readonly List<Action> handlers = [];
    readonly Action close;
    Button? informationTab, leaderboardTab;
    readonly Button?[] subTabs = new Button?[4];
    GameObject? informationPanel, leaderboardPanel, ctaPanel;
    UiText? seasonName, seasonDescription, timeLeft, ctaTitle;
    readonly UiText?[] rewardTexts = new UiText?[6];
    readonly UiText?[] tableTexts = new UiText?[KingdomLeaderboardLayout.Tables];
    RectTransform? rows, markers;
    GameObject? vaultHeader;
    UiText? vaultHeaderTitle;
    Button? openVaultButton;
    readonly Action openVault;

    public KingdomMapLeaderboardScreen()
    {
        close = () =>
        {
            if (IsInShownState)
                PopThisLayout();
        };
        openVault = OpenSeasonVault;
    }

    /// <summary>The kingdom games' reward vault found when the screen was shown last, or none.</summary>
    public Vault? CachedVault { get; private set; }

    /// <summary>The vault the header was given last (any league vault), or none.</summary>
    public Vault? HeaderVault { get; private set; }

    public bool VaultHeaderShown => vaultHeader?.ActiveSelf == true;

    public string VaultHeaderTitle => vaultHeaderTitle?.Text ?? "";

    public Button? OpenVaultButton => openVaultButton;

    public KingdomLeaderboardRequests Requests { get; } = new();

    public KingdomLeaderboardTab Tab { get; private set; } = KingdomLeaderboardTab.Information;

    /// <summary>The rows shown, as their texts, in order.</summary>
    public List<string> RowTexts { get; } = [];

    /// <summary>The season-reward column last laid out.</summary>
    public IReadOnlyList<SeasonRewardMarker> Markers { get; private set; } = [];

    public RewardStripState? Strip { get; private set; }

    public bool CallToActionShown => ctaPanel?.ActiveSelf == true;

    public Button? InformationTab => informationTab;

    public Button? LeaderboardTab => leaderboardTab;

    public Button? SubTab(int index) => subTabs[index];

    /// <summary>The seasons the screen reads; the game's season component unless a test sets another.</summary>
    public Func<SeasonDataComponent?> Seasons { get; set; } = () => GameComponentFactory.Instance.GetComponent<SeasonDataComponent>();

    public Func<PlayerProfile?> Profile { get; set; } = () => LocalPlayer.Instance?.Profile;

    Season? CurrentSeason => Seasons()?.GetSeasonFromPlacement(SeasonPlacement.Current, EventType.KingdomGames);

    Season? PreviousSeason => Seasons()?.GetSeasonFromPlacement(SeasonPlacement.Previous, EventType.KingdomGames);

    protected override void GatherViews()
    {
        base.GatherViews();
        informationTab = Find<Button>("TabInformation");
        leaderboardTab = Find<Button>("TabLeaderboard");
        for (var i = 0; i < subTabs.Length; i++)
            subTabs[i] = Find<Button>("SubTab" + i);
        informationPanel = GameObject.FindDescendant("InformationPanel");
        leaderboardPanel = GameObject.FindDescendant("LeaderboardPanel");
        ctaPanel = GameObject.FindDescendant("CallToAction");
        seasonName = Find<UiText>("SeasonName");
        seasonDescription = Find<UiText>("SeasonDescription");
        timeLeft = Find<UiText>("TimeLeft");
        ctaTitle = Find<UiText>("CallToActionTitle");
        for (var i = 0; i < rewardTexts.Length; i++)
            rewardTexts[i] = Find<UiText>("Reward" + (i / 2 + 1) + (i % 2 == 0 ? "Cards" : "Gold"));
        for (var i = 0; i < tableTexts.Length; i++)
            tableTexts[i] = Find<UiText>("Table" + i);
        rows = Find<RectTransform>("Rows");
        markers = Find<RectTransform>("Markers");
        vaultHeader = GameObject.FindDescendant("SeasonVaultHeader");
        vaultHeaderTitle = Find<UiText>("SeasonHeaderTitle");
        openVaultButton = Find<Button>("OpenSeasonVault");
        Label(openVaultButton, OpenVaultKey, "Open the season's vault");
        if (Find<UiText>("CallToActionText") is { } takePart)
            takePart.Text = Localize(TakePartKey, "Attack on the kingdom map to take part in the season");
        Label(informationTab, InformationKey, "Information");
        Label(leaderboardTab, LeaderboardKey, "Leaderboard");
        string[] fallbacks = ["Players near you", "Guilds near yours", "Top players", "Top guilds"];
        for (var i = 0; i < subTabs.Length; i++)
            Label(subTabs[i], SubTabKeys[i], fallbacks[i]);
    }

    T? Find<T>(string name) where T : Component => GameObject.FindDescendant(name)?.GetComponent<T>();

    static void Label(Button? button, string key, string fallback)
    {
        if (button?.GameObject.FindDescendant("Label")?.GetComponent<UiText>() is { } label)
            label.Text = Localize(key, fallback);
    }

    protected override void InitViews()
    {
        base.InitViews();
        BackButton?.OnClick.AddListener(close);
        openVaultButton?.OnClick.AddListener(openVault);
        Bind(informationTab, ShowInformation);
        Bind(leaderboardTab, () => ShowLeaderboard(KingdomGamesLeaderboardType.Player));
        for (var i = 0; i < subTabs.Length; i++)
        {
            var type = (KingdomGamesLeaderboardType)i;
            Bind(subTabs[i], () => ShowLeaderboard(type));
        }
    }

    void Bind(Button? button, Action action)
    {
        if (button == null)
            return;
        handlers.Add(action);
        button.OnClick.AddListener(action);
    }

    protected override void DeinitViews()
    {
        BackButton?.OnClick.RemoveListener(close);
        openVaultButton?.OnClick.RemoveListener(openVault);
        var buttons = new[] { informationTab, leaderboardTab }.Concat(subTabs).Where(b => b != null).ToList();
        for (var i = 0; i < handlers.Count && i < buttons.Count; i++)
            buttons[i]!.OnClick.RemoveListener(handlers[i]);
        handlers.Clear();
        Requests.Cancel();
        base.DeinitViews();
    }

    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        FillSeason();
        Strip = KingdomLeaderboardLayout.Strip(Profile()?.LeagueLevel ?? 1);
        for (var i = 0; i < tableTexts.Length; i++)
        {
            if (tableTexts[i] != null && Strip.Leagues[i] is { } league)
                tableTexts[i]!.Text = Localize(LeagueKey, "League {0}").Replace("{0}", league.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        ShowInformation();
    }

    protected override void OnHideBegin()
    {
        Requests.Cancel();
        base.OnHideBegin();
    }

    /// <summary>The season's name, description, time left and the first three reward groups of the player's league.</summary>
    void FillSeason()
    {
        if (CurrentSeason is not { } season)
            return;
        if (timeLeft != null && Seasons() is { } seasons)
            timeLeft.Text = UiUtility.FormatTimerText(seasons.TimeToSeasonEnd(season.SeasonId), true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key);
        if (seasonName != null)
            seasonName.Text = season.Name ?? "";
        if (seasonDescription != null)
            seasonDescription.Text = season.Description ?? "";
        var league = Profile()?.LeagueLevel ?? 0;
        var groups = season.PrizeData.Where(g => g != null && g.League == league).Take(3).ToList();
        for (var i = 0; i < groups.Count; i++)
        {
            if (rewardTexts[2 * i] is { } cards)
                cards.Text = KingdomLeaderboardLayout.SummaryCards(groups[i]).ToString(CultureInfo.InvariantCulture);
            if (rewardTexts[2 * i + 1] is { } gold)
                gold.Text = groups[i].Gold.ToString(CultureInfo.InvariantCulture);
        }

        if (Profile()?.Vaults?.FirstOrDefault(v => v != null && v.Type == (int)VaultType.League && v.AdditionalData?.EventType == EventType.KingdomGames) is { } vault)
        {
            CachedVault = vault;
            DisplaySeasonVaultHeader(vault);
        }
    }

    /// <summary>
    /// Shows the header exactly when a vault is given; with one, the calls to take part give way to it and the
    /// header names the season that ended (when there was one).
    /// </summary>
    void DisplaySeasonVaultHeader(Vault? vault)
    {
        HeaderVault = vault;
        vaultHeader?.SetActive(vault != null);
        if (vault == null)
            return;
        ctaPanel?.SetActive(false);
        if (vaultHeaderTitle != null && PreviousSeason is { } previous)
            vaultHeaderTitle.Text = Localize(SeasonOverKey, "Season {0} is over").Replace("{0}", previous.SeasonId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>The vault button: the season's reward vault over this screen (the vault the header shows when none was found for the season).</summary>
    void OpenSeasonVault()
    {
        if ((CachedVault ?? HeaderVault) is not { } vault || GameMenu.Instance is not { } menu)
            return;
        var screen = menu.GetLayout<VaultRewardsScreen>();
        screen.SetData(vault);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
    }

    bool Participated => KingdomLeaderboardLayout.Participated(Profile(), CurrentSeason);

    void ShowCallToAction(bool show)
    {
        ctaPanel?.SetActive(show);
        if (show && ctaTitle != null)
        {
            var previous = PreviousSeason?.SeasonId.ToString(CultureInfo.InvariantCulture) ?? "";
            ctaTitle.Text = Localize(SeasonOverKey, "Season {0} is over").Replace("{0}", previous, StringComparison.Ordinal);
        }
    }

    /// <summary>The Information tab: the season panel; a leaderboard reply still on its way is dropped.</summary>
    public void ShowInformation()
    {
        Tab = KingdomLeaderboardTab.Information;
        Requests.Cancel();
        ClearRows();
        informationPanel?.SetActive(true);
        leaderboardPanel?.SetActive(false);
        ShowCallToAction(!Participated);
        DisplaySeasonVaultHeader(Profile()?.Vaults?.FirstOrDefault(v => v != null && v.Type == (int)VaultType.League));
    }

    /// <summary>The Leaderboard tab on one ranking: rows cleared, then asked for (a player who has not taken part sees the call to action).</summary>
    public void ShowLeaderboard(KingdomGamesLeaderboardType type)
    {
        Tab = KingdomLeaderboardTab.Leaderboard;
        informationPanel?.SetActive(false);
        leaderboardPanel?.SetActive(true);
        vaultHeader?.SetActive(false);
        ClearRows();
        var asked = Requests.Request(type, Participated, Populate);
        ShowCallToAction(!asked && !Participated);
    }

    void ClearRows()
    {
        RowTexts.Clear();
        Markers = [];
        Clear(rows);
        Clear(markers);
    }

    static void Clear(RectTransform? parent)
    {
        if (parent == null)
            return;
        var children = new List<GameObject>();
        for (var i = 0; i < parent.GameObject.ChildCount; i++)
            children.Add(parent.GameObject.GetChild(i));
        foreach (var child in children)
            child.Destroy();
    }

    /// <summary>The rows of a reply, in order, and the season-reward column beside them.</summary>
    void Populate(KingdomGamesLeaderboardType type, KingdomMapLeaderboardEntriesResponse reply)
    {
        if (leaderboardPanel is { ActiveInHierarchy: false } || RowTexts.Count > 0)
            return;
        var entries = reply.Entries?.Where(e => e != null).ToList() ?? [];
        var guilds = type is KingdomGamesLeaderboardType.Guild or KingdomGamesLeaderboardType.GuildTop;
        foreach (var entry in entries)
        {
            var name = guilds ? entry.GuildName ?? entry.Guild ?? "" : entry.PlayerName ?? "";
            var text = string.Create(CultureInfo.InvariantCulture, $"{entry.Rank}. {name}  {entry.VictoryPoints}");
            RowTexts.Add(text);
            AddRow(rows, text, reply.ThisPlayerEntry?.PlayerId != null && entry.PlayerId == reply.ThisPlayerEntry.PlayerId);
        }

        if (reply.ThisPlayerEntry is { } own && entries.Count > 0)
            SetSeasonRewards(own.Rank, entries[^1].Rank);
    }

    void SetSeasonRewards(int playerRank, int lastRank)
    {
        var league = Profile()?.LeagueLevel ?? 0;
        var groups = CurrentSeason?.PrizeData.Where(g => g != null && g.League == league).Select(g => (g.LowRank, g.HighRank)).ToList() ?? [];
        Markers = KingdomLeaderboardLayout.Column(groups, playerRank, lastRank);
        foreach (var marker in Markers)
        {
            var text = marker.Shown ? Localize(RewardGroupKey, "Rewards {0}").Replace("{0}", (marker.Group + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) : "";
            AddRow(markers, text, marker.IsPlayer, rowHeight * marker.Rows);
        }
    }

    static void AddRow(RectTransform? parent, string text, bool highlight, float height = rowHeight)
    {
        if (parent == null)
            return;
        var row = UiFactory.Create("Row", parent.GameObject);
        row.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = height;
        if (highlight)
            row.GameObject.AddComponent<UiImage>()!.Color = new Color(0.95f, 0.72f, 0.02f, 0.35f);
        var label = UiFactory.Create("Text", row.GameObject);
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.SizeDelta = new Vector2(-16f, 0f);
        var ui = label.GameObject.AddComponent<UiText>()!;
        // Names come from other players: shown as written, never read as formatting tags.
        ui.RichText = false;
        ui.FontSize = 22f;
        ui.Alignment = TextAnchor.MiddleLeft;
        ui.Color = Color.White;
        ui.Text = text;
    }

    static string Localize(string key, string fallback)
    {
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) || text == key ? fallback : text;
    }
}
