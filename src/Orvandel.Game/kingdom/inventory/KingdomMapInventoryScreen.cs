using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using BrenkCommon.Client.RulesDataSets;

namespace ZorvClient.UI;

/// <summary>
/// The kingdom inventory over the map: the kingdom card points left and a row of the player's kingdom cards with
/// the price of one more copy. A drag that is mostly upward lifts a card out of the row, and once it leaves the row
/// moving up the card goes to the map's placement (<see cref="KingdomInventoryPlacement"/>), whose events move the
/// hex marker and colour it valid or not. Save keeps what was placed since the screen opened; cancel takes it back.
/// While shown the map is in inventory mode under the inventory camera, locked and centred on the fortress.
/// </summary>
public sealed class KingdomMapInventoryScreen : OverlayPlaceholderScreen
{
    public const string PointsKey = "$KINGDOM_INVENTORY_POINTS";
    public const string SaveKey = "$KINGDOM_INVENTORY_SAVE";
    public const string CancelKey = "$KINGDOM_INVENTORY_CANCEL";
    public const string EmptyKey = "$KINGDOM_INVENTORY_EMPTY";
    public const string AcceptKey = "$KINGDOM_INVENTORY_ACCEPT";
    public const string DiscardKey = "$KINGDOM_INVENTORY_DISCARD";

    /// <summary>A drag lifts a card when its upward movement times this beats its sideways movement.</summary>
    public const float VerticalDragMultiplier = 2f;

    static readonly Color validColor = new(0.36f, 0.85f, 0.42f, 0.9f);
    static readonly Color invalidColor = new(0.92f, 0.26f, 0.22f, 0.9f);

    readonly List<KingdomInventoryCard> cards = [];
    readonly Action save, cancel, close;
    readonly Action<bool> toggleHexSelector, toggleHexActive, toggleHexValid;
    readonly Action<Vector2> updateHexPosition;
    readonly Action newHex;
    readonly EventHandler profileUpdated;
    RectTransform? cardRow;
    UiText? pointsText, emptyHint;
    Button? saveButton, cancelButton;
    RectTransform? hexSelector;
    UiImage? hexSelectorImage;
    bool listening;
    KingdomInventoryCard? dragged;
    float cardDragYOffset;
    Vector2 cardOriginalPosition;

    public KingdomMapInventoryScreen()
    {
        save = () => KingdomMapSaveCardPlacement.SendMessage();
        // Cancel takes back what was placed since the screen opened and leaves the inventory, back to the map.
        cancel = () =>
        {
            KingdomMapUndoCardPlacement.SendMessage();
            if (IsInShownState)
                PopThisLayout();
        };
        close = () =>
        {
            if (IsInShownState)
                PopThisLayout();
        };
        toggleHexSelector = ToggleHexSelector;
        toggleHexActive = ToggleHexActive;
        toggleHexValid = ToggleHexValid;
        updateHexPosition = UpdateHexPosition;
        newHex = () => NewHexCount++;
        profileUpdated = (_, _) => SetPointsAndCardData();
    }

    /// <summary>Seconds the camera takes to move to the inventory view and back.</summary>
    public float CameraTransitionTime { get; set; } = 0.5f;

    public IReadOnlyList<KingdomInventoryCard> Cards => cards;

    public UiText? PointsText => pointsText;

    public Button? SaveButton => saveButton;

    public Button? CancelButton => cancelButton;

    public RectTransform? CardRow => cardRow;

    /// <summary>The marker over the hex a card points at.</summary>
    public RectTransform? HexSelector => hexSelector;

    /// <summary>The kingdom card points the player's level leaves (negative when more are in use).</summary>
    public int PointsLeft { get; private set; }

    /// <summary>The validity the marker shows, the last the placement reported.</summary>
    public bool IsValidPlacement { get; private set; }

    /// <summary>Whether a card is being dragged over the map (the marker's "active").</summary>
    public bool HexActive { get; private set; }

    /// <summary>How many times the card moved onto another hex (the marker's "newHex").</summary>
    public int NewHexCount { get; private set; }

    public KingdomInventoryCard? DraggedCard => dragged;

    /// <summary>The accept and discard buttons on the marker, shown while a card rests on its hex.</summary>
    public KingdomCardPlacement? Placement { get; private set; }

    /// <summary>The selected-tile panel over the inventory; none without its template.</summary>
    public SelectedTileInfo? SelectedTile { get; private set; }

    /// <summary>Whether a drag that moved by <paramref name="delta"/> at its start lifts the card (otherwise it scrolls the row).</summary>
    public static bool IsSteepDrag(Vector2 delta) => MathF.Abs(VerticalDragMultiplier * delta.Y) > MathF.Abs(delta.X);

