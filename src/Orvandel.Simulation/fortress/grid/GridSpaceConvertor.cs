using BrenkCommon.Core;
using XnaGeometry;

namespace ZorvCore.FortressMap;

/// <summary>
/// Converts between grid cells, navigation nodes and world positions. Columns and rows differ in node size (a
/// stairwell column is narrower, a crust row thinner), so the conversion keeps running totals per column and row,
/// rebuilt by <see cref="Calibrate"/> whenever a grid with a new name is built. World space is node space × 4.
/// </summary>
public static class GridSpaceConvertor
{
    static GridSpaceConvertor() => ProcessState.Register(() =>
    {
        space.Value = new Space([]);
    });

    /// <summary>Points of a cell chosen by <see cref="ToWorldSpacePosition(Int2, uint)"/>.</summary>
    [Flags]
    public enum SubCellPositions : uint
    {
        LeftVertical = 1,
        RightVertical = 2,
        BottomHoriz = 4,
        TopHoriz = 8,
        MiddleVertical = 16,
        MiddleHoriz = 32,
    }

    public static readonly Int2 RoomCellToNavNodeScaler = new(8, 5);
    public static readonly Int2 StairwellCellToNavNodeScaler = new(5, 5);

    /// <summary>Only its y (2) is read: crust rows are thin, crust cells are as wide as their column.</summary>
    public static readonly Int2 CrustCellToNavNodeScaler = new(3, 2);

    const int nodeDistance = Grid.NavNodeDistance;

    // Entry i: x = total node width of columns 0..i, y = total node height of rows 0..i; entries past the last
    // column (in x) or the last row (in y) stay 0.
    // One per world: each battle's fortress has its own grid. The totals and the node cells worked out from them
    // share one slot, so a conversion reads the world once.
    static readonly WorldSlot<Space> space = new(() => new Space([]));

    static Int2[] gridToNavLookup
    {
        get => space.Value!.Table;
        set => space.Value = new Space(value);
    }

    // A world's running totals and, once asked for, the node cells of one grid size made from them.
    sealed class Space(Int2[] table)
    {
        public readonly Int2[] Table = table;
        public NodeCells? Cells;
    }

    /// <summary>Rebuilds the running totals from the current grid.</summary>
    public static void Calibrate()
    {
        var grid = Grid.Instance;
        int width = grid?.Width ?? 0;
        int height = grid?.Height ?? 0;
        var lookup = new Int2[Math.Max(width, height)];

        for (int i = 0; i < width; i++)
            lookup[i].x = GridSizeWidthInNavUnits(i) + (i > 0 ? lookup[i - 1].x : 0);

        for (int i = 0; i < height; i++)
        {
            var cell = grid!.CellVerified(0, i);
            if (cell == null)
                continue;
            lookup[i].y = (cell.HasProperty(GridCell.PropertiesMasks.Crust) ? CrustCellToNavNodeScaler.y : RoomCellToNavNodeScaler.y) +
                          (i > 0 ? lookup[i - 1].y : 0);
        }

        gridToNavLookup = lookup;
    }

    /// <summary>Node width of column x, by its top cell: 5 for a stairwell, else 8; 0 when there is no such cell.</summary>
    public static int GridSizeWidthInNavUnits(int x)
    {
        var grid = Grid.Instance;
        var top = grid?.CellVerified(x, grid.Height - 1);
        if (top == null)
            return 0;
        return top.HasProperty(GridCell.PropertiesMasks.Stairwell) ? StairwellCellToNavNodeScaler.x : RoomCellToNavNodeScaler.x;
    }

    /// <summary>Node position of the cell's bottom-left corner. Columns 0..width and rows 0..height are meaningful.</summary>
    public static Int2 ToNavNodeSpace(Int2 gridPos)
    {
        var grid = Grid.Instance;
        int width = grid?.Width ?? 0;
        int height = grid?.Height ?? 0;

        // NOTE: positions past the far edge are held at the far edge instead of reading past the table.
        int x = gridPos.x < 1 ? 0 : Lookup(Math.Min(gridPos.x, width) - 1).x;
        int y = gridPos.y < 1 ? 0 : Lookup(Math.Min(gridPos.y, height) - 1).y;
        return new Int2(x, y);
    }

    // A table entry; zero outside the table (no grid, or not calibrated yet).
    static Int2 Lookup(int i)
    {
        var table = gridToNavLookup;
        return i >= 0 && i < table.Length ? table[i] : Int2.zero;
    }

