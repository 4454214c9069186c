/*
 * Pins down how the pathfinding system keeps its graphs consistent as they change. Scanning builds
 * the nodes and numbers the connected areas; a later change to a link or to walkability only marks
 * those numbers stale, and they are refreshed by EnsureValidFloodFill, a path query or an update.
 * Queued box updates, graph removal with slot reuse, and the order of the scan callbacks are
 * checked on small floors whose nodes stand 4 units apart.
 */
using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

public class GraphMaintenanceTests
{
    [Fact]
    public void FloodFillNumbersConnectedAreasInGraphOrderAndFollowsManualLinks()
    {
        var system = TestGraphs.NewSystem();
        var a = TestGraphs.Floor(system, 0, 0, 3, depth: 1);
        var b = TestGraphs.Floor(system, 100, 0, 3, depth: 1);
        var c = TestGraphs.Floor(system, 200, 0, 3, depth: 1);
        system.Scan();

        Assert.Equal([1u, 2u, 3u], new[] { a, b, c }.Select(g => g.GetNode(0)!.Area));
        Assert.False(system.IsPathPossible(a.GetNode(0), c.GetNode(2)));

        a.GetNode(2)!.SetLink(LinkDirection.Up, c.GetNode(0));
        Assert.True(system.IsFloodFillDirty);
        // The query refills the stale areas itself, which is why the next line can read new
        // numbers without asking for a fill.
        Assert.True(system.IsPathPossible(a.GetNode(0), c.GetNode(2)));
        // The fill starts from a and crosses the link into c, so c takes area 1 while the unlinked
        // b keeps 2.
        Assert.Equal([1u, 2u, 1u], new[] { a, b, c }.Select(g => g.GetNode(0)!.Area));

        // Closing the middle of three nodes in a row cuts b in two; the closed node gets area 0
        // and cannot reach even itself.
        b.GetNode(1)!.Walkable = false;
        system.EnsureValidFloodFill();
        Assert.Equal(0u, b.GetNode(1)!.Area);
        Assert.NotEqual(b.GetNode(0)!.Area, b.GetNode(2)!.Area);
        Assert.False(system.IsPathPossible(b.GetNode(1), b.GetNode(1)));
    }

    [Fact]
    public void AFloodFillAfterADoorOpensOrClosesAllocatesNothing()
    {
        // A battle fills again whenever a wall falls or a door turns; the first fill has its queue grown.
        var system = TestGraphs.NewSystem();
        var a = TestGraphs.Floor(system, 0, 0, 10);
        TestGraphs.Floor(system, 100, 0, 10);
        system.Scan();
        var door = a.GetNode(5, 0)!;
        door.Walkable = false;
        system.EnsureValidFloodFill();

        // The count is per thread, so tests running beside this one do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            door.Walkable = !door.Walkable;
            system.EnsureValidFloodFill();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ten toggles leave the door closed again, yet both ends share an area because the floor's
        // other rows lead round it.
        Assert.Equal(a.GetNode(0, 0)!.Area, a.GetNode(9, 0)!.Area);
    }

    [Fact]
    public void GraphUpdatesWaitForTheUpdateAndTouchOnlyTheirBox()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 5, depth: 1);
        system.Scan();
        int notified = 0;
        system.OnGraphsUpdated += _ => notified++;

        // The corners are given in reverse order, and the box still covers x 4 to 12, nodes 1 to
        // 3.
        system.UpdateGraphs(new GraphUpdateObject(new Int3(12, 5, 0), new Int3(4, -5, 0)) { Modify = n => n.Flags = 9 });
        system.UpdateGraphs(new GraphUpdateObject(new Int3(16, 0, 0), new Int3(16, 0, 0)) { Modify = n => n.Walkable = false });
        Assert.Equal(2, system.PendingGraphUpdateCount);
        Assert.All(graph.Nodes, n => Assert.Equal(0, n.Flags));

        system.Update();

        // Two queued updates are applied in one pass and raise one notification; the later Update
        // has nothing queued and raises none.
        Assert.Equal(1, notified);
        Assert.Equal([0, 9, 9, 9, 0], graph.Nodes.Select(n => (int)n.Flags));
        Assert.False(graph.GetNode(4)!.Walkable);
        Assert.Equal(0u, graph.GetNode(4)!.Area);

        system.Update();
        Assert.Equal(1, notified);
    }

    [Fact]
    public void RemovingAGraphDropsLinksIntoItAndFreesItsSlotForTheNextGraph()
    {
        var system = TestGraphs.NewSystem();
        var a = TestGraphs.Floor(system, 0, 0, 3, depth: 1);
        var b = TestGraphs.Floor(system, 100, 0, 3, depth: 1);
        var c = TestGraphs.Floor(system, 200, 0, 3, depth: 1);
        system.Scan();
        a.GetNode(2)!.SetLink(LinkDirection.Up, b.GetNode(0));

        Assert.True(system.RemoveGraph(b));
        Assert.False(system.RemoveGraph(b));
        Assert.False(a.GetNode(2)!.HasLink(LinkDirection.Up));
        // The slot stays as a null entry so that c keeps index 2; GraphCount leaves it out, and
        // the next graph added takes it.
        Assert.Null(system.Graphs[1]);
        Assert.Equal(2, system.GraphCount);

        var d = system.AddLayerGridGraph();
        Assert.Equal(1, d.Index);
        Assert.Equal(2, c.Index);
        // The new graph has not been scanned, so it has no nodes and the removed graph's are not
        // found through its index.
        Assert.Null(system.GetNode(1, 0));
    }

    [Fact]
    public void ScanCallbacksRunInOrderAfterTheGraphsAreBuilt()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 3);
        var calls = new List<string>();
        system.OnPreScan += s => calls.Add($"pre {graph.NodeCount}");
        system.OnPostScan += s => calls.Add($"post {graph.NodeCount}");
        // By this callback the areas are already valid, so a handler can rely on them.
        system.OnLatePostScan += s => calls.Add($"late {s.IsFloodFillDirty}");

        system.Scan();

        Assert.Equal(["pre 0", "post 12", "late False"], calls);
    }
}
