namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The currencies of the game, as the sets and the backend number them.</summary>
public enum CurrencyType
{
    Invalid = 0,
    Crowns = 2,
    Gold = 3,
    Crystals = 4,
    Stone = 14,
}
