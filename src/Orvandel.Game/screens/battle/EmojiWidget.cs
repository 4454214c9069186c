using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>The last emoji of a battle for the report: its name, the outcome (−1, 0, 1) and the star difference.</summary>
public sealed class ResultsEmoji : StaticBaseEvent<ResultsEmoji, string, int, int>
{
}

/// <summary>
/// The emoji beside the battle screen: an open button shows the row of six emoji faces; a tap on one sends it as the
/// battle's player action (recorded in the replay and shown when the battle runs it). An emoji the battle runs is
/// shown in a bubble, its face beside its words, for <see cref="DisplaySeconds"/>, one at a time; unknown ids are ignored. Sending is withheld
/// (the open button hidden) when the "EmojiEnabled" preference is off, in a campaign battle, a defence, a replay, a
/// kingdom attack that is neither on a fortress nor a revenge battle, and while a tutorial runs; a replay still shows
/// its recorded emoji when the preference allows.
/// </summary>
public sealed class EmojiWidget : FluidLayout
{
    public const string TemplateName = "EmojiWidget";
    public const string EmojiEnabledKey = "EmojiEnabled";
    public const float DisplaySeconds = 3f;

    readonly Action onOpen;
    readonly Action<int> onCreate;
    readonly Action onClose;
    readonly Action<BattleComplete.EventParams> onBattleComplete;
    readonly Action[] onEmoji = new Action[EmojiRules.Count];
    readonly Button?[] emojiButtons = new Button?[EmojiRules.Count];
    Button? openButton;
    GameObject? row, display;
    UiText? bubbleText;
    UiImage? bubbleIcon;
    float displayTimer;
    bool isReplay;
    bool emojiEnabled;
    int battleOutcome, starDifference;
    bool receivedBattleComplete;
    bool battleOver;

    public EmojiWidget()
    {
        onOpen = OpenEmojiTapped;
        onCreate = CreateEmoji;
        onClose = () =>
        {
            battleOver = true;
            Close();
        };
        onBattleComplete = ReceiveBattleComplete;
        for (int i = 0; i < onEmoji.Length; i++)
        {
            int id = i;
            onEmoji[i] = () => EmojiTapped(id);
        }
    }

    /// <summary>The facts of the battle on screen that decide whether sending is withheld.</summary>
    public static Func<EmojiContext> Context { get; set; } = DefaultContext;

    /// <summary>
    /// Attaches an emoji to a finished battle's record through the service (battle id, emoji id); the answer says
    /// whether it was stored. The backend client's "AddEmojiToBattleResults" by default.
    /// </summary>
    public static Action<string, int, Action<bool>> SendResultsEmoji { get; set; } = DefaultSendResultsEmoji;

    /// <summary>Whether the battle's results are on screen (an emoji then goes to the service, not into the battle).</summary>
    public static Func<bool> InResults { get; set; } = DefaultInResults;

    static EmojiWidget() => ProcessState.Register(() =>
    {
        Context = DefaultContext;
        SendResultsEmoji = DefaultSendResultsEmoji;
        InResults = DefaultInResults;
    });

    static bool DefaultInResults() =>
        GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType() == typeof(ZorvCore.GameModes.GameModeAttackResultsState);

    static void DefaultSendResultsEmoji(string battleId, int emojiId, Action<bool> stored)
    {
        if (ZorvCore.Backend.BackendManager.Instance?.Communicator is not { } communicator)
        {
            stored(false);
            return;
        }

        communicator.AddEmojiToBattleResults(battleId, emojiId, reply => stored(!reply.BaseResponse.HasErrors));
    }

