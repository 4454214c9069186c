namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The kinds of item placed in a fortress.</summary>
public enum BuildItemType
{
    Invalid = 0,
    Room = 1,
    Hatch = 2,
    Spell = 3,
}
