/*
 * Checks the turn loop of CombatSim: what one tick does and in which order, how digests are
 * formed, how requested turns are chained, and what a reset restores. Most tests drive a BareSim
 * through AdvanceTurn and read the state afterwards, while those that need characters and real
 * path searches use a HeadlessBattle. Event order is observed through listeners on shared events
 * and speed is changed by a shared message, so each test undoes both in a finally block.
 * Combatants made or lost during a turn wait in the pending actions until FinishCombatantTurns
 * applies them, which some tests call directly instead of running a turn.
 */
using System.Diagnostics;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

public sealed class TurnLoopTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Lets a lambda serve as an external action. Inside this test class the name hides
    /// System.Action, which is why the parameter type is written out in full.
    /// </summary>
    sealed class Action(System.Action<CombatSim> run) : ICombatExternalAction
    {
        public void Execute(CombatSim sim) => run(sim);
    }

    /// <summary>
    /// Takes the id, row and owner from the caller, since these values go into the digest text and
    /// must be known exactly to compare it.
    /// </summary>
    static Combatant SpawnExact(CombatantType type, int id, int row, int team, Int3 at, int owner = 0) =>
        CombatEvents.CreateCombatant(new CombatantInfo { Type = type, Id = id, DataSetIndex = row, TeamId = team, Position = at, TargetPosition = at, OwnerId = owner })!;

    [Fact]
    public void TheDigestTextHasNoSeparatorsAndItsSha1MatchesTheVector()
    {
        using var bare = new BareSim();
        var state = bare.Sim.CombatState!;
        // With no combatants and an empty hand the text is only the action points, here 0.
        Assert.Equal("0", state.ToString());
        Assert.Equal("b6589fc6ab0dc82cf12099d1c2d40ab994e8410c", Convert.ToHexStringLower(bare.Sim.ComputeDigest()));

        state.ModifyActionPoints(3);
        var c = SpawnExact(CombatantType.Character, 7, 5, 0, new Int3(40, 8, 4));
        c.CombatStats.Health = 120;
        state.CombatDeck!.Pile(CombatDeckPile.Hand).Add(new CombatDeckCard(11));
        state.CombatDeck!.Pile(CombatDeckPile.Hand).Add(new CombatDeckCard(12));

        // Read in order: 3 action points, type 2, id 7, owner 0, row 5, team 0, health 120, the
        // position, then the hand cards 11 and 12. With no separators, a changed field order or
        // number format would change the digest.
        Assert.Equal("327050120( 40, 8, 4)1112", state.ToString());
        Assert.Equal("7c3fc1d8452904d6d09a9b5e2885b7868c78a4d4", Convert.ToHexStringLower(bare.Sim.ComputeDigest()));
    }

    [Fact]
    public void ANegativeCoordinateKeepsItsSignInsideThePositionText()
    {
        using var bare = new BareSim();
        var c = SpawnExact(CombatantType.Stationary, 1, 0, 1, new Int3(-4, 8, 0));
        c.CombatStats.Health = 111;

        // action points 0, then type 0, id 1, owner 0, row 0, team 1, health 111
        Assert.Equal("001001111( -4, 8, 0)", bare.Sim.CombatState!.ToString());
    }

    [Fact]
    public void TheFirstTickIsOneAndOnlyTicksWithActionsGetADigestTakenRightAfterTheActions()
    {
        using var bare = new BareSim(new CombatConfig { ActionPointCollectionRateBase = 1, ActionPointLimit = 10 });
        var sim = bare.Sim;
        var ticks = new List<int>();
        void OnTurn(int turn) => ticks.Add(turn);
        CombatEventsTurnUpdated.AddListener(OnTurn);
        string? textAfterAction = null;
        try
        {
            sim.AdvanceTurn();
            // The action is queued between the first and second call, so it runs in tick 2. The
            // text is captured inside it to compare the digest with the state at that very moment.
            sim.ExternalActions!.Add(new Action(s =>
            {
                CombatEvents.ModifyActionPoints(5);
                textAfterAction = s.CombatState!.ToString();
            }));
            sim.AdvanceTurn();
            sim.AdvanceTurn();
        }
        finally
        {
            CombatEventsTurnUpdated.RemoveListener(OnTurn);
        }

        Assert.Equal([1, 2, 3], ticks);
        // Tick 1 ends with 1 point. In tick 2 the action adds 5, the digest is taken at 6 and the
        // turn's own point makes 7. Tick 3 then ends at 8. Ticks 1 and 3 have no actions and so
        // leave no digest.
        var digest = Assert.Single(sim.Digests);
        Assert.Equal(2, digest.Tick);
        Assert.Equal("6", textAfterAction);
        Assert.Equal(CombatSim.Digest("6"), digest.Digest);
        // The points of tick 2 came after its digest.
        Assert.Equal(8, sim.CombatState!.ActionPoints);
    }

    [Fact]
    public void ThreeDriverCallsDuringAnOpenTurnGiveExactlyOneMoreTurn()
    {
        BattleFixture.LoadRules();
        using var battle = HeadlessBattle.Create(BattleFixture.Standard());
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        var sim = battle.Sim;
        Assert.True(battle.Step());
        Assert.Equal(1, sim.Turn);

        // This call opens turn 2, which cannot close until the path searches are done. The three
        // calls after it find the turn open and are remembered as a single request, so the number
        // stays at 2.
        sim.AdvanceTurn();
        Assert.True(sim.ProcessingTurn, "the deployed characters wait for their paths");
        sim.AdvanceTurn();
        sim.AdvanceTurn();
        sim.AdvanceTurn();
        Assert.Equal(2, sim.Turn);

        // Updating the path search lets turn 2 finish, and the remembered request then runs as
        // turn 3. The limit of 100 frames makes a turn that never closes fail the assertions below
        // instead of hanging the test.
        for (int frame = 0; frame < 100 && (sim.ProcessingTurn || battle.Pathfinding!.QueuedPathCount > 0); frame++)
            battle.Pathfinding!.Update();

        Assert.Equal(3, sim.Turn);
        Assert.False(sim.ProcessingTurn);
    }

    [Fact]
    public void AfterTheGameHasFinishedDriverCallsChangeNothing()
    {
        using var bare = new BareSim(new CombatConfig { VictoryConditions = true, TurnLimit = 3 });
        for (int i = 0; i < 10; i++)
            bare.Sim.AdvanceTurn();

        // A defence without objectives is beaten at the end of the first turn.
        Assert.True(bare.Sim.GameFinished);
        Assert.Equal(CombatOutcome.Victory, bare.Sim.Outcome);
        Assert.Equal(CombatCompleteCondition.ObjectivesDestroyed, bare.Sim.VictoryConditions!.CombatResults.CompleteCondition);
        // Ten calls were made but only the first counted: the nine that followed the end of the
        // game left the turn number alone.
        Assert.Equal(1, bare.Sim.Turn);
    }

    [Fact]
    public void InstantTurnsRunBackToBackOnAFlatStackAndStopAtTheCap()
    {
        using var bare = new BareSim();
        bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3001), new Int3(40, 8, 4), team: 1);
        var depths = new HashSet<int>();
        // The depth of the call stack is noted on each turn. If one turn were started from inside
        // another, the depth would grow and the set would hold more than one value.
        void OnTurn(int turn) => depths.Add(new StackTrace().FrameCount);
        CombatEventsTurnUpdated.AddListener(OnTurn);
        InstantTurnSpeed.SendMessage(true);
        try
        {
            bare.Sim.AdvanceTurn();
        }
        finally
        {
            InstantTurnSpeed.SendMessage(false);
            CombatEventsTurnUpdated.RemoveListener(OnTurn);
        }

        // A single AdvanceTurn call produces the whole chain, and the cap is what ends it, as
        // instant speed would otherwise keep asking for the next turn.
        Assert.Equal(SimBase.MaxChainedTurns, bare.Sim.Turn);
        Assert.Single(depths);
        Assert.False(bare.Sim.ProcessingTurn);
    }

    [Fact]
    public void ChainedTurnsAwardTheirPointsInnermostFirstAsNestedTurnsWould()
    {
        // A turn asked for while one is open runs inside it: its digest must not see the outer tick's points yet.
        using var bare = new BareSim(new CombatConfig { ActionPointCollectionRateBase = 2, ActionPointLimit = 100000 });
        var sim = bare.Sim;
        InstantTurnSpeed.SendMessage(true);
        try
        {
            // The action does nothing, but its presence is enough to give tick 1 a digest.
            sim.ExternalActions!.Add(new Action(_ => { }));
            sim.AdvanceTurn();
        }
        finally
        {
            InstantTurnSpeed.SendMessage(false);
        }

        Assert.Equal(1, sim.Digests[0].Tick);
        Assert.Equal(CombatSim.Digest("0"), sim.Digests[0].Digest);
        // Each chained turn still pays its 2 points, so postponing the award loses nothing. The
        // action point limit is set high to keep it from cutting this total short.
        Assert.Equal(2 * SimBase.MaxChainedTurns, sim.CombatState!.ActionPoints);
    }

    /// <summary>
    /// Eight calls show the four-step cycle twice. Slowest gives one step in four, Slow two, Normal
    /// three, Fast four and Fastest five. For Slowest and Slow the delay, 4 or 2, comes with the
    /// step itself, and a gear outside the enum gives no steps.
    /// </summary>
    [Theory]
    [InlineData(SpeedGear.Stopped, "0,0,0,0,0,0,0,0", "0,0,0,0,0,0,0,0")]
    [InlineData(SpeedGear.Slowest, "1,0,0,0,1,0,0,0", "4,0,0,0,4,0,0,0")]
    [InlineData(SpeedGear.Slow, "1,0,1,0,1,0,1,0", "2,0,2,0,2,0,2,0")]
    [InlineData(SpeedGear.Normal, "1,1,1,0,1,1,1,0", "1,1,1,0,1,1,1,0")]
    [InlineData(SpeedGear.Fast, "1,1,1,1,1,1,1,1", "0,0,0,0,0,0,0,0")]
    [InlineData(SpeedGear.Fastest, "2,1,1,1,2,1,1,1", "0,0,0,0,0,0,0,0")]
    [InlineData((SpeedGear)9, "0,0,0,0,0,0,0,0", "0,0,0,0,0,0,0,0")]
    public void SpeedGearsGiveTheirStepPatterns(SpeedGear gear, string steps, string delays)
    {
        // The counter is passed by reference and carries the place in the cycle from one call to
        // the next, so it must live outside the loop.
        int counter = 0;
        var s = new List<int>();
        var d = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            s.Add(CombatSpeed.CalculateSimSpeed(gear, ref counter, out int delay));
            d.Add(delay);
        }

        Assert.Equal(steps, string.Join(",", s));
        Assert.Equal(delays, string.Join(",", d));
    }

    [Fact]
    public void EndOfTurnAppliesSwitchesThenRemovalsThenCreationsAndIgnoresInactiveSwitches()
    {
        using var bare = new BareSim();
        var sim = bare.Sim;
        var a = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3001), new Int3(40, 8, 4), team: 1);
        var b = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(80, 8, 4), team: 1);
        var gone = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(120, 8, 4), team: 1);
        // The ids are copied now because a removed object can be reused for a new combatant, after
        // which gone.Id would no longer be the id that was removed.
        int aId = a.Id, bId = b.Id, goneId = gone.Id;
        var order = new List<string>();
        // A team switch is recognised here by the priority target message sent along with it.
        void OnSwitch(int team, int id, bool on) => order.Add($"switch {id}");
        void OnRemoved(Combatant c) => order.Add($"remove {c.Id}");
        void OnCreated(Combatant c) => order.Add($"create {c.Id}");
        CombatEventSetPriorityTarget.AddListener(OnSwitch);
        CombatEventsCombatantRemoved.AddListener(OnRemoved);
        CombatEventsCombatantCreated.AddListener(OnCreated);
        try
        {
            gone.SetActive(false);
            // This switch is queued for a combatant that is already inactive, so it must leave no
            // entry in the order list.
            sim.AddToPendingTeamSwitch(gone);
            sim.AddToPendingCreation(new CombatantInfo { Type = CombatantType.Stationary, Id = 50, DataSetIndex = BareSim.StationaryRow(3002), TeamId = 1, Position = new Int3(160, 8, 4) }, false);
            b.SetActive(false);
            // The switch of a is queued last, after two deactivations and a creation, yet it is
            // expected first. The order therefore comes from the phases of the end of turn and not
            // from the order of queuing.
            sim.AddToPendingTeamSwitch(a);
            // Deactivating b does not take it out of the list at once. It and gone stay among the
            // three combatants until the pending actions are applied.
            Assert.Contains(b, sim.State!.Combatants);
            Assert.Equal(3, sim.State!.Combatants.Count);

            sim.PendingCombatantActions!.FinishCombatantTurns();
        }
        finally
        {
            CombatEventSetPriorityTarget.RemoveListener(OnSwitch);
            CombatEventsCombatantRemoved.RemoveListener(OnRemoved);
            CombatEventsCombatantCreated.RemoveListener(OnCreated);
        }

        // The pools hand out the last object returned, so the removed one comes back as the new combatant.
        Assert.Equal([$"switch {aId}", $"remove {goneId}", $"remove {bId}", "create 50"], order);
        Assert.Equal(0, a.TeamId);
        Assert.Contains(a, sim.State!.AttackerTargetable);
        Assert.DoesNotContain(a, sim.State!.DefenderTargetable);
    }

    /// <summary>
    /// The limit is the free room under the living maximum, capped by the number per cast. With 3,
    /// 5, 2 it is 3 - 2 = 1, and with 5, 2, 1 the room of 4 is cut to 2. A maximum of 0 means no
    /// maximum, so 0, 4, 2 gives 4, and two zeros still allow one spawn.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(3, 5, 2, 1)]
    [InlineData(3, 5, 3, 0)]
    [InlineData(0, 4, 2, 4)]
    [InlineData(5, 2, 1, 2)]
    public void TheSpawnLimitKeepsToTheLivingMaximum(int maxAlive, int perCast, int alive, int limit)
    {
        using var bare = new BareSim();
        var spawner = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3003), new Int3(40, 8, 4), team: 1);
        int row = BareSim.CharacterRow(2002);
        // These spawns are only queued, and no end of turn follows. The limit must count them as
        // alive already, or several casts in one turn could exceed the maximum.
        for (int i = 0; i < alive; i++)
            bare.Sim.AddToPendingCreation(new CombatantInfo { Type = CombatantType.Character, Id = 100 + i, OwnerId = spawner.Id, DataSetIndex = row }, false);
        var tuning = new AbilityTuningData { SpawnTuning1 = maxAlive, SpawnTuning2 = perCast, SpawningType = AbilitySpawnType.Character, SpawnIndex = row };

        Assert.Equal(limit, bare.Sim.AbilityManager!.GetSpawnLimit(spawner, tuning));
    }

    [Fact]
    public void ASpawnersDeathDropsItsTrackingAndASpawnsDeathFreesItsSlot()
    {
        using var bare = new BareSim();
        var spawner = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3003), new Int3(40, 8, 4), team: 1);
        int row = BareSim.CharacterRow(2002);
        var tracking = bare.Sim.AbilityManager!.SpawnTracking!;
        bare.Sim.AddToPendingCreation(new CombatantInfo { Type = CombatantType.Character, Id = bare.Sim.CombatantFactory!.NewId(), OwnerId = spawner.Id, DataSetIndex = row, Position = new Int3(48, 8, 4), TeamId = 1 }, false);
        bare.Sim.PendingCombatantActions!.FinishCombatantTurns();
        // Spawns are counted per owner id, data row and combatant type, so the spawn must carry
        // the spawner's id as its owner to be found here.
        Assert.Equal(1, tracking.NumberOfTrackedSpawns(spawner.Id, row, CombatantType.Character));

        var spawn = bare.Sim.State!.Combatants[^1];
        spawn.SetActive(false);
        bare.Sim.PendingCombatantActions!.FinishCombatantTurns();
        Assert.Equal(0, tracking.NumberOfTrackedSpawns(spawner.Id, row, CombatantType.Character));

        // The spawner dies while this spawn is still waiting to be created. Both are settled by
        // the same call, and no count may remain under the dead spawner's id.
        bare.Sim.AddToPendingCreation(new CombatantInfo { Type = CombatantType.Character, Id = 77, OwnerId = spawner.Id, DataSetIndex = row }, false);
        spawner.SetActive(false);
        bare.Sim.PendingCombatantActions!.FinishCombatantTurns();
        Assert.Equal(0, tracking.NumberOfTrackedSpawns(spawner.Id, row, CombatantType.Character));
    }
}

