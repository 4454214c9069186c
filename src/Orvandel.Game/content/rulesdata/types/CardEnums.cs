namespace BrenkCommon.Client.RulesDataSets;

/// <summary>What a card stands for; the card's target id is an id of the set of its type.</summary>
public enum CardType
{
    Invalid = 0,

    /// <summary>A character id of "characterSimData".</summary>
    Hero = 1,

    /// <summary>A spell id of "spells".</summary>
    Spell = 2,

    /// <summary>An ability id of "abilitySimData".</summary>
    Ability = 3,

    /// <summary>A room id of "rooms", hatches included.</summary>
    Room = 4,

    /// <summary>A target id of "kingdomCardSimData".</summary>
    Kingdom = 5,
}

/// <summary>Whether and how a card is handed out.</summary>
public enum CardStatus
{
    CardOnlyDeprecation = -2,
    FullDeprecation = -1,
    Normal = 0,
    NoDistribute = 1,
    DevDistribute = 2,
    NoDistributeVisible = 3,
}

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
