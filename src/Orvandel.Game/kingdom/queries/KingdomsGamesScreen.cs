using System.Globalization;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;

namespace ZorvClient.UI;

/// <summary>
/// The kingdom games over the kingdom map: the service's boards of victory points, this season's or all time, of
/// players or of guilds, chosen by two pairs of buttons. Each choice asks the service; only the answer to the last
/// choice fills the rows, so a quick Current, Top, Current shows the last board alone. A reply with errors or without
/// a list says so and keeps the rows it had; names are shown as written, a player's row with its avatar. The player's
/// own row is marked. Rows come from a pool that never shrinks. On this season's boards a prize column beside the rows names each prize group's
/// prizes at its first rank and at the player's rank (<see cref="PrizeRows"/>). The timer counts down to the season's
/// end while one runs, else to the next season's start, refreshed once a second. Back closes it.
/// </summary>
public sealed class KingdomsGamesScreen : KingdomQueryScreen
{
    public const string EndsInKey = "$TEXT_KINGDOMS_GAMES_ENDS_IN";
    public const string StartsInKey = "$TEXT_KINGDOMS_GAMES_STARTS_IN";
    public const string NoSeasonKey = "$TEXT_KINGDOMS_GAMES_NO_SEASON";
    public const string PrizeKey = "$TEXT_KINGDOMS_GAMES_PRIZE";

    readonly List<(GameObject Root, UiText? Rank, UiText? Name, UiText? Points, UiText? Prize, UiImage? Avatar, GameObject? BannerNode, GuildBannerView Banner)> rows = [];
    readonly List<string?> rowAvatars = [];
    UiText? timer;
    float sinceTimer;
    readonly Action current, top, players, guilds;
    GameObject? list, rowTemplate;
    UiText? status, own;
    Button? currentButton, topButton, playersButton, guildsButton;
    int request;

    public KingdomsGamesScreen()
    {
        current = () => Choose(false, Guilds);
        top = () => Choose(true, Guilds);
        players = () => Choose(Top, false);
        guilds = () => Choose(Top, true);
    }

    /// <summary>Whether the all-time board is chosen (else this season's).</summary>
    public bool Top { get; private set; }

    /// <summary>Whether the guilds' board is chosen (else the players').</summary>
    public bool Guilds { get; private set; }

    public KingdomGamesLeaderboardType Board => (Top, Guilds) switch
    {
        (false, false) => KingdomGamesLeaderboardType.Player,
        (false, true) => KingdomGamesLeaderboardType.Guild,
        (true, false) => KingdomGamesLeaderboardType.PlayerTop,
        _ => KingdomGamesLeaderboardType.GuildTop,
    };

    /// <summary>The rows shown now, in the service's order.</summary>
    public IReadOnlyList<KingdomMapLeaderboardEntry> Entries { get; private set; } = [];

    /// <summary>Which board the shown rows are of.</summary>
    public KingdomGamesLeaderboardType? FilledBoard { get; private set; }

    /// <summary>Pooled rows made so far.</summary>
    public int PooledRows => rows.Count;

    public string StatusText => status?.Text ?? "";

    public Button? CurrentButton => currentButton;

    public Button? TopButton => topButton;

    public Button? PlayersButton => playersButton;

    public Button? GuildsButton => guildsButton;

    /// <summary>The kingdom games' seasons; the game's unless a test sets another.</summary>
    public Func<SeasonDataComponent?> Seasons { get; set; } = () => BrenkCommon.Core.GameComponentFactory.Instance.GetComponent<SeasonDataComponent>();

    /// <summary>The running season of the kingdom games, or none between seasons.</summary>
    public Season? CurrentSeason => Seasons()?.GetSeasonFromPlacement(SeasonPlacement.Current, EventType.KingdomGames);

    public string TimerText => timer?.Text ?? "";

    /// <summary>The prize text beside shown row <paramref name="index"/> (empty beside a rank no group starts at).</summary>
    public string RowPrize(int index) => index < Entries.Count ? rows[index].Prize?.Text ?? "" : "";

    /// <summary>
    /// Which prize group each rank of the board shows beside it, and whether it is the player's: the column
    /// (<see cref="KingdomLeaderboardLayout.Column"/>) of the groups, the player's rank (-1 unranked) and the board's
    /// last rank, laid out from the first group's first rank, a marker of n rows covering n ranks. Ranks without a
    /// shown marker are left out.
    /// </summary>
    public static Dictionary<int, (int Group, bool IsPlayer)> PrizeRows(IReadOnlyList<(int LowRank, int HighRank)> groups, int playerRank, int lastRank)
    {
        var byRank = new Dictionary<int, (int, bool)>();
        if (groups.Count == 0)
            return byRank;
        var rank = groups[0].LowRank;
        foreach (var marker in KingdomLeaderboardLayout.Column(groups, playerRank, lastRank))
        {
            if (marker.Shown)
                byRank[rank] = (marker.Group, marker.IsPlayer);
            rank += marker.Rows;
        }

        return byRank;
    }

