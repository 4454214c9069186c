using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// The loot an attacker can expect from a defender. Always computed in this order: the harvester share
/// (<see cref="GetRaidableHavesterValues"/>), plus the storage share (<see cref="GetStorageValues"/>), lowered by the
/// attacker's room and daily limits (<see cref="LimitRaidValues"/>), then, for the battle's own results and display,
/// by the campaign's once-a-day rule (<see cref="LimitCampaignValues(PlayerProfile, ref int, ref int)"/>).
/// </summary>
public static partial class CoreUtilities
{
    static CoreUtilities() => ProcessState.Register(() =>
    {
        CurrentCampaignBattle = NoCampaignBattle;
    });

    /// <summary>
    /// The campaign level of the battle being fought, or none outside campaign battles. The battle metadata sets it
    /// when a campaign battle starts.
    /// </summary>
    public static Func<CampaignBattleLevel?> CurrentCampaignBattle { get; set; } = NoCampaignBattle;

    static CampaignBattleLevel? NoCampaignBattle() => null;

    /// <summary>The device's time zone, in which a campaign level's day is counted.</summary>
    public static TimeZoneInfo LocalTimeZone => GameClock.LocalTimeZone;

    /// <summary>
    /// Sets <paramref name="gold"/> and <paramref name="crystals"/> to the harvester share of the defender: the
    /// "raidCurrencyRecoveryPctHarvester" percent of what its harvesters hold now, truncated.
    /// </summary>
    /// <remarks>
    /// A harvester is valued at the level of its room card in the defender's fortress deck. One whose card is not
    /// there (the room is not in the layout, or the card rules lack it) or that has no progression row is not part
    /// of the fortress an attacker sees; it is skipped with a warning.
    /// </remarks>
    public static void GetRaidableHavesterValues(PlayerProfile defender, ref int gold, ref int crystals)
    {
        ArgumentNullException.ThrowIfNull(defender);
        var pct = RecoveryPercent(Constants.RaidCurrencyRecoveryPctHarvesterKey);
        var sums = new CurrencySums();

        var cards = CardSimDataFacade.Instance;
        var harvesters = HarvesterProgressionDataFacade.Instance;
        var deck = defender.FortressDeck;
        foreach (var harvester in defender.Harvesters ?? [])
        {
            if (harvester == null)
                continue;

            var cardIndex = cards.GetIndex(harvester.RoomId, CardType.Room);
            var cardId = cardIndex < 0 ? (int?)null : cards.GetCardID(cardIndex);
            var deckCard = cardId == null ? null : deck?.Find(card => card != null && card.CardId == cardId);
            if (deckCard == null)
            {
                Log.Warning($"loot: harvester of room {harvester.RoomId} has no room card in the fortress of {defender.PlayerId}; skipped");
                continue;
            }

            var row = harvesters.GetTableIndex(harvester.RoomId, deckCard.Level);
            if (row < 0)
            {
                Log.Warning($"loot: harvester of room {harvester.RoomId} level {deckCard.Level} has no progression row; skipped");
                continue;
            }

            sums.Add(harvesters.GetCurrency(row), GetCurrencyCountInHarvester(harvester, row, HarvesterRunningTime(harvester)));
        }

        gold = Saturate(pct * sums[CurrencyType.Gold] / 100);
        crystals = Saturate(pct * sums[CurrencyType.Crystals] / 100);
    }

    /// <summary>
    /// Adds the storage share of the defender: each storage row gives up "raidCurrencyRecoveryPctStorage" percent of
    /// the part of the defender's currency its capacity represents. The rounding loss of one row is carried to the
    /// next, so with all capacity in storage rooms the total is exactly currency × pct / 100, truncated.
    /// </summary>
    public static void GetStorageValues(PlayerProfile defender, ref int gold, ref int crystals)
    {
        ArgumentNullException.ThrowIfNull(defender);
        var pct = RecoveryPercent(Constants.RaidCurrencyRecoveryPctStorageKey);
        var deck = defender.FortressDeck;
        CalculateFortressCapacity(deck, out var goldCapacity, out var crystalCapacity);

        // NOTE: a negative balance from a damaged record is treated as empty rather than as negative loot.
        gold = Saturate(gold + StorageShare(deck, CurrencyType.Gold, pct, Math.Max(defender.Gold, 0), goldCapacity));
        crystals = Saturate(crystals + StorageShare(deck, CurrencyType.Crystals, pct, Math.Max(defender.Crystals, 0), crystalCapacity));
    }

    /// <summary>
    /// Lowers the loot to what the attacker can take: never more than its free storage, and for a player in a league
    /// (league level not 0) never more than what the day's battle limits still allow.
    /// </summary>
    /// <remarks>
    /// NOTE: the free storage is kept in integers. Single-precision floats lose whole units above 2^24, which would
    /// let an attacker with a large storage be promised a little more than fits.
    /// </remarks>
    public static void LimitRaidValues(PlayerProfile attacker, ref int gold, ref int crystals)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        CalculateFortressCapacity(attacker.FortressDeck, out var goldCapacity, out var crystalCapacity);
        var freeGold = Math.Max((long)goldCapacity - attacker.Gold, 0);
        var freeCrystals = Math.Max((long)crystalCapacity - attacker.Crystals, 0);

