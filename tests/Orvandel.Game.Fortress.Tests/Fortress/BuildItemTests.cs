/*
 * Checks the items a fortress is built from, namely rooms, spells and hatches: how they move,
 * carry children, announce changes, register themselves and judge a position. Each test opens its
 * own fortress fixture, which supplies the grid, the room rules and the registers, and disposes it
 * at the end. Listeners and hooks are static, so they are taken off in a finally block, even when
 * an assertion fails. Positions appear as cells, as finer navigation nodes, and as world units at
 * four to a node.
 */
using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.Fortress;

[Collection(FortressCollection.Name)]
public class BuildItemTests
{
    static Int2 P(int x, int y) => new(x, y);

    [Fact]
    public void SpellsRideWithTheirRoomAtTheirOffset()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        var room = fortress.PlaceRoom(TestRoomRules.Wide, 0, 3);
        var near = SpellBuildItem.CreateSpell(7);
        var far = SpellBuildItem.CreateSpell(8);
        near.SetGridPosition(P(0, 3), false);
        far.SetGridPosition(P(2, 3), false);
        room.AddChild(near, P(0, 0));
        room.AddChild(far, P(2, 0));
        Assert.Same(room, far.Parent);
        // Offsets are kept in navigation nodes: two columns of 8 nodes plus the 2 nodes a spell
        // sits inside its cell make 18.
        Assert.Equal(P(18, 0), far.OffsetFromParent);

        var rendered = new List<IBuildItem>();
        void OnRender(IBuildItem item) => rendered.Add(item);
        // Hooked after the spells are attached, so their own placement is not recorded.
        BuildItemRenderSetGridPosition.AddListener(OnRender);
        try
        {
            // The room already stands at (0, 3); setting the same position again must not redraw
            // its spells.
            room.SetGridPosition(0, 3, true, false);
            Assert.Empty(rendered);

            // A real move takes both spells along at their cell offsets and draws each of them
            // once, in the order they were added.
            room.SetGridPosition(0, 4, true, false);
        }
        finally
        {
            BuildItemRenderSetGridPosition.RemoveListener(OnRender);
        }

