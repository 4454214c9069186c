using System.Globalization;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The player levels that open features ("unlocksTuningData"): one named value per row. A feature is open when the
/// player's level is at least its value.
/// </summary>
/// <remarks>
/// A key that no row has answers -1 without a message, so the feature it gates is open to everyone; the content
/// check makes sure the keys the game reads (<see cref="Keys"/>) are all there.
/// </remarks>
public sealed class UnlocksTuningFacade : RulesDataFacade<UnlocksTuningFacade, UnlocksTuningFacade.MappedRows>
{
    public const string LevelForBuildMode = "levelForBuildMode";
    public const string LevelForPvP = "levelForPvP";
    public const string LevelToEnterKingdomMap = "levelToEnterKingdomMap";
    public const string SpellsUnlockLevel = "spellsUnlockLevel";
    public const string GuildCreateMinLevel = "guildCreateMinLevel";
    public const string CrystalCaveUnlockLevel = "crystalCaveUnlockLevel";
    public const string GoddessChallengeUnlockLevel = "goddessChallengeUnlockLevel";
    public const string HideJuicingBelowLevel = "hideJuicingBelowLevel";

    /// <summary>The keys the game reads.</summary>
    public static readonly string[] Keys =
    [
        LevelForBuildMode, LevelForPvP, LevelToEnterKingdomMap, SpellsUnlockLevel, GuildCreateMinLevel,
        CrystalCaveUnlockLevel, GoddessChallengeUnlockLevel, HideJuicingBelowLevel,
    ];

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? key;
        public int value;
        public int[]? arrayValue;
    }

    /// <summary>The value of the first row with the key (exact, case-sensitive); -1 when none has it.</summary>
    public int GetIntValue(string keyName)
    {
        var index = IndexOfKey(keyName);
        return index < 0 ? -1 : Rows[index].value;
    }

    /// <summary>
    /// The list of the first row with the key; null when that row has no list. A key that no row has is logged
    /// ("no match for: {key}") and answers null.
    /// </summary>
    public int[]? GetIntArrayValue(string keyName)
    {
        var index = IndexOfKey(keyName);
        if (index >= 0)
            return Rows[index].arrayValue;

        Log.Error(string.Format(CultureInfo.InvariantCulture, GameTuningDataFacade.NoMatchMessage, keyName));
        return null;
    }

    int IndexOfKey(string keyName) =>
        keyName == null ? -1 : IndexOf(keyName, static (r, v) => string.Equals(r.key, v, StringComparison.Ordinal));
}
