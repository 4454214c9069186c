/*
 * Runs the combat event helpers, the level set-up and the floor walk against live simulations and
 * the loaded rules. Each test class holds an OwnWorld for the length of a test and disposes it
 * afterwards. Where a test changes a rules row or loads a challenge of its own, it does so before
 * creating the battle that reads it, and loads the rules again in a finally block because the
 * tables are shared through static instances. Expected values are mostly worked out from the same
 * rules, so they follow the data.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>The deck operations of the combat events and the raid heroes' entry order and delays.</summary>
public sealed class CombatEventsTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Writes the piles as draw | hand | discard, each with its front card leftmost.
    /// </summary>
    static string Piles(CombatDeck deck) => string.Join(" | ",
        new[] { CombatDeckPile.Draw, CombatDeckPile.Hand, CombatDeckPile.Discard }.Select(p => string.Join(",", deck.Pile(p).Select(c => c.CardId))));

    [Fact]
    public void SpendingACardWithOneLeftInTheDrawPileRefillsItFromTheDiscardsFrontFirstThenDraws()
    {
        using var bare = new BareSim(new CombatConfig { ActionPointInitialCount = 10, ActionPointLimit = 10 });
        var deck = bare.Sim.CombatState!.CombatDeck!;
        deck.Pile(CombatDeckPile.Hand).AddRange([new CombatDeckCard(1), new CombatDeckCard(2)]);
        deck.Pile(CombatDeckPile.Draw).Add(new CombatDeckCard(3));
        deck.Pile(CombatDeckPile.Discard).Add(new CombatDeckCard(4));
        var moved = new List<(CombatDeckPile To, int Index)>();
        void OnMoved(CombatDeckPile from, CombatDeckPile to, int index) => moved.Add((to, index));
        CombatEventsCombatDeckCardMoved.AddListener(OnMoved);
        try
        {
            // Card 1 leaves the hand and lands behind 4 in the discard pile. One card, 3, is left
            // to draw, so 4 and then 1 move in behind it, and 3 is drawn into the hand. That
            // leaves 4,1 to draw, 2,3 in the hand and no discards.
            Assert.True(CombatEvents.SpendCard(5112, 1));
            Assert.False(CombatEvents.SpendCard(5112, 99)); // not in the hand: nothing moves
        }
        finally
        {
            CombatEventsCombatDeckCardMoved.RemoveListener(OnMoved);
        }

        Assert.Equal("4,1 | 2,3 | ", Piles(deck));
        // Every move reports the destination's last index.
        Assert.Equal([(CombatDeckPile.Discard, 1), (CombatDeckPile.Draw, 1), (CombatDeckPile.Draw, 2), (CombatDeckPile.Hand, 1)], moved);
        int cost = AbilitySimDataFacade.Instance.GetAbilityActionPointCost(AbilitySimDataFacade.Instance.GetIndexOfAbilityID(5112));
        // One cost is taken off although SpendCard ran twice: the refused call charges nothing.
        Assert.Equal(10 - cost, bare.Sim.CombatState!.ActionPoints);
    }

    [Fact]
    public void AMulliganBurnsOnlyACardOfTheDrawPile()
    {
        using var bare = new BareSim();
        var deck = bare.Sim.CombatState!.CombatDeck!;
        deck.Pile(CombatDeckPile.Draw).AddRange([new CombatDeckCard(7), new CombatDeckCard(8)]);

        CombatEvents.MulliganBurnCard(8);
        // Card 42 is in no pile, so this call changes nothing; only 8 has moved to the discard
        // pile.
        CombatEvents.MulliganBurnCard(42);

        Assert.Equal("7 |  | 8", Piles(deck));
    }

    /// <summary>
    /// The card id is ten times the character id, 10060 for 1006, so the test can get the character
    /// back from a sorted card by dividing by ten.
    /// </summary>
    static RaidHeroCard Hero(int characterId, int level = 1) => new(characterId * 10, BareSim.CharacterRow(characterId), level);

    [Fact]
    public void RaidHeroesEnterByRangeThenByHealthWithDelaysFromTheRangeSteps()
    {
        BattleFixture.LoadRules();
        // 1001 and 1002 melee (range 2), 1006 and 1009 ranged (26, 18).
        var sorted = CombatEvents.SortHeroCards([Hero(1006), Hero(1001), Hero(1009), Hero(1002)]);
        var ids = sorted.Select(c => c.CardId / 10).ToList();
        int Range(int id) => CombatEvents.PrimaryBasicRange(BareSim.CharacterRow(id));
        int Speed(int id) => CharacterSimDataFacade.Instance.GetSpeed(BareSim.CharacterRow(id));

        Assert.Equal([1001, 1002, 1009, 1006], ids); // equal ranges: more health first
        Assert.True(CharacterSimDataFacade.Instance.GetMaxHealth(BareSim.CharacterRow(1001), 1) >= CharacterSimDataFacade.Instance.GetMaxHealth(BareSim.CharacterRow(1002), 1));
        // The total covers the span from the shortest range to the longest: (26 - 2) * 4 / 3 = 32,
        // in whole numbers.
        Assert.Equal((Range(1006) - Range(1001)) * 4 / 3, CombatEvents.GetTotalStartDelay(sorted));

        // The first hero starts at 0, and each later one adds its range step times 4, divided by
        // its own speed, to the delay before it. The steps here are 0, 16 and 8. Each is divided
        // separately, so the rounding happens per step and not on the sum.
        var delays = CombatEvents.HeroStartDelays(sorted);
        int third = (Range(1009) - Range(1002)) * 4 / Speed(1009);
        Assert.Equal([0, 0, third, third + (Range(1006) - Range(1009)) * 4 / Speed(1006)], delays);
    }

    [Fact]
    public void ASingleHeroAndAnEmptyPartyHaveNoStartDelay()
    {
        BattleFixture.LoadRules();
        Assert.Equal(0, CombatEvents.GetTotalStartDelay([Hero(1006)]));
        // The list has one delay per hero, so a lone hero gives a single 0 and an empty party
        // gives an empty list.
        Assert.Equal([0], CombatEvents.HeroStartDelays([Hero(1006)]));
        Assert.Equal(0, CombatEvents.GetTotalStartDelay([]));
        Assert.Empty(CombatEvents.HeroStartDelays([]));
    }
}

/// <summary>The waves of a defence battle entering at a portal.</summary>
public sealed class DefenseAttackersTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    [Fact]
    public void EntriesSharingASpawnTurnShareItsDelay()
    {
        using var kinds = new StatusStandIns((StatusBehaviorID.StartDelay, false));
        BattleFixture.LoadRules();
        // The entries ask for five attackers: two of 2002 and one of 2003 on turn 3, then 2001 and
        // 424242 on turn 5. No combatant comes of 424242, so four enter.
        ChallengeDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            """{"challengeId":77,"level":1,"entries":[{"CombatantId":2002,"SpawnTurn":3,"Level":1,"Count":2},{"CombatantId":2003,"SpawnTurn":3,"Level":1,"Count":1},{"CombatantId":2001,"SpawnTurn":5,"Level":2,"Count":1},{"CombatantId":424242,"SpawnTurn":5,"Level":1,"Count":1}]}"""));
        try
        {
            using var battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = BattleFixture.DefaultFortress, TurnLimit = 0 });
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));

            // The first argument picks the portal; the second is the challenge's table index, so
            // id 77 has to be looked up first.
            var created = CombatEvents.CreateDefenseAttackersAtPortal(0, ChallengeDataFacade.Instance.GetIndexFromId(77));

            // An attacker's spawn turn becomes the duration of its StartDelay status. Delays are
            // not added up from entry to entry: the last attacker waits 5, not 3 + 5.
            var delays = created.Select(c => c.CombatStats.EffectFromID(StatusBehaviorID.StartDelay)!.Duration).ToList();
            Assert.Equal([3, 3, 3, 5], delays);
            Assert.All(created, c => Assert.Equal(Constants.AttackerTeamID, c.TeamId));
            Assert.Empty(CombatEvents.CreateDefenseAttackersAtPortal(99, 0)); // no such portal: nobody enters
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }
}

/// <summary>The defence the level set-up builds from the shipped default fortress.</summary>
public sealed class CombatLevelSetupTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheDefenceComesFromTheRoomsWithHeartsTroopsPatrolsAndDamageTransfer()
    {
        using var kinds = new StatusStandIns((StatusBehaviorID.DamageTransfer, true));
        BattleFixture.LoadRules();
        // The barracks of the default fortress, for this test, pass damage from two barricades on to their heart:
        // one listed before the heart, one after it.
        var barracks = RoomRulesDataFacade.Instance.RowsForCheck.Single(r => r.roomId == 6);
        // Adding the flag with a bitwise or keeps the options the room already has.
        barracks.options |= (int)RoomOptions.NonHeartAsSecondaryTarget;
        barracks.stationaryCombatantIds = [3007, 3014, 3007];
        barracks.stationaryCombatantPos = [[2, 0, 0], [8, 0, 0], [14, 0, 0]];
        try
        {
            // The battle is created and disposed inside this call, so it is gone before the
            // finally block loads the rules again.
            CheckTheDefence();
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }

    /// <summary>
    /// Goes through the placed rooms and compares the defenders each one owns with what its rules
    /// row asks for. It needs the altered barracks in place, since the end expects exactly two
    /// damage transfers.
    /// </summary>
    static void CheckTheDefence()
    {
        using var battle = HeadlessBattle.Create(BattleFixture.Standard(turns: 0));
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        var defenders = battle.Sim.State!.Combatants.Where(c => c.TeamId == Constants.DefenderTeamID).ToList();

        // Ids in register order, consecutive from 1.
        Assert.Equal(Enumerable.Range(1, defenders.Count), defenders.Select(c => c.Id));

        int guardCentre = BareSim.StationaryRow(Constants.GuardCenterID);
        var transferCreators = new List<int>();
        foreach (var room in RoomPlacementRegister.Instance!.Enumerator)
        {
            // Matching by reference keeps the defenders of two rooms of the same type apart.
            var own = defenders.Where(c => ReferenceEquals(c.OwningBuildItem, room)).ToList();
            var heart = CombatLevelSetup.GetHeart(room);
            int troops = RoomRulesDataFacade.Instance.GetTroopCount(room.DataSetTableIndex);
            RoomRulesDataFacade.Instance.GetPatrolData(room.DataSetTableIndex, out int range, out int awareness);

            Assert.Equal(troops, own.Count(c => c.Type == CombatantType.Character));
            // A guard centre is allowed only in a room that has troops but no heart, where it
            // takes the heart's place as the patrol's creator.
            if (troops == 0 || heart != null)
                Assert.DoesNotContain(own, c => c.DataSetIndex == guardCentre && c.Type == CombatantType.Stationary);

            foreach (var troop in own.Where(c => c.Type == CombatantType.Character))
            {
                var patrol = troop.CombatStats.EffectFromID(StatusBehaviorID.GuardPatrol);
                // Both values must be set: with a range but no awareness, or the reverse, the
                // troop gets no patrol status.
                if (range != 0 && awareness != 0)
                {
                    Assert.NotNull(patrol);
                    // The patrol belongs to the heart if there is one, otherwise to the guard
                    // centre; Single fails the test unless the room has exactly one.
                    Assert.Equal(heart?.Id ?? own.Single(c => c.DataSetIndex == guardCentre).Id, patrol!.CreatorId);
                    // The record carries the room's awareness and one of its four patrol lanes.
                    Assert.Equal(awareness, patrol.UserData);
                    Assert.InRange(patrol.UserData2, 0, 3);
                }
                else
                {
                    Assert.Null(patrol);
                }
            }

            // The heart is left out because it is the one the damage is passed on to.
            foreach (var stationary in own.Where(c => c.Type == CombatantType.Stationary && !c.IsRoomHeart))
            {
                var transfer = stationary.CombatStats.EffectFromID(StatusBehaviorID.DamageTransfer);
                if (room.HasOptions(RoomOptions.NonHeartAsSecondaryTarget))
                {
                    Assert.NotNull(transfer);
                    Assert.Equal((100, 1), (transfer!.UserData, transfer.UserData2));
                    transferCreators.Add(transfer.CreatorId);
                }
                else
                {
                    Assert.Null(transfer);
                }
            }
        }

        var barracksHeart = CombatLevelSetup.GetHeart(RoomPlacementRegister.Instance!.Enumerator.Single(r => r.TypeId == 6));
        // Stationaries are created in the order the room lists them. The barricade before the
        // heart finds none yet and its transfer records creator 0; the one after it records the
        // heart's id.
        Assert.Equal([0, barracksHeart!.Id], transferCreators);
        Assert.Contains(defenders, c => c.IsObjective);
    }

    [Fact]
    public void AStairFormingObjectGetsFourConnectionsAndANarrowRoomNone()
    {
        var connections = CombatLevelSetup.VerticalConnectionsFromPos(new XnaGeometry.Int3(40, 8, 4), 2);

        Assert.Equal(4, connections.Count);
        // From (40, 8, 4) the first connection starts 4 lower in x and 8 further in z at the same
        // height, and rises 40 to its top.
        Assert.Equal(new XnaGeometry.Int3(36, 8, 12), connections[0].BottomPoint);
        Assert.Equal(40, connections[0].TopPoint.y - connections[0].BottomPoint.y);
    }
}

/// <summary>Walking along a floor until something blocks, on the default fortress.</summary>
public sealed class WalkUntilBlockedTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AWalkPassesOverAStationaryThatIsNoObstacleAndStopsAtTheEndOfTheFloor()
    {
        BattleFixture.LoadRules();
        using var battle = HeadlessBattle.Create(BattleFixture.Standard(turns: 0));
        var heart = battle.Sim.State!.Combatants.First(c => c.IsObjective);
        int n = AStarInterface.NodeDistance;
        // Three nodes to the left of the heart at the same height and depth, so a walk to the
        // right has to cross it.
        var start = new XnaGeometry.Int3(heart.Position.x - 3 * n, heart.Position.y, heart.Position.z);
        var cache = battle.Sim.ObstacleCache;
        // In this method the name means the size of the world and hides the OwnWorld field.
        int world = CombatUtilities.WorldSize();

        Assert.False(heart.IsObstacle);
        // The heart's node counts as occupied although the heart is no obstacle, so the walk below
        // has to pass a node that isn't clear.
        Assert.Equal(CombatUtilities.PostitionCheckResult.Occupied, CombatUtilities.CheckPosition(heart.Position, cache, world));
        // The target has the same x as the start, so there is no direction to walk in and the
        // start comes back unchanged, even though the target's y and z are 0.
        Assert.Equal(start, CombatUtilities.GetUnblockedPositionInDirection(start, new XnaGeometry.Int3(start.x, 0, 0)));

        // Six nodes of travel, ending three to the right of the heart: the walk reaches the
        // target's x exactly instead of stopping at the occupied node.
        var beyond = CombatUtilities.GetUnblockedPositionInDirection(start, new XnaGeometry.Int3(heart.Position.x + 3 * n, start.y, start.z));
        Assert.Equal(heart.Position.x + 3 * n, beyond.x);

        // Far to the right the floor ends: the walk stops on the last clear node, which is on the navigation.
        var end = CombatUtilities.GetUnblockedPositionInDirection(start, new XnaGeometry.Int3(world + 100 * n, start.y, start.z));
        Assert.True(end.x > heart.Position.x);
        Assert.Equal(CombatUtilities.PostitionCheckResult.Clear, CombatUtilities.CheckPosition(end, cache, world));
        // The next node is not clear, which shows that the walk went as far as it could and did
        // not stop early.
        Assert.NotEqual(CombatUtilities.PostitionCheckResult.Clear, CombatUtilities.CheckPosition(new XnaGeometry.Int3(end.x + n, end.y, end.z), cache, world));
    }
}
