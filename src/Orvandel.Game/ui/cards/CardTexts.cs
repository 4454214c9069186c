using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>What the card screens share: localizing, the count bar of an owned card and the bar's colours.</summary>
public static class CardTexts
{
    // The bar's count is drawn in the light label colour over the fill and the dark well alike, so each fill is
    // dark enough for it (at least 5:1): blue, amber when full, green when the card can be upgraded.
    public static readonly Color BarDefault = Color.TryParseHtml("#2B5FB8", out var d) ? d : Color.Blue;
    public static readonly Color BarFull = Color.TryParseHtml("#8C5E00", out var f) ? f : Color.Yellow;
    public static readonly Color BarUpgradable = Color.TryParseHtml("#2F6E3B", out var u) ? u : Color.Green;

    /// <summary>A string-table key's text; other texts, and keys without text, as they are.</summary>
    public static string Localize(string key)
    {
        if (!StringTableComponent.IsLocalizableString(key))
            return key;
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    public const string UpgradeXpKey = "$TEXT_UPGRADE_XP_GAIN";

    /// <summary>The player experience an upgrade gives, as the upgrade button says it ("+4 XP").</summary>
    public static string UpgradeXp(int xp)
    {
        var digits = xp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var text = StringTableComponent.Instance?.LocalizeFormat(UpgradeXpKey, digits);
        return string.IsNullOrEmpty(text) || text == UpgradeXpKey ? "+" + digits : text;
    }

    /// <summary>Localizes every text of a built template that holds a string-table key.</summary>
    public static void LocalizeTexts(GameObject node)
    {
        if (node.GetComponent<UiText>() is { } text && StringTableComponent.IsLocalizableString(text.Text))
            text.Text = Localize(text.Text);
        for (int i = 0; i < node.ChildCount; i++)
            LocalizeTexts(node.GetChild(i));
    }

    public static Color BarColor(UpgradeBarColor color) => color switch
    {
        UpgradeBarColor.Full => BarFull,
        UpgradeBarColor.Upgradable => BarUpgradable,
        _ => BarDefault,
    };

    /// <summary>The next level's upgrade row of a card: its cards, gold, experience points and experience; none at the top level.</summary>
    public static (int Cards, int Gold, int Pep, int Xp)? NextLevel(int cardId, int level)
    {
        var sim = CardSimDataFacade.Instance;
        int index = sim.GetIndex(cardId);
        if (index < 0)
            return null;
        var progression = CardProgressionDataFacade.Instance;
        int row = progression.GetIndex(sim.GetRarity(index), Math.Max(level, 1) + 1);
        if (row < 0)
            return null;
        return (progression.GetCardsToThisLevel(row), progression.GetUpgradeCostGold(row), progression.GetUpgradeCostPEP(row), progression.GetUpgradeXpGain(row));
    }

    /// <summary>The count bar of a card of the profile; a card not owned shows none.</summary>
    public static CardUpgradeStatus UpgradeStatusOf(int cardId, Card? card, PlayerProfile? profile)
    {
        if (card == null)
            return CardUpgradeStatus.Hidden;
        var next = NextLevel(cardId, card.Level);
        return CardFaceRules.UpgradeStatus(true, card.Level, card.Count, next?.Cards, next?.Gold ?? 0, profile?.Gold ?? 0);
    }
}