        if (attacker.LeagueLevel != 0)
        {
            ResourceLimitsRemaining(attacker, out var remainingGold, out var remainingCrystals);
            gold = Math.Min(gold, remainingGold);
            crystals = Math.Min(crystals, remainingCrystals);
        }

        gold = (int)Math.Min(gold, freeGold);
        crystals = (int)Math.Min(crystals, freeCrystals);
    }

    /// <summary>
    /// What the attacker may still win in battles today: its level's daily maxima minus the day's raid gold and
    /// crystals, never below 0. A level without a progression row allows nothing (and is logged).
    /// </summary>
    public static void ResourceLimitsRemaining(PlayerProfile attacker, out int remainingGold, out int remainingCrystals)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        var levels = PlayerLevelProgressionDataFacade.Instance;
        var row = levels.GetIndex(attacker.Level);
        if (row < 0)
        {
            Log.Error($"loot: player level {attacker.Level} has no progression row; no daily battle winnings allowed");
            remainingGold = 0;
            remainingCrystals = 0;
            return;
        }

        var today = attacker.DailyAccumulators;
        remainingGold = (int)Math.Max((long)levels.GetMaxBattleGoldPerDay(row) - (today?.RaidGold ?? 0), 0);
        remainingCrystals = (int)Math.Max((long)levels.GetMaxBattleCrystalsPerDay(row) - (today?.RaidCrystals ?? 0), 0);
    }

    /// <summary>In a campaign battle (<see cref="CurrentCampaignBattle"/>), applies the once-a-day rule; else nothing.</summary>
    public static void LimitCampaignValues(PlayerProfile attacker, ref int gold, ref int crystals)
    {
        var level = CurrentCampaignBattle();
        if (level != null)
            LimitCampaignValues(attacker, level.Value, ref gold, ref crystals);
    }

    /// <summary>
    /// A campaign level pays its currency once per calendar day: when the attacker was last given the level's reward
    /// on the device's current local day (same day of the year, same year), gold and crystals become 0.
    /// </summary>
    public static void LimitCampaignValues(PlayerProfile attacker, CampaignBattleLevel level, ref int gold, ref int crystals)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        var structure = CampaignStructureSharedDataFacade.Instance;
        if ((uint)level.ChapterIndex >= (uint)structure.Count ||
            (uint)level.LevelIndex >= (uint)structure.GetLevelCount(level.ChapterIndex))
        {
            Log.Error($"loot: campaign chapter {level.ChapterIndex} level {level.LevelIndex} is not in the campaign; no daily limit applied");
            return;
        }

        var chapterId = structure.GetChapterID(level.ChapterIndex);
        var levelId = structure.GetLevelID(level.ChapterIndex, level.LevelIndex);
        var rewards = CampaignRewardsSharedDataFacade.Instance;
        var rewardRow = rewards.GetRewardIndexForCampaignLevel(chapterId, levelId);
        if (rewardRow < 0)
            return;

        var rewardId = rewards.GetRewardID(rewardRow);
        var awarded = attacker.CampaignInfo?.AwardedRewards?.Find(reward => reward != null && reward.RewardId == rewardId);
        if (awarded == null)
            return;

        var last = ToLocal(BackendManager.ServerTimestampToDateTime(awarded.LastAwardedTs));
        var now = ToLocal(GameClock.UtcNow);
        if (last.DayOfYear == now.DayOfYear && last.Year == now.Year)
        {
            gold = 0;
            crystals = 0;
        }
    }

    static DateTime ToLocal(DateTime utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), LocalTimeZone);

    /// <summary>The storage share of one currency: the shares of its storage rows, in row order, each carrying its rounding loss to the next.</summary>
    static long StorageShare(IEnumerable<Card?>? deck, CurrencyType currency, long pct, int held, int totalCapacity)
    {
        long carry = 0;
        long share = 0;
        foreach (var (rowCurrency, capacity) in StorageRowsOf(deck))
        {
            if (rowCurrency == currency)
                share += StorageShare(capacity, pct, held, totalCapacity, ref carry);
        }

        return share;
    }

    /// <summary>
    /// One storage row's share: capacity × pct × held plus the carry, divided by total capacity × 100; the remainder
    /// becomes the new carry. Without capacity there is no share to take.
    /// </summary>
    static long StorageShare(int capacity, long pct, int held, int totalCapacity, ref long carry)
    {
        if (totalCapacity <= 0 || capacity <= 0)
            return 0;

        // NOTE: the product can pass 64 bits only with absurd values; 128 bits keep it exact all the same.
        var divisor = (Int128)totalCapacity * 100;
        var value = (Int128)capacity * pct * held + carry;
        carry = (long)(value % divisor);
        return (long)Int128.Clamp(value / divisor, long.MinValue, long.MaxValue);
    }

    /// <summary>
    /// A recovery percentage from the tuning set. A missing key reads as -1 there; here it takes nothing rather than
    /// giving negative loot.
    /// </summary>
    static long RecoveryPercent(string key) => Math.Max(GameTuningDataFacade.Instance.GetIntValue(key), 0);
}
