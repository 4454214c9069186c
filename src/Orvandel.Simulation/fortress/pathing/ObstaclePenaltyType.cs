namespace ZorvCore;

/// <summary>Which marks of the node flag byte a path request pays for.</summary>
public enum ObstaclePenaltyType
{
    None = 0,
    AttackerOnly = 1,
    AttackerAndDefender = 2,
    AttackerNoCharacters = 3,
    NoneWithCharacters = 4,
}
