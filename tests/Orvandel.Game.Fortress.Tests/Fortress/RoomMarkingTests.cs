/*
 * Checks how rooms mark the cells of the grid, both when they stand there and while they are being
 * dragged. A cell can carry two marks side by side, Room and RoomPlacing, each with its own room
 * reference; IsPlacing decides which of them a room's moves write. The tests drive a room through
 * SetGridPosition, IsPlacing, RoomPlacingEvent and Deinit, then read the marks back with the
 * Marked helper, along with the count of underground cells and the events raised. Listeners go on
 * the shared event manager and are taken off in finally blocks.
 */
using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;

namespace Orvandel.Game.Tests.Fortress;

[Collection(FortressCollection.Name)]
public class RoomMarkingTests
{
    static Int2 P(int x, int y) => new(x, y);

    // Every cell of the grid that carries the mark, with the room it names, as text "x,y".
    static string[] Marked(Grid grid, Masks mark)
    {
        // Cells are listed from y = 0 upwards and by rising x within a row, so the expected arrays
        // must keep that order: "1,3" comes before "2,3", and both before "1,4".
        var found = new List<string>();
        for (int y = 0; y < grid.Height; y++)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                var cell = grid.Cell(x, y);
                if (!cell.HasProperty(mark))
                    continue;
                // Ties the mask to the reference: a marked cell without a room fails the test
                // here. Any mark other than Room is checked against PlacingRoom, so the helper
                // suits only those two masks.
                Assert.NotNull(mark == Masks.Room ? cell.Room : cell.PlacingRoom);
                found.Add($"{x},{y}");
            }
        }

        return found.ToArray();
    }

    [Fact]
    public void NewRoomWaitsOffTheGridAndMarksNothing()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);

        var room = Room.CreateRoom(TestRoomRules.Wide);

        // A new room waits its own width to the left of the grid, here 3 cells, so that its last
        // column is at x = -1 and touches no cell. It is in the register all the same.
        Assert.Equal(P(-3, 0), room.GridPos);
        Assert.Empty(Marked(grid, Masks.Room));
        Assert.Equal([room], RoomPlacementRegister.Instance!.Enumerator);
    }

    [Fact]
    public void PlacingAndMovingMarksExactlyTheRoomsCells()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        var room = fortress.PlaceRoom(TestRoomRules.Hall, 1, 3);
        Assert.Equal(["1,3", "2,3"], Marked(grid, Masks.Room));
        // The cells beside the origin name the room too, not only the origin cell.
        Assert.Same(room, grid.Cell(2, 3).Room);

        room.SetGridPosition(P(4, 4), true);
        Assert.Equal(["4,4", "5,4"], Marked(grid, Masks.Room));
        // Moving clears the reference in the old cells together with the mark.
        Assert.Null(grid.Cell(1, 3).Room);
    }

    [Fact]
    public void RoomReachingPastTheEdgeMarksOnlyItsCellsInsideTheGrid()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        // The room is 3 wide and would cover x 5 to 7, but the last column is 6; the cell outside
        // is skipped without an error.
        fortress.PlaceRoom(TestRoomRules.Wide, 5, 5);
        Assert.Equal(["5,5", "6,5"], Marked(grid, Masks.Room));
    }

    [Fact]
    public void MoveToTheSamePositionRaisesNothing()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        var room = fortress.PlaceRoom(TestRoomRules.Hall, 1, 3);
        int moves = 0;
        void OnMove(object? sender, EventArgs e) => moves++;
        EventManager.Instance.AddListener<RoomPositionChangedEvent>(OnMove);
        try
        {
            room.SetGridPosition(1, 3, true, false);
            Assert.Equal(0, moves);
            // The real move shows that the listener works, so the zero before it means that no
            // event was sent.
            room.SetGridPosition(1, 4, true, false);
            Assert.Equal(1, moves);
        }
        finally
        {
            EventManager.Instance.RemoveListener<RoomPositionChangedEvent>(OnMove);
        }
    }

    [Fact]
    public void RepeatingAPlacingStateSendsNothingWhileASpellAlwaysAnnouncesItsMove()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        var room = fortress.PlaceRoom(TestRoomRules.Hall, 1, 3);
        var spell = SpellBuildItem.CreateSpell(7);
        // Puts the spell at (1, 3) before the listeners exist, so that the later call repeats the
        // same position.
        spell.SetGridPosition(P(1, 3), false);
        int placingChanges = 0;
        int spellRenders = 0;
        void OnPlacing(object? sender, EventArgs e) => placingChanges++;
        // Counts only this spell, since the event is shared by all build items.
        void OnRender(IBuildItem item) => spellRenders += item == spell ? 1 : 0;
        EventManager.Instance.AddListener<RoomPlacingStateChangedEvent>(OnPlacing);
        BuildItemRenderSetGridPosition.AddListener(OnRender);
        try
        {
            // The placed room is already not placing, so this sends nothing; of the three
            // assignments only the change from false to true counts.
            room.IsPlacing = false;
            room.IsPlacing = true;
            room.IsPlacing = true;
            spell.SetGridPosition(P(1, 3), false);
        }
        finally
        {
            BuildItemRenderSetGridPosition.RemoveListener(OnRender);
            EventManager.Instance.RemoveListener<RoomPlacingStateChangedEvent>(OnPlacing);
        }

        Assert.Equal((1, 1), (placingChanges, spellRenders));
    }

    [Fact]
    public void UndergroundCellsWithRoomsAreCountedOnce()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        var room = fortress.PlaceRoom(TestRoomRules.Hall, 1, 1);
        // The count is of cells, not rooms: one hall two cells wide in row 1 gives 2.
        Assert.Equal(2, grid.UndergroundCellsWithRoomsCount);
        Assert.True(grid.HasUndergroundRooms);

        // Marking cells that are already marked must not add to the count, or it would reach 4
        // here.
        grid.SetRoomProperty(room, true);
        Assert.Equal(2, grid.UndergroundCellsWithRoomsCount);

        // Row 3 lies above ground, so leaving row 1 takes both cells off the count and the new
        // ones add nothing.
        room.SetGridPosition(P(1, 3), false);
        Assert.Equal(0, grid.UndergroundCellsWithRoomsCount);

        // Clearing twice, on cells that are not underground, must not push the count below zero.
        grid.SetRoomProperty(room, false);
        grid.SetRoomProperty(room, false);
        Assert.Equal(0, grid.UndergroundCellsWithRoomsCount);
    }

    [Fact]
    public void DestroyedRoomLeavesItsCellsAndTheRegister()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        var room = fortress.PlaceRoom(TestRoomRules.Hall, 4, 1);

        // Deinit alone has to undo everything the room left behind: marks, underground count and
        // register entry.
        room.Deinit();

        Assert.Empty(Marked(grid, Masks.Room));
        Assert.Equal(0, grid.UndergroundCellsWithRoomsCount);
        Assert.Empty(RoomPlacementRegister.Instance!.Enumerator);
    }

    [Fact]
    public void DraggingMovesThePlacingMarksAndDroppingRestoresTheRoomMarks()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        var room = fortress.PlaceRoom(TestRoomRules.Hall, 1, 3);
        var placing = new RoomPlacingEvent { BuildItem = room, Placing = RoomPlacingEvent.State.Begin };

        // A drag is signalled twice, by the Begin event and by IsPlacing; the marks are checked
        // once both have happened.
        EventManager.Instance.SendEvent(placing);
        room.IsPlacing = true;
        Assert.Empty(Marked(grid, Masks.Room));
        Assert.Equal(["1,3", "2,3"], Marked(grid, Masks.RoomPlacing));

        // While the flag is set, a move carries the placing marks along and writes no room marks.
        room.SetGridPosition(P(4, 3), true);
        Assert.Equal(["4,3", "5,3"], Marked(grid, Masks.RoomPlacing));

        // The flag is dropped before the End event goes out, and the room marks then appear where
        // the room was dropped, not where the drag began.
        room.IsPlacing = false;
        placing.Placing = RoomPlacingEvent.State.End;
        EventManager.Instance.SendEvent(placing);

        Assert.Equal(["4,3", "5,3"], Marked(grid, Masks.Room));
        Assert.Empty(Marked(grid, Masks.RoomPlacing));
    }

    [Fact]
    public void PlacingEventOverAnotherRoomsCellIsIgnored()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        var below = fortress.PlaceRoom(TestRoomRules.Hall, 1, 3);
        var dragged = Room.CreateRoom(TestRoomRules.Tower);
        // Set while the room is still off the grid, so that the move below writes placing marks
        // only and leaves the room mark of the hall in (1, 3) alone.
        dragged.IsPlacing = true;
        dragged.SetGridPosition(P(1, 3), false);

        // The origin cell names the other room, so the end of this drag is not the grid's business.
        EventManager.Instance.SendEvent(new RoomPlacingEvent { BuildItem = dragged, Placing = RoomPlacingEvent.State.End });

        Assert.Same(below, grid.Cell(1, 3).Room);
        // The dragged tower keeps its placing marks, which shows that the End event was passed
        // over and not half applied.
        Assert.Equal(["1,3", "1,4"], Marked(grid, Masks.RoomPlacing));
    }

    [Fact]
    public void SetGridPositionOfAPlacingRoomStaysOnThePlacingMarks()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        var room = Room.CreateRoom(TestRoomRules.Tower);
        room.IsPlacing = true;

        room.SetGridPosition(P(2, 3), false);

        Assert.Equal(["2,3", "2,4"], Marked(grid, Masks.RoomPlacing));
        Assert.Empty(Marked(grid, Masks.Room));

        // Deinit during a drag has to clear the placing marks as well.
        room.Deinit();
        Assert.Empty(Marked(grid, Masks.RoomPlacing));
    }

    [Fact]
    public void ClearingFromAnotherRoomsCellsClearsWhateverTheyHeld()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out var grid);
        var a = fortress.PlaceRoom(TestRoomRules.Hall, 1, 3);
        fortress.PlaceRoom(TestRoomRules.Hall, 4, 3);

        // The footprint comes from the room passed in but the place from the coordinates: a is 2 ×
        // 1, so (4, 3) and (5, 3) are cleared although another hall stands there, and the cells of
        // a keep their marks.
        grid.RoomPlacingStateChanged(a, 4, 3);

        Assert.Equal(["1,3", "2,3"], Marked(grid, Masks.Room));
    }

    [Fact]
    public void CellMaskAndReferenceChangeTogether()
    {
        using var fortress = FortressFixture.OpenProgressionGrid(out _);
        var room = Room.CreateRoom(TestRoomRules.Hall);
        var cell = new GridCell(P(0, 0), (byte)Masks.Underground);

        cell.SetRoomPropertyReference(room);
        // HasProperty asks for every bit of the mask it is given; the last assertion of the test
        // fails to match for want of the Crust bit.
        Assert.True(cell.HasProperty(Masks.Room | Masks.Underground));
        Assert.True(cell.HasPropertyRoom);
        Assert.Same(room, cell.Room);

        cell.SetRoomPlacingPropertyReference(room);
        // Both references are held at once, so removing one must leave the bit of the other.
        cell.SetRoomPropertyReference(null);
        Assert.Equal((uint)(Masks.Underground | Masks.RoomPlacing), cell.PropertiesMask);
        // HasPropertyRoom also answers true for a room that is only being placed, when Room itself
        // is null.
        Assert.True(cell.HasPropertyRoom);
        Assert.Null(cell.Room);

        cell.SetRoomPlacingPropertyReference(null);
        Assert.False(cell.HasPropertyRoom);
        Assert.False(cell.HasProperty(Masks.Underground | Masks.Crust));
    }
}
