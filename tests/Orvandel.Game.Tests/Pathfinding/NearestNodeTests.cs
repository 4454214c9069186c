/*
 * Checks nearest-node queries, first with cases worked by hand and then against a brute-force
 * reference. EveryNode applies the selection rule by visiting the nodes of each graph in turn, and
 * the seeded random tests compare GetNearest with it on both node and squared distance. One random
 * test builds many small systems and varies their constraints; the other keeps one system alive
 * and changes it between repeated questions, path requests included. Reference and system must see
 * the same settings and node state, so both are asked with no change in between.
 */
using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

public class NearestNodeTests
{
    /// <summary>
    /// The graphs lie at y 20, 24 and 40 in that order, and the rows assume a priority limit of 4,
    /// compared as squares against 16. At y 23 the first graph has 9 and wins although the second
    /// has 1; at y 24 it has exactly 16, which is not below the limit, so the second wins with 0.
    /// At (16, 30, 12) the first and third both have 100 and the second, only one node deep, has 36
    /// + 144 = 180.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Cases => new()
    {
        // why, query x, y, z, expected node x, y
        { "exact node", 8, 20, 4, 8, 20 },
        { "between nodes: halves go to the lower index", 10, 20, 0, 8, 20 },
        { "beyond the end: clamped", 80, 20, 0, 32, 20 },
        { "first graph closer than 4 wins over a closer later one", 16, 23, 0, 16, 20 },
        { "a node exactly 4 away does not win over an exact node of a later graph", 16, 24, 0, 16, 24 },
        { "no graph closer than 4: the closest overall", 16, 35, 0, 16, 40 },
        { "equally close: the earlier graph", 16, 30, 12, 16, 20 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NearestNodeFollowsTheGraphPriorityRule(string why, int x, int y, int z, int expectedX, int expectedY)
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 20, 9);
        TestGraphs.Floor(system, 0, 24, 9, depth: 1);
        TestGraphs.Floor(system, 0, 40, 9);
        system.Scan();

        var hit = system.GetNearest(new Int3(x, y, z)).Node;

        Assert.True(hit != null && hit.Position.x == expectedX && hit.Position.y == expectedY, $"{why}: {hit}");
    }