    /// <summary>Whether the points left pay for one copy at <paramref name="cost"/>.</summary>
    public static bool CanAfford(int pointsLeft, int cost) => pointsLeft - cost >= 0;

    /// <summary>The points text: the number as it stands, negative included.</summary>
    public static string PointsLabel(int pointsLeft) => pointsLeft.ToString(CultureInfo.InvariantCulture);

    protected override void GatherViews()
    {
        base.GatherViews();
        KingdomQueryBackend.LocalizeTexts(GameObject);
        var layout = new KingdomMapInventoryScreenLayout(GameObject);
        cardRow = layout.CardRow?.GetComponent<RectTransform>();
        pointsText = layout.Points;
        emptyHint = layout.EmptyHint;
        saveButton = layout.Save;
        cancelButton = layout.Cancel;
        hexSelector = layout.HexSelector?.GetComponent<RectTransform>();
        hexSelectorImage = hexSelector?.GameObject.GetComponent<UiImage>();
        if (layout.KingdomCardPlacement is { } buttons)
            Placement = buttons.GetComponent<KingdomCardPlacement>() ?? buttons.AddComponent<KingdomCardPlacement>();
        // The panel of a placed card tapped while the inventory is open, with its remove button.
        SelectedTile = SelectedTileInfo.AttachTo(GameObject);
        if (layout.CardScroll is { } scroll)
        {
            scroll.Horizontal = true;
            scroll.Vertical = false;
            scroll.MovementType = ScrollMovement.Clamped;
            scroll.Content = cardRow;
        }

        SetLabel(layout.AcceptLabel, AcceptKey, "Accept");
        SetLabel(layout.DiscardLabel, DiscardKey, "Discard");
        SetLabel(layout.PointsLabelLabel, PointsKey, "Kingdom card points");
        SetLabel(layout.SaveLabel, SaveKey, "Save");
        SetLabel(layout.CancelLabel, CancelKey, "Cancel");
        if (emptyHint != null)
            emptyHint.Text = Localize(EmptyKey, "No kingdom cards yet.");
    }

    void SetLabel(UiText? label, string key, string fallback)
    {
        if (label != null)
            label.Text = Localize(key, fallback);
    }

    protected override void InitViews()
    {
        base.InitViews();
        ClearCardList();
        saveButton?.OnClick.AddListener(save);
        cancelButton?.OnClick.AddListener(cancel);
        BackButton?.OnClick.AddListener(close);
    }

