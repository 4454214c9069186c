using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The kingdom event log on the map screen (template <c>KingdomsLogWidget</c>): a ticker line with the newest event
/// the log shows, and on request the full log, newest first, each line with a button that goes to its event (its
/// raid party's airship, else its hex). Opening the log asks the service once for the hexes round its newest event;
/// reopening rebuilds the lines from the profile, so none is shown twice. Names from the service are shown as
/// written. Types the log does not show (a team mate's inbound party, map-wide battle reports, ...) are skipped.
/// </summary>
public sealed class KingdomsLogWidget : Component
{
    public const string TemplateName = "KingdomsLogWidget";

    /// <summary>Hexes round an event asked for when going to it.</summary>
    public const int EventArea = 4;

    static readonly Dictionary<KingdomEventType, string> keys = new()
    {
        [KingdomEventType.self_DefenseBattleReportFortress] = "$KINGDOMS_MESSAGE_DEFENSEBATTLEREPORTFORTRESS",
        [KingdomEventType.self_RaidPartyInboundToFortress] = "$KINGDOMS_MESSAGE_RAIDPARTYINBOUNDTOFORTRESS",
        [KingdomEventType.self_PlayerFortressInBoundary] = "$KINGDOMS_MESSAGE_PLAYERFORTRESSINBOUNDARY",
        [KingdomEventType.self_PlayerCardInBoundary] = "$KINGDOMS_MESSAGE_PLAYERCARDINBOUNDARY",
        [KingdomEventType.self_PlayerBoundaryInBoundary] = "$KINGDOMS_MESSAGE_PLAYERFORTRESSINBOUNDARY",
        [KingdomEventType.self_RaidPartyInboundToCard] = "$KINGDOMS_MESSAGE_RAIDPARTYINBOUNDTOCARD",
        [KingdomEventType.self_DefenseBattleReportCard] = "$KINGDOMS_MESSAGE_DEFENSEBATTLEREPORTCARD",
        [KingdomEventType.self_KingdomGamesRankIncrease] = "$KINGDOMS_MESSAGE_KINGDOMGAMESRANKINCREASE",
        [KingdomEventType.guild_DefenseBattleReportTeammateFortress] = "$KINGDOMS_MESSAGE_GUILDDEFENSEBATTLEREPORTFORTRESS",
        [KingdomEventType.guild_DefenseBattleReportTeammateCard] = "$KINGDOMS_MESSAGE_GUILDDEFENSEBATTLEREPORTCARD",
        [KingdomEventType.map_NewTopPlayer] = "$KINGDOMS_MESSAGE_MAPNEWTOPPLAYER",
        [KingdomEventType.map_NewGuild] = "$KINGDOMS_MESSAGE_MAPNEWGUILD",
    };

    readonly List<(GameObject Root, UiText? Text, Button? GoTo, KingdomEventTicker? Event)> lines = [];
    readonly Action openClicked, closeClicked, tickerClicked;
    readonly EventHandler logUpdated;
    Button? openButton, closeButton, tickerButton;
    UiText? ticker;
    GameObject? fullLog, list, lineTemplate;
    KingdomEventTicker? tickerEvent;

    public KingdomsLogWidget()
    {
        openClicked = OpenFullLog;
        closeClicked = CloseFullLog;
        tickerClicked = () => GoTo(tickerEvent);
        logUpdated = (_, _) => OnKingdomsLogUpdated();
    }

    /// <summary>The card name of a card id (its display name's text); the card's number when the rules lack it.</summary>
    public static Func<int, string> CardName { get; set; } = DefaultCardName;

    static KingdomsLogWidget() => ProcessState.Register(() => CardName = DefaultCardName);

    static string DefaultCardName(int cardId)
    {
        var facade = BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance;
        for (var i = 0; i < facade.Count; i++)
        {
            if (facade.GetCardID(i) == cardId)
                return KingdomQueryBackend.Localize(facade.GetDisplayNameStringToken(i));
        }

        return "#" + cardId.ToString(CultureInfo.InvariantCulture);
    }

    public bool FullLogShowing { get; private set; }

