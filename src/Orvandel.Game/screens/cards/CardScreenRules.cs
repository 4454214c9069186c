using System.Globalization;
using BrenkCommon.Client;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>The order of a collections tab; the sort button steps through them in this order.</summary>
public enum CollectionSort
{
    League = 0,
    Rarity = 1,
    Level = 2,
    Name = 3,
}

/// <summary>One card of a collections tab as the sort reads it; <see cref="NameKey"/> is its display-name string key.</summary>
public readonly record struct CollectionEntry(int CardId, int League, int Rarity, int Level, string NameKey);

/// <summary>The collections screen's counts and orders.</summary>
public static class CollectionRules
{
    public const int SortCount = 4;

    /// <summary>The card type of each collections tab, in tab order; a tab is an index of it.</summary>
    public static readonly CardType[] TabTypes = [CardType.Hero, CardType.Spell, CardType.Room, CardType.Kingdom];

    /// <summary>The sort after <paramref name="sort"/>; after name comes league again.</summary>
    public static CollectionSort Next(CollectionSort sort) => (CollectionSort)(((int)sort + 1) % SortCount);

    /// <summary>The string key the sort button shows for a sort.</summary>
    public static string SortKey(CollectionSort sort) => sort switch
    {
        CollectionSort.Rarity => "$SORT_RARITY",
        CollectionSort.Level => "$SORT_LEVEL",
        CollectionSort.Name => "$SORT_NAME",
        _ => "$SORT_LEAGUE",
    };

    /// <summary>A tab's count, owned of all, two digits at least: 7 of 32 reads "07/32".</summary>
    public static string CountText(int owned, int total) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}/{1:00}", owned, total);

    /// <summary>
    /// The comparison of a sort. Names compare as their string keys (ordinal), so the order does not change with the
    /// language; the card id breaks every remaining tie so that a sort is total and stable from one run to the next.
    /// </summary>
    public static Comparison<CollectionEntry> Comparer(CollectionSort sort) => sort switch
    {
        CollectionSort.Rarity => (a, b) => Chain(a.Rarity.CompareTo(b.Rarity), Names(a, b), a, b),
        CollectionSort.Level => (a, b) => Chain(b.Level.CompareTo(a.Level), Names(b, a), a, b),
        CollectionSort.Name => (a, b) => Chain(Names(a, b), 0, a, b),
        _ => (a, b) => Chain(a.League.CompareTo(b.League), a.Rarity.CompareTo(b.Rarity) is var r and not 0 ? r : Names(a, b), a, b),
    };

    static int Names(CollectionEntry a, CollectionEntry b) => string.CompareOrdinal(a.NameKey, b.NameKey);

    static int Chain(int first, int second, CollectionEntry a, CollectionEntry b) =>
        first != 0 ? first : second != 0 ? second : a.CardId.CompareTo(b.CardId);
}

/// <summary>What a reward shows: a currency, or a card (its count is then a number of cards).</summary>
public enum RewardDisplayType
{
    Card = 0,
    Gold = 1,
    Crystals = 2,
    Crowns = 3,
    Pep = 4,
    Stone = 5,
    RandomCards = 6,
}

/// <summary>The currency bar's counters and the reward display's count text.</summary>
public static class CurrencyTexts
{
    public const string NotFullKey = "$CURRENCY_NOTFULL";
    public const string CountKey = "$TEXT_COUNT";

    /// <summary>
    /// A counter held against a capacity. Below the capacity it reads "$CURRENCY_NOTFULL" with amount and capacity
    /// in the default colour; at or above it, "amount/capacity" in the full colour. A capacity of 0 (stone without a
    /// kingdom fortress) is never below, so it reads full and fills no bar.
    /// </summary>
    public static (string Text, bool Full) AgainstCapacity(long amount, long capacity)
    {
        if (amount < capacity)
        {
            var text = StringTableComponent.Instance?.LocalizeFormat(NotFullKey, amount, capacity);
            return (string.IsNullOrEmpty(text) || text == NotFullKey ? Plain(amount, capacity) : text, false);
        }

        return (Plain(amount, capacity), true);
    }

    /// <summary>The share of a capacity held, 0..1; 0 for no capacity.</summary>
    public static float FillOf(long amount, long capacity) =>
        capacity <= 0 ? 0f : Math.Clamp(amount / (float)capacity, 0f, 1f);

    /// <summary>A reward's count: plain digits for crowns and gold, "$TEXT_COUNT" with the count for the rest.</summary>
    public static string RewardCount(RewardDisplayType type, long count)
    {
        var digits = count.ToString(CultureInfo.InvariantCulture);
        if (type is RewardDisplayType.Crowns or RewardDisplayType.Gold)
            return digits;

        var text = StringTableComponent.Instance?.LocalizeFormat(CountKey, count);
        return string.IsNullOrEmpty(text) || text == CountKey ? "x" + digits : text;
    }

    static string Plain(long amount, long capacity) =>
        string.Create(CultureInfo.InvariantCulture, $"{amount}/{capacity}");
}

/// <summary>What a currency's daily-limit popup shows: today's battle earnings against the level's cap, the bar's fill and the time to the reset.</summary>
public readonly record struct DailyLimitFigures(int Earned, int Cap, float Fill, bool Reached, TimeSpan UntilReset)
{
    /// <summary>"earned/cap", in plain digits.</summary>
    public string Text => string.Create(CultureInfo.InvariantCulture, $"{Earned}/{Cap}");
}

/// <summary>
/// The daily battle limits of gold, crystals and PEP: today's earnings are the profile's accumulators until their
/// reset time (after it, and without accumulators, nothing was earned yet); the cap is the player level's. Crowns
/// and stone have no daily limit. A level without a progression row has a cap of 0, which reads as reached and
/// fills no bar.
/// </summary>
public static class DailyLimits
{
    public static DailyLimitFigures? Of(CurrencyBar.Currency currency, DailyAccumulators? today, int playerLevel, long serverNowMs)
    {
        var levels = BrenkCommon.Client.RulesDataSets.PlayerLevelProgressionDataFacade.Instance;
        int row = levels.GetIndex(playerLevel);
        bool current = today != null && today.ExpirationTs > serverNowMs;
        (int earned, int cap) = currency switch
        {
            CurrencyBar.Currency.Gold => (current ? today!.RaidGold : 0, row < 0 ? 0 : levels.GetMaxBattleGoldPerDay(row)),
            CurrencyBar.Currency.Crystals => (current ? today!.RaidCrystals : 0, row < 0 ? 0 : levels.GetMaxBattleCrystalsPerDay(row)),
            CurrencyBar.Currency.Pep => (current ? today!.RaidPEP : 0, row < 0 ? 0 : levels.GetMaxBattlePEPPerDay(row)),
            _ => (-1, -1),
        };
        if (cap < 0)
            return null;
        earned = Math.Max(earned, 0);
        var untilReset = current ? TimeSpan.FromMilliseconds(Math.Max(0, today!.ExpirationTs - serverNowMs)) : TimeSpan.Zero;
        return new DailyLimitFigures(earned, cap, CurrencyTexts.FillOf(earned, cap), earned >= cap, untilReset);
    }
}
