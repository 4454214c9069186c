using System.Buffers.Binary;

namespace ZorvUtil;

/// <summary>A table found by <see cref="FlatBufferBoundsCheck"/>: its place, its vtable's place and both sizes.</summary>
public readonly struct FlatBufferTable(long position, long vtable, int vtableSize, int tableSize)
{
    public long Position { get; } = position;
    public long Vtable { get; } = vtable;
    public int VtableSize { get; } = vtableSize;
    public int TableSize { get; } = tableSize;
}

/// <summary>
/// The bounds-and-offsets walk behind the structural checks of FlatBuffers buffers: every table, vtable, field,
/// offset and vector an accessor will follow must lie inside the buffer's own bytes, <c>[low, high)</c> of the array
/// (not merely inside the array: a buffer may be followed by other data). With <c>aligned</c>, tables and vectors
/// must also sit on 4-byte and vtables on 2-byte boundaries, counted from <c>low</c>.
/// </summary>
/// <remarks>Never throws on any content, writes nothing, allocates nothing.</remarks>
public readonly struct FlatBufferBoundsCheck(byte[] bytes, long low, long high, bool aligned)
{
    bool Fits(long position, long size) => size >= 0 && position >= low && position <= high - size;

    bool Misaligned(long position, int alignment) => aligned && (position - low) % alignment != 0;

    int I32(long position) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan((int)position, 4));

    int U16(long position) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)position, 2));

    /// <summary>A forward offset stored at <paramref name="position"/> (the accessors add it as a signed int).</summary>
    public bool Offset(long position, out long target)
    {
        target = 0;
        if (!Fits(position, 4))
            return false;
        var offset = I32(position);
        target = position + offset;
        return offset > 0 && Fits(target, 4);
    }

    public bool Table(long position, out FlatBufferTable table)
    {
        table = default;
        if (Misaligned(position, 4) || !Fits(position, 4))
            return false;

        var vtable = position - I32(position);
        if (Misaligned(vtable, 2) || !Fits(vtable, 4))
            return false;

        // NOTE: the accessors read both sizes as signed 16-bit numbers.
        var vtableSize = U16(vtable);
        var tableSize = U16(vtable + 2);
        if (vtableSize < 4 || vtableSize % 2 != 0 || vtableSize > short.MaxValue || !Fits(vtable, vtableSize))
            return false;
        if (tableSize < 4 || tableSize > short.MaxValue || !Fits(position, tableSize))
            return false;

        table = new FlatBufferTable(position, vtable, vtableSize, tableSize);
        return true;
    }

    // The place of a field, 0 when absent; false when the vtable puts it outside its table.
    bool Field(FlatBufferTable table, int slot, int size, out long position)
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

    public bool ScalarField(FlatBufferTable table, int slot, int size) => Field(table, slot, size, out _);

    /// <summary>
    /// A field holding an offset to a table of <paramref name="scalars"/> 4-byte scalars (slots 4, 6, ...), such as
    /// a vector of ints; an absent field is sound.
    /// </summary>
    public bool ScalarTableField(FlatBufferTable table, int slot, int scalars)
    {
        if (!Field(table, slot, 4, out var position))
            return false;
        if (position == 0)
            return true;

        if (!Offset(position, out var target) || !Table(target, out var inner))
            return false;
        for (var i = 0; i < scalars; i++)
        {
            if (!ScalarField(inner, 4 + 2 * i, 4))
                return false;
        }

        return true;
    }

    public bool VectorField(FlatBufferTable table, int slot, int elementSize, out long vector, out long count)
    {
        vector = 0;
        count = 0;
        if (!Field(table, slot, 4, out var position))
            return false;
        if (position == 0)
            return true;

        if (!Offset(position, out vector) || Misaligned(vector, 4))
            return false;

        count = (uint)I32(vector);
        return count <= int.MaxValue && Fits(vector + 4, count * elementSize);
    }

    public bool Element(long vector, long index, out long target) => Offset(vector + 4 + index * 4, out target);
}
