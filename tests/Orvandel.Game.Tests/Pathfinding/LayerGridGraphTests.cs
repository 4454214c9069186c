/*
 * Checks how a layer grid graph places, indexes and links its nodes, against positions and
 * neighbours worked out by hand. A test makes a system through TestGraphs, adds a graph and calls
 * Scan before it reads nodes, since the scan is what builds them. The later tests then write link
 * slots directly or relocate the scanned graph, to see which state changes and which survives.
 */
using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

public class LayerGridGraphTests
{
    /// <summary>
    /// With nodes 4 units apart, the ends lie (width - 1) * 4 / 2 from the centre: width 6 at
    /// centre 102 reaches 10 each way, so x runs from 92 to 112.
    /// </summary>
    [Theory]
    [InlineData(16f, 9, 4, 0, 32)]       // a room 32 units wide: 9 nodes from its left to its right wall
    [InlineData(10f, 6, 4, 0, 20)]       // a stairwell room 20 units wide: 6 nodes
    [InlineData(102f, 6, 4, 92, 112)]    // odd half-width centre
    public void NodesSpanTheGraphFromEndToEnd(float centreX, int width, int depth, int firstX, int lastX)
    {
        var system = TestGraphs.NewSystem();
        var graph = system.AddLayerGridGraph();
        graph.Center = new Vector3(centreX, 20, 6);
        graph.Width = width;
        graph.Depth = depth;
        system.Scan();

        Assert.Equal(width * depth, graph.NodeCount);
        Assert.Equal(new Int3(firstX, 20, 0), graph.GetNode(0, 0)!.Position);
        Assert.Equal(new Int3(lastX, 20, 12), graph.GetNode(width - 1, depth - 1)!.Position);
        Assert.Equal(graph.GetNode(2, 1), graph.GetNode(1 * width + 2));
    }

    /// <summary>
    /// The coordinates are node indices in a graph 5 wide and 4 deep, so (4, 3) is a corner without
    /// Forward or Right neighbours. The lists must keep the numeric order of the enum, because
    /// Enum.GetValues yields that order and the arrays are compared element by element.
    /// </summary>
    public static TheoryData<int, int, LinkDirection[]> LinkCases => new()
    {
        { 0, 0, [LinkDirection.Forward, LinkDirection.Right] },
        { 2, 0, [LinkDirection.Forward, LinkDirection.Right, LinkDirection.Left] },
        { 4, 3, [LinkDirection.Back, LinkDirection.Left] },
        { 1, 2, [LinkDirection.Forward, LinkDirection.Right, LinkDirection.Back, LinkDirection.Left] },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void NodesLinkToTheirAxisNeighboursInsideTheGraph(int x, int z, LinkDirection[] expected)
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 5);
        system.Scan();

        var node = graph.GetNode(x, z)!;
        var linked = Enum.GetValues<LinkDirection>().Where(node.HasLink).ToArray();
        Assert.Equal(expected, linked);
        foreach (var direction in linked)
        {
            var next = system.GetLinkedNode(node, direction)!;
            Assert.Equal(4, Math.Abs(next.Position.x - node.Position.x) + Math.Abs(next.Position.z - node.Position.z));
        }
    }

    [Fact]
    public void LinkSlotsHoldGraphAndNodeIndicesIndependently()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 2, depth: 1);
        system.Scan();
        var node = graph.GetNode(0, 0)!;

        node.SetLink(LinkDirection.Up, 1022, 1021);
        // No graph 7 exists here: a slot stores bare indices without looking them up, and node
        // index 0 must still count as a link.
        node.SetLink(LinkDirection.Down, 7, 0);

        Assert.True(node.TryGetLink(LinkDirection.Up, out int g, out int n) && g == 1022 && n == 1021);
        Assert.True(node.TryGetLink(LinkDirection.Down, out g, out n) && g == 7 && n == 0);
        Assert.True(node.TryGetLink(LinkDirection.Right, out g, out n) && g == graph.Index && n == 1);
        Assert.False(node.HasLink(LinkDirection.Left));
        // 1022, stored above, is the highest graph index a slot accepts.
        Assert.Throws<ArgumentOutOfRangeException>(() => node.SetLink(LinkDirection.Up, 1023, 0));

        node.ClearLink(LinkDirection.Up);
        Assert.False(node.HasLink(LinkDirection.Up));
        Assert.True(node.HasLink(LinkDirection.Down));
    }

    [Fact]
    public void RelocationMovesNodesAndKeepsTheirLinksAndFlags()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 3);
        system.Scan();
        graph.GetNode(1, 0)!.Flags = 0x40;

        graph.Relocate(new Vector3(44, 20, 6));

        // A graph 3 wide reaches one spacing of 4 to each side, so centre 44 puts node 0 at x 40.
        Assert.Equal(new Int3(40, 20, 0), graph.GetNode(0, 0)!.Position);
        Assert.Equal(0x40, graph.GetNode(1, 0)!.Flags);
        Assert.Same(graph.GetNode(1, 0), system.GetLinkedNode(graph.GetNode(0, 0)!, LinkDirection.Right));
        Assert.True(system.IsFloodFillDirty);
    }
}