    /// <summary>
    /// The cell containing a node position, clamped to the grid: a position on a boundary belongs to the cell on
    /// its right (or above), a negative one to column (row) 0, one beyond the grid to the last column (row).
    /// </summary>
    public static Int2 FromNavNodeSpace(Vector2 navNodePos)
    {
        var grid = Grid.Instance;
        int width = grid?.Width ?? 0;
        int height = grid?.Height ?? 0;

        // PERF: line of sight asks this for every candidate target, so the world's table is read once per call.
        var table = gridToNavLookup;
        int column = 0;
        while (column + 1 < width && (column < table.Length ? table[column].x : 0) <= navNodePos.X)
            column++;

        int row = 0;
        while (row + 1 < height && (row < table.Length ? table[row].y : 0) <= navNodePos.Y)
            row++;

        return new Int2(column, row);
    }

    public static Int2 FromNavNodeSpace(Int2 navNodePos) => FromNavNodeSpace(Grid.Instance, navNodePos);

    /// <summary><see cref="FromNavNodeSpace(Int2)"/> with the live grid read once by the caller.</summary>
    public static Int2 FromNavNodeSpace(Grid? grid, Int2 navNodePos)
    {
        var cells = CellsOf(grid);
        return new Int2(cells.Column(navNodePos.x), cells.Row(navNodePos.y));
    }

    // The world's node cells for the grid's size and the world's running totals, made afresh when either changed
    // (new totals come with a new space, whose cells are made on first use).
    static NodeCells CellsOf(Grid? grid)
    {
        int width = grid?.Width ?? 0;
        int height = grid?.Height ?? 0;
        var current = space.Value!;
        var cells = current.Cells;
        if (cells == null || cells.Width != width || cells.Height != height)
            current.Cells = cells = new NodeCells(current.Table, width, height);
        return cells;
    }

    /// <summary>
    /// Whether two world positions fall in one row of cells: <c>FromWorldSpace(a).y == FromWorldSpace(b).y</c>, with
    /// the grid and the world's tables looked up once for both (sight between raised points asks this per candidate).
    /// </summary>
    public static bool InOneRow(Int3 a, Int3 b) => InOneRow(Grid.Instance, a, b);

    /// <summary><see cref="InOneRow(Int3, Int3)"/> with the live grid read once by the caller.</summary>
    public static bool InOneRow(Grid? grid, Int3 a, Int3 b)
    {
        var cells = CellsOf(grid);
        return cells.Row(a.y / nodeDistance) == cells.Row(b.y / nodeDistance);
    }

    /// <summary>
    /// <see cref="InOneRow(Grid, Int3, Int3)"/>, also giving both positions' cells (<see cref="FromWorldSpace(Int3)"/>)
    /// from the same look-up of the world's tables: sight between floors goes on to the rooms of those cells.
    /// </summary>
    public static bool InOneRow(Grid? grid, Int3 a, Int3 b, out Int2 cellOfA, out Int2 cellOfB)
    {
        var cells = CellsOf(grid);
        cellOfA = new Int2(cells.Column(a.x / nodeDistance), cells.Row(a.y / nodeDistance));
        cellOfB = new Int2(cells.Column(b.x / nodeDistance), cells.Row(b.y / nodeDistance));
        return cellOfA.y == cellOfB.y;
    }

    // The column and row of every node position from 0 to the last running total, worked out once per table and
    // grid size by the same scan as FromNavNodeSpace(Vector2): line of sight and movement ask for a cell many times
    // a turn. Past the last total every scan ends at the last column (row); a negative position is scanned.
    sealed class NodeCells
    {
        public readonly Int2[] Table;
        public readonly int Width, Height;
        readonly int[] columns, rows;

        public NodeCells(Int2[] table, int width, int height)
        {
            Table = table;
            Width = width;
            Height = height;
            columns = new int[Limit(table, width, true) + 1];
            for (int n = 0; n < columns.Length; n++)
                columns[n] = ScanColumn(n);
            rows = new int[Limit(table, height, false) + 1];
            for (int n = 0; n < rows.Length; n++)
                rows[n] = ScanRow(n);
        }

        // The largest total the scan compares with (entries 0 .. count - 2), at least 0.
        static int Limit(Int2[] table, int count, bool x)
        {
            int limit = 0;
            for (int i = 0; i + 1 < count; i++)
                limit = Math.Max(limit, i < table.Length ? (x ? table[i].x : table[i].y) : 0);
            return limit;
        }

