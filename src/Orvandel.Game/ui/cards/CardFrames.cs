using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>
/// The frame and art placeholder of a card face: the frame takes the rarity's colour (grey, blue, purple, orange, from
/// common up); a card the content build drew no picture for shows the card kind's flat colour with the card's
/// initial in its art area (<see cref="CardArt"/>). A locked card's art is drawn in grey.
/// </summary>
public static class CardFrames
{
    public static readonly Color Common = Hex(0x8A8F99), Rare = Hex(0x408CF2), Epic = Hex(0xA25BD9), Legendary = Hex(0xF28C1A);

    /// <summary>The frame colour of a rarity; an unknown rarity gets the common frame.</summary>
    public static Color RarityColor(CardRarity rarity) => rarity switch
    {
        CardRarity.Rare => Rare,
        CardRarity.Epic => Epic,
        CardRarity.Legendary => Legendary,
        _ => Common,
    };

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
