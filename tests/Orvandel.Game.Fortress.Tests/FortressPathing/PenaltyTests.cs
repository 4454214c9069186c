/*
 * Pins down the flag byte of a path-finding node and what follows from it: the cost of crossing
 * the node, which nodes the nearest-node queries skip, and which marks the AStarInterface setters
 * write. The byte holds a full obstacle (0x01), an attacker obstacle (0x02), a ground count
 * (0x0C), a flying count (0x30), a generic mark (0x40) and an override (0x80). The cost tests need
 * just one node from a tiny graph, while the query and repeated-request tests use the floor from
 * OneCellFloor, whose nodes lie 4 apart from x = 36 to 60.
 */
using Orvandel.Game.Tests.Fortress;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore;
using static Orvandel.Game.Tests.FortressPathing.NavigationFixture;

namespace Orvandel.Game.Tests.FortressPathing;

/// <summary>The node flag byte, what each path pays for it, and the nearest-node rules built on it.</summary>
public class PenaltyCostTests
{
    /// <summary>
    /// Builds a private system with a one-node graph, so these tests need no live fortress. The
    /// node exists only after the scan, and the flags are set last so that they are what the test
    /// sees.
    /// </summary>
    static GraphNode NodeWithFlags(byte flags)
    {
        var system = new PathfindingSystem();
        var graph = system.AddLayerGridGraph();
        graph.Width = 1;
        graph.Depth = 1;
        system.Scan();
        var node = graph.GetNode(0)!;
        node.Flags = flags;
        return node;
    }

    /// <summary>
    /// An obstacle costs 1000 and a character 32; the override lowers each obstacle to 32 and costs
    /// nothing alone; the generic mark costs 8 even under None. In the last row 0xFF gives 8 for
    /// the generic mark, 3 * 32 = 96 for ground characters and 32 for each of the two obstacles,
    /// 168 in all. Its flying characters cost a ground path nothing.
    /// </summary>
    public static TheoryData<string, byte, bool, ObstaclePenaltyType, uint> Costs => new()
    {
        // why, flag byte, flying, penalty type, cost
        { "free node", 0x00, false, ObstaclePenaltyType.AttackerOnly, 0 },
        { "full obstacle", 0x01, false, ObstaclePenaltyType.AttackerOnly, 1000 },
        { "full obstacle with override", 0x81, false, ObstaclePenaltyType.AttackerOnly, 32 },
        { "override alone", 0x80, false, ObstaclePenaltyType.AttackerOnly, 0 },
        { "attacker obstacle, attacker path", 0x02, false, ObstaclePenaltyType.AttackerOnly, 1000 },
        { "attacker obstacle, defender path", 0x02, false, ObstaclePenaltyType.AttackerAndDefender, 0 },
        { "attacker obstacle, no-characters path", 0x02, false, ObstaclePenaltyType.AttackerNoCharacters, 1000 },
        { "both obstacles", 0x03, false, ObstaclePenaltyType.AttackerOnly, 2000 },
        { "three ground characters, attacker path", 0x0C, false, ObstaclePenaltyType.AttackerOnly, 96 },
        { "three ground characters, no-characters path", 0x0C, false, ObstaclePenaltyType.AttackerNoCharacters, 0 },
        { "three ground characters, flying path", 0x0C, true, ObstaclePenaltyType.AttackerOnly, 0 },
        { "two flying characters, flying path", 0x20, true, ObstaclePenaltyType.AttackerAndDefender, 64 },
        { "one ground character, None", 0x04, false, ObstaclePenaltyType.None, 0 },
        { "one ground character, None with characters", 0x04, false, ObstaclePenaltyType.NoneWithCharacters, 32 },
        { "full obstacle ignored by None", 0x01, false, ObstaclePenaltyType.None, 0 },
        { "generic mark, any path", 0x40, true, ObstaclePenaltyType.None, 8 },
        { "everything, attacker path", 0xFF, false, ObstaclePenaltyType.AttackerOnly, 8 + 96 + 32 + 32 },
    };