    /// <summary>
    /// The timer's line: the time to the season's end while one runs, else to the next season's start; with no season
    /// running and none ahead (no time to count, under a second), that no season is scheduled, not a line without a
    /// value.
    /// </summary>
    public static string TimerLine(bool running, TimeSpan left, Func<string, string> localize) =>
        !running && left < TimeSpan.FromSeconds(1) ? localize(NoSeasonKey) : localize(running ? EndsInKey : StartsInKey).Replace("{0}", UiUtility.FormatTimerText(left < TimeSpan.Zero ? TimeSpan.Zero : left, true,
            static (key, args) => BrenkCommon.Client.StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key), StringComparison.Ordinal);

    /// <summary>Writes the season's timer now.</summary>
    public void RefreshTimer()
    {
        sinceTimer = 0f;
        if (timer == null)
            return;
        if (Seasons() is not { } seasons)
        {
            timer.Text = "";
            return;
        }

        var season = CurrentSeason;
        timer.Text = TimerLine(season != null, season != null ? seasons.TimeToSeasonEnd(EventType.KingdomGames) : seasons.TimeToNextSeason(EventType.KingdomGames),
            KingdomQueryBackend.Localize);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        sinceTimer += Time.DeltaTime;
        if (sinceTimer >= 1f)
            RefreshTimer();
    }

    /// <summary>The avatar shown row <paramref name="index"/> draws (none on the guild boards, which show banners).</summary>
    public string? RowAvatar(int index) => index < Entries.Count ? rowAvatars[index] : null;

    /// <summary>The guild banner shown row <paramref name="index"/> draws, or null where it shows none.</summary>
    public GuildBannerView? RowBanner(int index) => index < Entries.Count && rows[index].BannerNode is { ActiveSelf: true } ? rows[index].Banner : null;

    /// <summary>The name text of shown row <paramref name="index"/>.</summary>
    public UiText? RowName(int index) => index < Entries.Count ? rows[index].Name : null;

    protected override void GatherViews()
    {
        base.GatherViews();
        var layout = new KingdomsGamesScreenLayout(GameObject);
        list = layout.List;
        rowTemplate = layout.RowTemplate?.GameObject;
        rowTemplate?.SetActive(false);
        status = layout.Status;
        own = layout.OwnRow;
        currentButton = layout.Current;
        topButton = layout.TopBoard;
        playersButton = layout.Players;
        guildsButton = layout.Guilds;
        timer = layout.SeasonTimer;
        KingdomQueryBackend.LocalizeTexts(GameObject);
    }

    protected override void InitViews()
    {
        base.InitViews();
        currentButton?.OnClick.AddListener(current);
        topButton?.OnClick.AddListener(top);
        playersButton?.OnClick.AddListener(players);
        guildsButton?.OnClick.AddListener(guilds);
    }

    protected override void DeinitViews()
    {
        currentButton?.OnClick.RemoveListener(current);
        topButton?.OnClick.RemoveListener(top);
        playersButton?.OnClick.RemoveListener(players);
        guildsButton?.OnClick.RemoveListener(guilds);
        base.DeinitViews();
    }

    protected override void OnPush()
    {
        base.OnPush();
        RefreshTimer();
        Choose(false, false);
    }

    protected override void OnPop()
    {
        base.OnPop();
        request++;
    }

    /// <summary>Chooses a board and asks the service for it.</summary>
    public void Choose(bool allTime, bool ofGuilds)
    {
        Top = allTime;
        Guilds = ofGuilds;
        Mark(currentButton, !allTime);
        Mark(topButton, allTime);
        Mark(playersButton, !ofGuilds);
        Mark(guildsButton, ofGuilds);
        var id = ++request;
        var board = Board;
        SetStatus("$TEXT_KINGDOMS_GAMES_LOADING");
        if (KingdomQueryBackend.Communicator() is not { } communicator)
        {
            SetStatus("$TEXT_KINGDOMS_GAMES_FAILED");
            return;
        }

        communicator.GetKingdomGamesLeaderbaordEntries(board, reply =>
        {
            if (id != request || GameObject.IsDestroyed)
                return;
            if (reply == null || reply.BaseResponse.HasErrors || reply.Entries == null)
            {
                SetStatus("$TEXT_KINGDOMS_GAMES_FAILED");
                return;
            }

            ShowBoard(board, reply.Entries, reply.ThisPlayerEntry);
        });
    }

    static void Mark(Button? button, bool chosen)
    {
        if (button?.GameObject.GetComponent<UiImage>() is { } image)
        {
            image.Color = chosen ? new Color(0.95f, 0.55f, 0.1f) : new Color(0.24f, 0.36f, 0.6f);
            BrenkCommon.Client.UI.FaceLabels.Set(image.GameObject, chosen);
        }
    }

