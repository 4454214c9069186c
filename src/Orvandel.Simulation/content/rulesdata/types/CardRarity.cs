namespace BrenkCommon.Client.RulesDataSets;

/// <summary>How rare a card is; also the key of the card upgrade rows.</summary>
public enum CardRarity
{
    Invalid = -1,
    Common = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
}
