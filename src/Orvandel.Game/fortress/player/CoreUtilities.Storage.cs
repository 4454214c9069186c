using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvCore;

public static partial class CoreUtilities
{
    // NOTE: one scratch list for the storage-row lookups; everything here runs on the main thread and no caller
    // holds the list across another lookup.
    [ThreadStatic]
    static List<int>? storageRowsOfThread;

    // One per thread: battles on other threads gather their own.
    static List<int> storageRows => storageRowsOfThread ??= [];

    /// <summary>
    /// The gold and crystal capacity of a fortress: for each card of the deck, in order, the storage rows of the room
    /// its card row targets at the card's level, summed by currency. Cards the card rules do not know add nothing.
    /// </summary>
    public static void CalculateFortressCapacity(IEnumerable<Card?>? fortressDeck, out int goldCapacity, out int crystalCapacity)
    {
        var sums = CurrencySums.Of(StorageRowsOf(fortressDeck));
        goldCapacity = Saturate(sums[CurrencyType.Gold]);
        crystalCapacity = Saturate(sums[CurrencyType.Crystals]);
    }

    /// <summary>How full the profile's storage is, 0..1 per currency (0 without capacity).</summary>
    public static void CalculateFortressFullness(PlayerProfile profile, out float goldFullness, out float crystalFullness)
    {
        ArgumentNullException.ThrowIfNull(profile);
        CalculateFortressCapacity(profile.FortressDeck, out var goldCapacity, out var crystalCapacity);
        goldFullness = Fullness(profile.Gold, goldCapacity);
        crystalFullness = Fullness(profile.Crystals, crystalCapacity);
    }

    /// <summary>
    /// The stone capacity of the kingdom cards placed: the stone storage rows of each card's target at the level of
    /// the local player's own card of that id. 0 for no list.
    /// </summary>
    /// <remarks>
    /// NOTE: a placed card the local player does not hold (a profile caught between two syncs) cannot be given a level
    /// and adds nothing, rather than failing the whole currency bar.
    /// </remarks>
    public static void CalculateStoneCapacity(IEnumerable<KingdomCardsPlaced?>? kingdomCardsPlaced, out int stoneCapacity)
    {
        var profile = LocalPlayer.Instance?.Profile;
        var owned = kingdomCardsPlaced?.Select(placed => placed == null ? null : profile?.GetPlayerCard(placed.CardId));
        stoneCapacity = Saturate(CurrencySums.Of(StorageRowsOf(owned))[CurrencyType.Stone]);
    }

    /// <summary>How long the harvester has run: the server-adjusted now minus its start.</summary>
    public static TimeSpan HarvesterRunningTime(Harvester harvester)
    {
        ArgumentNullException.ThrowIfNull(harvester);
        return HarvesterRunningTime(BackendManager.ServerTimestampToDateTime(harvester.StartTime));
    }

    public static TimeSpan HarvesterRunningTime(KingdomHarvester harvester)
    {
        ArgumentNullException.ThrowIfNull(harvester);
        return HarvesterRunningTime(BackendManager.ServerTimestampToDateTime(harvester.StartTime));
    }

    public static TimeSpan HarvesterRunningTime(DateTime startTime) => HarvesterRunningTime(startTime, BackendManager.UtcNowServerAdjusted);

    /// <summary>
    /// What the harvester holds after <paramref name="runningTime"/>, with the rate, amount and capacity of the
    /// harvester progression row. Without a row only the stored amount is known (and the missing row is logged).
    /// </summary>
    public static int GetCurrencyCountInHarvester(Harvester harvester, int progressionRow, TimeSpan runningTime)
    {
        ArgumentNullException.ThrowIfNull(harvester);
        var harvesters = HarvesterProgressionDataFacade.Instance;
        if ((uint)progressionRow >= (uint)harvesters.Count)
        {
            Log.Error($"harvester of room {harvester.RoomId}: no progression row {progressionRow}; counting only its stored {harvester.LocalStorage}");
            return harvester.LocalStorage;
        }

        return GetCurrencyCountInHarvester(harvester.LocalStorage, harvesters.GetCollectionRate(progressionRow),
            harvesters.GetCollectionAmount(progressionRow), harvesters.GetCapacity(progressionRow), runningTime);
    }

    /// <summary>Time until the harvester of that progression row produces next.</summary>
    public static TimeSpan GetTimeUntilNextHarvest(int progressionRow, TimeSpan runningTime) =>
        GetTimeUntilNextHarvestFromRate(HarvesterProgressionDataFacade.Instance.GetCollectionRate(progressionRow), runningTime);

    /// <summary>The card type placed items of a build-item type are paid with: rooms and hatches Room, spells Spell.</summary>
    public static CardType GetCardType(BuildItemType buildItemType) => buildItemType switch
    {
        BuildItemType.Room or BuildItemType.Hatch => CardType.Room,
        BuildItemType.Spell => CardType.Spell,
        _ => CardType.Invalid,
    };

    /// <summary>The target id of the card's rules row; none for no card or a card the rules do not know.</summary>
    /// <summary>
    /// The storage rows of each card's target at the card's level, card by card and in row order. Missing cards and
    /// cards the card rules do not know give none.
    /// </summary>
    /// <remarks>
    /// NOTE: the rows of one card are gathered in <see cref="storageRows"/>; a caller must not start another walk
    /// before this one ends.
    /// </remarks>
    static IEnumerable<(CurrencyType Currency, int Capacity)> StorageRowsOf(IEnumerable<Card?>? cards)
    {
        if (cards == null)
            yield break;

        var storage = StorageProgressionDataFacade.Instance;
        foreach (var card in cards)
        {
            var targetId = TargetOf(card);
            if (targetId == null)
                continue;

            storage.GetTableIndexes(targetId.Value, card!.Level, storageRows);
            foreach (var row in storageRows)
                yield return (storage.GetCurrency(row), storage.GetCapacity(row));
        }
    }

    static int? TargetOf(Card? card)
    {
        if (card == null)
            return null;

        var cards = CardSimDataFacade.Instance;
        var index = cards.GetIndex(card.CardId);
        return index < 0 ? null : cards.GetTargetID(index);
    }

    static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Amounts summed by currency (gold, crystals, stone; others are not kept), in 64 bits so that no number of
    /// 32-bit rows can overflow before the result is saturated.
    /// </summary>
    struct CurrencySums
    {
        long gold;
        long crystals;
        long stone;

        public static CurrencySums Of(IEnumerable<(CurrencyType Currency, int Amount)> rows)
        {
            var sums = new CurrencySums();
            foreach (var (currency, amount) in rows)
                sums.Add(currency, amount);
            return sums;
        }

        public readonly long this[CurrencyType currency] => currency switch
        {
            CurrencyType.Gold => gold,
            CurrencyType.Crystals => crystals,
            CurrencyType.Stone => stone,
            _ => 0,
        };

        public void Add(CurrencyType currency, long amount)
        {
            switch (currency)
            {
                case CurrencyType.Gold:
                    gold += amount;
                    break;
                case CurrencyType.Crystals:
                    crystals += amount;
                    break;
                case CurrencyType.Stone:
                    stone += amount;
                    break;
            }
        }
    }
}
