/*
 * Checks where a room may be placed and which other rooms move because of it. Candidate turns a
 * type and a position into preview parameters, and IsValidRoomPreviewPlacement judges them against
 * the rooms already standing; with ApplyRaisedRooms set, the same call also lifts rooms out of a
 * platform's way. DropUnsupported works the other way and lets rooms fall when their support is
 * gone, while HasValidLocationAtNewPosition searches for a fitting origin around a touched cell.
 * The fixture's PlaceRoom applies none of these rules, so the tests can set up positions that a
 * preview would refuse.
 */
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;
using RoomOptions = ZorvCore.RoomOptions;

namespace Orvandel.Game.Tests.Fortress;

[Collection(FortressCollection.Name)]
public class RoomPlacementRulesTests
{
    /// <summary>
    /// These ids belong to the rules below, so Tower here is not TestRoomRules.Tower.
    /// </summary>
    const int Above = 1, Below = 2, Any = 3, Platform = 4, Stair = 5, Fixed = 6, Tower = 7, Small = 8;

    // A stairwell in column 6, the surface crust in row 2, one underground row.
    static readonly string[] rows =
    [
        "x.....s..x",
        "x.....s..x",
        "x.....s..x",
        "x.....s..x",
        "======#===",
        "XuuuuuSuuX",
        "======#===",
    ];

    /// <summary>
    /// Each entry gives id, name, size in cells, options and the allowed ground. Only Platform can
    /// carry rooms, and Fixed, without Selectable, is the one that is neither lifted nor dropped.
    /// </summary>
    static readonly TestRoomRules rules = new(
        (Above, "Above", new Int2(2, 1), RoomOptions.Selectable, Placement.AboveGround),
        (Below, "Below", new Int2(2, 1), RoomOptions.Selectable, Placement.BelowGround),
        (Any, "Any", new Int2(2, 1), RoomOptions.Selectable, Placement.Any),
        (Platform, "Platform", new Int2(3, 1), RoomOptions.Selectable | RoomOptions.SupportsRooms, Placement.Any),
        (Stair, "Stairs", new Int2(1, 1), RoomOptions.StairwellPlaceable, Placement.Any),
        (Fixed, "Fixed", new Int2(2, 1), RoomOptions.None, Placement.Any),
        (Tower, "Tower", new Int2(1, 2), RoomOptions.Selectable, Placement.Any),
        (Small, "Small", new Int2(1, 1), RoomOptions.Selectable, Placement.Any));

    static Int2 P(int x, int y) => new(x, y);

    static FortressFixture Fortress(string[]? gridRows = null)
    {
        // Rows are listed from the top, so with seven of them rows[0] is y = 6 and the lowest row
        // above ground is y = 3.
        var fortress = new FortressFixture(rules);
        fortress.Load(gridRows ?? rows);
        return fortress;
    }

    static RoomPlacementPreviewParams Candidate(int type, int x, int y, bool apply = true)
    {
        var item = Room.CreateRoom(type);
        var p = new RoomPlacementPreviewParams();
        p.Set(item);
        // The room serves only to fill the parameters. It is destroyed before the check, so that
        // the candidate is not itself one of the rooms in the register.
        item.Deinit();
        // Set after the parameters are filled, because the room was still waiting off the grid.
        p.GridPos = P(x, y);
        p.ApplyRaisedRooms = apply;
        return p;
    }

