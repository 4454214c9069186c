using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// One finished battle as an entry of the player's battle log, on a copy of the "ActivityLogItem" template: the
/// outcome and battle kind, the attacker and the defender, the opponent's level, medals, gold and crystals won, both
/// star rows, the attacker's heroes with the fallen ones struck through, and the actions: watch the replay, share it
/// with the guild (a question first; error 29 names the battle as shared already), and revenge, which asks the
/// revenge dialog, or shows the shielded dialog while the attacker's shield is up.
/// </summary>
public sealed class ActivityLogItem
{
    public const string TemplateName = "ActivityLogItem";
    public const string ShieldedTitleKey = "$TEXT_REVENGE_SHIELDED_TITLE";
    public const string ShieldedMessageKey = "$TEXT_REVENGE_SHIELDED_MESSAGE";
    public const string CloseKey = "$ERROR_BTN_CLOSE";

    /// <summary>The kind shown after the outcome of a campaign level's battle.</summary>
    public const string CampaignKindKey = "$TEXT_BATTLE_CAMPAIGN";

    static readonly Color[] backgrounds =
    [
        Color.TryParseHtml("#24452FE6", out var win) ? win : Color.Green,
        Color.TryParseHtml("#4A2630E6", out var loss) ? loss : Color.Red,
        Color.TryParseHtml("#2B3550E6", out var tie) ? tie : Color.Gray,
    ];

    static readonly Color deadHero = Color.TryParseHtml("#6B6F7A", out var dead) ? dead : Color.Gray;
    static readonly Color liveHero = Color.TryParseHtml("#F5F5F5", out var live) ? live : Color.White;

    readonly UiText? outcome, attackerName, opponentName, level, medals, gold, crystals;
    readonly UiImage? background;
    readonly List<GameObject> attackerStars = [], defenderStars = [];
    readonly List<(GameObject Root, UiText? Name, GameObject? Slash)> heroes = [];
    readonly Button? replayButton, shareButton, revengeButton, attackerProfileButton, defenderProfileButton;
    readonly GameObject? revengeStamp, revengeAttackStamp;
    readonly Action onReplay, onShare, onRevenge;
    readonly LogEmojiBubble emoji;

    /// <summary>Adds <paramref name="nodes"/> in order, up to the first the entry lacks.</summary>
    static void AddUpToGap(List<GameObject> list, GameObject?[] nodes)
    {
        foreach (var node in nodes)
        {
            if (node == null)
                return;
            list.Add(node);
        }
    }

    public ActivityLogItem(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        // A copy of an "ActivityLogItem" template: the log's, the battle hub's and the offline summary's carry the same nodes.
        var layout = new ActivityLogLayout.ActivityLogItemPart(root);
        outcome = layout.Outcome;
        attackerName = layout.AttackerName;
        opponentName = layout.OpponentName;
        level = layout.OpponentLevel;
        medals = layout.MedalsWon;
        gold = layout.GoldWon;
        crystals = layout.CrystalsWon;
        background = root.GetComponent<UiImage>();
        AddUpToGap(attackerStars, [layout.AttackerStar1?.GameObject, layout.AttackerStar2?.GameObject, layout.AttackerStar3?.GameObject]);
        AddUpToGap(defenderStars, [layout.DefenderStar1?.GameObject, layout.DefenderStar2?.GameObject, layout.DefenderStar3?.GameObject]);
        (UiText? Name, UiImage? Slash)[] heroNodes = [(layout.Hero1, layout.Hero1Slash), (layout.Hero2, layout.Hero2Slash), (layout.Hero3, layout.Hero3Slash)];
        foreach (var (hero, slash) in heroNodes)
        {
            if (hero == null)
                break;
            heroes.Add((hero.GameObject, hero, slash?.GameObject));
        }

        replayButton = layout.ReplayButton;
        shareButton = layout.ShareButton;
        revengeButton = layout.RevengeButton;
        attackerProfileButton = layout.AttackerProfileButton;
        defenderProfileButton = layout.DefenderProfileButton;
        revengeStamp = layout.RevengeStamp?.GameObject;
        revengeAttackStamp = layout.RevengeAttackStamp?.GameObject;
        emoji = LogEmojiBubble.On(root);
        onReplay = Replay;
        onShare = Share;
        onRevenge = Revenge;
        replayButton?.OnClick.AddListener(onReplay);
        shareButton?.OnClick.AddListener(onShare);
        revengeButton?.OnClick.AddListener(onRevenge);
    }

