using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// A kingdom card: a party spell, a hero's ability or a browse-list spell, with a check mark and a selection highlight.
/// A card with a face slot draws the card face there (picture, rarity frame, cost, level and count bar); a hero's
/// ability shows its name and its action-point cost. In the party a tap makes the card the one being edited; in a browse list it announces it.
/// </summary>
public sealed class KingdomRaidDeckConfigSelectCard
{
    readonly UiText? name, level;
    readonly UiImage? art;
    readonly GameObject? highlight, checkMark, faceSlot;
    bool levelWanted = true;

    /// <summary>A full card face, from its template's part in either raid-party layout.</summary>
    public KingdomRaidDeckConfigSelectCard(IKingdomCardFaceNodes face)
        : this((face ?? throw new ArgumentNullException(nameof(face))).Root, face.Name, face.Level, face.Art, face.Highlight?.GameObject, face.Check?.GameObject)
    {
        faceSlot = face.CardSlot;
    }

    /// <summary>A card on <paramref name="root"/> with the nodes it has (a hero's ability has only its name).</summary>
    public KingdomRaidDeckConfigSelectCard(GameObject root, UiText? name, UiText? level = null, UiImage? art = null, GameObject? highlight = null, GameObject? checkMark = null)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        Button = root.GetComponent<Button>();
        this.name = name;
        this.level = level;
        this.art = art;
        this.highlight = highlight;
        this.checkMark = checkMark;
        Button?.OnClick.AddListener(OnClickHandler);
    }

    public GameObject Root { get; }

    public Button? Button { get; }

    public Card? Card { get; private set; }

    public bool Selection { get; set; }

    public KingdomMapRaidDeck? KingdomMapRaidDeck { get; set; }

    /// <summary>The badge of a card without a face slot that shows its action-point cost (a hero's ability's).</summary>
    public UiText? Points { get; init; }

    /// <summary>The action-point cost the badge shows; empty while it is hidden.</summary>
    public string PointsShown => Points is { GameObject.ActiveSelf: true } p ? p.Text : string.Empty;

    public bool Highlighted => highlight?.ActiveSelf ?? false;

    public string NameShown => Face?.DisplayName ?? name?.Text ?? string.Empty;

    /// <summary>Whether the template's own name line shows (a card drawn without a face).</summary>
    public bool NameLineShown => name is { GameObject.ActiveSelf: true };

    /// <summary>The card face in the face slot once a card was shown; none for a card without a slot.</summary>
    public DisplayCard? Face { get; private set; }

    /// <summary>
    /// Shows <paramref name="card"/> (none: an empty place): the card face in the face slot, or, for a card without a
    /// slot or when no face can be made, the template's own name, level and art in the kind's colour.
    /// </summary>
    public void SetData(Card? card)
    {
        Card = card;
        if (faceSlot != null && card != null)
            Face ??= DisplayCard.In(faceSlot);
        if (faceSlot != null)
        {
            // An empty place keeps its plain art and no face.
            faceSlot.SetActive(card != null && Face != null);
            if (card == null)
            {
                name?.GameObject.SetActive(false);
                level?.GameObject.SetActive(false);
                if (art != null)
                    art.Color = EmptyColor;
                return;
            }

            if (Face != null)
            {
                ShowFace(card, Face);
                return;
            }
        }

        if (name != null)
            name.Text = card == null ? string.Empty : CardTexts.Localize(BattleScreen.Face.NameKey(card.CardId));
        if (level != null)
            level.Text = card == null ? string.Empty : CardTexts.Localize("$TEXT_LEVEL") + " " + card.Level;
        if (art != null)
        {
            art.Color = card == null ? EmptyColor : CardFrames.KindColor(card.CardType);
            // The name and level lie on the art: the label colour that reads on the kind's colour (dark on a spell's gold).
            var label = BrenkCommon.Client.UI.FaceLabels.For(art.Color);
            if (name != null)
                name.Color = label;
            if (level != null)
                level.Color = label;
        }
        level?.GameObject.SetActive(card != null);
        if (Points != null)
        {
            // Whole action points, as on a card face; a card that costs none shows no badge.
            var badge = card == null ? null : CardFaceRules.ActionPointBadge(CardUtilities.GetCombatCost(card));
            Points.Text = badge ?? string.Empty;
            Points.GameObject.SetActive(badge != null);
        }

        // An empty place shows its plain face, with no blank name line.
        name?.GameObject.SetActive(card != null);
    }

    // The face replaces the template's own name and level lines, hidden only once the face is there.
    void ShowFace(Card card, DisplayCard face)
    {
        name?.GameObject.SetActive(false);
        level?.GameObject.SetActive(false);
        face.SetData(card.CardId, card.Level, CardTexts.Localize(BattleScreen.Face.NameKey(card.CardId)));
        face.ShowRulesCost(true);
        face.ShowLevel(levelWanted);
        face.ShowUpgrade(CardTexts.UpgradeStatusOf(card.CardId, card, LocalPlayer.Instance?.Profile));
    }

    static readonly Color EmptyColor = Color.TryParseHtml("#1A1F33", out var c) ? c : Color.Black;

    public void OnClickHandler()
    {
        if (Card == null)
            return;
        if (Selection)
            KingdomsBattleScreenGlobal.UpdateSelectedCard.SendMessage(Card);
        else if (KingdomMapRaidDeck != null)
            KingdomMapRaidDeck.CardSelectedForEdit = Card;
    }

    public void OnNewCardSelected(Card card)
    {
        if (Card != null && card != null && card.CardType == Card.CardType)
            ToggleSelectionHighlight(card.CardId == Card.CardId);
    }

    public void ToggleActive(bool on) => checkMark?.SetActive(on);

    /// <summary>Whether the check mark shows.</summary>
    public bool CheckShown => checkMark?.ActiveSelf ?? false;

    /// <summary>Shows or hides the level line of a face showing a card (a large face for looking at shows none).</summary>
    public void ShowLevel(bool on)
    {
        levelWanted = on;
        if (Face == null)
            level?.GameObject.SetActive(on && Card != null);
        else
            Face.ShowLevel(on);
    }

    public void ToggleSelectionHighlight(bool on) => highlight?.SetActive(on);

    public void Press() => Button?.OnClick.Invoke();
}
