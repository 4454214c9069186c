/*
 * Feeds small hand-written rows to the singleton rules-data facades and checks what they look up,
 * clamp or interpolate from them. A test takes a facade's Instance, calls OnLoadSet with rows
 * built by RulesDocument.Rows, and only then queries it, because the answers come from the loaded
 * set. Nothing here unloads the rows afterwards, so the tests that query rows load their own
 * first, and the class runs in the process-state collection. Rows are anonymous objects, or raw
 * JSON strings where exact member names or absent members matter.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Content;

/// <summary>The vault, mission, challenge, proving-grounds, unlock and fortress-look sets on small fixtures.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class VaultAndMissionSetsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the capture spans one case.
    /// The unlock-level test reads its Errors to tell quiet misses from logged ones.
    /// </summary>
    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Both price sets read the same two members, so the early-unlock and re-roll theories share
    /// this builder. It keeps the order of the rows, which decides the cases with duplicate
    /// thresholds.
    /// </summary>
    static object[] Rows(params (int Seconds, int Crowns)[] rows) =>
        rows.Select(r => (object)new { secondsRemaining = r.Seconds, crownsCost = r.Crowns }).ToArray();

    /// <summary>
    /// Between two rows the price is linear and a half rounds up: 25 of 100 seconds gives 2.5 and
    /// costs 3, while 24 gives 2.4 and costs 2. Likewise 2100 lies halfway from 600 to 3600, so 40
    /// + 0.5 * 60 = 70. Times outside the rows take the price of the nearest end row, a single row
    /// prices every time, and an empty set costs 1.
    /// </summary>
    public static TheoryData<(int, int)[], int, int> EarlyUnlockPrices => new()
    {
        // rows, seconds remaining → crowns
        { [(0, 0), (100, 10)], 25, 3 },
        { [(0, 0), (100, 10)], 24, 2 },
        { [(0, 0), (100, 10)], 100, 10 },
        { [(0, 0), (100, 10)], 0, 0 },
        { [(0, 0), (100, 10)], 5000, 10 },
        { [(60, 4), (600, 40)], 10, 4 },
        { [(60, 4), (600, 40)], 60, 4 },
        { [(60, 4), (600, 40), (3600, 100)], 600, 40 },
        { [(60, 4), (600, 40), (3600, 100)], 2100, 70 },
        { [(300, 7)], 10, 7 },
        { [(300, 7)], 9000, 7 },
        { [(100, 5), (100, 9), (200, 20)], 50, 5 },
        { [], 100, 1 },
    };

    [Theory]
    [MemberData(nameof(EarlyUnlockPrices))]
    public void EarlyUnlockPricesAreInterpolatedBetweenRows((int, int)[] rows, int seconds, int crowns)
    {
        var prices = VaultEarlyUnlockProgressionDataFacade.Instance;
        prices.OnLoadSet(RulesDocument.Rows(Rows(rows)));
        Assert.Equal(crowns, prices.GetCrownCosts(seconds));
    }

    /// <summary>
    /// The range may run backwards: from 100 to 0, the value 25 gives (25 - 100) / (0 - 100) =
    /// 0.75. The widest int range checks that the difference is not taken in int arithmetic, where
    /// it would overflow. The last argument of the assertion compares to five decimal places.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 0f)]
    [InlineData(0, 100, 25, 0.25f)]
    [InlineData(0, 100, -5, 0f)]
    [InlineData(0, 100, 500, 1f)]
    [InlineData(100, 0, 25, 0.75f)]
    [InlineData(int.MinValue, int.MaxValue, 0, 0.5f)]
    public void InverseLerpIsClampedAndZeroForAnEmptyRange(int a, int b, int value, float expected) =>
        Assert.Equal(expected, VaultEarlyUnlockProgressionDataFacade.InverseLerp(a, b, value), 5);

    /// <summary>
    /// There is no interpolation here: 10 seconds still costs the 5 of the zero row. Of two rows at
    /// 3600 the later one wins, hence 12. When no row qualifies the price is 1, and a negative
    /// threshold does not qualify although -60 is below 10.
    /// </summary>
    public static TheoryData<(int, int)[], int, int> ReRollPrices => new()
    {
        { [(0, 5), (3600, 10), (3600, 12)], 7200, 12 },
        { [(0, 5), (3600, 10), (3600, 12)], 10, 5 },
        { [(0, 5), (3600, 10), (3600, 12)], 3600, 12 },
        { [(60, 5)], 10, 1 },
        { [(-60, 5)], 10, 1 },
        { [], 10, 1 },
    };

    [Theory]
    [MemberData(nameof(ReRollPrices))]
    public void ReRollCostsTheLargestThresholdNotAboveTheTimeLeft((int, int)[] rows, int seconds, int crowns)
    {
        var prices = MissionReRollProgressionDataFacade.Instance;
        prices.OnLoadSet(RulesDocument.Rows(Rows(rows)));
        Assert.Equal(crowns, prices.GetCrownCosts(seconds));
    }

    /// <summary>
    /// Each spread is its count plus 10, so a test can tell whether a count or a spread column was
    /// read. Gold serves as a label by which a visited row is recognised.
    /// </summary>
    static object Reward(int tier, int league, int commons, int rares, int epics = 0, int legendaries = 0, int gold = 0) =>
        new
        {
            tier, league, weight = 50, juiceCost = 10, juicedCardAmt = 1, gold, crowns = 0, stone = 0,
            commonCardCount = commons, commonCardSpread = commons + 10, rareCardCount = rares, rareCardSpread = rares + 10,
            epicCardCount = epics, epicCardSpread = epics + 10, legendaryCardCount = legendaries, legendaryCardSpread = legendaries + 10,
        };

    /// <summary>
    /// The order of the rows matters: the group of tier 2 and league 1 is the unbroken run starting
    /// at index 1, and a row of tier 3 cuts it off from a later row with the same keys.
    /// </summary>
    [Fact]
    public void GuaranteedCardsAreTheMinimaOfTheGroupAndTheTotalIsTheSmallestRowSum()
    {
        var rewards = VaultRewardProgressionDataFacade.Instance;
        rewards.OnLoadSet(RulesDocument.Rows(
            Reward(1, 0, 9, 9, gold: 1),
            Reward(2, 1, 3, 1, gold: 10),
            Reward(2, 1, 1, 2, gold: 20),
            Reward(3, 1, 0, 0),
            Reward(2, 1, 0, 0, gold: 30),
            Reward(4, 4, 2, 1, 1, 1)));

        rewards.GetGuaranteedCardCounts(2, 1, out var total, out var commons, out var rares, out var epics, out var legendaries);
        // Commons are min(3, 1) = 1 and rares min(1, 2) = 1, but the total is the smaller row sum,
        // min(3 + 1, 1 + 2) = 3, not the sum of the minima. Had the detached row of zeros counted,
        // the whole result would be zero.
        Assert.Equal((3, 1, 1, 0, 0), (total, commons, rares, epics, legendaries));

        // The fifth row belongs to the group but stands apart from it: the visit stops at the row of tier 3.
        var visited = new List<int>();
        Assert.True(rewards.Iterate(2, 1, r => visited.Add(r.gold)));
        Assert.Equal([10, 20], visited);

        rewards.GetGuaranteedCardSpreads(4, 4, out total, out commons, out rares, out epics, out legendaries);
        // The group has one row, so its spreads are the minima: 12 + 11 + 11 + 11 = 45. The
        // matching counts, 2 + 1 + 1 + 1, give the 5 below.
        Assert.Equal((45, 12, 11, 11, 11), (total, commons, rares, epics, legendaries));
        Assert.Equal(5, rewards.GetGuaranteedTotalCardCount(4, 4));

        // A group without rows is reported by false from Iterate, by zeros from the count and
        // spread methods, and by -1 from GetIndex, without an exception.
        Assert.False(rewards.Iterate(7, 7, _ => Assert.Fail("no row to visit")));
        rewards.GetGuaranteedCardCounts(7, 7, out total, out commons, out rares, out epics, out legendaries);
        Assert.Equal((0, 0, 0, 0, 0), (total, commons, rares, epics, legendaries));
        Assert.Equal(0, rewards.GetGuaranteedTotalCardSpread(7, 7));
        Assert.Equal(-1, rewards.GetIndex(7, 7));
        Assert.Equal(1, rewards.GetIndex(2, 1));
    }

    /// <summary>
    /// The list has three times, so levels of 2 and above read its last entry and negative levels
    /// its first.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(2, 300)]
    [InlineData(3, 300)]
    [InlineData(99, 300)]
    [InlineData(-4, 100)]
    public void UnlockTimesAreClampedToTheListOfTheRow(int leagueLevel, int seconds)
    {
        var vaults = VaultSimDataFacade.Instance;
        vaults.OnLoadSet(RulesDocument.Rows(
            new { vaultId = 2, internalName = "iron", isRaidVault = 1, unlockTimes = new[] { 100, 200, 300 }, purchasable = 0 },
            new { vaultId = 3, internalName = "none", isRaidVault = 0, unlockTimes = Array.Empty<int>(), purchasable = 2 }));

        Assert.Equal(seconds, vaults.GetUnlockTime(vaults.GetIndex(2), leagueLevel));
        Assert.True(vaults.IsRaidVault(0));
        Assert.True(vaults.IsPurchasable(1));
        // Clamping needs at least one entry: row 1 has an empty list and raises at whatever level
        // is asked. An id that no row carries raises as well, instead of falling back to some row.
        Assert.Throws<ArgumentOutOfRangeException>(() => vaults.GetUnlockTime(1, leagueLevel));
        Assert.Throws<ArgumentOutOfRangeException>(() => vaults.GetUnlockTime(vaults.GetIndex(9), leagueLevel));
    }

    /// <summary>
    /// Rows 0 and 3 share all four keys; row 1 differs only in progress and row 2 only in type. The
    /// type numbers 1 and 7 in the data are matched by VaultType.Raid and VaultType.Campaign.
    /// </summary>
    [Fact]
    public void ScriptedRewardsMatchAllFourKeys()
    {
        var scripted = VaultRewardScriptedProgressionDataFacade.Instance;
        scripted.OnLoadSet(RulesDocument.Rows(
            new { league = 0, type = 1, tier = 1, progress = 0, weight = 1, cardIds = new[] { 10 }, cardCounts = new[] { 1 } },
            new { league = 0, type = 1, tier = 1, progress = 1, weight = 1, cardIds = new[] { 11 }, cardCounts = new[] { 1 } },
            new { league = 0, type = 7, tier = 1, progress = 0, weight = 1, cardIds = new[] { 12 }, cardCounts = new[] { 1 } },
            new { league = 0, type = 1, tier = 1, progress = 0, weight = 3, cardIds = new[] { 13 }, cardCounts = new[] { 2 } }));

        Assert.Equal([0, 3], scripted.GetIndexes(0, VaultType.Raid, 1, 0));
        Assert.Empty(scripted.GetIndexes(1, VaultType.Raid, 1, 0));
        // GetIndexes returns both matching rows, but GetCardIDs reads the first one, so the cards
        // of row 3 do not appear. With no match GetIndexes is empty while GetCardIDs raises, so
        // callers must handle the two differently.
        Assert.Equal([10], scripted.GetCardIDs(0, VaultType.Raid, 1, 0)!);
        Assert.Equal([12], scripted.GetCardIDs(0, VaultType.Campaign, 1, 0)!);
        Assert.Throws<ArgumentOutOfRangeException>(() => scripted.GetCardIDs(0, VaultType.Store, 1, 0));
    }

    [Fact]
    public void ChallengeWavesEntriesAndCampaignBattles()
    {
        var challenges = ChallengeDataFacade.Instance;
        // Raw JSON is used because the casing of the entry members is under test, and because the
        // second row leaves out its entries altogether.
        challenges.OnLoadSet(RulesDocument.Rows(
            "{\"challengeId\": 5, \"level\": 0, \"turnLimit\": 300, \"waveStartTimes\": [],"
                + " \"entries\": [{\"CombatantId\": 2002, \"SpawnTurn\": 4, \"Level\": 2, \"Count\": 3}, {\"combatantId\": 2003, \"spawnTurn\": 9, \"level\": 1, \"count\": 1}]}",
            "{\"challengeId\": 6, \"level\": -1, \"waveStartTimes\": [0, 100, 200]}"));

        var first = challenges.GetIndexFromId(5);
        // An empty list of start times still means one wave, and it starts at 0 whatever wave
        // index is asked for.
        Assert.Equal((1, 0, 0), (challenges.GetNumberOfWaves(first), challenges.GetWaveStartTime(first, 0), challenges.GetWaveStartTime(first, 7)));
        Assert.Equal((3, 200), (challenges.GetNumberOfWaves(1), challenges.GetWaveStartTime(1, 2)));
        Assert.False(challenges.IsCampaignBattle(first));
        // The second row differs in having level -1, and it counts as a campaign battle; level 0
        // does not.
        Assert.True(challenges.IsCampaignBattle(1));

        var entry = challenges.GetEntry(first, 0);
        Assert.Equal((2002, 4, 2, 3), (entry.CombatantId, entry.SpawnTurn, entry.Level, entry.Count));

        // Member names must match the record's exactly; lower-case names are skipped.
        var lower = challenges.GetEntry(first, 1);
        Assert.Equal((0, 0, 0, 0), (lower.CombatantId, lower.SpawnTurn, lower.Level, lower.Count));

        // Absent entries count as zero, but reading one by index raises, so callers should check
        // the count first.
        Assert.Equal(0, challenges.GetNumberOfEntries(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => challenges.GetEntry(1, 0));
        // The profile holds a challenge id, not a row: 6 is found at index 1, and an id without a
        // row gives -1.
        Assert.Equal(1, challenges.GetCurrentChallengeIndex(new PlayerProfile { ActiveChallenge = 6 }));
        Assert.Equal(-1, challenges.GetCurrentChallengeIndex(new PlayerProfile { ActiveChallenge = 9 }));
    }

    /// <summary>
    /// The target is clamped to the ends of the list: 99 puts "a" last and -5 puts "b" first. A
    /// source index outside the list is not clamped; it leaves the order as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 99, "b c a")]
    [InlineData(2, 0, "c a b")]
    [InlineData(1, -5, "b a c")]
    [InlineData(3, 0, "a b c")]
    [InlineData(-1, 0, "a b c")]
    public void MoveRecordMovesOneRowToAClampedPlace(int from, int to, string order)
    {
        var steps = ProvingGroundsProgressionDataFacade.Instance;
        steps.OnLoadSet(RulesDocument.Rows(new { opponentName = "a" }, new { opponentName = "b" }, new { opponentName = "c" }));

        steps.MoveRecord(from, to);

        Assert.Equal(order, string.Join(" ", Enumerable.Range(0, steps.Count).Select(steps.GetOpponentName)));
    }

    /// <summary>
    /// The values within each compared tuple differ, so two getters reading each other's column
    /// would fail the test. The numbers 9 and 2 must come back as the named requirement type and
    /// category.
    /// </summary>
    [Fact]
    public void MissionRewardsAndRequirementsAreReadByRow()
    {
        var missions = MissionsPlusDataFacade.Instance;
        missions.OnLoadSet(RulesDocument.Rows(new
        {
            id = 7, title = "$T", description = "$D", targetId = 12, requirementType = 9, requirementCount = 3, goldReward = 80,
            crownReward = 1, goldRewardLevelMultiplier = 8, crownRewardLevelMultiplier = 2, leagueLevel = 2, playerLevel = 4, category = 2,
        }));

        var row = missions.GetIndexFromId(7);
        Assert.Equal((MissionRequirementType.CollectFromHarvester, 12, 3), (missions.GetMissionRequirement(row), missions.GetTargetId(row), missions.GetRequirementCount(row)));
        Assert.Equal((80, 1, 8, 2), (missions.GetGoldReward(row), missions.GetCrownReward(row), missions.GetGoldMutliplier(row), missions.GetCrownMutliplier(row)));
        Assert.Equal((MissionCategory.Campaign, 2, 4), (missions.GetCategory(row), missions.GetLeagueLevel(row), missions.GetPlayerLevel(row)));
        Assert.Equal(-1, missions.GetIndexFromId(8));
    }

    /// <summary>
    /// Integer lookups match the key's case exactly, take the first of duplicate rows (3, not 9)
    /// and answer -1 without logging.
    /// </summary>
    [Fact]
    public void UnlockLevelsAnswerMinusOneQuietlyAndListsLogWhenMissing()
    {
        var unlocks = UnlocksTuningFacade.Instance;
        unlocks.OnLoadSet(RulesDocument.Rows(
            "{\"key\": \"levelForPvP\", \"value\": 3}",
            "{\"key\": \"levelForPvP\", \"value\": 9}",
            "{\"key\": \"empty\", \"value\": 0, \"arrayValue\": []}"));

        Assert.Equal(3, unlocks.GetIntValue("levelForPvP"));
        Assert.Equal(-1, unlocks.GetIntValue("levelforpvp"));
        Assert.Empty(log.Errors);

        // An empty list comes back empty, while a row without arrayValue gives null; neither is
        // logged. Only the missing key logs an error, so it is asked for last, after the checks
        // that the log is still empty.
        Assert.Equal([], unlocks.GetIntArrayValue("empty")!);
        Assert.Null(unlocks.GetIntArrayValue("levelForPvP"));
        Assert.Empty(log.Errors);

        Assert.Null(unlocks.GetIntArrayValue("missing"));
        Assert.Equal(["no match for: missing"], log.Errors);
    }

    /// <summary>
    /// The player level is a one-based row position, not the row's level member: player level 1
    /// reads the row whose level is 7. Kinds 0 to 4 select the columns in the order written below,
    /// so level 2 and kind 3 give 23. An invalid kind gives 0 even for player level 9, which has no
    /// row.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10)]
    [InlineData(1, 4, 14)]
    [InlineData(2, 3, 23)]
    [InlineData(2, 5, 0)]
    [InlineData(2, -1, 0)]
    [InlineData(9, 5, 0)]
    public void FortressShapesAreReadByPlayerLevelPosition(int playerLevel, int kind, int shape)
    {
        var looks = FortressRenderingProgressionDataFacade.Instance;
        looks.OnLoadSet(RulesDocument.Rows(
            new { level = 7, fortressBottomWallShapes = 10, fortressMiddleWallShapes = 11, fortressTopWallShapes = 12, fortressStaircaseShapes = 13, fortressWallRoofs = 14 },
            new { level = 2, fortressBottomWallShapes = 20, fortressMiddleWallShapes = 21, fortressTopWallShapes = 22, fortressStaircaseShapes = 23, fortressWallRoofs = 24 }));

        Assert.Equal(shape, looks.GetFortressShapeLevel(playerLevel, kind));
        // GetIndex, unlike the shape lookup, searches by the level member: level 2 is in the
        // second row.
        Assert.Equal(1, looks.GetIndex(2));
    }

    /// <summary>
    /// With two rows the valid player levels are 1 and 2, so these are the nearest values on either
    /// side. The kind is valid here; with an invalid one the answer would be 0 instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void FortressShapesOutsideThePlayerLevelsRaise(int playerLevel)
    {
        var looks = FortressRenderingProgressionDataFacade.Instance;
        looks.OnLoadSet(RulesDocument.Rows(new { level = 1 }, new { level = 2 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => looks.GetFortressShapeLevel(playerLevel, 0));
    }
}
