using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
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
/// The widget's animator (<see cref="LogController"/>) makes the ticker pulse on each new event it shows, unfolds the
/// full log as it opens and folds it away as it closes (the log's window goes once it is folded); the map screen
/// going away closes an open log and frees its lines.
/// </summary>
public sealed class KingdomsLogWidget : Component
{
    public const string TemplateName = "KingdomsLogWidget";

    /// <summary>The animator's triggers: a new event on the ticker, the full log opening, the full log closing.</summary>
    public const string NewLogMessage = "newLogMessage", OpenFullLogTrigger = "openFullLog", CloseFullLogTrigger = "closeFullLog";

    /// <summary>The clip event at the end of the closing fold, on which the full log's window goes.</summary>
    public const string FullLogClosedEvent = "FullLogClosed";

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
    readonly Action<AnimationEvent> clipEvent;
    Animator? animator;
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
        clipEvent = e =>
        {
            if (e.FunctionName == FullLogClosedEvent && !FullLogShowing)
                fullLog?.SetActive(false);
        };
    }

    /// <summary>The widget's animator, or none before the widget is made.</summary>
    public Animator? LogAnimator => animator;

    /// <summary>
    /// The log's animator, two layers: the ticker at rest, and on "newLogMessage" a pulse of 0.4 seconds (the line
    /// swells by a twentieth and settles); the full log folded, on "openFullLog" unfolding downwards in 0.2 seconds
    /// and staying open, on "closeFullLog" folding in 0.15 seconds, the end raising <see cref="FullLogClosedEvent"/>.
    /// </summary>
    public static readonly AnimatorController LogController = BuildLogController();

    static AnimatorController BuildLogController()
    {
        static AnimationCurve Curve(params (float Time, float Value)[] keys) => new([.. keys.Select(k => new Keyframe(k.Time, k.Value))]);
        var controller = new AnimatorController(TemplateName);
        foreach (var trigger in new[] { NewLogMessage, OpenFullLogTrigger, CloseFullLogTrigger })
            controller.Parameters.Add(new AnimatorParameter(trigger, AnimatorParameterType.Trigger));
        var pulse = Curve((0f, 1f), (0.15f, 1.05f), (0.4f, 1f));
        var tickerLayer = new AnimatorLayer("Ticker") { DefaultState = "Still" };
        var still = new AnimatorState("Still", new AnimationClip("still", 1f, loop: true));
        var swell = new AnimatorState("Pulse", new AnimationClip("pulse", 0.4f)
            .AddTrack("Ticker", AnimatedProperty.ScaleX, pulse).AddTrack("Ticker", AnimatedProperty.ScaleY, pulse));
        still.Transitions.Add(new AnimatorTransition("Pulse", new AnimatorCondition(NewLogMessage, AnimatorConditionMode.If)));
        swell.Transitions.Add(new AnimatorTransition("Pulse", new AnimatorCondition(NewLogMessage, AnimatorConditionMode.If)));
        swell.Transitions.Add(new AnimatorTransition("Still") { HasExitTime = true });
        tickerLayer.States.AddRange([still, swell]);

        var logLayer = new AnimatorLayer("FullLog") { DefaultState = "Closed" };
        var closed = new AnimatorState("Closed", new AnimationClip("closed", 1f, loop: true));
        var opening = new AnimatorState("Opening", new AnimationClip("opening", 0.2f)
            .AddTrack("FullLog", AnimatedProperty.ScaleY, Curve((0f, 0.1f), (0.2f, 1f))));
        var open = new AnimatorState("Open", new AnimationClip("open", 1f, loop: true));
        var closing = new AnimatorState("Closing", new AnimationClip("closing", 0.15f)
            .AddTrack("FullLog", AnimatedProperty.ScaleY, Curve((0f, 1f), (0.15f, 0.1f)))
            .AddEvent(new AnimationEvent(0.15f, FullLogClosedEvent)));
        closed.Transitions.Add(new AnimatorTransition("Opening", new AnimatorCondition(OpenFullLogTrigger, AnimatorConditionMode.If)));
        opening.Transitions.Add(new AnimatorTransition("Closing", new AnimatorCondition(CloseFullLogTrigger, AnimatorConditionMode.If)));
        opening.Transitions.Add(new AnimatorTransition("Open") { HasExitTime = true });
        open.Transitions.Add(new AnimatorTransition("Closing", new AnimatorCondition(CloseFullLogTrigger, AnimatorConditionMode.If)));
        closing.Transitions.Add(new AnimatorTransition("Opening", new AnimatorCondition(OpenFullLogTrigger, AnimatorConditionMode.If)));
        closing.Transitions.Add(new AnimatorTransition("Closed") { HasExitTime = true });
        logLayer.States.AddRange([closed, opening, open, closing]);
        controller.Layers.AddRange([tickerLayer, logLayer]);
        return controller;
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
        // The widget's object is made below, not by the parent's layout: its component finds it again.
        if (parent.GetComponentInChildren<KingdomsLogWidget>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<KingdomsLogWidget>();
    }

    protected override void OnCreated()
    {
        var layout = new KingdomsLogWidgetLayout(GameObject);
        openButton = layout.OpenLog;
        closeButton = layout.CloseLog;
        tickerButton = layout.Ticker;
        ticker = layout.TickerText;
        fullLog = layout.FullLog?.GameObject;
        list = layout.Lines;
        lineTemplate = layout.LineTemplate?.GameObject;
        lineTemplate?.SetActive(false);
        fullLog?.SetActive(false);
        KingdomQueryBackend.LocalizeTexts(GameObject);
        if (ticker != null)
            ticker.RichText = false;
        openButton?.OnClick.AddListener(openClicked);
        closeButton?.OnClick.AddListener(closeClicked);
        tickerButton?.OnClick.AddListener(tickerClicked);
        EventManager.Instance.AddListener<KingdomLogUpdated>(logUpdated);
        animator = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        animator!.Controller = LogController;
        animator.EventRaised += clipEvent;
        ShowNewest();
    }

    protected override void OnDestroyed()
    {
        openButton?.OnClick.RemoveListener(openClicked);
        closeButton?.OnClick.RemoveListener(closeClicked);
        tickerButton?.OnClick.RemoveListener(tickerClicked);
        EventManager.Instance.RemoveListener<KingdomLogUpdated>(logUpdated);
        if (animator != null)
            animator.EventRaised -= clipEvent;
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
        animator?.SetTrigger(NewLogMessage);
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
        animator?.SetTrigger(OpenFullLogTrigger);
        Fill();
        if (tickerEvent is { } newest && (newest.X != 0 || newest.Y != 0))
            RequestArea(newest);
    }

    /// <summary>Closes the full log: it folds away, and its window goes once folded (at once without an animator).</summary>
    public void CloseFullLog()
    {
        if (!FullLogShowing)
            return;
        FullLogShowing = false;
        if (animator is { Enabled: true } && animator.GameObject.ActiveInHierarchy)
            animator.SetTrigger(CloseFullLogTrigger);
        else
            fullLog?.SetActive(false);
    }

    /// <summary>
    /// The map screen going away: an open log closes, its window goes at once (no fold is seen under a hidden screen),
    /// and its lines are freed for the next opening.
    /// </summary>
    public void OnScreenHidden()
    {
        if (FullLogShowing)
        {
            FullLogShowing = false;
            animator?.SetTrigger(CloseFullLogTrigger);
        }

        fullLog?.SetActive(false);
        foreach (var line in lines)
            line.Root.SetActive(false);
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
        var text = new KingdomsLogWidgetLayout.LineTemplatePart(copy).Text;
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
