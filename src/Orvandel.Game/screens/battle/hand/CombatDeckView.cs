using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// Makes the combat deck's widgets under a parent: from the "CombatDeck" template (the draw pile with its next-up
/// face, the hand's row) and a "HandCard" template per slot when the interface has them, else the same shape in
/// code. The deck fills its parent's width along the bottom edge.
/// </summary>
public static class CombatDeckView
{
    public const string TemplateName = "CombatDeck";
    public const string HandCardTemplateName = "HandCard";
    public const string DrawPileName = "DrawPile";
    public const string PlayerHandName = "PlayerHand";

    public const float CardWidth = 120f;
    public const float CardHeight = 160f;
    public const float CardSpacing = 16f;
    public const float DeckHeight = 200f;

    /// <summary>The deck under <paramref name="parent"/>, with <paramref name="handSize"/> slots; not pushed yet.</summary>
    public static CombatDeckPanel Create(GameObject parent, int handSize)
    {
        var views = GameEngine.Current?.Ui.Views;
        var template = views?.Find(TemplateName);
        var root = template != null ? GameObject.Instantiate(template, parent.Transform) : BuildRoot(parent);
        root.Name = TemplateName;
        var deck = root.GetComponent<CombatDeckPanel>() ?? root.AddComponent<CombatDeckPanel>()!;

        // A root built here has neither node, so both are built; the template's are its layout's.
        var layout = template != null ? new CombatDeckLayout(root) : null;
        var pileObject = layout?.DrawPile?.GameObject ?? BuildDrawPile(root);
        deck.DrawPile = pileObject.GetComponent<CombatDeckDrawPile>() ?? pileObject.AddComponent<CombatDeckDrawPile>()!;

        var handObject = layout?.PlayerHand ?? BuildHandRow(root);
        var hand = handObject.GetComponent<PlayerHand>() ?? handObject.AddComponent<PlayerHand>()!;
        hand.PreviewParent = root;
        var cardTemplate = views?.Find(HandCardTemplateName);
        hand.BuildSlots(Math.Max(0, handSize), cardTemplate == null ? null : row => SlotFromTemplate(cardTemplate, row));
        PlaceSlots(hand);
        hand.FreeIndicator = CastingIndicator.Create(root, CastingIndicatorMode.Free);
        hand.TargetedIndicator = CastingIndicator.Create(root, CastingIndicatorMode.Targeted);
        deck.PlayerHand = hand;
        return deck;
    }

    static PlayerHandCard SlotFromTemplate(GameObject template, GameObject row)
    {
        var copy = GameObject.Instantiate(template, row.Transform);
        return copy.GetComponent<PlayerHandCard>() ?? copy.AddComponent<PlayerHandCard>()!;
    }

    /// <summary>Lays the slots out left to right from the row's lower left corner.</summary>
    static void PlaceSlots(PlayerHand hand)
    {
        for (int i = 0; i < hand.Slots.Count; i++)
        {
            if (hand.Slots[i].GameObject.GetComponent<RectTransform>() is not { } rect)
                continue;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(CardWidth, CardHeight);
            rect.AnchoredPosition = new Vector2(CardSpacing + i * (CardWidth + CardSpacing), CardSpacing);
        }
    }

    static GameObject BuildRoot(GameObject parent)
    {
        var root = UiFactory.Create(TemplateName, parent);
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = new Vector2(1f, 0f);
        root.Pivot = new Vector2(0.5f, 0f);
        root.SizeDelta = new Vector2(0f, DeckHeight);
        root.AnchoredPosition = Vector2.Zero;
        return root.GameObject;
    }

    static GameObject BuildDrawPile(GameObject root)
    {
        var pile = UiFactory.Create(DrawPileName, root);
        pile.AnchorMin = pile.AnchorMax = pile.Pivot = Vector2.Zero;
        pile.SizeDelta = new Vector2(CardWidth, CardHeight);
        pile.AnchoredPosition = new Vector2(CardSpacing, CardSpacing);
        var back = pile.GameObject.AddComponent<UiImage>()!;
        back.SpriteName = "ui/panel";
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.25f, 0.3f, 0.45f, 1f);
        back.RaycastTarget = false;
        var face = UiFactory.Create(CombatDeckDrawPile.FaceName, pile.GameObject);
        face.Stretch();
        var faceImage = face.GameObject.AddComponent<UiImage>()!;
        faceImage.SpriteName = "ui/panel";
        faceImage.Type = ImageType.Sliced;
        faceImage.RaycastTarget = false;
        face.GameObject.SetActive(false);
        return pile.GameObject;
    }

    static GameObject BuildHandRow(GameObject root)
    {
        var row = UiFactory.Create(PlayerHandName, root);
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = Vector2.Zero;
        row.OffsetMin = new Vector2(CardWidth + 2f * CardSpacing, 0f);
        row.OffsetMax = Vector2.Zero;
        return row.GameObject;
    }
}
