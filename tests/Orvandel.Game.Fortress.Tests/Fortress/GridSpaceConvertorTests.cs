using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.Fortress;

[Collection(FortressCollection.Name)]
public class GridSpaceConvertorTests
{
    // Top cells room, stairwell, room, room; column 0 rows crust, room, room. Cell (1, 1) is a stairwell cell.
    static readonly string[] exampleRows = [".s..", ".s..", "===="];

    static Int2 P(int x, int y) => new(x, y);

    /// <summary>
    /// Node offsets of the column and row edges: column widths and row heights summed. Only the top row makes
    /// stairwell columns and only column zero makes crust rows: the second grid's stair and crust cells lie elsewhere
    /// and change nothing.
    /// </summary>
    public static TheoryData<string[], int[], int[]> Calibrations => new()
    {
        { exampleRows, [0, 8, 13, 21, 29], [0, 2, 7, 12] },
        { ["....", "s.=.", "s.s.", "..=."], [0, 8, 16, 24, 32], [0, 5, 10, 15, 20] },
    };

    [Theory]
    [MemberData(nameof(Calibrations))]
    public void CalibrationSumsColumnWidthsAndRowHeights(string[] rows, int[] columnEdges, int[] rowEdges)
    {
        using var fortress = new FortressFixture();
        fortress.Load(rows);

        Assert.Equal(columnEdges, Enumerable.Range(0, columnEdges.Length).Select(x => GridSpaceConvertor.ToNavNodeSpace(P(x, 0)).x));
        Assert.Equal(rowEdges, Enumerable.Range(0, rowEdges.Length).Select(y => GridSpaceConvertor.ToNavNodeSpace(P(0, y)).y));
    }

    [Fact]
    public void CellPointsInWorldSpace()
    {
        using var fortress = new FortressFixture();
        fortress.Load(exampleRows);

        // MiddleVertical + TopHoriz of the stairwell cell (1, 1): (8 + 2, 2 + 5) nodes × 4.
        Assert.Equal(new Int3(40, 28, 0), GridSpaceConvertor.ToWorldSpacePosition(P(1, 1), 24));
        // Left wins over right and middle; bottom wins over top and middle; no flag is the corner.
        Assert.Equal(new Int3(32, 8, 0), GridSpaceConvertor.ToWorldSpacePosition(P(1, 1), 1 | 2 | 16 | 4 | 8));
        Assert.Equal(new Int3(52, 8, 0), GridSpaceConvertor.ToWorldSpacePosition(P(1, 1), 2 | 16));
        Assert.Equal(new Int3(32, 16, 0), GridSpaceConvertor.ToWorldSpacePosition(P(1, 1), 32));
        Assert.Equal(new Int3(32, 8, 0), GridSpaceConvertor.ToWorldSpacePosition(P(1, 1), 0));
        // The crust row is 2 nodes high: its middle is 1 node up.
        Assert.Equal(new Int3(16, 4, 0), GridSpaceConvertor.ToWorldSpacePosition(P(0, 0), 16 | 32));
    }

    [Theory]
    [InlineData(-5f, -1f, 0, 0)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(7.9f, 1.9f, 0, 0)]
    [InlineData(8f, 2f, 1, 1)]
    [InlineData(12.5f, 6.99f, 1, 1)]
    [InlineData(13f, 7f, 2, 2)]
    [InlineData(21f, 11.9f, 3, 2)]
    [InlineData(28.9f, 12f, 3, 2)]
    [InlineData(29f, 12.1f, 3, 2)]
    [InlineData(1000f, 1000f, 3, 2)]
    [InlineData(-1000f, 5f, 0, 1)]
    public void NodePositionsConvertToTheCellThatHoldsThem(float x, float y, int column, int row)
    {
        using var fortress = new FortressFixture();
        fortress.Load(exampleRows);

        Assert.Equal(P(column, row), GridSpaceConvertor.FromNavNodeSpace(new Vector2(x, y)));
        if (x == MathF.Floor(x) && y == MathF.Floor(y))
            Assert.Equal(P(column, row), GridSpaceConvertor.FromNavNodeSpace(P((int)x, (int)y)));
    }

    /// <summary>
    /// Whole node positions give the cell of the scan over the running totals at every node from below the grid to
    /// past it, also after a second grid of the same size with its stairwell column elsewhere is
    /// loaded in the same world (a cell answer kept from the first grid would put nodes in the wrong column).
    /// </summary>
    [Fact]
    public void WholeNodePositionsFollowTheGridLoadedLast()
    {
        using var fortress = new FortressFixture();
        foreach (var (rows, name) in new[] { (exampleRows, "first"), (["..s.", "..s.", "===="], "second") })
        {
            fortress.Load(rows, name: name);
            for (int x = -3; x <= 34; x++)
            {
                for (int y = -3; y <= 16; y++)
                    Assert.Equal(GridSpaceConvertor.FromNavNodeSpace(new Vector2(x, y)), GridSpaceConvertor.FromNavNodeSpace(P(x, y)));
            }

            // Each cell's corner lies in that cell, and the node before it in the cell to its left.
            for (int column = 1; column < 4; column++)
            {
                int edge = GridSpaceConvertor.ToNavNodeSpace(P(column, 1)).x;
                Assert.Equal(P(column, 1), GridSpaceConvertor.FromNavNodeSpace(P(edge, 2)));
                Assert.Equal(P(column - 1, 1), GridSpaceConvertor.FromNavNodeSpace(P(edge - 1, 2)));
            }
        }
    }

