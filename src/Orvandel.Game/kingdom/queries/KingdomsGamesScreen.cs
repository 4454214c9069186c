using System.Globalization;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The kingdom games over the kingdom map: the service's boards of victory points, this season's or all time, of
/// players or of guilds, chosen by two pairs of buttons. Each choice asks the service; only the answer to the last
/// choice fills the rows, so a quick Current, Top, Current shows the last board alone. A reply with errors or without
/// a list says so and keeps the rows it had; names are shown as written. The player's own row is marked. Rows come
/// from a pool that never shrinks. Back closes it.
/// </summary>
public sealed class KingdomsGamesScreen : KingdomQueryScreen
{
    readonly List<(GameObject Root, UiText? Rank, UiText? Name, UiText? Points)> rows = [];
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

    /// <summary>The name text of shown row <paramref name="index"/>.</summary>
    public UiText? RowName(int index) => index < Entries.Count ? rows[index].Name : null;

    protected override void GatherViews()
    {
        base.GatherViews();
        list = GameObject.FindDescendant("List");
        rowTemplate = GameObject.FindDescendant("RowTemplate");
        rowTemplate?.SetActive(false);
        status = GameObject.FindDescendant("Status")?.GetComponent<UiText>();
        own = GameObject.FindDescendant("OwnRow")?.GetComponent<UiText>();
        currentButton = GameObject.FindDescendant("Current")?.GetComponent<Button>();
        topButton = GameObject.FindDescendant("TopBoard")?.GetComponent<Button>();
        playersButton = GameObject.FindDescendant("Players")?.GetComponent<Button>();
        guildsButton = GameObject.FindDescendant("Guilds")?.GetComponent<Button>();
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
            image.Color = chosen ? new Color(0.95f, 0.55f, 0.1f) : new Color(0.24f, 0.36f, 0.6f);
    }

    /// <summary>Fills the rows with a board the service answered (the reply to the last choice).</summary>
    public void ShowBoard(KingdomGamesLeaderboardType board, List<KingdomMapLeaderboardEntry> entries, KingdomMapLeaderboardEntry? mine)
    {
        var shown = entries.Where(e => e != null).ToList();
        var localId = KingdomQueryBackend.LocalProfile()?.PlayerId;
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
            if (row.Name != null)
                row.Name.Color = !guild && localId != null && entry.PlayerId == localId ? new Color(0.95f, 0.82f, 0.54f) : new Color(0.96f, 0.96f, 0.96f);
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
        rows.Add((copy, copy.FindDescendant("Rank")?.GetComponent<UiText>(), copy.FindDescendant("Name")?.GetComponent<UiText>(), copy.FindDescendant("Points")?.GetComponent<UiText>()));
        return true;
    }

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
