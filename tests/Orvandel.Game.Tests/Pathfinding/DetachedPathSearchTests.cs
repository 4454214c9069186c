using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>
/// The detached search the interface draws routes with: on the same graphs and request it finds the system's own
/// answer, and asking it leaves the system's counters, remembered answers and queue as they were.
/// </summary>
public class DetachedPathSearchTests
{
    // Two floors of 12 × 4 nodes joined by a stair at each end, so most requests have more than one way.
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

        system.EnsureValidFloodFill();
        return system;
    }

    static FortressPath Request(Int3 from, Int3 to, bool flying, ObstaclePenaltyType type, bool fresh)
    {
        var request = new FortressPath { flying = flying, obstaclePenaltyType = type, StartPoint = from, EndPoint = to };
        // A listed position (on no node) makes the live system search afresh instead of answering from memory.
        if (fresh)
            request.positionsToUseFullObstacle.Add(new Int3(-1000, -1000, -1000));
        return request;
    }

    static string Positions(IEnumerable<GraphNode> nodes) => string.Join(" ", nodes.Select(n => $"{n.Position.x},{n.Position.y},{n.Position.z}"));

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void FindsTheLiveSearchsPathCostAndExpansionsWhileTheGraphsChange(int seed, bool manhattan)
    {
        var system = TwoFloors();
        if (manhattan)
            system.Settings.Heuristic = Heuristic.Manhattan;
        var detached = new DetachedPathSearch(system);
        var random = new Random(seed);
        var nodes = system.Graphs.SelectMany(g => g!.Nodes).ToArray();
        var ends = new[] { new Int3(0, 0, 0), new Int3(44, 0, 12), new Int3(20, 20, 4), new Int3(44, 20, 0), new Int3(24, 0, 8), new Int3(400, 0, 0) };
        var types = Enum.GetValues<ObstaclePenaltyType>();
        var path = new List<GraphNode>();
        var points = new List<Vector3>();
        int found = 0, failed = 0;

        for (int step = 0; step < 500; step++)
        {
            int roll = random.Next(100);
            var node = nodes[random.Next(nodes.Length)];
            if (roll < 45)
            {
                node.Flags ^= (byte)(1 << random.Next(8));
                continue;
            }

            if (roll < 48 && node.Position.x is > 0 and < 44)
            {
                node.Walkable = !node.Walkable;
                // The live system recomputes its areas before it searches; the detached search waits for that.
                Assert.False(detached.Find(Request(ends[0], ends[1], false, ObstaclePenaltyType.None, false), path, points).Found);
                system.EnsureValidFloodFill();
                continue;
            }

            var from = ends[random.Next(ends.Length)];
            var to = ends[random.Next(ends.Length)];
            bool flying = random.Next(2) == 0;
            var type = types[random.Next(types.Length)];
            bool fresh = random.Next(2) == 0;

            long searches = system.SearchesRun, reused = system.AnswersReused;
            var answer = detached.Find(Request(from, to, flying, type, fresh), path, points);
            Assert.Equal((searches, reused), (system.SearchesRun, system.AnswersReused));

            var live = TestGraphs.Solve(system, from, to, Request(from, to, flying, type, fresh));
            string why = $"step {step}: {from} → {to}, {type}, flying {flying}";
            Assert.True(live.error == !answer.Found, why);
            if (live.error)
            {
                failed++;
                Assert.Empty(path);
                continue;
            }

            found++;
            Assert.Equal(TestGraphs.Positions(live), Positions(path));
            Assert.Equal(live.vectorPath, points);
            Assert.Equal((live.TotalCost, live.SearchedNodes, live.TotalLength), (answer.TotalCost, answer.SearchedNodes, answer.TotalLength));
        }

        Assert.True(found > 50, $"{found} found, {failed} failed: the walk checked too few answers");
    }

    [Fact]
    public void AnAnswerTakesTheWayRoundAWallOfObstacleMarks()
    {
        // A wall of obstacle marks across a 32 × 24 floor, open at the far row: the search reads most of the floor.
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 32, depth: 24);
        system.Scan();
        for (int z = 0; z < 23; z++)
            TestGraphs.NodeAt(system, 64, 0, z * 4).Flags = NodePenalty.FullObstacleBit;
        var from = new Int3(0, 0, 0);
        var to = new Int3(124, 0, 0);
        var detached = new DetachedPathSearch(system);
        var path = new List<GraphNode>();

        var answer = detached.Find(Request(from, to, false, ObstaclePenaltyType.AttackerOnly, false), path, null);
        var live = TestGraphs.Solve(system, from, to, Request(from, to, false, ObstaclePenaltyType.AttackerOnly, false));

        Assert.True(answer.Found, answer.Error);
        Assert.Contains(path, n => n.Position == new Int3(64, 0, 92));
        Assert.Equal(TestGraphs.Positions(live), Positions(path));
        Assert.Equal((live.TotalCost, live.SearchedNodes), (answer.TotalCost, answer.SearchedNodes));
        // Asked again, it searches again and finds the same.
        Assert.Equal(answer, detached.Find(Request(from, to, false, ObstaclePenaltyType.AttackerOnly, false), path, null));
    }
}
