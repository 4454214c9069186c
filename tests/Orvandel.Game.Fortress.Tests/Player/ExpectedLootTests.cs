/*
 * Checks how loot is worked out from a defender's harvesters and storage and then cut to what the
 * attacker may take. Most tests use the small rule tables that PlayerFixture loads, and some load
 * them again with another percentage. The harvester step overwrites the two amounts it is given,
 * whereas the storage step adds to them, so harvesters have to come first when both are summed.
 * Two limits follow: free storage plus the daily maximum for raids, and one payment per local day
 * for campaign levels.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PlayerRules;

namespace Orvandel.Game.Tests.Player;

[Collection(ProcessStateCollection.Name)]
public sealed class ExpectedLootTests : IDisposable
{
    readonly PlayerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    static Card C(int cardId, int level = 1) => PlayerFixture.Card(cardId, level);

    /// <summary>
    /// The start time is the fixture's present moment, so nothing has been produced since and the
    /// harvester holds exactly the stored amount.
    /// </summary>
    static Harvester Full(int roomId, int stored) => new() { RoomId = roomId, LocalStorage = stored, StartTime = PlayerFixture.Ago(TimeSpan.Zero) };

    /// <summary>
    /// Fractions are dropped: 50 % of 7 is 3.5 and gives 3, 50 % of 29 is 14.5 and gives 14.
    /// </summary>
    [Theory]
    // Harvester percentage 20: sums of 99 gold and 0 crystals give 19 and 0.
    [InlineData(20, 99, 0, 19, 0)]
    [InlineData(20, 100, 30, 20, 6)]
    [InlineData(50, 7, 29, 3, 14)]
    public void HarvesterLootIsThePercentageOfWhatTheHarvestersHold(int pct, int goldHeld, int crystalsHeld, int gold, int crystals)
    {
        // The rules are loaded again with this row's percentage before the call that reads it.
        PlayerRules.Load(harvesterPct: pct);
        var defender = PlayerFixture.Profile([C(GoldMineCard), C(CrystalMineCard)], GoldMine, CrystalMine);

        // Two gold mines, one empty: sums add over harvesters of one currency.
        defender.Harvesters = [Full(GoldMine, goldHeld - goldHeld / 2), Full(GoldMine, goldHeld / 2), Full(CrystalMine, crystalsHeld)];

        // The start value of -1 shows that the method overwrites its arguments. If it added to
        // them, the first row would end at 18 instead of 19.
        int outGold = -1, outCrystals = -1;
        CoreUtilities.GetRaidableHavesterValues(defender, ref outGold, ref outCrystals);
        // The gold is split over two mines whose parts add up to the given sum, for instance 99
        // into 50 and 49, or 7 into 4 and 3.
        Assert.Equal((gold, crystals), (outGold, outCrystals));
    }

    [Fact]
    public void HarvesterLootValuesEachHarvesterAtItsRoomCardsLevelInTheFortress()
    {
        // Level 2 gold mine: 10 per minute, capacity 200; 7 minutes since its start on 30 stored → 100, 20 % → 20.
        var defender = PlayerFixture.Profile([C(GoldMineCard, 2)], GoldMine);
        defender.Harvesters = [new Harvester { RoomId = GoldMine, LocalStorage = 30, StartTime = PlayerFixture.Ago(TimeSpan.FromMinutes(7)) }];

        int gold = 0, crystals = 0;
        CoreUtilities.GetRaidableHavesterValues(defender, ref gold, ref crystals);
        Assert.Equal((20, 0), (gold, crystals));
    }

    [Fact]
    public void AHarvesterWhoseRoomIsNotInTheFortressIsSkippedWithAWarning()
    {
        // The deck holds cards for both mines, but the crystal mine is the only room in the
        // fortress. Owning the card is not enough for a harvester to count.
        var defender = PlayerFixture.Profile([C(GoldMineCard), C(CrystalMineCard)], CrystalMine);
        defender.Harvesters = [Full(GoldMine, 100), Full(CrystalMine, 30)];

        int gold = 5, crystals = 5;
        CoreUtilities.GetRaidableHavesterValues(defender, ref gold, ref crystals);
        // The gold mine's 100 is skipped, and its start value of 5 still becomes 0. The crystal
        // mine gives 20 % of 30, which is 6.
        Assert.Equal((0, 6), (gold, crystals));
        Assert.Contains(fixture.Log.Entries, e => e.Message.Contains("harvester of room 12 has no room card"));
    }

    /// <summary>
    /// The total is the percentage of what is held, rounded down: 999 at 20 % is 199.8 and gives
    /// 199, 59 gives 11.8 and so 11. Holding more than the rooms can store does not reduce it, as
    /// with 7 gold over four storages of capacity 1. Taking half of 1.75 for each of those and
    /// dropping the fraction every time would yield 0.
    /// </summary>
    [Theory]
    // Percentage 50, 7 gold and four gold storages of capacity 1: the carried remainders make it exactly 3.
    [InlineData(50, 7, 0, new[] { GoldVault, GoldVault, GoldVault, GoldVault }, 3, 0)]
    [InlineData(50, 1001, 0, new[] { Keep, GoldVault }, 500, 0)]
    [InlineData(20, 999, 59, new[] { Keep, CrystalVault }, 199, 11)]
    // No storage rooms: nothing to take; a negative balance is treated as empty.
    [InlineData(50, 500, 50, new[] { Hall }, 0, 0)]
    [InlineData(50, -400, 10, new[] { Keep }, 0, 5)]
    public void StorageLootIsEachStoragesShareOfTheHeldCurrency(int pct, int held, int crystalsHeld, int[] rooms, int gold, int crystals)
    {
        PlayerRules.Load(storagePct: pct);
        var defender = PlayerFixture.Profile([C(GoldVaultCard), C(KeepCard), C(CrystalVaultCard), C(HallCard)], rooms);
        defender.Gold = held;
        defender.Crystals = crystalsHeld;

        // Starting at 0 matters here, because the method adds to the values passed in.
        int outGold = 0, outCrystals = 0;
        CoreUtilities.GetStorageValues(defender, ref outGold, ref outCrystals);
        Assert.Equal((gold, crystals), (outGold, outCrystals));
    }

    [Fact]
    public void StorageLootIsAddedToTheHarvesterLoot()
    {
        var defender = PlayerFixture.Profile([C(GoldVaultCard)], GoldVault, GoldVault, GoldVault, GoldVault);
        defender.Gold = 7;

        // The 7 gold held yield 3, so 19 becomes 22. The defender has no crystals to take, so the
        // 4 already collected stay.
        int gold = 19, crystals = 4;
        CoreUtilities.GetStorageValues(defender, ref gold, ref crystals);
        Assert.Equal((22, 4), (gold, crystals));
    }

    /// <summary>
    /// The smallest of loot, free storage and, in a league, the day's remainder wins. Row one is
    /// outside a league, so 500 - 100 = 400 and 20 - 5 = 15 apply although the day is nearly used
    /// up. Row two has the same figures in league 3 and drops to 500 - 450 = 50 and 50 - 50 = 0. In
    /// row three free storage holds crystals to 20. Rows four and five go past a limit, 600 raided
    /// of 500 and 800 held of 500, and end at 0, not below.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int, int, int> Limits => new()
    {
        // league, held gold, held crystals, raided gold today, raided crystals today, loot gold, loot crystals → gold, crystals
        // The attacker's keep stores 500 gold and 20 crystals; level 1 allows 500 gold and 50 crystals a day.
        { 0, 100, 5, 450, 50, 1000, 100, 400, 15 },
        { 3, 100, 5, 450, 50, 1000, 100, 50, 0 },
        { 3, 0, 0, 0, 10, 300, 100, 300, 20 },
        { 3, 0, 0, 600, 0, 300, 10, 0, 10 },
        { 0, 800, 30, 0, 0, 300, 10, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void LootIsLimitedByFreeStorageAndInALeagueByTheDaysRemainder(int league, int heldGold, int heldCrystals, int raidGold,
        int raidCrystals, int gold, int crystals, int expectedGold, int expectedCrystals)
    {
        var attacker = PlayerFixture.Profile([C(KeepCard)], Keep);
        attacker.LeagueLevel = league;
        attacker.Gold = heldGold;
        attacker.Crystals = heldCrystals;
        attacker.DailyAccumulators = new DailyAccumulators { RaidGold = raidGold, RaidCrystals = raidCrystals };

        CoreUtilities.LimitRaidValues(attacker, ref gold, ref crystals);
        Assert.Equal((expectedGold, expectedCrystals), (gold, crystals));
    }

    /// <summary>
    /// Level 1 leaves 500 - 100 = 400 gold and 50 - 20 = 30 crystals, level 2 leaves 800 - 100 =
    /// 700 and 80 - 20 = 60. Raiding 900 and 60 at level 1 exceeds both maxima and gives 0 instead
    /// of a negative remainder.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 20, 400, 30)]
    [InlineData(1, 900, 60, 0, 0)]
    [InlineData(2, 100, 20, 700, 60)]
    public void TheDaysRemainderIsTheLevelsMaximumLessWhatWasRaided(int level, int raidGold, int raidCrystals, int gold, int crystals)
    {
        var attacker = new PlayerProfile { Level = level, DailyAccumulators = new DailyAccumulators { RaidGold = raidGold, RaidCrystals = raidCrystals } };
        CoreUtilities.ResourceLimitsRemaining(attacker, out var remainingGold, out var remainingCrystals);
        Assert.Equal((gold, crystals), (remainingGold, remainingCrystals));
    }

    [Fact]
    public void WithoutDailyTotalsTheWholeMaximumRemainsAndWithoutALevelRowNothingDoes()
    {
        // The daily totals are left unset, which counts as nothing raided yet.
        CoreUtilities.ResourceLimitsRemaining(new PlayerProfile { Level = 2 }, out var gold, out var crystals);
        Assert.Equal((800, 80), (gold, crystals));

        // A level without a progression row yields 0 for both currencies and logs an error. It
        // does not throw and does not lift the limit.
        CoreUtilities.ResourceLimitsRemaining(new PlayerProfile { Level = 40 }, out gold, out crystals);
        Assert.Equal((0, 0), (gold, crystals));
        Assert.Contains(fixture.Log.Errors, e => e.Contains("player level 40 has no progression row"));
    }

    /// <summary>
    /// The first three times are UTC, but the local day decides. 14:01 on the 9th is 00:01 on the
    /// 10th locally and blocks the payment, while 13:59 is still the 9th and does not. The fourth
    /// has today's day and month in another year, so comparing the day of the year would not be
    /// enough.
    /// </summary>
    public static TheoryData<string, int, bool> CampaignDays => new()
    {
        // when the level's reward was last awarded (UTC) → level index, whether the level still pays today
        { "2024-03-10T01:00:00Z", SecondLevelIndex, false },
        { "2024-03-09T14:01:00Z", SecondLevelIndex, false },
        { "2024-03-09T13:59:00Z", SecondLevelIndex, true },
        { "2023-03-10T01:00:00Z", SecondLevelIndex, true },
        // The first level has no level-complete reward, so it always pays.
        { "2024-03-10T01:00:00Z", 0, true },
    };

    const int SecondLevelIndex = 1;

    [Theory]
    [MemberData(nameof(CampaignDays))]
    public void ACampaignLevelPaysItsCurrencyOncePerLocalCalendarDay(string lastAwarded, int levelIndex, bool pays)
    {
        // Now is 12:00 UTC on 10 March, 22:00 local time in a zone ten hours ahead, whose day began at 14:00 UTC on the 9th.
        GameClock.Time.Value = new FixedClock(PlayerFixture.Now, TimeZoneInfo.CreateCustomTimeZone("plus ten", TimeSpan.FromHours(10), "plus ten", "plus ten"));
        // The overload called below takes no level and gets it through this hook.
        CoreUtilities.CurrentCampaignBattle = () => new CampaignBattleLevel(0, levelIndex);
        var awardedAt = DateTimeOffset.Parse(lastAwarded, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();
        var attacker = new PlayerProfile();
        // Both rewards carry the same time. In the last row they were awarded today, and the first
        // level pays nevertheless, because neither is looked up for it.
        attacker.CampaignInfo.AwardedRewards.Add(new CampaignAwardedReward { RewardId = 901, LastAwardedTs = awardedAt });
        attacker.CampaignInfo.AwardedRewards.Add(new CampaignAwardedReward { RewardId = SecondLevelReward, LastAwardedTs = awardedAt });

        int gold = 40, crystals = 3;
        CoreUtilities.LimitCampaignValues(attacker, ref gold, ref crystals);
        // The limit is all or nothing: the amounts pass unchanged or both become 0.
        Assert.Equal(pays ? (40, 3) : (0, 0), (gold, crystals));
    }

    [Fact]
    public void OutsideCampaignBattlesOrForALevelOutsideTheCampaignNothingChanges()
    {
        // The second level's reward was awarded just now, so it would block payment if that level
        // were assumed when no campaign battle is running.
        var attacker = new PlayerProfile();
        attacker.CampaignInfo.AwardedRewards.Add(new CampaignAwardedReward { RewardId = SecondLevelReward, LastAwardedTs = PlayerFixture.Ago(TimeSpan.Zero) });

        int gold = 40, crystals = 3;
        CoreUtilities.LimitCampaignValues(attacker, ref gold, ref crystals);
        Assert.Equal((40, 3), (gold, crystals));

        // One call has its second index outside the campaign, the other its first. Each logs an
        // error and leaves the amounts alone, which gives the two entries counted below.
        CoreUtilities.LimitCampaignValues(attacker, new CampaignBattleLevel(0, 5), ref gold, ref crystals);
        CoreUtilities.LimitCampaignValues(attacker, new CampaignBattleLevel(3, 0), ref gold, ref crystals);
        Assert.Equal((40, 3), (gold, crystals));
        Assert.Equal(2, fixture.Log.Errors.Count(e => e.Contains("is not in the campaign")));
    }

    [Fact]
    public void AMissingRecoveryPercentageTakesNothing()
    {
        // This must run after the fixture has loaded its rules, because it replaces the tuning
        // values with a set that lacks both percentages. The harvester and the storage hold
        // currency, so the zeros come from the missing values and not from an empty defender.
        GameTuningFixture.LoadWithout();
        var defender = PlayerFixture.Profile([C(GoldMineCard), C(KeepCard)], GoldMine, Keep);
        defender.Harvesters = [Full(GoldMine, 100)];
        defender.Gold = 400;

        int gold = 0, crystals = 0;
        CoreUtilities.GetRaidableHavesterValues(defender, ref gold, ref crystals);
        CoreUtilities.GetStorageValues(defender, ref gold, ref crystals);
        Assert.Equal((0, 0), (gold, crystals));
    }

    static class GameTuningFixture
    {
        /// <summary>
        /// One unrelated row is loaded, so the set has content but no recovery percentage can be
        /// found in it.
        /// </summary>
        public static void LoadWithout() =>
            BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance.OnLoadSet(Content.RulesDocument.Rows(new { key = "other", value = 1 }));
    }
}
