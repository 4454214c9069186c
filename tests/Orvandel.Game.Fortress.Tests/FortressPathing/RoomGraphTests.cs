/*
 * Builds small fortresses in a NavigationFixture and checks which pathfinding graphs and nodes
 * come out. A test loads a grid, places rooms and then runs the navigation build, a room's own
 * update or the roof placement, because these work from rooms that are already in place. The
 * expected coordinates follow from the grid: nodes lie 4 units apart, a room one cell wide spans
 * 32 units and a row is 20 units high. The later tests follow graphs through moving, removal and
 * the loss of the manager.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore;
using static Orvandel.Game.Tests.FortressPathing.NavigationFixture;

namespace Orvandel.Game.Tests.FortressPathing;

[Collection(FortressCollection.Name)]
public class RoomGraphTests
{
    [Fact]
    public void TwoRoomsSideBySideShareOneWalkableFloor()
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        nav.Place(Cell, 1, 4);
        nav.Place(Cell, 2, 4);
        nav.BuildNavigation();

        // Floor of row 4 at y = 14 × 4; the rooms meet at x = 16 × 4.
        nav.Manager.TryGetRoomGraphs(nav.Fortress.Grid.Cell(1, 4).Room!, out var earlier, out _);
        nav.Manager.TryGetRoomGraphs(nav.Fortress.Grid.Cell(2, 4).Room!, out var later, out _);
        // The shared edge at x = 64 is column 8 of the earlier graph (32 + 8 × 4) and column 0 of
        // the later one. It stays walkable in the earlier graph alone, so one spot does not offer
        // two nodes to the path search.
        Assert.All(Enumerable.Range(0, 4), z => Assert.True(earlier!.GetNode(8, z)!.Walkable));
        Assert.All(Enumerable.Range(0, 4), z => Assert.False(later!.GetNode(0, z)!.Walkable));
        // Because column 0 of the later graph is blocked, the link skips it and joins column 8 at
        // x = 64 to column 1 at x = 68, in both directions.
        Assert.Same(later!.GetNode(1, 0), nav.System.GetLinkedNode(earlier!.GetNode(8, 0)!, LinkDirection.Right));
        Assert.Same(earlier.GetNode(8, 0), nav.System.GetLinkedNode(later.GetNode(1, 0)!, LinkDirection.Left));

        // From x = 36 to x = 92 there are 56 / 4 = 14 steps, hence 15 nodes. A distance of 1
        // between neighbours rules out a doubled node at the seam, which would give 0, and a
        // skipped one.
        var path = nav.Solve(new Int3(36, 56, 4), new Int3(92, 56, 4));
        Assert.False(path.error, path.ErrorLog);
        Assert.Equal(15, path.path.Count);
        for (int i = 1; i < path.path.Count; i++)
            Assert.Equal(1, AStarInterface.SquareDistance(path.path[i - 1].Position, path.path[i].Position));
    }

    [Fact]
    public void DeadEndsOfARoomOnAnotherRoomAreTrimmed()
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        nav.Place(Cell, 1, 4);
        nav.Place(Cell, 2, 4);
        nav.BuildNavigation();

        // x = 32 is the outer left edge of the first room and x = 96 the outer right edge of the
        // second. The four z values are the node rows of the floor, and the next column inwards, x
        // = 36, must stay walkable.
        Assert.All(new[] { 0, 4, 8, 12 }, z => Assert.False(nav.Node(32, 56, z).Walkable));
        Assert.All(new[] { 0, 4, 8, 12 }, z => Assert.False(nav.Node(96, 56, z).Walkable));
        Assert.True(nav.Node(36, 56, 0).Walkable);
    }

    public static TheoryData<int, bool> MiddleCases => new()
    {
        { Lofty, true },    // two cells tall with middle navigation
        { Tower, false },   // two cells tall without it
        { Cell, false },    // one cell: never
    };

    [Theory]
    [MemberData(nameof(MiddleCases))]
    public void OnlyTallRoomsWithMiddleNavigationGetAMiddleGraph(int type, bool expectMiddle)
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        var room = nav.Place(type, 4, 3);
        nav.BuildNavigation();

        Assert.True(nav.Manager.TryGetRoomGraphs(room, out var floor, out var middle));
        // Column 4 starts at 29 × 4 = 116, and half the room's width, 16, leads to the centre. Row
        // 3 has its floor at 9 × 4 = 36, and z = 6 lies midway between the node rows 0 and 12.
        Assert.Equal(new XnaGeometry.Vector3(29 * 4 + 16, 9 * 4, 6), floor!.Center);
        // Nine nodes 4 apart span 32 units, so both side edges of the room carry a node.
        Assert.Equal(9, floor.Width);
        Assert.Equal(expectMiddle, middle != null);
        // The middle graph lies one row height, 20 units, above the floor graph.
        if (middle != null)
            Assert.Equal(new XnaGeometry.Vector3(29 * 4 + 16, 9 * 4 + 20, 6), middle.Center);
    }

    [Fact]
    public void RoomsWithoutNavigationOrOffTheGridGetNoGraphs()
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        var trap = nav.Place(Trap, 3, 3);
        var fresh = Room.CreateRoom(Cell);

        // The rooms are updated directly and no terrain build runs, so the graph count of 0 at the
        // end speaks for these two rooms. The trap is on the grid, while the fresh room was never
        // placed.
        trap.UpdateNavPosition();
        fresh.UpdateNavPosition();

        Assert.False(nav.Manager.TryGetRoomGraphs(trap, out _, out _));
        Assert.False(nav.Manager.TryGetRoomGraphs(fresh, out _, out _));
        Assert.Equal(0, nav.System.GraphCount);
    }

    [Fact]
    public void AMovedRoomTakesItsGraphsAlongAndADestroyedOneGivesThemBack()
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        var room = nav.Place(Lofty, 1, 1);
        room.UpdateNavPosition();
        nav.Manager.TryGetRoomGraphs(room, out var floor, out var middle);

        // Changing the grid position and updating navigation are separate steps, and the new
        // centres are checked after the second. The same graph objects must come back, so
        // references held to them stay valid across a move.
        room.SetGridPosition(4, 3, false, false);
        room.UpdateNavPosition();

        Assert.True(nav.Manager.TryGetRoomGraphs(room, out var movedFloor, out var movedMiddle));
        Assert.Same(floor, movedFloor);
        Assert.Same(middle, movedMiddle);
        Assert.Equal(new XnaGeometry.Vector3(29 * 4 + 16, 36, 6), floor!.Center);
        Assert.Equal(new XnaGeometry.Vector3(29 * 4 + 16, 56, 6), middle!.Center);

        room.Deinit();
        Assert.True(floor.IsRemoved && middle.IsRemoved);
        Assert.False(nav.Manager.TryGetRoomGraphs(room, out _, out _));
        Assert.Equal(0, nav.System.GraphCount);
    }

    [Fact]
    public void ADestroyedManagerTakesEveryGraphAlongAndTheRoomsDestroyedAfterItFindNoneLeft()
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        var room = nav.Place(Lofty, 1, 1);
        nav.Place(Cell, 1, 4);
        nav.BuildNavigation();
        // The list is copied before the manager goes, so the graphs can still be examined
        // afterwards. The two Contains checks make sure that it holds room graphs as well as
        // terrain graphs.
        var graphs = nav.System.Graphs.OfType<LayerGridGraph>().ToList();
        Assert.Contains(graphs, graph => graph.Owner == room);
        Assert.Contains(graphs, graph => nav.Manager.TerrainGraphs.Contains(graph));

        GameComponentFactory.Instance.DestroyComponent<AStarManager>();

        Assert.Null(AStarManager.Instance);
        Assert.All(graphs, graph => Assert.True(graph.IsRemoved && graph.NodeCount == 0));
        // The room outlives the manager here, so its teardown must get through without throwing
        // when there is no manager to hand graphs back to.
        room.Deinit();
    }

    /// <summary>
    /// The order of the expected columns matters, because the test compares sequences. With stairs
    /// at column 2 and closed cells below columns 1 and 3, the result must be 3, then 1.
    /// </summary>
    public static TheoryData<string, (int Type, int X, int Y)[], int[]> RoofCases => new()
    {
        // why, rooms, the columns of row 2 that get a roof graph
        { "two stairwells reach one cell: one graph", [(Cell, 3, 1), (Stairs, 2, 2), (Stairs, 4, 2)], [3] },
        { "an open roof below stops the walk", [(OpenCell, 3, 1), (Stairs, 2, 2), (Stairs, 4, 2)], [] },
        { "the next stairwell stops the walk", [(Cell, 3, 1), (Cell, 5, 1), (Stairs, 2, 2)], [3] },
        { "both ways from one stairwell, right first", [(Cell, 1, 1), (Cell, 3, 1), (Stairs, 2, 2)], [3, 1] },
        { "rooms of the row are passed over", [(Cell, 3, 2), (Cell, 5, 1), (Stairs, 4, 2), (Cell, 1, 1)], [5] },
        { "an empty cell over nothing stops the walk", [(Stairs, 2, 2), (Cell, 1, 2)], [] },
    };

    [Theory]
    [MemberData(nameof(RoofCases))]
    public void RoofGraphsLieOnClosedRoofsReachedFromStairwells(string why, (int Type, int X, int Y)[] rooms, int[] columns)
    {
        using var nav = new NavigationFixture();
        nav.Load(TwoStairwells);
        foreach (var (type, x, y) in rooms)
            nav.Place(type, x, y);

        // The second run must leave the result as it was. A graph added again for the same cell
        // would lengthen the list and break the sequence comparison.
        NavCreationOperations.UpdateNavPlacement();
        NavCreationOperations.UpdateNavPlacement();

        // A roof graph is owned by the grid cell above the roof, so a room in row 1 shows up here
        // as a cell of row 2.
        var found = nav.Manager.RoofGraphs.Select(g => ((ZorvCore.FortressMap.GridCell)g.Owner!).Pos).ToArray();
        Assert.True(columns.Select(x => new Int2(x, 2)).SequenceEqual(found), $"{why}: {string.Join(" ", found)}");
        foreach (var x in columns)
            Assert.True(nav.Manager.RoofNavLayerExists(nav.Fortress.Grid.Cell(x, 2)), why);
    }
}
