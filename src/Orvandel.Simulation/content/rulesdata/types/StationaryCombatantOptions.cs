/*
 * Packs a stationary combatant's options into one integer, each a distinct power of two: 12 is
 * RoomHeart with CountsTowardsStars.
 */
namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Option bits of a stationary combatant row.</summary>
[Flags]
public enum StationaryCombatantOptions
{
    None = 0,
    NotTargetable = 1,
    IgnoreHealthProgression = 2,
    RoomHeart = 4,
    CountsTowardsStars = 8,
    Objective = 16,
    DoNotPath = 32,
    PersistentEffect = 64,
    NoHealing = 128,
    AffectsPathPreview = 256,
    CreatesStairs = 512,
    IsBoss = 1024,
}
