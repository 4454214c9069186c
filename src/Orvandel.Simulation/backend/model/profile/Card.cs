using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.Backend.Model;

/// <summary>One card the player owns; the card rules read its id and level.</summary>
public class Card : BaseModel, ICardRecord
{
    /// <summary>The card's id in the card rules data.</summary>
    public int CardId { get; set; }

    /// <summary>Copies owned.</summary>
    public int Count { get; set; }

    public int Level { get; set; }

    /// <summary>
    /// The target type of the card's rules row, looked up on every read; <see cref="CardType.Invalid"/> for a card
    /// the rules data do not know.
    /// </summary>
    public CardType CardType
    {
        get
        {
            var index = RulesIndex;
            return index < 0 ? CardType.Invalid : BackendRulesData.Source.GetCardType(index);
        }
    }

    /// <summary>The hero, spell or room type id the card's row targets; -1 for a card the rules data do not know.</summary>
    public int TargetId
    {
        get
        {
            var index = RulesIndex;
            return index < 0 ? -1 : BackendRulesData.Source.GetTargetId(index);
        }
    }

    /// <summary>
    /// The status of the card's rules row. A card the rules data do not know counts as withdrawn
    /// (<see cref="Model.CardStatus.FullDeprecation"/>), so it is never handed out.
    /// </summary>
    public CardStatus CardStatus
    {
        get
        {
            var index = RulesIndex;
            return index < 0 ? CardStatus.FullDeprecation : BackendRulesData.Source.GetCardStatus(index);
        }
    }

    int RulesIndex => BackendRulesData.Source.GetCardIndex(CardId);
}
