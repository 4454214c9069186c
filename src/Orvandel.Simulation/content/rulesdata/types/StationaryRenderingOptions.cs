namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Option bits of a stationary combatant's rendering row.</summary>
[Flags]
public enum StationaryRenderingOptions
{
    None = 0,
    DirectionScaleToOwner = 1,
    KeepRendererOnDeath = 2,
    NoHealthBar = 4,
    HasSpawnTimer = 8,
}
