/*
 * Checks the routes the search returns, their costs and lengths, and the integer square roots in
 * IntMath. The route tests build small floors, scan them, change nodes or links, and run one
 * request to its end through TestGraphs.Solve. Requests differ by their settings: extra costs per
 * node, enabled tags, and whether the end is held to the area of the start. Expected routes are
 * full position lists, so they also pin down which of several equally cheap routes is chosen.
 */
using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

public class PathSearchTests
{
    // Extra cost on chosen positions, to steer the search.
    sealed class CostlyPath : GraphPath
    {
        public readonly Dictionary<Int3, uint> Costs = [];

        public override uint GetTraversalCost(GraphNode node) => Costs.TryGetValue(node.Position, out var c) ? c : 0;

        /// <summary>
        /// Paths are pooled and reused, so costs left in the dictionary would steer a later
        /// request.
        /// </summary>
        protected override void OnReset() => Costs.Clear();
    }

    /// <summary>
    /// A step costs 4. The straight route has four steps, 16, and the detour over the second row
    /// six, 24. An extra 100 makes straight cost 116, so the detour wins; an extra 7 makes it 23,
    /// so straight wins by one.
    /// </summary>
    [Fact]
    public void TheCheapestPathGoesAroundCostlyNodesWhenThatIsCheaper()
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 5, depth: 2);
        system.Scan();

        var around = system.Pool.Get<CostlyPath>();
        around.Costs[new Int3(8, 0, 0)] = 100;
        TestGraphs.Solve(system, new Int3(0, 0, 0), new Int3(16, 0, 0), around);

        var through = system.Pool.Get<CostlyPath>();
        through.Costs[new Int3(8, 0, 0)] = 7;
        TestGraphs.Solve(system, new Int3(0, 0, 0), new Int3(16, 0, 0), through);

        Assert.Equal("0,0,0 4,0,0 4,0,4 8,0,4 12,0,4 16,0,4 16,0,0", TestGraphs.Positions(around));
        Assert.Equal(24u, around.TotalCost);
        Assert.Equal("0,0,0 4,0,0 8,0,0 12,0,0 16,0,0", TestGraphs.Positions(through));
        Assert.Equal(23u, through.TotalCost);
    }

    [Fact]
    public void UnwalkableNodesAreNeverEnteredAndDisabledTagsNeither()
    {
        var system = TestGraphs.NewSystem();
        var graph = TestGraphs.Floor(system, 0, 0, 5, depth: 2);
        system.Scan();
        // The floor is two rows deep, so these two nodes are the whole column at x 8. A request
        // without tag 3 finds it closed, while one with the default tags can cross on the second
        // row.
        graph.GetNode(2, 0)!.Walkable = false;
        graph.GetNode(2, 1)!.Tag = 3;

        var blocked = system.Pool.Get<GraphPath>();
        blocked.EnabledTags = ~(1 << 3);
        // Leaves the end at the requested node, so that a closed route shows as an error and not
        // as a path to some nearer point.
        blocked.ConstrainEndToStartArea = false;
        TestGraphs.Solve(system, new Int3(0, 0, 0), new Int3(16, 0, 0), blocked);
        Assert.True(blocked.error);

        var open = TestGraphs.Solve(system, new Int3(0, 0, 0), new Int3(16, 0, 0));
        Assert.DoesNotContain(open.path, n => !n.Walkable);
        Assert.Contains(open.path, n => n.Position == new Int3(8, 0, 4));
    }

    [Fact]
    public void VerticalLinksCarryPathsBetweenFloors()
    {
        var system = TestGraphs.NewSystem();
        var ground = TestGraphs.Floor(system, 0, 0, 5, depth: 1);
        var upper = TestGraphs.Floor(system, 40, 20, 5, depth: 1);
        system.Scan();
        Assert.NotEqual(ground.GetNode(0, 0)!.Area, upper.GetNode(0, 0)!.Area);

        var bottom = ground.GetNode(4, 0)!;
        var top = system.GetNearest(new Int3(40, 20, 0)).Node!;
        // A link is stored on one node only, so the way back needs its own. The direction names a
        // slot and not a position: this Up link also leads 24 units along x. It must join the two
        // areas as well, or the end would be held to the ground floor.
        bottom.SetLink(LinkDirection.Up, top);
        top.SetLink(LinkDirection.Down, bottom);

        var path = TestGraphs.Solve(system, new Int3(0, 0, 0), new Int3(56, 20, 0));
        Assert.False(path.error, path.ErrorLog);
        Assert.Equal("0,0,0 4,0,0 8,0,0 12,0,0 16,0,0 40,20,0 44,20,0 48,20,0 52,20,0 56,20,0", TestGraphs.Positions(path));
        // The link is measured in a straight line, the root of 976 or about 31.24, between two
        // walks of 16.
        Assert.Equal(16 + (float)Math.Sqrt(24 * 24 + 20 * 20) + 16, path.TotalLength, 3);
    }

    [Fact]
    public void AnUnreachableTargetGivesThePathToTheClosestReachablePoint()
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 3, depth: 1);
        TestGraphs.Floor(system, 100, 0, 3, depth: 1);
        system.Scan();

        // By default the end is taken from the area of the start. Of the nodes at x 0, 4 and 8,
        // the last is closest to 104, so the request succeeds with a route to there.
        var partial = TestGraphs.Solve(system, new Int3(0, 0, 0), new Int3(104, 0, 0));
        Assert.False(partial.error);
        Assert.Equal("0,0,0 4,0,0 8,0,0", TestGraphs.Positions(partial));

        var strict = system.Pool.Get<GraphPath>();
        strict.ConstrainEndToStartArea = false;
        TestGraphs.Solve(system, new Int3(0, 0, 0), new Int3(104, 0, 0), strict);
        Assert.True(strict.error);
        Assert.Empty(strict.path);
    }

    [Fact]
    public void WithoutGraphsTheRequestFails()
    {
        var system = TestGraphs.NewSystem();

        var path = TestGraphs.Solve(system, Int3.zero, new Int3(8, 0, 0));

        Assert.True(path.error);
        Assert.Contains("start", path.ErrorLog);
    }

    [Fact]
    public void StartOnTheTargetGivesASingleNode()
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 3);
        system.Scan();

        // The end point (5, 1, 5) has a squared distance of only 3 to node (4, 0, 4), so start and
        // end are the same node.
        var path = TestGraphs.Solve(system, new Int3(4, 0, 4), new Int3(5, 1, 5));

        Assert.False(path.error);
        Assert.Single(path.path);
        Assert.Single(path.vectorPath);
        Assert.Equal(0f, path.TotalLength);
    }

    /// <summary>
    /// The rows sit on and beside perfect squares, where a rounded root would be off by one. For
    /// long.MaxValue the ceiling 3,037,000,500 has a square that no longer fits in a long, so a
    /// check that squares it would overflow. Negative input gives 0 for both roots.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(15, 3, 4)]
    [InlineData(16, 4, 4)]
    [InlineData(17, 4, 5)]
    [InlineData(1_000_000_000_000, 1_000_000, 1_000_000)]
    [InlineData(999_999_999_999, 999_999, 1_000_000)]
    [InlineData((1L << 50) - 1, (1L << 25) - 1, 1L << 25)]
    [InlineData(1L << 50, 1L << 25, 1L << 25)]
    [InlineData((1L << 50) + 1, 1L << 25, (1L << 25) + 1)]
    [InlineData(long.MaxValue, 3_037_000_499, 3_037_000_500)]
    [InlineData(-5, 0, 0)]
    public void IntegerSquareRootsAreExact(long value, long floor, long ceil)
    {
        Assert.Equal(floor, IntMath.FloorSqrt(value));
        Assert.Equal(ceil, IntMath.CeilSqrt(value));
    }

    /// <summary>
    /// For each k the floor root must change exactly at the square. The value k * k + 2 * k is the
    /// last before the next square: for k = 4, 15 gives 3 while 16 and 24 give 4. The second range
    /// ends at k = 2^25, where the squares reach 2^50.
    /// </summary>
    [Theory]
    [InlineData(1, 200_000)]
    [InlineData(33_554_000, 33_554_432)]
    public void RootsAroundEverySquareInARangeAreExact(long from, long to)
    {
        for (long k = from; k <= to; k++)
        {
            long square = k * k;
            Assert.Equal(k - 1, IntMath.FloorSqrt(square - 1));
            Assert.Equal(k, IntMath.FloorSqrt(square));
            Assert.Equal(k, IntMath.FloorSqrt(square + 2 * k));
        }
    }
}
