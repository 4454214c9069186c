using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>Where the mulligan's cards come from: the hand size and the draw pile's cards by position.</summary>
public interface IMulliganDeck
{
    int HandSize { get; }

    /// <summary>The card id at a draw-pile position, or null past the end of the pile.</summary>
    int? PeekAt(int position);

    /// <summary>What the card faces read of the battle (type, cost, level, name); none shows the faces bare.</summary>
    BattleHand.IHandBattle? Cards => null;
}

/// <summary>The running battle's deck.</summary>
sealed class SimulationMulliganDeck : IMulliganDeck
{
    public int HandSize => CombatSimDriver.Current?.DeckManager?.MaxPlayerHandSize ?? 0;

    public int? PeekAt(int position) => CombatSimDriver.Current?.DeckManager?.PeekAt(position)?.CardId;

    public BattleHand.IHandBattle? Cards { get; } = new BattleHand.SimHandBattle(PlayerCardLevels());

    // The levels of the attacker's cards: the faces show the level each card is played at.
    static IEnumerable<(int, int)> PlayerCardLevels()
    {
        if (AttackingPlayer.Instance?.Profile?.PlayerCards is not { } cards)
            yield break;
        foreach (var card in cards)
            yield return (card.CardId, card.Level);
    }
}

/// <summary>The mulligan's rules that need no view.</summary>
public static class MulliganRules
{
    public const float MoveToAttackDelay = 1.25f;

    /// <summary>The whole seconds left, rounded up.</summary>
    public static int SecondsLeft(float phaseEnd, float now) => (int)MathF.Ceiling(phaseEnd - now);

    public static string TimerText(int seconds) => string.Format(CultureInfo.InvariantCulture, ":{0}", seconds);

    /// <summary>
    /// The draw-pile position of the k-th replacement (from 0): the first card after the hand the battle will
    /// draw, whatever the number of views on the screen.
    /// </summary>
    public static int ReplacementPosition(int handSize, int k) => handSize + k;

    /// <summary>The hand positions shown: the hand size, never more than the views there are.</summary>
    public static int PositionsShown(int handSize, int views) => Math.Clamp(handSize, 0, views);
}

/// <summary>
/// Between planning and the attack: the cards the battle starts with, any of which the player marks to burn and
/// replace; "Go" (or the countdown's end) sends one burn action per marked card in hand order, previews each
/// replacement, and asks for the attack 1.25 s of game time later, once. The countdown's end is fixed when the
/// countdown starts. The back key (and the surrender button) asks to surrender before the battle; confirming ends the
/// battle as a surrender with the replay marked invalid and leaves it.
/// </summary>
public sealed class MulliganScreen : GameScreen
{
    public const string TemplateName = "MulliganScreen";
    public static readonly string[] DrawTriggers = ["Draw1", "Draw2", "Draw3", "Draw4"];

    sealed class Card
    {
        public GameObject? Root;
        public Button? Button;
        public GameObject? Face;
        public GameObject? Mark;
        public int? CardId;
        public bool Selected;
    }

    readonly List<Card> hand = [];
    readonly List<(GameObject? Root, UiText? Name)> replacements = [];
    readonly List<string> triggers = [];
    readonly List<Action> cardClicks = [];
    readonly Action onStart, onSurrender, onDialogCancel, onDialogConfirm;
    Button? startButton, surrenderButton;
    UiText? timer;
    float phaseEndTime, moveTimer;
    int lastShown = -1;
    bool timerActive, movingToAttack, attackRequested, dialogOpen;

    public MulliganScreen()
    {
        onStart = OnStartButtonClicked;
        onSurrender = OnSurrenderButtonClicked;
        onDialogCancel = CloseDialog;
        onDialogConfirm = OnSurrenderConfirmationClicked;
    }

    public static Func<IMulliganDeck> Deck { get; set; } = DefaultDeck;

    /// <summary>The seconds of the countdown; the game tuning's "mulliganTimer" by default, 0 for none.</summary>
    public static Func<int> TimerSeconds { get; set; } = DefaultTimer;

    static IMulliganDeck DefaultDeck() => new SimulationMulliganDeck();

    static int DefaultTimer() => Math.Max(0, CombatPlayerInfo.Tuning("mulliganTimer"));

