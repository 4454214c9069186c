namespace BrenkCommon.Client.RulesDataSets;

/// <summary>What the card rules read of a card a player owns. Its target and type come from "cardSimData" by its id.</summary>
public interface ICardRecord
{
    int CardId { get; }

    int Level { get; }
}
