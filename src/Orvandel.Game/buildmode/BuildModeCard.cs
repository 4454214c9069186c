using Orvandel.Engine;
using ZorvClient.UI.Cards;

namespace ZorvClient.UI;

/// <summary>
/// A card of the build-mode deck: the one card face (<see cref="DisplayCard"/>: picture, frame by kind and rarity,
/// name) with the copies placed ("x2") in a chip on the picture's corner, and the price of one more copy under
/// the face; greyed when the points do not pay for it. A room card whose room has no cell to stand on is greyed too
/// and says why (<see cref="BuildModeDeck.NoPlaceKey"/>) in a band over its picture, with no price; it is not pulled
/// out. A press previews the card's placed copies; a drag is handed to the deck, which scrolls the strip (the drag
/// goes on to the strip's scroll view) or pulls the card out. Without a face template the card still names itself.
/// </summary>
public sealed class BuildModeCard : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string FaceName = "Face", CountName = "Count", CostName = "Cost", ReasonName = "Reason", FallbackName = "Name";

    /// <summary>The card's width in the strip, in interface units.</summary>
    public const float Width = 132f;

    /// <summary>The smallest size, in pixels, the price and the fallback name shrink to.</summary>
    public const float MinTextSize = 9f;

    // The chip's and the reason's sizes: large enough to be drawn at 12 px or more on the smallest window.
    const float markTextSize = 15f;

    static readonly Color affordableCost = Color.White;
    static readonly Color unaffordableCost = new(1f, 0f, 0f, 1f);
    static readonly Color chipColor = new(0.08f, 0.1f, 0.16f, 0.85f);

    BuildModeDeck? deck;
    UiText? cost;
    UiText? count;
    UiText? reason;
    UiText? fallbackName;
    UiImage? background;
    GameObject? countChip;
    GameObject? reasonBand;
    RectTransform? slot, marks;
    Vector2 marksFor = new(-1f, -1f);
    float marksArtScale = -1f;
    bool pulling;

    public BuildModeDeckEntry? Entry { get; private set; }

    /// <summary>The card face, or null when the interface has no face template.</summary>
    public DisplayCard? Face { get; private set; }

    /// <summary>The card's whole name (the face cuts one too long for its lines).</summary>
    public string Title { get; private set; } = "";

    /// <summary>The name as drawn: the face's, or the fallback label's.</summary>
    public UiText? NameText => Face?.NameText ?? fallbackName;

    public string CostText => cost?.Text ?? "";

    public string CountText => count?.Text ?? "";

    /// <summary>Why the card cannot be pulled out now (localized), or empty.</summary>
    public string ReasonText => reason?.Text ?? "";

    /// <summary>The card's picture.</summary>
    public UiImage? ArtImage => Face?.Art;

    /// <summary>The picture is the card's own, not its kind's placeholder.</summary>
    public bool HasPicture => Face?.HasPicture ?? false;

    /// <summary>A card widget for <paramref name="entry"/> under <paramref name="parent"/>.</summary>
    public static BuildModeCard Create(BuildModeDeck deck, BuildModeDeckEntry entry, GameObject parent)
    {
        var rect = UiFactory.Create("Card " + entry.Card.CardId, parent);
        rect.GameObject.AddComponent<LayoutElement>()!.PreferredWidth = Width;
        var card = rect.GameObject.AddComponent<BuildModeCard>()!;
        card.deck = deck;
        card.Entry = entry;
        card.background = rect.GameObject.AddComponent<UiImage>()!;
        card.background.SpriteName = "ui/button";
        card.background.Type = ImageType.Sliced;
        card.Title = CardName(entry);

        // The face fills the card above the price, scaled evenly to that slot.
        var slot = Box(rect.GameObject, FaceName, new Vector2(0.03f, 0.16f), new Vector2(0.97f, 0.99f));
        card.Face = DisplayCard.In(slot.GameObject);
        if (card.Face is { } face)
        {
            face.SetData(entry.Card.CardId, Math.Max(1, entry.Card.Level), card.Title);
            // The strip's face is too small for a readable level badge; the price under it is what the strip is for.
            face.ShowCost(null);
            face.ShowLevel(false);
            face.ShowUpgrade(CardUpgradeStatus.Hidden);
        }
        else
        {
            card.fallbackName = Label(slot.GameObject, FallbackName, Vector2.Zero, Vector2.One, 20f, MinTextSize);
            card.fallbackName.WordWrap = true;
            card.fallbackName.Text = card.Title;
        }

        // The chip and the band lie over the face's picture but in the card's own units (the face is drawn smaller
        // than its design size here), in a box kept on the picture (see OnLateUpdate); without a face, the slot.
        card.slot = slot;
        card.marks = Box(slot.GameObject, "Marks", Vector2.Zero, Vector2.One);
        var chip = Box(card.marks.GameObject, CountName, new Vector2(0f, 0.6f), new Vector2(0.45f, 1f));
        chip.GameObject.AddComponent<UiImage>()!.Color = chipColor;
        card.countChip = chip.GameObject;
        card.count = Label(chip.GameObject, "Text", Vector2.Zero, Vector2.One, markTextSize, markTextSize);
        card.count.WordWrap = false;

        var band = Box(card.marks.GameObject, ReasonName, new Vector2(0f, 0f), new Vector2(1f, 0.75f));
        band.GameObject.AddComponent<UiImage>()!.Color = chipColor;
        card.reasonBand = band.GameObject;
        card.reason = Label(band.GameObject, "Text", Vector2.Zero, Vector2.One, markTextSize, markTextSize);
        card.reason.WordWrap = true;
        card.reason.Color = new Color(1f, 0.8f, 0.45f, 1f);

        card.cost = Label(rect.GameObject, CostName, new Vector2(0.04f, 0.01f), new Vector2(0.96f, 0.16f), 22f, MinTextSize);
        card.Show();
        return card;
    }

    /// <summary>
    /// Keeps the marks' box on the face's picture: the face is centred in its slot at <see cref="DisplayCard.FitScale"/>,
    /// the picture at its place in the face (top centre, scaled and moved by the card frames).
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (Face?.Art?.RectTransform is not { } art || slot == null || marks == null)
            return;
        var size = slot.Rect.Size;
        var artScale = art.Transform.LocalScale.X;
        if (size == marksFor && artScale == marksArtScale)
            return;
        (marksFor, marksArtScale) = (size, artScale);
        var s = DisplayCard.FitScale(size);
        // A picture stretched over the whole face (no name under it) is inset from the face's edges.
        var stretched = art.AnchorMin != art.AnchorMax;
        var box = (stretched ? DisplayCard.DesignSize + art.SizeDelta : art.SizeDelta) * artScale;
        var top = stretched ? box.Y / 2f : DisplayCard.DesignSize.Y / 2f + art.AnchoredPosition.Y;
        marks.AnchorMin = marks.AnchorMax = new Vector2(0.5f, 0.5f);
        marks.SizeDelta = box * s;
        marks.AnchoredPosition = new Vector2(stretched ? 0f : art.AnchoredPosition.X, top - box.Y / 2f) * s;
        marks.MarkDirty();
    }

    static string CardName(BuildModeDeckEntry entry)
    {
        var names = BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance;
        var key = "";
        for (var row = 0; row < names.Count && key.Length == 0; row++)
        {
            if (names.GetCardID(row) == entry.Card.CardId)
                key = names.GetDisplayNameStringToken(row);
        }
        return string.IsNullOrEmpty(key) ? "#" + entry.Card.CardId
            : BrenkCommon.Client.StringTableComponent.Instance is { } strings ? strings.Localize(key) : key;
    }

    /// <summary>A rectangle over the fractions <paramref name="min"/> to <paramref name="max"/> of <paramref name="parent"/>.</summary>
    static RectTransform Box(GameObject parent, string name, Vector2 min, Vector2 max)
    {
        var rect = UiFactory.Create(name, parent);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A centred text over a box of <paramref name="parent"/>, drawn smaller (down to <paramref name="min"/>) where it would not fit.</summary>
    static UiText Label(GameObject parent, string name, Vector2 min, Vector2 max, float size, float minSize)
    {
        var rect = Box(parent, name, min, max);
        var text = rect.GameObject.AddComponent<UiText>()!;
        text.FontSize = size;
        text.MaxFontSize = size;
        text.MinFontSize = minSize;
        text.BestFit = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Shows the entry's cost (none at 0), placed copies, affordability and why it cannot be pulled out.</summary>
    public void Show()
    {
        if (Entry is not { } entry)
            return;
        var blocked = entry.BlockedReasonKey;
        if (cost != null)
        {
            cost.Text = entry.Cost == 0 || blocked != null ? "" : entry.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cost.Color = entry.Affordable ? affordableCost : unaffordableCost;
        }

        if (reason != null)
            reason.Text = blocked == null ? "" : BrenkCommon.Client.StringTableComponent.Instance is { } strings ? strings.Localize(blocked) : blocked;
        reasonBand?.SetActive(blocked != null);
        if (count != null)
            count.Text = entry.CountLabel;
        countChip?.SetActive(entry.CountLabel.Length > 0);
        var usable = entry.Affordable && blocked == null;
        if (background != null)
            background.Color = usable ? new Color(0.29f, 0.42f, 0.66f, 1f) : new Color(0.35f, 0.35f, 0.37f, 1f);
        Face?.SetTint(Color.White, grey: !usable);
    }

    internal void ReturnToPlace(Vector2 position)
    {
        if (GameObject.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = position;
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (Entry != null)
            BuildModeCardPreviewToggled.SendMessage(Entry.Card, true);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (Entry != null)
            BuildModeCardPreviewToggled.SendMessage(Entry.Card, false);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (deck == null || Entry == null)
            return;
        var rect = GameObject.GetComponent<RectTransform>()!;
        pulling = deck.OnCardDragBegin(Entry, data.PressPosition, rect.AnchoredPosition, data.Delta);
        if (!pulling)
            deck.Scroll?.OnBeginDrag(data);
    }

    public void OnDrag(PointerEventData data)
    {
        if (deck == null)
            return;
        if (!pulling)
        {
            deck.Scroll?.OnDrag(data);
            return;
        }

        if (deck.OnCardDragUpdate(data.Position, data.Delta) is { } at && GameObject.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = at;
        if (!deck.IsDraggingCard)
            pulling = false;
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (deck == null)
            return;
        if (!pulling && deck.IsScrollingDrag)
            deck.Scroll?.OnEndDrag(data);
        pulling = false;
        deck.OnCardDragEnd();
    }
}
