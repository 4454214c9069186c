using System.Globalization;
using BrenkCommon.Client;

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
