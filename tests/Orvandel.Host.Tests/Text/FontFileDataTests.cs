/*
 * Checks that one face can be taken out of a font collection as a font of its own, that a single
 * font passes through untouched, and that damaged data gives null. Collection writes a small
 * two-face collection byte by byte, and Table reads a table back through its directory record. The
 * entries in Broken overwrite bytes at offsets that follow from Collection's layout, so a change
 * to that layout has to be carried over to them.
 */
using System.Buffers.Binary;

namespace Orvandel.Host.Tests.Text;

public sealed class FontFileDataTests
{
    /// <summary>A font collection of two faces that share the "glyf" table, laid out as the format has it.</summary>
    static byte[] Collection(out byte[] shared, out byte[] first, out byte[] second)
    {
        // The three lengths, 6, 3 and 5, are not multiples of four, so a copy that leaves out the
        // padding shows up in the alignment check.
        shared = [1, 2, 3, 4, 5, 6];
        first = [10, 11, 12];
        second = [20, 21, 22, 23, 24];
        var data = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); data.AddRange(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); data.AddRange(b); }

        // Header (12) + 2 face offsets (8) = 20; each face: offset table (12) + 2 records (32) = 44.
        const uint face0 = 20, face1 = 64, tables = 108;
        // The shared table takes 6 bytes and 2 of padding, so the first face's own table starts at
        // 116. That one takes 3 and 1, so the second starts at 120.
        uint sharedAt = tables, firstAt = tables + 8, secondAt = tables + 12;
        U32(0x74746366); U16(1); U16(0); U32(2); U32(face0); U32(face1);
        // Both faces write the shared record first and their own second, which is why the tests
        // read record 0 as shared and record 1 as the face's own.
        foreach (var (own, ownAt, ownLength) in new[] { (0x68656164u, firstAt, 3u), (0x68656164u, secondAt, 5u) })
        {
            U32(0x00010000); U16(2); U16(32); U16(1); U16(0);
            U32(0x676C7966); U32(0); U32(sharedAt); U32(6);
            U32(own); U32(0); U32(ownAt); U32(ownLength);
        }

        data.AddRange(shared); data.AddRange([0, 0]);
        data.AddRange(first); data.Add(0);
        data.AddRange(second);
        return data.ToArray();
    }

    static byte[] Table(byte[] font, int record)
    {
        // Records of 16 bytes follow a 12-byte offset table, so record 1 starts at 28. Its offset
        // and length sit 8 and 12 bytes in, and the offset counts from the start of the font.
        var at = 12 + record * 16;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8));
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12));
        return font.AsSpan(offset, length).ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_face_copied_out_of_a_collection_keeps_its_own_and_its_shared_tables(int face)
    {
        var ttc = Collection(out var shared, out var first, out var second);

        var font = FontFileData.SingleFont(ttc, face);

        Assert.NotNull(font);
        Assert.False(FontFileData.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        Assert.Equal(shared, Table(font, 0));
        Assert.Equal(face == 0 ? first : second, Table(font, 1));
        // Table offsets must be multiples of four. With two records the directory ends at 44, so a
        // 6-byte table packed without padding would put the next one at 50.
        Assert.All(new[] { 0, 1 }, r => Assert.Equal(0u, BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + r * 16 + 8)) % 4));
    }

    [Fact]
    public void A_single_font_is_used_as_it_is()
    {
        var ttf = new byte[64];
        BinaryPrimitives.WriteUInt32BigEndian(ttf, 0x00010000);

        // The same array has to come back, not an equal copy.
        Assert.Same(ttf, FontFileData.SingleFont(ttf));
        Assert.Equal(1, FontFileData.FaceCount(ttf));
    }

    /// <summary>
    /// Face 0 starts at 20 and its first record at 32, so that record's offset is at 40 and its
    /// length at 44. The length 0xFFFFFFF0 added to offset 108 wraps round to 92 in 32 bits, which
    /// a careless bounds check would accept. Cutting at 70 leaves face 0's directory whole but
    /// removes the tables it points to.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int> Broken => new()
    {
        { "face past the count", b => b, 2 },
        { "negative face", b => b, -1 },
        { "cut short", b => b[..70], 0 },
        { "table outside the file", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20 + 12 + 8), 99999); return b; }, 0 },
        { "table length past the end", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20 + 12 + 12), 0xFFFFFFF0); return b; }, 0 },
        { "face offset outside the file", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x7FFFFFFF); return b; }, 0 },
        { "absurd face count", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 0xFFFFFFFF); return b; }, 0 },
        { "too short for a font", _ => new byte[5], 0 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_font_data_is_refused_rather_than_read_out_of_bounds(string why, Func<byte[], byte[]> damage, int face)
    {
        // The damage is done in place, so every case gets a newly built collection.
        var data = damage(Collection(out _, out _, out _));

        Assert.True(FontFileData.SingleFont(data, face) == null, why);
    }
}
