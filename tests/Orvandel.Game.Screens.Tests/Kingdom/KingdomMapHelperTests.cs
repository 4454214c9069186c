/*
 * Checks the geometry and arithmetic the kingdom map rests on: hex coordinates to world positions
 * and back, distances, neighbours, ids, curves and hero regeneration. The grid width and hex group
 * width are static settings on the helper, so tests that need ids set them first, and the process
 * state is reset before and after each test. The expected numbers follow from one layout, in which
 * odd columns sit half a hex higher than even ones.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

[Collection(ProcessStateCollection.Name)]
public sealed class KingdomMapHelperTests : IDisposable
{
    public KingdomMapHelperTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Columns are 3 apart in x, starting at 2; rows are 2√3 (3.4641) apart toward negative z, and
    /// odd columns are raised by √3. For (7, 12) that gives x = 2 + 21 = 23 and z = -41.5692 +
    /// 1.7321 = -39.8372.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2f, 0f)]
    [InlineData(1, 0, 5f, 1.7320508f)]
    [InlineData(0, 1, 2f, -3.4641016f)]
    [InlineData(1, 1, 5f, -1.7320508f)]
    [InlineData(-1, 0, -1f, 1.7320508f)]
    [InlineData(7, 12, 23f, -39.837170f)]
    public void AHexCentreLiesWhereTheLayoutPutsItAndLeadsBackToTheHex(int column, int row, float x, float z)
    {
        var position = KingdomMapHelper.GetHexWorldPos(new Int2(column, row));

        Assert.Equal(x, position.X, 5);
        Assert.Equal(0f, position.Y);
        Assert.Equal(z, position.Z, 4);
        // For a negative column only the way to the world position is checked, not the way back.
        if (column >= 0)
            Assert.Equal(new Int2(column, row), KingdomMapHelper.GetHexPosFromWorldPos(position));
    }

    /// <summary>
    /// Which diagonals touch depends on the column's parity. From even column 0, row 0 touches rows
    /// 0 and 1 of column 1, so (1, -1) is two steps away; from odd column 1, row 0 touches rows -1
    /// and 0 of column 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 1)]
    [InlineData(0, 0, 1, 1, 1)]
    [InlineData(0, 0, 0, 1, 1)]
    [InlineData(0, 0, 0, -1, 1)]
    [InlineData(0, 0, -1, 0, 1)]
    [InlineData(0, 0, -1, 1, 1)]
    [InlineData(1, 0, 2, -1, 1)]
    [InlineData(1, 0, 2, 0, 1)]
    [InlineData(0, 0, 2, 0, 2)]
    [InlineData(0, 0, 1, -1, 2)]
    [InlineData(3, 4, 3, 4, 0)]
    [InlineData(0, 0, 10, 0, 10)]
    [InlineData(0, 0, 0, 10, 10)]
    public void TheHexDistanceCountsStepsBetweenNeighbours(int x1, int y1, int x2, int y2, float expected)
    {
        Assert.Equal(expected, KingdomMapHelper.DistanceBetweenHex(x1, y1, x2, y2));
        // Swapping the ends must not change the result, even where they lie in columns of
        // different parity.
        Assert.Equal(expected, KingdomMapHelper.DistanceBetweenHex(x2, y2, x1, y1));
    }

    /// <summary>
    /// The columns cover even, odd and negative odd, since the neighbour offsets differ by parity.
    /// </summary>
    [Theory]
    [InlineData(4, 7)]
    [InlineData(5, 7)]
    [InlineData(-3, 2)]
    [InlineData(0, 0)]
    public void EachNeighbourIsOneStepAwaySharesTheEdgeAndTheOppositeDirectionLeadsBack(int column, int row)
    {
        var hex = new Int2(column, row);
        var centre = KingdomMapHelper.GetHexWorldPos(hex);
        var seen = new HashSet<Int2>();
        for (var d = 0; d < 6; d++)
        {
            var neighbour = hex + KingdomMapHelper.GetOffset(column, d);
            // Add returns false for a repeat, so this proves the six directions lead to six
            // different hexes.
            Assert.True(seen.Add(neighbour));
            Assert.Equal(1f, KingdomMapHelper.DistanceBetweenHex(column, row, neighbour.x, neighbour.y));
            // Direction d + 3 is the opposite one. The offset is looked up with the neighbour's
            // column, because stepping sideways changes the parity.
            Assert.Equal(hex, neighbour + KingdomMapHelper.GetOffset(neighbour.x, (d + 3) % 6));

            // The edge toward direction d (corners d and d + 1) is the edge the neighbour's centre lies across.
            var midpoint = centre + (KingdomMapHelper.HexPoint[d] + KingdomMapHelper.HexPoint[(d + 1) % 6]) * 0.5f;
            var across = KingdomMapHelper.GetHexWorldPos(neighbour);
            Assert.True(Vector3.Distance((centre + across) * 0.5f, midpoint) < 1e-4f, $"direction {d}");
        }
    }

    [Fact]
    public void AWorldPointNearACentreFindsThatHex()
    {
        for (var c = 0; c < 12; c++)
        {
            for (var r = 0; r < 12; r++)
            {
                var centre = KingdomMapHelper.GetHexWorldPos(new Int2(c, r));
                // The nudges are about 0.57, 1.26 and 1.5 long, all shorter than the √3 (1.732)
                // from a centre to its nearest edge, so each point is still inside the hex.
                foreach (var nudge in new[] { new Vector3(0.4f, 0f, 0.4f), new Vector3(-0.4f, 0f, -1.2f), new Vector3(0.9f, 0f, 1.2f) })
                    Assert.Equal(new Int2(c, r), KingdomMapHelper.GetHexPosFromWorldPos(centre + nudge));
            }
        }
    }

    /// <summary>
    /// Ids run along a row and then on to the next: column 3, row 2 at width 64 is 3 + 2 * 64 =
    /// 131. Both directions read GridWidth, so it must not change between them.
    /// </summary>
    [Theory]
    [InlineData(64, 3, 2)]
    [InlineData(100, 99, 99)]
    [InlineData(7, 0, 0)]
    public void AGridIdRoundTripsOnTheMap(int width, int column, int row)
    {
        KingdomMapHelper.GridWidth = width;

        var id = KingdomMapHelper.GetGridId(new Int2(column, row));

        Assert.Equal(column + row * width, id);
        Assert.Equal(new Int2(column, row), KingdomMapHelper.HexCoordFromId(id));
    }

    /// <summary>
    /// A 64 wide grid with groups of 8 has 8 groups to a row, so group (0, 1) is 1 + 8 = 9 and (7,
    /// 7) is 1 + 7 + 56 = 64.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(0, 1, 9)]
    [InlineData(7, 7, 64)]
    public void HexGroupIdsRunRowByRowFromOne(int gx, int gy, int id)
    {
        KingdomMapHelper.GridWidth = 64;
        KingdomMapHelper.HexGroupWidth = 8;

        Assert.Equal(id, KingdomMapHelper.GetHexGroupIdFromGroupCoord(gx, gy));
    }

    /// <summary>
    /// x is the column, z is the row less half the column rounded up, and y makes the sum zero. For
    /// (2, 5): z = 5 - 1 = 4 and y = -2 - 4 = -6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(1, 0, 1, 0, -1)]
    [InlineData(2, 5, 2, -6, 4)]
    [InlineData(-1, 0, -1, 1, 0)]
    public void CubeCoordinatesSumToZero(int column, int row, int x, int y, int z)
    {
        var cube = KingdomMapHelper.GetCubeCoord(column, row);

        Assert.Equal((x, y, z), ((int)cube.x, (int)cube.y, (int)cube.z));
        Assert.Equal(0, cube.x + cube.y + cube.z);
    }

    [Fact]
    public void ASmoothCurveStartsAndEndsOnItsControlPointsAndOnePointStaysOne()
    {
        var points = new[] { new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 5f), new Vector3(10f, 0f, 0f) };

        var curve = KingdomMapHelper.MakeSmoothCurve(points, 3f);

        // Three control points times a smoothness of 3 gives nine points, so index 4 is the exact
        // middle.
        Assert.Equal(9, curve.Length);
        Assert.Equal(points[0], curve[0]);
        Assert.True(Vector3.Distance(points[2], curve[^1]) < 1e-5f);
        Assert.Equal(2.5f, curve[4].Z, 4); // the middle of a quadratic Bézier: half way to its control point
        Assert.Equal([new Vector3(3f, 0f, 4f)], KingdomMapHelper.MakeSmoothCurve([new Vector3(3f, 0f, 4f)], 0.4f));
    }

    [Fact]
    public void AHeroRegeneratesLinearlyToFullAndPlacedCardsSpeedItUp()
    {
        var start = new DateTime(2026, 12, 28, 10, 0, 0, DateTimeKind.Utc);
        var now = start;

        // Missing 150 of 200 health is 75 percent, and 75 * 36 gives the 2700 s to full. The clock
        // is read through the delegate whenever the info is asked, so moving now changes the
        // answers without a new call.
        var info = KingdomMapHelper.Regeneration(50, 200, start, 36, KingdomMapHelper.RegenerationBonusMultiplier(null), () => now);

        Assert.Equal(start.AddSeconds(2700), info.EndTime);
        Assert.Equal(50, info.CurrentHealth);
        now = start.AddSeconds(1350);
        Assert.Equal(125, info.CurrentHealth);
        Assert.False(info.IsFull);
        Assert.Equal(TimeSpan.FromSeconds(1350), info.TimeUntilFull);
        now = start.AddSeconds(2700);
        Assert.Equal(200, info.CurrentHealth);
        Assert.True(info.IsFull);
        Assert.Equal(TimeSpan.Zero, info.TimeUntilFull);

        // The bonuses add up to 25 percent before they apply: 2700 / 1.25 = 2160 s.
        var faster = KingdomMapHelper.Regeneration(50, 200, start, 36, KingdomMapHelper.RegenerationBonusMultiplier([10, 15]), () => start);
        Assert.Equal(start.AddSeconds(2160), faster.EndTime);

        var full = KingdomMapHelper.Regeneration(100, 100, start, 36, 1f, () => start);
        Assert.True(full.IsFull);
        Assert.Equal(100, full.CurrentHealth);
        // With no health to regain the share is 1, not the NaN that 0 / 0 would give.
        Assert.Equal(1f, KingdomMapHelper.Regeneration(0, 0, start, 36, 1f, () => start).CurrentHealthPercentage);
    }
}