    protected override void DeinitViews()
    {
        ClearCardList();
        saveButton?.OnClick.RemoveListener(save);
        cancelButton?.OnClick.RemoveListener(cancel);
        BackButton?.OnClick.RemoveListener(close);
        Listen(false);
        base.DeinitViews();
    }

    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        Listen(true);
        ToggleHexSelector(false);
    }

    protected override void OnShowEnd()
    {
        base.OnShowEnd();
        KingdomInventoryPlacement.Ensure();
        KingdomsInventoryCameraBehaviour.Ensure();
        if (PlayerFortressInView())
            CameraEventEnableCameraOverTime.SendMessage(CameraBehaviorID.KingdomsInventory, false, CameraTransitionTime);
        else
            CameraEventEnableCamera.SendMessage(CameraBehaviorID.KingdomsInventory, false, false);
        KingdomMapHideUI.SendMessage(false);
        KingdomMapInventoryMode.SendMessage(true);
        CenterOnFortressEvent.SendMessage();
        CameraLockPosition.SendMessage(true);
        SetPointsAndCardData();
    }

    protected override void OnHideBegin()
    {
        EndDrag();
        KingdomMapHideUI.SendMessage(true);
        CameraEventEnableCameraOverTime.SendMessage(CameraBehaviorID.Kingdoms, true, CameraTransitionTime);
        CameraLockPosition.SendMessage(false);
        KingdomMapInventoryMode.SendMessage(false);
        KingdomMapInventoryEnableHighlight.SendMessage(false);
        ToggleRootContainerEvent.SendMessage(false);
        CenterOnFortressEvent.SendMessage();
        ToggleHexSelector(false);
        Listen(false);
        base.OnHideBegin();
    }

    protected override void OnLateUpdate() => ScreenEvents.RaiseUpdated(this);

    void Listen(bool on)
    {
        if (on == listening)
            return;
        listening = on;
        if (on)
        {
            KingdomMapInventoryEnableHighlight.AddListener(toggleHexSelector);
            KingdomMapInventoryActivePlacement.AddListener(toggleHexActive);
            KingdomMapInventoryValidPlacement.AddListener(toggleHexValid);
            KingdomMapInventoryUpdateHex.AddListener(updateHexPosition);
            KingdomMapInventoryNewHex.AddListener(newHex);
            EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);
            ToggleHexValid(IsValidPlacement);
        }
        else
        {
            KingdomMapInventoryEnableHighlight.RemoveListener(toggleHexSelector);
            KingdomMapInventoryActivePlacement.RemoveListener(toggleHexActive);
            KingdomMapInventoryValidPlacement.RemoveListener(toggleHexValid);
            KingdomMapInventoryUpdateHex.RemoveListener(updateHexPosition);
            KingdomMapInventoryNewHex.RemoveListener(newHex);
            EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
        }
    }

    /// <summary>Shows the points left and fills the row with the player's kingdom cards, in profile order.</summary>
    public void SetPointsAndCardData()
    {
        PointsLeft = PlayerGamePointsCounter.PointsLeft(CardType.Kingdom);
        if (pointsText != null)
            pointsText.Text = PointsLabel(PointsLeft);
        ClearCardList();
        if (cardRow == null || LocalPlayer.Instance?.Profile?.PlayerCards is not { } owned)
            return;
        foreach (var card in owned)
        {
            if (card == null || CardUtilities.GetCardType(card) != CardType.Kingdom)
                continue;
            var cost = CardUtilities.GetDynamicBuildModeCost(card);
            cards.Add(KingdomInventoryCard.Create(this, card, cost, CanAfford(PointsLeft, cost), cardRow.GameObject));
        }

        // An empty tray says why it is empty and where kingdom cards come from.
        emptyHint?.GameObject.SetActive(cards.Count == 0);
    }

    /// <summary>Whether the tray's hint for a player without kingdom cards shows.</summary>
    public bool EmptyHintShown => emptyHint?.GameObject.ActiveSelf == true;

    void ClearCardList()
    {
        dragged = null;
        foreach (var card in cards)
            card.GameObject.Destroy();
        cards.Clear();
    }

    /// <summary>
    /// A drag began on a card: a card being placed but not accepted leaves the map; a mostly upward drag lifts the
    /// card (true), any other scrolls the row.
    /// </summary>
    public bool OnCardDragBegin(KingdomInventoryCard card, Vector2 pressPosition, Vector2 delta)
    {
        if (KingdomInventoryPlacement.Instance is { HasCard: true })
            KingdomMapCancelCardPlacement.SendMessage();
        if (!IsSteepDrag(delta))
            return false;
        var rect = card.GameObject.GetComponent<RectTransform>()!;
        cardOriginalPosition = rect.AnchoredPosition;
        cardDragYOffset = pressPosition.Y - rect.ScreenRect.Center.Y;
        dragged = card;
        AudioManager.Instance?.PlayUIAudio(UIAudioClipID.CardTap);
        return true;
    }

    /// <summary>
    /// The lifted card follows the pointer up and down while it is affordable and nothing is being placed; leaving
    /// the row upward hands it to the placement, leaving it downward puts it back.
    /// </summary>
    public void OnCardDragUpdate(Vector2 position, Vector2 delta)
    {
        if (dragged is not { } card || !card.Affordable || KingdomInventoryPlacement.Instance is { HasCard: true })
            return;
        if (cardRow != null && !cardRow.ContainsScreenPoint(position))
        {
            EndDrag();
            if (delta.Y > 0f)
            {
                SetKingdomCard.SendMessage(card.Card.CardId);
                ToggleRootContainerEvent.SendMessage(true);
                SelectedTileEvent.SendMessage(card.Card);
            }

            return;
        }

        var rect = card.GameObject.GetComponent<RectTransform>()!;
        var centre = rect.ScreenRect.Center.Y;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y + (position.Y - cardDragYOffset - centre));
    }

    /// <summary>The drag ended: a lifted card goes back to its place.</summary>
    public void EndDrag()
    {
        if (dragged?.GameObject.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = cardOriginalPosition;
        dragged = null;
    }

    void ToggleHexSelector(bool on)
    {
        hexSelector?.GameObject.SetActive(on);
        ToggleHexActive(true);
    }

    void ToggleHexActive(bool active)
    {
        HexActive = active;
        Placement?.GameObject.SetActive(!active);
    }

    void ToggleHexValid(bool valid)
    {
        IsValidPlacement = valid;
        if (hexSelectorImage != null)
            hexSelectorImage.Color = valid ? validColor : invalidColor;
    }

    void UpdateHexPosition(Vector2 screen)
    {
        if (hexSelector == null || hexSelector.ParentRect is not { } parent)
            return;
        // The marker's anchored position is relative to its parent's lower-left corner, as the template anchors it.
        var origin = parent.ScreenRect.Min;
        var scale = parent.ScreenRect.Width > 0f && parent.Rect.Width > 0f ? parent.Rect.Width / parent.ScreenRect.Width : 1f;
        hexSelector.AnchoredPosition = (screen - origin) * scale;
    }

    /// <summary>Whether the player's fortress hex is inside the map camera's picture.</summary>
    public static bool PlayerFortressInView()
    {
        var info = LocalPlayer.Instance?.Profile?.KingdomMap?.FortressInfo;
        var camera = KingdomMapGameObjectLifetime.Instance?.Map?.ViewCamera();
        if (info == null || camera == null)
            return false;
        var p = camera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(new XnaGeometry.Int2(info.X, info.Y)));
        return p.Z > 0f && camera.PixelRect.Contains(new Vector2(p.X, p.Y));
    }

    static string Localize(string key, string fallback)
    {
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) || text == key ? fallback : text;
    }
}