    /// <summary>Fills the rows with a board the service answered (the reply to the last choice).</summary>
    public void ShowBoard(KingdomGamesLeaderboardType board, List<KingdomMapLeaderboardEntry> entries, KingdomMapLeaderboardEntry? mine)
    {
        var shown = entries.Where(e => e != null).ToList();
        var localId = KingdomQueryBackend.LocalProfile()?.PlayerId;
        var prizeGroups = board is KingdomGamesLeaderboardType.Player or KingdomGamesLeaderboardType.Guild
            ? CurrentSeason?.PrizeData.Where(g => g != null && g.League == 1).ToList() ?? []
            : [];
        var prizes = shown.Count == 0 ? [] : PrizeRows(prizeGroups.Select(g => (g.LowRank, g.HighRank)).ToList(), mine?.Rank ?? -1, shown[^1].Rank);
        for (var i = 0; i < shown.Count; i++)
        {
            if (i == rows.Count && !AddRow())
            {
                shown.RemoveRange(i, shown.Count - i);
                break;
            }

            var entry = shown[i];
            var row = rows[i];
            var guild = board is KingdomGamesLeaderboardType.Guild or KingdomGamesLeaderboardType.GuildTop;
            SetText(row.Rank, entry.Rank.ToString(CultureInfo.InvariantCulture));
            KingdomQueryBackend.SetPlain(row.Name, guild ? entry.GuildName ?? entry.Guild : entry.PlayerName);
            SetText(row.Points, entry.VictoryPoints.ToString("N0", CultureInfo.InvariantCulture));
            // A guild board's avatar field holds the guild's banner as JSON text: its rows draw the banner instead.
            var banner = guild ? KingdomMapLeaderboardScreen.GuildBannerOf(entry) : null;
            if (banner != null)
                row.Banner.SetData(banner);
            row.BannerNode?.SetActive(banner != null);
            row.Avatar?.GameObject.SetActive(!guild);
            rowAvatars[i] = guild ? null : ZorvClient.UI.Social.Seasons.LeaderboardRowView.DrawAvatar(row.Avatar, entry.Avatar);
            if (row.Name != null)
                row.Name.Color = !guild && localId != null && entry.PlayerId == localId ? new Color(0.95f, 0.82f, 0.54f) : new Color(0.96f, 0.96f, 0.96f);
            if (row.Prize != null)
            {
                var prize = prizes.TryGetValue(entry.Rank, out var p) ? p : (Group: -1, IsPlayer: false);
                row.Prize.Text = prize.Group < 0 ? "" : PrizeText(prizeGroups[prize.Group]);
                row.Prize.Color = prize.IsPlayer ? new Color(0.95f, 0.82f, 0.54f) : new Color(0.84f, 0.86f, 0.92f);
            }
            row.Root.SetActive(true);
        }

        for (var i = shown.Count; i < rows.Count; i++)
            rows[i].Root.SetActive(false);
        Entries = shown;
        FilledBoard = board;
        if (own != null)
        {
            own.RichText = false;
            own.Text = mine == null ? "" : "#" + mine.Rank.ToString(CultureInfo.InvariantCulture) + "  " + (mine.PlayerName ?? mine.GuildName ?? "") + "  " + mine.VictoryPoints.ToString("N0", CultureInfo.InvariantCulture);
        }

        SetStatus(shown.Count == 0 ? "$TEXT_KINGDOMS_GAMES_NONE" : "");
    }

    bool AddRow()
    {
        if (rowTemplate == null || list == null)
            return false;
        var copy = GameObject.Instantiate(rowTemplate, list.Transform, keepWorldPlacement: false);
        copy.Name = "Row";
        var row = new KingdomsGamesScreenLayout.RowTemplatePart(copy);
        rows.Add((copy, row.Rank, row.Name, row.Points, row.Prize, row.RowAvatar, row.RowBanner,
            new GuildBannerView(row.RowBannerBackground, row.RowBannerSecondary, row.RowBannerFrame, row.RowBannerMask, row.RowBannerIcon)));
        rowAvatars.Add(null);
        return true;
    }

    /// <summary>A prize group's gold and cards.</summary>
    public static string PrizeText(RankGroupRewardConfig group) =>
        KingdomQueryBackend.Localize(PrizeKey)
            .Replace("{0}", group.Gold.ToString("N0", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", (KingdomLeaderboardLayout.SummaryCards(group) + group.LegendaryCardCount).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    static void SetText(UiText? text, string value)
    {
        if (text != null)
            text.Text = value;
    }

    void SetStatus(string key)
    {
        if (status != null)
            status.Text = key.Length == 0 ? "" : KingdomQueryBackend.Localize(key);
    }
}
