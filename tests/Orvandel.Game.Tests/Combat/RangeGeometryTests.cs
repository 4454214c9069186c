using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

public class RangeGeometryTests
{
    const int N = 4; // world units to a node

    [Theory]
    [InlineData(0, 0, 3, 0, 0, true)] // a box with height 0 reaches its own floor
    [InlineData(0, 3, 3, 0, 0, true)] // less than a node up still counts as the same height
    [InlineData(0, 4, 3, 0, 0, false)] // a node up does not
    [InlineData(3 * N, 0, 3, 1, 0, true)]
    [InlineData(4 * N, 0, 3, 1, 0, false)] // beyond the range across
    [InlineData(1 * N, 0, 3, 1, 2, false)] // the minimum counts across plus up: one node is too near
    [InlineData(1 * N, 1 * N, 3, 1, 2, true)] // diagonally adjacent counts as 2
    [InlineData(0, 50 * N, 255, 255, 0, true)] // a sphere of 255 reaches everything
    [InlineData(3 * N, 4 * N, 5, 255, 0, true)] // a sphere: 9 + 16 is 25
    [InlineData(3 * N, 4 * N, 4, 255, 0, false)]
    [InlineData(3 * N, 4 * N, 5, -1, 0, true)] // a negative height is a sphere too
    [InlineData(1 * N, 0, 5, 255, 2, false)] // inside the sphere's minimum
    public void AnAreaIsABoxInNodesOrASphere(int dx, int dy, int range, int height, int min, bool reached)
    {
        var centre = new Int3(40, 40, 4);
        var point = new Int3(40 + dx, 40 + dy, 4);

        Assert.Equal(reached, CombatantAI.InAoERange(centre, point, range, height, min));
        Assert.Equal(reached, CombatantAI.InAoERange(point, centre, range, height, min)); // symmetric
    }

    [Theory]
    [InlineData(0, 50 * N, 255, 0, true)] // range 255 reaches everything
    [InlineData(0, 0, 255, 20, true)] // and ignores the minimum
    [InlineData(2 * N, 0, 1, 0, false)]
    [InlineData(2 * N, 2 * N, 3, 0, true)] // 4 + 4 is at most 9
    [InlineData(0, 0, 3, 1, false)] // the same point is inside a minimum of 1
    [InlineData(1, 1, 3, 1, false)] // less than a node apart is no distance
    public void InRangeComparesSquaredNodeDistances(int dx, int dy, int range, int min, bool reached)
    {
        var a = new Int3(40, 40, 4);
        Assert.Equal(reached, CombatantAI.InRange(a, new Int3(40 + dx, 40 + dy, 4), range, min));
    }
}
