using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// The row of card slots through which the attacker plays cards. A card is dragged out of the hand over the
/// battlefield and released there; the hand turns that gesture into exactly one play to the simulation (sent by
/// the slot). While a card is aimed the other cards hide, <see cref="UICardCastingEvent"/> tells the rest of the
/// interface, the ability preview follows the pointer over the battlefield and the game slows. Right click or
/// Escape cancels an aim. The combat deck keeps the slots in step with the simulation's hand pile.
/// </summary>
public sealed class PlayerHand : Component
{
    public const string SlotNamePrefix = "Slot";

    readonly List<PlayerHandCard> slots = [];
    readonly List<bool> shownCardIndexes = [];
    readonly List<int> pendingHideCardIndexes = [];
    readonly List<CombatDeckCard> killedHeroCards = [];
    IHandBattle? battle;
    bool wired;

    /// <summary>The battle the hand belongs to while pushed.</summary>
    public IHandBattle? Battle => battle;

    public IReadOnlyList<PlayerHandCard> Slots => slots;

    public PlayerHandCard? CastingCard { get; private set; }

    /// <summary>While true, a release does not play the card (the tutorial sets it through its check).</summary>
    public bool ForceCastingFailure { get; set; }

    public Func<Vector2, bool>? ForceCastingFailureCheck { get; private set; }

    public HandTimeDilation TimeDilation { get; } = new();

    public AbilityPreview? Preview { get; private set; }

    /// <summary>The marker under the pointer while a card is over the battlefield.</summary>
    public CastingIndicator? FreeIndicator { get; set; }

    /// <summary>The marker on a spell's landing spot while it is over the battlefield.</summary>
    public CastingIndicator? TargetedIndicator { get; set; }

    /// <summary>The last refusal: why the last release did not play its card; empty after a play.</summary>
    public string LastRefusal { get; private set; } = string.Empty;

    /// <summary>A release over the battlefield did not play its card: the refusal's string key and where the pointer let go.</summary>
    public event Action<string, Vector2>? PlayRefused;

    /// <summary>Where the preview is drawn: the hand's canvas object (the hand's own object by default).</summary>
    public GameObject? PreviewParent { get; set; }

    public bool IsPushed => battle != null;

    /// <summary>Makes the hand's slots under its object: <paramref name="size"/> slots named Slot0.., each a card face with a cost and a title.</summary>
    public void BuildSlots(int size, Func<GameObject, PlayerHandCard>? makeSlot = null)
    {
        var parent = GameObject;
        for (int i = slots.Count; i < size; i++)
        {
            var card = makeSlot?.Invoke(parent) ?? DefaultSlot(parent, i);
            card.GameObject.Name = SlotNamePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            card.DragTarget = GameObject.GetComponent<RectTransform>();
            slots.Add(card);
            shownCardIndexes.Add(false);
            card.SetState(HandCardState.Hide, true);
        }
    }

    static PlayerHandCard DefaultSlot(GameObject parent, int index)
    {
        var slot = UiFactory.Create(SlotNamePrefix, parent);
        slot.GameObject.AddComponent<UiImage>()!.Color = new Color(0f, 0f, 0f, 0.01f);
        // The face holds the card face widget, made when the slot first shows a card.
        var face = UiFactory.Create(PlayerHandCard.FaceName, slot.GameObject);
        face.Stretch();
        var stats = UiFactory.Create(PlayerHandCard.StatsName, slot.GameObject);
        stats.AnchorMin = stats.AnchorMax = new Vector2(0.5f, 1f);
        stats.Pivot = new Vector2(0.5f, 0f);
        stats.SizeDelta = new Vector2(220f, 112f);
        stats.GameObject.AddComponent<UiImage>()!.SpriteName = "ui/panel";
        for (int line = 0; line < 3; line++)
        {
            var row = UiFactory.Create(PlayerHandCard.StatLinePrefix + line.ToString(System.Globalization.CultureInfo.InvariantCulture), stats.GameObject);
            row.AnchorMin = new Vector2(0f, 1f);
            row.AnchorMax = new Vector2(1f, 1f);
            row.Pivot = new Vector2(0.5f, 1f);
            row.SizeDelta = new Vector2(-16f, 30f);
            row.AnchoredPosition = new Vector2(0f, -8f - 32f * line);
            row.GameObject.AddComponent<UiText>()!.FontSize = 20;
        }

        stats.GameObject.SetActive(false);
        return slot.GameObject.AddComponent<PlayerHandCard>()!;
    }

    // ---- push and pop ----