    public UiText? TickerText => ticker;

    public Button? OpenButton => openButton;

    public Button? CloseButton => closeButton;

    /// <summary>The full log's lines shown now, newest first.</summary>
    public IEnumerable<(UiText? Text, Button? GoTo, KingdomEventTicker? Event)> Lines =>
        lines.Where(l => l.Root.ActiveSelf).Select(l => (l.Text, l.GoTo, l.Event));

    /// <summary>Lines made so far (the pool).</summary>
    public int PooledLines => lines.Count;

    /// <summary>Puts the widget's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static KingdomsLogWidget? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.FindDescendant(TemplateName)?.GetComponent<KingdomsLogWidget>() is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<KingdomsLogWidget>();
    }

    protected override void OnCreated()
    {
        openButton = GameObject.FindDescendant("OpenLog")?.GetComponent<Button>();
        closeButton = GameObject.FindDescendant("CloseLog")?.GetComponent<Button>();
        tickerButton = GameObject.FindDescendant("Ticker")?.GetComponent<Button>();
        ticker = GameObject.FindDescendant("TickerText")?.GetComponent<UiText>();
        fullLog = GameObject.FindDescendant("FullLog");
        list = GameObject.FindDescendant("Lines");
        lineTemplate = GameObject.FindDescendant("LineTemplate");
        lineTemplate?.SetActive(false);
        fullLog?.SetActive(false);
        KingdomQueryBackend.LocalizeTexts(GameObject);
        if (ticker != null)
            ticker.RichText = false;
        openButton?.OnClick.AddListener(openClicked);
        closeButton?.OnClick.AddListener(closeClicked);
        tickerButton?.OnClick.AddListener(tickerClicked);
        EventManager.Instance.AddListener<KingdomLogUpdated>(logUpdated);
        ShowNewest();
    }

    protected override void OnDestroyed()
    {
        openButton?.OnClick.RemoveListener(openClicked);
        closeButton?.OnClick.RemoveListener(closeClicked);
        tickerButton?.OnClick.RemoveListener(tickerClicked);
        EventManager.Instance.RemoveListener<KingdomLogUpdated>(logUpdated);
        foreach (var line in lines)
            line.GoTo?.OnClick.RemoveAllListeners();
    }

    static List<KingdomEventTicker>? Events => KingdomQueryBackend.LocalProfile()?.KingdomEvents;

    /// <summary>The sentence the log shows for an event, or null for a type it does not show.</summary>
    public static string? Format(KingdomEventTicker? e)
    {
        if (e == null || !keys.TryGetValue(e.EventType, out var key))
            return null;
        var time = KingdomQueryBackend.ServerTime(e.CreatedTs ?? 0).ToLocalTime();
        var result = e.BattleResults switch
        {
            KingdomBattleResults.tie => KingdomQueryBackend.Localize("$TEXT_TIE"),
            KingdomBattleResults.attackerWin => KingdomQueryBackend.Localize("$TEXT_WIN"),
            KingdomBattleResults.defenderWin => KingdomQueryBackend.Localize("$TEXT_LOSS"),
            _ => "",
        };
        object[] args = e.EventType switch
        {
            KingdomEventType.self_DefenseBattleReportFortress => [time, e.AttackerName ?? "", result],
            KingdomEventType.self_RaidPartyInboundToFortress => [time, e.AttackerName ?? ""],
            KingdomEventType.self_PlayerFortressInBoundary or KingdomEventType.self_PlayerBoundaryInBoundary => [time, e.PlayerName ?? ""],
            KingdomEventType.self_PlayerCardInBoundary => [time, e.PlayerName ?? "", CardName(e.CardId)],
            KingdomEventType.self_RaidPartyInboundToCard => [time, e.AttackerName ?? "", CardName(e.CardId)],
            KingdomEventType.self_DefenseBattleReportCard => [time, e.AttackerName ?? "", result, CardName(e.CardId)],
            KingdomEventType.self_KingdomGamesRankIncrease => [time, StringTableComponent.AddOrdinal(e.NewRank)],
            KingdomEventType.guild_DefenseBattleReportTeammateFortress => [time, e.AttackerName ?? "", result, e.DefenderPlayerName ?? ""],
            KingdomEventType.guild_DefenseBattleReportTeammateCard => [time, e.AttackerName ?? "", result, e.DefenderPlayerName ?? "", CardName(e.CardId)],
            KingdomEventType.map_NewTopPlayer => [time, e.PlayerName ?? ""],
            _ => [time, e.GuildName ?? ""],
        };
        return KingdomQueryBackend.Format(key, args);
    }

    void ShowNewest()
    {
        var events = Events;
        for (var i = (events?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (Format(events![i]) is { } text)
            {
                tickerEvent = events[i];
                if (ticker != null)
                    ticker.Text = text;
                return;
            }
        }

        tickerEvent = null;
        if (ticker != null)
            ticker.Text = KingdomQueryBackend.Localize("$KINGDOMS_LOG_EMPTY");
    }

    /// <summary>A new event in the profile: the ticker shows it, and an open log puts it on top.</summary>
    public void OnKingdomsLogUpdated()
    {
        if (Events is not { Count: > 0 } events || Format(events[^1]) is not { } text)
            return;
        tickerEvent = events[^1];
        if (ticker != null)
            ticker.Text = text;
        if (FullLogShowing)
            Fill();
    }

    /// <summary>Opens the full log, newest first, and asks for the hexes round its newest event.</summary>
    public void OpenFullLog()
    {
        if (FullLogShowing)
            return;
        FullLogShowing = true;
        fullLog?.SetActive(true);
        Fill();
        if (tickerEvent is { } newest && (newest.X != 0 || newest.Y != 0))
            RequestArea(newest);
    }

    public void CloseFullLog()
    {
        FullLogShowing = false;
        fullLog?.SetActive(false);
    }

    void Fill()
    {
        var shown = 0;
        var events = Events ?? [];
        for (var i = events.Count - 1; i >= 0; i--)
        {
            if (Format(events[i]) is not { } text)
                continue;
            if (shown == lines.Count && !AddLine())
                break;
            var line = lines[shown];
            if (line.Text != null)
                line.Text.Text = text;
            lines[shown] = (line.Root, line.Text, line.GoTo, events[i]);
            line.Root.SetActive(true);
            shown++;
        }

        // With nothing to show, the open log says so in one line (as the ticker does) rather than stand empty.
        if (shown == 0 && (lines.Count > 0 || AddLine()))
        {
            var line = lines[0];
            if (line.Text != null)
                line.Text.Text = KingdomQueryBackend.Localize("$KINGDOMS_LOG_EMPTY");
            lines[0] = (line.Root, line.Text, line.GoTo, null);
            line.Root.SetActive(true);
            shown = 1;
        }

        for (var i = shown; i < lines.Count; i++)
            lines[i].Root.SetActive(false);
    }

    bool AddLine()
    {
        if (lineTemplate == null || list == null)
            return false;
        var copy = GameObject.Instantiate(lineTemplate, list.Transform, keepWorldPlacement: false);
        copy.Name = "Line";
        var index = lines.Count;
        var text = copy.FindDescendant("Text")?.GetComponent<UiText>();
        if (text != null)
            text.RichText = false;
        var button = copy.GetComponent<Button>();
        button?.OnClick.AddListener(() => GoTo(lines[index].Event));
        lines.Add((copy, text, button, null));
        return true;
    }

    static void RequestArea(KingdomEventTicker e) =>
        RequestMapData.SendMessage(e.X - EventArea, e.Y - EventArea, e.X + EventArea, e.Y + EventArea);

    /// <summary>Goes to an event: its raid party's airship, else its hex (none at (0, 0)).</summary>
    public static void GoTo(KingdomEventTicker? e)
    {
        if (e == null)
            return;
        if (e.RaidPartyId != null)
        {
            FocusOnRaidParty.SendMessage(e.RaidPartyId);
            return;
        }

        if (e.X == 0 && e.Y == 0)
            return;
        RequestArea(e);
        CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(new Int2(e.X, e.Y)));
    }
}
