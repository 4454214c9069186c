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
        ["actionPointLimit"] = 10,
        ["actionPointInitialCount"] = 3,
        ["actionPointCollectionRateBase"] = 8,
        ["actionPointCollectionRateBonus"] = 4,
        ["actionPointBonusTurnCount"] = 0,
        ["outpostActionPointBonusTurnCountKey"] = 0,
        ["raidPartyHeroCount"] = 3,
        ["raidPartySpellCount"] = 2,
        ["raidPartyAbilitiesPerHero"] = 2,
        ["raidVaultSlots"] = 4,
        ["healthIncreasePercent"] = 0,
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

    public static bool TryGet(string key, out int value) => values.TryGetValue(key, out value);
}
