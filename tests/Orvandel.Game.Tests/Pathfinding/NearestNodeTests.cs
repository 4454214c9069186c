using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

public class NearestNodeTests
{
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
        long limit = system.Settings.PrioritizeGraphs ? (long)Math.Ceiling((double)system.Settings.PrioritizeGraphsLimit * system.Settings.PrioritizeGraphsLimit) : 0;
        GraphNode? best = null;
        long bestDistance = long.MaxValue;
        foreach (var graph in system.Graphs)
        {
            var closest = graph?.Nodes.Where(constraint.Suitable).MinBy(n => (LayerGridGraph.DistanceSquared(n.Position, point), n.NodeInGridIndex));
            if (closest == null)
                continue;
            long distance = LayerGridGraph.DistanceSquared(closest.Position, point);
            if (distance < limit)
                return new NearestNodeInfo(closest, distance);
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
        var random = new Random(seed);
        int[] sizes = [1, 2, 3, 4, 5, 6, 8];
        var masked = NNConstraint.Default;
        masked.SetFlagConstraint(0x0F, 0);
        NNConstraint[] constraints = [NNConstraint.Default, NNConstraint.None, masked, new EvenNodes()];
        for (int round = 0; round < 40; round++)
        {
            var system = TestGraphs.NewSystem();
            system.Settings.PrioritizeGraphs = random.Next(3) != 0;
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
                var moved = system.Graphs[0]!;
                moved.Relocate(moved.Center + new Vector3(random.Next(-8, 8), 4, random.Next(-8, 8)));
            }

            foreach (var node in system.Graphs.SelectMany(g => g!.Nodes))
            {
                if (random.Next(4) == 0)
                    node.Walkable = false;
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
}
