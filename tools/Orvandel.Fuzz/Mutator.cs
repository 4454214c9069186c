using System.Text;

namespace Orvandel.Fuzz;

/// <summary>Seeded mutations of sample inputs, and random input.</summary>
public sealed class Mutator(int seed)
{
    // Pieces that break readers more often than random bytes do: broken surrogates (escaped, and raw as UTF-8),
    // numbers at and past every range, JSON structure, and sizes that claim much.
    static readonly byte[][] tokens =
    [
        .. new[]
        {
            "\\ud800", "\\udc00", "\\ud800\\u0041", "\\uD83D\\uDE00", "\\u0000", "\\\\", "\"", "{", "}", "[", "]", ",", ":",
            "null", "true", "false", "-1", "0", "1e40", "-1e40", "1e400", "3000000000", "99999999999999999999", "1.5", "-0",
            "2147483648", "-2147483649", "NaN", "\"\":", "{\"a\":1,\"a\":2}", "[[[[[[[[[[[[[[[[", "]]]]]]]]]]]]]]]]",
        }.Select(Encoding.UTF8.GetBytes),
        [0xED, 0xA0, 0x80], [0xED, 0xB0, 0x80], [0xFF], [0xC0, 0x80], [0xEF, 0xBB, 0xBF], [0x00],
        [0xFF, 0xFF, 0xFF, 0x7F], [0x00, 0x00, 0x00, 0x80], [0xFF, 0xFF, 0xFF, 0xFF], [0x30, 0x75, 0x00, 0x00],
    ];

    readonly Random random = new(seed);

    public Random Random => random;

    /// <summary>Random bytes, half of the time drawn from JSON's own characters.</summary>
    public byte[] RandomInput()
    {
        var length = random.Next(0, 512);
        var data = new byte[length];
        if (random.Next(2) == 0)
        {
            random.NextBytes(data);
            return data;
        }

        const string alphabet = "{}[]\":,0123456789.eE-+ tfnrulsa\\u";
        for (var i = 0; i < length; i++)
            data[i] = (byte)alphabet[random.Next(alphabet.Length)];
        return data;
    }

    /// <summary>The sample with one to eight mutations.</summary>
    // Swaps the number at or after the position for one at or past the edge of some range.
    void ReplaceNumber(List<byte> data, int at)
    {
        var start = data.FindIndex(Math.Min(at, data.Count - 1), b => b is >= (byte)'0' and <= (byte)'9');
        if (start < 0)
            return;
        var end = start;
        while (end < data.Count && data[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e' or (byte)'-')
            end++;
        string[] numbers = ["1e40", "-1e40", "1e400", "3000000000", "-2147483649", "99999999999999999999", "1.5", "-1", "0", "65536", "2147483647"];
        data.RemoveRange(start, end - start);
        data.InsertRange(start, Encoding.ASCII.GetBytes(numbers[random.Next(numbers.Length)]));
    }

    public byte[] Mutate(byte[] sample)
    {
        var data = new List<byte>(sample);
        var count = 1 + random.Next(8);
        for (var m = 0; m < count; m++)
        {
            var at = data.Count == 0 ? 0 : random.Next(data.Count + 1);
            switch (random.Next(10))
            {
                case 0 when data.Count > 0:
                    data[Math.Min(at, data.Count - 1)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[Math.Min(at, data.Count - 1)] = (byte)random.Next(256);
                    break;
                case 2 or 3:
                    data.InsertRange(at, tokens[random.Next(tokens.Length)]);
                    break;
                case 4 when data.Count > 0:
                    var length = Math.Min(data.Count - Math.Min(at, data.Count - 1), 1 + random.Next(32));
                    data.RemoveRange(Math.Min(at, data.Count - 1), length);
                    break;
                case 5 when data.Count > 0:
                    var from = random.Next(data.Count);
                    var span = data.GetRange(from, Math.Min(data.Count - from, 1 + random.Next(64)));
                    data.InsertRange(at, span);
                    break;
                case 6 when data.Count > 0:
                    data.RemoveRange(at == data.Count ? data.Count - 1 : at, data.Count - (at == data.Count ? data.Count - 1 : at));
                    break;
                case 7 when data.Count >= 4:
                    // A little-endian number overwritten in place, for binary formats.
                    var place = random.Next(data.Count - 3) & ~3;
                    var value = tokens[tokens.Length - 4 + random.Next(4)];
                    for (var i = 0; i < 4; i++)
                        data[place + i] = value[i];
                    break;
                case 8 when data.Count > 0:
                    ReplaceNumber(data, at);
                    break;
                default:
                    // A broken escape just inside a string: where readers look, past the parser's checks.
                    var quote = data.IndexOf((byte)'"', Math.Min(at, data.Count - 1 < 0 ? 0 : data.Count - 1));
                    data.InsertRange(quote < 0 ? at : quote + 1, tokens[random.Next(3)]);
                    break;
            }
        }

        return [.. data];
    }
}
