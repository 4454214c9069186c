using ZorvUtil;

namespace ZorvCore.FortressMap;

/// <summary>
/// The structural check of a fortress grid buffer, run before any accessor reads it: sizes first (no fortress has
/// more than <see cref="MaxColumns"/> columns, <see cref="MaxRows"/> rows, <see cref="MaxUnlockSteps"/> unlock steps
/// or <see cref="MaxPortalsPerStep"/> portals a step, and no grid buffer is larger than <see cref="MaxBytes"/>), then
/// every table, vtable, field, offset and vector the schema's accessors will follow, inside the buffer.
/// </summary>
/// <remarks>
/// The check is ours rather than the FlatBuffers runtime's verifier: that one writes an exception trace to the
/// console for every table it cannot place (any table whose vtable lies beyond 32 KB, or a hostile offset) and its
/// cost grows with whatever the buffer claims. This one never throws, writes nothing and its work is bounded by the
/// limits above.
/// </remarks>
public static class FortressGridBufferCheck
{
    public const int MaxColumns = 256;
    public const int MaxRows = 128;
    public const int MaxUnlockSteps = 64;
    public const int MaxPortalsPerStep = 64;

    /// <summary>Far more than the largest grid of the limits above needs (cells plus tables).</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>Why <paramref name="bytes"/> is not a sound grid buffer, or null when it is.</summary>
    public static string? Problem(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxBytes)
            return $"it is {bytes.Length} bytes, more than any fortress grid ({MaxBytes})";
        if (bytes.Length < 8)
            return "it is too short";

        var reader = new FlatBufferBoundsCheck(bytes, 0, bytes.Length, aligned: true);
        if (!reader.Offset(0, out var root) || !reader.Table(root, out var rootTable))
            return "its root table is malformed";

        if (!reader.VectorField(rootTable, 4, 4, out var columns, out var columnCount))
            return "its column list is malformed";
        if (columnCount > MaxColumns)
            return $"it has {columnCount} columns, more than {MaxColumns}";

        for (var i = 0; i < columnCount; i++)
        {
            if (!reader.Element(columns, i, out var column) || !reader.Table(column, out var columnTable) ||
                !reader.VectorField(columnTable, 4, 1, out _, out var rows))
                return $"column {i} is malformed";
            if (rows > MaxRows)
                return $"column {i} has {rows} cells, more than {MaxRows}";
        }

        if (!reader.VectorField(rootTable, 6, 4, out var steps, out var stepCount))
            return "its unlock steps are malformed";
        if (stepCount > MaxUnlockSteps)
            return $"it has {stepCount} unlock steps, more than {MaxUnlockSteps}";

        for (var s = 0; s < stepCount; s++)
        {
            if (!reader.Element(steps, s, out var step) || !reader.Table(step, out var stepTable) ||
                !reader.ScalarField(stepTable, 4, 4) || !reader.ScalarTableField(stepTable, 6, 2) || !reader.ScalarTableField(stepTable, 8, 2) ||
                !reader.VectorField(stepTable, 10, 4, out var portals, out var portalCount))
                return $"unlock step {s} is malformed";
            if (portalCount > MaxPortalsPerStep)
                return $"unlock step {s} has {portalCount} portals, more than {MaxPortalsPerStep}";

            for (var p = 0; p < portalCount; p++)
            {
                if (!reader.Element(portals, p, out var portal) || !reader.Table(portal, out var portalTable) ||
                    !reader.ScalarTableField(portalTable, 4, 2) || !reader.ScalarField(portalTable, 6, 1))
                    return $"portal {p} of unlock step {s} is malformed";
            }
        }

        return null;
    }
}
