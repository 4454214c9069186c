namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Option bits of a visual effect row.</summary>
[Flags]
public enum VFXOptions
{
    None = 0,
    Track = 1,
    HideOnCharacters = 2,
    HideOnProjectiles = 4,
    HideOnStationary = 8,
    IsBeamFX = 16,
    AbilityDuration = 32,
    UseRootRotation = 64,
    IgnoreAllRotation = 128,
    DirectionAsScale = 256,
}
