using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;

namespace ZorvClient.UI.Social.Seasons;

/// <summary>
/// The standard-league season over the home screen. At the left the season panel: the season's name, time left and
/// picture, its featured avatar, the league's badge and name, the player's rank, the top prizes of the league, the
/// button into all reward tables, the battle button (marked while the season is not joined) and the season vault's
/// header that opens the vault. At the right three boards, the bracket, the league and the top list, one shown at a
/// time: each asks the service, shows a waiting line until the answer, the refusal's line on failure, and the rows;
/// the player's row sticks to the view's edge while scrolled away, and on the bracket a column of prize items runs
/// beside the rows. A row's name opens that player's profile; a prize item opens its group's query. Back (its button
/// or Escape) closes the query first, then the screen.
/// </summary>
public sealed class SeasonsScreen : GameScreen
{
    public const string TemplateName = "SeasonsScreen";
    public const string LoadingKey = "$SEASON_BOARD_LOADING";
    public const string FailedKey = "$SEASON_BOARD_FAILED";
    public const string EmptyKey = "$SEASON_BOARD_EMPTY";
    public const string NoSeasonKey = "$SEASON_NONE";
    public const string StartBattleKey = "$TEXT_START_BATTLE";
    public const string RewardsTitleKey = "$TEXT_SEASON_LEADERBOARD_REWARDS";
    public const string SingleTitleKey = "$TEXT_SEASON_SINGLE_REWARD_TITLE";
    public const string MultiTitleKey = "$TEXT_SEASON_MULTI_REWARD_TITLE";
    public const string NoGuildKey = "$NO_GUILD";
    public const string ProfileFailedKey = "$ERROR_MSG_SERVER_TIMEOUT";
    public const string CardsFormatKey = "$SEASON_REWARD_CARDS";
    public const string GoldFormatKey = "$SEASON_REWARD_GOLD";
    public const string CrownsFormatKey = "$SEASON_REWARD_CROWNS";
    public const string RankFormatKey = "$SEASON_REWARD_RANK";

    /// <summary>The height of one board row; the reward column's bands are whole multiples of it.</summary>
    public const float RowHeight = 56f;

    /// <summary>The width of the bracket's reward column at the right of the rows.</summary>
    public const float ColumnWidth = 190f;

    /// <summary>How many top prizes the season panel shows.</summary>
    public const int TopRewardSlots = 3;

    /// <summary>The query's common pictures: gold, then random common, rare and epic cards.</summary>
    public const int CommonRewardSlots = 4;

    /// <summary>The query's slots for a group's own reward cards.</summary>
    public const int UniqueRewardSlots = 4;

    public static readonly Color LightBackground = LeagueArt.FromHex("3A4A70");
    public static readonly Color DarkBackground = LeagueArt.FromHex("1E2740");
    public static readonly Color RowColor = LeagueArt.FromHex("2B3550E6");
    public static readonly Color PlayerRowColor = LeagueArt.FromHex("8C6A1AE6");

    static readonly LeaderboardType[] tabTypes = [LeaderboardType.Bracket, LeaderboardType.League, LeaderboardType.Top];

