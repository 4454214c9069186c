using System.Buffers.Binary;
using System.Text;

namespace Orvandel.Engine;

/// <summary>One named entry of a bundle archive.</summary>
public sealed record BundleArchiveEntry(BundleAssetKind Kind, string Name, byte[] Data);

/// <summary>
/// The file format of an asset bundle: the magic "OVBNDL01", the entry count, then per entry its kind (one byte),
/// its name and its data, each length-prefixed (32-bit little-endian; names in UTF-8). The writer puts entries in the
/// order given and nothing else (no time stamps), so the same content always gives the same bytes and hash.
/// </summary>
public static class BundleArchive
{
    static readonly byte[] magic = "OVBNDL01"u8.ToArray();

    // NOTE: bounds that a well-formed archive never reaches; they keep a corrupt count from allocating gigabytes.
    const int max_entries = 1 << 20;
    const int max_name_bytes = 4096;

    public static byte[] Write(IEnumerable<BundleArchiveEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        using var stream = new MemoryStream();
        stream.Write(magic);
        var list = entries.ToList();
        WriteInt(stream, list.Count);
        foreach (var entry in list)
        {
            stream.WriteByte((byte)entry.Kind);
            var name = Encoding.UTF8.GetBytes(entry.Name);
            WriteInt(stream, name.Length);
            stream.Write(name);
            WriteInt(stream, entry.Data.Length);
            stream.Write(entry.Data);
        }

        return stream.ToArray();
    }

    /// <summary>Whether the data starts like an archive (cheap check before a full read).</summary>
    public static bool HasMagic(ReadOnlySpan<byte> data) => data.StartsWith(magic);

    /// <summary>Reads every entry; false with a reason for anything that is not a complete, well-formed archive.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out List<BundleArchiveEntry> entries, out string error)
    {
        entries = [];
        error = "";
        if (!HasMagic(data))
        {
            error = "not a bundle archive (bad magic)";
            return false;
        }

        var position = magic.Length;
        // NOTE: the builder refuses two assets (or two scenes) of one name, so an archive that has them was not made
        // by it; which of the two a load by name would serve is left to chance, so such an archive is refused.
        var names = new HashSet<(bool, string)>();
        if (!TryReadInt(data, ref position, out var count) || count < 0 || count > max_entries)
        {
            error = "bad entry count";
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if (position >= data.Length)
            {
                error = $"truncated at entry {i}";
                return false;
            }

            var kind = (BundleAssetKind)data[position++];
            if (!Enum.IsDefined(kind))
            {
                error = $"entry {i} has the unknown kind {(byte)kind}";
                return false;
            }

            if (!TryReadInt(data, ref position, out var nameLength) || nameLength < 1 || nameLength > max_name_bytes ||
                position + nameLength > data.Length)
            {
                error = $"entry {i} has a bad name";
                return false;
            }

            string name;
            try
            {
                name = new UTF8Encoding(false, true).GetString(data.Slice(position, nameLength));
            }
            catch (DecoderFallbackException)
            {
                error = $"entry {i} has a name that is not UTF-8";
                return false;
            }

            position += nameLength;
            if (!names.Add((kind == BundleAssetKind.Scene, name)))
            {
                error = $"entry {i} names \"{name}\" twice";
                return false;
            }

            if (!TryReadInt(data, ref position, out var dataLength) || dataLength < 0 || (long)position + dataLength > data.Length)
            {
                error = $"entry {i} (\"{name}\") is truncated";
                return false;
            }

            entries.Add(new BundleArchiveEntry(kind, name, data.Slice(position, dataLength).ToArray()));
            position += dataLength;
        }

        if (position != data.Length)
        {
            error = $"{data.Length - position} unexpected byte(s) after the last entry";
            return false;
        }

        return true;
    }

    /// <summary>The data of a <see cref="BundleAssetKind.Texture"/> entry.</summary>
    public static byte[] EncodeTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
            throw new ArgumentException("the pixels do not match the size");

        var data = new byte[8 + rgba.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), height);
        rgba.CopyTo(data.AsSpan(8));
        return data;
    }

    /// <summary>Reads texture data; false when the size and the pixel count disagree.</summary>
    public static bool TryDecodeTexture(byte[] data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (data.Length < 8)
            return false;

        width = BinaryPrimitives.ReadInt32LittleEndian(data);
        height = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        if (width < 1 || height < 1 || (long)width * height * 4 != data.Length - 8)
            return false;

        rgba = data[8..];
        return true;
    }

    static void WriteInt(Stream stream, int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    static bool TryReadInt(ReadOnlySpan<byte> data, ref int position, out int value)
    {
        value = 0;
        if (position + 4 > data.Length)
            return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(position, 4));
        position += 4;
        return true;
    }
}
