/*
 * Checks how the path manager links floors through stairwells and stair-forming objects, when it
 * reports itself ready, and how requested paths reach a character. Many of the manager tests start
 * from the Stairwell helper, which builds a small fortress and scans it. The links can be read
 * right after the scan, but Ready turns true only once a later system update or frame event has
 * run the pending graph updates. CharacterPathTests covers requesting, claiming and releasing
 * paths, joining them, and the obstacle cache. Both classes go through static hooks, so a fixture
 * must be disposed before the next test.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore;
using static Orvandel.Game.Tests.FortressPathing.NavigationFixture;

namespace Orvandel.Game.Tests.FortressPathing;

[Collection(FortressCollection.Name)]
public class AStarManagerTests
{
    // Stair (3, 3) on the surface, cap (3, 4) above it, a room right of the cap; the surface is a terrain graph.
    static NavigationFixture Stairwell(out int readyCalls)
    {
        var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        nav.Place(Stairs, 3, 3);
        nav.Place(Cap, 3, 4);
        nav.Place(Cell, 4, 4);
        // A lambda cannot capture an out parameter, so the callback counts in a local. readyCalls
        // keeps the count as it stood when Scan returned, and later calls do not reach it.
        int calls = 0;
        nav.Manager.OnAStarUpdated = () => calls++;
        // Terrain and room navigation must be in place before the scan, which links the floors
        // they form.
        nav.Fortress.Grid.GenerateTerrainNavigationAndCreatePortals();
        NavCreationOperations.UpdateNavPlacement();
        readyCalls = 0;
        nav.Manager.Scan();
        readyCalls = calls;
        return nav;
    }

    [Fact]
    public void StairwellLinksJoinTheFloorsAndMarkTheirEnds()
    {
        using var nav = Stairwell(out _);

        // The four links stand one node, 4 units, apart and lead from the surface at y 36 straight
        // up to the room floor at y 56.
        var ups = nav.System.Graphs.SelectMany(g => g!.Nodes).Where(n => n.HasLink(LinkDirection.Up)).ToArray();
        Assert.Equal([100, 104, 108, 112], ups.Select(n => (int)n.Position.x));
        Assert.All(ups, n => Assert.Equal(new Int3(n.Position.x, 36, 12), n.Position));
        foreach (var bottom in ups)
        {
            var top = nav.System.GetLinkedNode(bottom, LinkDirection.Up)!;
            Assert.Equal(new Int3(bottom.Position.x, 56, 12), top.Position);
            Assert.Same(bottom, nav.System.GetLinkedNode(top, LinkDirection.Down));
        }

        // First and last links: the generic mark at both ends (the stair stands on the crust with no room under it).
        Assert.Equal([8u, 0u, 0u, 8u], ups.Select(n => n.GenericPenalty()));
        Assert.Equal([8u, 0u, 0u, 8u], ups.Select(n => nav.System.GetLinkedNode(n, LinkDirection.Up)!.GenericPenalty()));
    }

    [Fact]
    public void ACharacterWalksFromTheSurfaceUpTheStairsIntoARoom()
    {
        using var nav = Stairwell(out _);
        // Runs the graph updates that the scan left pending before a path is searched.
        nav.System.Update();

        var path = nav.Solve(new Int3(0, 36, 0), new Int3(140, 56, 0));

        Assert.False(path.error, path.ErrorLog);
        Assert.Equal(new Int3(140, 56, 0), path.path[^1].Position);
        // Index i stands for the step from node i - 1 to node i. Exactly one step may change
        // height, the one over a stair link.
        Assert.Single(Enumerable.Range(1, path.path.Count - 1), i => path.path[i].Position.y != path.path[i - 1].Position.y);
        Assert.True(AStarInterface.PathIsPossible(new Int3(0, 36, 0), new Int3(140, 56, 0)));
        // Nodes lie 4 units apart: 140 is a node position, while 142 falls midway between two and
        // so cannot be reached.
        Assert.False(AStarInterface.PathIsPossible(new Int3(0, 36, 0), new Int3(142, 56, 0)));
    }

    [Fact]
    public void ReadinessWaitsForTheLinksToBeApplied()
    {
        using var nav = Stairwell(out int readyAtScan);

        Assert.Equal(0, readyAtScan);
        Assert.True(nav.Manager.ScanComplete);
        Assert.False(nav.Manager.Ready);

        int calls = 0;
        // Replaces the helper's callback, so this count starts after the scan. The first frame
        // applies the links and reports once; the second has nothing new and must stay silent.
        nav.Manager.OnAStarUpdated = () => calls++;
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.016f);
        Assert.True(nav.Manager.Ready);
        Assert.Equal(1, calls);

        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.016f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WithoutStairwellRoomsTheGraphsAreReadyRightAfterTheScan()
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        int calls = 0, completes = 0;
        nav.Manager.OnAStarUpdated = () => calls++;
        void Completed() => completes++;
        AStarScanCompleteEvent.AddListener(Completed);
        try
        {
            Assert.False(nav.Manager.Ready);

            // No stair or cap is placed, so there are no links to wait for, and the manager must
            // be ready before SendMessage returns.
            StartAStarScanEvent.SendMessage();

            Assert.True(nav.Manager.Ready);
            Assert.Equal(1, calls);
            Assert.Equal(1, completes);
        }
        finally
        {
            AStarScanCompleteEvent.RemoveListener(Completed);
        }
    }

    [Fact]
    public void ALinkBetweenPointsOffTheNodesOrOnOneNodeIsSkipped()
    {
        using var nav = Stairwell(out _);
        nav.System.Update();
        Assert.True(nav.Manager.Ready);

        // A point one unit off a node still resolves to it, so both ends of this link land on the
        // node at (100, 36, 12). In the next link x 102 lies midway between 100 and 104 and finds
        // no node.
        var same = new VerticalConnectionInfo { BottomPoint = new Int3(100, 36, 12), TopPoint = new Int3(101, 37, 12) };
        var off = new VerticalConnectionInfo { BottomPoint = new Int3(102, 36, 12), TopPoint = new Int3(102, 56, 12) };

        Assert.False(nav.Manager.CreateVerticalConnection(same, true, true));
        Assert.False(nav.Manager.CreateVerticalConnection(off, true, true));
        Assert.True(nav.Manager.Ready);
        Assert.Equal(0, nav.System.PendingGraphUpdateCount);
    }

    /// <summary>
    /// In the second case the link runs from row 4 straight to row 6, past the floor in row 5.
    /// </summary>
    public static TheoryData<string, int, int, int> StairObjects => new()
    {
        // why, lower object's row, upper object's row, links made
        { "one row apart", 4, 5, 4 },
        { "two rows apart", 4, 6, 4 },
        { "three rows apart", 3, 6, 0 },
    };

    [Theory]
    [MemberData(nameof(StairObjects))]
    public void StairFormingObjectsLinkFloorsAtMostTwoRowsApart(string why, int lowerRow, int upperRow, int links)
    {
        using var nav = new NavigationFixture();
        var grid = nav.Load(OneStairwell);
        nav.Place(Cell, 1, 4);
        nav.Place(Cell, 1, 5);
        nav.Place(Cell, 1, 6);
        nav.BuildNavigation();
        // Height of a row's floor in world units: its nav node row times 4, the distance between
        // nodes.
        int Y(int row) => ZorvCore.FortressMap.GridSpaceConvertor.ToNavNodeSpace(new Int2(1, row)).y * 4;
        // The first two objects stand one above the other at x 48. The third, at x 20 in the upper
        // row, has no partner below and must add no links.
        AStarManager.StairFormingPositions = () => [new Int3(48, Y(lowerRow), 0), new Int3(48, Y(upperRow), 0), new Int3(20, Y(upperRow), 0)];

        nav.Manager.SetupVerticalConnectionsForObjects();

        var ups = nav.System.Graphs.SelectMany(g => g!.Nodes).Where(n => n.HasLink(LinkDirection.Up)).ToArray();
        Assert.True(links == ups.Length, why);
        // The checks below expect four links and a pending update, so they cannot hold for the
        // case that makes none.
        if (links == 0)
            return;
        // The links run from one node left of x 48 to two nodes right of it. Unlike in the
        // stairwell above, only the upper ends of the first and last link carry the penalty of 8.
        Assert.Equal([44, 48, 52, 56], ups.Select(n => (int)n.Position.x));
        Assert.All(ups, n => Assert.Equal(Y(upperRow), nav.System.GetLinkedNode(n, LinkDirection.Up)!.Position.y));
        Assert.Equal([8u, 0u, 0u, 8u], ups.Select(n => nav.System.GetLinkedNode(n, LinkDirection.Up)!.GenericPenalty()));
        Assert.All(ups, n => Assert.Equal(0u, n.GenericPenalty()));
        Assert.False(nav.Manager.Ready);
    }

    [Fact]
    public void DestroyingTheManagerAnswersWaitingRequestsAndUnhooksIt()
    {
        // There is no using here because Dispose is the step under test. No update runs before it,
        // so the request is still waiting and must be answered with an error, not dropped.
        var nav = Stairwell(out _);
        var answers = new List<bool>();
        AStarInterface.RequestPath(new Int3(0, 36, 0), new Int3(140, 56, 0), p => answers.Add(p.error), false, ObstaclePenaltyType.None);
        Assert.Equal(new Int3(100, 56, 12), Room.PatrolInfo.ClosestNavigableNodePosition!(new Int3(101, 57, 11)));
        Assert.NotNull(ZorvCore.FortressMap.Grid.RemoveAllTerrainGraphs);

        nav.Dispose();

        Assert.Equal([true], answers);
        Assert.Null(AStarManager.Instance);
        Assert.Null(Accessors.AStarManager);
        Assert.Null(AStarInterface.ActivePathfinder);
        Assert.Null(Room.PatrolInfo.ClosestNavigableNodePosition);
        Assert.Null(SpellBuildItem.RoofNavLayerExists);
        Assert.Null(ZorvCore.FortressMap.Grid.RemoveAllTerrainGraphs);
    }
}

[Collection(FortressCollection.Name)]
public sealed class CharacterPathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so log
    /// counts never carry over.
    /// </summary>
    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// A plain data agent: a request takes its start, flying flag and hatch footprint from here,
    /// and ProcessReturnedPath fills NavigationPath.
    /// </summary>
    sealed class Walker : INavigationAgent
    {
        public Int3 Position { get; set; }

        public bool IsFlying { get; set; }

        public FortressPath? NavigationPath { get; set; }

        public IReadOnlyList<Int3>? BlockingHatchFootprint { get; set; }
    }

    [Fact]
    public void AnsweredPathsBecomeTheCharactersAndTheSimulationHearsOfEveryAnswer()
    {
        using var nav = OneCellFloor();
        var walker = new Walker { Position = new Int3(36, 56, 0), IsFlying = true, BlockingHatchFootprint = [new Int3(48, 56, 0)] };
        var heard = new List<string>();
        // Reading the path inside the callback pins the order: "path" is heard only if the
        // character received its path before the simulation was told.
        AStarInterface.NavigationPathReturned = w => heard.Add(((Walker)w).NavigationPath == null ? "none" : "path");

        var first = AStarInterface.RequestPath(walker, new Int3(60, 56, 0), p => AStarInterface.ProcessReturnedPath(walker, p), ObstaclePenaltyType.None);
        Assert.True(first.flying);
        Assert.Contains(new Int3(48, 56, 0), first.positionsToUseFullObstacle);
        nav.System.Update();

        Assert.Same(first, walker.NavigationPath);
        Assert.Equal(1, first.ClaimCount);

        walker.Position = new Int3(40, 56, 4);
        // Its answer replaces the character's path, which gives up the only claim on the first
        // path and returns that one to the pool.
        var second = AStarInterface.RequestPath(walker, new Int3(60, 56, 0), p => AStarInterface.ProcessReturnedPath(walker, p), ObstaclePenaltyType.None);
        nav.System.Update();

        Assert.Equal(["path", "path"], heard);
        Assert.Equal(PathState.Pooled, first.State);
        Assert.False(second.error);

        AStarInterface.ReleasePath(walker);
        Assert.Null(walker.NavigationPath);
        Assert.Equal(PathState.Pooled, second.State);
    }

    [Fact]
    public void AFailedAnswerLeavesTheCharacterWithoutAPathButStillReachesTheSimulation()
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        var walker = new Walker { Position = new Int3(36, 56, 0) };
        var heard = 0;
        AStarInterface.NavigationPathReturned = _ => heard++;

        // No room is placed and no scan is run, so the search fails, but the listener must still
        // be told once.
        AStarInterface.RequestPath(walker, new Int3(60, 56, 0), p => AStarInterface.ProcessReturnedPath(walker, p), ObstaclePenaltyType.AttackerOnly);
        nav.System.Update();

        Assert.Null(walker.NavigationPath);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// With nodes 4 apart, a source starting on 44, the target's last node, adds only 48 and 52.
    /// One starting on 48 is appended whole, and one starting on 52 leaves a gap of 8 and is
    /// refused.
    /// </summary>
    public static TheoryData<string, int[], int[], string?> Combinations => new()
    {
        { "source starts on the target's last node", [36, 40, 44], [44, 48, 52], "36 40 44 48 52" },
        { "source starts next to it", [36, 40, 44], [48, 52], "36 40 44 48 52" },
        { "source starts two nodes away", [36, 40, 44], [52, 56], null },
        { "empty source", [36, 40], [], null },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void CombinePathsJoinsOnlyTouchingPaths(string why, int[] target, int[] source, string? expected)
    {
        using var nav = OneCellFloor();
        // Fills the node list and the vector list in step, so that the later count check shows
        // whether CombinePaths keeps them equal.
        GraphPath Make(int[] xs)
        {
            var path = new GraphPath();
            foreach (var x in xs)
            {
                path.path.Add(nav.Node(x, 56, 0));
                path.vectorPath.Add(new XnaGeometry.Vector3(x, 56, 0));
            }

            return path;
        }

        var joined = Make(target);
        bool ok = AStarInterface.CombinePaths(joined, Make(source));

        Assert.True((expected != null) == ok, why);
        var xs = string.Join(" ", joined.path.Select(n => n.Position.x));
        // A refused join must leave the target as it was.
        Assert.Equal(expected ?? string.Join(" ", target), xs);
        Assert.Equal(joined.path.Count, joined.vectorPath.Count);
        Assert.False(AStarInterface.CombinePaths(joined, null));
    }

    [Fact]
    public void TheObstacleCacheKeepsTheFirstHolderOfAPosition()
    {
        var cache = new ObstacleCache<string>();
        Assert.False(cache.Add(Int3.zero, "early"));
        cache.Init();

        Assert.True(cache.Add(new Int3(4, 0, 0), "wall"));
        Assert.False(cache.Add(new Int3(4, 0, 0), "door"));
        Assert.Equal("wall", cache.GetStationaryCombatant(new Int3(4, 0, 0)));
        Assert.Null(cache.GetStationaryCombatant(new Int3(8, 0, 0)));

        cache.Remove(new Int3(4, 0, 0));
        Assert.Null(cache.GetStationaryCombatant(new Int3(4, 0, 0)));
        // Two errors in all, as many as there were refused adds: one before Init and one on a
        // taken position.
        Assert.Equal(2, log.Errors.Count());

        cache.Deinit();
        Assert.Null(cache.StationaryCombatantMap);
        Assert.Null(cache.GetStationaryCombatant(new Int3(4, 0, 0)));
    }

    [Fact]
    public void TheObstacleCacheAnswersEveryPositionAfterManyAddsAndRemoves()
    {
        // Five thousand held positions: far more than the cache's hash buckets, so many share one. Removing a
        // position, removing one that is not held, and refusing a taken one must leave every other answer right.
        var cache = new ObstacleCache<string>();
        cache.Init();
        var held = new Dictionary<Int3, string>();
        // 50 x values, 25 y values and 4 z values give the 5000 positions. Held x values are even,
        // which leaves odd ones free as misses.
        for (int x = -40; x < 60; x += 2)
        {
            for (int y = 0; y < 100; y += 4)
            {
                for (int z = 0; z <= 12; z += 4)
                {
                    var p = new Int3(x, y, z);
                    Assert.True(cache.Add(p, $"{x},{y},{z}"));
                    held[p] = $"{x},{y},{z}";
                }
            }
        }

        Assert.False(cache.Add(new Int3(-40, 0, 0), "second"));
        int n = 0;
        foreach (var p in held.Keys.ToList())
        {
            // Drops entries 0, 3, 6 and so on, 1667 of them, which leaves 3333 held.
            if (n++ % 3 == 0)
            {
                cache.Remove(p);
                held.Remove(p);
            }

            // An odd x is never held, so this removal must change nothing, even where the position
            // shares a bucket with a held one.
            cache.Remove(new Int3(p.x + 1, p.y, p.z));
        }

        // The sweep uses finer steps than the held positions, so it also asks for removed and
        // never held ones, for which the dictionary gives null.
        for (int x = -41; x < 61; x++)
        {
            for (int y = 0; y < 100; y += 2)
            {
                for (int z = 0; z <= 12; z += 2)
                {
                    var p = new Int3(x, y, z);
                    Assert.Equal(held.GetValueOrDefault(p), cache.GetStationaryCombatant(p));
                }
            }
        }

        Assert.Equal(held.Count, cache.StationaryCombatantMap!.Count);
    }
}
