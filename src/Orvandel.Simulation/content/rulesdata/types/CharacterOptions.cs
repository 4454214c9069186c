namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Option bits of a character row.</summary>
[Flags]
public enum CharacterOptions
{
    None = 0,
    IsHero = 1,
    Flying = 2,
    IgnoreHealthProgression = 4,
    ReplicatorTarget = 8,
}
