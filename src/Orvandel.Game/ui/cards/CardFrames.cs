using System.Runtime.CompilerServices;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>
/// The frame and art placeholder of a card face. The frame's sprite (by card type), its tint and the rarity text
/// colour (by rarity) and the picture's scale and offset come from the content's card frames
/// (<see cref="CardFrameSet"/>); a card the content build drew no picture for shows the card kind's flat colour with
/// the card's initial in its art area (<see cref="CardArt"/>). A locked card's art is drawn in grey.
/// </summary>
public static class CardFrames
{
    // The place each picture had in its layout, which the type's offset moves it from: a pooled face shows many
    // cards, and its picture must not walk further with each.
    static readonly ConditionalWeakTable<RectTransform, StrongBox<Vector2>> places = new();

    /// <summary>The frame tint of a rarity in <paramref name="engine"/>'s card frames; an unknown rarity gets the common one.</summary>
    public static Color RarityColor(GameEngine engine, CardRarity rarity) => CardFrameSet.Of(engine).Rarity(rarity).Frame;

    /// <summary>The colour of a text that names the rarity.</summary>
    public static Color RarityTextColor(GameEngine engine, CardRarity rarity) => CardFrameSet.Of(engine).Rarity(rarity).Text;

    /// <summary>The type and rarity of a card of the card rules; none and common for a card they do not know.</summary>
    public static (CardType Type, CardRarity Rarity) KindOf(int cardId)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(cardId);
        return index < 0 ? (CardType.Invalid, CardRarity.Common) : (cards.GetCardType(index), cards.GetRarity(index));
    }

    /// <summary>
    /// The frame pass of a card face: <paramref name="frame"/> takes the type's frame sprite (sliced) and the
    /// rarity's tint; <paramref name="picture"/>, when given, takes the type's picture scale on both axes and sits
    /// the type's offset away from its place in the layout.
    /// </summary>
    public static void Apply(UiImage frame, UiImage? picture, CardType type, CardRarity rarity)
    {
        var set = CardFrameSet.Of(frame.GameObject.Scene.Engine);
        var kind = set.Kind(type);
        frame.SpriteName = kind.Frame;
        frame.Type = ImageType.Sliced;
        frame.Color = set.Rarity(rarity).Frame;
        if (picture?.GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        var place = places.GetValue(rect, r => new StrongBox<Vector2>(r.AnchoredPosition)).Value;
        picture.GameObject.Transform.LocalScale = new Vector3(kind.PictureScale, kind.PictureScale, 1f);
        rect.AnchoredPosition = place + kind.PictureOffset;
    }

    /// <summary>The frame pass for a card of the card rules by its id.</summary>
    public static void Apply(UiImage frame, UiImage? picture, int cardId)
    {
        var (type, rarity) = KindOf(cardId);
        Apply(frame, picture, type, rarity);
    }

    /// <summary>
    /// The flat colour of a card kind's art placeholder: warm for heroes, fiery for spells, stone for rooms; each
    /// light or dark enough for one of the label colours to read on it (a card's name drawn on the placeholder).
    /// </summary>
    public static Color KindColor(CardType type) => type switch
    {
        CardType.Hero => Hex(0xB5A88F),
        CardType.Spell => Hex(0xF2B705),
        CardType.Ability => Hex(0x26C6DA),
        CardType.Room => Hex(0x958C7F),
        CardType.Kingdom => Hex(0x7E57C2),
        _ => Hex(0x6B645A),
    };

    /// <summary>The initial the placeholder shows: the first letter or digit of the card's name, upper case; empty for none.</summary>
    public static string Initial(string name)
    {
        foreach (var c in name)
        {
            if (char.IsLetterOrDigit(c))
                return char.ToUpperInvariant(c).ToString();
        }

        return string.Empty;
    }

    static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
}
