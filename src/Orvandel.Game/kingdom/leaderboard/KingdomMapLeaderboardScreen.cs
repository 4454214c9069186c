using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;
using ZorvClient.UI.Social.Seasons;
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
/// neighbours, the top players, the top guilds). Rows are the season boards' rows (rank, avatar, name, guild and
/// victory points, the names as written), and a column of the same prize items beside them marks where each season
/// reward group begins and where the player stands. The player's row and its prize item stick to the list's top or
/// bottom edge while scrolled out of view; a group's item sticks to the top while its group scrolls past. While a season's reward vault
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
    public const string TakePartKey = "$KINGDOM_LEADERBOARD_TAKE_PART";
    public const string OpenVaultKey = "$KINGDOM_LEADERBOARD_OPEN_VAULT";

    const float rowHeight = SeasonsScreen.RowHeight;

    readonly List<Action> handlers = [];
    readonly Action close;
    Button? informationTab, leaderboardTab;
    readonly Button?[] subTabs = new Button?[4];
    GameObject? informationPanel, leaderboardPanel, ctaPanel;
    UiText? seasonName, seasonDescription, timeLeft, ctaTitle;
    readonly List<SeasonsScreen.TopReward> topRewards = [];
    readonly UiText?[] tableTexts = new UiText?[KingdomLeaderboardLayout.Tables];
    readonly GameObject?[] tableFocus = new GameObject?[KingdomLeaderboardLayout.Tables];
    Button? stripPrevious, stripNext;
    readonly Action pagePrevious, pageNext;
    FluidScrollRect? board;
    RectTransform? content;
    GameObject? rowTemplate, rewardTemplate;
    readonly List<(LeaderboardRowView View, KingdomMapLeaderboardEntry Entry)> rows = [];
    readonly Stack<LeaderboardRowView> freeRows = new();
    readonly List<SeasonsScreen.RewardItem> rewardItems = [];
    readonly Stack<SeasonsScreen.RewardItem> freeRewardItems = new();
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
        pagePrevious = () => PageStrip(-1);
        pageNext = () => PageStrip(1);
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

    /// <summary>The rows shown, in order, with the entry each shows.</summary>
    public IReadOnlyList<(LeaderboardRowView View, KingdomMapLeaderboardEntry Entry)> Rows => rows;

    /// <summary>The player's own row among them, or none.</summary>
    public LeaderboardRowView? PlayerRow { get; private set; }

    /// <summary>The season-reward column's items, in the order they were laid out.</summary>
    public IReadOnlyList<SeasonsScreen.RewardItem> RewardItems => rewardItems;

    /// <summary>The top prizes of the information panel: the first three reward groups of the player's league.</summary>
    public IReadOnlyList<SeasonsScreen.TopReward> TopRewards => topRewards;

    /// <summary>The leaderboard list, which pins the player's row to its edges.</summary>
    public FluidScrollRect? Board => board;

    /// <summary>The season-reward column last laid out.</summary>
    public IReadOnlyList<SeasonRewardMarker> Markers { get; private set; } = [];

    public RewardStripState? Strip { get; private set; }

    /// <summary>The arrows that page the reward strip a league down and up.</summary>
    public Button? StripPrevious => stripPrevious;

    public Button? StripNext => stripNext;

    /// <summary>The tables' texts, in order.</summary>
    public IEnumerable<string> TableTexts => tableTexts.Select(t => t?.Text ?? "");

    /// <summary>The table framed as the one in focus, or -1.</summary>
    public int FocusedTable => Array.FindIndex(tableFocus, f => f?.ActiveSelf == true);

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
        var layout = new KingdomMapLeaderboardScreenLayout(GameObject);
        informationTab = layout.TabInformation;
        leaderboardTab = layout.TabLeaderboard;
        Button?[] subTabButtons = [layout.SubTab0, layout.SubTab1, layout.SubTab2, layout.SubTab3];
        UiText?[] subTabLabels = [layout.SubTab0Label, layout.SubTab1Label, layout.SubTab2Label, layout.SubTab3Label];
        for (var i = 0; i < subTabs.Length; i++)
            subTabs[i] = i < subTabButtons.Length ? subTabButtons[i] : null;
        informationPanel = layout.InformationPanel?.GameObject;
        leaderboardPanel = layout.LeaderboardPanel?.GameObject;
        ctaPanel = layout.CallToAction?.GameObject;
        seasonName = layout.SeasonName;
        seasonDescription = layout.SeasonDescription;
        timeLeft = layout.TimeLeft;
        ctaTitle = layout.CallToActionTitle;
        foreach (var tile in new[] { layout.TopReward0, layout.TopReward1, layout.TopReward2 })
        {
            if (tile != null)
                topRewards.Add(new SeasonsScreen.TopReward(tile.GameObject, null));
        }

        UiText?[] tables = [layout.Table0, layout.Table1, layout.Table2];
        for (var i = 0; i < tableTexts.Length; i++)
            tableTexts[i] = i < tables.Length ? tables[i] : null;
        GameObject?[] frames = [layout.Table0Focus?.GameObject, layout.Table1Focus?.GameObject, layout.Table2Focus?.GameObject];
        for (var i = 0; i < tableFocus.Length; i++)
            tableFocus[i] = i < frames.Length ? frames[i] : null;
        stripPrevious = layout.StripPrevious;
        stripNext = layout.StripNext;
        rowTemplate = layout.RowTemplate;
        rowTemplate?.SetActive(false);
        rewardTemplate = layout.RewardItemTemplate?.GameObject;
        rewardTemplate?.SetActive(false);

        if (layout.BoardScroll is { } scrollNode)
            (board, content) = SeasonsScreen.PinningBoard(scrollNode.GameObject, layout.Content);
        vaultHeader = layout.SeasonVaultHeader?.GameObject;
        vaultHeaderTitle = layout.SeasonHeaderTitle;
        openVaultButton = layout.OpenSeasonVault;
        Label(layout.OpenSeasonVaultLabel, OpenVaultKey, "Open the season's vault");
        if (layout.CallToActionText is { } takePart)
            takePart.Text = Localize(TakePartKey, "Attack on the kingdom map to take part in the season");
        Label(layout.BackLabel, "$BTN_BACK", "Back");
        Label(layout.TabInformationLabel, InformationKey, "Information");
        Label(layout.TabLeaderboardLabel, LeaderboardKey, "Leaderboard");
        string[] fallbacks = ["Players near you", "Guilds near yours", "Top players", "Top guilds"];
        for (var i = 0; i < subTabs.Length && i < subTabLabels.Length; i++)
            Label(subTabLabels[i], SubTabKeys[i], fallbacks[i]);
    }

    static void Label(UiText? label, string key, string fallback)
    {
        if (label != null)
            label.Text = Localize(key, fallback);
    }

    protected override void InitViews()
    {
        base.InitViews();
        BackButton?.OnClick.AddListener(close);
        openVaultButton?.OnClick.AddListener(openVault);
        stripPrevious?.OnClick.AddListener(pagePrevious);
        stripNext?.OnClick.AddListener(pageNext);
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
        stripPrevious?.OnClick.RemoveListener(pagePrevious);
        stripNext?.OnClick.RemoveListener(pageNext);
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
        ShowStrip(KingdomLeaderboardLayout.Strip(Profile()?.LeagueLevel ?? 1));
        ShowInformation();
    }

    /// <summary>Pages the reward strip a league down (-1) or up (+1); at either end the arrow does nothing.</summary>
    public void PageStrip(int step)
    {
        if (Strip is { } strip)
            ShowStrip(KingdomLeaderboardLayout.Page(strip, step));
    }

    /// <summary>The tables' leagues (a table without one keeps its text), the frame on the one in focus, the arrows that can page.</summary>
    void ShowStrip(RewardStripState strip)
    {
        Strip = strip;
        for (var i = 0; i < tableTexts.Length; i++)
        {
            if (tableTexts[i] != null && strip.Leagues[i] is { } league)
                tableTexts[i]!.Text = Localize(LeagueKey, "League {0}").Replace("{0}", league.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            tableFocus[i]?.SetActive(strip.Leagues[i] == strip.Focus);
        }

        if (stripPrevious != null)
            stripPrevious.Interactable = KingdomLeaderboardLayout.CanPage(strip, -1);
        if (stripNext != null)
            stripNext.Interactable = KingdomLeaderboardLayout.CanPage(strip, 1);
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
            timeLeft.Text = UiUtility.FormatTimerText(seasons.TimeToSeasonEnd(EventType.KingdomGames), true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key);
        // The service names its seasons by string-table keys; a name that is no key is shown as it came.
        if (seasonName != null)
            seasonName.Text = ZorvClient.UI.Social.SocialViews.Localize(season.Name ?? "");
        if (seasonDescription != null)
            seasonDescription.Text = ZorvClient.UI.Social.SocialViews.Localize(season.Description ?? "");
        var league = Profile()?.LeagueLevel ?? 0;
        var groups = season.PrizeData.Where(g => g != null && g.League == league).Take(topRewards.Count).ToList();
        for (var i = 0; i < topRewards.Count; i++)
        {
            topRewards[i].Root.SetActive(i < groups.Count);
            if (i < groups.Count)
                topRewards[i].SetData(groups[i]);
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
        board?.ClearPinnedElements();
        foreach (var (view, _) in rows)
        {
            view.Reset();
            freeRows.Push(view);
        }

        rows.Clear();
        PlayerRow = null;
        foreach (var item in rewardItems)
        {
            item.Reset();
            freeRewardItems.Push(item);
        }

        rewardItems.Clear();
    }

    /// <summary>The rows of a reply, in order, the season-reward column beside them, then the pins.</summary>
    void Populate(KingdomGamesLeaderboardType type, KingdomMapLeaderboardEntriesResponse reply)
    {
        if (leaderboardPanel is { ActiveInHierarchy: false } || RowTexts.Count > 0 || content == null || rowTemplate == null)
            return;
        var entries = reply.Entries?.Where(e => e != null).ToList() ?? [];
        var own = reply.ThisPlayerEntry;
        var guilds = type is KingdomGamesLeaderboardType.Guild or KingdomGamesLeaderboardType.GuildTop;
        var column = own != null && entries.Count > 0 && rewardTemplate != null;
        var inset = column ? SeasonsScreen.ColumnWidth : 0f;
        foreach (var entry in entries)
        {
            var name = guilds ? entry.GuildName ?? entry.Guild ?? "" : entry.PlayerName ?? "";
            RowTexts.Add(string.Create(CultureInfo.InvariantCulture, $"{entry.Rank}. {name}  {entry.VictoryPoints}"));
            var view = TakeRow();
            var points = entry.VictoryPoints.ToString(CultureInfo.InvariantCulture);
            // A guild board's avatar field holds the guild's banner as JSON text: its rows show the banner.
            if (guilds)
                view.ShowGuild(entry.Rank, name, points, GuildBannerOf(entry));
            else
                view.Show(entry.Rank, name, entry.GuildName ?? entry.Guild ?? "", points, "", entry.Avatar);
            view.Place(rows.Count, inset, rowHeight);
            var mine = own != null && IsOwn(entry, own, guilds);
            view.MarkPlayer(mine);
            if (mine)
                PlayerRow ??= view;
            rows.Add((view, entry));
        }

        content.SizeDelta = new Vector2(content.SizeDelta.X, rows.Count * rowHeight);
        content.AnchoredPosition = Vector2.Zero;
        if (column)
            SetSeasonRewards(own!.Rank, entries[^1].Rank);
        board?.ClearPinnedElements();
        content.ForceUpdate();
        if (PlayerRow != null)
            PinPlayerEntry(PlayerRow);
        if (column)
            PinSeasonRewardItems();
    }

    /// <summary>The banner a guild row carries in its avatar field, or null when there is none or it cannot be read.</summary>
    public static Banner? GuildBannerOf(KingdomMapLeaderboardEntry entry)
    {
        if (string.IsNullOrWhiteSpace(entry.Avatar))
            return null;
        try
        {
            return RecordMapper.TryRead<Banner>(System.Text.Json.Nodes.JsonNode.Parse(entry.Avatar), out var banner, out _) ? banner : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether a row is the player's own: its player, or on the guild boards its guild.</summary>
    static bool IsOwn(KingdomMapLeaderboardEntry entry, KingdomMapLeaderboardEntry own, bool guilds)
    {
        if (!string.IsNullOrEmpty(own.PlayerId) && entry.PlayerId == own.PlayerId)
            return true;
        return guilds && !string.IsNullOrEmpty(own.Hash) && entry.Hash == own.Hash;
    }

    LeaderboardRowView TakeRow()
    {
        if (freeRows.TryPop(out var row))
        {
            row.Root.SetActive(true);
            return row;
        }

        var copy = GameObject.Instantiate(rowTemplate!, content!.Transform, keepWorldPlacement: false);
        copy.SetActive(true);
        return new LeaderboardRowView(copy);
    }

    SeasonsScreen.RewardItem TakeRewardItem()
    {
        if (freeRewardItems.TryPop(out var item))
        {
            item.Root.SetActive(true);
            return item;
        }

        var copy = GameObject.Instantiate(rewardTemplate!, content!.Transform, keepWorldPlacement: false);
        copy.SetActive(true);
        return new SeasonsScreen.RewardItem(copy, null);
    }

    /// <summary>The column of the player's league's reward groups beside the rows, from the first group's first rank.</summary>
    void SetSeasonRewards(int playerRank, int lastRank)
    {
        var league = Profile()?.LeagueLevel ?? 0;
        var groups = CurrentSeason?.PrizeData.Where(g => g != null && g.League == league).ToList() ?? [];
        Markers = KingdomLeaderboardLayout.Column(groups.Select(g => (g.LowRank, g.HighRank)).ToList(), playerRank, lastRank);
        var at = groups.Count > 0 ? Math.Max(0, groups[0].LowRank - 1) : 0;
        foreach (var marker in Markers)
        {
            var item = TakeRewardItem();
            item.SetData(groups[marker.Group], marker.Group, marker.Shown, marker.IsPlayer);
            item.Place(at, marker.Rows);
            rewardItems.Add(item);
            at += marker.Rows;
        }
    }

    // The content's and the viewport's rectangle y as the pin ranges read them: both measured from their top edge, so
    // their difference is the height the content overflows the view by (negative).
    (float Cy, float Vy) Extents()
    {
        var c = content?.Rect.Height ?? 0f;
        var v = (board?.Viewport ?? board?.GameObject.GetComponent<RectTransform>())?.Rect.Height ?? 0f;
        return (-c, -v);
    }

    void PinPlayerEntry(LeaderboardRowView row)
    {
        var (cy, vy) = Extents();
        if (row.Container?.GetComponent<RectTransform>() is not { } rect || SeasonRules.PlayerRowPins(row.Y, rowHeight / 2f, cy, vy) is not { } pins)
            return;
        board!.PinElementToTop(rect, pins.ToTop.Top, pins.ToTop.Bottom);
        board.PinElementToBottom(rect, pins.ToBottom.Top, pins.ToBottom.Bottom);
    }

    void PinSeasonRewardItems()
    {
        var (cy, vy) = Extents();
        SeasonsScreen.PinRewardItems(rewardItems, board!, cy, vy, rowHeight);
    }

    static string Localize(string key, string fallback)
    {
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) || text == key ? fallback : text;
    }
}
