namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The range class a card face shows.</summary>
public enum CardRangeType
{
    Melee = 0,
    Mid = 1,
    Ranged = 2,
}

/// <summary>The category a card face shows.</summary>
public enum CardCategoryType
{
    Damage = 0,
    Support = 1,
    Tough = 2,
    Defense = 3,
    Spawner = 4,
    Guard = 6,
    Trap = 7,
    Turret = 8,
    Harvest = 9,
    Throne = 10,
    Obstacle = 11,
}