    /// <summary>The service's now, for the attacker's shield.</summary>
    public static Func<DateTime> ServerNow { get; set; } = DefaultServerNow;

    /// <summary>Plays a stored battle's replay, coming back to the log afterwards.</summary>
    public static Action<string> PlayReplay { get; set; } = DefaultPlayReplay;

    /// <summary>The rules version check of a battle's replay against this game's rules.</summary>
    public static Func<BattleSummary, ReplayVersioningState> VersionOf { get; set; } = DefaultVersionOf;

    static DateTime DefaultServerNow() => BackendManager.UtcNowServerAdjusted;

    static void DefaultPlayReplay(string battleId)
    {
        if (ReplayManagerComponent.Instance is not { } manager)
            return;
        manager.DestinationState = ReplayFlowDestination.Log;
        manager.DownloadAndDeserialize(battleId);
    }

    static ReplayVersioningState DefaultVersionOf(BattleSummary battle) =>
        ReplayManagerComponent.VersionChecker(battle);

    static ActivityLogItem() => ProcessState.Register(() =>
    {
        ServerNow = DefaultServerNow;
        PlayReplay = DefaultPlayReplay;
        VersionOf = DefaultVersionOf;
    });

    public GameObject Root { get; }

    public BattleSummary? Battle { get; private set; }

    public LogEntryView View { get; private set; }

    public string OutcomeShown => outcome?.Text ?? string.Empty;

    public string OpponentShown => opponentName?.Text ?? string.Empty;

    public Button? ReplayButton => replayButton;

    public Button? ShareButton => shareButton;

    public Button? RevengeButton => revengeButton;

    public bool RevengeStampShown => revengeStamp?.ActiveSelf ?? false;

    /// <summary>The emoji the attacker sent with the battle, as its bubble shows it.</summary>
    public LogEmojiBubble Emoji => emoji;

    public bool RevengeAttackStampShown => revengeAttackStamp?.ActiveSelf ?? false;

    public IEnumerable<bool> AttackerStarsShown => attackerStars.Select(s => s.ActiveSelf);

    public IEnumerable<bool> DefenderStarsShown => defenderStars.Select(s => s.ActiveSelf);

    /// <summary>Per hero slot shown, whether it is struck through.</summary>
    public IEnumerable<bool> FallenShown => heroes.Where(h => h.Root.ActiveSelf).Select(h => h.Slash?.ActiveSelf ?? false);

