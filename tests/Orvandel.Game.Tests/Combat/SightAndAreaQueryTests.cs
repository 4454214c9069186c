using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

public sealed class LineOfSightTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    static readonly Int3 Viewer = new(40, 8, 4);

    [Fact]
    public void AlongAFloorTheFirstObstacleDecides()
    {
        using var bare = new BareSim();
        var viewer = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Viewer, owner: 5);
        var far = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), new Int3(80, 8, 4), team: 1);
        Assert.True(CombatantAI.InLineOfSight(viewer, far));

        // A wall one node wide between them takes sight even of a target standing further on.
        var wall = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3007), new Int3(60, 8, 4), team: 1);
        Assert.True(wall.IsObstacle);
        Assert.False(CombatantAI.InLineOfSight(viewer, far));
        Assert.False(CombatantAI.InLineOfSight(far, viewer)); // the walk goes from the left either way
        Assert.False(CombatantAI.InLineOfSight(Viewer, far.Position, null, far)); // with no viewer every obstacle blocks

        // The obstacle that is the target gives sight; a target in front of it is seen.
        Assert.True(CombatantAI.InLineOfSight(Viewer, wall.Position, viewer, wall));
        var near = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), new Int3(56, 8, 4), team: 1);
        Assert.True(CombatantAI.InLineOfSight(viewer, near));

        // From the back row the front node at the deep end is tested first: the wall covers depth 8 at x 60.
        Assert.False(CombatantAI.InLineOfSight(new Int3(60, 8, 12), new Int3(60, 8, 0), null, null));
    }
}

public sealed class AreaQueryTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);

    [Theory]
    [InlineData(0, new[] { 3, 1, 2 })] // no limit: every one in list order
    [InlineData(2, new[] { 1, 2, 3 })] // nearest first; the nearest's action fails, so the third is reached too
    [InlineData(1, new[] { 1, 2 })]
    public void ALimitedAreaTakesTheNearestUntilTheLimitOfActionsTookEffect(int limit, int[] order)
    {
        using var bare = new BareSim();
        // Targeted, the limit in the top byte; enemy ground characters; an area 10 nodes across, 2 up; sight ignored.
        AbilitySimDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            $$"""{"abilityid":78,"behaviors":{{((uint)limit << 24) | 50u}},"damageValidation":9,"ranges":{{(10 << 8) | 2}},"options":1}"""));
        try
        {
            var manager = bare.Sim.AbilityManager!;
            int index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(78);
            manager.CreateAbility(index, 1);
            var tuning = manager.GetAbility(index, 1)!.TuningData;
            var caster = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
            var byNodes = new Dictionary<int, int>();
            foreach (int nodes in new[] { 3, 1, 2 })
                byNodes[bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), new Int3(Here.x + 4 * nodes, 8, 4), team: 1).Id] = nodes;

            var reached = new List<int>();
            int took = CombatantAI.GetAoETargets(caster, Here, tuning, (_, target, _) =>
            {
                reached.Add(byNodes[target.Id]);
                return byNodes[target.Id] != 1;
            });

            Assert.Equal(order, reached);
            Assert.Equal(order.Count(n => n != 1), took);
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }
}

public sealed class LineOfSightBetweenFloorsTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    const int Closed = 300, Open = 301, OpenFloored = 302;

    // Rows, top first: three floors above ground (floors at y 68, 48, 28), the crust, one row underground (floor y 0).
    static readonly string[] Rows = ["......", "......", "......", "======", "uuuuuu"];

    static readonly TestRoomRules Rules = new(
        (Closed, "Closed", new Int2(1, 1), RoomOptions.None),
        (Open, "Open", new Int2(1, 1), RoomOptions.OpenRoof),
        (OpenFloored, "OpenFloored", new Int2(1, 1), RoomOptions.OpenRoof | RoomOptions.OpenFloor));

    static readonly Int3 Floor2 = new(40, 28, 4), Floor3 = new(40, 48, 4), Floor4 = new(40, 68, 4), Underground = new(40, 0, 4);

    [Theory]
    [InlineData(0, 0, true)]                    // no rooms: nothing in the way
    [InlineData(Closed, 0, false)]              // a closed roof never lets a line up
    [InlineData(Open, 0, true)]                 // up through an open roof to the floor above
    [InlineData(Open, Open, false)]             // ... but not through the upper room's floor
    [InlineData(Open, OpenFloored, true)]       // an open floor lets it in
    [InlineData(0, Closed, false)]
    [InlineData(0, OpenFloored, true)]
    public void TheRoomsAtBothEndsDecide(int lower, int upper, bool sight)
    {
        using var fortress = new FortressFixture(Rules);
        fortress.Load(Rows);
        if (lower != 0)
            fortress.PlaceRoom(lower, 1, 2);
        if (upper != 0)
            fortress.PlaceRoom(upper, 1, 3);

        Assert.Equal(sight, CombatantAI.InLineOfSight(Floor2, Floor3, null, null));
        Assert.Equal(sight, CombatantAI.InLineOfSight(Floor3, Floor2, null, null));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(Closed, false)]
    [InlineData(Open, false)]          // the line goes through its floor
    [InlineData(OpenFloored, true)]
    public void ARoomBetweenTheFloorsMustLetTheLineThrough(int between, bool sight)
    {
        using var fortress = new FortressFixture(Rules);
        fortress.Load(Rows);
        if (between != 0)
            fortress.PlaceRoom(between, 1, 3);

        Assert.Equal(sight, CombatantAI.InLineOfSight(Floor2, Floor4, null, null));

        // A line that passes beside the room is not stopped by it.
        Assert.True(CombatantAI.InLineOfSight(new Int3(160, 28, 4), new Int3(168, 68, 4), null, null));
    }

    [Fact]
    public void TheCrustBlocksEveryLineAndADiagonalLineCrossesOpenFloors()
    {
        using var fortress = new FortressFixture(Rules);
        fortress.Load(Rows);

        Assert.False(CombatantAI.InLineOfSight(Underground, Floor2, null, null));
        Assert.False(CombatantAI.InLineOfSight(Floor2, Underground, null, null));
        Assert.True(CombatantAI.InLineOfSight(new Int3(16, 28, 4), new Int3(120, 68, 4), null, null));

        // Two heights in one row of cells are one floor: a raised point in a closed room is seen from its floor.
        fortress.PlaceRoom(Closed, 1, 2);
        Assert.True(CombatantAI.InLineOfSight(Floor2, new Int3(56, 36, 4), null, null));
    }

    [Fact]
    public void TheFloorCrossingIsWorkedOutInWholeUnitsWithinTheRoomsWalls()
    {
        using var fortress = new FortressFixture(Rules);
        fortress.Load(Rows);
        var room = fortress.PlaceRoom(Open, 1, 3); // x 32 .. 64, floor at y 48

        Assert.True(CombatantAI.IntersectsRoomFloor(room, new Int3(40, 28, 0), new Int3(40, 48, 0)));
        Assert.False(CombatantAI.IntersectsRoomFloor(room, new Int3(40, 48, 0), new Int3(40, 68, 0))); // starts on the floor
        Assert.True(CombatantAI.IntersectsRoomFloor(room, new Int3(0, 28, 0), new Int3(96, 68, 0)));   // meets it at x 48
        Assert.True(CombatantAI.IntersectsRoomFloor(room, new Int3(64, 28, 0), new Int3(64, 68, 0)));  // the right wall counts
        Assert.False(CombatantAI.IntersectsRoomFloor(room, new Int3(68, 28, 0), new Int3(68, 68, 0)));
    }
}
