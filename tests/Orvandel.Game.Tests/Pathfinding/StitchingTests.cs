/*
 * Checks that scanning joins separate grid graphs whose end columns coincide. The tests lay out
 * floors with TestGraphs, call Scan once they are all added, and then read node flags and links or
 * solve a path over the seam. The order of adding decides the result: of two ordinary graphs the
 * later one gives up its coinciding nodes, while a priority graph switches the other off from the
 * meeting node on.
 */
using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

public class StitchingTests
{
    // Two floors meeting at x = 32: the first from 0 to 32, the second from 32 to 52.
    static (PathfindingSystem System, LayerGridGraph First, LayerGridGraph Second) SideBySide()
    {
        var system = TestGraphs.NewSystem();
        var first = TestGraphs.Floor(system, 0, 20, 9);
        // Nine nodes 4 apart put the first floor's column 8 at x = 32, exactly on the second
        // floor's column 0.
        var second = TestGraphs.Floor(system, 32, 20, 6);
        system.Scan();
        return (system, first, second);
    }

    [Fact]
    public void TheLaterGraphGivesUpItsCoincidingEndNodes()
    {
        var (system, first, second) = SideBySide();

        for (int z = 0; z < 4; z++)
        {
            var kept = first.GetNode(8, z)!;
            var dropped = second.GetNode(0, z)!;
            var beyond = second.GetNode(1, z)!;

            Assert.True(kept.Walkable);
            Assert.False(dropped.Walkable);
            // The links must skip the dropped node at x = 32 and run straight between the kept one
            // and x = 36, in both directions.
            Assert.Same(beyond, system.GetLinkedNode(kept, LinkDirection.Right));
            Assert.Same(kept, system.GetLinkedNode(beyond, LinkDirection.Left));
        }

        Assert.Equal(first.GetNode(0, 0)!.Area, second.GetNode(5, 3)!.Area);
    }

    [Fact]
    public void APathCrossesTheBoundaryWithoutAGap()
    {
        var (system, _, _) = SideBySide();

        var path = TestGraphs.Solve(system, new Int3(0, 20, 0), new Int3(52, 20, 0));

        Assert.False(path.error, path.ErrorLog);
        // x = 32 appears once although both graphs have a node there, so 14 nodes make 13 steps of
        // 4, a length of 52.
        Assert.Equal("0,20,0 4,20,0 8,20,0 12,20,0 16,20,0 20,20,0 24,20,0 28,20,0 32,20,0 36,20,0 40,20,0 44,20,0 48,20,0 52,20,0", TestGraphs.Positions(path));
        Assert.Equal(52f, path.TotalLength);
    }

    [Fact]
    public void ALastColumnMeetingAnEarlierGraphIsJoinedTheSameWay()
    {
        var system = TestGraphs.NewSystem();
        var right = TestGraphs.Floor(system, 32, 20, 6);
        var left = TestGraphs.Floor(system, 0, 20, 9);
        system.Scan();

        Assert.False(left.GetNode(8, 2)!.Walkable);
        Assert.True(right.GetNode(0, 2)!.Walkable);
        Assert.Same(left.GetNode(7, 2), system.GetLinkedNode(right.GetNode(0, 2)!, LinkDirection.Left));
        Assert.False(TestGraphs.Solve(system, new Int3(0, 20, 8), new Int3(52, 20, 8)).error);
    }

    /// <summary>
    /// The room has 5 × 4 = 20 nodes, listed along x first. From -16, the first row's nodes at x =
    /// -16, -12, -8 and -4 come before x = 0, which lies on the terrain, so index 4 and the 15
    /// after it go off and 4 stay walkable.
    /// </summary>
    public static TheoryData<string, int, int, int> PriorityCases => new()
    {
        // why, room left x, nodes, walkable room nodes left
        { "first column on the terrain: the whole room graph is off", 16, 5, 0 },
        { "only the last column meets the terrain: off from there on", -16, 5, 4 },
    };

    [Theory]
    [MemberData(nameof(PriorityCases))]
    public void APriorityGraphSwitchesAMeetingGraphOffFromThatNodeOn(string why, int left, int nodes, int walkableLeft)
    {
        var system = TestGraphs.NewSystem();
        var terrain = TestGraphs.Floor(system, 0, 8, 13, priority: true);
        var room = TestGraphs.Floor(system, left, 8, nodes);
        system.Scan();

        Assert.True(walkableLeft == room.Nodes.Count(n => n.Walkable), why);
        Assert.All(terrain.Nodes, n => Assert.True(n.Walkable));
        if (walkableLeft > 0)
            Assert.All(room.Nodes.Take(walkableLeft), n => Assert.True(n.Walkable));
    }

    [Fact]
    public void RescanningGivesTheSameGraphs()
    {
        var (system, first, second) = SideBySide();
        string Snapshot() => string.Join(";", system.Graphs.SelectMany(g => g!.Nodes).Select(n =>
            $"{n.Position}{n.Walkable}{string.Join(",", Enum.GetValues<LinkDirection>().Select(d => system.GetLinkedNode(n, d)?.ToString() ?? "-"))}"));
        var before = Snapshot();

        // This scan runs on graphs that are already stitched, so it must arrive at the same flags
        // and links and not stitch on top of the earlier result.
        system.Scan();

        Assert.Equal(before, Snapshot());
    }
}