    /// <summary>The service calls the screen makes; the backend client's by default (a null reply is a lost answer).</summary>
    public sealed class Service
    {
        public Action<LeaderboardType, int, Action<BackendResponse.LeaderboardEntriesResponse?>> Board { get; set; } = (type, season, reply) =>
        {
            if (Communicator is { } c) c.GetLeaderboardEntries((int)type, season, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BackendResponse.GetAnyPlayerProfileResponse?>> Profile { get; set; } = (id, reply) =>
        {
            if (Communicator is { } c) c.GetAnyPlayerProfile(id, r => reply(r)); else reply(null);
        };

        static IBackendCommunicator? Communicator => BackendManager.Instance?.Communicator;
    }

    public static Service Calls { get; set; } = new();

    static SeasonsScreen() => ProcessState.Register(() => Calls = new Service());

    readonly Button?[] tabs = new Button?[3];
    readonly GameObject?[] tabMarks = new GameObject?[3];
    readonly Action[] onTab = new Action[3];
    readonly Action onBack, onAllRewards, onOpenVault, onCloseQuery, onBattle;
    readonly List<Row> rows = [];
    readonly Stack<Row> freeRows = new();
    readonly List<RewardItem> rewardItems = [];
    readonly Stack<RewardItem> freeRewardItems = new();
    readonly List<TopReward> topRewards = [];
    readonly List<DisplayReward> commonRewards = [];
    readonly List<DisplayReward> uniqueRewards = [];
    Button? backButton, allRewardsButton, openVaultButton, closeQueryButton, battleButton;
    FluidText? seasonName, timeLeft, description, leagueName, rankText, avatarName, leagueRewardsTitle, status, queryTitle, queryLines;
    UiImage? badge, seasonPicture, seasonAvatar, queryBadge;
    UiImage? vaultIcon;
    GameObject? uniqueRow, rankHeader, vaultHeader, battleMark, queryPanel, rowTemplate, rewardTemplate, seasonTimer;
    FluidScrollRect? board;
    RectTransform? content;
    Vault? cachedVault;
    int currentLeagueFocus;
    int activeLeaderboardId = -1;
    int requestId;
    float updateDelta;
    int lastTimerSecond = -1;

    public SeasonsScreen()
    {
        onBack = () => OnBackButtonPressed();
        onAllRewards = OnAllRewardsButtonClicked;
        onOpenVault = OnSeasonVaultButtonClicked;
        onCloseQuery = CloseQuery;
        onBattle = OnBattleButtonClicked;
        for (int i = 0; i < onTab.Length; i++)
        {
            var type = tabTypes[i];
            onTab[i] = () => ShowContent(type);
        }
    }

    /// <summary>The tab shown now; None before the first showing.</summary>
    public LeaderboardType ActiveContent { get; private set; } = LeaderboardType.None;

    /// <summary>The tab the next showing opens on; a row sets it to the shown tab before it opens a profile over the screen.</summary>
    public LeaderboardType DisplayTarget { get; set; } = LeaderboardType.None;

    /// <summary>True from a board's request until its answer.</summary>
    public bool Waiting { get; private set; }

    /// <summary>How many board requests the screen sent.</summary>
    public int BoardRequests { get; private set; }

    public IReadOnlyList<Row> Rows => rows;

    public IReadOnlyList<RewardItem> RewardItems => rewardItems;

    public IReadOnlyList<TopReward> TopRewards => topRewards;

    /// <summary>The player's row on the shown board, or none.</summary>
    public Row? PlayerRow { get; private set; }

    public FluidScrollRect? Board => board;

    public Button? GetTab(LeaderboardType type) => Array.IndexOf(tabTypes, type) is >= 0 and var i ? tabs[i] : null;

    public Button? BackButton => backButton;

    public Button? AllRewardsButton => allRewardsButton;

    public Button? OpenVaultButton => openVaultButton;

    public Button? BattleButton => battleButton;

    public bool BattleMarkShown => battleMark is { ActiveInHierarchy: true };

    public bool BattleButtonShown => battleButton is { GameObject.ActiveSelf: true };

    public bool LeagueNameShown => leagueName is { GameObject.ActiveSelf: true };

    public bool RankHeaderShown => rankHeader is { ActiveSelf: true };

    public bool VaultHeaderShown => vaultHeader is { ActiveSelf: true };

    /// <summary>The picture the season vault's header shows: the vault's tier's.</summary>
    public string VaultSprite => vaultIcon?.SpriteName ?? string.Empty;

    public bool QueryOpen => queryPanel is { ActiveSelf: true };

    public string QueryTitle => queryTitle?.Text ?? string.Empty;

    public string QueryLines => queryLines?.Text ?? string.Empty;

    /// <summary>The query's pictures of gold and of the random cards of each rarity, in that order.</summary>
    public IReadOnlyList<DisplayReward> QueryCommonRewards => commonRewards;

    /// <summary>The query's slots of the group's own reward cards; only the shown ones hold a card.</summary>
    public IReadOnlyList<DisplayReward> QueryUniqueRewards => uniqueRewards;

    /// <summary>The query's row of the group's own reward cards is shown (the group lists two or more).</summary>
    public bool QueryUniqueShown => uniqueRow is { ActiveSelf: true };

    public string? QueryBadgeSprite => queryBadge?.SpriteName;

    public string StatusText => status?.Text ?? string.Empty;

    public string SeasonNameText => seasonName?.Text ?? string.Empty;

    public string TimeLeftText => timeLeft?.Text ?? string.Empty;

    public string RankText => rankText?.Text ?? string.Empty;

    public string LeagueText => leagueName?.Text ?? string.Empty;

    public string AvatarNameText => avatarName?.Text ?? string.Empty;

    /// <summary>The season picture's sprite name, or none when the season names no picture the atlas has.</summary>
    public string? PictureName { get; private set; }

    /// <summary>The featured avatar's texture name, or none.</summary>
    public string? FeaturedAvatar { get; private set; }

    public int ActiveLeaderboardId => activeLeaderboardId;

    public static Season? CurrentSeason => SeasonsHUDWidget.CurrentSeason;

    static SeasonDataComponent? SeasonStore => GameComponentFactory.Instance.GetComponent<SeasonDataComponent>();

    protected override void GatherViews()
    {
        var layout = new SeasonsScreenLayout(GameObject);
        (tabs[0], tabMarks[0]) = (layout.TabBracket, layout.TabBracketSelected?.GameObject);
        (tabs[1], tabMarks[1]) = (layout.TabLeague, layout.TabLeagueSelected?.GameObject);
        (tabs[2], tabMarks[2]) = (layout.TabTop, layout.TabTopSelected?.GameObject);
        backButton = layout.Back;
        allRewardsButton = layout.AllRewards;
        openVaultButton = layout.OpenVault;
        battleButton = layout.BattleButton;
        battleMark = layout.BattleMark?.GameObject;
        seasonName = SocialViews.Text(layout.SeasonName);
        seasonTimer = layout.SeasonTimer;
        timeLeft = SocialViews.Text(layout.TimeLeft);
        description = SocialViews.Text(layout.Description);
        leagueName = SocialViews.Text(layout.LeagueName);
        rankHeader = layout.RankHeader;
        rankText = SocialViews.Text(layout.Rank);
        avatarName = SocialViews.Text(layout.AvatarName);
        leagueRewardsTitle = SocialViews.Text(layout.LeagueRewardsTitle);
        status = SocialViews.Text(layout.Status);
        badge = layout.LeagueBadge;
        seasonPicture = layout.SeasonPicture;
        seasonAvatar = layout.SeasonAvatar;
        vaultHeader = layout.VaultHeader?.GameObject;
        vaultIcon = layout.VaultIcon;
        queryPanel = layout.RewardQuery?.GameObject;
        queryPanel?.SetActive(false);
        if (queryPanel != null)
        {
            var query = new SeasonsScreenLayout.RewardQueryPart(queryPanel);
            queryTitle = SocialViews.Text(query.QueryTitle);
            queryLines = SocialViews.Text(query.QueryLines);
            closeQueryButton = query.CloseQuery;
            queryBadge = query.QueryBadge;
            uniqueRow = query.QueryUnique;
            FillRewardRow(query.QueryCommon, commonRewards, CommonRewardSlots);
            FillRewardRow(uniqueRow, uniqueRewards, UniqueRewardSlots);
        }

        (Button? Tile, UiText? Rank, UiText? Cards, UiText? Gold, UiText? Crowns, UiImage? Frame)[] tiles =
        [
            (layout.TopReward0, layout.TopReward0TileRank, layout.TopReward0TileCards, layout.TopReward0TileGold, layout.TopReward0TileCrowns, layout.TopReward0TileFrame),
            (layout.TopReward1, layout.TopReward1TileRank, layout.TopReward1TileCards, layout.TopReward1TileGold, layout.TopReward1TileCrowns, layout.TopReward1TileFrame),
            (layout.TopReward2, layout.TopReward2TileRank, layout.TopReward2TileCards, layout.TopReward2TileGold, layout.TopReward2TileCrowns, layout.TopReward2TileFrame),
        ];
        for (int i = 0; i < TopRewardSlots && i < tiles.Length; i++)
        {
            if (tiles[i].Tile?.GameObject is { } tile)
                topRewards.Add(new TopReward(tile, tiles[i].Rank, tiles[i].Cards, tiles[i].Gold, tiles[i].Crowns, ToggleQuery, tiles[i].Frame));
        }

        rowTemplate = layout.RowTemplate;
        rowTemplate?.SetActive(false);
        rewardTemplate = layout.RewardItemTemplate?.GameObject;
        rewardTemplate?.SetActive(false);

        if (layout.BoardScroll?.GameObject is { } scrollNode)
            (board, content) = SeasonsScreen.PinningBoard(scrollNode, layout.Content);
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        for (int i = 0; i < tabs.Length; i++)
            tabs[i]?.OnClick.AddListener(onTab[i]);
        backButton?.OnClick.AddListener(onBack);
        allRewardsButton?.OnClick.AddListener(onAllRewards);
        openVaultButton?.OnClick.AddListener(onOpenVault);
        closeQueryButton?.OnClick.AddListener(onCloseQuery);
        battleButton?.OnClick.AddListener(onBattle);
    }

    protected override void DeinitViews()
    {
        for (int i = 0; i < tabs.Length; i++)
            tabs[i]?.OnClick.RemoveListener(onTab[i]);
        backButton?.OnClick.RemoveListener(onBack);
        allRewardsButton?.OnClick.RemoveListener(onAllRewards);
        openVaultButton?.OnClick.RemoveListener(onOpenVault);
        closeQueryButton?.OnClick.RemoveListener(onCloseQuery);
        battleButton?.OnClick.RemoveListener(onBattle);
        foreach (var tile in topRewards)
            tile.Reset();
    }

    protected override void OnShowBegin()
    {
        queryPanel?.SetActive(false);
        var profile = LocalPlayer.Instance?.Profile;
        cachedVault = SeasonRules.SeasonVault(profile);
        RefreshSeasonPanelData();
        DisplaySeasonVaultHeader(cachedVault);
        var season = CurrentSeason;
        activeLeaderboardId = season?.SeasonId ?? -1;
        bool bracketOn = SeasonRules.BracketEnabled(season?.SeasonId, cachedVault != null);
        if (tabs[0] is { } bracketTab)
        {
            bracketTab.Interactable = bracketOn;
            if (bracketTab.GameObject.GetComponent<UiImage>() is { } image)
            {
                // A disabled bracket tab is greyed with the theme's muted button colour; enabled, it is a plain tab.
                var theme = GameObject.Scene.Engine.Ui.Theme;
                image.Color = theme.ColorOr(bracketOn ? "button" : "button-muted", image.Color);
            }
        }

        if (DisplayTarget == LeaderboardType.None || (DisplayTarget == LeaderboardType.Bracket && !bracketOn))
            DisplayTarget = SeasonRules.OpeningTab(season?.SeasonId, cachedVault != null);
        ActiveContent = LeaderboardType.None;
        ShowContent(DisplayTarget);
        updateDelta = 0f;
    }

    protected override void OnHideBegin()
    {
        requestId++;
        Waiting = false;
        ReleaseAll();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (QueryOpen)
        {
            CloseQuery();
            return true;
        }

        DisplayTarget = LeaderboardType.None;
        PopThisLayout();
        return true;
    }

    /// <summary>Opens the seasons screen over the screen on top (the home screen's button and the opt-in use it).</summary>
    public static SeasonsScreen? Open()
    {
        if (GameMenu.Instance is not { } menu)
            return null;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack.TopLayout is SeasonsScreen shown)
            return shown;
        var screen = menu.GetLayout<SeasonsScreen>();
        stack.PushLayout(screen, true, true);
        return screen;
    }

