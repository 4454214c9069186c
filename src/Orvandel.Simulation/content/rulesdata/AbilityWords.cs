namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The fixed bit fields of an ability's packed 32-bit words. Each field is read by shifting and masking; the bits a
/// field does not cover (such as bits 30-31 of the timing word) are ignored.
/// </summary>
public static class AbilityWords
{
    public static int Bits(uint word, int first, int count) => (int)((word >> first) & ((1u << count) - 1));

    /// <summary>A signed 16-bit half: the high half (bits 16-31) or the low half (bits 0-15).</summary>
    public static int SignedHalf(uint word, bool high) => high ? (short)(word >> 16) : (short)(word & 0xffff);

    /// <summary>Packs values into a word, least significant field first: (value, first bit, bit count) per field.</summary>
    public static uint Pack(params (int Value, int First, int Count)[] fields)
    {
        uint word = 0;
        foreach (var (value, first, count) in fields)
        {
            var mask = (1u << count) - 1;
            if ((uint)value > mask && count < 32)
                throw new ArgumentOutOfRangeException(nameof(fields), value, $"does not fit {count} bits");

            word |= ((uint)value & mask) << first;
        }

        return word;
    }

    /// <summary>The simulation's address of an ability at a level: (row index &lt;&lt; 16) | level.</summary>
    public static int AbilityKey(int rowIndex, int level) => (rowIndex << 16) | (level & 0xffff);
}