    /// <summary>
    /// Each case lists the rooms placed beforehand, the candidate and the verdict. A room two wide
    /// at x = 4 covers columns 4 and 5 and so touches the stairwell in column 6; at x = 2 it does
    /// not. Support is judged by column: over a platform spanning columns 2 to 4, a room at (4, 4)
    /// passes while column 5 is empty below, but fails once a non-platform stands there.
    /// </summary>
    public static TheoryData<string, (int Type, int X, int Y)[], (int Type, int X, int Y), bool> Cases => new()
    {
        { "above-ground room on the surface by the stairwell", [], (Above, 4, 3), true },
        { "above-ground room underground", [], (Above, 4, 1), false },
        { "below-ground room underground", [], (Below, 4, 1), true },
        { "below-ground room above ground", [], (Below, 4, 3), false },
        { "any room straddling the ground line is stopped by the crust", [], (Tower, 5, 1), false },
        { "not next to a stairwell", [], (Any, 2, 3), false },
        { "stair room in the stairwell", [], (Stair, 6, 3), true },
        { "stair room off the stairwell", [], (Stair, 5, 3), false },
        { "stair room on the crust", [], (Stair, 6, 2), false },
        { "outside the grid", [], (Any, 9, 3), false },
        { "non-platform under a room", [(Any, 4, 4)], (Any, 4, 3), false },
        { "a NoRoomPlacement cell above settles the overhang scan", [], (Any, 4, 3), true },
        { "on top of a platform", [(Platform, 3, 3)], (Any, 4, 4), true },
        { "a gap row above the platform", [(Platform, 3, 3)], (Any, 4, 5), false },
        { "one column on a platform, one on a non-platform", [(Platform, 2, 3), (Small, 5, 3)], (Any, 4, 4), false },
        { "one column on a platform, one over nothing", [(Platform, 2, 3)], (Any, 4, 4), true },
        { "on a non-platform room", [(Any, 4, 3)], (Any, 4, 4), false },
        { "hanging far above a non-platform room", [(Small, 5, 3)], (Any, 4, 5), false },
        { "non-platform onto a placed room", [(Any, 4, 3)], (Any, 4, 3), false },
        { "platform onto an unselectable room", [(Fixed, 4, 3)], (Platform, 3, 3), false },
        { "platform onto a selectable room lifts it", [(Any, 4, 3)], (Platform, 3, 3), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlacementRules(string why, (int Type, int X, int Y)[] existing, (int Type, int X, int Y) candidate, bool valid)
    {
        using var fortress = Fortress();
        foreach (var (type, x, y) in existing)
            fortress.PlaceRoom(type, x, y);

        Assert.True(valid == RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(candidate.Type, candidate.X, candidate.Y)), why);
    }

    [Fact]
    public void PlatformLiftsStackedRoomsUpperFirst()
    {
        using var fortress = Fortress();
        var lower = fortress.PlaceRoom(Any, 4, 3);
        var upper = fortress.PlaceRoom(Any, 4, 4);
        var order = new List<IRoom>();
        void OnMove(object? sender, EventArgs e) => order.Add(((RoomPositionChangedEvent)sender!).Room!);
        BrenkCommon.Core.EventManager.Instance.AddListener<RoomPositionChangedEvent>(OnMove);
        try
        {
            // The check itself moves the rooms, because the candidate has ApplyRaisedRooms set.
            Assert.True(RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(Platform, 3, 3)));
        }
        finally
        {
            BrenkCommon.Core.EventManager.Instance.RemoveListener<RoomPositionChangedEvent>(OnMove);
        }

        // The upper room leaves row 4 before the lower one enters it, so the two never claim the
        // same cells.
        Assert.Equal([upper, lower], order);
        Assert.Equal((P(4, 4), P(4, 5)), (lower.GridPos, upper.GridPos));
        // (5, 4) belonged to the upper room before the lift, so its reference must have passed to
        // the lower one.
        Assert.Same(lower, fortress.Grid.Cell(5, 4).Room);
    }

