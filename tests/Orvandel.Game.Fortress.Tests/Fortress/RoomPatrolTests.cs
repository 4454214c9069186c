/*
 * Checks the stretch a patrol may walk in a room and the lanes handed out to its guards.
 * Room.PatrolInfo.ClosestNavigableNodePosition is a static query that the tests replace with a
 * fake, and the bounds are worked out from the answers during InitPatrolData or the register's
 * OnAstarComplete. They are stored, so the query can be put back before GetPatrolPoint reads them.
 * A node is 4 units wide, so a range of 3 reaches 12 units to either side of the room's middle.
 */
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Fortress;

[Collection(FortressCollection.Name)]
public class RoomPatrolTests
{
    // Ordinary cells only: columns are 8 nodes wide and rows 5 high. A 2 × 1 hall at (1, 1) has its root at
    // (32, 20, 4) and its middle at x 32 + 4 × 8 = 64.
    static readonly string[] rows = ["....", "....", "...."];
    const int centreX = 64;
    const int rowY = 20;

    static FortressFixture Fortress(int range, int awareness = 7)
    {
        var rules = TestRoomRules.Standard;
        // Must be set before the fixture takes the rules; the default awareness of 7 is the value
        // the bounds test expects.
        rules.Patrols[TestRoomRules.Hall] = (range, awareness);
        var fortress = new FortressFixture(rules);
        fortress.Load(rows);
        return fortress;
    }

    // Every probe is its own node except those listed (as node steps from the middle, negative to the left).
    static Func<Int3, Int3?> NavigableExcept(params int[] blockedSteps) =>
        probe => blockedSteps.Contains((probe.x - centreX) / 4) ? null : probe;

    static IRoom PatrolledHall(Func<Int3, Int3?>? query, int range)
    {
        // The query is static, so the previous one is put back even when the room fails to build.
        var previous = Room.PatrolInfo.ClosestNavigableNodePosition;
        Room.PatrolInfo.ClosestNavigableNodePosition = query;
        try
        {
            var room = Room.CreateRoom(TestRoomRules.Hall);
            // The room needs its position first, as the probes start from its middle; a new room
            // still waits off the grid.
            room.SetGridPosition(new Int2(1, 1), false);
            room.InitPatrolData();
            return room;
        }
        finally
        {
            Room.PatrolInfo.ClosestNavigableNodePosition = previous;
        }
    }

    /// <summary>
    /// The last two numbers are the left and right bounds as offsets from the middle. Each side is
    /// walked outwards and ends before the first probe that fails: with steps -2 and 1 blocked, the
    /// left side keeps step -1, which is -4, and the right side keeps 0. A probe counts only if the
    /// query returns that very node, so an answer with another z gives 0 on both sides, as does a
    /// missing query.
    /// </summary>
    public static TheoryData<string, int, Func<Int3, Int3?>?, int, int> Bounds => new()
    {
        { "every probe navigable", 3, NavigableExcept(), -12, 12 },
        { "first probe to the left blocked", 3, NavigableExcept(-1), 0, 12 },
        { "third probe to the right blocked", 3, NavigableExcept(3), -12, 8 },
        { "blocked on both sides", 3, NavigableExcept(-2, 1), -4, 0 },
        { "a probe beyond the range does not count", 2, NavigableExcept(-3, 3), -8, 8 },
        { "no patrol range", 0, NavigableExcept(), 0, 0 },
        { "the closest node is another node", 3, probe => new Int3(probe.x, probe.y, 4), 0, 0 },
        { "no path-finding", 3, null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void BoundsStopAtTheLastNavigableNodeWithinTheRange(string why, int range, Func<Int3, Int3?>? query, int left, int right)
    {
        using var fortress = Fortress(range);

        var room = PatrolledHall(query, range);

        Assert.True((centreX + left, centreX + right) == (room.GetPatrolPoint(0, true).x, room.GetPatrolPoint(0, false).x), why);
        // The lane number becomes the z of the point; x and y do not depend on it.
        Assert.Equal(new Int3(centreX + left, rowY, 2), room.GetPatrolPoint(2, true));
        Assert.Equal(7, ((Room)room).Patrol!.Awareness);
    }

    [Fact]
    public void GuardsTakeTheFourLanesInTurnAndStartAgainAfterAReset()
    {
        using var fortress = Fortress(3);
        var room = (Room)PatrolledHall(NavigableExcept(), 3);
        var patrol = room.Patrol!;

        // Reading Index hands out the next lane and moves on, so a second read gives another
        // value. After five reads the next would be 1, and the 0 below therefore comes from the
        // reset.
        Assert.Equal([0, 1, 2, 3, 0], Enumerable.Range(0, 5).Select(_ => patrol.Index));

        room.ResetPatrolData();
        Assert.Equal(0, patrol.Index);
    }

    [Fact]
    public void EveryScanRecomputesTheBoundsOfEveryRoom()
    {
        using var fortress = Fortress(3);
        var first = PatrolledHall(NavigableExcept(), 3);
        // Gets no InitPatrolData here and is placed before the fake query is set, so its bounds
        // can only come from the scan.
        var second = Room.CreateRoom(TestRoomRules.Hall);
        second.SetGridPosition(new Int2(1, 2), false);

        var previous = Room.PatrolInfo.ClosestNavigableNodePosition;
        Room.PatrolInfo.ClosestNavigableNodePosition = probe => probe;
        try
        {
            RoomPlacementRegister.Instance!.OnAstarComplete();
        }
        finally
        {
            Room.PatrolInfo.ClosestNavigableNodePosition = previous;
        }

        Assert.Equal(new Int3(centreX - 12, rowY, 0), first.GetPatrolPoint(0, true));
        // One grid row is 5 nodes of 4 units, hence 20 more in y than the first room.
        Assert.Equal(new Int3(centreX + 12, rowY + 20, 1), second.GetPatrolPoint(1, false));
    }

    [Fact]
    public void ADestroyedRoomHasNoPatrol()
    {
        using var fortress = Fortress(3);
        var room = (Room)PatrolledHall(NavigableExcept(), 3);

        room.Deinit();

        Assert.Null(room.Patrol);
        // Asking a destroyed room for a point gives zero and does not throw.
        Assert.Equal(Int3.zero, room.GetPatrolPoint(1, true));
    }
}
