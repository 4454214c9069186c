using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// A card of the build-mode deck: its name, the price of one more copy and the copies placed ("x2"), greyed when
/// the points do not pay for it. A room card whose room has no cell to stand on is greyed too and says why
/// (<see cref="BuildModeDeck.NoPlaceKey"/>) in place of its price; it is not pulled out. A press previews the card's placed copies; a drag is handed to the deck, which
/// scrolls the strip (the drag goes on to the strip's scroll view) or pulls the card out.
/// </summary>
public sealed class BuildModeCard : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    static readonly Color affordableCost = Color.White;
    static readonly Color unaffordableCost = new(1f, 0f, 0f, 1f);

    BuildModeDeck? deck;
    UiText? title;
    UiText? cost;
    UiText? count;
    UiText? reason;
    UiImage? picture;
    bool pulling;

    public BuildModeDeckEntry? Entry { get; private set; }

    public string CostText => cost?.Text ?? "";

    public string CountText => count?.Text ?? "";

    /// <summary>Why the card cannot be pulled out now (localized), or empty.</summary>
    public string ReasonText => reason?.Text ?? "";

    /// <summary>A card widget for <paramref name="entry"/> under <paramref name="parent"/>.</summary>
    public static BuildModeCard Create(BuildModeDeck deck, BuildModeDeckEntry entry, GameObject parent)
    {
        var rect = UiFactory.Create("Card " + entry.Card.CardId, parent);
        rect.GameObject.AddComponent<LayoutElement>()!.PreferredWidth = 132f;
        var card = rect.GameObject.AddComponent<BuildModeCard>()!;
        card.deck = deck;
        card.Entry = entry;
        card.picture = rect.GameObject.AddComponent<UiImage>()!;
        card.picture.SpriteName = "ui/button";
        card.picture.Type = ImageType.Sliced;
        card.title = Label(rect.GameObject, "Name", new Vector2(0.5f, 0.55f), 20f);
        card.title.Text = CardName(entry);
        card.title.WordWrap = true;
        card.cost = Label(rect.GameObject, "Cost", new Vector2(0.5f, 0.12f), 24f);
        card.count = Label(rect.GameObject, "Count", new Vector2(0.5f, 0.9f), 20f);
        card.reason = Label(rect.GameObject, "Reason", new Vector2(0.5f, 0.14f), 16f);
        card.reason.WordWrap = true;
        card.reason.Color = new Color(1f, 0.8f, 0.45f, 1f);
        card.Show();
        return card;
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

    static UiText Label(GameObject parent, string name, Vector2 anchor, float size)
    {
        var rect = UiFactory.Create(name, parent);
        rect.AnchorMin = new Vector2(0f, anchor.Y);
        rect.AnchorMax = new Vector2(1f, anchor.Y);
        rect.SizeDelta = new Vector2(-8f, size * 2.2f);
        var text = rect.GameObject.AddComponent<UiText>()!;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }

    /// <summary>Shows the entry's cost (none at 0), placed copies and affordability.</summary>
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
        if (count != null)
            count.Text = entry.CountLabel;
        if (picture != null)
            picture.Color = entry.Affordable && blocked == null ? new Color(0.29f, 0.42f, 0.66f, 1f) : new Color(0.35f, 0.35f, 0.37f, 1f);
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
