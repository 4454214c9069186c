using System.Buffers.Binary;

namespace ZorvCore;

/// <summary>
/// The structural check of a replay buffer, run before any accessor reads it. Replays come from other players, so
/// everything is bounded first: the buffer's size (<see cref="MaxBytes"/>), its tick entries, the actions of an
/// entry and of the whole replay, the elements of an action's array and the digest's length; then every table,
/// vtable, field, offset and vector the accessors will follow must lie inside the buffer's own bytes (not merely
/// inside the array that holds it: the fortress document follows a replay in its upload).
/// </summary>
/// <remarks>Never throws, writes nothing, allocates nothing; its work is bounded by the limits.</remarks>
public static class ReplayBufferCheck
{
    /// <summary>A battle's recording is a few kilobytes; this is far more than any can need.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public const int MaxTickEntries = 20_000;

    public const int MaxActionsPerEntry = 64;

    public const int MaxActions = 50_000;

    public const int MaxUserData3 = 64;

    public const int MaxUserData3Total = 200_000;

    /// <summary>The end-of-tick digest is a SHA-1 digest.</summary>
    public const int MaxChecksumBytes = 20;

    /// <summary>Why the <paramref name="length"/> bytes at <paramref name="start"/> are not a sound replay buffer, or null.</summary>
    public static string? Problem(byte[] bytes, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (start < 0 || length < 0 || start > bytes.Length || length > bytes.Length - start)
            return $"its {length} bytes at {start} do not lie inside the {bytes.Length} bytes given";
        if (length > MaxBytes)
            return $"it is {length} bytes, more than any replay ({MaxBytes})";
        if (length < 8)
            return "it is too short";

        var reader = new Reader(bytes, start, start + (long)length);
        if (!reader.Offset(start, out var root) || !reader.Table(root, out var rootTable))
            return "its root table is malformed";
        if (!reader.ScalarField(rootTable, 6, 4) || !reader.ScalarField(rootTable, 16, 4))
            return "its root fields are malformed";
        if (!reader.VectorField(rootTable, 8, 4, out var entries, out var entryCount))
            return "its tick list is malformed";
        if (entryCount > MaxTickEntries)
            return $"it has {entryCount} tick entries, more than {MaxTickEntries}";

        long actions = 0;
        long userData = 0;
        for (var j = 0; j < entryCount; j++)
        {
            if (!reader.Element(entries, j, out var entry) || !reader.Table(entry, out var entryTable) ||
                !reader.ScalarField(entryTable, 4, 4) || !reader.VectorField(entryTable, 6, 1, out _, out var checksumLength) ||
                !reader.VectorField(entryTable, 8, 4, out var list, out var actionCount))
                return $"tick entry {j} is malformed";
            if (checksumLength > MaxChecksumBytes)
                return $"tick entry {j} has a digest of {checksumLength} bytes, more than {MaxChecksumBytes}";
            if (actionCount > MaxActionsPerEntry)
                return $"tick entry {j} has {actionCount} actions, more than {MaxActionsPerEntry}";
            actions += actionCount;
            if (actions > MaxActions)
                return $"it has more than {MaxActions} actions";

            for (var k = 0; k < actionCount; k++)
            {
                if (!reader.Element(list, k, out var action) || !reader.Table(action, out var actionTable) ||
                    !reader.ScalarField(actionTable, 4, 4) || !reader.ScalarField(actionTable, 8, 4) ||
                    !reader.ScalarField(actionTable, 10, 4) || !reader.ScalarField(actionTable, 12, 4) ||
                    !reader.PositionField(actionTable, 6) || !reader.VectorField(actionTable, 14, 4, out _, out var elements))
                    return $"action {k} of tick entry {j} is malformed";
                if (elements > MaxUserData3)
                    return $"action {k} of tick entry {j} has {elements} user data elements, more than {MaxUserData3}";
                userData += elements;
                if (userData > MaxUserData3Total)
                    return $"its actions hold more than {MaxUserData3Total} user data elements";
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

    // Positions are indexes into the whole array; every read must stay inside [low, high), the buffer's own bytes.
    readonly struct Reader(byte[] bytes, long low, long high)
    {
        bool Fits(long position, long size) => size >= 0 && position >= low && position <= high - size;

        int I32(long position) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan((int)position, 4));

        int U16(long position) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)position, 2));

        // A forward offset stored at position (the accessors add it as a signed int).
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
            if (!Fits(position, 4))
                return false;

            var vtable = position - I32(position);
            if (!Fits(vtable, 4))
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
            if (relative > short.MaxValue || relative + size > table.TableSize)
                return false;

            position = table.Position + relative;
            return true;
        }

        public bool ScalarField(TableAt table, int slot, int size) => Field(table, slot, size, out _);

        public bool PositionField(TableAt table, int slot)
        {
            if (!Field(table, slot, 4, out var position))
                return false;
            if (position == 0)
                return true;

            return Offset(position, out var target) && Table(target, out var vector) &&
                   ScalarField(vector, 4, 4) && ScalarField(vector, 6, 4) && ScalarField(vector, 8, 4);
        }

        public bool VectorField(TableAt table, int slot, int elementSize, out long vector, out long count)
        {
            vector = 0;
            count = 0;
            if (!Field(table, slot, 4, out var position))
                return false;
            if (position == 0)
                return true;

            if (!Offset(position, out vector))
                return false;

            count = (uint)I32(vector);
            return count <= int.MaxValue && Fits(vector + 4, count * elementSize);
        }

        public bool Element(long vector, long index, out long target) => Offset(vector + 4 + index * 4, out target);
    }
}
