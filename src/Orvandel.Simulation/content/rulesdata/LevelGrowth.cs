namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Growth of a value per level above 1, in 32-bit integers with division toward zero. Every step grows by at least 1,
/// so small values still grow.
/// </summary>
public static class LevelGrowth
{
    /// <summary>
    /// The stationary combatants' rule: value += max(value × percent / 100, 1), level − 1 times. A value of 0 grows
    /// too (0 → 1 → 2).
    /// </summary>
    public static int Stationary(int value, int percentIncrease, int level)
    {
        unchecked
        {
            for (var i = 1; i < level; i++)
                value += Math.Max(value * percentIncrease / 100, 1);
        }

        return value;
    }

    /// <summary>
    /// The sign-keeping rule of characters and ability values: step = max(|value| × percent / 100, 1), value moves
    /// away from 0 by the step, level − 1 times. A value of 0 stays 0.
    /// </summary>
    public static int Signed(int baseValue, int percentIncrease, int level)
    {
        var sign = Math.Sign(baseValue);
        var value = baseValue;
        unchecked
        {
            for (var i = 1; i < level; i++)
            {
                var magnitude = value < 0 ? -value : value;
                value += sign * Math.Max(magnitude * percentIncrease / 100, 1);
            }
        }

        return value;
    }
}
