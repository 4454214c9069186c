/*
 * Feeds each facade a handful of rows and checks how its lookups pick one. Most lookups go in two
 * steps, from a key such as a level or rarity to a row index, and from that index to a column,
 * with -1 standing for no row. The facades are singletons that keep their rows between tests, so
 * each test loads its own set before reading. The fixtures use shuffled rows, duplicate keys and
 * changed letter case to pin down which row wins.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>The league, prize, donation, kingdom map, avatar, banner, region and tutorial sets on small fixtures.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LeagueAndPeripherySetsTests : IDisposable
{
    /// <summary>
    /// Only the kingdom tuning test reads this capture; in the others it just keeps messages off
    /// the console. Disposing it after each case puts the previous log sink back.
    /// </summary>
    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// The rows stand in level order 3, 1, 2, so an index can't be mistaken for a level: gold is at
    /// index 0, bronze at 1 and silver at 2.
    /// </summary>
    static void LoadLeagues() => LeagueLevelDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
        new { level = 3, internalName = "gold", startingMedals = 800, endingMedals = 1199, demotionMedals = 750, wins = 5 },
        new { level = 1, internalName = "bronze", startingMedals = 0, endingMedals = 399, demotionMedals = 0, wins = 3 },
        new { level = 2, internalName = "silver", startingMedals = 400, endingMedals = 799, demotionMedals = 350, wins = 4 }));

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 2, 400)]
    [InlineData(3, 0, 800)]
    public void LeaguesAreFoundByTheirLevelWhateverTheRowOrder(int level, int index, int starting)
    {
        LoadLeagues();
        var leagues = LeagueLevelDataFacade.Instance;
        Assert.Equal(index, leagues.GetIndex(level));
        Assert.Equal((level, starting), (leagues.GetLevel(index), leagues.GetStartingMedals(index)));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void TheTopLeagueIsTheOneWithoutANextRow(int level, bool top)
    {
        LoadLeagues();
        // Only the next level matters, not whether the given one exists. Level 0 is followed by
        // bronze and answers false, while 3 and 7 have no row for 4 or 8 and answer true.
        Assert.Equal(top, LeagueLevelDataFacade.Instance.IsTopLeague(level));
        Assert.Equal(-1, LeagueLevelDataFacade.Instance.GetIndex(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => LeagueLevelDataFacade.Instance.GetStartingMedals(-1));
    }

    [Theory]
    [InlineData(-10, 0)]
    [InlineData(0, 1)]
    [InlineData(399, 1)]
    [InlineData(400, 2)]
    [InlineData(5000, 3)]
    public void TheLeagueOfAMedalCountIsTheLastOneItReaches(int medals, int league)
    {
        LoadLeagues();
        // The answer can't depend on row order. 5000 medals reach all three starting counts and
        // silver is the last row, yet gold (3) is expected. 5000 is also past gold's endingMedals
        // of 1199, so that bound doesn't cap the top league, and -10 reaches no league and gives
        // 0.
        Assert.Equal(league, LeagueLevelDataFacade.Instance.GetLeagueForMedals(medals));
    }

    [Fact]
    public void BattleRewardTermsAreReadByLeague()
    {
        var rewards = LeagueBattleRewardsDataFacade.Instance;
        // The key divsor must keep this spelling, because GetDivisor is expected to return its
        // value of 10. The values all differ, apart from the league and the multiplier, so a
        // getter that reads a neighbouring column shows up.
        rewards.OnLoadSet(RulesDocument.Rows(
            new { leagueLevel = 2, winner = 30, earned = 12, clampLow = 5, clampHigh = 40, addOn = 20, multiplier = 2, divsor = 10, starDifferenceDivisor = 3 }));

        var row = rewards.GetIndex(2);
        Assert.Equal((30, 12, 5, 40), (rewards.GetWinner(row), rewards.GetEarned(row), rewards.GetClampLow(row), rewards.GetClampHigh(row)));
        Assert.Equal((20, 2, 10, 3), (rewards.GetAddOn(row), rewards.GetMultiplier(row), rewards.GetDivisor(row), rewards.GetStarDifferenceDivisor(row)));
        Assert.Equal(-1, rewards.GetIndex(1));
    }

    [Fact]
    public void SeasonPrizesAreReadByPosition()
    {
        // Both prize sets are loaded before either is read, with different amounts (500 and 900
        // gold), so a mix-up between the two facades would fail.
        SeasonPrizeDefaultDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { league = 4, lowRank = 2, highRank = 10, epicCardCount = 1, rareCardCount = 3, commonCardCount = 9, legendaryCardCount = 0, gold = 500, crowns = 7, crystals = 30 }));
        KingdomSeasonPrizeDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { league = 4, lowRank = 1, highRank = 1, legendaryCardCount = 1, legendaryCardSpread = 2, gold = 900, crowns = 8, crystals = 40 }));

        // The argument is a row position, not a league: the row for league 4 is read with 0.
        var prizes = SeasonPrizeDefaultDataFacade.Instance;
        Assert.Equal((4, 2, 10, 1, 3, 9), (prizes.GetLeague(0), prizes.GetLowRank(0), prizes.GetHighRank(0), prizes.GetEpicCardCount(0), prizes.GetRareCardCount(0), prizes.GetCommonCardCount(0)));
        Assert.Equal((500, 7, 30), (prizes.GetGold(0), prizes.GetCrowns(0), prizes.GetCrystals(0)));

        var kingdom = KingdomSeasonPrizeDataFacade.Instance;
        Assert.Equal((1, 1, 2, 900, 8, 40), (kingdom.GetLowRank(0), kingdom.GetLegendaryCardCount(0), kingdom.GetLegendaryCardSpread(0), kingdom.GetGold(0), kingdom.GetCrowns(0), kingdom.GetCrystals(0)));
        // The set holds one row, so 1 is the first position past its end.
        Assert.Throws<ArgumentOutOfRangeException>(() => kingdom.GetGold(1));
    }

    [Fact]
    public void DonationsUseTheFirstRowOfARarity()
    {
        var donations = GuildVaultDonationRewardTableFacade.Instance;
        // Two rows share rarity 2 and the second grants ten times as much, so the expected 5, 6
        // and 25 prove that the first one is used.
        donations.OnLoadSet(RulesDocument.Rows(
            new { cardRarity = 2, guildVaultPointGrant = 5, xpGrant = 6, goldGrant = 25 },
            new { cardRarity = 2, guildVaultPointGrant = 50, xpGrant = 60, goldGrant = 250 },
            new { cardRarity = 1, guildVaultPointGrant = 1, xpGrant = 1, goldGrant = 5 }));

        var rare = donations.GetIndex(CardRarity.Rare);
        Assert.Equal((0, CardRarity.Rare, 5, 6, 25), (rare, donations.GetCardRarity(rare), donations.GetVaultPoints(rare), donations.GetXp(rare), donations.GetGold(rare)));
        Assert.Equal(2, donations.GetIndex(CardRarity.Common));
        Assert.Equal(-1, donations.GetIndex(CardRarity.Legendary));
    }

    [Fact]
    public void KingdomTuningLogsAMissingKeyAndAnswersMinusOne()
    {
        var tuning = KingdomMapTuningDataFacade.Instance;
        // The repeated mapWidth shows that the first row wins: 64, not 32. The last key is the one
        // GetMoveFortressStoneCost(3) looks up, a fixed prefix followed by the biome number.
        tuning.OnLoadSet(RulesDocument.Rows(
            new { key = "mapWidth", value = 64 },
            new { key = "mapWidth", value = 32 },
            new { key = "moveFortressStoneCostBiome3", value = 250 }));

        Assert.Equal(64, tuning.GetIntValue("mapWidth"));
        Assert.Equal(250, tuning.GetMoveFortressStoneCost(3));
        // This has to come before the misses below, which add errors to the same capture.
        Assert.Empty(log.Errors);

        // Keys are case-sensitive, so MapWidth misses although mapWidth exists.
        Assert.Equal(-1, tuning.GetIntValue("MapWidth"));
        Assert.Equal(-1, tuning.GetMoveFortressStoneCost(4));
        // Each miss logs one error naming the full key that was looked up, in call order.
        Assert.Equal(["no match for: MapWidth", "no match for: moveFortressStoneCostBiome4"], log.Errors);
    }

    [Fact]
    public void BuildingsAreFoundByTheirKind()
    {
        var buildings = KingdomMapBuildingDataFacade.Instance;
        buildings.OnLoadSet(RulesDocument.Rows(
            new { encounterType = "camp", headerImage = "camp_header", locString = "$CAMP", buildingPrefab = "camp_model" },
            new { encounterType = "fortress", headerImage = "fortress_header", locString = "$FORTRESS", buildingPrefab = "fortress_model" },
            new { encounterType = "fortress", headerImage = "other", locString = "$OTHER", buildingPrefab = "other" }));

        // Of the two fortress rows the first supplies all three texts.
        Assert.Equal(("fortress_header", "$FORTRESS", "fortress_model"),
            (buildings.GetHeaderImage("fortress"), buildings.GetLocString("fortress"), buildings.GetBuildingPrefab("fortress")));
        // A kind that differs only in case, an unknown kind and an empty kind all give an empty
        // string, not null or an exception.
        Assert.Equal(("", "", ""), (buildings.GetHeaderImage("Camp"), buildings.GetLocString("citadel"), buildings.GetBuildingPrefab("")));
    }

    [Theory]
    [InlineData("camp", 2, 300, 7)]
    [InlineData("camp", 1, 100, 0)]
    [InlineData("crystalCave", 2, -5, -6)]
    [InlineData("Camp", 2, -5, -6)]
    public void OutpostRewardsTakeTheLastMatchingRow(string encounter, int level, int gold, int crystal)
    {
        // Camp level 2 appears twice and the later row wins, giving 300 and 7 instead of 200 and
        // 5. This is the reverse of the first-row rule of the building and donation lookups.
        KingdomOutpostRewardDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { encounterType = "camp", level = 1, gold = 100, goldRandomAdjust = 10, crystal = 0 },
            new { encounterType = "camp", level = 2, gold = 200, crystal = 5 },
            new { encounterType = "camp", level = 2, gold = 300, crystal = 7 },
            new { encounterType = "crystalCave", level = 1, gold = 50, crystal = 20 }));

        // No row holds these values, so they show that a miss leaves both refs untouched. A real
        // zero is still written: camp level 1 turns the crystal value from -6 into 0.
        int g = -5, c = -6;
        KingdomOutpostRewardDataFacade.Instance.GetRewards(encounter, level, ref g, ref c);
        // Camp level 1 must give exactly 100, so its goldRandomAdjust of 10 plays no part in
        // GetRewards.
        Assert.Equal((gold, crystal), (g, c));
    }

    [Fact]
    public void BannerPiecesByKindAndByName()
    {
        var banners = BannerDataFacade.Instance;
        banners.OnLoadSet(RulesDocument.Rows(
            new { id = 1, imageName = "frame_a", maskName = "m", type = 0 },
            new { id = 2, imageName = "icon_a", maskName = "m", type = 1 },
            new { id = 3, imageName = "icon_b", maskName = "m2", type = 1 },
            new { id = 4, imageName = "back_a", maskName = "m", type = 2 }));

        // The list holds row indexes, not ids: the icons have ids 2 and 3 but sit at 1 and 2.
        banners.GetAllIndeciesByType(BannerFacadeEntryType.Icon, out var icons);
        Assert.Equal([1, 2], icons);
        // 7 matches no row's type, and the out list is then empty, not null.
        banners.GetAllIndeciesByType((BannerFacadeEntryType)7, out var none);
        Assert.Empty(none);

        Assert.Equal(2, banners.GetIndexByName("icon_b"));
        Assert.Equal(-1, banners.GetIndexByName("Icon_b"));
        Assert.Equal(("m2", BannerFacadeEntryType.Icon, 3), (banners.GetMaskName(2), banners.GetType(2), banners.GetId(banners.GetIndex(3))));
    }

    [Fact]
    public void AvatarsRegionsAndTutorials()
    {
        var avatars = AvatarDataFacade.Instance;
        // isGlobal is a number, and 2 counts as true just as 0 counts as false.
        avatars.OnLoadSet(RulesDocument.Rows(
            new { avatarId = 4, textureName = "a4", isGlobal = 2, displayName = "$A4" },
            new { avatarId = 5, textureName = "a5", isGlobal = 0, displayName = "$A5" }));
        Assert.True(avatars.IsGlobal(avatars.GetIndex(4)));
        Assert.False(avatars.IsGlobal(avatars.GetIndex(5)));
        Assert.Equal(("a5", "$A5"), (avatars.GetTextureName(1), avatars.GetDisplayName(1)));

        var regions = RegionsDataFacade.Instance;
        // The ids are out of order, so the names prove that the list follows the rows and isn't
        // sorted by regionId.
        regions.OnLoadSet(RulesDocument.Rows(
            new { regionId = 3, regionName = "north" }, new { regionId = 1, regionName = "south" }, new { regionId = 2, regionName = "east" }));
        Assert.Equal(3, regions.GetRegionNamesList(out var names));
        Assert.Equal(["north", "south", "east"], names);
        Assert.Equal("east", regions.GetName(regions.GetIndex(2)));

        var tutorials = FTUEDataFacade.Instance;
        // Both rows share a bundleId, so the index lookup must settle on the first, whose key is
        // INTRO_A.
        tutorials.OnLoadSet(RulesDocument.Rows(
            new { bundleId = "intro", completionKey = "INTRO_A", enabled = true },
            new { bundleId = "intro", completionKey = "INTRO_B", enabled = false }));
        Assert.Equal(0, tutorials.GetIndex("intro"));
        Assert.Equal(-1, tutorials.GetIndex("Intro"));
        Assert.Equal(("INTRO_A", true), (tutorials.GetCompletionKey(0), tutorials.IsEnabled(0)));
    }
}
