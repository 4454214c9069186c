using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>
/// Remembered answers: a request asked again while nothing its search read changed gets the earlier answer, and
/// every answer, remembered or not, is the answer of a fresh search (path, cost and expansions).
/// </summary>
public class RememberedAnswerTests
{
    // Two floors of 12 × 4 nodes, joined by a stair at each end, so most requests have more than one way.
    static PathfindingSystem TwoFloors()
    {
        var system = TestGraphs.NewSystem();
        var ground = TestGraphs.Floor(system, 0, 0, 12);
        var upper = TestGraphs.Floor(system, 0, 20, 12);
        system.Scan();
        foreach (int x in new[] { 0, 11 })
        {
            var bottom = ground.GetNode(x, 3)!;
            var top = upper.GetNode(x, 3)!;
            bottom.SetLink(LinkDirection.Up, top);
            top.SetLink(LinkDirection.Down, bottom);
        }

        return system;
    }

    static FortressPath Ask(PathfindingSystem system, Int3 from, Int3 to, bool flying, ObstaclePenaltyType type, bool fresh)
    {
        var request = system.Pool.Get<FortressPath>();
        request.flying = flying;
        request.obstaclePenaltyType = type;
        // A listed position makes the request one the system never answers from memory; this one is on no node, so
        // it costs nothing.
        if (fresh)
            request.positionsToUseFullObstacle.Add(new Int3(-1000, -1000, -1000));
        TestGraphs.Solve(system, from, to, request);
        return request;
    }

