namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The kinds of battle participant; each kind reads its rules through its own set's provider.</summary>
public enum CombatantType
{
    Stationary = 0,
    Projectile = 1,
    Character = 2,
    Spell = 3,
}
