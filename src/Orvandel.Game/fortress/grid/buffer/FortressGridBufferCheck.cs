using System.Buffers.Binary;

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

        var reader = new Reader(bytes);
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
                !reader.ScalarField(stepTable, 4, 4) || !reader.Int2Field(stepTable, 6) || !reader.Int2Field(stepTable, 8) ||
                !reader.VectorField(stepTable, 10, 4, out var portals, out var portalCount))
                return $"unlock step {s} is malformed";
            if (portalCount > MaxPortalsPerStep)
                return $"unlock step {s} has {portalCount} portals, more than {MaxPortalsPerStep}";

            for (var p = 0; p < portalCount; p++)
            {
                if (!reader.Element(portals, p, out var portal) || !reader.Table(portal, out var portalTable) ||
                    !reader.Int2Field(portalTable, 4) || !reader.ScalarField(portalTable, 6, 1))
                    return $"portal {p} of unlock step {s} is malformed";
            }
        }

        return null;
    }

    readonly struct TableAt(long position, long vtable, int vtableSize, int tableSize)
    {
        public long Position { get; } = position;
        public long Vtable { get; } = vtable;
        public int VtableSize { get; } = vtableSize;
        public int TableSize { get; } = tableSize;
    }

    readonly struct Reader(byte[] bytes)
    {
        long Length => bytes.Length;

        bool Fits(long position, long size) => position >= 0 && size >= 0 && position <= Length - size;

        int I32(long position) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan((int)position, 4));

        int U16(long position) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)position, 2));

        // An unsigned offset stored at position, to a place inside the buffer (the accessors add it as a signed int).
        public bool Offset(long position, out long target)
        {
            target = 0;
            if (!Fits(position, 4))
                return false;
            var offset = I32(position);
            target = position + offset;
            return offset > 0 && Fits(target, 4);
        }

        public bool Table(long position, out TableAt table)
        {
            table = default;
            if (position % 4 != 0 || !Fits(position, 4))
                return false;

            var vtable = position - I32(position);
            if (vtable % 2 != 0 || !Fits(vtable, 4))
                return false;

            // NOTE: the accessors read both sizes as signed 16-bit numbers.
            var vtableSize = U16(vtable);
            var tableSize = U16(vtable + 2);
            if (vtableSize < 4 || vtableSize % 2 != 0 || vtableSize > short.MaxValue || !Fits(vtable, vtableSize))
                return false;
            if (tableSize < 4 || tableSize > short.MaxValue || !Fits(position, tableSize))
                return false;

            table = new TableAt(position, vtable, vtableSize, tableSize);
            return true;
        }

        // The place of a field, 0 when absent; false when the vtable puts it outside its table.
        bool Field(TableAt table, int slot, int size, out long position)
        {
            position = 0;
            if (slot + 2 > table.VtableSize)
                return true;

            var relative = U16(table.Vtable + slot);
            if (relative == 0)
                return true;
            if (relative + size > table.TableSize)
                return false;

            position = table.Position + relative;
            return true;
        }

        public bool ScalarField(TableAt table, int slot, int size) => Field(table, slot, size, out _);

        public bool Int2Field(TableAt table, int slot)
        {
            if (!Field(table, slot, 4, out var position))
                return false;
            if (position == 0)
                return true;

            return Offset(position, out var target) && Table(target, out var int2) && ScalarField(int2, 4, 4) && ScalarField(int2, 6, 4);
        }

        public bool VectorField(TableAt table, int slot, int elementSize, out long vector, out long count)
        {
            vector = 0;
            count = 0;
            if (!Field(table, slot, 4, out var position))
                return false;
            if (position == 0)
                return true;

            if (!Offset(position, out vector) || vector % 4 != 0)
                return false;

            count = (uint)I32(vector);
            return Fits(vector + 4, count * elementSize);
        }

        public bool Element(long vector, long index, out long target) => Offset(vector + 4 + index * 4, out target);
    }
}
