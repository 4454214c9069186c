/*
 * Names the profile parts a sync can change, which PlayerProfileUpdated passes to its listeners as
 * a set.
 */
namespace ZorvCore.Backend;

/// <summary>The element types of incremental profile sync entries.</summary>
public enum SyncElementType
{
    /// <summary>
    /// Zero is the enum's default, so an unset value reads as this one.
    /// </summary>
    baseProfile = 0,
    stats = 1,
    harvesters = 2,
    raidParties = 3,
    fortress = 4,
    playerCards = 5,
    vaults = 6,
    missions = 7,
    dailyAccumulators = 8,
    missionsPlus = 9,
    challenge = 10,
    campaignResults = 11,
    guildVault = 12,
    campaignAwardedRewards = 13,
    bonusVault = 14,
}
