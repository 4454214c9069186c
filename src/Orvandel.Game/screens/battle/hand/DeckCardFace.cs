using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// The face the combat deck's moving cards show (the draw pile's next-up card, a card in flight to the hand, a
/// burning card): the card's picture (its kind's flat colour with the name's initial where the build drew none),
/// its action-point cost in the upper left and its level in the upper right, each where the widget shows it. No
/// layout holds the pieces: the first fill makes them under the face and keeps them on it (a copy of a filled face
/// keeps its own).
/// </summary>
public static class DeckCardFace
{
    public const string ArtName = "Art";
    public const string GlyphName = "Glyph";
    public const string CostName = "Cost";
    public const string LevelName = "Level";
    public const string LevelKey = "$CARD_LEVEL";

    /// <summary>Shows <paramref name="card"/> on <paramref name="face"/>; none hides the cost and level and keeps the picture.</summary>
    public static void Fill(GameObject face, IHandBattle? battle, CombatDeckCard? card, bool showCost, bool showLevel)
    {
        var pieces = face.GetComponent<FacePieces>() ?? face.AddComponent<FacePieces>()!;
        if (pieces.Art == null)
            (pieces.Art, pieces.Glyph) = MakeArt(face);
        var art = pieces.Art;
        var cost = pieces.Cost ??= MakeCorner(face, CostName, new Vector2(0f, 1f), TextAnchor.MiddleLeft);
        var level = pieces.Level ??= MakeCorner(face, LevelName, new Vector2(1f, 1f), TextAnchor.MiddleRight);
        var type = card == null || battle == null ? CardType.Invalid : battle.TypeOf(card.CardId);
        if (card != null && art.GetComponent<UiImage>() is { } picture)
        {
            picture.PreserveAspect = true;
            var name = battle?.CardName(card.CardId) ?? string.Empty;
            ZorvClient.UI.Cards.CardArt.Apply(picture, pieces.Glyph, card.CardId, name, locked: false);
        }

        // A hero card costs nothing to play, so it shows no points.
        bool costShown = showCost && card != null && battle != null && type != CardType.Hero;
        SetText(cost, costShown, costShown ? battle!.Cost(card!.CardId).ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty);
        bool levelShown = showLevel && card != null && battle != null;
        SetText(level, levelShown, levelShown ? LevelText(battle!.Level(card!.CardId)) : string.Empty);
    }

    /// <summary>"Lv. 3" in the player's language.</summary>
    public static string LevelText(int level)
    {
        var prefix = BrenkCommon.Client.StringTableComponent.Instance?.Localize(LevelKey) ?? "Lv. ";
        if (prefix == LevelKey)
            prefix = "Lv. ";
        return prefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string CostOf(GameObject face) => face.GetComponent<FacePieces>()?.Cost is { ActiveSelf: true } c ? c.GetComponent<UiText>()?.Text ?? "" : "";

    public static string LevelOf(GameObject face) => face.GetComponent<FacePieces>()?.Level is { ActiveSelf: true } l ? l.GetComponent<UiText>()?.Text ?? "" : "";

    /// <summary>The pieces made on a face, kept where they were made.</summary>
    sealed class FacePieces : Component
    {
        public GameObject? Art { get; set; }

        public UiText? Glyph { get; set; }

        public GameObject? Cost { get; set; }

        public GameObject? Level { get; set; }
    }

    static void SetText(GameObject piece, bool shown, string text)
    {
        if (piece.GetComponent<UiText>() is { } label)
            label.Text = text;
        if (piece.ActiveSelf != shown)
            piece.SetActive(shown);
    }

    static (GameObject Art, UiText Glyph) MakeArt(GameObject face)
    {
        var art = UiFactory.Create(ArtName, face);
        art.AnchorMin = new Vector2(0f, 0f);
        art.AnchorMax = new Vector2(1f, 1f);
        art.OffsetMin = new Vector2(6f, 6f);
        art.OffsetMax = new Vector2(-6f, -34f);
        art.GameObject.AddComponent<UiImage>()!.RaycastTarget = false;
        var glyph = UiFactory.Create(GlyphName, art.GameObject);
        glyph.Stretch();
        var text = glyph.GameObject.AddComponent<UiText>()!;
        text.FontSize = text.MaxFontSize = 44f;
        text.MinFontSize = 9f;
        text.BestFit = true;
        text.Alignment = TextAnchor.MiddleCenter;
        return (art.GameObject, text);
    }

    static GameObject MakeCorner(GameObject face, string name, Vector2 corner, TextAnchor alignment)
    {
        var rect = UiFactory.Create(name, face);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.SizeDelta = new Vector2(56f, 28f);
        rect.AnchoredPosition = new Vector2(corner.X == 0f ? 6f : -6f, -3f);
        var text = rect.GameObject.AddComponent<UiText>()!;
        text.FontSize = text.MaxFontSize = 20f;
        text.MinFontSize = 9f;
        text.BestFit = true;
        text.WordWrap = false;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return rect.GameObject;
    }
}
