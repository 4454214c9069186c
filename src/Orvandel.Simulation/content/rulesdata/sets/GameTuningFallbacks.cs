namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Safe values of the tuning keys whose absence would otherwise break a battle or a screen: a turn limit, a hand
/// size, action points and raid-party slots of -1. They are only used when the set lacks the key, and each use is
/// logged as an error of the set.
/// </summary>
public static class GameTuningFallbacks
{
    static readonly Dictionary<string, int> values = new(StringComparer.Ordinal)
    {
        // Three minutes of battle at four turns a second.
        ["combatTurnLimit"] = 720,
        ["outpostCombatTurnLimit"] = 720,
        ["crystalCavesCombatTurnLimit"] = 720,
        ["gateKeeperCombatTurnLimit"] = 720,
        ["combatDeckHandSize"] = 4,
        // Action points in thousandths of the bar: ten pips of 100, one pip every 2.5 s, double rate in the last minute.
        ["actionPointLimit"] = 1000,
        ["actionPointInitialCount"] = 400,
        ["actionPointCollectionRateBase"] = 10,
        ["actionPointCollectionRateBonus"] = 10,
        ["actionPointBonusTurnCount"] = 480,
        ["outpostActionPointBonusTurnCountKey"] = 360,
        ["raidPartyHeroCount"] = 3,
        ["raidPartySpellCount"] = 2,
        ["raidPartyAbilitiesPerHero"] = 2,
        ["raidVaultSlots"] = 4,
        ["healthIncreasePercent"] = 5,
        ["attackerStarDestructionPercentage1"] = 50,
        ["attackerStarDestructionPercentage2"] = 100,
        ["mulliganTimer"] = 10,
        ["preAttackTimer"] = 30,
        ["minPlayerNameLength"] = 3,
        ["maxPlayerNameLength"] = 16,
        ["guildMaxMembers"] = 30,
        ["guildDescriptionMaxLength"] = 128,
    };

    /// <summary>The keys that have a safe value.</summary>
    public static IEnumerable<string> Keys => values.Keys;

    public static bool TryGet(string? key, out int value)
    {
        value = 0;
        return key != null && values.TryGetValue(key, out value);
    }
}
