namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Where a room type may stand in a fortress.</summary>
public enum Placement
{
    UNUSED = 0,
    AboveGround = 1,
    BelowGround = 2,
    Any = 3,
}