    /// <summary>Shows a board: the shown one's rows go back to their pools and the chosen board is asked for.</summary>
    public void ShowContent(LeaderboardType type)
    {
        if (Array.IndexOf(tabTypes, type) < 0)
            return;
        if (type == LeaderboardType.Bracket && tabs[0] is { Interactable: false })
            return;
        ReleaseAll();
        ActiveContent = type;
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i] != null && tabMarks[i] is { } mark)
                mark.SetActive(tabTypes[i] == type);
        }

        // The top list belongs to no league: it shows the plain badge and no league name. Every tab first hides the
        // battle button; only the bracket, where the season is joined, shows it again while the season is not joined.
        battleButton?.GameObject.SetActive(false);
        battleMark?.SetActive(false);
        if (type == LeaderboardType.Top)
        {
            LeagueArt.SetBadge(badge, 0);
            leagueName?.GameObject.SetActive(false);
        }
        else
        {
            SetBadge(currentLeagueFocus);
            leagueName?.GameObject.SetActive(true);
            if (type == LeaderboardType.Bracket)
            {
                DisplaySeasonVaultHeader(SeasonRules.SeasonVault(LocalPlayer.Instance?.Profile));
                UpdateBattleButton();
            }
        }

        UpdateLeaderboard(type);
    }

    void UpdateLeaderboard(LeaderboardType type)
    {
        int season = CurrentSeason?.SeasonId ?? -1;
        int id = ++requestId;
        Waiting = true;
        BoardRequests++;
        SetStatus(LoadingKey);
        Calls.Board(type, season, reply =>
        {
            if (GameObject.IsDestroyed)
                return;
            bool current = id == requestId;
            if (current)
                Waiting = false;
            if (SocialViews.ScreenStack?.TopLayout != this && SocialViews.ScreenStack != null)
                return;
            if (reply == null || reply.BaseResponse.HasErrors)
            {
                if (current)
                    SetStatus(FailedKey);
                return;
            }

            if (reply.ThisPlayerEntry is { } own)
            {
                rankText?.SetPlayerText(own.Rank.ToString(CultureInfo.InvariantCulture));
                if (SeasonStore is { } store && season > 0 && store.GetPlayerRanking(season) == 0)
                    store.AddPlayerRanking(season, own.Rank);
            }

            // A late answer for a board that was left changes nothing but the rank.
            if (!current || ActiveContent != type)
                return;
            ReleaseAll();
            var entries = reply.Entries ?? [];
            SetStatus(entries.Count == 0 ? EmptyKey : string.Empty);
            PopulateLeaderboard(type, entries, reply.ThisPlayerEntry);
        });
    }

    /// <summary>Puts the shown rows back in their pools and places <paramref name="entries"/> as a fresh answer would.</summary>
    public void PopulateLeaderboardAgain(LeaderboardType type, IReadOnlyList<LeaderboardEntry?> entries, LeaderboardEntry? player)
    {
        ReleaseAll();
        PopulateLeaderboard(type, entries, player);
    }

    /// <summary>Places one row per entry, the reward column on the bracket, then pins the player's row and the column's items.</summary>
    public void PopulateLeaderboard(LeaderboardType type, IReadOnlyList<LeaderboardEntry?> entries, LeaderboardEntry? player)
    {
        if (content == null || rowTemplate == null)
            return;
        bool column = type == LeaderboardType.Bracket && player != null && entries.Count > 0 && rewardTemplate != null;
        float inset = column ? ColumnWidth : 0f;
        int index = 0;
        foreach (var entry in entries)
        {
            if (entry == null)
                continue;
            entry.Type = type;
            var row = TakeRow();
            row.SetData(entry);
            row.Place(index, inset);
            rows.Add(row);
            if (player != null && entry.PlayerId == player.PlayerId)
                PlayerRow = row;
            index++;
        }

        foreach (var row in rows)
            row.MarkPlayer(ReferenceEquals(row, PlayerRow));
        content.SizeDelta = new Vector2(content.SizeDelta.X, index * RowHeight);
        content.AnchoredPosition = Vector2.Zero;
        if (column)
            SetSeasonRewards(player!, entries.Last(e => e != null)!);
        board?.ClearPinnedElements();
        content.ForceUpdate();
        if (PlayerRow != null)
            PinPlayerEntry(PlayerRow);
        if (column)
            PinSeasonRewardItems();
    }

    // The content's and the viewport's rectangle y as the pin ranges read them: both measured from their top edge, so
    // their difference is the height the content overflows the view by (negative).
    (float Cy, float Vy) Extents()
    {
        float c = content?.Rect.Height ?? 0f;
        float v = (board?.Viewport ?? board?.GameObject.GetComponent<RectTransform>())?.Rect.Height ?? 0f;
        return (-c, -v);
    }

    void PinPlayerEntry(Row row)
    {
        var (cy, vy) = Extents();
        if (row.Container?.GetComponent<RectTransform>() is not { } rect || SeasonRules.PlayerRowPins(row.Y, RowHeight / 2f, cy, vy) is not { } pins)
            return;
        board!.PinElementToTop(rect, pins.ToTop.Top, pins.ToTop.Bottom);
        board.PinElementToBottom(rect, pins.ToBottom.Top, pins.ToBottom.Bottom);
    }

    /// <summary>Builds the reward column of the bracket from the player's league's prize groups.</summary>
    void SetSeasonRewards(LeaderboardEntry player, LeaderboardEntry last)
    {
        if (CurrentSeason is not { } season || content == null)
            return;
        var groups = SeasonRules.GroupsOf(season.PrizeData, player.LeagueLevel);
        var bands = SeasonRules.RewardColumn(groups.Select(g => (g.LowRank, g.HighRank)).ToList(), player.Rank, last.Rank);
        int first = groups.Count > 0 ? groups[0].LowRank : 1;
        int at = Math.Max(0, first - 1);
        foreach (var band in bands)
        {
            var item = TakeRewardItem();
            item.SetData(groups[band.Group], band.Group, band.Kind != RewardBandKind.Spacer, band.Kind == RewardBandKind.PlayerCopy || band.IsPlayer);
            item.Place(at, band.Rows);
            rewardItems.Add(item);
            at += band.Rows;
        }
    }

    /// <summary>
    /// The board's node is built as a plain scroll view; a board needs the one that pins rows to its edges: the plain
    /// one is swapped for a vertical <see cref="FluidScrollRect"/> over the same content.
    /// </summary>
    /// <summary>The pinning board over a bound scroll node; <paramref name="contentNode"/> is its content, taken where the plain view gives none.</summary>
    internal static (FluidScrollRect? Board, RectTransform? Content) PinningBoard(GameObject? scrollNode, GameObject? contentNode)
    {
        if (scrollNode == null)
            return (null, null);
        var plain = scrollNode.GetComponent<ScrollView>();
        var viewContent = plain?.Content ?? contentNode?.GetComponent<RectTransform>();
        if (plain is not FluidScrollRect)
            plain?.DestroyNow();
        var board = scrollNode.GetComponent<FluidScrollRect>() ?? scrollNode.AddComponent<FluidScrollRect>()!;
        board.Content = viewContent;
        board.Horizontal = false;
        board.Vertical = true;
        return (board, viewContent);
    }

    void PinSeasonRewardItems()
    {
        var (cy, vy) = Extents();
        PinRewardItems(rewardItems, board!, cy, vy, RowHeight);
    }

    /// <summary>
    /// Pins the shown reward items of a board: the player's own item to the view's edge while its row is scrolled
    /// away, a group's item to the top while its group scrolls past (<paramref name="cy"/> the content's scroll,
    /// <paramref name="vy"/> the view's height).
    /// </summary>
    internal static void PinRewardItems(IEnumerable<RewardItem> items, FluidScrollRect board, float cy, float vy, float rowHeight)
    {
        var shown = items.Where(i => i.Shown).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var item = shown[i];
            item.ShowPlayerBackground(item.IsPlayerEntry);
            if (item.Items?.GetComponent<RectTransform>() is not { } rect)
                continue;
            if (item.IsPlayerEntry)
            {
                if (SeasonRules.PlayerCopyPins(item.Y, 0f, cy, vy, rowHeight) is { } pins)
                {
                    board.PinElementToTop(rect, pins.ToTop.Top, pins.ToTop.Bottom);
                    board.PinElementToBottom(rect, pins.ToBottom.Top, pins.ToBottom.Bottom);
                }

                continue;
            }

            float? next = i + 1 < shown.Count ? shown[i + 1].Y : null;
            if (item.Group is { } group && group.LowRank != group.HighRank && SeasonRules.HeaderPin(item.Y, next, cy, vy, rowHeight) is { } header)
                board.PinElementToTop(rect, header.Top, header.Bottom);
        }
    }

    void ReleaseAll()
    {
        board?.ClearPinnedElements();
        foreach (var row in rows)
        {
            row.Reset();
            freeRows.Push(row);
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

    Row TakeRow()
    {
        if (freeRows.Count > 0)
        {
            var row = freeRows.Pop();
            row.Root.SetActive(true);
            return row;
        }

        var copy = GameObject.Instantiate(rowTemplate!, content!.Transform, keepWorldPlacement: false);
        copy.SetActive(true);
        return new Row(this, new SeasonsScreenLayout.RowTemplatePart(copy));
    }

    RewardItem TakeRewardItem()
    {
        if (freeRewardItems.Count > 0)
        {
            var item = freeRewardItems.Pop();
            item.Root.SetActive(true);
            return item;
        }

        var copy = GameObject.Instantiate(rewardTemplate!, content!.Transform, keepWorldPlacement: false);
        copy.SetActive(true);
        return new RewardItem(new SeasonsScreenLayout.RewardItemTemplatePart(copy), ToggleQuery);
    }

    void SetBadge(int league)
    {
        LeagueArt.SetBadge(badge, league);
        leagueName?.SetPlayerText(LeagueDisplayName(league));
    }

    /// <summary>A league's name as every screen shows it.</summary>
    public static string LeagueDisplayName(int league) => LeagueArt.LeagueName(league);

    /// <summary>The season panel: name, time left, picture, featured avatar, league, rank header and top prizes.</summary>
    void RefreshSeasonPanelData()
    {
        var profile = LocalPlayer.Instance?.Profile;
        leagueRewardsTitle?.GameObject.SetActive(false);
        foreach (var tile in topRewards)
            tile.Root.SetActive(false);
        currentLeagueFocus = profile?.LeagueLevel ?? 0;
        SetBadge(currentLeagueFocus);
        var season = CurrentSeason;
        battleMark?.SetActive(false);
        if (season == null)
        {
            seasonTimer?.SetActive(false);
            seasonName?.SetPlayerText(SocialViews.Localize(NoSeasonKey));
            description?.SetPlayerText(string.Empty);
            rankHeader?.SetActive(cachedVault != null);
            PictureName = null;
            return;
        }

        seasonTimer?.SetActive(true);
        lastTimerSecond = -1;
        UpdateTimer();
        seasonName?.SetPlayerText(SocialViews.Localize(season.Name ?? string.Empty));
        SetSeasonPanelData(season, profile);
        bool joined = SeasonRules.Joined(profile, season.SeasonId);
        if (joined)
        {
            rankHeader?.SetActive(true);
            description?.SetPlayerText(SocialViews.Localize(season.Description ?? string.Empty));
        }
        else if (cachedVault == null)
        {
            rankText?.SetPlayerText(string.Empty);
            rankHeader?.SetActive(false);
            description?.SetPlayerText(SocialViews.Localize(StartBattleKey));
            battleMark?.SetActive(true);
        }

        if (cachedVault != null)
            rankHeader?.SetActive(true);
    }

    void SetSeasonPanelData(Season season, PlayerProfile? profile)
    {
        FeaturedAvatar = null;
        avatarName?.SetPlayerText(string.Empty);
        if (season.InfoAvatarIds is { Count: > 0 } avatars)
        {
            var rules = AvatarDataFacade.Instance;
            int row = rules.GetIndex(avatars[0]);
            if (row >= 0)
            {
                FeaturedAvatar = rules.GetTextureName(row);
                var key = rules.GetDisplayName(row);
                avatarName?.SetPlayerText(string.IsNullOrEmpty(key) ? string.Empty : SocialViews.Localize(key));
            }
        }

        seasonAvatar?.GameObject.SetActive(FeaturedAvatar != null);
        if (FeaturedAvatar != null)
            SocialViews.SetAvatar(seasonAvatar, FeaturedAvatar);
        PictureName = SocialViews.SetSprite(seasonPicture, season.InfoTextureName) ? season.InfoTextureName : null;
        seasonPicture?.GameObject.SetActive(PictureName != null);

        int league = SeasonRules.Joined(profile, season.SeasonId) ? profile!.SeasonLeagueBracket.LeagueLevel : profile?.LeagueLevel ?? 0;
        leagueRewardsTitle?.GameObject.SetActive(true);
        leagueRewardsTitle?.SetPlayerText(LeagueDisplayName(league) + " " + SocialViews.Localize(RewardsTitleKey));
        var groups = SeasonRules.GroupsOf(season.PrizeData, league);
        for (int i = 0; i < topRewards.Count && i < groups.Count; i++)
        {
            topRewards[i].Root.SetActive(true);
            topRewards[i].SetData(groups[i]);
        }
    }

    void DisplaySeasonVaultHeader(Vault? vault)
    {
        currentLeagueFocus = vault != null ? vault.PlayerLeagueLevel : LocalPlayer.Instance?.Profile?.LeagueLevel ?? 0;
        vaultHeader?.SetActive(vault != null);
        if (vault != null)
            RewardPictures.ShowVault(vaultIcon, vault.Tier);
    }

    void UpdateBattleButton()
    {
        var season = CurrentSeason;
        bool show = season is { SeasonId: not 0 } && !SeasonRules.Joined(LocalPlayer.Instance?.Profile, season.SeasonId);
        battleButton?.GameObject.SetActive(show);
        battleMark?.SetActive(show);
    }

    void UpdateTimer()
    {
        if (CurrentSeason is not { } season || SeasonStore is not { } store)
            return;
        var left = store.TimeToSeasonEnd(season.SeasonId);
        int second = (int)Math.Max(0, left.TotalSeconds);
        if (second == lastTimerSecond)
            return;
        lastTimerSecond = second;
        timeLeft?.SetPlayerText(left <= TimeSpan.Zero ? string.Empty : ScreenTexts.FormatTimer(left));
    }

    protected override void OnLateUpdate()
    {
        if (!IsInShownState)
            return;
        updateDelta += (float)Engine.Time.DeltaTime;
        if (updateDelta >= 1f && CurrentSeason != null)
        {
            updateDelta = 0f;
            seasonTimer?.SetActive(true);
            UpdateTimer();
        }

    }

    void OnAllRewardsButtonClicked()
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack.IsInTransition)
            return;
        DisplayTarget = ActiveContent;
        stack.PushLayout(menu.GetLayout<SeasonRewardsModalWindow>(), true, true);
    }

    void OnSeasonVaultButtonClicked()
    {
        if (cachedVault == null || GameMenu.Instance is not { } menu)
            return;
        var screen = menu.VaultScreenFor(cachedVault);
        DisplayTarget = ActiveContent;
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
    }

    // The battle button leads where the home screen's attack button does: the season is joined at the first attack.
    void OnBattleButtonClicked()
    {
        DisplayTarget = ActiveContent;
        EventManager.Instance.SendEvent(new ClientScreenTransitionOverlayEvent(
            static () => GameModeStateMachineContainer.SetNextState(typeof(ZorvCore.GameModes.GameModeBattleSetupState)), null, ScreenTransitionType.LoadingScreen));
    }

    /// <summary>
    /// Opens the reward query of a prize group: its league's badge and ranks, gold (when it gives any) and its random
    /// cards by rarity as pictures with their counts, its own reward cards as card faces when it lists two or more,
    /// and a line of what has no picture there.
    /// </summary>
    public void OpenQuery(RankGroupRewardConfig group)
    {
        if (queryPanel == null)
            return;
        queryPanel.SetActive(true);
        queryTitle?.SetPlayerText(group.LowRank == group.HighRank
            ? SocialViews.Format(SingleTitleKey, group.LowRank)
            : SocialViews.Format(MultiTitleKey, group.LowRank, group.HighRank));
        LeagueArt.SetBadge(queryBadge, group.League);
        (DisplayReward.DisplayType Type, int Count)[] common =
        [
            (DisplayReward.DisplayType.Gold, group.Gold),
            (DisplayReward.DisplayType.RandomCardRarity0, group.CommonCardCount),
            (DisplayReward.DisplayType.RandomCardRarity1, group.RareCardCount),
            (DisplayReward.DisplayType.RandomCardRarity2, group.EpicCardCount),
        ];
        for (int i = 0; i < commonRewards.Count && i < common.Length; i++)
        {
            commonRewards[i].SetData(common[i].Type, common[i].Count, showCountBelow: true);
            // Gold shows only when the group gives some; the random cards show their count, none included.
            commonRewards[i].Root.SetActive(common[i].Type != DisplayReward.DisplayType.Gold || common[i].Count > 0);
        }

        int unique = SeasonRules.UniqueFaces(group, uniqueRewards.Count);
        uniqueRow?.SetActive(unique > 0);
        for (int i = 0; i < uniqueRewards.Count; i++)
        {
            uniqueRewards[i].Root.SetActive(i < unique);
            if (i < unique && group.UniqueCards![i] is { } card)
                uniqueRewards[i].SetData(card.CardId, card.Count, showCountBelow: true);
        }

        queryLines?.SetPlayerText(ExtraLines(group));
    }

    /// <summary>
    /// A prize's tap: the query opens on that group when closed and closes when open (whichever prize was tapped
    /// before); its content always follows the last tapped group.
    /// </summary>
    public void ToggleQuery(RankGroupRewardConfig group)
    {
        bool open = QueryOpen;
        OpenQuery(group);
        if (open)
            CloseQuery();
    }

    // A row of reward views made from their template, spread evenly across the row and scaled to its height.
    void FillRewardRow(GameObject? row, List<DisplayReward> into, int count)
    {
        if (row?.GetComponent<RectTransform>() is not { } box)
            return;
        for (int i = 0; i < count; i++)
        {
            if (DisplayReward.Create(GameObject.Scene.Engine, row.Transform) is not { } reward)
                return;
            if (reward.Root.GetComponent<RectTransform>() is { } rect)
            {
                float scale = RewardRowScale;
                rect.AnchorMin = rect.AnchorMax = new Vector2((i + 0.5f) / count, 0.5f);
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = Vector2.Zero;
                rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
            }

            into.Add(reward);
        }
    }

    /// <summary>The reward views of the query drawn at this share of their size (a row is 140 high, a view 200).</summary>
    public const float RewardRowScale = 0.68f;

    /// <summary>What a query's pictures do not show, one item each: legendary cards and crowns.</summary>
    public static string ExtraLines(RankGroupRewardConfig group)
    {
        var lines = new List<string>();
        if (group.LegendaryCardCount > 0)
            lines.Add(SocialViews.Format("$SEASON_REWARD_LEGENDARY", group.LegendaryCardCount));
        if (group.Crowns > 0)
            lines.Add(SocialViews.Format("$SEASON_REWARD_CROWNS", group.Crowns));
        return string.Join("   ", lines);
    }

    void CloseQuery() => queryPanel?.SetActive(false);

    void OpenProfile(LeaderboardEntry entry)
    {
        if (string.IsNullOrEmpty(entry.PlayerId))
            return;
        int id = ++requestId;
        Waiting = true;
        SetStatus(LoadingKey);
        var type = ActiveContent;
        Calls.Profile(entry.PlayerId, reply =>
        {
            if (id != requestId || GameObject.IsDestroyed)
                return;
            Waiting = false;
            if (reply == null || reply.BaseResponse.HasErrors || reply.PlayerProfile == null || GameMenu.Instance is not { } menu)
            {
                SetStatus(ProfileFailedKey);
                return;
            }

            SetStatus(string.Empty);
            DisplayTarget = type;
            var screen = menu.GetLayout<PlayerProfileScreen>();
            screen.SetData(reply.PlayerProfile);
            menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
        });
    }

    void SetStatus(string key) => status?.SetPlayerText(key.Length == 0 ? string.Empty : SocialViews.Localize(key));

    /// <summary>One board row: rank, name (a button into the player's profile), guild, avatar, medals and wins.</summary>
    public sealed class Row
    {
        readonly LeaderboardRowView view;
        readonly Action onName;

        internal Row(SeasonsScreen owner, SeasonsScreenLayout.RowTemplatePart root)
        {
            view = new LeaderboardRowView(root);
            onName = () => { if (Entry != null) owner.OpenProfile(Entry); };
            view.NameButton?.OnClick.AddListener(onName);
        }

        public GameObject Root => view.Root;

        /// <summary>The row's contents, the part that sticks to the view's edge.</summary>
        public GameObject? Container => view.Container;

        public Button? NameButton => view.NameButton;

        public LeaderboardEntry? Entry { get; private set; }

        public bool IsPlayer => view.IsPlayer;

        /// <summary>The row's anchored y in the board's content (its centre).</summary>
        public float Y => view.Y;

        public string NameText => view.NameText;

        public string RankText => view.RankText;

        public string GuildText => view.GuildText;

        public string? AvatarName => view.AvatarName;

        public string? BadgeSprite => view.BadgeSprite;

        public void SetData(LeaderboardEntry entry)
        {
            Entry = entry;
            view.Show(entry.Rank, entry.PlayerName, string.IsNullOrEmpty(entry.Guild) ? SocialViews.Localize(NoGuildKey) : entry.Guild!,
                entry.Medals.ToString(CultureInfo.InvariantCulture), SocialViews.Format("$SEASON_ROW_WINS", entry.AttackWins, entry.DefenseWins), entry.Avatar);
            view.ShowLeague(entry.LeagueLevel);
        }

        internal void Place(int index, float inset) => view.Place(index, inset, RowHeight);

        internal void MarkPlayer(bool player) => view.MarkPlayer(player);

        internal void Reset()
        {
            Entry = null;
            view.Reset();
        }
    }

    /// <summary>One band of the bracket's reward column: a group's cards and gold, a spacer, or the player's copy.</summary>
    public sealed class RewardItem
    {
        readonly FluidText? cards, gold, ranks;
        readonly UiImage? background;
        readonly GameObject? playerBackground;
        readonly Action onQuery;

        /// <summary>An item of the season boards, a copy of their screen's item template, opening a shown group's query on a click.</summary>
        internal RewardItem(SeasonsScreenLayout.RewardItemTemplatePart item, Action<RankGroupRewardConfig> query)
            : this(item.Root, item.Items?.GameObject, item.PlayerBackground?.GameObject, item.Cards, item.Gold, item.Ranks, item.Items, query)
        {
        }

        /// <summary>
        /// An item of the kingdom games' boards over <paramref name="root"/>, a copy of their screen's item template;
        /// <paramref name="query"/> (when given) opens a shown group's query on a click.
        /// </summary>
        public RewardItem(GameObject root, Action<RankGroupRewardConfig>? query)
            : this(root, new KingdomMapLeaderboardScreenLayout.RewardItemTemplatePart(root), query)
        {
        }

        RewardItem(GameObject root, KingdomMapLeaderboardScreenLayout.RewardItemTemplatePart item, Action<RankGroupRewardConfig>? query)
            : this(root, item.Items?.GameObject, item.PlayerBackground?.GameObject, item.Cards, item.Gold, item.Ranks, item.Items?.GetComponent<Button>(), query)
        {
        }

        RewardItem(GameObject root, GameObject? items, GameObject? playerBackground, UiText? cards, UiText? gold, UiText? ranks, Button? queryButton, Action<RankGroupRewardConfig>? query)
        {
            Root = root;
            Items = items;
            background = root.GetComponent<UiImage>();
            this.playerBackground = playerBackground;
            this.cards = SocialViews.Text(cards);
            this.gold = SocialViews.Text(gold);
            this.ranks = SocialViews.Text(ranks);
            QueryButton = queryButton;
            onQuery = () => { if (Group != null && Shown) query?.Invoke(Group); };
            QueryButton?.OnClick.AddListener(onQuery);
        }

        public GameObject Root { get; }

        /// <summary>The item's contents, one row high at its top: the part that sticks to the view's edge.</summary>
        public GameObject? Items { get; }

        public Button? QueryButton { get; }

        public RankGroupRewardConfig? Group { get; private set; }

        public int GroupIndex { get; private set; }

        /// <summary>False for a spacer: its height kept, its contents hidden.</summary>
        public bool Shown { get; private set; }

        public bool IsPlayerEntry { get; private set; }

        public int Rows { get; private set; }

        public bool PlayerBackgroundShown => playerBackground is { ActiveSelf: true };

        public Color BackgroundColor => background?.Color ?? Color.Clear;

        /// <summary>The item's anchored y in the board's content (its top).</summary>
        public float Y => Root.GetComponent<RectTransform>()?.AnchoredPosition.Y ?? 0f;

        public string CardsText => cards?.Text ?? string.Empty;

        public string GoldText => gold?.Text ?? string.Empty;

        public void SetData(RankGroupRewardConfig group, int index, bool shown, bool player)
        {
            Group = group;
            GroupIndex = index;
            Shown = shown;
            IsPlayerEntry = player;
            Items?.SetActive(shown);
            cards?.SetPlayerText(SocialViews.Format(CardsFormatKey, SeasonRules.LineCards(group)));
            gold?.SetPlayerText(SocialViews.Format(GoldFormatKey, group.Gold));
            ranks?.SetPlayerText(SeasonRules.RankText(group.LowRank, group.HighRank));
            if (background != null)
                background.Color = Color.Lerp(LightBackground, DarkBackground, SeasonRules.ShadeFactor(index));
            playerBackground?.SetActive(false);
        }

        public void Place(int firstRow, int rowCount)
        {
            Rows = rowCount;
            if (Root.GetComponent<RectTransform>() is not { } rect)
                return;
            rect.AnchorMin = new Vector2(1f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(1f, 1f);
            rect.SizeDelta = new Vector2(ColumnWidth - 8f, rowCount * RowHeight);
            rect.AnchoredPosition = new Vector2(-4f, -firstRow * RowHeight);
        }

        public void ShowPlayerBackground(bool on) => playerBackground?.SetActive(on);

        public void Reset()
        {
            Group = null;
            Shown = false;
            IsPlayerEntry = false;
            playerBackground?.SetActive(false);
            Root.SetActive(false);
        }
    }

    /// <summary>One top prize of the season panel: the group's first rank, its cards (legendary left out) and gold; a click opens its query.</summary>
    public sealed class TopReward
    {
        /// <summary>The theme's frame colours of the places a single-rank tile pays, first place first.</summary>
        public static readonly IReadOnlyList<string> FrameColorNames = ["prize-rank-1", "prize-rank-2", "prize-rank-3"];

        readonly FluidText? rank, cards, gold, crowns;
        readonly Action onQuery;
        readonly Button? button;
        readonly UiImage? frame;

        /// <summary>
        /// A tile of the kingdom games' boards over <paramref name="root"/> (their three tiles are alike, so the first
        /// one's part binds any); <paramref name="query"/> (when given) opens its group's query on a click.
        /// </summary>
        public TopReward(GameObject root, Action<RankGroupRewardConfig>? query)
            : this(root, new KingdomMapLeaderboardScreenLayout.TopReward0Part(root), query)
        {
        }

        TopReward(GameObject root, KingdomMapLeaderboardScreenLayout.TopReward0Part tile, Action<RankGroupRewardConfig>? query)
            : this(root, tile.TileRank, tile.TileCards, tile.TileGold, null, query)
        {
        }

        /// <summary>
        /// A tile over <paramref name="root"/> with its bound texts and the frame that takes the colour of its place;
        /// <paramref name="query"/> (when given) opens its group's query on a click.
        /// </summary>
        internal TopReward(GameObject root, UiText? rank, UiText? cards, UiText? gold, UiText? crowns, Action<RankGroupRewardConfig>? query, UiImage? frame = null)
        {
            Root = root;
            this.rank = SocialViews.Text(rank);
            this.cards = SocialViews.Text(cards);
            this.gold = SocialViews.Text(gold);
            this.crowns = SocialViews.Text(crowns);
            button = root.GetComponent<Button>();
            this.frame = frame;
            onQuery = () => { if (Group != null) query?.Invoke(Group); };
            button?.OnClick.AddListener(onQuery);
        }

        public GameObject Root { get; }

        public RankGroupRewardConfig? Group { get; private set; }

        /// <summary>The colour of the tile's frame.</summary>
        public Color FrameColor => frame?.Color ?? Color.Clear;

        public string CardsText => cards?.Text ?? string.Empty;

        public string RankText => rank?.Text ?? string.Empty;

        public string GoldText => gold?.Text ?? string.Empty;

        public string CrownsText => crowns?.Text ?? string.Empty;

        /// <summary>Each figure says what it is: the ranks the prize goes to, its cards, its gold and its crowns.</summary>
        public void SetData(RankGroupRewardConfig group)
        {
            // NOTE: the tile reads the season's record and never writes it; the prize data is shared by every view.
            Group = group;
            if (frame != null && SeasonRules.FrameColorIndex(group, FrameColorNames.Count) is int place)
                frame.Color = Root.Scene.Engine.Ui.Theme.ColorOr(FrameColorNames[place], frame.Color);
            rank?.SetPlayerText(SocialViews.Format(RankFormatKey, SeasonRules.RankText(group.LowRank, group.HighRank)));
            cards?.SetPlayerText(SocialViews.Format(CardsFormatKey, SeasonRules.TileCards(group)));
            gold?.SetPlayerText(SocialViews.Format(GoldFormatKey, group.Gold));
            crowns?.SetPlayerText(SocialViews.Format(CrownsFormatKey, group.Crowns));
        }

        public void Reset()
        {
            button?.OnClick.RemoveListener(onQuery);
            Group = null;
        }
    }
}