    /// <summary>Whether a battle stands behind the screen; without one (the screen reached on its own) back leads home.</summary>
    public static Func<bool> BattleBehind { get; set; } = DefaultBattleBehind;

    static bool DefaultBattleBehind() => AttackModeScreen.BattleRunning;

    static MulliganScreen() => ProcessState.Register(() =>
    {
        Deck = DefaultDeck;
        TimerSeconds = DefaultTimer;
        BattleBehind = DefaultBattleBehind;
    });

    public string TimerShown => timer?.Text ?? string.Empty;

    public IReadOnlyList<string> Triggers => triggers;

    public bool MovingToAttack => movingToAttack;

    public Button? StartButton => startButton;

    public Button? SurrenderButton => surrenderButton;

    public int HandViews => hand.Count;

    public Button? CardButton(int i) => hand[i].Button;

    public bool IsSelected(int i) => hand[i].Selected;

    public int? CardAt(int i) => hand[i].CardId;

    /// <summary>The face hand view <paramref name="i"/> shows; none before it first showed a card.</summary>
    public Cards.DisplayCard? FaceAt(int i) => hand[i].Face is { } face && face.ChildCount > 0 ? Cards.DisplayCard.In(face) : null;

    public string ReplacementText(int i) => replacements[i].Name?.Text ?? string.Empty;

    public bool ReplacementShown(int i) => replacements[i].Root?.ActiveSelf ?? false;

    protected override void GatherViews()
    {
        var layout = new MulliganScreenLayout(GameObject);
        startButton = layout.StartButton;
        surrenderButton = layout.SurrenderButton;
        timer = layout.Timer;
        (Button? View, GameObject? Face, UiImage? Mark, UiImage? Replacement, UiText? ReplacementName)[] cards =
        [
            (layout.Card1, layout.Card1Face, layout.Card1Selected, layout.Replacement1, layout.Replacement1Name),
            (layout.Card2, layout.Card2Face, layout.Card2Selected, layout.Replacement2, layout.Replacement2Name),
            (layout.Card3, layout.Card3Face, layout.Card3Selected, layout.Replacement3, layout.Replacement3Name),
            (layout.Card4, layout.Card4Face, layout.Card4Selected, layout.Replacement4, layout.Replacement4Name),
        ];
        foreach (var card in cards)
        {
            if (card.View == null)
                break;
            hand.Add(new Card
            {
                Root = card.View.GameObject,
                Button = card.View,
                Face = card.Face,
                Mark = card.Mark?.GameObject,
            });
            replacements.Add((card.Replacement?.GameObject, card.Replacement != null ? card.ReplacementName : null));
        }
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        startButton?.OnClick.AddListener(onStart);
        surrenderButton?.OnClick.AddListener(onSurrender);
        for (int i = 0; i < hand.Count; i++)
        {
            int index = i;
            Action click = () => Toggle(index);
            cardClicks.Add(click);
            hand[i].Button?.OnClick.AddListener(click);
        }
    }

    protected override void DeinitViews()
    {
        startButton?.OnClick.RemoveListener(onStart);
        surrenderButton?.OnClick.RemoveListener(onSurrender);
        for (int i = 0; i < cardClicks.Count; i++)
            hand[i].Button?.OnClick.RemoveListener(cardClicks[i]);
        cardClicks.Clear();
    }

    protected override void OnPop() => CloseDialog();

    void CloseDialog()
    {
        if (!dialogOpen)
            return;
        dialogOpen = false;
        GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
    }

