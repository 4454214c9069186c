using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>Line of sight between two floors: the rooms at both ends and the node cells the line passes.</summary>
public static partial class CombatantAI
{
    // Half the side of the square a node stands in the middle of, in world units.
    const int NodeHalf = AStarInterface.NodeDistance / 2;

    /// <summary>
    /// Sight between points on different floors. The room at each end must let the line through (<see cref="RoomLoSTest"/>);
    /// then every node cell from the viewer's to the target's is walked: a crust cell blocks, each room entered must
    /// let the line through, and an obstacle at the cell's node (depth 0) that blocks the viewer's sight blocks it.
    /// Without a grid nothing blocks.
    /// </summary>
    public static bool TestRoomsBetweenFloors(Int3 from, Int3 to, Combatant? viewer, Combatant? target)
    {
        var grid = Grid.Instance;
        if (grid == null || grid.Width == 0 || grid.Height == 0)
            return true;
        return TestRoomsBetweenFloors(grid, from, to, GridSpaceConvertor.FromWorldSpace(grid, from), GridSpaceConvertor.FromWorldSpace(grid, to), viewer, target);
    }

    // The walk of TestRoomsBetweenFloors on a grid with cells; the cells are those of the two points.
    static bool TestRoomsBetweenFloors(Grid grid, Int3 from, Int3 to, Int2 fromCell, Int2 toCell, Combatant? viewer, Combatant? target)
    {
        var fromRoom = grid.CellVerified(fromCell)?.Room;
        if (fromRoom != null && !RoomLoSTest(fromRoom, from, to))
            return false;
        var toRoom = grid.CellVerified(toCell)?.Room;
        if (toRoom != null && toRoom != fromRoom && !RoomLoSTest(toRoom, from, to))
            return false;

        return TestIntermediateRooms(grid, from, to, viewer, target, fromRoom);
    }

    /// <summary>Whether two points lie in the same row of grid cells (always, without a grid).</summary>
    public static bool OnOneFloor(Int3 a, Int3 b)
    {
        var grid = Grid.Instance;
        if (grid == null || grid.Width == 0 || grid.Height == 0)
            return true;
        return GridSpaceConvertor.InOneRow(a, b);
    }

    /// <summary>
    /// Whether a room lets a line between floors through: a closed roof never does, an open floor always does, and
    /// otherwise the line must not pass through the room's floor.
    /// </summary>
    public static bool RoomLoSTest(IRoom room, Int3 from, Int3 to)
    {
        // The options are read once for both tests (each reading goes to the rules table).
        var options = room.Options;
        if ((options & RoomOptions.OpenRoof) != RoomOptions.OpenRoof)
            return false;
        if ((options & RoomOptions.OpenFloor) == RoomOptions.OpenFloor)
            return true;
        return !IntersectsRoomFloor(room, from, to);
    }

    /// <summary>
    /// Whether the line passes through the room's floor (its lower edge): the lower end strictly below it, the upper
    /// end at or above it, and the crossing point within the room's left and right edges (inclusive).
    /// </summary>
    public static bool IntersectsRoomFloor(IRoom room, Int3 a, Int3 b)
    {
        var low = a.y <= b.y ? a : b;
        var high = a.y <= b.y ? b : a;
        var corner = GridSpaceConvertor.ToNavNodeSpace(room.GridPos);
        int floor = corner.y * AStarInterface.NodeDistance;
        if (low.y >= floor || high.y < floor)
            return false;

        long x = low.x + (long)(floor - low.y) * (high.x - low.x) / (high.y - low.y);
        int left = corner.x * AStarInterface.NodeDistance;
        int right = GridSpaceConvertor.ToNavNodeSpace(new Int2(room.GridPos.x + room.GridSize.x, room.GridPos.y)).x * AStarInterface.NodeDistance;
        return x >= left && x <= right;
    }

