/*
 * Exercises CombatTargetingManager on a bare simulation whose path requests are recorded instead
 * of searched, so a test decides when each answer arrives and how long its path is. A test takes
 * the simulation, manager and request list from Start, places combatants with Objective and
 * Attacker, and asks the manager for a target. It then answers the recorded requests by index and
 * asks again to see what the answers changed. Requests stay in the list after being answered, so
 * an index keeps its meaning for the whole test. Preview routes, hero order and priority targets
 * are checked with the same setup.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

public sealed class TargetingManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own world
    /// and gives it up in Dispose.
    /// </summary>
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Path requests held back and answered by hand, in the order the test chooses.</summary>
    sealed class Paths
    {
        public readonly List<(Int3 From, Int3 To, Action<GraphPath> Answer)> Requests = [];

        /// <summary>
        /// The path holds a single point, in both its node list and its vector list. That point is
        /// the requested goal unless end is given, which is how a test makes a path that stops
        /// short of its goal.
        /// </summary>
        public void Answer(int index, float length, Int3? end = null)
        {
            var (_, to, answer) = Requests[index];
            var path = new GraphPath { TotalLength = length };
            path.path.Add(new GraphNode(null!, 0, 0, 0, end ?? to));
            path.vectorPath.Add(new Vector3((end ?? to).x, (end ?? to).y, (end ?? to).z));
            answer(path);
        }
    }

    static (BareSim Bare, CombatTargetingManager Manager, Paths Paths) Start()
    {
        var bare = new BareSim();
        var paths = new Paths();
        var manager = bare.Sim.TargetingManager!;
        // The requester must be replaced before the first target is asked for, because the tests
        // count requests and answer them from index 0. The caller owns the returned simulation and
        // disposes it.
        manager.PathRequester = (from, to, answer) => paths.Requests.Add((from, to, answer));
        return (bare, manager, paths);
    }

    static Combatant Objective(BareSim bare, Int3 at, bool targetable = true)
    {
        int row = BareSim.StationaryRow(StationaryCombatantSimDataFacade.Instance.IDFromIndex(0));
        var c = bare.Spawn(CombatantType.Stationary, row, at, team: 1);
        // Spawning has already registered the combatant with the flags of its row. It is taken
        // out, given the flags the test wants and registered again, since the manager sorts it by
        // the flags it has at registration.
        bare.Sim.TargetingManager!.CombatantRemoved(c);
        c.IsObjective = true;
        c.NotTargetable = !targetable;
        bare.Sim.TargetingManager!.CombatantCreated(c);
        return c;
    }

    static Combatant Attacker(BareSim bare, Int3 at)
    {
        int row = BareSim.StationaryRow(StationaryCombatantSimDataFacade.Instance.IDFromIndex(0));
        var c = bare.Spawn(CombatantType.Stationary, row, at, team: 0);
        // The attacker uses the same stationary row as the objectives. Removing it from the
        // manager keeps it from being listed there through its row's flags, while the combatant
        // itself lives on and can ask for targets.
        bare.Sim.TargetingManager!.CombatantRemoved(c);
        return c;
    }

    [Fact]
    public void TargetableObjectivesArePreferredUntilTheLastOneFalls()
    {
        var (bare, manager, _) = Start();
        using var owner = bare;
        var boss = Objective(bare, new Int3(10, 0, 0), targetable: false);
        var wall = Objective(bare, new Int3(20, 0, 0));

        // The untargetable boss is left out as long as a targetable objective stands, although it
        // was created first. Once the wall is gone the list falls back to the boss, so an
        // objective still exists until that falls too.
        Assert.Equal([wall], manager.PreferredObjectives);
        manager.CombatantRemoved(wall);
        Assert.Equal([boss], manager.PreferredObjectives);
        Assert.True(manager.ObjectiveTargetExists);
        manager.CombatantRemoved(boss);
        Assert.False(manager.ObjectiveTargetExists);
    }

    [Fact]
    public void TheFirstRequestYieldsNoneThenTheFirstObjectiveThenTheNearestByPathLength()
    {
        var (bare, manager, paths) = Start();
        using var owner = bare;
        var near = Objective(bare, new Int3(10, 0, 0));
        var far = Objective(bare, new Int3(30, 0, 0));
        var attacker = Attacker(bare, new Int3(0, 0, 0));

        // The first call finds no result, files one request per objective and returns null. A
        // second call while answers are due returns the objective created first and files nothing
        // new, so indexes 0 and 1 below still mean near and far.
        Assert.Null(manager.GetObjective(attacker));
        Assert.Equal(2, paths.Requests.Count);
        Assert.True(manager.PathRequestOutstanding);
        Assert.Same(near, manager.GetObjective(attacker));

        // The far one in straight line is the nearer by path.
        paths.Answer(0, 50f);
        paths.Answer(1, 20f);
        Assert.False(manager.PathRequestOutstanding);
        Assert.Same(far, manager.GetObjective(attacker));
    }

    [Theory]
    [InlineData(10, 0, true)]   // further right
    [InlineData(-10, 5, true)]  // higher up
    [InlineData(-10, 0, false)] // neither
    [InlineData(0, 0, false)]   // the same point
    public void OnEqualPathLengthsTheLaterAnswerWinsOnlyFurtherRightOrHigher(int dx, int dy, bool laterWins)
    {
        var (bare, manager, paths) = Start();
        using var owner = bare;
        var first = Objective(bare, new Int3(20, 2, 0));
        // The offsets are relative to the first objective at (20, 2). The row -10, 5 puts the
        // second at (10, 7): further left, yet it wins by height. The z of 1 keeps the two
        // positions distinct when both offsets are zero, and that difference does not decide the
        // tie.
        var second = Objective(bare, new Int3(20 + dx, 2 + dy, 1));
        var attacker = Attacker(bare, new Int3(0, 0, 0));

        manager.GetObjective(attacker);
        paths.Answer(0, 30f);
        paths.Answer(1, 30f);
        Assert.Same(laterWins ? second : first, manager.GetObjective(attacker));
    }

    [Fact]
    public void ThePathSearchIsRepeatedEverySecondTurnAndAPathEndingElsewhereChangesNothing()
    {
        var (bare, manager, paths) = Start();
        using var owner = bare;
        var a = Objective(bare, new Int3(10, 0, 0));
        var b = Objective(bare, new Int3(30, 0, 0));
        var attacker = Attacker(bare, new Int3(0, 0, 0));
        // Setting the property by reflection moves the turn number alone, without running a turn
        // that could itself move combatants or ask for paths.
        var turn = typeof(SimBase).GetProperty(nameof(SimBase.InternalTurn))!;

        manager.GetObjective(attacker);
        paths.Answer(0, 10f);
        paths.Answer(1, 40f);
        // One turn on, the earlier result is reused and the count stays at 2. Two turns on, the
        // search starts afresh: null is returned and two more requests are filed, so indexes 2 and
        // 3 belong to a and b.
        turn.SetValue(bare.Sim, bare.Sim.InternalTurn + 1);
        Assert.Same(a, manager.GetObjective(attacker));
        Assert.Equal(2, paths.Requests.Count);

        turn.SetValue(bare.Sim, bare.Sim.InternalTurn + 1);
        Assert.Null(manager.GetObjective(attacker));
        Assert.Equal(4, paths.Requests.Count);

        // A shorter path that stops short of b does not make it the target.
        paths.Answer(2, 30f);
        // Length 5 would beat the 30 of a, but the path ends at x 25 while b stands at 30, so the
        // answer is not taken as a way to b.
        paths.Answer(3, 5f, end: new Int3(25, 0, 0));
        Assert.Same(a, manager.GetObjective(attacker));
        _ = b;
    }

    [Fact]
    public void AnswersForARemovedAttackerOnlyCountDown()
    {
        var (bare, manager, paths) = Start();
        using var owner = bare;
        Objective(bare, new Int3(10, 0, 0));
        Objective(bare, new Int3(30, 0, 0));
        var attacker = Attacker(bare, new Int3(0, 0, 0));

        manager.GetObjective(attacker);
        manager.CombatantRemoved(attacker);
        // Both answers arrive after their attacker has gone. They must still lower the pending
        // count to 0, or the manager would go on waiting for requests that are already finished.
        paths.Answer(0, 10f);
        paths.Answer(1, 10f);
        Assert.Equal(0, manager.PendingNavigationRequests);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(2, 2)]
    public void APreviewRouteHasAtMostThreeLegs(int objectives, int legs)
    {
        var (bare, manager, paths) = Start();
        using var owner = bare;
        for (int i = 0; i < objectives; i++)
            Objective(bare, new Int3(10 * (i + 1), 0, 0));
        var portal = new TestPortal();
        int finished = 0;

        Assert.Null(manager.GetBestPathFromPortal(portal, new Int3(0, 0, 0), _ => finished++));
        int answered = 0;
        // The count is read again on each pass because the last answer of a leg can file the
        // requests of the next one. From 0 the objective at 10 wins, from 10 the one at 20, and
        // from 20 the one at 30, where the route ends even with five objectives.
        while (answered < paths.Requests.Count)
        {
            // Each leg is won by the objective nearest to where it starts.
            var to = paths.Requests[answered].To;
            var from = paths.Requests[answered].From;
            paths.Answer(answered, Math.Abs(to.x - from.x));
            answered++;
        }

        // The first call returned null and reported through its callback. This one returns the
        // finished route, and the counter shows that the callback ran once for the whole route,
        // not once per leg.
        var route = manager.GetBestPathFromPortal(portal, new Int3(0, 0, 0), null);
        Assert.Equal(1, finished);
        Assert.NotNull(route);
        Assert.Equal(legs, route.Count);
        Assert.Equal(new[] { 10.0, 20.0, 30.0 }.Take(legs), route.Select(p => (double)p.X));
    }

    [Fact]
    public void APreviewLegWithoutAnyPathEndsTheRouteInsteadOfFailing()
    {
        var (bare, manager, paths) = Start();
        using var owner = bare;
        Objective(bare, new Int3(10, 0, 0));
        Objective(bare, new Int3(20, 0, 0));
        var portal = new TestPortal();
        int finished = 0;

        manager.GetBestPathFromPortal(portal, new Int3(0, 0, 0), _ => finished++);
        // The loop walks a copy, because an answer may add to Requests and a list must not change
        // while it is enumerated.
        foreach (var (_, _, answer) in paths.Requests.ToList())
            answer(new GraphPath { error = true });

        Assert.Equal(1, finished);
        // An empty list means the search finished without a route, whereas null means that it is
        // not finished yet.
        Assert.Empty(manager.GetBestPathFromPortal(portal, new Int3(0, 0, 0), null)!);
    }

    [Fact]
    public void HeroesLeadInCreationOrderAndPriorityTargetsAreKeptPerSide()
    {
        var (bare, manager, _) = Start();
        using var owner = bare;
        var h1 = Attacker(bare, new Int3(0, 0, 0));
        var h2 = Attacker(bare, new Int3(1, 0, 0));
        var h3 = Attacker(bare, new Int3(2, 0, 0));
        foreach (var h in new[] { h1, h2, h3 })
        {
            // The hero flag is set only after the spawn, so each combatant is announced to the
            // manager again. The order of these calls, h1, h2, h3, is the order the leader search
            // relies on.
            h.IsHero = true;
            manager.CombatantCreated(h);
        }

        // With each candidate accepted, h3 follows h2, the hero just before it. When the filter
        // accepts only h1 the search goes further back, and h1 has nobody ahead of it.
        Assert.Same(h2, manager.GetLeadingCombatant(h3, (_, _) => true));
        Assert.Same(h1, manager.GetLeadingCombatant(h3, (h, _) => h == h1));
        Assert.Null(manager.GetLeadingCombatant(h1, (_, _) => true));

        // The first argument is the team of the target, not of those who shoot at it: a combatant
        // of team 1 ends up in the attackers' list and one of team 0 in the defenders'.
        manager.SetPriorityTarget(1, 77, true);
        manager.SetPriorityTarget(0, 5, true);
        Assert.Equal([77], manager.AttackerPriorityTargets);
        Assert.Equal([5], manager.DefenderPriorityTargets);
        manager.SetPriorityTarget(1, 77, false);
        Assert.Empty(manager.AttackerPriorityTargets);
    }

    [Fact]
    public void PriorityTargetsDrawTheClosestAndAnObstacleTargetIsKept()
    {
        var (bare, manager, _) = Start();
        using var owner = bare;
        int row = BareSim.StationaryRow(StationaryCombatantSimDataFacade.Instance.IDFromIndex(0));
        var far = bare.Spawn(CombatantType.Stationary, row, new Int3(40, 0, 0), team: 1);
        var near = bare.Spawn(CombatantType.Stationary, row, new Int3(16, 0, 0), team: 1);
        var wall = bare.Spawn(CombatantType.Stationary, row, new Int3(8, 0, 0), team: 1);
        wall.IsObstacle = true;
        var attacker = Attacker(bare, new Int3(0, 0, 0));

        Assert.False(manager.GetPriorityTarget(attacker));

        manager.SetPriorityTarget(1, far.Id, true);
        manager.SetPriorityTarget(1, near.Id, true);
        // The far target was marked first, but the near one at x 16 beats it at x 40, so distance
        // decides and not the order of marking.
        Assert.True(manager.GetPriorityTarget(attacker));
        Assert.Same(near, attacker.TargetCombatant);
        Assert.True(attacker.PriorityTargeting);
        Assert.Contains(attacker.TargetType, new[] { TargetType.Rally, TargetType.Engaged });

        // The wall was never marked as a priority target. Being an obstacle is enough for it to
        // stay the current target, and the call still reports true.
        attacker.SetTarget(wall, false, false);
        Assert.True(manager.GetPriorityTarget(attacker));
        Assert.Same(wall, attacker.TargetCombatant);
    }

    /// <summary>
    /// The portal only identifies the route being asked for. The tests pass the start position
    /// separately, so its grid position can stay at the default.
    /// </summary>
    sealed class TestPortal : IPortal
    {
        public Int2 GridPos => default;

        public bool Enabled => true;

        public void Deinit()
        {
        }
    }
}