    protected override void OnShowBegin()
    {
        // The choice is on screen: the clouds of the way in close now.
        CloudTransitionOverlayComponent.Clear(ScreenTransitionType.CloudsWithText);
        triggers.Clear();
        triggers.Add("Reset");
        int seconds = TimerSeconds();
        timerActive = seconds > 0;
        lastShown = -1;
        // The countdown's end is fixed as the countdown starts, so a long show transition cannot run it short.
        phaseEndTime = Time.ScaledTime + seconds;
        if (timer != null)
            timer.Text = string.Empty;
        movingToAttack = false;
        attackRequested = false;
        var deck = Deck();
        int shown = MulliganRules.PositionsShown(deck.HandSize, hand.Count);
        for (int i = 0; i < hand.Count; i++)
        {
            var card = hand[i];
            card.CardId = i < shown ? deck.PeekAt(i) : null;
            card.Selected = false;
            card.Mark?.SetActive(false);
            card.Root?.SetActive(card.CardId != null);
            // The card's face with its cost and the level it is played at.
            if (card.Face != null && card.CardId is { } id)
                BattleHand.DeckCardFace.Fill(card.Face, deck.Cards, new CombatDeckCard(id), showCost: true, showLevel: true);
            replacements[i].Root?.SetActive(false);
        }

        if (startButton != null)
            startButton.Interactable = true;
    }

    void Toggle(int index)
    {
        if (movingToAttack || hand[index].CardId == null)
            return;
        var card = hand[index];
        card.Selected = !card.Selected;
        card.Mark?.SetActive(card.Selected);
    }

    /// <summary>Burns the marked cards in hand order and sets off for the attack; a second start is ignored.</summary>
    public void OnStartButtonClicked()
    {
        if (movingToAttack)
            return;
        var deck = Deck();
        var burn = new List<int>();
        int k = 0;
        for (int i = 0; i < hand.Count; i++)
        {
            var card = hand[i];
            if (!card.Selected || card.CardId is not { } id)
                continue;
            burn.Add(id);
            var preview = deck.PeekAt(MulliganRules.ReplacementPosition(deck.HandSize, k));
            replacements[i].Root?.SetActive(true);
            if (replacements[i].Name != null)
                replacements[i].Name!.Text = preview is { } next ? CardName(next) : string.Empty;
            triggers.Add(DrawTriggers[Math.Min(i, DrawTriggers.Length - 1)]);
            k++;
        }

        // A surrender question left open when the countdown runs out goes with the choice.
        CloseDialog();
        GameModeMulliganState.BurnCards(burn);
        triggers.Add("GoToAttack");
        movingToAttack = true;
        timerActive = false;
        moveTimer = MulliganRules.MoveToAttackDelay;
        if (startButton != null)
            startButton.Interactable = false;
    }

    protected override void OnUpdate()
    {
        if (!IsInShownState && !IsInShowingTransition)
            return;
        if (timerActive)
        {
            int r = MulliganRules.SecondsLeft(phaseEndTime, Time.ScaledTime);
            if (r != lastShown)
            {
                if (timer != null)
                    timer.Text = MulliganRules.TimerText(Math.Max(0, r));
                lastShown = r;
                if (r < 1)
                    OnStartButtonClicked();
            }
        }

        if (movingToAttack && !attackRequested)
        {
            moveTimer -= Time.DeltaTime;
            if (moveTimer <= 0f)
            {
                attackRequested = true;
                AttackModeScreen.RequestState(typeof(States.GameModeAttackState));
            }
        }
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (!BattleBehind())
        {
            AttackModeScreen.RequestState(typeof(States.GameModeYourFortressState));
            return true;
        }

        OnSurrenderButtonClicked();
        return true;
    }

    public void OnSurrenderButtonClicked()
    {
        if (movingToAttack || dialogOpen || GameMenu.Instance is not { } menu)
            return;
        SurrenderWidget.PushSurrenderDialog(menu, onDialogCancel, onDialogConfirm);
        dialogOpen = true;
    }

    void OnSurrenderConfirmationClicked()
    {
        CloseDialog();
        if (movingToAttack)
            return;
        movingToAttack = true;
        timerActive = false;
        attackRequested = true;
        SurrenderRaid.SendMessage(true);
        CombatExitEventAbortBattle.SendMessage();
    }

    /// <summary>A card's shown name, or its id when the rules data do not name it.</summary>
    internal static string CardName(int cardId)
    {
        // The rendering set is read at the card set's row; a row it does not reach has no name to show.
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        if ((uint)index < (uint)CardRenderingDataFacade.Instance.Count)
        {
            var key = CardRenderingDataFacade.Instance.GetDisplayNameStringToken(index);
            if (!string.IsNullOrEmpty(key))
                return SurrenderWidget.Localize(key);
        }

        return cardId.ToString(CultureInfo.InvariantCulture);
    }
}