    /// <summary>Asks the request both ways and checks that the remembered way gives the fresh search's answer.</summary>
    static FortressPath AskAndCompare(PathfindingSystem system, Int3 from, Int3 to, bool flying, ObstaclePenaltyType type)
    {
        var remembered = Ask(system, from, to, flying, type, fresh: false);
        var fresh = Ask(system, from, to, flying, type, fresh: true);
        string why = $"{from} → {to}, {type}, flying {flying}";
        Assert.Equal(fresh.error, remembered.error);
        Assert.Equal(TestGraphs.Positions(fresh), TestGraphs.Positions(remembered));
        Assert.Equal((fresh.TotalCost, fresh.SearchedNodes, fresh.TotalLength), (remembered.TotalCost, remembered.SearchedNodes, remembered.TotalLength));
        Assert.Equal(fresh.vectorPath, remembered.vectorPath);
        Assert.False(remembered.error, why);
        return remembered;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryAnswerIsTheFreshSearchsAnswerWhateverChangesInBetween(int seed)
    {
        var system = TwoFloors();
        var random = new Random(seed);
        var nodes = system.Graphs.SelectMany(g => g!.Nodes).ToArray();
        var ends = new[] { new Int3(0, 0, 0), new Int3(44, 0, 12), new Int3(20, 20, 4), new Int3(44, 20, 0), new Int3(24, 0, 8) };
        var types = Enum.GetValues<ObstaclePenaltyType>();
        long reusedBefore = system.AnswersReused;

        for (int step = 0; step < 600; step++)
        {
            int roll = random.Next(100);
            var node = nodes[random.Next(nodes.Length)];
            if (roll < 45)
            {
                // One flag bit flips: obstacles, characters of either kind, the generic mark or the override.
                node.Flags ^= (byte)(1 << random.Next(8));
            }
            else if (roll < 47 && node.Position.x is > 0 and < 44)
            {
                node.Walkable = !node.Walkable;
            }
            else
            {
                var from = ends[random.Next(ends.Length)];
                var to = ends[random.Next(ends.Length)];
                AskAndCompare(system, from, to, random.Next(2) == 0, types[random.Next(types.Length)]);
            }
        }

        Assert.True(system.AnswersReused > reusedBefore, "no answer was remembered, so nothing was checked");
    }

    // With the second row walled between its ends, the first row is a corridor: the search from one end to the other
    // expands the corridor, only reaches the node beside its start and never reads the far rows.
    static readonly Int3 from = new(0, 0, 0), to = new(44, 0, 0);

    static PathfindingSystem Corridor()
    {
        var system = TwoFloors();
        for (int x = 4; x <= 40; x += 4)
            TestGraphs.NodeAt(system, x, 0, 4).Walkable = false;
        return system;
    }

    public static TheoryData<string, Int3, byte, byte, bool> Changes => new()
    {
        // why, node, flags before the first answer, flags after it, asked again from memory
        { "a character steps onto a node the search expanded", new Int3(20, 0, 0), 0x00, 0x04, false },
        { "the generic mark leaves a node the search expanded", new Int3(20, 0, 0), 0x40, 0x00, false },
        { "a character steps onto a node the search only reached", new Int3(0, 0, 4), 0x00, 0x04, true },
        // Free, the node beside the start is still dearer than the corridor's end (48 against 44).
        { "a character leaves a node the search only reached", new Int3(0, 0, 4), 0x04, 0x00, true },
        { "a character far from the search", new Int3(20, 0, 12), 0x00, 0x04, true },
        { "a mark the request does not pay for", new Int3(20, 0, 0), 0x00, 0x30, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnAnswerIsAskedAgainFromMemoryOnlyWhileNothingItReadChangedItsCost(string why, Int3 position, byte before, byte after, bool fromMemory)
    {
        var system = Corridor();
        var node = TestGraphs.NodeAt(system, position.x, position.y, position.z);
        node.Flags = before;
        var first = AskAndCompare(system, from, to, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal("0,0,0 4,0,0 8,0,0 12,0,0 16,0,0 20,0,0 24,0,0 28,0,0 32,0,0 36,0,0 40,0,0 44,0,0", TestGraphs.Positions(first));

        node.Flags = after;
        long searches = system.SearchesRun, reused = system.AnswersReused;
        var again = Ask(system, from, to, false, ObstaclePenaltyType.AttackerOnly, fresh: false);

        Assert.Equal(fromMemory ? (searches, reused + 1) : (searches + 1, reused), (system.SearchesRun, system.AnswersReused));
        var fresh = Ask(system, from, to, false, ObstaclePenaltyType.AttackerOnly, fresh: true);
        Assert.Equal(TestGraphs.Positions(fresh), TestGraphs.Positions(again));
        Assert.Equal((fresh.TotalCost, fresh.SearchedNodes), (again.TotalCost, again.SearchedNodes));
        Assert.False(again.error, why);
    }

    // From (0, 0, 8) to (4, 0, 12) there are two ways of cost 8: through (0, 0, 12), pushed first, and through
    // (4, 0, 8). Two characters on (0, 0, 12) make the search take the other way and only reach it.
    public static TheoryData<string, byte, bool, string> CheaperReachedNodes => new()
    {
        // why, flags of (0, 0, 12) after the first answer, asked again from memory, the path then
        { "one character leaves: the node still orders behind the end", 0x04, true, "0,0,8 4,0,8 4,0,12" },
        { "both leave: the node orders before the way taken", 0x00, false, "0,0,8 0,0,12 4,0,12" },
        { "a third steps on", 0x0C, true, "0,0,8 4,0,8 4,0,12" },
    };

    [Theory]
    [MemberData(nameof(CheaperReachedNodes))]
    public void AReachedNodeMayGetCheaperWhileItStillOrdersBehindEveryNodeTheSearchExpanded(string why, byte after, bool fromMemory, string path)
    {
        var system = TwoFloors();
        var start = new Int3(0, 0, 8);
        var end = new Int3(4, 0, 12);
        var node = TestGraphs.NodeAt(system, 0, 0, 12);
        node.Flags = 0x08;
        var first = AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal("0,0,8 4,0,8 4,0,12", TestGraphs.Positions(first));

        node.Flags = after;
        long searches = system.SearchesRun, reused = system.AnswersReused;
        var again = Ask(system, start, end, false, ObstaclePenaltyType.AttackerOnly, fresh: false);

        Assert.True((fromMemory ? (searches, reused + 1) : (searches + 1, reused)) == (system.SearchesRun, system.AnswersReused), why);
        var fresh = Ask(system, start, end, false, ObstaclePenaltyType.AttackerOnly, fresh: true);
        Assert.Equal(path, TestGraphs.Positions(fresh));
        Assert.Equal(path, TestGraphs.Positions(again));
        Assert.Equal((fresh.TotalCost, fresh.SearchedNodes), (again.TotalCost, again.SearchedNodes));
    }

    [Fact]
    public void ASearchThatReadsMostOfALargeFloorIsRememberedAndForgottenLikeAnyOther()
    {
        // The way round the wall is so much longer that the search expands nearly the whole floor.
        var system = WalledFloor(32, 24);
        var start = new Int3(0, 0, 0);
        var end = new Int3(124, 0, 0);

        var first = AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.True(first.SearchedNodes > 600, $"{first.SearchedNodes} expansions");
        Assert.Contains(first.path, n => n.Position == new Int3(64, 0, 92));

        long searches = system.SearchesRun;
        AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal(searches + 1, system.SearchesRun);

        TestGraphs.NodeAt(system, 32, 0, 40).SetFlyingCount(2);
        AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal(searches + 2, system.SearchesRun);

        TestGraphs.NodeAt(system, 32, 0, 40).SetGroundCount(1);
        AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal(searches + 4, system.SearchesRun);

        TestGraphs.NodeAt(system, 64, 0, 44).Flags = 0;
        var through = AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal(searches + 6, system.SearchesRun);
        Assert.Contains(through.path, n => n.Position == new Int3(64, 0, 44));
    }

    [Fact]
    public void AnswersForgottenToMakeRoomAreNotFoundAgainAndThoseKeptAre()
    {
        // 200 requests, more than the memory keeps, asked in order and then backwards: the memory drops its oldest
        // answer for each new one, so the last 128 asked are answered from memory on the way back and the first 72
        // are searched again. The answers are checked against fresh searches all along.
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 10, depth: 10);
        system.Scan();
        system.Settings.CheckRememberedAnswers = true;
        var asks = new List<(Int3 From, Int3 To, ObstaclePenaltyType Type)>();
        var types = new[] { ObstaclePenaltyType.AttackerOnly, ObstaclePenaltyType.None };
        for (int i = 0; asks.Count < 200; i++)
            asks.Add((new Int3(i % 10 * 4, 0, i / 10 % 10 * 4), new Int3(36 - i / 7 % 10 * 4, 0, 36), types[i / 100 % 2]));

        foreach (var (start, end, type) in asks)
            Ask(system, start, end, false, type, fresh: false);
        long reused = system.AnswersReused;
        long searches = system.SearchesRun;
        for (int i = asks.Count - 1; i >= 0; i--)
        {
            var (start, end, type) = asks[i];
            Ask(system, start, end, false, type, fresh: false);
        }

        Assert.Equal(128, system.AnswersReused - reused);
        Assert.Equal(72, system.SearchesRun - searches);
        Assert.Equal(0, system.RememberedAnswerMismatches);
    }

    // A floor of width × depth nodes with a wall of obstacle marks across its middle, open at the far row: a
    // search from one corner to the other side reads most of the floor.
    static PathfindingSystem WalledFloor(int width, int depth)
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, width, depth: depth);
        system.Scan();
        for (int z = 0; z < depth - 1; z++)
            TestGraphs.NodeAt(system, width * 2, 0, z * 4).Flags = NodePenalty.FullObstacleBit;
        return system;
    }

    const byte walker = 0x04;
    const byte flier = 0x10;

    public static TheoryData<string, (int Index, byte Flags)[], (int X, int Z)[], bool> StaleChanges => new()
    {
        // why, characters stepping onto nodes of the first answer's path (by index, the flags they leave), wall nodes
        // opened, taken up
        { "beside the start: read at the first expansion", [(1, walker)], [], false },
        { "past the wall", [(20, walker)], [], true },
        { "two on the way: the nearer decides", [(22, walker), (12, walker)], [], true },
        { "a flier beside the start costs a walker nothing: the walker past the wall decides", [(1, flier), (20, walker)], [], true },
        { "a gap opens in the wall and the way changes", [], [(32, 4)], true },
        { "a gap opens and a character steps on", [(16, walker)], [(32, 8)], true },
    };

    [Theory]
    [MemberData(nameof(StaleChanges))]
    public void AStaleAnswersSearchIsTakenUpWhereItFirstReadAChangedNodeAndGivesTheFreshAnswer(string why, (int Index, byte Flags)[] onPath, (int X, int Z)[] opened, bool resumed)
    {
        // On 16 × 12 nodes, where a change lies decides how much of the old search a new one can take up.
        var system = WalledFloor(16, 12);
        var start = new Int3(0, 0, 0);
        var end = new Int3(60, 0, 0);
        var first = AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.True(first.path.Count > 24, TestGraphs.Positions(first));

        foreach (var (index, flags) in onPath)
            first.path[index].Flags = flags;
        foreach (var (x, z) in opened)
            TestGraphs.NodeAt(system, x, 0, z).Flags = 0;
        long searches = system.SearchesRun, taken = system.SearchesResumed;
        var again = AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);

        Assert.True(system.SearchesRun == searches + 2, why);
        Assert.True(system.SearchesResumed == taken + (resumed ? 1 : 0), why);
        if (opened.Length > 0)
            Assert.Contains(again.path, n => n.Position == new Int3(opened[0].X, 0, opened[0].Z));
    }

