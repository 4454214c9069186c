namespace ZorvCore.Backend.Model;

/// <summary>What a card stands for: the target type of its row in the card rules data.</summary>
public enum CardType
{
    Invalid = 0,
    Hero = 1,
    Spell = 2,
    Ability = 3,
    Room = 4,
    Kingdom = 5,
}

/// <summary>How the card rules data let a card be handed out.</summary>
public enum CardStatus
{
    CardOnlyDeprecation = -2,
    FullDeprecation = -1,
    Normal = 0,
    NoDistribute = 1,
    DevDistribute = 2,
    NoDistributeVisible = 3,
}