    /// <summary>Draws <paramref name="battle"/> as the local player sees it.</summary>
    public void SetData(BattleSummary battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        Battle = battle;
        var profile = LocalPlayer.Instance?.Profile;
        var view = BattleLogRules.Describe(battle, profile?.PlayerId);
        View = view;

        var text = SurrenderWidget.Localize(view.OutcomeKey);
        var kind = battle.BattleType switch
        {
            // A campaign level's fortress is defended by no player: its battle is the campaign's, not a PvP one.
            0 when battle.Defender?.PlayerType == PlayerType.NPC => CampaignKindKey,
            0 => "$TEXT_BATTLE_PVP",
            1 => "$TEXT_BATTLE_GUILD",
            BattleLogRules.KingdomBattle => "$TEXT_BATTLE_KINGDOMS",
            _ => null,
        };
        Set(outcome, kind == null ? text : text + " - " + SurrenderWidget.Localize(kind));
        Set(attackerName, battle.Attacker?.PlayerName);
        Set(opponentName, battle.Defender?.PlayerName);
        var opponentLevel = view.LocalIsAttacker ? battle.Defender?.Level ?? 0 : battle.Attacker?.Level ?? 0;
        Set(level, SurrenderWidget.Localize("$CARD_LEVEL") + opponentLevel.ToString(CultureInfo.InvariantCulture));
        Set(medals, view.ShowMedalDelta ? battle.MedalsWon.ToString(CultureInfo.InvariantCulture) : string.Empty);
        Set(gold, battle.GoldWon.ToString(CultureInfo.InvariantCulture));
        Set(crystals, battle.CrystalsWon.ToString(CultureInfo.InvariantCulture));
        if (background != null)
            background.Color = backgrounds[Math.Clamp(view.Background, 0, backgrounds.Length - 1)];
        for (int i = 0; i < attackerStars.Count; i++)
            attackerStars[i].SetActive(i < view.AttackerStars.Length && view.AttackerStars[i]);
        for (int i = 0; i < defenderStars.Count; i++)
            defenderStars[i].SetActive(i < view.DefenderStars.Length && view.DefenderStars[i]);

        var deck = battle.Attacker?.RaidDeck?.Cards.Where(c => c != null && c.CardType == CardType.Hero).ToList() ?? [];
        for (int i = 0; i < heroes.Count; i++)
        {
            var (root, name, slash) = heroes[i];
            bool has = i < deck.Count;
            root.SetActive(has);
            if (!has)
                continue;
            bool fallen = battle.HeroesKilled?.Contains(deck[i]!.CardId) == true;
            slash?.SetActive(fallen);
            if (name != null)
            {
                name.Text = CombatPlayerInfo.CardName(deck[i]!.CardId);
                name.Color = fallen ? deadHero : liveHero;
            }
        }

        bool replay = BattleLogRules.ReplayOffered(battle, VersionOf(battle));
        replayButton?.GameObject.SetActive(replay);
        shareButton?.GameObject.SetActive(BattleLogRules.ShareOffered(replay, !string.IsNullOrEmpty(profile?.Guild?.Hash)));
        revengeButton?.GameObject.SetActive(view.Revenge == RevengeOffer.Button);
        revengeStamp?.SetActive(view.Revenge == RevengeOffer.RevengeStamp);
        revengeAttackStamp?.SetActive(view.Revenge == RevengeOffer.RevengeAttackStamp);
        emoji.Show(battle.Emoji, Preferences.GetInt(EmojiWidget.EmojiEnabledKey, 1) != 0);
        // The profile window comes with the profile screens; until then the buttons stay hidden.
        attackerProfileButton?.GameObject.SetActive(false);
        defenderProfileButton?.GameObject.SetActive(false);
        Root.SetActive(true);
    }

    static void Set(UiText? text, string? value)
    {
        if (text != null)
            text.Text = value ?? string.Empty;
    }

    /// <summary>Unbinds the buttons; the entry is not used again.</summary>
    public void Release()
    {
        replayButton?.OnClick.RemoveListener(onReplay);
        shareButton?.OnClick.RemoveListener(onShare);
        revengeButton?.OnClick.RemoveListener(onRevenge);
        emoji.Show(null, false);
        Battle = null;
    }

    /// <summary>Where a replay started from this entry is recorded as watched from: the battle log unless a screen showing the entry names itself.</summary>
    public string ReplaySource { get; set; } = "BattleLog";

    public void Replay()
    {
        if (Battle?.Id is { Length: > 0 } id)
        {
            ZorvCore.Telemetry.TelemetryLogReplay.SendMessage(Battle, ReplaySource);
            PlayReplay(id);
        }
    }

    /// <summary>Asks first, then shares the replay with the local player's guild; a refusal shows the service's reason.</summary>
    public void Share()
    {
        if (Battle?.Id is not { Length: > 0 } id || GameMenu.Instance is not { } menu || LocalPlayer.Instance?.Profile?.Guild?.Hash is not { Length: > 0 } guild)
            return;
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        void Close() => dialogs.PopLayout(true, true);
        void Confirm()
        {
            Close();
            BackendManager.Instance?.Communicator?.ShareReplayToGuild(guild, id, string.Empty, reply =>
            {
                var data = reply.BaseResponse;
                if (!data.HasErrors)
                {
                    if (Battle != null)
                        ZorvCore.Telemetry.TelemetryGuildShareReplay.SendMessage(Battle);
                    return;
                }

                var message = BattleLogRules.ShareErrorMessage(data.ErrorContainer.ErrorCode);
                if (message != null && BackendManager.Instance?.ErrorHandler is { } errors)
                    data.ErrorsHandled = errors.TryShowError(data.ErrorContainer.ErrorCode, new Dictionary<ErrorCode, string> { [ErrorCode.GuildReplayAlreadyShared] = message }, null);
            });
        }

        dialog.SetData(SurrenderWidget.Localize("$BTN_SHARE"), SurrenderWidget.Localize("$TEXT_SHARE_DIALOG"),
            SurrenderWidget.Localize("$BTN_OK"), Confirm, SurrenderWidget.Localize("$BTN_CANCEL"), Close, Close);
        dialogs.PushLayout(dialog, true, true);
    }

