using XnaGeometry;

namespace ZorvCore.FortressMap;

// Cell access, validity and rectangle walks.
public sealed partial class Grid
{
    /// <summary>The cell, without a bounds check: the caller guarantees a valid index.</summary>
    public GridCell Cell(int x, int y) => cells![x, y];

    public GridCell Cell(Int2 pos) => cells![pos.x, pos.y];

    /// <summary>The cell, or null outside the grid.</summary>
    public GridCell? CellVerified(int x, int y) => IsValidCellIndex(x, y) ? cells![x, y] : null;

    public GridCell? CellVerified(Int2 pos) => CellVerified(pos.x, pos.y);

    /// <summary>The cell, or null outside the area unlocked at the current progression.</summary>
    public GridCell? CellVerifiedAtCurrentProgression(int x, int y) => IsValidCellIndexAtCurrentProgression(x, y) ? cells![x, y] : null;

    public GridCell? CellVerifiedAtCurrentProgression(Int2 pos) => CellVerifiedAtCurrentProgression(pos.x, pos.y);

    public bool IsValidCellIndex(int x, int y) => cells != null && x >= 0 && x < size.x && y >= 0 && y < size.y;

    public bool IsValidCellIndexAtCurrentProgression(int x, int y)
    {
        if (NumFortressUnlockLevels == 0)
            return IsValidCellIndex(x, y);

        // The column ranges were checked to lie inside the grid when the asset was opened.
        if (y <= highestUndergroundRow)
            return y >= 0 && BelowGroundValidColumnRange.x <= x && x <= BelowGroundValidColumnRange.y;

        return y < size.y && AboveGroundValidColumnRange.x <= x && x <= AboveGroundValidColumnRange.y;
    }

    /// <summary>Whether every cell of the rectangle is valid at the current progression; height 0 is valid.</summary>
    public static bool BoundsCheck(int x, int y, int w, int h)
    {
        var grid = Instance;
        if (grid == null)
            return false;

        // A plain walk (rows bottom up, columns left to right, as CellRectIterator): the placement search runs this
        // for every candidate cell while a room is dragged, so it must not allocate.
        for (int cy = y; cy < y + h; cy++)
        {
            for (int cx = x; cx < x + w; cx++)
            {
                if (!grid.IsValidCellIndexAtCurrentProgression(cx, cy))
                    return false;
            }
        }

        return true;
    }

    public static bool BoundsCheck(Int2 rectPos, Int2 rectSize) => BoundsCheck(rectPos.x, rectPos.y, rectSize.x, rectSize.y);

    /// <summary>Calls the action per cell: rows outermost (bottom up), columns innermost (left to right).</summary>
    public static void CellRectIterator(int px, int py, int pw, int ph, Action<int, int> action)
    {
        for (int y = py; y < py + ph; y++)
        {
            for (int x = px; x < px + pw; x++)
                action(x, y);
        }
    }

    /// <summary>The same walk as a test; stops and returns false at the first cell that fails.</summary>
    public static bool CellRectIterator(int px, int py, int pw, int ph, Func<int, int, bool> predicate)
    {
        for (int y = py; y < py + ph; y++)
        {
            for (int x = px; x < px + pw; x++)
            {
                if (!predicate(x, y))
                    return false;
            }
        }

        return true;
    }

    /// <summary>A world position to a navigation node index on one axis (truncating toward zero).</summary>
    public static int PositionToNavNode(int position) => position / NavNodeDistance;

    /// <summary>The cell containing a world point, clamped to the grid.</summary>
    public static Int2 WorldPositionFromPoint(Int3 point) =>
        GridSpaceConvertor.FromNavNodeSpace(new Int2(point.x / NavNodeDistance, point.y / NavNodeDistance));

    /// <summary>The room covering the cell at a world point, or null.</summary>
    public static IRoom? RoomFromPoint(Int3 point)
    {
        var grid = Instance;
        if (grid?.cells == null || grid.size.x == 0 || grid.size.y == 0)
            return null;

        return grid.Cell(WorldPositionFromPoint(point)).Room;
    }

    /// <summary>World units between two navigation nodes.</summary>
    public const int NavNodeDistance = 4;
}
