using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// The battle's card interface: the draw pile with its next-up card, the player hand and the burn animations. It
/// mirrors the simulation's piles: every move the simulation reports is looked up in a table by (from pile, to
/// pile) and plays its animation. Arrivals, flips and burns from the pile wait in an ordered queue until the screen
/// is ready for them, so the screen follows the simulation in order however fast cards move. The simulation makes
/// seven kinds of move; a move into any other cell of the table is refused with a warning and shows nothing.
/// </summary>
public sealed class CombatDeckPanel : Component
{
    const int PileCount = 4;

    /// <summary>An entry of the deck's queue: the card it concerns, when it may run, and what it does.</summary>
    public sealed class QueuedEvent(CombatDeckCard? card, Func<bool>? ready, Action invoke)
    {
        public CombatDeckCard? Card { get; } = card;

        public bool ReadyToInvoke => ready?.Invoke() ?? true;

        public void Invoke() => invoke();
    }

    readonly List<QueuedEvent> eventQueue = [];
    readonly ViewPool<CombatDeckBurnCard> burnCardPool = new();
    readonly Action<CombatDeckPile, CombatDeckPile, int> onCardMoved;
    readonly Action<int, int> onActionPoints;
    readonly Action onCardFailed;
    Action<CombatDeckCard>?[,] cardMoveActions = new Action<CombatDeckCard>?[PileCount, PileCount];
    IHandBattle? battle;

    public CombatDeckPanel()
    {
        onCardMoved = OnCardMoved;
        onActionPoints = (points, max) => PlayerHand?.ActionPointCountChanged(points, max);
        onCardFailed = () => PlayerHand?.CardActionFailed();
    }

    public PlayerHand? PlayerHand { get; set; }

    public CombatDeckDrawPile? DrawPile { get; set; }

    public IHandBattle? Battle => battle;

    public bool IsPushed => battle != null;

    public IReadOnlyList<QueuedEvent> Pending => eventQueue;

    public IReadOnlyList<CombatDeckBurnCard> AllocatedBurnCards => burnCardPool.Allocated;

    /// <summary>How many reported moves had no action (a pair of piles the simulation does not move between).</summary>
    public int RefusedMoves { get; private set; }

    public CombatDeckBurnCard? BurnCardTemplate
    {
        get => burnCardPool.Template;
        set => burnCardPool.Template = value;
    }

    // ---- push and pop ----

    /// <summary>Starts mirroring <paramref name="battle"/>: pushes the hand, listens to the simulation, builds the table and opens the queue.</summary>
    public void OnPush(IHandBattle battle)
    {
        if (this.battle != null)
            OnPop();
        this.battle = battle ?? throw new ArgumentNullException(nameof(battle));
        if (DrawPile != null)
            DrawPile.Battle = battle;
        PlayerHand?.Push(battle);
        CombatEventsCombatDeckCardMoved.AddListener(onCardMoved);
        CombatEventsActionPointCountChanged.AddListener(onActionPoints);
        CombatExternalCardActionFailure.AddListener(onCardFailed);
        burnCardPool.Template ??= MakeBurnTemplate();

        cardMoveActions = new Action<CombatDeckCard>?[PileCount, PileCount];
        SetCardMovedActions(CombatDeckPile.Draw, CombatDeckPile.Hand, AddToPlayerHandAndRefreshDrawPileNextUp);
        SetCardMovedActions(CombatDeckPile.Draw, CombatDeckPile.Discard, static _ => { });
        SetCardMovedActions(CombatDeckPile.Draw, CombatDeckPile.OutOfPlay, BurnFromDrawPileAndRefreshDrawPileNextUp);
        SetCardMovedActions(CombatDeckPile.Hand, CombatDeckPile.Discard, RemoveFromPlayerHand);
        SetCardMovedActions(CombatDeckPile.Hand, CombatDeckPile.OutOfPlay, BurnFromPlayerHand);
        SetCardMovedActions(CombatDeckPile.Discard, CombatDeckPile.Draw, card => RefreshDrawPileNextUp(card, false));
        SetCardMovedActions(CombatDeckPile.Discard, CombatDeckPile.OutOfPlay, BurnFromDrawPileAndRefreshDrawPileNextUp);
        ShowDealtCards();
    }