    [Fact]
    public void ANodeThatMadeAnAnswerStaleAndChangedBackStillWatchesTheSearchTakenUpOverIt()
    {
        // A character steps onto a node read early, which makes the answer stale, and off it again; one past the wall
        // then decides where the search is taken up, after the early node. The answer of that search must go stale
        // when the early node changes once more.
        var system = WalledFloor(16, 12);
        var start = new Int3(0, 0, 0);
        var end = new Int3(60, 0, 0);
        var first = AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        var early = first.path[2];
        var late = first.path[20];

        early.Flags = walker;
        early.Flags = 0;
        late.Flags = walker;
        long taken = system.SearchesResumed;
        AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal(taken + 1, system.SearchesResumed);

        early.Flags = walker;
        long searches = system.SearchesRun, reused = system.AnswersReused;
        AskAndCompare(system, start, end, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal((searches + 2, reused), (system.SearchesRun, system.AnswersReused));
    }

    [Fact]
    public void ASystemMadeAfterAnotherIsDestroyedOnItsThreadAnswersAsAFreshOneWould()
    {
        // A destroyed system hands its remembered entries and logs to the next system made on its thread. On larger
        // graphs (more node numbers than the entries were made for) the next one must give every answer of a fresh
        // search, those taken up from a stale answer's log included, and the destroyed one must answer nothing.
        var start = new Int3(0, 0, 0);
        var first = WalledFloor(12, 10);
        var firstPath = AskAndCompare(first, start, new Int3(44, 0, 0), false, ObstaclePenaltyType.AttackerOnly);
        firstPath.path[14].Flags = walker;
        AskAndCompare(first, start, new Int3(44, 0, 0), false, ObstaclePenaltyType.AttackerOnly);
        first.Destroy();

        var next = WalledFloor(16, 12);
        next.Settings.CheckRememberedAnswers = true;
        var end = new Int3(60, 0, 0);
        var path = AskAndCompare(next, start, end, false, ObstaclePenaltyType.AttackerOnly);
        long resumed = next.SearchesResumed;
        // Characters stand on every node past the wall: the marks of the nodes expanded and of those only reached
        // are looked at.
        foreach (var node in next.Graphs[0]!.Nodes.Where(n => n.Position.x > 36 && n.Position.z > 0))
            node.Flags = walker;
        AskAndCompare(next, start, end, false, ObstaclePenaltyType.AttackerOnly);
        AskAndCompare(next, end, start, false, ObstaclePenaltyType.None);
        Assert.Equal(resumed + 1, next.SearchesResumed);
        Assert.Equal(0, next.RememberedAnswerMismatches);

        var late = TestGraphs.Solve(first, start, new Int3(44, 0, 0), first.Pool.Get<FortressPath>());
        Assert.True(late.error);
    }

    [Fact]
    public void AWallOrANewLinkIsNeverAnsweredFromMemory()
    {
        var system = TwoFloors();
        AskAndCompare(system, from, to, false, ObstaclePenaltyType.None);

        TestGraphs.NodeAt(system, 20, 0, 12).Walkable = false;
        long searches = system.SearchesRun;
        AskAndCompare(system, from, to, false, ObstaclePenaltyType.None);
        Assert.Equal(searches + 2, system.SearchesRun);

        TestGraphs.NodeAt(system, 0, 0, 12).SetLink(LinkDirection.Up, TestGraphs.NodeAt(system, 4, 20, 12));
        AskAndCompare(system, from, to, false, ObstaclePenaltyType.None);
        Assert.Equal(searches + 4, system.SearchesRun);
    }

    // With an obstacle on (20, 0, 0) the way from one end of the first row to the other turns through the second row;
    // without it, the way is straight and the second row is only reached.
    public static TheoryData<string, Int3, byte, bool> ChangesAfterASecondSearch => new()
    {
        // why, node, its flags after the second answer, asked again from memory
        { "a character steps onto a node only the first search expanded", new Int3(20, 0, 4), 0x04, true },
        { "a character steps onto a node the second search expanded", new Int3(12, 0, 0), 0x04, false },
        { "the obstacle comes back", new Int3(20, 0, 0), NodePenalty.FullObstacleBit, false },
    };

    [Theory]
    [MemberData(nameof(ChangesAfterASecondSearch))]
    public void OnlyTheNodesTheLatestSearchReadCanMakeItsAnswerStale(string why, Int3 position, byte after, bool fromMemory)
    {
        var system = TwoFloors();
        var obstacle = TestGraphs.NodeAt(system, 20, 0, 0);
        obstacle.Flags = NodePenalty.FullObstacleBit;
        var around = AskAndCompare(system, from, to, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Contains(around.path, n => n.Position == new Int3(20, 0, 4));

        obstacle.Flags = 0;
        long searches = system.SearchesRun;
        var straight = AskAndCompare(system, from, to, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal(searches + 2, system.SearchesRun);
        Assert.DoesNotContain(straight.path, n => n.Position.z != 0);

        TestGraphs.NodeAt(system, position.x, position.y, position.z).Flags = after;
        searches = system.SearchesRun;
        long reused = system.AnswersReused;
        var again = AskAndCompare(system, from, to, false, ObstaclePenaltyType.AttackerOnly);
        Assert.True((fromMemory ? (searches + 1, reused + 1) : (searches + 2, reused)) == (system.SearchesRun, system.AnswersReused), why);
        Assert.False(again.error, why);
    }

    [Fact]
    public void ANodeOfNodesBuiltOverAgainSpeaksForTheNodeNowUnderItsIndex()
    {
        var system = TwoFloors();
        var old = TestGraphs.NodeAt(system, 20, 0, 0);
        var far = TestGraphs.NodeAt(system, 20, 0, 12);
        system.Scan();
        AskAndCompare(system, from, to, false, ObstaclePenaltyType.AttackerOnly);

        // The old node far from the search changes nothing; the one under a node the search expanded makes it run again.
        long searches = system.SearchesRun;
        far.Flags = 0x04;
        AskAndCompare(system, from, to, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal(searches + 1, system.SearchesRun);

        old.Flags = 0x04;
        Assert.Equal(0, TestGraphs.NodeAt(system, 20, 0, 0).Flags);
        AskAndCompare(system, from, to, false, ObstaclePenaltyType.AttackerOnly);
        Assert.Equal(searches + 3, system.SearchesRun);
    }
}
