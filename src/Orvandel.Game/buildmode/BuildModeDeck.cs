using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>A deck card drag began (true) or ended (false); the edit screen keeps its buttons off meanwhile.</summary>
public sealed class DraggingCardFromDeck : StaticBaseEvent<DraggingCardFromDeck, bool>
{
}

/// <summary>The edit screen finished showing (true) or stopped showing (false); the deck defers refreshes while hidden.</summary>
public sealed class EditFortressScreenShown : StaticBaseEvent<EditFortressScreenShown, bool>
{
}

/// <summary>A spell's overlay saw its spell let go of where it may stay: the spell is placed (the place sound plays).</summary>
public sealed class SpellPlacedEnd : StaticBaseEvent<SpellPlacedEnd>
{
}

/// <summary>A deck card was pressed (true) or let go of (false): the screen marks the placed copies of that card.</summary>
public sealed class BuildModeCardPreviewToggled : StaticBaseEvent<BuildModeCardPreviewToggled, Card, bool>
{
}

/// <summary>One card of the deck: the player's card, its price for one more copy, copies placed, whether the points pay for it.</summary>
public sealed class BuildModeDeckEntry
{
    public BuildModeDeckEntry(Card card) => Card = card;

    public Card Card { get; }

    public int Cost { get; internal set; }

    public int Placed { get; internal set; }

    public bool Affordable { get; internal set; }

    /// <summary>
    /// A room of the card has somewhere to stand in the fortress as it is now; false for a room card with no cell the
    /// placement rules accept (every other card: true). Such a card says so instead of being pulled out.
    /// </summary>
    public bool HasPlace { get; internal set; } = true;

    /// <summary>The string key of why the card cannot be pulled out now, or null when it can.</summary>
    public string? BlockedReasonKey => HasPlace ? null : BuildModeDeck.NoPlaceKey;

    /// <summary>"x{0}" with the copies placed, or empty when none is placed.</summary>
    public string CountLabel => Placed > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "x{0}", Placed) : "";

    /// <summary>The card's widget in the strip, when the deck has one.</summary>
    public BuildModeCard? Widget { get; internal set; }
}

/// <summary>
/// Build mode's strip of the player's room or spell cards with what one more copy costs and how many are placed. A
/// sideways drag on a card scrolls the strip; a drag that starts mostly upward pulls the card out, and once the
/// pointer leaves the strip moving up, a new item of the card is handed to the placer, which drags it on from there.
/// A fixed room card leaves the strip once that room stands in the fortress. Main thread only.
/// </summary>
public sealed class BuildModeDeck
{
    /// <summary>A drag is a card pull when its upward movement times this beats its sideways movement.</summary>
    public const float VerticalDragMultiplier = 2f;

    public const string CardTemplateName = "BuildModeCard";

    /// <summary>What a room card with no cell to stand on says.</summary>
    public const string NoPlaceKey = "$BUILD_MODE_NO_PLACE";

    readonly List<BuildModeDeckEntry> entries = [];
    readonly EventHandler onDragEditing;
    readonly EventHandler onPlacing;
    readonly Action<bool> onShown;
    RectTransform? strip;
    RectTransform? content;
    ScrollView? scroll;
    BuildModeDeckEntry? draggedEntry;
    Vector2 cardOriginalPosition;
    float cardDragYOffset;
    bool scrollingDrag;
    bool isShowing;
    bool listening;
    IBuildItem? buildItemToRefresh;

    public BuildModeDeck()
    {
        onDragEditing = (sender, _) => OnBuildModePlacementDragEditing(sender as BuildModeDragEditingEvent);
        onPlacing = (sender, _) => OnRoomPlacement(sender as RoomPlacingEvent);
        onShown = OnFullyShown;
    }

    public CardType SelectedTab { get; private set; } = CardType.Room;

    /// <summary>The cards shown, in strip order.</summary>
    public IReadOnlyList<BuildModeDeckEntry> Entries => entries;

    /// <summary>A card is being pulled out of the strip.</summary>
    public bool IsDraggingCard => draggedEntry != null;

