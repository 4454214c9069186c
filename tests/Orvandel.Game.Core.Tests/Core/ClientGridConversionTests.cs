using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Core;

/// <summary>The presentation's world positions and scales over a small fortress grid.</summary>
[Collection(FortressCollection.Name)]
public sealed class ClientGridConversionTests
{
    // Top row room, stairwell, room, room; the bottom row is crust. Columns end at nodes 8, 13, 21 and 29, rows
    // at 2, 7 and 12.
    static readonly string[] rows = [".s..", ".s..", "===="];

    [Theory]
    [InlineData(1, 1, 24u, 40f, 28f)]       // right and top edges of the stairwell cell
    [InlineData(1, 1, 1u | 4u, 32f, 8f)]    // its lower-left corner
    [InlineData(0, 0, 16u | 32u, 16f, 4f)]  // middle of the crust cell under column 0
    public void CellPointsAreTheFortressModelsAsFloats(int x, int y, uint point, float worldX, float worldY)
    {
        using var fortress = new FortressFixture();
        fortress.Load(rows);

        Assert.Equal(new Vector3(worldX, worldY, 0f), GridSpaceConvertor.ToWorldSpacePosition(new Int2(x, y), point));
    }

    [Theory]
    [InlineData(1, 1, 20f, 20f)] // stairwell cell: 5 × 5 nodes
    [InlineData(2, 1, 32f, 20f)] // room cell: 8 × 5
    [InlineData(0, 0, 32f, 8f)]  // crust cell of a room column: 8 × 2
    public void CellScalesFollowTheCellKind(int x, int y, float width, float height)
    {
        using var fortress = new FortressFixture();
        fortress.Load(rows);

        Assert.Equal(new Vector3(width, height, 12f), GridSpaceConvertor.ToWorldSpaceScale(new Int2(x, y)));
    }

    [Theory]
    [InlineData(-0.1f, 3.9f, 0, 0)] // node (-1, 0)
    [InlineData(51.9f, 8f, 1, 1)]   // node (12, 2): inside column 1, row 1
    [InlineData(52f, 7.9f, 2, 0)]   // node (13, 1)
    [InlineData(4000f, 4000f, 3, 2)]
    public void WorldPositionsFindTheirCell(float x, float y, int column, int row)
    {
        using var fortress = new FortressFixture();
        fortress.Load(rows);

        Assert.Equal(new Int2(column, row), GridSpaceConvertor.GridPosFromWorldSpace(new Vector3(x, y, 7f)));
    }

    [Fact]
    public void BuildItemsTakeTheirNodePositionAndSize()
    {
        using var fortress = new FortressFixture();
        fortress.Load(rows);

        // A 2 × 1 hall placed on the stairwell cell starts at node (8, 2); its size counts room cells of 8 × 5 nodes.
        var hall = fortress.PlaceRoom(TestRoomRules.Hall, 1, 1);

        Assert.Equal(new Vector3(32f, 8f, 4f), GridSpaceConvertor.ToWorldSpacePosition(hall));
        Assert.Equal(new Vector3(64f, 20f, 0f), GridSpaceConvertor.ToWorldSpaceScale(hall));
    }
}