    /// <summary>
    /// Revenge on the battle's attacker: while the attacker's shield lasts past the service's now, a dialog says so
    /// with one close button; otherwise the revenge dialog opens.
    /// </summary>
    public void Revenge()
    {
        if (Battle is not { } battle || GameMenu.Instance is not { } menu)
            return;
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        if (BattleLogRules.AttackerShielded(BackendManager.ServerTimestampToDateTime(battle.AttackerShieldedUntilTs), ServerNow()))
        {
            var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
            void Close() => dialogs.PopLayout(true, true);
            dialog.SetData(SurrenderWidget.Localize(ShieldedTitleKey), SurrenderWidget.Localize(ShieldedMessageKey),
                SurrenderWidget.Localize(CloseKey), Close, Close);
            dialogs.PushLayout(dialog, true, true);
            return;
        }

        var revenge = menu.GetLayout<RevengeBattleDialog>();
        revenge.SetData(battle);
        dialogs.PushLayout(revenge, true, true);
    }
}

/// <summary>
/// The bubble of the emoji an attacker sent with a battle, beside the attacker's stars on a log entry: the emoji's
/// face, shown and hidden in turn every <see cref="DisplaySeconds"/>. None when the battle has no emoji, an unknown
/// one, or the "EmojiEnabled" preference is off. Entries made from a template without a bubble get one.
/// </summary>
public sealed class LogEmojiBubble : Component
{
    public const string NodeName = "EmojiBubble";
    public const float DisplaySeconds = 5f;

    UiImage? face;
    float timer;
    bool running;

    /// <summary>The bubble under <paramref name="entry"/>: the template's, or one made beside the attacker's stars.</summary>
    public static LogEmojiBubble On(GameObject entry)
    {
        // No layout has the bubble: it is made here, so an entry made before holds it as this component.
        var node = entry.GetComponentInChildren<LogEmojiBubble>(includeInactive: true)?.GameObject;
        if (node == null)
        {
            var rect = UiFactory.Create(NodeName, entry);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = new Vector2(38f, 38f);
            rect.AnchoredPosition = new Vector2(140f, -70f);
            rect.GameObject.AddComponent<UiImage>()!.RaycastTarget = false;
            node = rect.GameObject;
        }

        var bubble = node.GetComponent<LogEmojiBubble>() ?? node.AddComponent<LogEmojiBubble>()!;
        bubble.face = node.GetComponent<UiImage>();
        node.SetActive(false);
        return bubble;
    }

    /// <summary>The emoji id shown; −1 for none.</summary>
    public int Shown { get; private set; } = -1;

    /// <summary>Whether the face is drawn now (it is hidden every other five seconds).</summary>
    public bool FaceVisible => running && face is { Enabled: true };

    public string SpriteShown => Shown >= 0 ? face?.SpriteName ?? string.Empty : string.Empty;

    /// <summary>Shows emoji <paramref name="id"/>'s face (none for no or an unknown id, or with the preference off).</summary>
    public void Show(int? id, bool preferenceOn)
    {
        bool shown = preferenceOn && id is { } e && EmojiRules.IsKnown(e);
        Shown = shown ? id!.Value : -1;
        running = shown;
        timer = DisplaySeconds;
        if (face != null)
        {
            face.Enabled = true;
            if (shown)
                face.SpriteName = EmojiRules.SpriteOf(Shown);
        }

        GameObject.SetActive(shown);
    }

    /// <summary>The turn of the bubble: every five seconds it hides if shown, shows if hidden.</summary>
    public void Tick(float deltaTime)
    {
        if (!running || face == null)
            return;
        timer -= deltaTime;
        if (timer > 0f)
            return;
        timer = DisplaySeconds;
        face.Enabled = !face.Enabled;
    }

    protected override void OnUpdate() => Tick(Time.DeltaTime);
}
