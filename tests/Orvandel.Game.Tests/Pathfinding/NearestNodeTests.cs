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
}
