/*
 * Tests the simulation that fills the fortress view with room troops, hatches and visitors.
 * Visitors get a GoToPortal effect when they are created, and troops of patrolled rooms get
 * GuardPatrol; turns then move them. A layout change empties the simulation and pauses it, and the
 * end of the change populates it anew, which the tests follow through the events collected in
 * handshake. Some tests use a bare FortressFixture with chosen portals, others the default
 * fortress with its navigation, where path answers arrive while Step waits. FortressEnvHooks are
 * static switches that a test may replace and Dispose resets.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.FortressPathing;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;
using ZorvCore.StatusEffects;

namespace Orvandel.Game.Tests.Combat;

/// <summary>The fortress-view simulation: visitors sent to the portals in turn, and the pause / repopulate cycle.</summary>
public sealed class FortressEnvSimTests : IDisposable
{
    readonly OwnWorld world = new();

    readonly FortressEnvSim sim = new();
    readonly List<string> handshake = [];
    /// <summary>
    /// The delegates are kept in fields because a listener is removed by the same delegate it was
    /// added with; a new lambda in Dispose would not match.
    /// </summary>
    readonly Action<bool> onPause;
    readonly Action<bool> onShow;
    readonly Action onRestored;

    public FortressEnvSimTests()
    {
        // Each event adds one word to the same list, so a test can check the order across the
        // three events and not only that they were raised.
        onPause = paused => handshake.Add(paused ? "pause" : "resume");
        onShow = show => handshake.Add(show ? "show" : "hide");
        onRestored = () => handshake.Add("restored");
        PauseFortressSim.AddListener(onPause);
        ShowAllCharacters.AddListener(onShow);
        FortressEnvSimRestored.AddListener(onRestored);
    }

    public void Dispose()
    {
        // Some tests have already ended this simulation or never started it, so it is ended here
        // only while it is the current one.
        if (SimBase.Current == sim)
            sim.Deinit();
        // Listeners come off after the simulation has ended, and the world, which the simulation
        // runs in, is disposed last.
        FortressEnvSimRestored.RemoveListener(onRestored);
        ShowAllCharacters.RemoveListener(onShow);
        PauseFortressSim.RemoveListener(onPause);
        FortressEnvHooks.Reset();
        world.Dispose();
    }

    /// <summary>
    /// Creates a combatant directly, without a room or a player action. Position and target are
    /// equal, so it starts with nowhere to walk, and a failed creation throws here instead of
    /// giving a null that breaks later.
    /// </summary>
    Combatant Spawn(CombatantType type, int row, Int3 at, int owner) =>
        CombatEvents.CreateCombatant(new CombatantInfo
        {
            Type = type,
            Id = sim.CombatantFactory!.NewId(),
            Level = 1,
            TeamId = Constants.DefenderTeamID,
            OwnerId = owner,
            DataSetIndex = row,
            Position = at,
            TargetPosition = at,
        }) ?? throw new InvalidOperationException("not created");

    /// <summary>
    /// The owner decides the role: with an owner the character is a visitor and heads for a portal,
    /// with owner 0 it is an ordinary troop.
    /// </summary>
    Combatant SpawnVisitor(Int3 at, int owner = 1) => Spawn(CombatantType.Character, BareSim.CharacterRow(2003), at, owner);

    // One turn, with the path answers of the tick given until the turn has ended.
    void Step(NavigationFixture nav)
    {
        sim.AdvanceTurn();
        // AdvanceTurn may return before the turn is over, because paths are searched for outside
        // it. Each Update can deliver answers; the guard turns an answer that never comes into a
        // failure instead of an endless loop.
        for (int guard = 0; sim.ProcessingTurn; guard++)
        {
            Assert.True(guard < 10_000, $"turn {sim.Turn} waits for path answers that do not come");
            nav.System.Update();
        }
    }

    // The population as a stable text: type, row, owner, position of each combatant in list order (ids left out).
    string Population() => string.Join(" ", sim.State!.Combatants.Select(c => $"{(int)c.Type}/{c.DataSetIndex}/{c.OwnerId}@{c.Position.x},{c.Position.y},{c.Position.z}"));

    /// <summary>
    /// The tracker starts at 0 and moves on before it is used, so three portals give 1, 2, 0, 1 and
    /// two give 1, 0, 1, 0. With one portal, or none at all, the index stays 0.
    /// </summary>
    public static TheoryData<int, int[]> PortalCycles => new()
    {
        { 0, [0, 0, 0, 0] },
        { 1, [0, 0, 0, 0] },
        { 2, [1, 0, 1, 0] },
        { 3, [1, 2, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(PortalCycles))]
    public void VisitorsAreSentToThePortalsInTurnTheIndexMovingBeforeItIsUsed(int portals, int[] expected)
    {
        BattleFixture.LoadRules();
        using var fortress = new FortressFixture();
        // Portals are placed before Init and visitors spawned after it, so every visitor meets the
        // full number of portals.
        for (int i = 0; i < portals; i++)
            Portal.CreatePortal(new PortalData(new Int2(i, 0), true));
        sim.Init(new CombatConfig());

        var given = new List<int>();
        foreach (var _ in expected)
        {
            var visitor = SpawnVisitor(Int3.zero);
            var walk = visitor.CombatStats.EffectFromID(StatusBehaviorID.GoToPortal);
            Assert.NotNull(walk);
            Assert.IsType<GoToPortal>(walk.Behavior);
            // The visitor is the creator of its own walk, and the duration is stored as 0;
            // UserData carries the index of its portal.
            Assert.Equal(visitor.Id, walk.CreatorId);
            Assert.Equal(0, walk.Duration);
            given.Add(walk.UserData);
        }

        Assert.Equal(expected, given);
        // The tracker keeps the last index given out, not the next one.
        Assert.Equal(expected[^1], sim.EnvState!.PortalTracker);
    }

    [Fact]
    public void OnlyCharactersWithAnOwnerWalkToThePortalsAndTheyDoNotMoveTheTracker()
    {
        BattleFixture.LoadRules();
        using var fortress = new FortressFixture();
        for (int i = 0; i < 3; i++)
            Portal.CreatePortal(new PortalData(new Int2(i, 0), true));
        sim.Init(new CombatConfig());

        var troop = SpawnVisitor(Int3.zero, owner: 0);
        var ownedStationary = Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(40, 0, 4), owner: 1);

        Assert.Null(troop.CombatStats.EffectFromID(StatusBehaviorID.GoToPortal));
        Assert.Null(ownedStationary.CombatStats.EffectFromID(StatusBehaviorID.GoToPortal));
        Assert.Equal(0, sim.EnvState!.PortalTracker);
        // The first real visitor still gets portal 1, which shows that neither combatant before it
        // used up a turn.
        Assert.Equal(1, SpawnVisitor(Int3.zero).CombatStats.EffectFromID(StatusBehaviorID.GoToPortal)!.UserData);
    }

    [Fact]
    public void ALayoutChangeEmptiesAndPausesTheSimulationAndTheScanAtItsEndRepopulatesIt()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        sim.Init(new CombatConfig());

        // Made after the fortress's scan, the simulation populates itself at once.
        sim.FinalizeInit();
        Assert.Equal(["resume", "show", "restored"], handshake);
        // The text is taken now, as the baseline the two later populations are compared with.
        var first = Population();
        var combatants = sim.State!.Combatants;
        Assert.Contains(combatants, c => c.Type == CombatantType.Stationary && c.IsRoomHeart);
        Assert.Contains(combatants, c => c.Type == CombatantType.Character && c.OwningBuildItem is IRoom);
        Assert.Contains(combatants, c => c.OwningBuildItem is IHatch);
        Assert.All(combatants, c => Assert.Equal(Constants.DefenderTeamID, c.TeamId));
        // ToList copies the ids, which are needed after the layout change has emptied the
        // simulation. They rise in list order, so the largest one separates old combatants from
        // new.
        var firstIds = combatants.Select(c => c.Id).ToList();
        Assert.Equal(firstIds.Order(), firstIds);

        handshake.Clear();
        // True announces that a change begins and false that it has ended. The simulation empties
        // itself within this call, without waiting for a turn.
        FortressStateChanging.SendMessage(true);
        Assert.Empty(sim.State.Combatants);
        Assert.Equal(["pause", "hide"], handshake);

        // A change that has not ended leaves it empty, turns or not.
        Step(nav);
        Step(nav);
        Assert.Empty(sim.State.Combatants);
        Assert.Equal(["pause", "hide"], handshake);

        // The end of the change brings back the same types, rows, owners and positions, but with
        // higher ids. Nothing may rely on an id kept from before the change.
        FortressStateChanging.SendMessage(false);
        Assert.Equal(["pause", "hide", "resume", "show", "restored"], handshake);
        Assert.Equal(first, Population());
        Assert.True(sim.State.Combatants.Min(c => c.Id) > firstIds.Max(), "every combatant is made anew");

        // A scan no layout change announced rebuilds the population instead of adding a second one.
        StartAStarScanEvent.SendMessage();
        Assert.Equal(first, Population());
    }

    /// <summary>A portal's preview route found before a layout change is searched for again after it, on the new layout.</summary>
    [Fact]
    public void ALayoutChangeForgetsThePortalsPreviewRoutes()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        sim.Init(new CombatConfig());
        sim.FinalizeInit();
        var portal = PortalPlacementRegister.Instance!.PortalByIndex(0)!;
        var spawn = GridSpaceConvertor.ToSpawnPosition(portal);
        var targeting = sim.TargetingManager!;
        // The first call for a route starts the search and returns null. Updating the navigation
        // and asking again gives the route once it is found; after 10,000 tries null is returned
        // and the assertion on it fails.
        object? Route()
        {
            var route = targeting.GetBestPathFromPortal(portal, spawn, null);
            for (int guard = 0; route == null && guard < 10_000; guard++)
            {
                nav.System.Update();
                route = targeting.GetBestPathFromPortal(portal, spawn, null);
            }

            return route;
        }

        var before = Route();
        Assert.NotNull(before);
        // Asking again gives the very same object, so the route is kept. That makes the null after
        // the layout change meaningful.
        Assert.Same(before, targeting.GetBestPathFromPortal(portal, spawn, null));

        FortressStateChanging.SendMessage(true);
        // The kept route is gone: asking again starts a new search.
        Assert.Null(targeting.GetBestPathFromPortal(portal, spawn, null));
        FortressStateChanging.SendMessage(false);
        var after = Route();
        Assert.NotNull(after);
        // The new route may have the same steps, so the objects are compared by identity: a
        // different one proves that a new search was made.
        Assert.NotSame(before, after);
    }

    [Fact]
    public void PatrollingTroopsCarryTheirRoomsPatrolRecordOnSuccessiveLanes()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        sim.Init(new CombatConfig());
        sim.FinalizeInit();

        // Troops are grouped by the room that owns them, because lanes are numbered separately
        // within each room.
        var byRoom = sim.State!.Combatants.Where(c => c.Type == CombatantType.Character).GroupBy(c => c.OwningBuildItem).ToList();
        Assert.Contains(byRoom, room => room.Any(c => c.CombatStats.HasStatus(StatusBehaviorID.GuardPatrol)));
        foreach (var room in byRoom)
        {
            var patrols = room.Select(c => c.CombatStats.EffectFromID(StatusBehaviorID.GuardPatrol)).ToList();
            // A room either has no patrol, and is skipped, or all of its troops must carry one.
            if (patrols.All(p => p == null))
                continue;
            Assert.All(patrols, p => Assert.NotNull(p));
            // UserData2 is the lane, which wraps after four: five troops get 0, 1, 2, 3, 0.
            Assert.Equal(Enumerable.Range(0, patrols.Count).Select(i => i % 4), patrols.Select(p => p!.UserData2));
            // The patrol's creator is another combatant of the same room, found through its id.
            var creator = CombatUtilities.GetCombatantFromId(patrols[0]!.CreatorId);
            Assert.NotNull(creator);
            Assert.Same(room.Key, creator.OwningBuildItem);
        }
    }

    /// <summary>
    /// Runs one visitor from a troop's place to its portal and returns its position after each
    /// turn. The exit is the portal's spawn position, and removedAt is the turn in which the
    /// visitor left, or -1 if it was still there after 200 turns.
    /// </summary>
    static List<(int Tick, Int3 Position)> Walk(FortressEnvSimTests test, NavigationFixture nav, out Int3 exit, out int removedAt)
    {
        var sim = test.sim;
        FortressEnvHooks.InOwnFortressView = () => true;
        sim.Init(new CombatConfig());
        sim.FinalizeInit();

        var heart = sim.State!.Combatants.First(c => c.IsRoomHeart);
        var troop = sim.State.Combatants.First(c => c.Type == CombatantType.Character);
        var start = AStarInterface.GetClosestUnoccipiedNode(troop.Position);
        var visitor = test.SpawnVisitor(start, heart.Id);
        var portal = PortalPlacementRegister.Instance!.Enumerator[visitor.CombatStats.EffectFromID(StatusBehaviorID.GoToPortal)!.UserData];
        exit = GridSpaceConvertor.ToSpawnPosition(portal);

        var walk = new List<(int, Int3)>();
        removedAt = -1;
        for (int tick = 1; tick <= 200 && removedAt < 0; tick++)
        {
            // The visitor is looked up after the turn. The turn that removes it adds no entry, so
            // the last entry is the place it stood before leaving.
            test.Step(nav);
            if (!sim.State.Combatants.Contains(visitor))
                removedAt = tick;
            else
                walk.Add((tick, visitor.Position));
        }

        // The simulation is ended here so that the caller can dispose the fortress and run a
        // second walk with the same object.
        sim.Deinit();
        return walk;
    }

    [Fact]
    public void InTheOwnFortressViewAVisitorWalksToItsPortalAndLeavesThereTheSameWayEveryTime()
    {
        List<(int Tick, Int3 Position)> first;
        Int3 exit;
        int leftAt;
        using (var nav = NavigationFixture.ShippedDefaultFortress())
            first = Walk(this, nav, out exit, out leftAt);

        Assert.True(leftAt > 0, "the visitor never left");
        // A walker that runs out of time is removed one turn after GoToPortalDuration, so leaving
        // by that turn means it arrived.
        Assert.True(leftAt <= GoToPortal.GoToPortalDuration, $"the visitor timed out at tick {leftAt} instead of reaching its portal");
        Assert.Equal(exit, first[^1].Position);
        Assert.True(first.Select(p => p.Position).Distinct().Count() > 3, "the visitor did not walk");

        // The second run starts from a fresh fortress and must match turn by turn, which would
        // show up any dependence on chance or on state left over from the first run.
        using (var nav = NavigationFixture.ShippedDefaultFortress())
            Assert.Equal(first, Walk(this, nav, out _, out _));
    }

    [Fact]
    public void AWalkerWithNowhereToGoLeavesAfterItsTimeAndOneOnItsWayLeavesOutsideTheFortressView()
    {
        BattleFixture.LoadRules();
        using var fortress = new FortressFixture();
        FortressEnvHooks.InOwnFortressView = () => true;
        sim.Init(new CombatConfig());

        // No portal at all: the walker stays put, counting its turns.
        var stranded = SpawnVisitor(Int3.zero);
        for (int tick = 1; tick <= GoToPortal.GoToPortalDuration; tick++)
            sim.AdvanceTurn();
        // The walker survives exactly GoToPortalDuration turns, and the next one removes it.
        Assert.True(stranded.IsActive);
        sim.AdvanceTurn();
        Assert.DoesNotContain(stranded, sim.State!.Combatants);

        // Outside the own fortress view a walker on its way leaves at once; one at its target stays.
        FortressEnvHooks.InOwnFortressView = () => false;
        var walking = SpawnVisitor(Int3.zero);
        // The target is set by hand, since there is no portal to give one. It differs from the
        // position, which is what counts as being on the way.
        walking.SetTarget(new Int3(40, 0, 4));
        var idle = SpawnVisitor(new Int3(80, 0, 4));
        sim.AdvanceTurn();
        Assert.DoesNotContain(walking, sim.State.Combatants);
        Assert.Contains(idle, sim.State.Combatants);
    }

    [Fact]
    public void AWalkerThatAlsoPatrolsStopsWalking()
    {
        BattleFixture.LoadRules();
        using var fortress = new FortressFixture();
        FortressEnvHooks.InOwnFortressView = () => true;
        sim.Init(new CombatConfig());

        var visitor = SpawnVisitor(Int3.zero);
        // The character now carries both effects. On the next turn GoToPortal gives way to the
        // patrol, and only the effect is removed, not the character.
        CombatEvents.CreateStatusEffect(visitor, StatusBehaviorID.GuardPatrol, visitor.Id);
        sim.AdvanceTurn();

        Assert.Null(visitor.CombatStats.EffectFromID(StatusBehaviorID.GoToPortal));
        Assert.True(visitor.IsActive);
    }

    [Fact]
    public void LeavingTheFortressViewSendsVisitorsOffAndBringsPatrollingTroopsBackToTheirCreator()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        // The driver brings its own simulation, so this test works with driver.Sim and leaves the
        // sim field unstarted.
        var driver = new ZorvClient.FortressEnvSimDriver();
        driver.Init(ZorvClient.SimConfig.FortressView());
        try
        {
            driver.FinalizeInit();
            var env = driver.Sim;
            var state = env.State!;
            var troop = (CombatCharacter)state.Combatants.First(c => c.CombatStats.HasStatus(StatusBehaviorID.GuardPatrol));
            var creator = CombatUtilities.GetCombatantFromId(troop.CombatStats.EffectFromID(StatusBehaviorID.GuardPatrol)!.CreatorId)!;
            CombatEvents.Move(troop, new Int3(8, 0, 0), true, false);
            var visitor = CombatEvents.CreateCombatant(new CombatantInfo
            {
                Type = CombatantType.Character,
                Id = env.CombatantFactory!.NewId(),
                OwnerId = creator.Id,
                TeamId = Constants.DefenderTeamID,
                DataSetIndex = troop.DataSetIndex,
                Position = troop.Position,
                TargetPosition = troop.Position,
            })!;
            // Both places are noted before the reset: where the troop has been moved to, and the
            // free ground node nearest its creator. Their difference shows that the reset did move
            // it.
            var away = troop.Position;
            var home = AStarInterface.GetClosestGroundUnoccipiedNode(creator.Position);

            ZorvClient.FortressEnvSimDriver.ResetFortressViewCombatants(driver);

            // The visitor shares its creator's room and its row with the troop, but it is sent off
            // while the patroller is kept.
            Assert.False(visitor.IsActive);
            Assert.NotEqual(away, troop.Position);
            Assert.Equal(home, troop.Position);
            // The target moves along with the position; an old target would make the troop walk
            // away again.
            Assert.Equal(troop.Position, troop.TargetPosition);
            Assert.True(troop.IsActive);
        }
        finally
        {
            driver.Deinit();
        }

        // Ending the driver must also clear the current simulation and switch the view hook back
        // to false.
        Assert.Null(SimBase.Current);
        Assert.False(FortressEnvHooks.InOwnFortressView());
    }

    (CombatCharacter Troop, IRoom Room, StatusEffect Patrol) PatrollingTroop()
    {
        // Takes the first patrolling troop in list order. In its patrol effect UserData2 is the
        // lane and UserData3 the current leg.
        var troop = (CombatCharacter)sim.State!.Combatants.First(c => c.CombatStats.HasStatus(StatusBehaviorID.GuardPatrol));
        return (troop, (IRoom)troop.OwningBuildItem!, troop.CombatStats.EffectFromID(StatusBehaviorID.GuardPatrol)!);
    }

    [Fact]
    public void APatrolStartsToTheLeftWithTheRoomsAwarenessAndWalksBackAndForth()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        sim.Init(new CombatConfig());
        sim.FinalizeInit();
        var (troop, room, patrol) = PatrollingTroop();

        Assert.IsType<GuardPatrol>(patrol.Behavior);
        Assert.Equal((int)GuardPatrol.State.Left, patrol.UserData3);
        // The second argument picks the end of the lane: true gives the left point and false the
        // right one.
        Assert.Equal(room.GetPatrolPoint(patrol.UserData2, true), troop.TargetPosition);
        Assert.Equal(TargetType.Patrol, troop.TargetType);
        Assert.Equal(((Room)room).Patrol!.Awareness, troop.CombatStats.Status.StatusAmount(BodyStatus.AwarenessOverride));

        var legs = new List<int>();
        var xs = new List<int>();
        for (int turn = 0; turn < 200; turn++)
        {
            Step(nav);
            // A leg is noted when it differs from the last one, so the list holds the changes of
            // direction and not one entry per turn. Three entries mean the patrol has turned at
            // least twice.
            if (legs.Count == 0 || legs[^1] != patrol.UserData3)
                legs.Add(patrol.UserData3);
            xs.Add(troop.Position.x);
        }

        Assert.True(legs.Count >= 3, $"the patrol turned {legs.Count - 1} times in 200 turns");
        Assert.All(legs.Zip(legs.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.True(xs.Max() > xs.Min(), "the patroller never moved");
        var patrolInfo = ((Room)room).Patrol!;
        // The walk may pass an end of the patrol by one node distance, so each bound is widened by
        // that much on its own side.
        Assert.InRange(xs.Min(), patrolInfo.Left - AStarInterface.NodeDistance, patrolInfo.Right);
        Assert.InRange(xs.Max(), patrolInfo.Left, patrolInfo.Right + AStarInterface.NodeDistance);
    }

    [Fact]
    public void APatrollerTurnsRoundWhenBlockedDropsItsLegWhileFightingAndStandsStillInBuildMode()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        sim.Init(new CombatConfig());
        sim.FinalizeInit();
        var (troop, room, patrol) = PatrollingTroop();

        // Blocked on its way left: the next leg goes right at once; blocked again: left.
        CombatEvents.MovementBlocked(troop);
        Assert.Equal((int)GuardPatrol.State.Right, patrol.UserData3);
        Assert.Equal(room.GetPatrolPoint(patrol.UserData2, false), troop.TargetPosition);
        CombatEvents.MovementBlocked(troop);
        Assert.Equal(room.GetPatrolPoint(patrol.UserData2, true), troop.TargetPosition);

        // Fighting: the leg is dropped; free again, a new leg starts to the left.
        CombatEvents.MovementBlocked(troop);
        // The block just above has turned the troop to the right. The left leg expected after the
        // fight is therefore a newly started one and cannot be left over from before.
        troop.TargetType = TargetType.Engaged;
        // Update is called directly instead of running a turn, so nothing else can change the
        // troop's target type in between.
        patrol.Behavior!.Update(patrol, troop);
        Assert.Equal((int)GuardPatrol.State.None, patrol.UserData3);
        troop.TargetType = TargetType.None;
        patrol.Behavior.Update(patrol, troop);
        Assert.Equal((int)GuardPatrol.State.Left, patrol.UserData3);
        Assert.Equal(room.GetPatrolPoint(patrol.UserData2, true), troop.TargetPosition);

        FortressEnvHooks.InBuildMode = () => true;
        patrol.Behavior.Update(patrol, troop);
        // Standing still means that the target is the troop's own position. The leg it was on is
        // given up even though nothing blocks it.
        Assert.Equal(troop.Position, troop.TargetPosition);
        Assert.Equal(TargetType.None, troop.TargetType);
    }
}
