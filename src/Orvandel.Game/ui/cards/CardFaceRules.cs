using System.Globalization;
using BrenkCommon.Client;

namespace ZorvClient.UI.Cards;

/// <summary>How a card face draws its picture: in colour, grey (not owned yet) or with the fill shader (the battle hand).</summary>
public enum DisplayCardImageMode
{
    Color = 0,
    Greyscale = 1,
    Fillable = 2,
}

/// <summary>The colour of a card face's count bar.</summary>
public enum UpgradeBarColor
{
    Default,
    Full,
    Upgradable,
}

/// <summary>
/// What a card face's count bar and upgrade marks show. <see cref="Text"/> is a string-table key or already localized
/// text; <see cref="Pulse"/> is the pulsing bar and jumping arrow of a card that can be upgraded now.
/// </summary>
public readonly record struct CardUpgradeStatus(
    bool BarShown, float Fill, string Text, UpgradeBarColor Color, bool ArrowShown, bool Pulse, bool MarkerShown, bool IsUpgradable)
{
    public static readonly CardUpgradeStatus Hidden = new(false, 0f, string.Empty, UpgradeBarColor.Default, false, false, false, false);
}

/// <summary>The rules of the card face: the action-point badge, the locked look and the count bar.</summary>
public static class CardFaceRules
{
    public const string MaxLevelKey = "$TEXT_MAXLEVEL";
    public const string RatioKey = "$TEXT_RATIO";
    public const string UpgradeKey = "$BTN_CARD_UPGRADE";

    /// <summary>The badge text of an action-point cost (hundredths of a point), or null when no badge shows.</summary>
    public static string? ActionPointBadge(int cost) =>
        cost == 0 ? null : (cost / 100).ToString(CultureInfo.InvariantCulture);

    /// <summary>A card not owned yet (level 0) is drawn locked and grey.</summary>
    public static bool IsLocked(int level) => level <= 0;

    /// <summary>The picture's mode for a card: grey while locked, else the mode the holder asked for.</summary>
    public static DisplayCardImageMode ImageMode(int level, DisplayCardImageMode asked) =>
        IsLocked(level) ? DisplayCardImageMode.Greyscale : asked;

    /// <summary>
    /// The count bar of a card with <paramref name="count"/> copies at <paramref name="level"/>. <paramref name="cardsNeeded"/>
    /// and <paramref name="goldCost"/> come from the next level's upgrade row; a null <paramref name="cardsNeeded"/>
    /// means there is no next level. A locked card, or a face not asked to show upgrades, shows no bar.
    /// </summary>
    public static CardUpgradeStatus UpgradeStatus(bool showUpgradeOption, int level, int count, int? cardsNeeded, int goldCost, long gold)
    {
        if (!showUpgradeOption || IsLocked(level))
            return CardUpgradeStatus.Hidden;
        if (cardsNeeded is not int needed)
            return new CardUpgradeStatus(true, 1f, MaxLevelKey, UpgradeBarColor.Default, false, false, false, false);

        float fill = needed <= 0 ? 1f : Math.Clamp(count / (float)needed, 0f, 1f);
        string text = Ratio(count, needed);
        if (count < needed)
            return new CardUpgradeStatus(true, fill, text, UpgradeBarColor.Default, false, false, false, false);
        if (gold < goldCost)
            return new CardUpgradeStatus(true, fill, text, UpgradeBarColor.Full, true, false, false, false);
        return new CardUpgradeStatus(true, fill, text, UpgradeBarColor.Upgradable, true, true, true, true);
    }

    /// <summary>
    /// The marks of a card upgraded for a price alone (an ability): a full bar reading "upgrade", pulsing when it can be paid.
    /// </summary>
    public static CardUpgradeStatus NonCountUpgradeStatus(bool canAfford) =>
        new(true, 1f, UpgradeKey, canAfford ? UpgradeBarColor.Upgradable : UpgradeBarColor.Full, true, canAfford, canAfford, canAfford);

    /// <summary>"$TEXT_RATIO" localized with the count and the need; "count/need" without a string table.</summary>
    public static string Ratio(int count, int needed)
    {
        var table = StringTableComponent.Instance;
        var text = table?.LocalizeFormat(RatioKey, count, needed);
        return string.IsNullOrEmpty(text) || text == RatioKey
            ? string.Create(CultureInfo.InvariantCulture, $"{count}/{needed}")
            : text;
    }
}

/// <summary>The price texts and the interactable rule of the priced upgrade buttons.</summary>
public static class UpgradePrice
{
    /// <summary>Inline sprite numbers of the currencies in the text sheet.</summary>
    public const int GoldSprite = 20, CrownSprite = 21, StoneSprite = 31, PepSprite = 32;

    /// <summary>The price text: the currency's inline sprite, then the amount.</summary>
    public static string Text(int sprite, long cost) =>
        string.Create(CultureInfo.InvariantCulture, $"<sprite={sprite}>{cost}");

    /// <summary>
    /// A two-price button: each price is coloured by whether its own currency covers it, and the button is
    /// interactable only when both do.
    /// </summary>
    public static (bool FirstAffordable, bool SecondAffordable, bool Interactable) TwoCost(long cost, long held, long secondCost, long secondHeld)
    {
        bool first = held >= cost, second = secondHeld >= secondCost;
        return (first, second, first && second);
    }
}
