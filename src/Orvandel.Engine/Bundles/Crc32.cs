namespace Orvandel.Engine;

/// <summary>The CRC-32 of the bundle files (the IEEE polynomial, as zip and PNG use it).</summary>
public static class Crc32
{
    static readonly uint[] table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    /// <summary>Continues <paramref name="crc"/> (a finished CRC of the data so far) over more data.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var value = ~crc;
        foreach (var b in data)
            value = table[(value ^ b) & 0xFF] ^ (value >> 8);
        return ~value;
    }

    static uint[] BuildTable()
    {
        var result = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            result[i] = c;
        }

        return result;
    }
}