    [Fact]
    public void PreviewOfALiftMovesNothing()
    {
        using var fortress = Fortress();
        var lower = fortress.PlaceRoom(Any, 4, 3);
        var upper = fortress.PlaceRoom(Any, 4, 4);

        // The verdict is the same as with a real lift, so a preview can be asked for repeatedly
        // without changing the fortress.
        Assert.True(RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(Platform, 3, 3, apply: false)));
        Assert.Equal((P(4, 3), P(4, 4)), (lower.GridPos, upper.GridPos));
    }

    [Fact]
    public void LiftThatWouldPushARoomOffTheGridMovesNothing()
    {
        using var fortress = Fortress();
        fortress.PlaceRoom(Platform, 3, 4);
        var lower = fortress.PlaceRoom(Any, 4, 5);
        var upper = fortress.PlaceRoom(Any, 4, 6);

        // The stack would go up one row, from 5 and 6 to 6 and 7, and row 7 is outside a grid of
        // seven rows. The lift is all or nothing: the lower room stays too, although its own
        // target is inside the grid.
        Assert.False(RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(Platform, 3, 5)));
        Assert.Equal((P(4, 5), P(4, 6)), (lower.GridPos, upper.GridPos));
    }

    [Fact]
    public void LiftThatWouldPushARoomIntoABlockedCellMovesNothing()
    {
        // The same stack that a platform at (3, 3) lifts on the open grid, under a blocked cell at (4, 5).
        var blocked = (string[])rows.Clone();
        // Index 1 is y = 5, counted from the top. The change is made on a copy because the static
        // rows are shared by the other tests.
        blocked[1] = "x...x.s..x";
        using var fortress = Fortress(blocked);
        var lower = fortress.PlaceRoom(Any, 4, 3);
        var upper = fortress.PlaceRoom(Any, 4, 4);

        // The upper room would have to enter the blocked cell (4, 5), so the lower one may not
        // move either.
        Assert.False(RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(Platform, 3, 3)));
        Assert.Equal((P(4, 3), P(4, 4)), (lower.GridPos, upper.GridPos));
    }

    // The upward scan of a column that meets a NoRoomPlacement cell settles the overhang check for every column;
    // a column that runs off the top hands over to the next one.
    [Theory]
    [InlineData("x.....s..x", 5, false)]
    [InlineData("x...x.s..x", 5, true)]
    [InlineData("x...x.s..x", 4, false)]
    [InlineData("x....xs..x", 5, false)]
    public void FirstBlockedCellAboveSettlesTheOverhangCheck(string topRow, int roomAboveColumn, bool valid)
    {
        // Copied, as the row is swapped for this case only; index 0 is the top row, y = 6.
        var grid = (string[])rows.Clone();
        grid[0] = topRow;
        using var fortress = Fortress(grid);
        fortress.PlaceRoom(Small, roomAboveColumn, 5);

        // The candidate covers columns 4 and 5, scanned from left to right. With a room above
        // column 5, a blocked cell at (4, 6) ends the check in column 4 and the placement passes;
        // without it the scan goes on to column 5 and finds the room. A room met below the blocked
        // cell, as at (4, 5), still refuses the placement.
        Assert.Equal(valid, RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(Any, 4, 3)));
    }

    [Fact]
    public void TargetCellPinsThePlacement()
    {
        using var fortress = Fortress();
        // The target is static and narrows every later check to one cell, so it has to be cleared
        // even when an assertion fails.
        RoomPlacementOperations.TargetCell = fortress.Grid.Cell(4, 3);
        try
        {
            Assert.True(RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(Any, 4, 3)));
            Assert.False(RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(Any, 7, 3)));
        }
        finally
        {
            RoomPlacementOperations.TargetCell = null;
        }

        // (7, 3) also lies beside the stairwell and passes without the target, so the pin alone
        // caused the refusal above.
        Assert.True(RoomPlacementOperations.IsValidRoomPreviewPlacement(Candidate(Any, 7, 3)));
    }

    [Fact]
    public void RoomThatLostItsPlatformDropsToTheNextSupportedRow()
    {
        using var fortress = Fortress();
        var platform = fortress.PlaceRoom(Platform, 3, 3);
        var room = fortress.PlaceRoom(Any, 4, 5);
        var fixedRoom = fortress.PlaceRoom(Fixed, 7, 5);
        var above = fortress.PlaceRoom(Tower, 4, 4);
        // Moved up so that its lower cell is in row 5, leaving a gap in row 4 above the platform.
        above.SetGridPosition(P(3, 5), false);

        // The room at (4, 5) hangs over a gap; the unselectable room never moves.
        Assert.True(RoomPlacementOperations.DropUnsupported(false));
        Assert.Equal(P(4, 4), room.GridPos);
        Assert.Equal(P(3, 4), above.GridPos);
        Assert.Equal(P(7, 5), fixedRoom.GridPos);

        // With the platform gone the next support is the crust in row 2, so both rooms end in row
        // 3.
        platform.Deinit();
        Assert.True(RoomPlacementOperations.DropUnsupported(false));
        Assert.Equal(P(4, 3), room.GridPos);
        Assert.Equal(P(3, 3), above.GridPos);

        // A further pass finds everything supported and returns false, so a caller may repeat the
        // call until nothing moves.
        Assert.False(RoomPlacementOperations.DropUnsupported(false));
    }

    [Fact]
    public void RoomWithNothingBelowItStaysPut()
    {
        using var fortress = Fortress(["....", "....", "...."]);
        var room = fortress.PlaceRoom(Any, 1, 2);

        // No platform or crust lies below, so there is no row to land on; the room is left in the
        // air and not dropped to row 0.
        Assert.False(RoomPlacementOperations.DropUnsupported(false));
        Assert.Equal(P(1, 2), room.GridPos);
    }

    [Fact]
    public void DraggedRoomCarriesRoomsOnlyWhenAskedTo()
    {
        using var fortress = Fortress();
        var dragged = Room.CreateRoom(Platform);
        dragged.IsPlacing = true;
        dragged.SetGridPosition(P(3, 3), false);
        var room = fortress.PlaceRoom(Any, 4, 4);

        // With true, the platform being dragged counts as support, and the room on it stays.
        Assert.False(RoomPlacementOperations.DropUnsupported(true));
        Assert.Equal(P(4, 4), room.GridPos);

        // With false, the dragged platform is passed over, and the room falls through to row 3,
        // where the platform is held.
        Assert.True(RoomPlacementOperations.DropUnsupported(false));
        Assert.Equal(P(4, 3), room.GridPos);
    }

    [Fact]
    public void LocationSearchTriesTheTouchedCellFirstThenColumnByColumn()
    {
        using var fortress = Fortress();
        var tower = Room.CreateRoom(Tower);
        // The search takes the parameters by ref, so a fresh set is made for each room instead of
        // reusing the one from the last search.
        var p = new RoomPlacementPreviewParams();
        p.Set(tower);

        // Touching the tower's upper cell: origin (5, 4) hangs in the air, origin (5, 3) stands on the crust.
        Assert.True(tower.HasValidLocationAtNewPosition(ref p, out var found, P(5, 4)));
        Assert.Equal(P(5, 3), found);

        var wide = Room.CreateRoom(Any);
        p = new RoomPlacementPreviewParams();
        p.Set(wide);
        // Origin (5, 3) is not next to the stairwell (it covers it); one column left, (4, 3), is.
        Assert.True(wide.HasValidLocationAtNewPosition(ref p, out found, P(5, 3)));
        Assert.Equal(P(4, 3), found);

        // On failure the out value is the last origin tried, here one column left of the touched
        // cell, so it may be used only when the method returns true.
        Assert.False(wide.HasValidLocationAtNewPosition(ref p, out found, P(2, 5)));
        Assert.Equal(P(1, 5), found);
    }
}
