namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The crown price of finishing a vault's unlock early ("vaultEarlyUnlockProgressionData"), rows in ascending order
/// of seconds remaining; prices between two rows are interpolated.
/// </summary>
public sealed class VaultEarlyUnlockProgressionDataFacade : RulesDataFacade<VaultEarlyUnlockProgressionDataFacade, VaultEarlyUnlockProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int secondsRemaining;
        public int crownsCost;
    }

    /// <summary>
    /// Crowns for finishing with <paramref name="seconds"/> left: between the first row and the next one whose
    /// seconds are at least that, the cost is interpolated and rounded half up; beyond the last row it is the last
    /// row's cost; 1 without rows.
    /// </summary>
    public int GetCrownCosts(int seconds)
    {
        var rows = Rows;
        for (var i = 0; i + 1 < rows.Length; i++)
        {
            if (rows[i + 1].secondsRemaining < seconds)
                continue;

            var t = InverseLerp(rows[i].secondsRemaining, rows[i + 1].secondsRemaining, seconds);
            float low = rows[i].crownsCost, high = rows[i + 1].crownsCost;
            return (int)(low + (high - low) * t + 0.5f);
        }

        return rows.Length == 0 ? 1 : rows[^1].crownsCost;
    }

    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to 0..1; 0 when they are equal.</summary>
    public static float InverseLerp(int a, int b, int value)
    {
        if (a == b)
            return 0f;

        // NOTE: the differences are taken in 64 bits so that extreme thresholds cannot wrap before the division.
        var t = (float)((long)value - a) / (float)((long)b - a);
        return Math.Clamp(t, 0f, 1f);
    }
}