        int ScanColumn(int n)
        {
            int column = 0;
            while (column + 1 < Width && (column < Table.Length ? Table[column].x : 0) <= n)
                column++;
            return column;
        }

        int ScanRow(int n)
        {
            int row = 0;
            while (row + 1 < Height && (row < Table.Length ? Table[row].y : 0) <= n)
                row++;
            return row;
        }

        public int Column(int n) => n < 0 ? ScanColumn(n) : n < columns.Length ? columns[n] : Math.Max(Width - 1, 0);

        public int Row(int n) => n < 0 ? ScanRow(n) : n < rows.Length ? rows[n] : Math.Max(Height - 1, 0);
    }

    /// <summary>The cell containing a world position (each axis divided by 4, truncating toward zero); z is ignored.</summary>
    public static Int2 FromWorldSpace(Int3 worldSpace) =>
        FromNavNodeSpace(new Int2(worldSpace.x / nodeDistance, worldSpace.y / nodeDistance));

    /// <summary><see cref="FromWorldSpace(Int3)"/> with the live grid read once by the caller.</summary>
    public static Int2 FromWorldSpace(Grid? grid, Int3 worldSpace) =>
        FromNavNodeSpace(grid, new Int2(worldSpace.x / nodeDistance, worldSpace.y / nodeDistance));

    /// <summary>
    /// A point of the cell in world space. On x the first of left, right, middle that is set wins (none: left);
    /// on y the first of bottom, top, middle (none: bottom).
    /// </summary>
    public static Int3 ToWorldSpacePosition(Int2 gridPos, uint gridPoint)
    {
        var corner = ToNavNodeSpace(gridPos);
        var points = (SubCellPositions)gridPoint;

        int xOffset = 0;
        int yOffset = 0;
        if ((points & (SubCellPositions.RightVertical | SubCellPositions.MiddleVertical | SubCellPositions.TopHoriz | SubCellPositions.MiddleHoriz)) != 0)
        {
            // Only these points need the cell's own span; the corner alone serves for an off-grid item.
            var span = Grid.Instance!.Cell(gridPos).ToNavNodeScaler;

            if ((points & SubCellPositions.LeftVertical) != 0)
                xOffset = 0;
            else if ((points & SubCellPositions.RightVertical) != 0)
                xOffset = span.x;
            else if ((points & SubCellPositions.MiddleVertical) != 0)
                xOffset = span.x / 2;

            if ((points & SubCellPositions.BottomHoriz) != 0)
                yOffset = 0;
            else if ((points & SubCellPositions.TopHoriz) != 0)
                yOffset = span.y;
            else if ((points & SubCellPositions.MiddleHoriz) != 0)
                yOffset = span.y / 2;
        }

        return new Int3((corner.x + xOffset) * nodeDistance, (corner.y + yOffset) * nodeDistance, 0);
    }

    /// <summary>The bottom-left corner of the portal's cell.</summary>
    public static Int3 ToWorldSpacePosition(IPortal portal) => ToWorldSpacePosition(portal.GridPos, (uint)SubCellPositions.BottomHoriz);

    /// <summary>Where attackers appear: the bottom-right corner right of the middle column, else the bottom-left.</summary>
    public static Int3 ToSpawnPosition(IPortal portal)
    {
        int width = Grid.Instance?.Width ?? 0;
        var point = portal.GridPos.x > width / 2
            ? SubCellPositions.RightVertical | SubCellPositions.BottomHoriz
            : SubCellPositions.LeftVertical | SubCellPositions.BottomHoriz;
        return ToWorldSpacePosition(portal.GridPos, (uint)point);
    }

    /// <summary>The room's size in world units, by the span of the cell at its origin; z is always 4.</summary>
    public static Vector3 ToWorldSpaceScale(IRoom room)
    {
        var span = Grid.Instance!.Cell(room.GridPos).ToNavNodeScaler;
        return new Vector3(room.GridSize.x * span.x, room.GridSize.y * span.y, 1) * nodeDistance;
    }

    /// <summary>The world position of the room's bottom-left corner, z 0.</summary>
    public static Vector3 ToWorldSpacePosition(IRoom room)
    {
        var corner = ToNavNodeSpace(room.GridPos);
        return new Vector3(corner.x, corner.y, 0) * nodeDistance;
    }
}
