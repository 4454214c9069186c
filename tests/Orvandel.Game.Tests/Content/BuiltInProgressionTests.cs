/*
 * Plays through the shipped progression sets to see that they fit together: early rewards against
 * upgrade costs, vault tiers against each other, medals against leagues, and chapters against the
 * results that open them. The constructor loads the shipped rules into the process-wide facades
 * before each test and fails if a set did not load. The campaign tests place a profile behind
 * CampaignHooks.LocalProfile, from which CampaignUtilities tells what is locked, and Dispose
 * resets the hooks so that the profile does not reach the next test.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Content;

/// <summary>The shipped progression content as a game: what a player earns must pay for what the game asks next.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BuiltInProgressionTests : IDisposable
{
    /// <summary>
    /// Values of the type field of a reward entry; the gold test skips entries of other types.
    /// </summary>
    const int RewardCard = 1, RewardGold = 3;

    public BuiltInProgressionTests()
    {
        ShippedRules.Load();
        Assert.Empty(Loader.Instance.FailedKeys);
    }

    public void Dispose() => CampaignHooks.Reset();

    [Fact]
    public void ANewPlayerCanAffordTheFirstUpgradesFromTheFirstCampaignLevels()
    {
        var newPlayer = new PlayerProfile { Level = 1, LeagueLevel = 0 };
        CampaignHooks.LocalProfile.Value = () => newPlayer;
        // The rewards below count only if a player of level 1 without a league can really play for
        // them, so the chapter and its first level must be open with no results yet.
        Assert.False(CampaignUtilities.GetChapterOverview(0).IsLocked);
        Assert.False(CampaignUtilities.GetLevelOverview(0, 0).IsLocked);

        var structure = CampaignStructureSharedDataFacade.Instance;
        var rewards = CampaignRewardsSharedDataFacade.Instance;
        var gold = 0;
        var cards = new List<(int CardId, int Count)>();
        for (var level = 0; level < 2; level++)
        {
            // The loop runs over positions, but rewards are found by the chapter and level ids, so
            // both are converted first. A level without a reward gives a negative row.
            var row = rewards.GetRewardIndexForCampaignLevel(structure.GetChapterID(0), structure.GetLevelID(0, level));
            Assert.True(row >= 0, $"level {level} of the first chapter gives no reward");
            // Index 0 is the first reward that the level hands out, and a null predetermined list
            // counts as empty.
            foreach (var given in rewards.GetScriptedReward(row, 0)!.predetermined ?? [])
            {
                if (given.type == RewardGold)
                    gold += given.count;
                else if (given.type == RewardCard)
                    cards.Add((given.typeId, given.count));
            }
        }

        // Every card won can be taken to level 2 at once, even by a player who did not own it, and the gold won pays for all of it.
        Assert.NotEmpty(cards);
        var progression = CardProgressionDataFacade.Instance;
        var cost = 0;
        foreach (var (cardId, count) in cards)
        {
            // The progression row depends on the card's rarity and on the level to be reached,
            // here 2.
            var upgrade = progression.GetIndex(CardSimDataFacade.Instance.GetRarity(CardSimDataFacade.Instance.GetIndex(cardId)), 2);
            // One copy goes into owning the card and the others into the upgrade: if level 2 takes
            // 4 cards, the reward must hold at least 5.
            Assert.True(count >= 1 + progression.GetCardsToThisLevel(upgrade), $"card {cardId}: {count} copies do not reach level 2");
            cost += progression.GetUpgradeCostGold(upgrade);
        }

        Assert.True(gold >= cost, $"the first levels give {gold} gold, the upgrades cost {cost}");
        // The gold also has to fit under the daily battle gold limit of player level 1.
        Assert.True(gold <= PlayerLevelProgressionDataFacade.Instance.GetMaxBattleGoldPerDay(PlayerLevelProgressionDataFacade.Instance.GetIndex(1)));
    }

    [Fact]
    public void VaultRewardsAndPricesGrowWithTheTier()
    {
        var vaults = VaultSimDataFacade.Instance;
        var rewards = VaultRewardProgressionDataFacade.Instance;
        // The ladder is the raid and store tiers; the guild and bonus vaults stand beside it, won by other means.
        var tiers = Enumerable.Range(0, vaults.Count).Where(i => vaults.IsRaidVault(i) || vaults.IsPurchasable(i)).Select(vaults.GetVaultID).Order().ToList();
        Assert.True(tiers.Count >= 3);

        // Runs from 0, a player without a league, up to the last league, hence the one extra: 8
        // leagues give the nine values 0 to 8.
        var leagues = Enumerable.Range(0, LeagueLevelDataFacade.Instance.Count + 1);
        foreach (var league in leagues)
        {
            for (var t = 1; t < tiers.Count; t++)
            {
                // The tiers are sorted, so comparing each one with its neighbour is enough to show
                // growth over the whole ladder.
                int lower = tiers[t - 1], higher = tiers[t];
                var (low, high) = (rewards.GetIndex(lower, league), rewards.GetIndex(higher, league));
                // Checked before the rows are used, since a missing row gives a negative index.
                Assert.True(low >= 0 && high >= 0, $"league {league} lacks rewards of tier {lower} or {higher}");

                var what = $"tier {higher} against tier {lower} in league {league}";
                Assert.True(rewards.GetGuaranteedTotalCardCount(higher, league) > rewards.GetGuaranteedTotalCardCount(lower, league), what + ": cards");
                Assert.True(rewards.GetGold(high) > rewards.GetGold(low), what + ": gold");
                Assert.True(rewards.GetJuiceCost(high) > rewards.GetJuiceCost(low), what + ": juicing price");
                Assert.True(vaults.GetUnlockTime(vaults.GetIndex(higher), league) > vaults.GetUnlockTime(vaults.GetIndex(lower), league), what + ": unlock time");
            }
        }

        // Finishing a longer unlock early never costs less.
        var prices = VaultEarlyUnlockProgressionDataFacade.Instance;
        var longest = tiers.Max(tier => vaults.GetUnlockTime(vaults.GetIndex(tier), int.MaxValue));
        var previous = prices.GetCrownCosts(0);
        // Samples the price at 0, 97, 194 seconds and so on, going up to 1000 seconds past the
        // longest unlock. Equal prices in a row are allowed, a drop is not.
        for (var s = 0; s <= longest + 1000; s += 97)
        {
            var price = prices.GetCrownCosts(s);
            Assert.True(price >= previous, $"{s} seconds cost {price}, fewer seconds cost {previous}");
            previous = price;
        }
    }

    [Fact]
    public void EveryLeagueCanBeReachedByTheMedalsBattlesGive()
    {
        var leagues = LeagueLevelDataFacade.Instance;
        var rewards = LeagueBattleRewardsDataFacade.Instance;
        var reached = new HashSet<int>();

        // The least a won battle gives is the lower clamp of the player's league.
        var medals = 0;
        var wins = 0;
        // Each round adds one win and looks the league up again. If the lower clamp were 20, the
        // medals would run 0, 20, 40 and reach 400 after twenty wins.
        for (var league = leagues.GetLeagueForMedals(medals); ; league = leagues.GetLeagueForMedals(medals))
        {
            reached.Add(league);
            if (leagues.IsTopLeague(league))
                break;

            var row = rewards.GetIndex(league);
            Assert.True(row >= 0, $"league {league} has no battle rewards");
            medals += rewards.GetClampLow(row);
            // A lower clamp of 0 would leave the medals where they are, and the limit turns that
            // endless loop into a failure that names the league.
            Assert.True(++wins < 5000, $"stuck in league {league} at {medals} medals");
        }

        // The climb must start in league 1 and touch each league once: a clamp so large that it
        // jumps over a league leaves a gap in this list.
        Assert.Equal(Enumerable.Range(1, leagues.Count), reached.Order());
        // The loop breaks at the top league before looking up its rewards, so the row of that
        // league is covered only here.
        Assert.Equal(leagues.Count, Enumerable.Range(1, leagues.Count).Count(l => rewards.GetIndex(l) >= 0));
    }

    [Fact]
    public void EveryCampaignChapterCanBeUnlockedByPlayingTheOnesBefore()
    {
        var structure = CampaignStructureSharedDataFacade.Instance;
        // The level lies above the maximum and the league is the last one, so nothing but
        // chapters, levels and stars can keep anything locked.
        var profile = new PlayerProfile { Level = PlayerLevelProgressionDataFacade.Instance.MaxPlayerLevel + 1, LeagueLevel = LeagueLevelDataFacade.Instance.Count };
        CampaignHooks.LocalProfile.Value = () => profile;

        // Play the chapters in order, every level with all its stars once it is open.
        for (var chapter = 0; chapter < structure.Count; chapter++)
        {
            Assert.False(CampaignUtilities.GetChapterOverview(chapter).IsLocked, $"chapter {chapter} stays locked");
            for (var level = 0; level < structure.GetLevelCount(chapter); level++)
            {
                Assert.False(CampaignUtilities.GetLevelOverview(chapter, level).IsLocked, $"chapter {chapter} level {level} stays locked");
                // Added after the lock check, so a level has to open from the results before it.
                // The hook returns this same profile, which is why the next overview already sees
                // the new result.
                profile.CampaignInfo.Results.Add(new CampaignResult { ChapterId = structure.GetChapterID(chapter), LevelId = structure.GetLevelID(chapter, level), Stars = 3 });
            }

            Assert.True(CampaignUtilities.GetChapterOverview(chapter).IsCompleted);
        }
    }

    [Fact]
    public void SpellsOpenAtTheFirstLevelThatHasMightPointsForThem()
    {
        var levels = PlayerLevelProgressionDataFacade.Instance;
        // Min throws on an empty sequence, so the test also fails if no level gives might points.
        var firstWithMight = Enumerable.Range(0, levels.Count).Where(i => levels.GetMaxMightPoints(i) > 0).Select(levels.GetLevel).Min();
        // Equality is asked for, since an earlier unlock would offer spells that cannot be placed
        // and a later one would leave the points idle.
        Assert.Equal(firstWithMight, UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.SpellsUnlockLevel));

        // A level-1 player can edit the fortress it starts with.
        Assert.True(UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.LevelForBuildMode) <= 1);
    }
}
