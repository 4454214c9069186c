using BrenkCommon.Client.RulesDataSets;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using RoomOptions = ZorvCore.RoomOptions;

namespace ZorvCore;

/// <summary>
/// The single room placement checks, all read-only. Rooms stand on the ground or on platforms, touch a stairwell,
/// keep their side of the ground line and never hang over rooms that cannot carry them. Cells are looked up with
/// bounds checks: a cell outside the grid is absent.
/// </summary>
public static class RoomPlacementRulesValidatorStrategy
{
    static GridCell? Cell(int x, int y) => Grid.Instance?.CellVerified(x, y);

    /// <summary>Every cell exists and suits the room's side of the ground line (or, for stairs, is a stairwell).</summary>
    public static bool MakePlacementRegionCheck(RoomPlacementPreviewParams p)
    {
        var r = p.RoomRect;
        for (int y = r.Y; y < r.Y + r.Height; y++)
        {
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var cell = Cell(x, y);
                if (cell == null || cell.HasProperty(Masks.NoRoomPlacement))
                    return false;

                if (p.StairwellPlaceable)
                {
                    if (!cell.HasProperty(Masks.Stairwell))
                        return false;
                    continue;
                }

                bool underground = cell.HasProperty(Masks.Underground);
                if ((p.Placement == Placement.BelowGround && !underground) || (p.Placement == Placement.AboveGround && underground))
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A room that cannot carry rooms must have none above it. Each column is scanned upward from the room's bottom
    /// cell; the first NoRoomPlacement cell met settles the whole check as passed.
    /// </summary>
    public static bool MakePlacementOverhangCheck(RoomPlacementPreviewParams p)
    {
        if (p.PlacementPlatform)
            return true;

        var r = p.RoomRect;
        for (int x = r.X; x < r.X + r.Width; x++)
        {
            for (int y = r.Y; ; y++)
            {
                var cell = Cell(x, y);
                if (cell == null)
                    break;
                if (cell.HasProperty(Masks.Room))
                    return false;
                if (cell.HasProperty(Masks.NoRoomPlacement))
                    return true;
            }
        }

        return true;
    }

    /// <summary>No placed room in the rectangle; the dragged room's own placing marks do not count.</summary>
    public static bool MakeRoomCheck(RoomPlacementPreviewParams p)
    {
        var r = p.RoomRect;
        for (int y = r.Y; y < r.Y + r.Height; y++)
        {
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var cell = Cell(x, y);
                if (cell == null || cell.HasProperty(Masks.Room))
                    return false;
            }
        }

        return true;
    }

    /// <summary>A neighbour of the bottom row, left or right, is a stairwell cell.</summary>
    public static bool IsAdjacentToStairwell(RoomPlacementPreviewParams p)
    {
        var r = p.RoomRect;
        return Cell(r.X - 1, r.Y)?.HasProperty(Masks.Stairwell) == true || Cell(r.X + r.Width, r.Y)?.HasProperty(Masks.Stairwell) == true;
    }

    /// <summary>Ground under some column, or support by platforms without hanging over a room that cannot carry it.</summary>
    public static bool HasPlatform(RoomPlacementPreviewParams p, bool includePlacingRoomAsSupport) =>
        HasGroundSupport(p, true) || (!IsOverhangingUnsupportingRoom(p) && HasRoomSupport(p, includePlacingRoomAsSupport, true, false));

    /// <summary>Some column has a NoRoomPlacement cell (the ground) right under it. Only the downward form is used.</summary>
    public static bool HasGroundSupport(RoomPlacementPreviewParams p, bool below)
    {
        var r = p.RoomRect;
        int y = below ? r.Y - 1 : r.Y + r.Height;
        for (int x = r.X; x < r.X + r.Width; x++)
        {
            if (Cell(x, y)?.HasProperty(Masks.NoRoomPlacement) == true)
                return true;
        }

        return false;
    }

    /// <summary>
    /// Whether some column, scanned down through open cells, first meets a room that cannot carry rooms, however
    /// far below. A platform met first ends that column's scan.
    /// </summary>
    public static bool IsOverhangingUnsupportingRoom(RoomPlacementPreviewParams p)
    {
        var r = p.RoomRect;
        for (int x = r.X; x < r.X + r.Width; x++)
        {
            for (int y = r.Y - 1; ; y--)
            {
                var cell = Cell(x, y);
                if (cell == null || cell.HasProperty(Masks.NoRoomPlacement))
                    break;
                if (!cell.HasProperty(Masks.Room))
                    continue;
                if (cell.Room?.SupportsRooms == true)
                    break;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// At least one column stands on a platform whose top is the room's bottom row, and no column stands on
    /// anything else. Only the downward form (below set, above clear) is used.
    /// </summary>
    public static bool HasRoomSupport(RoomPlacementPreviewParams p, bool includePlacingRoomAsSupport, bool below, bool above)
    {
        var r = p.RoomRect;
        int y = below ? r.Y - 1 : r.Y + r.Height;
        bool good = false;
        for (int x = r.X; x < r.X + r.Width; x++)
        {
            var cell = Cell(x, y);
            if (cell == null)
                continue;

            IRoom? room = cell.HasProperty(Masks.Room) ? cell.Room
                : includePlacingRoomAsSupport && cell.HasProperty(Masks.RoomPlacing) ? cell.PlacingRoom
                : null;
            if (room == null)
                continue;

            if (!room.SupportsRooms || room.GridPos.y + room.GridSize.y != r.Y)
                return false;
            good = true;
        }

        return good;
    }

    /// <summary>A room in the rectangle that the candidate may not displace: any room off the stairwell for stairs, else an unselectable one.</summary>
    public static bool DoesValidationRegionContainUnraisableRoomTypes(RoomPlacementPreviewParams p)
    {
        var r = p.RoomRect;
        for (int y = r.Y; y < r.Y + r.Height; y++)
        {
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var cell = Cell(x, y);
                if (cell == null || !cell.HasProperty(Masks.Room))
                    continue;

                if (p.StairwellPlaceable ? !cell.HasProperty(Masks.Stairwell) : cell.Room?.HasOptions(RoomOptions.Selectable) != true)
                    return true;
            }
        }

        return false;
    }

    /// <summary>Every cell of the room moved up by the amount exists and is buildable; other rooms are not this check's concern.</summary>
    public static bool IsRoomInstanceRaisable(IRoom room, int raiseByAmount)
    {
        var pos = room.GridPos;
        var size = room.GridSize;
        for (int y = pos.y; y < pos.y + size.y; y++)
        {
            for (int x = pos.x; x < pos.x + size.x; x++)
            {
                var cell = Cell(x, y + raiseByAmount);
                if (cell == null || cell.HasProperty(Masks.NoRoomPlacement))
                    return false;
            }
        }

        return true;
    }
}