    /// <summary>Starts following <paramref name="battle"/>: the slots listen (except in a replay, whose hand takes no touches) and slow motion is read from the preference.</summary>
    public void Push(IHandBattle battle)
    {
        this.battle = battle ?? throw new ArgumentNullException(nameof(battle));
        TimeDilation.Push(TimeManagerComponent.Instance);
        foreach (var slot in slots)
            slot.Bind(battle);
        if (!battle.IsReplay && !wired)
        {
            wired = true;
            foreach (var slot in slots)
            {
                slot.DragBegin += OnCardDragBegin;
                slot.DragUpdate += OnCardDragUpdate;
                slot.DragEnd += OnCardDragEnd;
                slot.DragOverStateChanged += OnDragOverStateChanged;
                slot.HoldEvent += OnCardHoldEvent;
            }
        }

        killedHeroCards.Clear();
    }

    public void Pop()
    {
        // An aim cut short by the battle's end plays nothing, but the camera and the points bar hear that it ended.
        if (CastingCard != null)
            EventManager.Instance.SendEvent(new UICardCastingEvent(false, 0));
        CastingCard = null;
        TimeDilation.Pop(TimeManagerComponent.Instance);
        EndIndicators();
        HideAbilityPreview();
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].SetData(null);
            slots[i].SetState(HandCardState.Hide, true);
            shownCardIndexes[i] = false;
        }

        if (wired)
        {
            wired = false;
            foreach (var slot in slots)
            {
                slot.DragBegin -= OnCardDragBegin;
                slot.DragUpdate -= OnCardDragUpdate;
                slot.DragEnd -= OnCardDragEnd;
                slot.DragOverStateChanged -= OnDragOverStateChanged;
                slot.HoldEvent -= OnCardHoldEvent;
            }
        }

        killedHeroCards.Clear();
        pendingHideCardIndexes.Clear();
        battle = null;
    }

    // ---- slot bookkeeping (the combat deck's) ----

    public int FirstEmptySlot()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (!slots[i].HasCardData)
                return i;
        }

        return -1;
    }

    public int IndexOf(CombatDeckCard card)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (ReferenceEquals(slots[i].Card, card))
                return i;
        }

        return -1;
    }

    /// <summary>Puts the card into slot <paramref name="index"/>, still hidden; false for a slot that does not exist.</summary>
    public bool AddToHand(CombatDeckCard card, int index)
    {
        if (index < 0 || index >= slots.Count)
        {
            Log.Warning($"PlayerHand: no free slot for card {card.CardId}; the card is not shown");
            return false;
        }

        slots[index].SetData(card);
        slots[index].SetState(HandCardState.Hide, true);
        shownCardIndexes[index] = false;
        return true;
    }

    /// <summary>Reveals the card in its slot; a card revealed while another is aimed hides again on the next frame.</summary>
    public bool ShowInHand(CombatDeckCard card)
    {
        int index = IndexOf(card);
        if (index < 0)
            return false;
        slots[index].ShowCard(true);
        shownCardIndexes[index] = true;
        if (CastingCard != null && !ReferenceEquals(CastingCard, slots[index]))
            pendingHideCardIndexes.Add(index);
        return true;
    }

    public bool HideInHand(CombatDeckCard card)
    {
        int index = IndexOf(card);
        if (index < 0)
            return false;
        slots[index].SetState(HandCardState.Hide, true);
        return true;
    }

    public bool RemoveFromHand(CombatDeckCard card)
    {
        int index = IndexOf(card);
        if (index < 0)
            return false;
        slots[index].SetData(null);
        shownCardIndexes[index] = false;
        return true;
    }

    public RectTransform? GetSlotRectTransform(CombatDeckCard card)
    {
        int index = IndexOf(card);
        return index < 0 ? null : slots[index].GameObject.GetComponent<RectTransform>();
    }

    public bool IsShown(int index) => index >= 0 && index < shownCardIndexes.Count && shownCardIndexes[index];

    /// <summary>A hero of the raid party died: its card takes the first empty slot on the next frame, greyed.</summary>
    public void AddKilledHeroCard(CombatDeckCard heroCard) => killedHeroCards.Add(heroCard);

    // ---- casting ----

    /// <summary>A held card shows its statistics; letting go (or dragging out) hides them.</summary>
    void OnCardHoldEvent(PlayerHandCard slot, bool held) => slot.ShowStats(held && slot.HasCardData && slot.CardType != CardType.Hero);

    void OnCardDragBegin(PlayerHandCard slot, Vector2 position)
    {
        if (CastingCard != null || !slot.HasCardData || slot.CardType == CardType.Hero)
            return;
        CastingCard = slot;
        EventManager.Instance.SendEvent(new UICardCastingEvent(true, slot.Cost));
        slot.SetState(HandCardState.CastingPulling, false);
        slot.SetCastingBlend(0f);
        foreach (var other in slots)
        {
            if (!ReferenceEquals(other, slot))
                other.SetState(HandCardState.Hide, false);
        }
    }

    void OnCardDragUpdate(PlayerHandCard slot, Vector2 position)
    {
        if (!ReferenceEquals(slot, CastingCard))
            return;
        UpdateForceCastingFailure(position);
        if (slot.CastingLocked)
        {
            CancelIfCasting(slot.Card);
            return;
        }

        slot.UpdateCastingAnimation(position);
        TargetedIndicator?.UpdateCastingAnimation(position);
        FreeIndicator?.UpdateCastingAnimation(position);
        Preview?.SetScreenPos(position);
    }

    void OnDragOverStateChanged(PlayerHandCard slot, Vector2 position, bool isOverCard)
    {
        if (slot.CardType == CardType.Hero)
            return;
        if (isOverCard)
        {
            TimeDilation.Stop();
            EndIndicators();
            HideAbilityPreview();
            return;
        }

        TimeDilation.Start(TimeManagerComponent.Instance);
        slot.ShowStats(false);
        FreeIndicator?.BeginCastingAnimation(position);
        if (slot.CardType == CardType.Spell)
            TargetedIndicator?.BeginCastingAnimation(position);
        ShowAbilityPreview(position);
    }

    void OnCardDragEnd(PlayerHandCard slot, Vector2 position)
    {
        if (!ReferenceEquals(slot, CastingCard))
            return;
        UpdateForceCastingFailure(position);
        EndCastingOnCurrentlyCastingCard(position);
        TimeDilation.Stop();
        EndIndicators();
        if (LastRefusal.Length > 0 && !slot.IsScreenPositionInDragRect(position))
            PlayRefused?.Invoke(LastRefusal, position);
    }

    void EndCastingOnCurrentlyCastingCard(Vector2 position)
    {
        var casting = CastingCard;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (ReferenceEquals(slot, casting))
            {
                bool wasCast = !ForceCastingFailure && slot.CastCard(position);
                LastRefusal = wasCast ? string.Empty : RefusalOf(slot, position);
                slot.EndCastingAnimation(wasCast);
            }
            else if (slot.HasCardData && shownCardIndexes[i])
            {
                slot.ShowCard(false);
            }
        }

        CastingCard = null;
        EventManager.Instance.SendEvent(new UICardCastingEvent(false, 0));
        HideAbilityPreview();
    }

    void EndIndicators()
    {
        TargetedIndicator?.EndCastingAnimation();
        FreeIndicator?.EndCastingAnimation();
    }

    /// <summary>Why a release did not play the card, as a string key the hand's tooltip shows.</summary>
    string RefusalOf(PlayerHandCard slot, Vector2 position)
    {
        if (ForceCastingFailure)
            return "$HAND_REFUSED_NOT_NOW";
        if (slot.IsScreenPositionInDragRect(position))
            return "$HAND_REFUSED_OVER_HAND";
        if (!slot.CombatantCanCast())
            return "$HAND_REFUSED_HERO_CANNOT_ACT";
        if (battle != null && battle.ActionPoints < slot.Cost)
            return "$HAND_REFUSED_ACTION_POINTS";
        return "$HAND_REFUSED_NOT_NOW";
    }

    /// <summary>Drops the aim of <paramref name="card"/> as a failure (nothing is played); nothing when it is not being aimed.</summary>
    public void CancelIfCasting(CombatDeckCard? card)
    {
        if (CastingCard == null || card == null || !ReferenceEquals(CastingCard.Card, card))
            return;
        bool remembered = ForceCastingFailure;
        ForceCastingFailure = true;
        EndCastingOnCurrentlyCastingCard(Vector2.Zero);
        ForceCastingFailure = remembered;
        TimeDilation.Stop();
        EndIndicators();
    }

    /// <summary>The simulation refused a play: the revealed cards show again, unless a card is being aimed (they show when it ends).</summary>
    public void CardActionFailed()
    {
        if (CastingCard != null)
            return;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].HasCardData && shownCardIndexes[i])
                slots[i].ShowCard(false);
        }
    }

    public void ActionPointCountChanged(int actionPoints, int actionPointsMax)
    {
        foreach (var slot in slots)
            slot.ActionPointCountChanged(actionPoints, actionPointsMax);
        RefreshAbilityPreviewCastingFailure();
    }

    public void SetForceCastingFailureCheck(Func<Vector2, bool>? check)
    {
        ForceCastingFailureCheck = check;
        if (check == null)
        {
            ForceCastingFailure = false;
            RefreshAbilityPreviewCastingFailure();
        }
    }

    void UpdateForceCastingFailure(Vector2 position)
    {
        if (ForceCastingFailureCheck == null)
            return;
        ForceCastingFailure = ForceCastingFailureCheck(position);
        RefreshAbilityPreviewCastingFailure();
    }

    void RefreshAbilityPreviewCastingFailure()
    {
        if (Preview != null)
            Preview.CastingWillFail = ForceCastingFailure || CastingCard == null || !CastingCard.CanCast();
    }

    void ShowAbilityPreview(Vector2 position)
    {
        if (CastingCard?.Card is not { } card || battle?.Reach(card.CardId) is not { } reach)
            return;
        HideAbilityPreview();
        var shown = battle;
        int cardId = card.CardId;
        var template = PreviewTemplate.Find(shown.PreviewTemplateName(cardId));
        // A hero's ability sits on the hero; a spell on the spot it will land on, as the targeted marker shows it.
        bool spell = shown.TypeOf(cardId) == CardType.Spell;
        Preview = AbilityPreview.Create(PreviewParent ?? GameObject, cardId, reach, template,
            touch => shown.CasterWorldPosition(cardId) ?? (spell ? LandingSpot(touch) : null));
        Preview.CardIsHeros = shown.TypeOf(cardId) == CardType.Ability;
        if (template?.Shape == PreviewShape.RoomAoe && Preview.World is { } world)
            world.RoomGrid = shown.RoomPreviewGrid(cardId);
        if (shown.Pathfinding is { } system && shown.RouteStarts(cardId).Count > 0)
            Preview.ShowRoutes(system, () => shown.RouteStarts(cardId));
        if (template?.Shape == PreviewShape.DamagingRoute && shown.Pathfinding is { } graphs)
            Preview.ShowDamagingRoute(graphs, cast => shown.DamagingRouteAim(cardId, cast), (runs, found) => shown.RouteTargets(cardId, runs, found));
        Preview.SetScreenPos(position);
        RefreshAbilityPreviewCastingFailure();
    }

    /// <summary>Where a spell aimed at the world point <paramref name="touch"/> lands: the targeted marker's snapped spot.</summary>
    Vector3 LandingSpot(Vector3 touch)
    {
        Func<XnaGeometry.Int3, XnaGeometry.Int3> snap = TargetedIndicator?.Snap ?? (static p => p);
        var spot = snap(HandCardRules.TargetPoint(touch));
        return new Vector3(spot.x, spot.y, spot.z);
    }

    void HideAbilityPreview()
    {
        if (Preview != null && !Preview.GameObject.IsDestroyed)
            Preview.GameObject.Destroy();
        Preview = null;
    }

    // ---- each frame ----

    /// <summary>One frame (the combat deck's): a dead hero's card takes the first empty slot, cards revealed during an aim hide, the slots climb, Escape or right click cancels an aim.</summary>
    public void Tick(float scaledDeltaTime)
    {
        while (killedHeroCards.Count > 0)
        {
            var hero = killedHeroCards[0];
            killedHeroCards.RemoveAt(0);
            int index = FirstEmptySlot();
            if (index < 0)
            {
                Log.Warning($"PlayerHand: no empty slot for the card of dead hero {hero.CardId}");
                continue;
            }

            slots[index].SetData(hero);
            slots[index].ShowCard(false);
            shownCardIndexes[index] = true;
        }

        if (pendingHideCardIndexes.Count > 0)
        {
            if (CastingCard != null)
            {
                foreach (var index in pendingHideCardIndexes)
                {
                    if (!ReferenceEquals(slots[index], CastingCard))
                        slots[index].SetState(HandCardState.Hide, false);
                }
            }

            pendingHideCardIndexes.Clear();
        }

        foreach (var slot in slots)
            slot.Tick(scaledDeltaTime);

        if (CastingCard != null && (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(PointerButton.Secondary)))
        {
            LastRefusal = "$HAND_AIM_CANCELLED";
            var card = CastingCard.Card;
            CancelIfCasting(card);
            LastRefusal = "$HAND_AIM_CANCELLED";
        }
    }

    protected override void OnDisabled()
    {
        if (CastingCard?.Card is { } card)
            CancelIfCasting(card);
    }
}