    /// <summary>
    /// The cards the simulation dealt before the deck was pushed (the opening hand is dealt while the raid loads)
    /// take their slots at once, and the pile shows its next-up card; later moves animate.
    /// </summary>
    void ShowDealtCards()
    {
        if (battle == null)
            return;
        var dealt = battle.Pile(CombatDeckPile.Hand);
        if (PlayerHand is { } hand)
        {
            for (int i = 0; i < dealt.Count; i++)
            {
                if (hand.IndexOf(dealt[i]) >= 0 || !hand.AddToHand(dealt[i], hand.FirstEmptySlot()))
                    continue;
                hand.ShowInHand(dealt[i]);
            }
        }

        if (dealt.Count > 0 || battle.Pile(CombatDeckPile.Draw).Count > 0)
            DrawPile?.Flip(battle.Peek(), true);
    }

    /// <summary>Stops mirroring: no more listening, every burn card back to the pool, the queue dropped, the hand and the pile popped.</summary>
    public void OnPop()
    {
        CombatEventsCombatDeckCardMoved.RemoveListener(onCardMoved);
        CombatEventsActionPointCountChanged.RemoveListener(onActionPoints);
        CombatExternalCardActionFailure.RemoveListener(onCardFailed);
        burnCardPool.ReleaseAll(static burn => burn.Clear());
        eventQueue.Clear();
        if (battle != null)
            PlayerHand?.Pop();
        DrawPile?.Pop();
        battle = null;
    }

    public void SetCardMovedActions(CombatDeckPile from, CombatDeckPile to, Action<CombatDeckCard>? action) => cardMoveActions[(int)from, (int)to] = action;

    public Action<CombatDeckCard>? GetCardMovedActions(CombatDeckPile from, CombatDeckPile to) => cardMoveActions[(int)from, (int)to];

    /// <summary>A move the simulation reported: the card now at <paramref name="cardIndex"/> of pile <paramref name="to"/>, through the table's action.</summary>
    public void OnCardMoved(CombatDeckPile from, CombatDeckPile to, int cardIndex)
    {
        if (battle == null)
            return;
        if ((uint)from >= PileCount || (uint)to >= PileCount || cardMoveActions[(int)from, (int)to] is not { } action)
        {
            RefusedMoves++;
            Log.Warning($"CombatDeckPanel: no action for a card moved from {from} to {to}; nothing is shown");
            return;
        }

        var pile = battle.Pile(to);
        if (cardIndex < 0 || cardIndex >= pile.Count)
        {
            RefusedMoves++;
            Log.Warning($"CombatDeckPanel: a card moved from {from} to {to} at index {cardIndex}, but that pile holds {pile.Count}; nothing is shown");
            return;
        }

        action(pile[cardIndex]);
    }

    // ---- the table's actions ----

    void AddToPlayerHandAndRefreshDrawPileNextUp(CombatDeckCard card)
    {
        bool skip = battle?.Turn == 1;
        AddToPlayerHand(card, skip);
        RefreshDrawPileNextUp(null, skip);
    }

    void BurnFromDrawPileAndRefreshDrawPileNextUp(CombatDeckCard card)
    {
        BurnFromDrawPile(card);
        RefreshDrawPileNextUp(null, false);
    }

    /// <summary>The pile's face turns to the card next up now: at once, or queued behind the flips and burns before it.</summary>
    void RefreshDrawPileNextUp(CombatDeckCard? unused, bool skipAnim)
    {
        var next = battle?.Peek();
        if (skipAnim)
        {
            DrawPile?.Flip(next, true);
            return;
        }

        eventQueue.Add(new QueuedEvent(next, ArrivalReady, () => DrawPile?.Flip(next, false)));
    }

    bool ArrivalReady() => DrawPile is not { Flipping: true } && burnCardPool.NumAllocated == 0;

    void AddToPlayerHand(CombatDeckCard card, bool skipAnim)
    {
        // A card already in a slot (shown with the opening hand before its move was reported) keeps that slot.
        if (PlayerHand is not { } hand || hand.IndexOf(card) >= 0)
            return;
        if (skipAnim)
        {
            hand.AddToHand(card, hand.FirstEmptySlot());
            hand.ShowInHand(card);
            return;
        }

        eventQueue.Add(new QueuedEvent(card, ArrivalReady, () =>
        {
            if (hand.IndexOf(card) >= 0)
                return;
            int index = hand.FirstEmptySlot();
            if (!hand.AddToHand(card, index))
                return;
            var slotRect = hand.Slots[index].GameObject.GetComponent<RectTransform>();
            if (DrawPile != null && slotRect != null)
                DrawPile.Deal(card, slotRect, () => hand.ShowInHand(card));
            else
                hand.ShowInHand(card);
        }));
    }

