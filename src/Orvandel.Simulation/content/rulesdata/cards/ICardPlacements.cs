namespace BrenkCommon.Client.RulesDataSets;

/// <summary>How many copies of a card are placed now: in the fortress being built or shown, and on the kingdom fortress.</summary>
public interface ICardPlacements
{
    int CountPlacedSpells(int spellId);

    int CountPlacedHatches(int roomId);

    int CountPlacedRooms(int roomId);

    /// <summary>Kingdom cards with the card id placed on the local player's kingdom fortress; 0 when none are listed.</summary>
    int CountPlacedKingdomCards(int cardId);
}

/// <summary>Nothing placed anywhere: the answer before a fortress or a profile exists.</summary>
public sealed class NoCardPlacements : ICardPlacements
{
    public int CountPlacedSpells(int spellId) => 0;

    public int CountPlacedHatches(int roomId) => 0;

    public int CountPlacedRooms(int roomId) => 0;

    public int CountPlacedKingdomCards(int cardId) => 0;
}
