using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// One slot of the player hand: shows the card dealt into it, tells by its state whether the card can be paid for
/// now, fills as action points accrue, lifts under the mouse, follows the pointer while dragged, and on release
/// decides whether the card is played. The slot's own object stays in the hand's row; its "Face" child is what
/// lifts and follows the pointer.
/// </summary>
public sealed class PlayerHandCard : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const string FaceName = "Face";
    public const string StatsName = "Stats";
    public const string StatLinePrefix = "StatLine";

    /// <summary>How far the face rises under the mouse, in canvas units.</summary>
    public const float HoverLift = 24f;

    /// <summary>Screen pixels between the pointer and the lower edge of a face aimed over the battlefield.</summary>
    public const float TargetingGap = 16f;

    RectTransform? face;
    HandCardLayout? nodes;
    DisplayCard? display;
    IHandBattle? battle;

    public CombatDeckCard? Card { get; private set; }

    public bool HasCardData => Card != null;

    /// <summary>The face's picture shows the card's rendered picture (not its kind's placeholder).</summary>
    public bool HasPicture { get; private set; }

    /// <summary>The picture's image on the face, or none in a slot without one.</summary>
    public UiImage? ArtImage => Display?.Art;

    /// <summary>The card face the slot's "Face" holds, or none without the interface's template.</summary>
    public DisplayCard? Display => display ??= Face is { } f ? DisplayCard.In(f.GameObject) : null;

    /// <summary>The card's cost when it was dealt (what the slot shows and compares with the points).</summary>
    public int Cost { get; private set; }

    public CardType CardType { get; private set; }

    public HandCardState State { get; private set; } = HandCardState.Hide;

    public float PullBlend { get; private set; }

    /// <summary>The action points as shown: they climb towards what the next turn brings and reset at each change.</summary>
    public float CachedPoints { get; private set; }

    /// <summary>The card face's fill, shown points over cost.</summary>
    public float Fill { get; private set; }

    /// <summary>True while the card's combatant cannot act; a locked card cannot begin a drag.</summary>
    public bool CastingLocked { get; set; }

    /// <summary>The mouse is over the slot and no card is being aimed: the face is lifted.</summary>
    public bool Lifted { get; private set; }

    /// <summary>The drag rectangle: the player hand's own rectangle.</summary>
    public RectTransform? DragTarget { get; set; }

    public event Action<PlayerHandCard, Vector2>? DragBegin;
    public event Action<PlayerHandCard, Vector2>? DragUpdate;
    public event Action<PlayerHandCard, Vector2>? DragEnd;
    public event Action<PlayerHandCard, Vector2, bool>? DragOverStateChanged;
    public event Action<PlayerHandCard, bool>? CastingEnd;
    public event Action<PlayerHandCard, bool>? HoldEvent;

    /// <summary>The slot's nodes: a copy of the "HandCard" layout, or the slot the hand builds with the same names without it.</summary>
    HandCardLayout Nodes => nodes ??= new HandCardLayout(GameObject);

    public RectTransform? Face => face ??= Nodes.Face?.GetComponent<RectTransform>();

    /// <summary>The battle whose points and combatants the slot follows; none shows every card as full.</summary>
    public void Bind(IHandBattle? battle) => this.battle = battle;

    /// <summary>Puts a card (or none) into the slot; the state is left to the hand.</summary>
    public void SetData(CombatDeckCard? card)
    {
        Card = card;
        CardType = card == null || battle == null ? CardType.Invalid : battle.TypeOf(card.CardId);
        Cost = card == null || battle == null ? 0 : battle.Cost(card.CardId);
        CachedPoints = battle?.ActionPoints ?? 0;
        ShowFace(card);
        FillStats(card == null || battle == null || CardType == CardType.Hero ? [] : battle.CombatStatLabels(card.CardId));
        ShowStats(false);
        ResetFace();
    }

    /// <summary>
    /// The card face: the card's picture (a hero card shows its hero), its frame by type and rarity, its name and, but
    /// for a hero card, its cost; an empty slot keeps the last card hidden with its face.
    /// </summary>
    void ShowFace(CombatDeckCard? card)
    {
        HasPicture = false;
        if (Display is not { } shown || card == null)
            return;
        string name = battle == null ? string.Empty : battle.CardName(card.CardId);
        shown.SetData(card.CardId, battle?.Level(card.CardId) ?? 1, name);
        shown.ShowCost(CardType == CardType.Hero ? null : Cost);
        shown.ShowLevel(false);
        shown.ShowUpgrade(CardUpgradeStatus.Hidden);
        HasPicture = shown.HasPicture;
    }

    /// <summary>The frame's sprite and tint, as the state leaves them.</summary>
    public (string? Sprite, Color Tint) Frame => (Display?.Frame?.SpriteName, Display?.Frame?.Color ?? default);

    /// <summary>The statistics shown while the card is held, one per line of the panel.</summary>
    public IReadOnlyList<string> StatLines { get; private set; } = [];

    public bool StatsShown { get; private set; }

    /// <summary>
    /// Fills the panel's lines with the card's battle statistics. A card with more statistics than the panel has
    /// lines shows the first ones and says so in the log (the rules data should not ask for more).
    /// </summary>
    void FillStats(IReadOnlyList<string> labels)
    {
        var panel = Nodes.Stats?.GameObject;
        var lines = new List<UiText>();
        if (panel != null)
        {
            foreach (var line in (UiText?[])[Nodes.StatLine0, Nodes.StatLine1, Nodes.StatLine2])
            {
                if (line == null)
                    break;
                if (line.GameObject.GetComponentInChildren<UiText>(includeInactive: true) is { } text)
                    lines.Add(text);
            }
        }

        int shown = Math.Min(labels.Count, lines.Count);
        if (labels.Count > lines.Count && Card != null)
            Log.Warning($"PlayerHandCard: card {Card.CardId} has {labels.Count} battle statistics but the panel shows {lines.Count}; the rest are left out");
        var kept = new List<string>(shown);
        for (int i = 0; i < lines.Count; i++)
        {
            bool used = i < shown;
            lines[i].Text = used ? labels[i] : string.Empty;
            lines[i].GameObject.SetActive(used);
            if (used)
                kept.Add(labels[i]);
        }

        StatLines = panel == null ? labels : kept;
    }

    /// <summary>Shows or hides the statistics panel (and only for a card that has some).</summary>
    public void ShowStats(bool show)
    {
        StatsShown = show && Card != null && CardType != CardType.Hero;
        if (Nodes.Stats?.GameObject is { } panel && panel.ActiveSelf != StatsShown)
            panel.SetActive(StatsShown);
    }

    public void SetState(HandCardState state, bool immediate)
    {
        State = state;
        bool visible = state != HandCardState.Hide;
        if (Face is { } f && f.GameObject.ActiveSelf != visible)
            f.GameObject.SetActive(visible);
        var tint = state switch
        {
            HandCardState.Dead or HandCardState.Stunned => new Color(0.45f, 0.45f, 0.45f, 1f),
            HandCardState.Show => new Color(0.7f, 0.7f, 0.75f, 1f),
            _ => new Color(1f, 1f, 1f, 1f),
        };
        // The face keeps its layout colour, darkened by the state; the picture darkens with it while the points do
        // not pay for the card, and goes grey while it cannot be played at all.
        Display?.SetTint(tint, state is HandCardState.Dead or HandCardState.Stunned);

        if (state is not (HandCardState.CastingPulling or HandCardState.CastingTargeting))
            ResetFace();
    }

    public void SetCastingBlend(float value) => PullBlend = Math.Clamp(value, 0f, 1f);

    public bool IsShowing => HandCardRules.IsInHand(State);

    /// <summary>Shows the card in the hand: Dead for a hero card, else its state against the points.</summary>
    public void ShowCard(bool immediate)
    {
        if (CardType == CardType.Hero)
        {
            SetState(HandCardState.Dead, immediate);
            return;
        }

        if (battle == null)
        {
            SetState(HandCardState.APFull, immediate);
            return;
        }

        CachedPoints = battle.ActionPoints;
        SetState(HandCardRules.ShowState(Cost, CachedPoints, battle.ActionPoints == battle.ActionPointsMax), immediate);
    }

    public void HideCard(bool immediate) => SetState(HandCardState.Hide, immediate);

    /// <summary>The points changed: the shown points start again from the real value and an in-hand state follows.</summary>
    public void ActionPointCountChanged(int actionPoints, int actionPointsMax)
    {
        CachedPoints = actionPoints;
        var next = HandCardRules.PointsChangedState(State, Cost, actionPoints, actionPointsMax);
        if (next != State)
            SetState(next, false);
    }

    /// <summary>The card's hero is able to act (always, for a card that is no ability card).</summary>
    public bool CombatantCanCast() => Card == null || battle == null || battle.CombatantCanCast(Card.CardId);

    /// <summary>The card is here, the points pay for it and its combatant can act.</summary>
    public bool CanCast() => Card != null && battle != null && battle.ActionPoints >= Cost && CombatantCanCast();

    /// <summary>The drag rectangle's corners in screen pixels.</summary>
    public (Vector2 BottomLeft, Vector2 TopRight) DragRectCorners()
    {
        if (DragTarget == null)
            return (Vector2.Zero, Vector2.Zero);
        var rect = DragTarget.ScreenRect;
        return (new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMax, rect.YMax));
    }

    public bool IsScreenPositionInDragRect(Vector2 position)
    {
        if (DragTarget == null)
            return false;
        var (bl, tr) = DragRectCorners();
        return HandCardRules.InDragRect(position, bl, tr);
    }

    /// <summary>The face follows the pointer; crossing the hand's edge switches between pulling and targeting and says so.</summary>
    public void UpdateCastingAnimation(Vector2 position)
    {
        var (bl, tr) = DragRectCorners();
        SetCastingBlend(HandCardRules.PullBlend(position.Y, bl.Y, tr.Y));
        bool inside = IsScreenPositionInDragRect(position);
        var previous = State;
        var next = inside ? HandCardState.CastingPulling : HandCardState.CastingTargeting;
        SetState(next, false);
        FollowPointer(position);
        if (previous != next)
            DragOverStateChanged?.Invoke(this, position, inside);
    }

    /// <summary>The release: played when the card can be cast, it is a spell or an ability, and the release is over the battlefield.</summary>
    public bool CastCard(Vector2 position)
    {
        if (!CanCast())
            return false;
        return CardType is CardType.Spell or CardType.Ability && ApplyCard(position);
    }

    /// <summary>
    /// Sends the play: the ray from the main camera through the release point meets the fortress plane, and that
    /// point rounded (ties to even) is the target. A release over the hand, a card id 0 or a point with no world
    /// point sends nothing.
    /// </summary>
    public bool ApplyCard(Vector2 position)
    {
        if (Card == null || Card.CardId == 0 || IsScreenPositionInDragRect(position) || battle == null)
            return false;
        if (!ScreenInputTransform.TryGetTouchWorldPosition(position, out var world))
            return false;
        battle.PlayCard(Card, HandCardRules.TargetPoint(world));
        return true;
    }

    /// <summary>Ends the drag: a played card hides at once, a refused one goes back to its place; then says which it was.</summary>
    public void EndCastingAnimation(bool wasCast)
    {
        if (wasCast)
            SetState(HandCardState.Hide, true);
        else
            ShowCard(false);
        CastingEnd?.Invoke(this, wasCast);
    }

    /// <summary>One frame: the fill climbs, and the card greys and locks while its hero cannot act.</summary>
    public void Tick(float scaledDeltaTime)
    {
        if (Card == null || CardType == CardType.Hero || battle == null)
            return;
        int rate = battle.CollectionRate(battle.Turn + 1);
        bool canCast = CombatantCanCast();
        CachedPoints = HandCardRules.ClimbPoints(CachedPoints, battle.ActionPoints, rate, scaledDeltaTime);
        if (canCast)
            Fill = HandCardRules.Fill(CachedPoints, Cost);
        if (canCast && State == HandCardState.Stunned)
            ShowCard(true);
        else if (!canCast && IsShowing)
            SetState(HandCardState.Stunned, false);
        CastingLocked = !canCast;
    }

    void FollowPointer(Vector2 position)
    {
        if (Face is not { } f || GameObject.GetComponent<RectTransform>() is not { } slot)
            return;
        var rect = slot.ScreenRect;
        var scale = slot.UnitScale;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        // Over the battlefield the face rides above the pointer, so the aim point, its marker and the preview stay in sight.
        float above = State == HandCardState.CastingTargeting ? 0.5f * f.ScreenRect.Height + TargetingGap : 0f;
        f.AnchoredPosition = new Vector2((position.X - rect.Center.X) / sx, (position.Y + above - rect.Center.Y) / sy);
    }

    void ResetFace()
    {
        if (Face is { } f)
            f.AnchoredPosition = new Vector2(0f, Lifted ? HoverLift : 0f);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary)
            return;
        Lifted = false;
        if (!CastingLocked)
            DragBegin?.Invoke(this, data.Position);
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
            DragUpdate?.Invoke(this, data.Position);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
            DragEnd?.Invoke(this, data.Position);
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
            HoldEvent?.Invoke(this, true);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
            HoldEvent?.Invoke(this, false);
    }

    public void OnPointerEnter(PointerEventData data) => SetLifted(IsShowing);

    public void OnPointerExit(PointerEventData data) => SetLifted(false);

    void SetLifted(bool lifted)
    {
        if (Lifted == lifted)
            return;
        Lifted = lifted;
        if (State is not (HandCardState.CastingPulling or HandCardState.CastingTargeting))
            ResetFace();
    }
}