    /// <summary>Whether a screen point lies on the strip; the strip's rectangle when it has one.</summary>
    public Func<Vector2, bool>? IsOverStrip { get; set; }

    /// <summary>The strip's rectangle, made under a parent by <see cref="Build"/>.</summary>
    public RectTransform? Strip => strip;

    public ScrollView? Scroll => scroll;

    /// <summary>Makes the strip (a masked sideways scroll view) under <paramref name="parent"/>; cards follow on each fill.</summary>
    public void Build(GameObject parent)
    {
        strip = UiFactory.Create("BuildModeDeck", parent);
        strip.AnchorMin = new Vector2(0f, 0f);
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.AnchoredPosition = new Vector2(0f, 12f);
        strip.SizeDelta = new Vector2(-40f, 200f);
        // The strip's face is the interface's panel, tinted: a drag target with a flat rectangle for a face looks unfinished.
        var face = strip.GameObject.AddComponent<UiImage>()!;
        face.SpriteName = "ui/panel";
        face.Type = ImageType.Sliced;
        face.Color = new Color(0.106f, 0.133f, 0.2f, 0.8f);
        strip.GameObject.AddComponent<RectMask>();
        scroll = strip.GameObject.AddComponent<ScrollView>()!;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = ScrollMovement.Clamped;
        content = UiFactory.Create("Content", strip.GameObject);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>()!;
        row.Spacing = 12f;
        row.Padding = Padding.All(12f);
        row.ChildForceExpandHeight = true;
        row.ChildForceExpandWidth = false;
        content.GameObject.AddComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        scroll.Content = content;
        IsOverStrip = p => strip.ContainsScreenPoint(p);
    }

    /// <summary>Starts listening and fills the strip with <paramref name="tab"/>; the screen calls it when its show begins.</summary>
    public void Init(CardType tab)
    {
        isShowing = false;
        SelectedTab = tab;
        if (!listening)
        {
            listening = true;
            EventManager.Instance.AddListener<BuildModeDragEditingEvent>(onDragEditing);
            EventManager.Instance.AddListener<RoomPlacingEvent>(onPlacing);
            EditFortressScreenShown.AddListener(onShown);
        }

        PopulateDeck();
    }

    /// <summary>Stops listening and forgets a deferred refresh; the screen calls it when it hides.</summary>
    public void Deinit()
    {
        buildItemToRefresh = null;
        if (!listening)
            return;
        listening = false;
        EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(onDragEditing);
        EventManager.Instance.RemoveListener<RoomPlacingEvent>(onPlacing);
        EditFortressScreenShown.RemoveListener(onShown);
    }

    public void OnSelectRooms() => SelectTab(CardType.Room);

    public void OnSelectSpells() => SelectTab(CardType.Spell);

