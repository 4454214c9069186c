using System.Globalization;

namespace ZorvClient.Kingdoms;

/// <summary>The kingdom raid-party screens' arithmetic: heal prices, the send rule, the average cost and the browse list's size.</summary>
public static class KingdomRaidPartyRules
{
    /// <summary>
    /// Crowns for healing <paramref name="missing"/> health points at <paramref name="perCrown"/> points a crown,
    /// rounded up in single precision; null when the tuning gives no positive amount a crown (the heal buttons hide
    /// then, so no price is negative or endless).
    /// </summary>
    public static int? HealCost(float missing, int perCrown)
    {
        if (perCrown <= 0)
            return null;
        if (!(missing > 0f))
            return 0;
        return (int)MathF.Ceiling(missing / perCrown);
    }

    /// <summary>A heal button can be pressed for a positive price the player can pay.</summary>
    public static bool CanAfford(int? cost, int crowns) => cost is > 0 && crowns >= cost;

    /// <summary>
    /// Whether a party may be sent: every wounded hero's health fraction lies strictly above
    /// <paramref name="minimum"/>; heroes at full health always pass.
    /// </summary>
    public static bool CanSend(IEnumerable<KingdomMapHelper.CardHealthRegenerationInfo?> heroes, float minimum)
    {
        ArgumentNullException.ThrowIfNull(heroes);
        foreach (var info in heroes)
        {
            if (info != null && !info.IsFull && !(info.CurrentHealthPercentage > minimum))
                return false;
        }

        return true;
    }

    /// <summary>
    /// The party's average action-point cost with one decimal: the summed costs (hundredths) over the party's places
    /// for casting (spells plus abilities per hero times heroes); "0.0" when there is nothing to divide by.
    /// </summary>
    public static string AverageCost(float sumHundredths, int spellCount, int abilitiesPerHero, int heroCount)
    {
        float places = spellCount + (float)abilitiesPerHero * heroCount;
        float average = places > 0f && float.IsFinite(sumHundredths) ? sumHundredths / places / 100f : 0f;
        return average.ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>The browse list is sized to its entries minus the party's other two cards of the kind; never below 0.</summary>
    public static int BrowseSize(int entries) => Math.Max(0, entries - 2);

    /// <summary>The card ids a sent party travels with: ascending, in an array of the party's places, 0 for empty places.</summary>
    public static int[] SendIds(IEnumerable<int> cardIds, int places)
    {
        ArgumentNullException.ThrowIfNull(cardIds);
        var sorted = cardIds.Order().ToList();
        var ids = new int[Math.Max(places, sorted.Count)];
        for (int i = 0; i < sorted.Count; i++)
            ids[i] = sorted[i];
        return ids;
    }
}
