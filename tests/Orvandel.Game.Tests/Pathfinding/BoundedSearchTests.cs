/*
 * Compares the nearest-node search with WalkEveryNode, a plain walk over the graph's nodes, for
 * points on, between and beyond them, and checks that it ends without a node when none is
 * suitable. The update test plants a false area number on a distant floor and reads it back to
 * tell whether a flood fill ran.
 */
using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>The nearest-node search and graph updates look only near the point or box they are about.</summary>
public class BoundedSearchTests
{
    // Every node in index order, the lowest index winning ties: the answer the widening search must reproduce.
    static GraphNode? WalkEveryNode(LayerGridGraph graph, Int3 p, NNConstraint constraint)
    {
        GraphNode? best = null;
        long bestDistance = long.MaxValue;
        foreach (var node in graph.Nodes)
        {
            long dx = node.Position.x - p.x, dy = node.Position.y - p.y, dz = node.Position.z - p.z;
            long d = dx * dx + dy * dy + dz * dz;
            // Strictly less keeps the earlier node on a tie.
            if (d < bestDistance && constraint.Suitable(node))
            {
                best = node;
                bestDistance = d;
            }
        }

        return best;
    }

    [Theory]
    [InlineData(0x01, 3)]
    [InlineData(0x0C, 5)]
    [InlineData(0x03, 11)]
    [InlineData(0xFF, 2)]
    public void TheWideningSearchFindsWhatAWalkOverEveryNodeFinds(byte mask, int spacing)
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 20, 30, depth: 4);
        system.Scan();
        // Marks in a fixed spread, dense enough that the direct node is often unsuitable.
        for (int i = 0; i < graph.NodeCount; i++)
        {
            // Each mask covers 0x01 or 0x04, so a marked node fails it and only every spacing-th
            // node is suitable: 11 of the 120 for spacing 11.
            if (i % spacing != 0)
                graph.GetNode(i)!.Flags = (byte)(0x01 | 0x04 | (i % 7 == 0 ? 0x02 : 0));
        }

        var constraint = NNConstraint.Default;
        constraint.SetFlagConstraint(mask, 0);
        // Nodes stand 4 apart, x 0 to 116 and z 0 to 12, so the sweep passes the edges; x = 2 is
        // midway between two columns, where ties arise.
        for (int x = -10; x <= 130; x += 3)
        {
            for (int z = -6; z <= 20; z += 5)
            {
                // The remainder takes the sign of x, so heights run from 16 to 24 around the floor
                // at 20.
                var p = new Int3(x, 20 + x % 5, z);
                var expected = WalkEveryNode(graph, p, constraint);
                var found = system.GetNearest(p, constraint).Node;
                Assert.True(expected == found, $"at {p}: {found} instead of {expected}");
            }
        }
    }

    [Fact]
    public void NoSuitableNodeAnywhereFindsNothing()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 6, depth: 2);
        system.Scan();
        foreach (var node in graph.Nodes)
            node.Flags = 1;
        var constraint = NNConstraint.Default;
        constraint.SetFlagConstraint(1, 0);

        Assert.Null(system.GetNearest(new Int3(8, 0, 0), constraint).Node);
    }

    [Fact]
    public void AnUpdateThatChangesOnlyFlagsLeavesTheConnectedAreasAlone()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 6, depth: 1);
        var far = TestGraphs.Floor(system, 0, 40, 6, depth: 1);
        system.Scan();
        // A stale area number stays visible only if no flood fill runs.
        far.GetNode(0)!.Area = 77;
        var touched = new List<int>();

        // The box holds nodes 1 and 2; a node of the second floor would be recorded as 100 or
        // more.
        system.UpdateGraphs(new GraphUpdateObject(new Int3(4, 0, 0), new Int3(8, 0, 0)) { Modify = n => { n.Flags = 4; touched.Add(n.GraphIndex * 100 + n.NodeInGridIndex); } });
        system.Update();

        Assert.Equal([1, 2], touched);
        Assert.Equal(77u, far.GetNode(0)!.Area);

        // Walkability changes what connects, so this update refills and numbers the areas afresh
        // from 1, overwriting the 77.
        system.UpdateGraphs(new GraphUpdateObject(new Int3(4, 0, 0), new Int3(4, 0, 0)) { Modify = n => n.Walkable = false });
        system.Update();
        Assert.NotEqual(77u, far.GetNode(0)!.Area);
        Assert.Equal(0u, graph.GetNode(1)!.Area);
    }
}