    [Theory]
    [MemberData(nameof(Costs))]
    public void EachPenaltyTypePaysForItsMarks(string why, byte flags, bool flying, ObstaclePenaltyType type, uint expected)
    {
        var path = new FortressPath { flying = flying, obstaclePenaltyType = type };

        // Assert.True is used because it takes a message, so a failing row is named.
        Assert.True(expected == path.GetTraversalCost(NodeWithFlags(flags)), why);
    }

    /// <summary>
    /// 0x05 is a full obstacle plus one ground character. Listing the position makes even None pay
    /// the 1000 it otherwise ignores, but the type still decides about the character: None adds 0,
    /// the other two add 32.
    /// </summary>
    [Theory]
    [InlineData(ObstaclePenaltyType.None, 1000u)]
    [InlineData(ObstaclePenaltyType.NoneWithCharacters, 1032u)]
    [InlineData(ObstaclePenaltyType.AttackerAndDefender, 1032u)]
    public void ListedPositionsPayTheFullObstacleWhateverTheType(ObstaclePenaltyType type, uint expected)
    {
        var node = NodeWithFlags(0x05);
        var path = new FortressPath { obstaclePenaltyType = type };
        path.positionsToUseFullObstacle.Add(node.Position);

        Assert.Equal(expected, path.GetTraversalCost(node));
    }

    /// <summary>
    /// 0xC3 sets both obstacles, the generic mark and the override, with both counts at zero. The
    /// ground count has two bits, so five increments stop at 3 and give 0xC3 + 0x0C = 0xCF, without
    /// carrying into the flying count.
    /// </summary>
    [Fact]
    public void CountsStayInTheirFieldAndLeaveTheOtherBitsAlone()
    {
        var node = NodeWithFlags(0xC3);
        for (int i = 0; i < 5; i++)
            node.SetGroundCount(node.GroundCount() + 1);
        Assert.Equal(0xCF, node.Flags);

        // A flying count of 2 is 0x20, and a ground count of -1 is held at 0, which leaves 0xC3 +
        // 0x20 = 0xE3.
        node.SetFlyingCount(2);
        node.SetGroundCount(-1);
        Assert.Equal(0xE3, node.Flags);

        // Clearing 0x40, 0x80 and 0x01 from 0xE3 leaves 0x22: the attacker obstacle and two flying
        // characters, who cost 2 * 32 = 64.
        node.SetGeneric(0);
        node.SetObstacleOverride(false);
        node.SetFullObstacle(0);
        Assert.Equal(0x22, node.Flags);
        Assert.Equal(64u, node.FlyingPenalty());
    }

    /// <summary>
    /// Each axis is divided by 4 and cut toward zero before squaring. For (-7, 8, 4) that is -1, 2
    /// and 1, so 1 + 4 + 1 = 6; rounding down would make the first -2 and the sum 9. A distance of
    /// 3 on an axis counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 6, 0, 0, 1)]
    [InlineData(0, 0, 0, 3, 0, -3, 0)]
    [InlineData(0, 0, 0, -7, 8, 4, 6)]
    [InlineData(40, 20, 12, 0, 0, 0, 10 * 10 + 5 * 5 + 3 * 3)]
    public void SquareDistanceIsInWholeNodesTruncatedTowardZero(int ax, int ay, int az, int bx, int by, int bz, int expected)
    {
        Assert.Equal(expected, AStarInterface.SquareDistance(new Int3(ax, ay, az), new Int3(bx, by, bz)));
    }
}

