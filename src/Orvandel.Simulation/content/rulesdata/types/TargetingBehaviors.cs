/*
 * Combines targeting rules as bits in one value, each a distinct power of two: 10 is Enemy with
 * Closest.
 */
namespace BrenkCommon.Client.RulesDataSets;

/// <summary>How an ability picks its targets.</summary>
[Flags]
public enum TargetingBehaviors
{
    None = 0,
    MustBeValidForAbility = 1,
    Enemy = 2,
    Ally = 4,
    Closest = 8,
    IgnoreLoS = 16,
    Wounded = 32,
    LowestHealth = 64,
    IgnoreSelf = 128,
    Retarget = 256,
    MustBeInAbilityRange = 512,
    Creator = 1024,
    GroundOnly = 2048,
    CharacterOnly = 4096,
}
