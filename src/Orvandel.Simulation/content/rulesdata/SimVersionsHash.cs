namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The 31-multiplier hash of the simulation versions record. The backend computes the same value over the same text,
/// so the arithmetic is fixed: h = h × 31 + c over the UTF-16 code units, modulo 2^32, read as a signed integer.
/// </summary>
public static class SimVersionsHash
{
    public static int Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);

        uint h = 0;
        foreach (var c in text)
            h = unchecked(h * 31 + c);

        return unchecked((int)h);
    }
}