    /// <summary>
    /// The floor test of sight gives both points' cells from its one reading of the world's tables: they are the
    /// cells the plain scan finds, and the points share a floor exactly when those cells share a row, for each grid
    /// loaded in turn into the same world.
    /// </summary>
    [Fact]
    public void FloorTestGivesTheCellsOfBothPointsOfTheGridLoadedLast()
    {
        using var fortress = new FortressFixture();
        foreach (var (rows, name) in new[] { (exampleRows, "first"), (["..s.", "..s.", "===="], "second") })
        {
            fortress.Load(rows, name: name);
            var grid = Grid.Instance;
            var viewer = new Int3(37, 30, 4);
            for (int x = -12; x <= 136; x += 5)
            {
                for (int y = -12; y <= 64; y += 3)
                {
                    var point = new Int3(x, y, 8);
                    bool sameRow = GridSpaceConvertor.InOneRow(grid, viewer, point, out var viewerCell, out var pointCell);
                    var scanned = GridSpaceConvertor.FromNavNodeSpace(new Vector2(x / 4, y / 4));
                    Assert.Equal(scanned, pointCell);
                    Assert.Equal(GridSpaceConvertor.FromNavNodeSpace(new Vector2(viewer.x / 4, viewer.y / 4)), viewerCell);
                    Assert.Equal(GridSpaceConvertor.InOneRow(viewer, point), sameRow);
                    Assert.Equal(viewerCell.y == scanned.y, sameRow);
                }
            }
        }
    }

    [Theory]
    [InlineData(-3, 3, 0, 0)]
    [InlineData(3, -3, 0, 0)]
    [InlineData(31, 7, 0, 0)]
    [InlineData(32, 8, 1, 1)]
    [InlineData(-40, 100, 0, 2)]
    public void WorldPositionsDivideTowardZero(int x, int y, int column, int row)
    {
        using var fortress = new FortressFixture();
        fortress.Load(exampleRows);

        Assert.Equal(P(column, row), GridSpaceConvertor.FromWorldSpace(new Int3(x, y, 77)));
        Assert.Equal(P(column, row), Grid.WorldPositionFromPoint(new Int3(x, y, 0)));
    }

    [Fact]
    public void RoomFromPointFindsTheRoomCoveringTheCell()
    {
        using var fortress = new FortressFixture();
        fortress.Load(exampleRows);
        var room = fortress.PlaceRoom(TestRoomRules.Hall, 2, 1);

        Assert.Same(room, Grid.RoomFromPoint(new Int3(13 * 4 + 1, 2 * 4, 0)));
        Assert.Null(Grid.RoomFromPoint(new Int3(0, 0, 0)));
        Assert.Equal(-1, Grid.PositionToNavNode(-7));
        Assert.Equal(2, Grid.PositionToNavNode(11));
    }

    [Theory]
    [InlineData(2, 64, 0)]
    [InlineData(3, 128, 0)]
    [InlineData(0, 0, 0)]
    public void AttackersAppearAtTheOuterCornerOfTheirPortalCell(int column, int x, int y)
    {
        using var fortress = new FortressFixture();
        fortress.Load([".....", "....."]);

        var portal = Portal.CreatePortal(new PortalData(P(column, 0), true));

        // Five columns of 8 nodes: the middle column (5 / 2 = 2) still uses the bottom-left corner, the next one
        // the bottom-right (node 24 + 8).
        Assert.Equal(new Int3(x, y, 0), GridSpaceConvertor.ToSpawnPosition(portal));
        Assert.Equal(new Int3(column * 32, 0, 0), GridSpaceConvertor.ToWorldSpacePosition(portal));
    }

    [Fact]
    public void RoomScaleUsesTheSpanOfItsOriginCell()
    {
        using var fortress = new FortressFixture();
        fortress.Load(exampleRows);

        var onStairwell = fortress.PlaceRoom(TestRoomRules.Hall, 1, 1);
        Assert.Equal(new Vector3(40, 20, 4), GridSpaceConvertor.ToWorldSpaceScale(onStairwell));
        Assert.Equal(new Vector3(32, 8, 0), GridSpaceConvertor.ToWorldSpacePosition(onStairwell));

        var onRoomCell = fortress.PlaceRoom(TestRoomRules.Hall, 2, 2);
        Assert.Equal(new Vector3(64, 20, 4), GridSpaceConvertor.ToWorldSpaceScale(onRoomCell));
    }

    [Fact]
    public void PositionsPastTheFarEdgeStayAtTheEdge()
    {
        using var fortress = new FortressFixture();
        fortress.Load(exampleRows);

        Assert.Equal(P(29, 12), GridSpaceConvertor.ToNavNodeSpace(P(4, 3)));
        Assert.Equal(P(29, 12), GridSpaceConvertor.ToNavNodeSpace(P(40, 30)));
        Assert.Equal(P(0, 0), GridSpaceConvertor.ToNavNodeSpace(P(-4, -9)));
    }

    [Fact]
    public void CellSpansFollowTheirOwnBits()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["s.", "#="]);

        Assert.Equal(P(5, 5), grid.Cell(0, 1).ToNavNodeScaler);
        Assert.Equal(P(8, 5), grid.Cell(1, 1).ToNavNodeScaler);
        Assert.Equal(P(5, 2), grid.Cell(0, 0).ToNavNodeScaler);
        Assert.Equal(P(8, 2), grid.Cell(1, 0).ToNavNodeScaler);
    }
}