[Collection(FortressCollection.Name)]
public class NodeQueryTests
{
    /// <summary>
    /// Each row sets one mark on the node at x = 48. The unoccupied query skips it for any of them;
    /// the ground query for the obstacles and a ground character; the flying query for the
    /// obstacles and a flying character. A skipped node gives way to x = 44, although x = 52 is
    /// just as near.
    /// </summary>
    public static TheoryData<byte, int, int, int> Constraints => new()
    {
        // flag byte on node (48, 56, 0); the x found by the unoccupied, ground-unoccupied and flying-unoccupied queries
        { 0x00, 48, 48, 48 },
        { 0x01, 44, 44, 44 },
        { 0x02, 44, 44, 44 },
        { 0x04, 44, 44, 48 },
        { 0x10, 44, 48, 44 },
        { 0x40, 44, 48, 48 },
        { 0x80, 44, 48, 48 },
    };

    [Theory]
    [MemberData(nameof(Constraints))]
    public void UnoccupiedQueriesSkipNodesByTheirMask(byte flags, int unoccupiedX, int groundX, int flyingX)
    {
        using var nav = OneCellFloor();
        nav.Node(48, 56, 0).Flags = flags;
        var query = new Int3(48, 56, 0);

        Assert.Equal(unoccupiedX, AStarInterface.GetClosestUnoccipiedNode(query).x);
        Assert.Equal(groundX, AStarInterface.GetClosestGroundUnoccipiedNode(query).x);
        Assert.Equal(flyingX, AStarInterface.GetClosestFlyingUnoccipiedNode(query).x);
        // The plain navigable query pays no heed to marks and still returns the flagged node.
        Assert.Equal(48, AStarInterface.GetClosestNavigableNodePosition(query).x);
    }

    [Fact]
    public void RangedQueriesKeepToTheirRangeAndReportNone()
    {
        using var nav = OneCellFloor();
        nav.Node(48, 56, 0).SetFullObstacle(1);
        nav.Node(44, 56, 0).SetGroundCount(1);

        // The range is a squared distance in nodes, measured from the second position. From x = 36
        // the node at 44 is 2 away, 4 squared, and 48 is 3 away, exactly 9. The obstacle rules out
        // 48, while the character on 44 does not matter to this query.
        Assert.True(AStarInterface.GetClosestNonObstacleNodeWithin(new Int3(48, 56, 0), new Int3(36, 56, 0), 9, out var result));
        Assert.Equal(new Int3(44, 56, 0), result);
        // For a ground character 44 is taken, so the answer moves one node in z: 2 * 2 + 1 * 1 =
        // 5, still within 9. With flying set, as in the next call, the ground character does not
        // count and 44 is free again.
        Assert.True(AStarInterface.GetClosestUnoccupiedNodeWithin(new Int3(48, 56, 0), new Int3(36, 56, 0), 9, false, out result));
        Assert.Equal(new Int3(44, 56, 4), result);   // (48, 56, 4) is one node out of range
        Assert.True(AStarInterface.GetClosestUnoccupiedNodeWithin(new Int3(48, 56, 0), new Int3(36, 56, 0), 9, true, out result));
        Assert.Equal(new Int3(44, 56, 0), result);

        // No node lies within range of the second position, so the query reports false and sets
        // the result to zero, without falling back on the query position.
        Assert.False(AStarInterface.GetClosestNonObstacleNodeWithin(new Int3(48, 56, 0), new Int3(200, 0, 0), 4, out result));
        Assert.Equal(Int3.zero, result);
    }

    /// <summary>
    /// The grid is loaded but its navigation is not built, so there are no nodes. Position queries
    /// then hand back the query itself, which a caller cannot tell from a real hit, and even a path
    /// from a point to itself is impossible.
    /// </summary>
    [Fact]
    public void WithoutANodeTheQueriesAnswerTheQueryPosition()
    {
        using var nav = new NavigationFixture();
        nav.Load(OneStairwell);
        var query = new Int3(7, 9, 11);

        Assert.Null(AStarInterface.GetClosestNavigableNode(query));
        Assert.Equal(query, AStarInterface.GetClosestNavigableNodePosition(query));
        Assert.Equal(query, AStarInterface.GetClosestUnoccipiedNode(query));
        Assert.False(AStarInterface.PathIsPossible(query, query));
    }

