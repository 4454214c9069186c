namespace ZorvCore;

/// <summary>The kinds of item a player places on the fortress grid.</summary>
public enum BuildItemType
{
    Invalid = 0,
    Room = 1,
    Hatch = 2,
    Spell = 3,
}
