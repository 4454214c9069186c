using System.Globalization;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The kingdom map's named integers ("kingdomMapTuning"): map and hex-group size, cache time, health regeneration,
/// costs, cooldowns and destruction thresholds.
/// </summary>
public sealed class KingdomMapTuningDataFacade : RulesDataFacade<KingdomMapTuningDataFacade, KingdomMapTuningDataFacade.MappedRows>
{
    /// <summary>The prefix of the stone cost of moving the fortress to a hex, followed by the biome number.</summary>
    public const string MoveFortressStoneCostBiomePrefix = "moveFortressStoneCostBiome";

    /// <summary>The keys the game reads (besides one move cost per biome).</summary>
    public static readonly string[] Keys =
    [
        "mapWidth", "mapHeight", "hexGroupWidth", "hexGroupHeight", "secondsCachedDataValid",
        "healthRegenRateSecondPerOnePercent", "healthRegenRateKOedSecondPerOnePercent", "healHealthAmountPer1Crown",
        "cardHealthPercentMinimumOrDisabled", "raidPartyCount", "repairFortressCostStonePer1Health",
        "fortressMoveCooldownMinutes", "kingdomCardDestroyedDurationMinutes", "outpostRefreshSeconds",
        "fortressDestructionFirstThreshold", "fortressDestructionSecondThreshold", "fortressDestructionThirdThreshold",
    ];

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? key;
        public int value;
    }

    /// <summary>
    /// The value of the first row with the key (exact, case-sensitive); a key no row has is logged
    /// ("no match for: {key}") and answers -1.
    /// </summary>
    public int GetIntValue(string keyName)
    {
        var index = keyName == null ? -1 : IndexOf(keyName, static (r, v) => string.Equals(r.key, v, StringComparison.Ordinal));
        if (index >= 0)
            return Rows[index].value;

        Log.Error(string.Format(CultureInfo.InvariantCulture, GameTuningDataFacade.NoMatchMessage, keyName));
        return -1;
    }

    /// <summary>The stone cost of moving the fortress to a hex of <paramref name="biome"/>.</summary>
    public int GetMoveFortressStoneCost(int biome) =>
        GetIntValue(MoveFortressStoneCostBiomePrefix + biome.ToString(CultureInfo.InvariantCulture));
}