    void RemoveFromPlayerHand(CombatDeckCard card)
    {
        PlayerHand?.CancelIfCasting(card);
        PlayerHand?.HideInHand(card);
        PlayerHand?.RemoveFromHand(card);
        RemoveQueued(card);
        if (DrawPile?.GetInFlightRectTransform(card) != null)
            DrawPile.CancelDraw(card);
    }

    int RemoveQueued(CombatDeckCard card) => eventQueue.RemoveAll(e => ReferenceEquals(e.Card, card));

    void BurnFromDrawPile(CombatDeckCard card)
    {
        var burn = AcquireBurnCard();
        burn.Reposition(DrawPile?.Face);
        burn.Transform.SetAsLastSibling();
        burn.SetData(card, battle);
        burn.QueueFromDeck(() => eventQueue.Add(new QueuedEvent(card, () => IsTopMostActiveChild(burn), () =>
            burn.BurnFromQueue(() => ReleaseBurnCard(burn)))));
        if (DrawPile != null && ReferenceEquals(DrawPile.NextUp, card))
            DrawPile.HideNextCard();
    }

    void BurnFromPlayerHand(CombatDeckCard card)
    {
        int removed = RemoveQueued(card);
        var inFlight = DrawPile?.GetInFlightRectTransform(card);
        if (removed > 0 && inFlight == null)
        {
            // Its arrival had not started: it burns where the pile shows it and never reaches the hand.
            PlayerHand?.CancelIfCasting(card);
            PlayerHand?.HideInHand(card);
            PlayerHand?.RemoveFromHand(card);
            BurnFromDrawPile(card);
            return;
        }

        var burn = AcquireBurnCard();
        if (inFlight != null)
        {
            burn.Reposition(inFlight);
            DrawPile!.CancelDraw(card);
        }
        else
        {
            burn.Reposition(PlayerHand?.GetSlotRectTransform(card));
        }

        burn.Transform.SetAsFirstSibling();
        burn.SetData(card, battle);
        burn.BurnFromHand(() => ReleaseBurnCard(burn));
        PlayerHand?.CancelIfCasting(card);
        RemoveFromPlayerHand(card);
    }

    CombatDeckBurnCard AcquireBurnCard()
    {
        var burn = burnCardPool.Acquire(GameObject.GetComponent<RectTransform>()!);
        burn.GameObject.SetActive(true);
        return burn;
    }

    void ReleaseBurnCard(CombatDeckBurnCard burn)
    {
        burn.Clear();
        burnCardPool.Release(burn);
    }

    /// <summary>The burn card is the last active child of its parent that carries a burn card (or no burn card is active).</summary>
    static bool IsTopMostActiveChild(CombatDeckBurnCard burn)
    {
        var parent = burn.GameObject.Parent;
        if (parent == null)
            return true;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            if (!child.ActiveSelf || child.GetComponent<CombatDeckBurnCard>() is not { } other)
                continue;
            return ReferenceEquals(other, burn);
        }

        return true;
    }

    CombatDeckBurnCard MakeBurnTemplate()
    {
        var rect = UiFactory.Create("BurnCard", GameObject);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(120f, 160f);
        var image = rect.GameObject.AddComponent<UiImage>()!;
        image.SpriteName = "ui/panel";
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        var template = rect.GameObject.AddComponent<CombatDeckBurnCard>()!;
        rect.GameObject.SetActive(false);
        return template;
    }

    // ---- each frame ----

    /// <summary>
    /// One frame: the queue's ready events run in order (one that is not ready keeps its place without holding back
    /// those behind it), then the flights, flips, burns and the hand move on by the frame's game time.
    /// </summary>
    public void Tick(float scaledDeltaTime)
    {
        if (battle == null)
            return;
        int i = 0;
        while (i < eventQueue.Count)
        {
            var e = eventQueue[i];
            if (!e.ReadyToInvoke)
            {
                i++;
                continue;
            }

            // The event leaves the queue before it runs, so what it queues or removes cannot shift the walk.
            eventQueue.RemoveAt(i);
            e.Invoke();
        }

        DrawPile?.Tick(scaledDeltaTime);
        var burning = burnCardPool.Allocated;
        for (int b = burning.Count - 1; b >= 0; b--)
        {
            if (b < burning.Count)
                burning[b].Tick(scaledDeltaTime);
        }

        PlayerHand?.Tick(scaledDeltaTime);
    }

    protected override void OnUpdate() => Tick(Time.DeltaTime);

    protected override void OnDestroyed() => OnPop();
}
