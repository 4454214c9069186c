using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using RoomOptions = ZorvCore.RoomOptions;
using V = ZorvCore.RoomPlacementRulesValidatorStrategy;

namespace ZorvCore;

/// <summary>
/// The combined placement test, the lift of rooms a platform is dropped onto, and the drop of rooms that lost
/// their support. The lift and the drop move rooms; every move is announced, so the grid's marks follow at once.
/// </summary>
public static class RoomPlacementOperations
{
    static RoomPlacementOperations() => ProcessState.Register(() =>
    {
        TargetCell = null;
    });

    // NOTE: one list shared by every lift; its contents mean something only during one lift.
    static readonly List<IRoom> raiseOverlappingRoomsList = new();
    static readonly RoomPlacementPreviewParams testRoomValidationParamaters = default;

    /// <summary>The one cell the tutorial pins placements to, or null.</summary>
    public static GridCell? TargetCell { get; set; }

    public static bool IsValidRoomPreviewPlacement(RoomPlacementPreviewParams validationParameters)
    {
        var p = validationParameters;
        var origin = Grid.Instance?.CellVerified(p.GridPos);
        if (origin == null || (TargetCell != null && TargetCell != origin))
            return false;

        if (!V.MakePlacementRegionCheck(p) || !V.MakePlacementOverhangCheck(p))
            return false;

        if (V.MakeRoomCheck(p))
            return V.HasPlatform(p, false) && (p.StairwellPlaceable || V.IsAdjacentToStairwell(p));

        // Overlapping placed rooms: only a platform may go there, lifting them. The lift runs last since it moves rooms.
        return p.PlacementPlatform && !p.StairwellPlaceable && V.IsAdjacentToStairwell(p) && V.HasPlatform(p, false) &&
               LiftOverlappingRooms(p);
    }

    /// <summary>
    /// Raises the rooms in the candidate's rectangle, and every room they would run into, by the candidate's height.
    /// Nothing moves unless all of them can go, nor when the parameters ask for a preview.
    /// </summary>
    public static bool LiftOverlappingRooms(RoomPlacementPreviewParams validationParams)
    {
        var list = raiseOverlappingRoomsList;
        list.Clear();

        var r = validationParams.RoomRect;
        if (!Grid.BoundsCheck(r.X, r.Y, r.Width, r.Height) || V.DoesValidationRegionContainUnraisableRoomTypes(validationParams))
            return false;

        int amount = r.Height;
        for (int y = r.Y; y < r.Y + r.Height; y++)
        {
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                if (!LiftOverlappingRoomsCellCheck(x, y, amount, list))
                    return false;
            }
        }

        if (!validationParams.ApplyRaisedRooms)
            return true;

        // Highest first, so no room moves into cells still marked by a room above it; equal rows keep list order.
        var ordered = list.OrderByDescending(room => room.GridPos.y).ToList();
        foreach (var room in ordered)
            room.SetGridPosition(room.GridPos.x, room.GridPos.y + amount, true, false);
        return true;
    }

    public static bool LiftOverlappingRoomsCellCheck(int cellX, int cellY, int raiseByAmount, List<IRoom> raisedRooms)
    {
        var cell = Grid.Instance?.CellVerified(cellX, cellY);
        if (cell == null)
            return false;
        if (!cell.HasProperty(Masks.Room) || cell.Room == null)
            return true;

        var room = cell.Room;
        if (raisedRooms.Contains(room))
            return true;

        if (room.HasOptions(RoomOptions.Selectable) && V.IsRoomInstanceRaisable(room, raiseByAmount))
            return GenerateRaisedRoomListRecursive(room, raiseByAmount, raisedRooms);
        return false;
    }

    /// <summary>Lists the room and, in turn, every room in the rows it will occupy once raised.</summary>
    public static bool GenerateRaisedRoomListRecursive(IRoom raiseRoom, int raiseByAmount, List<IRoom> raisedRooms)
    {
        raisedRooms.Add(raiseRoom);

        var pos = raiseRoom.GridPos;
        var size = raiseRoom.GridSize;
        for (int c = pos.x; c < pos.x + size.x; c++)
        {
            for (int i = 0; i < size.y; i++)
            {
                for (int k = 0; k < raiseByAmount; k++)
                {
                    if (!LiftOverlappingRoomsCellCheck(c, pos.y + 1 + i + k, raiseByAmount, raisedRooms))
                        return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Lowers every selectable room that lost its support to the next row down where it is supported, in passes
    /// until nothing moves. True when any room moved.
    /// </summary>
    public static bool DropUnsupported(bool includePlacingRoomAsASupport)
    {
        var grid = Grid.Instance;
        var register = RoomPlacementRegister.Instance;
        if (grid == null || register == null)
            return false;

        bool movedAny = false;
        bool moved;
        do
        {
            moved = false;
            foreach (var room in register.Enumerator.ToArray())
            {
                if (room.IsPlacing || !room.HasOptions(RoomOptions.Selectable))
                    continue;

                var p = testRoomValidationParamaters;
                var placement = room.DataSetTableIndex < 0 ? default : RoomRules.Data.GetPlacement(room.DataSetTableIndex);
                p.PreviewOperationDropUnsupported(placement, room);

                var origin = room.GridPos;
                if (grid.CellVerified(origin) == null)
                    continue;

                for (int y = origin.y; grid.CellVerified(origin.x, y) != null; y--)
                {
                    p.GridPos = new Int2(origin.x, y);
                    if (!V.HasPlatform(p, includePlacingRoomAsASupport))
                        continue;

                    if (y != origin.y)
                    {
                        room.SetGridPosition(origin.x, y, true, false);
                        moved = true;
                        movedAny = true;
                    }

                    break;
                }
            }
        }
        while (moved);

        return movedAny;
    }
}