    static EmojiContext DefaultContext()
    {
        var metadata = CombatMetadataComponent.Instance;
        var kingdoms = KingdomsStateContainer.Instance;
        return new EmojiContext(
            PreferenceOn: Preferences.GetInt(EmojiEnabledKey, 1) != 0,
            Campaign: metadata?.IsCampaign ?? false,
            Defense: metadata?.IsDefenseMode ?? false,
            Replay: AttackModeScreen.CurrentCombatType() == CombatType.Replay,
            InKingdoms: kingdoms?.IsInKingdoms ?? false,
            RevengeBattle: !string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId),
            KingdomFortressAttack: kingdoms?.AttackType == KingdomAttackType.Fortress,
            TutorialRunning: false);
    }

    public Button? OpenButton => openButton;

    public GameObject? Row => row;

    public Button? EmojiButton(int id) => id >= 0 && id < emojiButtons.Length ? emojiButtons[id] : null;

    /// <summary>The id of the emoji on display; −1 for none.</summary>
    public int Displayed { get; private set; } = -1;

    /// <summary>The last emoji shown this battle; −1 for none.</summary>
    public int LastReceivedEmoji { get; private set; } = -1;

    public bool SendingWithheld => isReplay;

    protected override void GatherViews()
    {
        var layout = new EmojiWidgetLayout(GameObject);
        openButton = layout.Open;
        row = layout.Row?.GameObject;
        display = layout.Display?.GameObject;
        bubbleText = layout.Bubble;
        bubbleIcon = layout.Icon;
        Button?[] buttons = [layout.Emoji0, layout.Emoji1, layout.Emoji2, layout.Emoji3, layout.Emoji4, layout.Emoji5];
        for (int i = 0; i < emojiButtons.Length; i++)
            emojiButtons[i] = i < buttons.Length ? buttons[i] : null;
        LastReceivedEmoji = -1;
        receivedBattleComplete = false;
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        BattleComplete.AddListener(onBattleComplete);
        CombatEventsCreateEmoji.AddListener(onCreate);
        GameFinishedEvent.AddListener(onClose);
        for (int i = 0; i < emojiButtons.Length; i++)
            emojiButtons[i]?.OnClick.AddListener(onEmoji[i]);
    }

    protected override void DeinitViews()
    {
        BattleComplete.RemoveListener(onBattleComplete);
        CombatEventsCreateEmoji.RemoveListener(onCreate);
        GameFinishedEvent.RemoveListener(onClose);
        for (int i = 0; i < emojiButtons.Length; i++)
            emojiButtons[i]?.OnClick.RemoveListener(onEmoji[i]);
    }

    protected override void OnShowBegin()
    {
        var context = Context();
        emojiEnabled = context.PreferenceOn;
        isReplay = EmojiRules.ShouldDisable(context);
        openButton?.GameObject.SetActive(!isReplay);
        row?.SetActive(false);
        display?.SetActive(false);
        Displayed = -1;
        battleOver = false;
        openButton?.OnClick.AddListener(onOpen);
    }

    protected override void OnHideEnd()
    {
        if (receivedBattleComplete && LastReceivedEmoji >= 0)
            ResultsEmoji.SendMessage(EmojiRules.Names[LastReceivedEmoji], battleOutcome, starDifference);
        openButton?.OnClick.RemoveListener(onOpen);
        display?.SetActive(false);
        Displayed = -1;
        Close();
        LastReceivedEmoji = -1;
        receivedBattleComplete = false;
    }

    public void OpenEmojiTapped()
    {
        if (isReplay)
            return;
        openButton?.GameObject.SetActive(false);
        row?.SetActive(true);
    }

    public void HideEmojiWindow()
    {
        row?.SetActive(false);
        openButton?.GameObject.SetActive(!isReplay && !battleOver && Displayed < 0);
    }

    /// <summary>The battle is over: neither the row nor the open button is offered any more.</summary>
    public void Close()
    {
        row?.SetActive(false);
        openButton?.GameObject.SetActive(false);
    }

    /// <summary>
    /// A tap on an emoji of the row: during the battle sent as its player action (not from a replay); on the battle's
    /// results sent to the service for the battle's record, and shown once the service has stored it.
    /// </summary>
    public void EmojiTapped(int id)
    {
        HideEmojiWindow();
        if (isReplay || !EmojiRules.IsKnown(id))
            return;
        if (InResults())
        {
            if (DefendingPlayer.Instance?.BattleId is not { Length: > 0 } battleId)
                return;
            SendResultsEmoji(battleId, id, stored =>
            {
                if (stored)
                    CombatEventsCreateEmoji.SendMessage(id);
                else
                    Log.Warning($"The emoji {EmojiRules.Names[id]} was not stored with battle {battleId}; it is not shown.");
            });
            return;
        }

        CombatExternalActionEmoji.SendMessage(id);
    }

    /// <summary>The battle ran an emoji: shown in the bubble unless the preference is off, one is shown, or the id is unknown.</summary>
    public void CreateEmoji(int id)
    {
        if (!emojiEnabled || Displayed >= 0 || !EmojiRules.IsKnown(id))
            return;
        LastReceivedEmoji = id;
        Close();
        Displayed = id;
        displayTimer = DisplaySeconds;
        display?.SetActive(true);
        if (bubbleText != null)
            bubbleText.Text = SurrenderWidget.Localize("$EMOJI_" + EmojiRules.Names[id].ToUpperInvariant());
        if (bubbleIcon != null)
            bubbleIcon.SpriteName = EmojiRules.SpriteOf(id);
    }

    /// <summary>The face the bubble shows now ("" while none is shown).</summary>
    public string DisplayedSprite => Displayed >= 0 ? bubbleIcon?.SpriteName ?? string.Empty : string.Empty;

    void ReceiveBattleComplete(BattleComplete.EventParams e)
    {
        if (e.CombatResults is not { } results)
            return;
        battleOutcome = EmojiRules.Outcome(results.AttackerStars, results.DefenderStars);
        starDifference = results.AttackerStars - results.DefenderStars;
        receivedBattleComplete = true;
    }

    /// <summary>The display's countdown; a finished display gives the open button back (not in a replay).</summary>
    public void Tick(float deltaTime)
    {
        if (Displayed < 0)
            return;
        displayTimer -= deltaTime;
        if (displayTimer > 0f)
            return;
        Displayed = -1;
        display?.SetActive(false);
        if (!isReplay && !battleOver && !(row?.ActiveSelf ?? false))
            openButton?.GameObject.SetActive(true);
    }

    /// <summary>A press while the row is open: outside the row it closes the row; inside it leaves it to the emoji.</summary>
    public void OnPress(Vector2 screenPoint)
    {
        if (row is not { ActiveSelf: true } || row.GetComponent<UiElement>() is not { } area)
            return;
        if (!area.ScreenRect.Contains(screenPoint))
            HideEmojiWindow();
    }

    protected override void OnUpdate()
    {
        if (!IsInShownState)
            return;
        Tick(Time.DeltaTime);
        if (Orvandel.Engine.Input.GetButtonDown(PointerButton.Primary))
            OnPress(Orvandel.Engine.Input.PointerPosition);
    }
}