        Assert.Equal((P(0, 4), P(2, 4)), (near.GridPos, far.GridPos));
        Assert.Equal([near, far], rendered);
    }

    [Fact]
    public void DetachingChildrenClearsTheirParentButKeepsTheirOffset()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        var room = fortress.PlaceRoom(TestRoomRules.Wide, 0, 3);
        var spell = SpellBuildItem.CreateSpell(7);
        spell.SetGridPosition(P(1, 3), false);
        room.AddChild(spell, P(1, 0));
        var announced = new List<IRoom>();
        void OnRemoving(IRoom r) => announced.Add(r);
        RemovingAllChildrenFromRoom.AddListener(OnRemoving);
        try
        {
            room.RemoveAllChildren();
        }
        finally
        {
            RemovingAllChildrenFromRoom.RemoveListener(OnRemoving);
        }

        Assert.Equal([room], announced);
        Assert.Null(spell.Parent);
        // The stale offset stays: one column of 8 nodes plus 2. With the parent gone it no longer
        // has any effect, as the room's next move shows by leaving the spell at (1, 3).
        Assert.Equal(P(10, 0), spell.OffsetFromParent);
        Assert.Empty(room.Children!);

        room.SetGridPosition(P(3, 4), false);
        Assert.Equal(P(1, 3), spell.GridPos);
    }

    [Fact]
    public void EventsLetGoOfTheirItemAfterSendingButKeepThePreviousPosition()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        RoomPositionChangedEvent? seen = null;
        bool hatchWasNull = false;
        void OnMove(object? sender, EventArgs e)
        {
            // Keeps the event object itself, so it can be inspected again after sending. Placing
            // the room fires this too, and the later move replaces what was seen.
            seen = (RoomPositionChangedEvent)sender!;
            // Despite its name, the flag also requires a room: it is true when the event carried a
            // room and no hatch at the time of sending.
            hatchWasNull = seen.Hatch == null && seen.Room != null;
        }

        EventManager.Instance.AddListener<RoomPositionChangedEvent>(OnMove);
        try
        {
            var room = fortress.PlaceRoom(TestRoomRules.Hall, 1, 3);
            room.SetGridPosition(4, 4, true, true);
        }
        finally
        {
            EventManager.Instance.RemoveListener<RoomPositionChangedEvent>(OnMove);
        }

        Assert.True(hatchWasNull);
        // The room reference is cleared once the listeners have run, while the plain values
        // survive: (1, 3) is where the hall stood before it moved to (4, 4). A listener that needs
        // the room must take it during the call.
        Assert.Null(seen!.Room);
        Assert.Equal((1, 3, true, true), (seen.PreviousPosX, seen.PreviousPosY, seen.Interpolate, seen.SkipRenderUpdate));
    }

    [Fact]
    public void HatchMovesAnnounceTheHatchAlone()
    {
        var rules = new TestRoomRules((TestRoomRules.HatchRoom, "Trap", P(1, 1), RoomOptions.StairwellPlaceable));
        using var fortress = new FortressFixture(rules);
        fortress.LoadProgressionGrid(10);
        var hatch = Hatch.CreateHatch(TestRoomRules.HatchRoom);
        (IRoom? Room, IHatch? Hatch) payload = default;
        void OnMove(object? sender, EventArgs e)
        {
            var evt = (RoomPositionChangedEvent)sender!;
            // Copied during the call because the event drops its references after sending.
            payload = (evt.Room, evt.Hatch);
        }

        EventManager.Instance.AddListener<RoomPositionChangedEvent>(OnMove);
        try
        {
            hatch.SetGridPosition(P(3, 4), false);
        }
        finally
        {
            EventManager.Instance.RemoveListener<RoomPositionChangedEvent>(OnMove);
        }

        Assert.Equal((null, hatch), payload);
        Assert.Equal([hatch], HatchPlacementRegister.Instance!.Enumerator);
        Assert.Same(hatch, HatchPlacementRegister.Instance.FindWithGridPos(P(3, 4)));
        // Cell (3, 4) starts at node (24, 14); the hatch's combat point is 2 nodes in and 2 nodes deep.
        Assert.Equal(new Int3(104, 56, 8), hatch.CombatPos);
    }

    [Fact]
    public void SpellNodePositionSitsTwoNodesInExceptOnStairwellCells()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        var spell = SpellBuildItem.CreateSpell(7);

        // Column 3 is a stairwell here, so the spell sits at the cell's first node; in the
        // ordinary column 2 it is moved 2 nodes in.
        spell.SetGridPosition(P(3, 4), false);
        Assert.Equal(GridSpaceConvertor.ToNavNodeSpace(P(3, 4)), spell.NavNodePos);

        spell.SetGridPosition(P(2, 4), false);
        Assert.Equal(GridSpaceConvertor.ToNavNodeSpace(P(2, 4)) + P(2, 0), spell.NavNodePos);
    }

    [Fact]
    public void FactoryMakesEachKindAndSetsTheLevelAfterCreation()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        // Starts at -1 so that a handler that never runs can be told from one that saw no room
        // (-2) and from the expected level 0. The level 4 is set after the announcement, so
        // listeners to the creation event do not see it yet.
        int levelAtCreation = -1;
        void OnRoom(object? sender, EventArgs e) => levelAtCreation = ((RoomInstantiationEvent)sender!).Room?.Level ?? -2;
        EventManager.Instance.AddListener<RoomInstantiationEvent>(OnRoom);
        try
        {
            var room = BuildItemFactory.CreateBuildItem(BuildItemType.Room, TestRoomRules.Hall, 4);
            Assert.Equal((BuildItemType.Room, 4), (room!.BuildItemType, room.Level));
            Assert.Equal(0, levelAtCreation);
        }
        finally
        {
            EventManager.Instance.RemoveListener<RoomInstantiationEvent>(OnRoom);
        }

        Assert.IsType<Hatch>(BuildItemFactory.CreateBuildItem(BuildItemType.Hatch, TestRoomRules.HatchRoom, 1));
        Assert.IsType<SpellBuildItem>(BuildItemFactory.CreateBuildItem(BuildItemType.Spell, 9, 1));
        Assert.Null(BuildItemFactory.CreateBuildItem(BuildItemType.Invalid, 1, 1));
        // A value outside the enum is treated like Invalid: null comes back and nothing is thrown.
        Assert.Null(BuildItemFactory.CreateBuildItem((BuildItemType)7, 1, 1));
        // Creating a spell is enough to register it; it has not been given a position.
        Assert.Equal(1, SpellPlacementRegister.Instance!.Count());
    }

    [Fact]
    public void UnknownRoomTypeMakesAnEmptyRoomAndSaysSo()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        var room = Room.CreateRoom(999);

        // A room of an unknown type can still be moved, but with a size of 0 × 0 it claims no
        // cell, not even the one it is set on. The failure is reported as an error naming the id.
        room.SetGridPosition(P(2, 3), false);

        Assert.Equal(-1, room.DataSetTableIndex);
        Assert.Equal(P(0, 0), room.GridSize);
        Assert.False(grid.Cell(2, 3).HasPropertyRoom);
        Assert.Contains(fortress.Errors, e => e.Contains("999"));
    }

    [Fact]
    public void RoomGeometry()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        var room = fortress.PlaceRoom(TestRoomRules.Tower, 4, 3);

        // The tower is one column wide and two rows high, so it holds (4, 3) and (4, 4). The cell
        // above and the one to the right are outside.
        Assert.True(room.ContainsGridPos(P(4, 4)));
        Assert.False(room.ContainsGridPos(P(4, 5)));
        Assert.False(room.ContainsGridPos(P(5, 3)));
        // One column of 8 nodes by two rows of 5 nodes.
        Assert.Equal(P(8, 10), room.NavNodeGridSize);
        // Cell (4, 3) starts at node (29, 9); the middle is half of 8 × 10 nodes further, in world units.
        Assert.Equal(new Int3(29 * 4 + 16, 9 * 4 + 20, 0), room.CentrePoint);
    }

    /// <summary>
    /// The tower fills (2, 3) and (2, 4). Its lower cell takes one spell but not a second, its
    /// upper cell takes none, and (5, 4) holds no room at all. Cell (1, 1) is valid although no
    /// room was placed there.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false, true)]
    [InlineData(2, 3, true, false)]
    [InlineData(2, 4, false, false)]
    [InlineData(5, 4, false, false)]
    [InlineData(1, 1, false, true)]
    [InlineData(0, 4, false, false)]
    [InlineData(3, 2, false, false)]
    public void SpellNeedsAFreeBuildableCellToStandOn(int x, int y, bool occupied, bool valid)
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        fortress.PlaceRoom(TestRoomRules.Tower, 2, 3);
        if (occupied)
            SpellBuildItem.CreateSpell(1).SetGridPosition(P(x, y), false);

        var spell = SpellBuildItem.CreateSpell(2);
        spell.SetGridPosition(P(x, y), false);
        // The verdict is worked out here from the cell and the spells already in it, so the
        // occupying spell has to be in place before this call.
        spell.Revalidate();

        Assert.Equal(!valid, spell.InvalidPlacement);
    }

    [Fact]
    public void UpperCellOfARoomNeedsMiddleFloorsOrARoof()
    {
        // The two types have the same size and differ just in HasMiddleNavs, so that option alone
        // explains the different answers for their upper cells.
        var rules = new TestRoomRules(
            (1, "Plain", P(1, 2), RoomOptions.Selectable),
            (2, "Tall", P(1, 2), RoomOptions.Selectable | RoomOptions.HasMiddleNavs));
        using var fortress = new FortressFixture(rules);
        fortress.LoadProgressionGrid(10);
        fortress.PlaceRoom(1, 1, 3);
        fortress.PlaceRoom(2, 4, 3);
        var spell = (SpellBuildItem)SpellBuildItem.CreateSpell(5);

        Assert.False(spell.ValidPosition(P(1, 4)));
        Assert.True(spell.ValidPosition(P(4, 4)));

        // Claims a roof layer for cell (1, 4), which was refused a moment ago and is now accepted.
        // The hook is static and must go back to null, or it would change the verdict in later
        // tests.
        SpellBuildItem.RoofNavLayerExists = cell => cell.Pos == P(1, 4);
        try
        {
            Assert.True(spell.ValidPosition(P(1, 4)));
        }
        finally
        {
            SpellBuildItem.RoofNavLayerExists = null;
        }
    }

    [Fact]
    public void HatchGoesOnlyOnAFreeStairRoom()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        var stair = fortress.PlaceRoom(TestRoomRules.Stairs, 3, 4);
        fortress.PlaceRoom(TestRoomRules.Hall, 1, 3);

        Assert.True(Hatch.IsValidLocation(P(3, 4), null));
        Assert.False(Hatch.IsValidLocation(P(1, 3), null));
        // No stair room covers (3, 5), so being in the stairwell column is not enough.
        Assert.False(Hatch.IsValidLocation(P(3, 5), null));

        var other = Hatch.CreateHatch(TestRoomRules.HatchRoom);
        other.SetGridPosition(P(3, 4), false);
        Assert.False(Hatch.IsValidLocation(P(3, 4), null));
        // The second argument is the hatch being placed: it does not block its own cell, whereas
        // the same cell is taken for anyone else.
        Assert.True(Hatch.IsValidLocation(P(3, 4), other));

        // A stair that is temporarily supporting a hatch refuses even the one that already stands
        // there.
        stair.TemporarilySupportingHatch = true;
        Assert.False(Hatch.IsValidLocation(P(3, 4), other));
    }

    [Fact]
    public void CellMakesARoomOfAKnownTypeAtItself()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);

        grid.Cell(4, 3).ProcessRoomTypeId(TestRoomRules.Hall);
        // An unknown type id leaves the cell without a room, so the register ends up holding the
        // hall alone.
        grid.Cell(1, 3).ProcessRoomTypeId(12345);

        var room = Assert.Single(RoomPlacementRegister.Instance!.Enumerator);
        Assert.Equal(P(4, 3), room.GridPos);
        // The hall is wider than one cell, so the neighbouring cell points to the same room
        // object.
        Assert.Same(room, grid.Cell(5, 3).Room);
    }
}
