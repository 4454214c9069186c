/*
 * Checks how the victory conditions count stars, decide when a battle ends, judge a surrender,
 * flag replays and share out raided storage. Most tests build a BareSim from Config, set up a
 * known defence with Defence, destroy part of it through CombatEvents.Remove and then read
 * CombatResults. The nested ThroughTheHooks class covers what the conditions read from static
 * hooks, which must be set before the simulation is made and reset afterwards.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.Combat;

/// <summary>Stars, the end-of-turn order, surrender, the replay flag and the storage raids of the victory conditions.</summary>
public sealed class VictoryConditionsTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reports the same amounts as limited and unlimited loot, and has no harvester contents, so
    /// gold can only be lost here through the storage rooms.
    /// </summary>
    sealed class Loot : ICombatLootSource
    {
        public int DefenderGold { get; set; }

        public int DefenderCrystals { get; set; }

        public int FortressGold { get; set; }

        public void GetPotentialLoot(out int unlimitedGold, out int unlimitedCrystals, out int limitedGold, out int limitedCrystals)
        {
            unlimitedGold = limitedGold = DefenderGold;
            unlimitedCrystals = limitedCrystals = DefenderCrystals;
        }

        public void GetFortressCapacity(out int gold, out int crystals)
        {
            gold = FortressGold;
            crystals = 0;
        }

        public bool TryGetHarvesterContents(int roomTypeId, int level, out CurrencyType currency, out int contents)
        {
            currency = CurrencyType.Invalid;
            contents = 0;
            return false;
        }
    }

    /// <summary>
    /// The first star is full when 50 percent of the star-counting defence is destroyed and the
    /// second at 100 percent. Half of the defender's gold is open to storage raids.
    /// </summary>
    static CombatConfig Config(int turnLimit = 100) => new()
    {
        VictoryConditions = true, TurnLimit = turnLimit, AttackerStarDestructionPct1 = 50, AttackerStarDestructionPct2 = 100,
        RaidCurrencyRecoveryPctStorage = 50,
    };

    /// <summary>Defence combatants made before the first turn: four that count toward stars, and an objective when asked.</summary>
    static (List<Combatant> Counted, Combatant? Objective) Defence(BareSim bare, bool objective)
    {
        int row = BareSim.StationaryRow(StationaryCombatantSimDataFacade.Instance.IDFromIndex(0));
        var counted = new List<Combatant>();
        var conditions = bare.Sim.VictoryConditions!;
        // Enforcement is off while the combatants are spawned and their flags changed, so that
        // they are not counted with the flags of their row.
        conditions.EnforceVictoryConditions = false;
        for (int i = 0; i < 4; i++)
        {
            var c = bare.Spawn(CombatantType.Stationary, row, new Int3(40 + 8 * i, 8, 0), team: 1);
            c.IsObjective = false;
            c.CountsTowardsStars = true;

            // Spawned with the row's objective flag: the targeting manager forgets it as an objective.
            bare.Sim.TargetingManager!.CombatantRemoved(c);
            counted.Add(c);
        }

        Combatant? target = null;
        if (objective)
        {
            target = bare.Spawn(CombatantType.Stationary, row, new Int3(100, 8, 0), team: 1);
            target.IsObjective = true;
            target.CountsTowardsStars = false;
        }

        conditions.EnforceVictoryConditions = true;
        // The creation messages are sent again now that the flags are final and enforcement is on,
        // which is when the conditions take these combatants into their totals.
        foreach (var c in counted)
            CombatEventsCombatantCreated.SendMessage(c);
        if (target != null)
            CombatEventsCombatantCreated.SendMessage(target);
        return (counted, target);
    }

    /// <summary>
    /// Four defenders count. Two destroyed are 50 percent and fill the first star, while three are
    /// 75 percent, halfway from 50 to 100, so the second stands at 0.5. Without an objective the
    /// third star is full from the start.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0f, 0f, 0f, 0)]
    [InlineData(2, true, 1f, 0f, 0f, 1)]
    [InlineData(3, true, 1f, 0.5f, 0f, 1)]
    [InlineData(4, true, 1f, 1f, 0f, 2)]
    [InlineData(0, false, 0f, 0f, 1f, 1)]
    [InlineData(4, false, 1f, 1f, 1f, 3)]
    public void StarsGrowWithTheDestroyedShareAndTheObjectiveAndOnlyFullStarsCount(int destroyed, bool objective, float s1, float s2, float s3, int stars)
    {
        using var bare = new BareSim(Config());
        var (counted, _) = Defence(bare, objective);
        for (int i = 0; i < destroyed; i++)
            CombatEvents.Remove(counted[i]);

        var conditions = bare.Sim.VictoryConditions!;
        conditions.CalculateAttackerStarCount(out float a1, out float a2, out float a3);
        Assert.Equal((s1, s2, s3), (a1, a2, a3));

        // Surrendering closes the battle and writes the results. A star at 0.5 is not counted:
        // three destroyed defenders give 1 star, not 1.5 or 2.
        conditions.Surrender(false);
        var results = conditions.CombatResults;
        Assert.Equal(stars, results.AttackerStars);
        Assert.Equal(s3 == 1f, results.AttackerStar3);
        Assert.Equal(s2 == 1f, results.AttackerStar2);
        Assert.Equal(3, results.DefenderStars);
        Assert.Equal(CombatCompleteCondition.Surrender, results.CompleteCondition);
        // A surrender hands the defender three stars: three attacker stars only tie.
        Assert.Equal(stars == 3 ? CombatOutcome.Tie : CombatOutcome.Loss, bare.Sim.Outcome);
        Assert.False(results.ShouldFadeFromBlack);
    }

    [Theory]
    [InlineData(8, true)]   // what it spawns counts toward stars: so does the spawner, made and destroyed
    [InlineData(0, false)]
    public void ADefenderWhoseAbilitySpawnsStarCountingStationariesCountsTowardStarsUntilItFalls(int spawnedOptions, bool counts)
    {
        using var bare = new BareSim(Config());
        // Ability 7001 places stationary 9002; stationary 9001 uses it and does not count itself.
        AbilitySimDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            $$"""{"abilityid":7001,"behaviors":50,"spawning":{{2u << 30}},"spawnID":9002}"""));
        StationaryCombatantSimDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            """{"combatantid":9001,"maxhealth":100,"basicability":7001,"footprint":[1,1],"options":0}""",
            $$"""{"combatantid":9002,"maxhealth":100,"footprint":[1,1],"options":{{spawnedOptions}}}"""));
        try
        {
            var spawner = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(9001), new Int3(40, 8, 0), team: 1);
            var conditions = bare.Sim.VictoryConditions!;
            Assert.Equal(counts, CombatVictoryConditions.SpawnsStarCountingStationaries(spawner));
            // Both the rule and the flag it sets at spawning are checked, because the star totals
            // depend on the flag.
            Assert.Equal(counts, spawner.CountsTowardsStars);

            CombatEvents.Remove(spawner);
            conditions.CalculateAttackerStarCount(out float s1, out float s2, out _);
            // The spawner is the only defender, so losing it destroys 100 percent when it counts
            // and fills both stars. When it does not count the total is zero, and both stars must
            // stay at 0 instead of being treated as complete.
            Assert.Equal(counts ? (1f, 1f) : (0f, 0f), (s1, s2));
        }
        finally
        {
            // The rows above were loaded into shared rule sets, so the normal rules are loaded
            // again for whatever runs next.
            BattleFixture.LoadRules();
        }
    }

    [Theory]
    [InlineData(3, true, true, CombatCompleteCondition.TurnsExpired)] // past the limit with the heroes dead: the limit wins
    [InlineData(2, true, true, CombatCompleteCondition.HeroesDead)]
    [InlineData(2, false, true, CombatCompleteCondition.Invalid)] // an objective stands: the battle goes on
    [InlineData(1, false, false, CombatCompleteCondition.ObjectivesDestroyed)]
    public void TheEndOfTurnChecksTheLimitThenTheHeroesThenTheObjectives(int turns, bool heroDies, bool objective, CombatCompleteCondition expected)
    {
        using var bare = new BareSim(Config(turnLimit: 2));
        Defence(bare, objective);
        var hero = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1001), new Int3(40, 8, 0));
        // All turns but the last run first, then the hero dies, so that the final turn is the
        // first to see the death. With a limit of 2, the battle is still open after turn 2 and
        // expires only in turn 3.
        for (int t = 0; t < turns - 1; t++)
            bare.Sim.AdvanceTurn();
        if (heroDies)
            CombatEvents.Remove(hero);
        bare.Sim.AdvanceTurn();

        var results = bare.Sim.VictoryConditions!.CombatResults;
        Assert.Equal(expected, results.CompleteCondition);
        Assert.Equal(expected != CombatCompleteCondition.Invalid, bare.Sim.GameFinished);
        Assert.Equal(turns, results.TurnCount);
        // The hero's death earns the defender one star even when the battle ended on the turn
        // limit. The killed hero is listed once, and its entry leads to a recorded health of 0.
        if (heroDies)
        {
            Assert.Equal(1, results.DefenderStars);
            Assert.Equal(0, results.HeroHealth[Assert.Single(results.HeroesKilled)]);
        }
    }

    /// <summary>The victory conditions as the game's flow installs them (its hooks, read as a battle of the process's world starts).</summary>
    [Collection(FortressCollection.Name)]
    public sealed class ThroughTheHooks
    {
        [Theory]
        [InlineData(false, false, true)]
        [InlineData(true, false, false)]
        [InlineData(true, true, true)]
        public void ABattleWithoutMetadataOrFromTheCampaignNeverOffersItsReplay(bool metadata, bool campaign, bool invalidated)
        {
            // The hooks are static and read when the simulation is made, so they are set before it
            // and reset in the finally block. Otherwise later battles would see these answers.
            CombatVictoryConditionsHooks.HasBattleMetadata = () => metadata;
            CombatVictoryConditionsHooks.IsCampaignBattle = () => campaign;
            try
            {
                using var bare = new BareSim(Config());
                Assert.Equal(invalidated, bare.Sim.VictoryConditions!.CombatResults.ReplayInvalidated);
                // The message can only invalidate a replay. It turns the one valid case, metadata
                // without a campaign, to true and leaves the other two as they were.
                MarkInvalidReplay.SendMessage();
                Assert.True(bare.Sim.VictoryConditions.CombatResults.ReplayInvalidated);
            }
            finally
            {
                CombatVictoryConditionsHooks.Reset();
            }
        }

        [Fact]
        public void TheStorageRemainderIsCarriedFromOneRaidToTheNext()
        {
            // 50% of 7 gold over four storages of capacity 1: losses 0, 1, 1, 1.
            long remainder = 0;
            // Each storage owes 7 * 50% * 1/4 = 0.875 gold. The first loses 0 and carries 0.875,
            // the second reaches 1.75 and loses 1, the third 1.625 and the fourth 1.5. The
            // remainder is passed by reference, so the order of raids decides which storage loses
            // nothing.
            var losses = Enumerable.Range(0, 4).Select(_ => CombatVictoryConditions.StorageLoss(7, 1, 50, 4, ref remainder)).ToArray();
            Assert.Equal(new[] { 0, 1, 1, 1 }, losses);
            // A total capacity of zero gives no loss, where the share could not be divided.
            Assert.Equal(0, CombatVictoryConditions.StorageLoss(7, 1, 50, 0, ref remainder));

            // Two storage rooms (type 3, level 1: 1000 gold, 50 crystals) destroyed in one battle.
            var loot = new Loot { DefenderGold = 7, FortressGold = 4000 };
            CombatVictoryConditionsHooks.Loot = () => loot;
            var raided = new List<(CurrencyType, int, int)>();
            void OnRaided(Combatant heart, CurrencyType currency, int gain, int loss) => raided.Add((currency, gain, loss));
            StorageRaidedEvent.AddListener(OnRaided);
            try
            {
                using var bare = new BareSim(Config());
                var (counted, _) = Defence(bare, objective: true);
                for (int i = 0; i < 2; i++)
                {
                    // Each defender is turned into the heart of its own storage room before it is
                    // removed, since the raid is worked out from the room behind the destroyed
                    // heart. Both rooms fall in one battle and so share one remainder.
                    var room = Room.CreateRoom(3);
                    room.Level = 1;
                    counted[i].IsRoomHeart = true;
                    counted[i].OwningBuildItem = room;
                    CombatEvents.Remove(counted[i]);
                }

                var results = bare.Sim.VictoryConditions!.CombatResults;
                // Each room holds 1000 of the 4000 capacity, the same quarter as above, so the
                // first raid yields 0 and the second 1. Gold is reported before crystals for each
                // room, and a raid that yields nothing is still reported.
                Assert.Equal(new[] { (CurrencyType.Gold, 0, 0), (CurrencyType.Crystals, 0, 0), (CurrencyType.Gold, 1, 1), (CurrencyType.Crystals, 0, 0) }, raided);
                Assert.Equal(1, results.DefenderStorageGoldRecovered);
                Assert.Equal(1, results.AttackerStorageGoldRecovered);
                int card = CardUtilities.GetCardId(Room.CreateRoom(3));
                // Both rooms are of type 3 and share a card id. It is listed once per destroyed
                // room, so repeats must be kept.
                Assert.Equal(new[] { card, card }, results.RoomsDestroyed);
            }
            finally
            {
                StorageRaidedEvent.RemoveListener(OnRaided);
                CombatVictoryConditionsHooks.Reset();
            }
        }
    }
}