    [Fact]
    public void MarksLandOnTheNodeExactlyThereOnly()
    {
        using var nav = OneCellFloor();

        // x = 50 lies between the nodes at 48 and 52. An obstacle mark is not moved to the nearest
        // node, so nothing is flagged.
        AStarInterface.SetObstaclePenalty(new Int3(50, 56, 0), true, ObstaclePenaltyType.AttackerAndDefender, false);
        Assert.All(nav.System.Graphs.SelectMany(g => g!.Nodes), n => Assert.Equal(0, n.Flags));

        // The type selects the mark: AttackerAndDefender sets the full obstacle, here with the
        // override (0x81), and AttackerOnly the attacker obstacle (0x02). None adds one ground and
        // one flying character (0x04 + 0x10), and AttackerNoCharacters sets nothing.
        AStarInterface.SetObstaclePenalty(new Int3(48, 56, 0), true, ObstaclePenaltyType.AttackerAndDefender, true);
        AStarInterface.SetObstaclePenalty(new Int3(52, 56, 0), true, ObstaclePenaltyType.AttackerOnly, false);
        AStarInterface.SetObstaclePenalty(new Int3(56, 56, 0), true, ObstaclePenaltyType.None, false);
        AStarInterface.SetObstaclePenalty(new Int3(60, 56, 0), true, ObstaclePenaltyType.AttackerNoCharacters, true);
        Assert.Equal(0x81, nav.Node(48, 56, 0).Flags);
        Assert.Equal(0x02, nav.Node(52, 56, 0).Flags);
        Assert.Equal(0x14, nav.Node(56, 56, 0).Flags);
        Assert.Equal(0x00, nav.Node(60, 56, 0).Flags);

        // Removing the obstacle clears the override as well, although the last argument is false
        // here.
        AStarInterface.SetObstaclePenalty(new Int3(48, 56, 0), false, ObstaclePenaltyType.AttackerAndDefender, false);
        // A character mark, unlike an obstacle, does reach a node that is not exactly at the
        // position: (57, 57, 1) takes the flying character off (56, 56, 0). The next call raises
        // the ground count to 2, which is 0x08.
        AStarInterface.SetCharacterPenalty(new Int3(57, 57, 1), false, flying: true);
        AStarInterface.SetCharacterPenalty(new Int3(56, 56, 0), true, flying: false);
        AStarInterface.SetGenericPenalty(new Int3(56, 56, 0), true, 1);
        AStarInterface.SetGenericPenalty(new Int3(56, 56, 0), true, 1);
        Assert.Equal(0x00, nav.Node(48, 56, 0).Flags);
        Assert.Equal(0x48, nav.Node(56, 56, 0).Flags);

        // The generic mark is a single bit and not a count, so one removal undoes the two
        // additions. The ground count of 2 remains after both calls.
        AStarInterface.SetGenericPenalty(new Int3(56, 56, 0), false, 1);
        AStarInterface.SetNonObstaclePenalty(new Int3(56, 56, 0), false, false, false);
        Assert.Equal(0x08, nav.Node(56, 56, 0).Flags);
    }

    [Fact]
    public void PathsAvoidCharactersAndObstaclesByCostNotByWalls()
    {
        using var nav = OneCellFloor();
        // Marks x = 48 at four depths. The nodes stay walkable, so the attacker's path still
        // crosses there and pays for it, while it steps around the character at (44, 56, 0). The
        // path of type None pays for neither and runs straight.
        for (int z = 0; z <= 12; z += 4)
            AStarInterface.SetObstaclePenalty(new Int3(48, 56, z), true, ObstaclePenaltyType.AttackerAndDefender, false);
        nav.Node(44, 56, 0).SetGroundCount(1);

        var attacker = nav.Solve(new Int3(36, 56, 0), new Int3(60, 56, 0), false, ObstaclePenaltyType.AttackerOnly);
        var ghost = nav.Solve(new Int3(36, 56, 0), new Int3(60, 56, 0), false, ObstaclePenaltyType.None);

        Assert.False(attacker.error);
        Assert.Contains(attacker.path, n => n.Position.x == 48);
        Assert.DoesNotContain(attacker.path, n => n.Position == new Int3(44, 56, 0));
        Assert.Equal("36,56,0 40,56,0 44,56,0 48,56,0 52,56,0 56,56,0 60,56,0", Positions(ghost));
    }
}

