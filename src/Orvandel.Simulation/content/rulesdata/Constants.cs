using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>
/// Keys of the game tuning set used across the simulation, the player model and the screens, and a few fixed
/// rules-data ids. The key texts are data names and stay exactly as the tuning set spells them.
/// </summary>
public static class Constants
{
    public const string CombatTurnLimitKey = "combatTurnLimit";
    public const string OutpostCombatTurnLimitKey = "outpostCombatTurnLimit";
    public const string CrystalCavesCombatTurnLimitKey = "crystalCavesCombatTurnLimit";
    public const string GateKeeperCombatTurnLimitKey = "gateKeeperCombatTurnLimit";
    public const string CombatDeckHandSizeKey = "combatDeckHandSize";
    public const string RaidVaultSlots = "raidVaultSlots";
    public const string RaidPartyCount = "raidPartyCount";
    public const string RaidPartyHeroCount = "raidPartyHeroCount";
    public const string RaidPartyAbilitiesPerHero = "raidPartyAbilitiesPerHero";
    public const string RaidPartySpellCount = "raidPartySpellCount";
    public const string ActionPointLimitKey = "actionPointLimit";
    public const string ActionPointInitialCountKey = "actionPointInitialCount";
    public const string ActionPointCollectionRateBaseKey = "actionPointCollectionRateBase";
    public const string ActionPointCollectionRateBonusKey = "actionPointCollectionRateBonus";
    public const string ActionPointBonusTurnCountKey = "actionPointBonusTurnCount";

    // NOTE: the key text itself ends in "Key"; that is the tuning set's spelling.
    public const string OutpostActionPointBonusTurnCountKey = "outpostActionPointBonusTurnCountKey";

    public const string RaidCurrencyRecoveryPctHarvesterKey = "raidCurrencyRecoveryPctHarvester";
    public const string RaidCurrencyRecoveryPctStorageKey = "raidCurrencyRecoveryPctStorage";
    public const string AttackerStarDestructionPct1Key = "attackerStarDestructionPercentage1";
    public const string AttackerStarDestructionPct2Key = "attackerStarDestructionPercentage2";
    public const string GuildCreateCost = "guildCreateCost";
    public const string GuildCreateMinLevel = "guildCreateMinLevel";
    public const string MissionsTimerWarning = "missionsTimerWarning";
    public const string PreAttackTimer = "preAttackTimer";
    public const string MulliganTimer = "mulliganTimer";
    public const string RaidDeckCardCount = "raidDeckCardCount";
    public const string HideJuicingBelowLevel = "hideJuicingBelowLevel";
    public const string SpellsUnlockLevel = "spellsUnlockLevel";
    public const string MinPlayerNameLength = "minPlayerNameLength";
    public const string MaxPlayerNameLength = "maxPlayerNameLength";
    public const string FtueFakeProvingGroundsCount = "ftueFakeProvingGroundsCount";
    public const string DefaultInputBlockerServerCallTimeMS = "DefaultInputBlockerServerCallTimeMS";
    public const string GuildVaultDonationTimerRefreshSeconds = "guildVaultDonationTimerRefreshSeconds";
    public const string GuildVaultUnlockDonationRequirement = "guildVaultUnlockDonationRequirement";
    public const string GuildVaultUnlockDonationRequirementTiers = "guildVaultUnlockDonationRequirementTiers";
    public const string GoddessChallengeRewardBaseAmount = "GoddessChallengeRewardBaseAmount";
    public const string GoddessChallengeRewardPlayerLevelModifier = "GoddessChallengeRewardPlayerLevelModifier";
    public const string GuildMaxMembers = "guildMaxMembers";
    public const string StorePlatformProductRefreshTimeout = "storePlatformProductRefreshTimeout";
    public const string LevelForBuildMode = "levelForBuildMode";
    public const string LevelForPvP = "levelForPvP";

    /// <summary>Format of the per-rarity keys ("commonEquivalentLevelRare", ...).</summary>
    public const string CommonLevelDependencyFormat = "commonEquivalentLevel{0}";

    public const string DamageTypeBonus = "damageTypeBonus";
    public const string MaxPoisonStacks = "maxPoisonStacks";
    public const string GoddessChallengeUnlockLevel = "goddessChallengeUnlockLevel";

    /// <summary>The targeting of an ability that needs no target.</summary>
    public const TargetingBehaviors NoTargetNeeded = TargetingBehaviors.None;

    /// <summary>Team 0 attacks; every other team defends.</summary>
    public const int AttackerTeamID = 0;

    public const int DefenderTeamID = 1;

    /// <summary>The season id that stands for the season running now.</summary>
    public const int CurrentSeason = -1;

    /// <summary>Hours from UTC of the clock seasons are counted in.</summary>
    public const int UTCOffset = -7;

    public const int MaxRange = 255;

    public const int GuardCenterID = 248210912;
    public const int PathPreviewID = -523319365;
    public const int HiddenRoomAttackCardID = -736639303;
    public const int ReflectionProjectileID = -1275937323;
    public const int TransferProjectileID = -1275937323;
    public const int ReflectionAbilityID = -1227843710;
    public const int TransferAbilityID = -1227843710;

    /// <summary>The 17 guild medal thresholds 0, 250, ... 4000; shared by every reader, so no caller can change them.</summary>
    public static readonly IReadOnlyList<int> GuildMedalRequirements = Array.AsReadOnly(Enumerable.Range(0, 17).Select(i => i * 250).ToArray());

    /// <summary>Debug-draw switches of the developer tools.</summary>
    [Flags]
    public enum DrawGizmos
    {
        None = 0,
        GameModeStateMachine = 2,
        FortressMapRenderer = 4,
        RoomPlacerComponent = 8,
        CombatDebugDraw = 16,
    }
}
