using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>Where lines of text go in a rectangle, in window pixels (origin top left, y down).</summary>
public static class TextPlacement
{
    /// <summary>
    /// The top-left corner of line <paramref name="lineIndex"/> of <paramref name="lineCount"/> lines, each
    /// <paramref name="lineHeight"/> high, aligned in <paramref name="box"/> (window coordinates) by
    /// <paramref name="alignment"/>.
    /// </summary>
    public static Vector2 LineOrigin(Rect box, TextAnchor alignment, float lineWidth, int lineIndex, int lineCount, float lineHeight)
    {
        var total = lineCount * lineHeight;
        var (column, row) = Split(alignment);
        var x = column switch
        {
            0 => box.X,
            1 => box.X + (box.Width - lineWidth) * 0.5f,
            _ => box.X + box.Width - lineWidth,
        };
        var top = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) * 0.5f,
            _ => box.Y + box.Height - total,
        };
        return new Vector2(x, top + lineIndex * lineHeight);
    }

    /// <summary>How far right (0, 0.5, 1 of the width) and down (0, 0.5, 1 of the height) the anchor sits in a text block.</summary>
    public static Vector2 AnchorFraction(TextAnchor anchor)
    {
        var (column, row) = Split(anchor);
        return new Vector2(column * 0.5f, row * 0.5f);
    }

    /// <summary>Column 0..2 (left, centre, right) and row 0..2 (upper, middle, lower).</summary>
    static (int Column, int Row) Split(TextAnchor anchor)
    {
        var i = (int)anchor;
        return i is >= 0 and <= 8 ? (i % 3, i / 3) : (1, 1);
    }
}
