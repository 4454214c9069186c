using System.Buffers.Binary;

namespace Orvandel.Host;

/// <summary>
/// Turns a font file into the bytes of one TrueType/OpenType font. Collections (".ttc", as most CJK fonts on
/// Linux come) hold several fonts sharing tables; the font loader only reads single fonts, so one face is copied
/// out into a standalone font: the same tables, laid out again with their offsets rewritten.
/// </summary>
public static class FontFileData
{
    const uint collection_tag = 0x74746366; // "ttcf"
    const int table_record_size = 16;
    const int offset_table_size = 12;

    /// <summary>True when the bytes start like a font collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == collection_tag;

    /// <summary>Number of faces in a collection; 1 for a single font; 0 when the header is broken.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data))
            return data.Length >= offset_table_size ? 1 : 0;
        var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        return count <= (uint)(data.Length - 12) / 4 ? (int)count : 0;
    }

    /// <summary>
    /// A single font: <paramref name="data"/> itself when it is one, else face <paramref name="faceIndex"/> of
    /// the collection copied out. Null when the data is not well formed (a table outside the file, a face that
    /// does not exist).
    /// </summary>
    public static byte[]? SingleFont(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data))
            return data.Length >= offset_table_size ? data : null;
        if (faceIndex < 0 || faceIndex >= FaceCount(data))
            return null;

        var span = data.AsSpan();
        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(span[(12 + faceIndex * 4)..]);
        if (faceOffset > (uint)data.Length - offset_table_size)
            return null;

        var face = span[(int)faceOffset..];
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        var headerSize = offset_table_size + tableCount * table_record_size;
        if (headerSize > face.Length)
            return null;

        // Lay out: the offset table, the table records, then each table on a 4-byte boundary (as the format asks).
        var size = (long)headerSize;
        for (var t = 0; t < tableCount; t++)
        {
            var record = face[(offset_table_size + t * table_record_size)..];
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset > data.Length || length > data.Length - offset)
                return null;
            size += (length + 3) & ~3u;
        }

        if (size > int.MaxValue)
            return null;

        var result = new byte[size];
        face[..headerSize].CopyTo(result);
        var at = headerSize;
        for (var t = 0; t < tableCount; t++)
        {
            var recordAt = offset_table_size + t * table_record_size;
            var record = face[recordAt..];
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            span.Slice(offset, length).CopyTo(result.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(recordAt + 8), (uint)at);
            at += (length + 3) & ~3;
        }

        return result;
    }
}
