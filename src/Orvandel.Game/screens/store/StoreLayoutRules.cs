namespace ZorvClient.UI;

/// <summary>The store's layout arithmetic: the tile grid's cell size and height, and where a released drag snaps.</summary>
public static class StoreLayoutRules
{
    /// <summary>A tile is this much taller than wide.</summary>
    public const float TileAspect = 1.3f;

    /// <summary>
    /// The cell size of a category's grid: the width shared by <paramref name="columns"/> cells with the spacing
    /// between them and the padding at both sides, the height by <see cref="TileAspect"/>; no cell for no room.
    /// Given the container's <paramref name="height"/>, a cell too tall for <paramref name="rows"/> rows to fit in it
    /// shrinks, keeping its aspect, so no tile reaches past the container.
    /// </summary>
    public static (float Width, float Height) CellSize(float width, int columns, float spacing, float padding, float height = 0f, int rows = 1)
    {
        columns = Math.Max(1, columns);
        var cell = (width - 2f * padding - spacing * (columns - 1)) / columns;
        if (cell <= 0f)
            return (0f, 0f);
        var cellHeight = cell * TileAspect;
        if (height > 0f)
        {
            rows = Math.Max(1, rows);
            var tallest = (height - 2f * padding - spacing * (rows - 1)) / rows;
            if (tallest <= 0f)
                return (0f, 0f);
            if (cellHeight > tallest)
                (cell, cellHeight) = (tallest / TileAspect, tallest);
        }

        return (cell, cellHeight);
    }

    /// <summary>The height that fits <paramref name="tiles"/> tiles of that cell height in rows of <paramref name="columns"/>.</summary>
    public static float ContentHeight(int tiles, int columns, float cellHeight, float spacing, float padding)
    {
        if (tiles <= 0)
            return 0f;
        var rows = (tiles + Math.Max(1, columns) - 1) / Math.Max(1, columns);
        return rows * cellHeight + (rows - 1) * spacing + 2f * padding;
    }

    /// <summary>
    /// Where the list of <paramref name="children"/> category pages settles after a drag of
    /// <paramref name="drag"/> (in pages, positive towards later pages) from page <paramref name="current"/>: a drag
    /// past the swap threshold moves one page in its direction, a shorter one stays; the normalized position is the
    /// page over the last page, and 1 for a single page (there is nothing to divide by).
    /// </summary>
    public static (int Index, float Position) Snap(int current, int children, float drag, float swapThreshold)
    {
        if (children <= 1)
            return (0, 1f);
        var index = Math.Clamp(current, 0, children - 1);
        if (Math.Abs(drag) > swapThreshold)
            index = Math.Clamp(index + Math.Sign(drag), 0, children - 1);
        return (index, index / (float)(children - 1));
    }
}