    /// <summary>
    /// Walks the node cells from the viewer's node to the target's, one node at a time in x and/or y; a diagonal
    /// step goes in y alone when the line crosses the cell one step up or down, else in x alone when it crosses the
    /// cell one step aside, else diagonally. Cells beyond the grid's node extent are skipped; the viewer's own cell
    /// is not tested, the target's is.
    /// </summary>
    static bool TestIntermediateRooms(Grid grid, Int3 from, Int3 to, Combatant? viewer, Combatant? target, IRoom? fromRoom)
    {
        int last = grid.Width - 1, top = grid.Height - 1;
        int extentX = GridSpaceConvertor.ToNavNodeSpace(new Int2(last, 0)).x + GridSpaceConvertor.GridSizeWidthInNavUnits(last);
        var topCell = grid.CellVerified(0, top);
        int extentY = GridSpaceConvertor.ToNavNodeSpace(new Int2(0, top)).y + (topCell?.ToNavNodeScaler.y ?? 0);
        var cache = (viewer ?? target)?.Sim?.ObstacleCache ?? SimBase.Current?.ObstacleCache;

        int x = from.x / AStarInterface.NodeDistance, y = from.y / AStarInterface.NodeDistance;
        int tx = to.x / AStarInterface.NodeDistance, ty = to.y / AStarInterface.NodeDistance;
        var metRoom = fromRoom;

        // The walk moves one node at a time, so the cell under it is followed column by column and row by row
        // instead of being looked up afresh at every node.
        var start = GridSpaceConvertor.FromNavNodeSpace(grid, new Int2(x, y));
        int column = start.x, row = start.y;
        int left = GridSpaceConvertor.ToNavNodeSpace(new Int2(column, 0)).x, right = ColumnEnd(column, last, extentX);
        int bottom = GridSpaceConvertor.ToNavNodeSpace(new Int2(0, row)).y, upper = RowEnd(row, top, extentY);
        while (x != tx || y != ty)
        {
            int sx = Math.Sign(tx - x), sy = Math.Sign(ty - y);
            if (sx != 0 && sy != 0)
            {
                if (LineIntersectsGrid(from, to, x, y + sy))
                    y += sy;
                else if (LineIntersectsGrid(from, to, x + sx, y))
                    x += sx;
                else
                {
                    x += sx;
                    y += sy;
                }
            }
            else
            {
                x += sx;
                y += sy;
            }

            if (x < 0 || y < 0 || x >= extentX || y >= extentY)
                continue;
            while (x >= right && column < last)
            {
                column++;
                left = right;
                right = ColumnEnd(column, last, extentX);
            }

            while (x < left && column > 0)
            {
                column--;
                right = left;
                left = GridSpaceConvertor.ToNavNodeSpace(new Int2(column, 0)).x;
            }

            while (y >= upper && row < top)
            {
                row++;
                bottom = upper;
                upper = RowEnd(row, top, extentY);
            }

            while (y < bottom && row > 0)
            {
                row--;
                upper = bottom;
                bottom = GridSpaceConvertor.ToNavNodeSpace(new Int2(0, row)).y;
            }

            var cell = grid.CellVerified(column, row);
            if (cell == null)
                continue;
            if (cell.HasProperty(GridCell.PropertiesMasks.Crust))
                return false;

            // A walk that only moves right or up (or down) meets each rectangular room in one stretch.
            var room = cell.Room;
            if (room != null && room != metRoom)
            {
                metRoom = room;
                if (!RoomLoSTest(room, from, to))
                    return false;
            }

            if (cache != null && !LoSTest(cache, new Int3(x * AStarInterface.NodeDistance, y * AStarInterface.NodeDistance, 0), viewer, target))
                return false;
        }

        return true;
    }

    // The node x where the column after this one starts (the grid's extent after the last column).
    static int ColumnEnd(int column, int last, int extentX) =>
        column >= last ? extentX : GridSpaceConvertor.ToNavNodeSpace(new Int2(column + 1, 0)).x;

    static int RowEnd(int row, int top, int extentY) =>
        row >= top ? extentY : GridSpaceConvertor.ToNavNodeSpace(new Int2(0, row + 1)).y;

    // An obstacle at the node that blocks the viewer's sight (every one, with no viewer) and is neither end blocks.
    static bool LoSTest(ObstacleCache<StationaryCombatant> cache, Int3 node, Combatant? viewer, Combatant? target)
    {
        var s = cache.GetStationaryCombatant(node);
        if (s == null || !s.IsObstacle || ReferenceEquals(s, viewer) || ReferenceEquals(s, target))
            return true;
        return viewer != null && !s.BlocksLineOfSight(viewer);
    }

    /// <summary>
    /// Whether the segment crosses an edge of the 4 × 4 world-unit square around the node (nodeX, nodeY), testing
    /// the edges bottom, left, top, right; x and y only.
    /// </summary>
    public static bool LineIntersectsGrid(Int3 a, Int3 b, int nodeX, int nodeY)
    {
        int cx = nodeX * AStarInterface.NodeDistance, cy = nodeY * AStarInterface.NodeDistance;
        int l = cx - NodeHalf, r = cx + NodeHalf, bottom = cy - NodeHalf, t = cy + NodeHalf;
        return LineIntersectsLine(a.x, a.y, b.x, b.y, l, bottom, r, bottom)
               || LineIntersectsLine(a.x, a.y, b.x, b.y, l, bottom, l, t)
               || LineIntersectsLine(a.x, a.y, b.x, b.y, l, t, r, t)
               || LineIntersectsLine(a.x, a.y, b.x, b.y, r, bottom, r, t);
    }

    /// <summary>Segments a1–a2 and b1–b2 cross when each one's ends lie on different sides of the other (a touch counts as the right side).</summary>
    public static bool LineIntersectsLine(int a1x, int a1y, int a2x, int a2y, int b1x, int b1y, int b2x, int b2y) =>
        RightOrColinear(a1x, a1y, a2x, a2y, b1x, b1y) != RightOrColinear(a1x, a1y, a2x, a2y, b2x, b2y)
        && RightOrColinear(b1x, b1y, b2x, b2y, a1x, a1y) != RightOrColinear(b1x, b1y, b2x, b2y, a2x, a2y);

    /// <summary>True when p lies right of the line a→b or on it.</summary>
    public static bool RightOrColinear(int ax, int ay, int bx, int by, int px, int py) =>
        (long)(py - ay) * (bx - ax) - (long)(px - ax) * (by - ay) <= 0;
}