/// <summary>One kingdom card in the inventory's row: its name and the price of one more copy, greyed when unaffordable.</summary>
public sealed class KingdomInventoryCard : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    static readonly Color affordable = new(0.29f, 0.42f, 0.66f, 1f);
    static readonly Color unaffordable = new(0.35f, 0.35f, 0.37f, 1f);

    KingdomMapInventoryScreen? screen;
    ScrollView? scroll;
    bool lifting;

    public Card Card { get; private set; } = null!;

    public int Cost { get; private set; }

    public bool Affordable { get; private set; }

    public UiText? CostText { get; private set; }

    public static KingdomInventoryCard Create(KingdomMapInventoryScreen screen, Card card, int cost, bool canAfford, GameObject parent)
    {
        var rect = UiFactory.Create("Card " + card.CardId, parent);
        rect.GameObject.AddComponent<LayoutElement>()!.PreferredWidth = 150f;
        var view = rect.GameObject.AddComponent<KingdomInventoryCard>()!;
        view.screen = screen;
        view.scroll = FindScroll(parent);
        view.Card = card;
        view.Cost = cost;
        view.Affordable = canAfford;
        var picture = rect.GameObject.AddComponent<UiImage>()!;
        picture.SpriteName = "ui/button";
        picture.Type = ImageType.Sliced;
        picture.Color = canAfford ? affordable : unaffordable;
        var name = Label(rect.GameObject, "Name", 0.6f, 20f);
        name.Text = CardName(card.CardId);
        name.WordWrap = true;
        view.CostText = Label(rect.GameObject, "Cost", 0.15f, 26f);
        view.CostText.Text = cost.ToString(CultureInfo.InvariantCulture);
        view.CostText.Color = canAfford ? Color.White : new Color(1f, 0.35f, 0.3f, 1f);
        return view;
    }

    static ScrollView? FindScroll(GameObject from)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollView>() is { } scroll)
                return scroll;
        }

        return null;
    }

    static UiText Label(GameObject parent, string name, float y, float size)
    {
        var rect = UiFactory.Create(name, parent);
        rect.AnchorMin = new Vector2(0f, y);
        rect.AnchorMax = new Vector2(1f, y);
        rect.SizeDelta = new Vector2(-8f, size * 2.4f);
        var text = rect.GameObject.AddComponent<UiText>()!;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }

    /// <summary>The card's name from the rendering data's key, else its id.</summary>
    public static string CardName(int cardId)
    {
        var names = BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance;
        for (var row = 0; row < names.Count; row++)
        {
            if (names.GetCardID(row) != cardId)
                continue;
            var key = names.GetDisplayNameStringToken(row);
            if (string.IsNullOrEmpty(key))
                break;
            var text = StringTableComponent.Instance?.Localize(key);
            return string.IsNullOrEmpty(text) ? key : text;
        }

        return "#" + cardId.ToString(CultureInfo.InvariantCulture);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        lifting = screen != null && screen.OnCardDragBegin(this, data.PressPosition, data.Delta);
        if (!lifting)
            scroll?.OnBeginDrag(data);
    }

    public void OnDrag(PointerEventData data)
    {
        if (!lifting)
        {
            scroll?.OnDrag(data);
            return;
        }

        screen?.OnCardDragUpdate(data.Position, data.Delta);
        if (screen?.DraggedCard != this)
            lifting = false;
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (!lifting)
            scroll?.OnEndDrag(data);
        lifting = false;
        screen?.EndDrag();
    }
}