public sealed class SimResetTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AResetSendsTheCharactersAwayAndRestartsIdsWhereSetUpLeftThem()
    {
        BattleFixture.LoadRules();
        using var battle = HeadlessBattle.Create(BattleFixture.Standard(turns: 0));
        var sim = battle.Sim;
        int setUp = sim.State!.Combatants.Count;
        int hearts = sim.State!.Combatants.Count(c => c is StationaryCombatant);
        for (int i = 0; i < 40; i++)
            battle.Step();
        Assert.Equal(hearts, sim.State!.Combatants.Count(c => c is StationaryCombatant));
        // ToList fixes the ids before the reset. Left as a deferred query, it would read the list
        // after the reset and compare it with itself.
        var staying = sim.State!.Combatants.Where(c => c.Type is CombatantType.Stationary or CombatantType.Spell).Select(c => c.Id).ToList();

        sim.Reset();

        // Characters (the rooms' troops too) leave at once; the stationaries and the traps still standing stay, back
        // in their first state, in id order.
        Assert.Equal(0, sim.Turn);
        Assert.False(sim.ProcessingTurn);
        Assert.True(sim.WasReset);
        Assert.Equal(staying, sim.State!.Combatants.Select(c => c.Id));
        Assert.Equal(hearts, sim.State!.Combatants.Count(c => c is StationaryCombatant));
        Assert.Equal(sim.State!.Combatants.OrderBy(c => c.Id).Select(c => c.Id), sim.State!.Combatants.Select(c => c.Id));
        // Set-up handed out the ids 1 to setUp, so the next one is setUp + 1, however many ids the
        // 40 steps used. Calling NewId also uses that id up.
        Assert.Equal(setUp + 1, sim.CombatantFactory!.NewId());
    }

    [Fact]
    public void ATurnAfterAResetStartsAgainFromTickOne()
    {
        using var bare = new BareSim(new CombatConfig { ActionPointInitialCount = 4, ActionPointCollectionRateBase = 1, ActionPointLimit = 10 });
        var sim = bare.Sim;
        for (int i = 0; i < 5; i++)
            sim.AdvanceTurn();
        // Four initial points and one for each of five turns make 9, still under the limit of 10.
        // The reset goes back to 4, and the next turn makes it 5 and clears the reset flag.
        Assert.Equal(9, sim.CombatState!.ActionPoints);

        sim.Reset();
        Assert.Equal(4, sim.CombatState!.ActionPoints);
        sim.AdvanceTurn();

        Assert.Equal(1, sim.Turn);
        Assert.False(sim.WasReset);
        Assert.Equal(5, sim.CombatState!.ActionPoints);
    }
}
