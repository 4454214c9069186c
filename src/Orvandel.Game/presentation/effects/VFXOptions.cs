namespace ZorvClient;

/// <summary>How an effect is placed and kept. The pooled manager acts on <see cref="Track"/> only; the combat effects read the rest.</summary>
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
