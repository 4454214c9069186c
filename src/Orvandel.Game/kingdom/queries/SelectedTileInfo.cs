using System.Globalization;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The panel of the kingdom card chosen on a hex while kingdom cards are placed (template <c>SelectedTileInfo</c>):
/// the card's name and description at the level of the player's own copy, a button opening its details, and a remove
/// button priced with the build cost of the last copy placed. It follows its events alone: <see cref="SelectedTileEvent"/>
/// fills it, <see cref="ToggleRootContainerEvent"/> shows or hides it, <see cref="ToggleRemoveButtonEvent"/> its
/// remove button; remove hides both and sends <see cref="RemoveKingdomCardEvent"/> with <c>Remove</c>. It starts hidden,
/// and hides its content again each time it is enabled.
/// </summary>
public sealed class SelectedTileInfo : Component
{
    public const string TemplateName = "SelectedTileInfo";

    readonly Action<Card> setData;
    readonly Action<bool> toggleRoot, toggleRemove;
    readonly Action removeClicked, infoClicked;
    GameObject? root;
    Button? removeButton, infoButton;
    UiText? nameText, descriptionText, costText;

    public SelectedTileInfo()
    {
        setData = SetData;
        toggleRoot = ToggleRootContainer;
        toggleRemove = ToggleRemoveButton;
        removeClicked = OnRemoveButtonClicked;
        infoClicked = OnInfoButtonClicked;
    }

    /// <summary>The card's display-name key and description key by card id; the rules' unless set.</summary>
    public static Func<int, (string Name, string Description)> CardTexts { get; set; } = DefaultTexts;

    /// <summary>The build cost of a card with that many surcharges; the rules' unless set.</summary>
    public static Func<Card, int, int> BuildCost { get; set; } = DefaultCost;

    /// <summary>Opens the details of a card; the card details screen unless set.</summary>
    public static Action<Card> ShowDetails { get; set; } = DefaultDetails;

    static SelectedTileInfo() => BrenkCommon.Core.ProcessState.Register(() =>
    {
        CardTexts = DefaultTexts;
        BuildCost = DefaultCost;
        ShowDetails = DefaultDetails;
    });

    static (string, string) DefaultTexts(int cardId)
    {
        var facade = BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance;
        for (var i = 0; i < facade.Count; i++)
        {
            if (facade.GetCardID(i) == cardId)
                return (facade.GetDisplayNameStringToken(i), facade.GetDescription(i));
        }

        return ("#" + cardId.ToString(CultureInfo.InvariantCulture), "");
    }

    static int DefaultCost(Card card, int surcharges) => BrenkCommon.Client.RulesDataSets.CardUtilities.GetDynamicBuildModeCost(card, surcharges);

    static void DefaultDetails(Card card)
    {
        if (ZorvClient.UI.GameMenu.Instance is not { } menu)
            return;
        var screen = menu.GetLayout<ZorvClient.UI.CardDetailsScreen>();
        screen.SetData(card.CardId);
        menu.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
    }

    /// <summary>The card last announced, at the level of the player's own copy.</summary>
    public Card? Card { get; private set; }

    /// <summary>The remove button's price.</summary>
    public int RemoveCost { get; private set; }

    public bool Shown => root?.ActiveSelf == true;

    public bool RemoveShown => removeButton?.GameObject.ActiveSelf == true;

    public UiText? NameText => nameText;

    public Button? RemoveButton => removeButton;

    public Button? InfoButton => infoButton;

    /// <summary>Puts the panel's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static SelectedTileInfo? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The widget's object is made below, not by the parent's layout: its component finds it again.
        if (parent.GetComponentInChildren<SelectedTileInfo>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<SelectedTileInfo>();
    }

    protected override void OnCreated()
    {
        var layout = new SelectedTileInfoLayout(GameObject);
        root = layout.RootNode?.GameObject;
        removeButton = layout.Remove;
        infoButton = layout.Info;
        nameText = layout.CardName;
        descriptionText = layout.CardInfo;
        costText = layout.RemoveLabel;
        KingdomQueryBackend.LocalizeTexts(GameObject);
        removeButton?.OnClick.AddListener(removeClicked);
        infoButton?.OnClick.AddListener(infoClicked);
        root?.SetActive(false);
        SelectedTileEvent.AddListener(setData);
        ToggleRootContainerEvent.AddListener(toggleRoot);
        ToggleRemoveButtonEvent.AddListener(toggleRemove);
    }

    // Each time the panel comes back it starts with its content hidden, until a card is shown again.
    protected override void OnEnabled() => root?.SetActive(false);

    protected override void OnDestroyed()
    {
        removeButton?.OnClick.RemoveListener(removeClicked);
        infoButton?.OnClick.RemoveListener(infoClicked);
        SelectedTileEvent.RemoveListener(setData);
        ToggleRootContainerEvent.RemoveListener(toggleRoot);
        ToggleRemoveButtonEvent.RemoveListener(toggleRemove);
    }

    /// <summary>Shows a card: its level becomes the player's own copy's, its name and description come from the rules.</summary>
    public void SetData(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        Card = card;
        if (KingdomQueryBackend.LocalProfile()?.GetPlayerCard(card.CardId) is { } own)
            card.Level = own.Level;
        var (name, description) = CardTexts(card.CardId);
        if (nameText != null)
            nameText.Text = KingdomQueryBackend.Localize(name);
        if (descriptionText != null)
            descriptionText.Text = KingdomQueryBackend.Localize(description);
    }

    public void ToggleRootContainer(bool enabled) => root?.SetActive(enabled);

    /// <summary>Shows the remove button priced with the last placed copy's cost (one surcharge fewer than the copies placed), or hides it.</summary>
    public void ToggleRemoveButton(bool enabled)
    {
        if (enabled && Card is { } card)
        {
            var placed = KingdomQueryBackend.LocalProfile()?.KingdomMap?.FortressInfo?.KingdomCardsPlaced?.Count(p => p?.CardId == card.CardId) ?? 0;
            RemoveCost = BuildCost(card, Math.Max(0, placed - 1));
            if (costText != null)
                costText.Text = KingdomQueryBackend.Localize("$BTN_REMOVE") + " " + RemoveCost.ToString("N0", CultureInfo.InvariantCulture);
        }

        removeButton?.GameObject.SetActive(enabled);
    }

    void OnInfoButtonClicked()
    {
        if (Card is { } card)
            ShowDetails(card);
    }

    void OnRemoveButtonClicked()
    {
        removeButton?.GameObject.SetActive(false);
        root?.SetActive(false);
        RemoveKingdomCardEvent.SendMessage(KingdomCardPlacementMode.Remove);
    }
}