    void SelectTab(CardType tab)
    {
        if (tab != SelectedTab)
        {
            RoomSelectionComponent.Instance?.RequestNewSelection(null, false);
            SelectedTab = tab;
            PopulateDeck();
        }

        EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(SelectedTab));
    }

    /// <summary>Refills the strip with the player's available cards of the tab, by league.</summary>
    public void PopulateDeck()
    {
        ClearScrollList();
        var profile = LocalPlayer.Instance?.Profile;
        if (profile == null)
            return;

        var cards = profile.PlayerCards.Where(c => c != null && CardUtilities.GetCardType(c) == SelectedTab).ToList();
        cards.Sort(CardUtilities.CompareByLeagueLevel);
        var pointsLeft = PlayerGamePointsCounter.PointsLeft(SelectedTab);
        foreach (var card in cards)
        {
            if (!IsAvailable(card))
                continue;
            var entry = new BuildModeDeckEntry(card);
            SetCost(entry);
            entry.Affordable = pointsLeft >= entry.Cost;
            entries.Add(entry);
            if (content != null)
                entry.Widget = BuildModeCard.Create(this, entry, content.GameObject);
        }
    }

    /// <summary>
    /// Shown cards: of level 1 or more; a room card only when its room type may be removed or no copy of it is placed
    /// (a fixed room already standing is not offered again).
    /// </summary>
    public static bool IsAvailable(Card card)
    {
        if (card.Level <= 0)
            return false;
        if (CardUtilities.GetCardType(card) != CardType.Room)
            return true;
        var index = CardUtilities.GetDataSetTableIndex(card);
        return (index >= 0 && RoomRulesDataFacade.Instance.IsRemovable(index)) || CardUtilities.Count(card) == 0;
    }

    static void SetCost(BuildModeDeckEntry entry)
    {
        entry.Placed = CardUtilities.Count(entry.Card);
        entry.Cost = CardUtilities.GetDynamicBuildModeCost(entry.Card, entry.Placed);
        entry.HasPlace = HasPlaceFor(entry.Card);
    }

    /// <summary>
    /// Whether a new room of a room card could stand anywhere in the live fortress: some origin cell passes the
    /// fortress's placement rules for the room's size and flags (a platform may lift rooms; the preview moves none).
    /// Cards that make no room (hatches, spells), and a room type the rules lack, are not refused here.
    /// </summary>
    public static bool HasPlaceFor(Card card)
    {
        if (CardUtilities.GetCardType(card) != CardType.Room ||
            CardUtilities.GetBuildItemType(CardType.Room, CardUtilities.GetTargetId(card)) != BuildItemType.Room ||
            ZorvCore.FortressMap.Grid.Instance is not { } grid)
            return true;
        var rules = RoomRules.Data;
        var row = rules.GetTableIndex(CardUtilities.GetTargetId(card));
        if (row < 0)
            return true;
        var options = rules.Options(row);
        var parameters = new RoomPlacementPreviewParams
        {
            Placement = rules.GetPlacement(row),
            PlacementPlatform = (options & RoomOptions.SupportsRooms) != 0,
            StairwellPlaceable = (options & RoomOptions.StairwellPlaceable) != 0,
            GridSize = rules.GetDimensions(row),
            ApplyRaisedRooms = false,
        };
        for (var y = 0; y < grid.Height; y++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                var cell = grid.Cell(x, y);
                if (cell.HasProperty(ZorvCore.FortressMap.GridCell.PropertiesMasks.NoRoomPlacement) ||
                    cell.HasProperty(ZorvCore.FortressMap.GridCell.PropertiesMasks.Stairwell) ||
                    (cell.Room != null && !parameters.PlacementPlatform))
                    continue;
                parameters.GridPos = new XnaGeometry.Int2(x, y);
                // Only the open (unlocked) part of the grid, as the placer's own search.
                if (!ZorvCore.FortressMap.Grid.BoundsCheck(parameters.GridPos, parameters.GridSize))
                    continue;
                if (RoomPlacementOperations.IsValidRoomPreviewPlacement(parameters))
                    return true;
            }
        }

        return false;
    }

    /// <summary>The entry of a card id, or none.</summary>
    public BuildModeDeckEntry? FindListItemWith(int cardId) => entries.FirstOrDefault(e => e.Card.CardId == cardId);

    /// <summary>Recomputes costs, counts and what the points pay for; while the screen is not shown, once it is.</summary>
    public void Refresh(IBuildItem? item)
    {
        if (!isShowing)
        {
            buildItemToRefresh = item;
            deferred = true;
            return;
        }

        // A deleted fixed room gives its card back; a placed one takes it away: then the strip is filled anew.
        var available = LocalPlayer.Instance?.Profile?.PlayerCards.Count(c => c != null && CardUtilities.GetCardType(c) == SelectedTab && IsAvailable(c)) ?? 0;
        if (available != entries.Count)
        {
            PopulateDeck();
            return;
        }

        var points = PlayerGamePointsCounter.PointsLeft(SelectedTab);
        foreach (var entry in entries)
        {
            SetCost(entry);
            entry.Affordable = points >= entry.Cost;
            entry.Widget?.Show();
        }
    }

    bool deferred;

    /// <summary>The build item whose refresh waits for the screen to show, if any.</summary>
    public IBuildItem? PendingRefresh => buildItemToRefresh;

    void OnFullyShown(bool shown)
    {
        isShowing = shown;
        if (shown && deferred)
        {
            deferred = false;
            var item = buildItemToRefresh;
            buildItemToRefresh = null;
            Refresh(item);
        }
    }

    void ClearScrollList()
    {
        foreach (var entry in entries)
            entry.Widget?.GameObject.Destroy();
        entries.Clear();
        draggedEntry = null;
    }

    /// <summary>
    /// A drag began on a card: always announced; it pulls the card out only when mostly upward
    /// (|dy| × <see cref="VerticalDragMultiplier"/> &gt; |dx|), otherwise it scrolls the strip. True for a pull.
    /// </summary>
    public bool OnCardDragBegin(BuildModeDeckEntry entry, Vector2 pressPosition, Vector2 cardPosition, Vector2 delta)
    {
        DraggingCardFromDeck.SendMessage(true);
        if (MathF.Abs(delta.Y) * VerticalDragMultiplier <= MathF.Abs(delta.X))
        {
            scrollingDrag = true;
            return false;
        }

        scrollingDrag = false;
        draggedEntry = entry;
        cardDragYOffset = pressPosition.Y - cardPosition.Y;
        cardOriginalPosition = cardPosition;
        return true;
    }

    /// <summary>
    /// The pulled card follows the pointer upward while the points pay for it; leaving the strip moving up hands a
    /// new item of the card to the placer. Returns the card's new position while it follows.
    /// </summary>
    public Vector2? OnCardDragUpdate(Vector2 position, Vector2 delta)
    {
        if (draggedEntry is not { } entry || !PlayerGamePointsCounter.CanAfford(entry.Card) || !entry.HasPlace)
            return null;
        if (IsOverStrip != null && !IsOverStrip(position))
        {
            EndCardDrag();
            if (delta.Y > 0f)
                BeginPlacement(entry.Card, position);
            return null;
        }

        return new Vector2(cardOriginalPosition.X, position.Y - cardDragYOffset);
    }

    /// <summary>The drag on a card ended: a pulled card goes back to its place; always announced.</summary>
    public void OnCardDragEnd()
    {
        EndCardDrag();
        scrollingDrag = false;
        DraggingCardFromDeck.SendMessage(false);
    }

    /// <summary>The drag in progress scrolls the strip.</summary>
    public bool IsScrollingDrag => scrollingDrag;

    public Vector2 CardOriginalPosition => cardOriginalPosition;

    void EndCardDrag()
    {
        if (draggedEntry?.Widget is { } widget)
            widget.ReturnToPlace(cardOriginalPosition);
        draggedEntry = null;
    }

    /// <summary>A new item of the card (hatch, room or spell) handed to the placer with the pointer at its centre.</summary>
    public static IBuildItem? BeginPlacement(Card card, Vector2 screenPosition)
    {
        var type = CardUtilities.GetCardType(card);
        var itemType = CardUtilities.GetBuildItemType(type, CardUtilities.GetTargetId(card));
        if (itemType == BuildItemType.Invalid || BuildItemPlacerComponent.Instance is not { } placer)
            return null;
        var item = BuildItemFactory.CreateBuildItem(itemType, CardUtilities.GetTargetId(card), card.Level);
        placer.BeginPlacementFromDeck(item, screenPosition);
        return item;
    }

    void OnBuildModePlacementDragEditing(BuildModeDragEditingEvent? e)
    {
        if (e is { Dragging: true } && draggedEntry != null)
            EndCardDrag();
    }

    void OnRoomPlacement(RoomPlacingEvent? e)
    {
        if (e == null || e.Placing != RoomPlacingEvent.State.End || e.BuildItem is not { BuildItemType: BuildItemType.Room } item)
            return;
        var row = RoomRulesDataFacade.Instance.GetTableIndex(item.TypeId);
        if (row >= 0 && RoomRulesDataFacade.Instance.IsRemovable(row))
            return;
        RemoveCardFromList(CardUtilities.GetCardId(item));
    }

    /// <summary>Takes the card out of the strip; nothing when it is not there.</summary>
    public void RemoveCardFromList(int cardId)
    {
        if (FindListItemWith(cardId) is not { } entry)
            return;
        entries.Remove(entry);
        entry.Widget?.GameObject.Destroy();
    }
}