    /// <summary>
    /// The nodes lie at x 0, 4, 8, 12 and 16 and the query is on x 8, which is unwalkable. The
    /// default constraint finds 4 and 12 equally close and takes the lower index. The mask demands
    /// that the low four flag bits be 0, which rules out x 4 with its flag 0x04 and leaves 12.
    /// NNConstraint.None accepts even the unwalkable node.
    /// </summary>
    [Fact]
    public void UnsuitableNodesAreSkippedForTheNextClosest()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 5, depth: 1);
        system.Scan();
        graph.GetNode(2, 0)!.Walkable = false;
        graph.GetNode(1, 0)!.Flags = 0x04;

        var masked = NNConstraint.Default;
        masked.SetFlagConstraint(0x0F, 0);

        Assert.Equal(new Int3(4, 0, 0), system.GetNearest(new Int3(8, 0, 0)).Position);
        Assert.Equal(new Int3(12, 0, 0), system.GetNearest(new Int3(8, 0, 0), masked).Position);
        Assert.Equal(new Int3(8, 0, 0), system.GetNearest(new Int3(8, 0, 0), NNConstraint.None).Position);
    }

    [Fact]
    public void WithoutAnySuitableNodeTheAnswerIsEmpty()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 2, depth: 1);
        // Before the scan the graph has no nodes, so a query finds nothing instead of failing.
        Assert.Null(system.GetNearest(Int3.zero).Node);

        system.Scan();
        foreach (var node in graph.Nodes)
            node.Walkable = false;

        var info = system.GetNearest(Int3.zero);
        Assert.Null(info.Node);
        Assert.Equal(long.MaxValue, info.DistanceSquared);
        Assert.Equal(Int3.zero, info.Position);
    }

    // Refuses every node of odd index: a constraint the system knows nothing about.
    sealed class EvenNodes : NNConstraint
    {
        public override bool Suitable(GraphNode node) => node.NodeInGridIndex % 2 == 0 && base.Suitable(node);
    }

    // The rule of GetNearest walked over every node: in each graph the suitable node closest to the point (the lowest
    // index of equally close ones); with graph priority the first graph whose node lies closer than the limit, else
    // the closest node, the earlier graph winning ties.
    static NearestNodeInfo EveryNode(PathfindingSystem system, Int3 point, NNConstraint constraint)
    {
        // Distances are whole squares, so the squared limit is rounded up to keep the strict
        // comparison exact: 2.5 gives 6.25, then 7, which lets 6 through and stops 7. With
        // priority off the limit is 0, which no squared distance is below, so the loop falls
        // through to the closest node overall.
        long limit = system.Settings.PrioritizeGraphs ? (long)Math.Ceiling((double)system.Settings.PrioritizeGraphsLimit * system.Settings.PrioritizeGraphsLimit) : 0;
        GraphNode? best = null;
        long bestDistance = long.MaxValue;
        foreach (var graph in system.Graphs)
        {
            // A removed graph leaves a null slot, and MinBy over no suitable nodes gives null too,
            // so both cases end in the continue below. The tuple key compares distance first and
            // index second.
            var closest = graph?.Nodes.Where(constraint.Suitable).MinBy(n => (LayerGridGraph.DistanceSquared(n.Position, point), n.NodeInGridIndex));
            if (closest == null)
                continue;
            long distance = LayerGridGraph.DistanceSquared(closest.Position, point);
            if (distance < limit)
                return new NearestNodeInfo(closest, distance);
            // The strict comparison keeps the earlier graph when a later one is equally close.
            if (distance < bestDistance)
                (best, bestDistance) = (closest, distance);
        }

        return new NearestNodeInfo(best, bestDistance);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheNearestNodeIsTheOneAWalkOverEveryNodeFinds(int seed)
    {
        // Everything random is drawn from this one generator, so a seed replays the same rounds.
        // Adding or removing a draw shifts every later case of that seed.
        var random = new Random(seed);
        int[] sizes = [1, 2, 3, 4, 5, 6, 8];
        var masked = NNConstraint.Default;
        masked.SetFlagConstraint(0x0F, 0);
        NNConstraint[] constraints = [NNConstraint.Default, NNConstraint.None, masked, new EvenNodes()];
        for (int round = 0; round < 40; round++)
        {
            var system = TestGraphs.NewSystem();
            system.Settings.PrioritizeGraphs = random.Next(3) != 0;
            // A limit of 0 with priority switched on must behave like no priority, and 2.5 tests a
            // limit whose square is not whole.
            system.Settings.PrioritizeGraphsLimit = new[] { 4f, 0f, 2.5f, 10f }[random.Next(4)];
            for (int g = random.Next(1, 5); g > 0; g--)
            {
                var graph = system.AddLayerGridGraph();
                graph.NodeSize = sizes[random.Next(sizes.Length)];
                graph.Width = random.Next(1, 10);
                graph.Depth = random.Next(1, 10);
                // Node 0 at whole coordinates, so the nodes lie evenly NodeSize apart.
                graph.Center = new Vector3(random.Next(-20, 20) + graph.NodeSize * (graph.Width - 1) / 2f, random.Next(3) * 4, random.Next(-20, 20) + graph.NodeSize * (graph.Depth - 1) / 2f);
            }

            system.Scan();
            if (random.Next(3) == 0)
            {
                // Only the first graph moves, by whole units, so its nodes stay on whole
                // coordinates while the nearest-node lookup has to follow the new centre.
                var moved = system.Graphs[0]!;
                moved.Relocate(moved.Center + new Vector3(random.Next(-8, 8), 4, random.Next(-8, 8)));
            }

            foreach (var node in system.Graphs.SelectMany(g => g!.Nodes))
            {
                if (random.Next(4) == 0)
                    node.Walkable = false;
                // About a third of the nodes carry a single flag bit. Bits 0 to 3 make a node
                // unsuitable for the masked constraint, while bits 4 to 7 must make no difference
                // to it.
                node.Flags = (byte)(random.Next(3) == 0 ? 1 << random.Next(8) : 0);
            }

            var all = system.Graphs.SelectMany(g => g!.Nodes).ToArray();
            for (int ask = 0; ask < 40; ask++)
            {
                // Most points a battle asks about lie on a node, or a step beside one; the rest anywhere.
                var point = (ask % 3) switch
                {
                    0 => all[random.Next(all.Length)].Position,
                    1 => all[random.Next(all.Length)].Position + new Int3(random.Next(-2, 3), random.Next(-1, 2) * 4, random.Next(-2, 3)),
                    _ => new Int3(random.Next(-40, 70), random.Next(-4, 14), random.Next(-40, 70)),
                };
                var constraint = constraints[random.Next(constraints.Length)];
                var expected = EveryNode(system, point, constraint);
                var found = system.GetNearest(point, constraint);
                Assert.True(expected.Node == found.Node && expected.DistanceSquared == found.DistanceSquared,
                    $"round {round}, {point}, {constraint.GetType().Name}: {found.Node} at {found.DistanceSquared}, a walk over every node finds {expected.Node} at {expected.DistanceSquared}");
            }
        }
    }

    /// <summary>
    /// The same few points asked again and again, by nearest-node queries and by path requests (whose end node lies
    /// in the start's connected area), while the graphs change between the questions: walkability, tags and flags,
    /// a graph moved, removed, added or rebuilt at another size, the priority setting. Every answer is the one a walk
    /// over every node finds at that moment, so no answer outlives a change that moves it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnswersAskedAgainFollowEveryChangeOfTheGraphs(int seed)
    {
        var random = new Random(seed);
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 6);
        TestGraphs.Floor(system, 0, 4, 6, depth: 2);
        TestGraphs.Floor(system, 24, 0, 4);
        system.Scan();
        // Twelve fixed points with five asked per step make repeats certain, so an answer
        // remembered from before a change would show up. Heights are 0, 4 or 8, or one unit below,
        // to fall on and just beside the floors.
        var points = Enumerable.Range(0, 12).Select(_ => new Int3(random.Next(-4, 44), random.Next(3) * 4 - random.Next(2), random.Next(-4, 18))).ToArray();
        var changes = new List<string>();
        for (int step = 0; step < 150; step++)
        {
            // Removed graphs leave null entries in the list, so they are filtered out before a
            // graph or node is picked.
            var graphs = system.Graphs.Where(g => g != null).Select(g => g!).ToArray();
            var nodes = graphs.SelectMany(g => g.Nodes).ToArray();
            // A draw of 9, or a case whose guard fails, changes nothing; such a step asks again on
            // unchanged graphs, where a repeated answer must still be right.
            switch (random.Next(10))
            {
                case 0 or 1 when nodes.Length > 0:
                    var node = nodes[random.Next(nodes.Length)];
                    node.Walkable = !node.Walkable;
                    changes.Add($"walkable {node}");
                    break;
                case 2 when nodes.Length > 0:
                    nodes[random.Next(nodes.Length)].Tag = (uint)random.Next(3);
                    changes.Add("tag");
                    break;
                case 3 when nodes.Length > 0:
                    nodes[random.Next(nodes.Length)].Flags = (byte)random.Next(256);
                    changes.Add("flags");
                    break;
                case 4 when graphs.Length > 0:
                    var moved = graphs[random.Next(graphs.Length)];
                    moved.Relocate(moved.Center + new Vector3(4 * random.Next(-1, 2), 4 * random.Next(-1, 2), 0));
                    changes.Add($"moved graph {moved.Index}");
                    break;
                // The guard keeps at least one graph in the system, and the one on adding stops at
                // four, so the walk over every node stays short.
                case 5 when graphs.Length > 1:
                    var removed = graphs[random.Next(graphs.Length)];
                    system.RemoveGraph(removed);
                    changes.Add($"removed graph {removed.Index}");
                    break;
                case 6 when graphs.Length < 4:
                    TestGraphs.Floor(system, 4 * random.Next(-2, 8), 4 * random.Next(3), random.Next(1, 6), depth: random.Next(1, 5));
                    system.Scan();
                    changes.Add("added a graph");
                    break;
                case 7 when graphs.Length > 0:
                    var resized = graphs[random.Next(graphs.Length)];
                    resized.Width = random.Next(1, 8);
                    resized.Depth = random.Next(1, 5);
                    // The new width and depth reach the nodes only through a scan.
                    system.Scan();
                    changes.Add($"resized graph {resized.Index}");
                    break;
                case 8:
                    system.Settings.PrioritizeGraphs = random.Next(2) == 0;
                    system.Settings.PrioritizeGraphsLimit = new[] { 4f, 0f, 9f }[random.Next(3)];
                    changes.Add("priority");
                    break;
            }

            // Changes to walkability or graphs can leave the connected areas out of date. They are
            // brought up to date here because the reference search for the end node below reads
            // start.Area.
            system.EnsureValidFloodFill();
            foreach (var point in points.OrderBy(_ => random.Next()).Take(5))
            {
                var expected = EveryNode(system, point, NNConstraint.Default);
                var found = system.GetNearest(point);
                Assert.True(expected.Node == found.Node && expected.DistanceSquared == found.DistanceSquared,
                    $"step {step} after {string.Join(", ", changes.TakeLast(3))}, {point}: {found.Node}, a walk over every node finds {expected.Node}");
            }

            var from = points[random.Next(points.Length)];
            var to = points[random.Next(points.Length)];
            var request = TestGraphs.Solve(system, from, to);
            var start = EveryNode(system, from, NNConstraint.Default).Node;
            if (start != null)
            {
                // A request looks for its end among suitable nodes in the area of its start, so
                // the end may differ from the plain nearest node to the same point. The reference
                // wraps the default constraint in the same area restriction.
                var end = EveryNode(system, to, new AreaNNConstraint { Inner = NNConstraint.Default, Area = start.Area }).Node;
                // A request names its nodes once both are found.
                Assert.True(request.EndNode == end && request.StartNode == (end == null ? null : start),
                    $"step {step} after {string.Join(", ", changes.TakeLast(3))}, {from} → {to}: nodes {request.StartNode} → {request.EndNode}, a walk over every node finds {start} → {end}");
            }

            // Comes after the checks because a path whose last claim is released goes back to the
            // pool, which clears its results.
            request.Release("test");
        }
    }
}