/// <summary>A request asked again gives the answer of a fresh search, whatever changed on the graph in between.</summary>
[Collection(FortressCollection.Name)]
public class RepeatedRequestTests
{
    /// <summary>
    /// The straight path from one end of the floor to the other runs through middle, so a change to
    /// that node matters to the answer.
    /// </summary>
    static readonly Int3 from = new(36, 56, 0), to = new(60, 56, 0), middle = new(44, 56, 0);
    const string straight = "36,56,0 40,56,0 44,56,0 48,56,0 52,56,0 56,56,0 60,56,0";

    /// <summary>
    /// The last value says whether the second path must avoid the changed node. Marks that the
    /// request does not count must leave the straight path as it was.
    /// </summary>
    public static TheoryData<string, Action<GraphNode>, bool, ObstaclePenaltyType, bool> Changes => new()
    {
        { "a ground character the request counts", n => n.SetGroundCount(1), false, ObstaclePenaltyType.AttackerOnly, true },
        { "a flying character a flyer counts", n => n.SetFlyingCount(2), true, ObstaclePenaltyType.AttackerAndDefender, true },
        { "an obstacle mark", n => n.Flags |= NodePenalty.FullObstacleBit, false, ObstaclePenaltyType.AttackerNoCharacters, true },
        { "the generic mark", n => n.Flags |= NodePenalty.GenericBit, false, ObstaclePenaltyType.None, true },
        { "a wall", n => n.Walkable = false, false, ObstaclePenaltyType.None, true },
        { "a ground character a flyer ignores", n => n.SetGroundCount(3), true, ObstaclePenaltyType.AttackerOnly, false },
        { "a ground character the type ignores", n => n.SetGroundCount(3), false, ObstaclePenaltyType.AttackerNoCharacters, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBetweenTwoAsksShowsInTheSecondAnswer(string why, Action<GraphNode> change, bool flying, ObstaclePenaltyType type, bool detours)
    {
        using var nav = OneCellFloor();
        var first = nav.Solve(from, to, flying, type);
        Assert.Equal(straight, Positions(first));
        int firstExpanded = first.SearchedNodes;

        var again = nav.Solve(from, to, flying, type);
        Assert.Equal(straight, Positions(again));
        // The number of searched nodes has to match as well as the cost, so a repeated request
        // reports the same effort as the first.
        Assert.Equal((firstExpanded, first.TotalCost), (again.SearchedNodes, again.TotalCost));

        // The node is changed directly and not through AStarInterface, so the second answer must
        // not rely on a setter having announced the change.
        change(nav.Node(middle.x, middle.y, middle.z));
        // The wall row changes Walkable, and the connected areas are worked out again before the
        // next request.
        nav.System.FloodFill();
        var after = nav.Solve(from, to, flying, type);

        Assert.False(after.error, why);
        if (detours)
            Assert.DoesNotContain(after.path, n => n.Position == middle);
        else
            Assert.Equal(straight, Positions(after));
    }

    [Fact]
    public void RemovingAGraphAndBuildingAgainIsNotAnsweredFromTheOldNodes()
    {
        using var nav = OneCellFloor();
        var first = nav.Solve(from, to);
        var oldNode = first.path[0];

        // The scan makes new nodes at the same positions. The path therefore reads the same, and
        // only object identity shows whether it was built from the nodes now in the graph.
        nav.System.Scan();
        var after = nav.Solve(from, to);

        Assert.Equal(straight, Positions(after));
        Assert.NotSame(oldNode, after.path[0]);
    }
}
