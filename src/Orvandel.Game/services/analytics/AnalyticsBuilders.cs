using System.Globalization;
using ZorvCore.Backend.Model;

namespace ZorvClient;

/// <summary>
/// The shared pieces of analytics events: base parameters of a profile, battle counters, rewards, replay outcome,
/// and the small rules several events share (battle outcome name, heroes' health, vault tier, purchase amounts).
/// </summary>
public static class AnalyticsBuilders
{
    public const string TransactionTypePurchase = "PURCHASE";

    /// <summary>The event with the profile's base parameters: "userXP", "userLevel", "leagueLevel", "userMedals", "userScore".</summary>
    public static AnalyticsEvent BaseEvent(string name, PlayerProfile? profile)
    {
        var e = new AnalyticsEvent(name);
        if (profile == null)
            return e;
        return e.AddParam("userXP", profile.Xp)
            .AddParam("userLevel", profile.Level)
            .AddParam("leagueLevel", profile.LeagueLevel)
            .AddParam("userMedals", profile.Medals)
            .AddParam("userScore", profile.Medals);
    }

    /// <summary>"uniqueCardsCollected" then "attackWins" and "defenseWins" (0 when the profile has no such stat).</summary>
    public static AnalyticsEvent AddProgressCounters(AnalyticsEvent e, PlayerProfile? profile)
    {
        e.AddParam("uniqueCardsCollected", profile?.PlayerCards.Count ?? 0);
        foreach (var stat in profile?.Stats ?? [])
        {
            if (stat?.Name == "raidsWon")
                e.AddParam("attackWins", stat.Value);
            else if (stat?.Name == "defenseWon")
                e.AddParam("defenseWins", stat.Value);
        }

        if (!e.HasParam("attackWins"))
            e.AddParam("attackWins", 0);
        if (!e.HasParam("defenseWins"))
            e.AddParam("defenseWins", 0);
        return e;
    }

    /// <summary>Gold, crystals, medals and victory points of <paramref name="rewards"/>; a later reward of a type replaces an earlier one.</summary>
    public static AnalyticsEvent AddRewards(AnalyticsEvent e, IEnumerable<Reward>? rewards, bool generic)
    {
        foreach (var reward in rewards ?? [])
        {
            string? key = reward.Type switch
            {
                (int)RewardType.Gold => generic ? "gold" : "goldRaided",
                (int)RewardType.Crystals => generic ? "crystals" : "crystalRaided",
                (int)RewardType.Medals => generic ? "medals" : "medalChange",
                (int)RewardType.VictoryPoints => "victoryPointsGained",
                _ => null,
            };
            if (key != null)
                e.AddParam(key, reward.Count);
        }

        return e;
    }

    /// <summary>"outcome", "replayType" and "starDifference" as seen by <paramref name="playerId"/>.</summary>
    public static AnalyticsEvent AddReplayData(AnalyticsEvent e, string? defenderId, string? playerId, int attackerStars, int defenderStars)
    {
        bool defender = string.Equals(defenderId, playerId, StringComparison.Ordinal);
        int outcome = Math.Sign(attackerStars - defenderStars);
        return e.AddParam("outcome", defender ? -outcome : outcome)
            .AddParam("replayType", defender ? "Defense" : "Attack")
            .AddParam("starDifference", Math.Abs(attackerStars - defenderStars));
    }

    /// <summary>"battleWon", "battleLost" or "battleTied" by the stars of each side.</summary>
    public static string BattleOutcomeName(int attackerStars, int defenderStars) =>
        attackerStars > defenderStars ? "battleWon" : attackerStars < defenderStars ? "battleLost" : "battleTied";

    /// <summary>The heroes' health left as a whole percentage of their total (0 when they have no health at all).</summary>
    public static int ChampionHealth(IEnumerable<(int Current, int Max)> heroes)
    {
        long current = 0, max = 0;
        foreach (var (c, m) in heroes)
        {
            current += c;
            max += m;
        }

        return max <= 0 ? 0 : (int)(current * 100 / max);
    }

    /// <summary>A league vault's contextual data: the tier in its high 16 bits (decimal text), the season in the low 16.</summary>
    public static (string Tier, int SeasonId) LeagueVaultTier(int contextualData) =>
        ((contextualData >> 16).ToString(CultureInfo.InvariantCulture), contextualData & 0xFFFF);

    /// <summary>A real-money price in whole cents, cut towards zero; decimal arithmetic keeps 4.99 at 499.</summary>
    public static int RealAmountInCents(decimal price) => (int)decimal.Truncate(price * 100m);

    /// <summary>A purchase's transaction name from the reward types the product grants.</summary>
    public static string PurchaseTransactionName(IReadOnlyList<int> rewardTypes) => rewardTypes.Count switch
    {
        > 1 => "BundlePurchase",
        1 => rewardTypes[0] switch
        {
            (int)RewardType.Card => "CardPurchase",
            (int)RewardType.Crowns => "CrownPurchase",
            (int)RewardType.Gold => "GoldPurchase",
            (int)RewardType.Crystals => "CrystalPurchase",
            (int)RewardType.Vault or (int)RewardType.UnlockedVault => "VaultPurchase",
            (int)RewardType.Avatar => "AvatarPurchase",
            _ => "UnknownPurchase",
        },
        _ => "UnknownPurchase",
    };

    /// <summary>The virtual currency type of a currency: crowns are bought with money, the rest is earned in play.</summary>
    public static string VirtualCurrencyType(int rewardType) => rewardType == (int)RewardType.Crowns ? "PREMIUM" : "GRIND";
}
