using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>
/// Placed copies as the card rules count them: rooms, hatches and spells in the fortress's placement registers, and
/// kingdom cards on the local player's kingdom fortress. Nothing is placed while a register or the profile is absent.
/// </summary>
public sealed class FortressCardPlacements : ICardPlacements
{
    public int CountPlacedSpells(int spellId) => CountOfType(SpellPlacementRegister.Instance?.Enumerator, spellId);

    public int CountPlacedHatches(int roomId) => CountOfType(HatchPlacementRegister.Instance?.Enumerator, roomId);

    public int CountPlacedRooms(int roomId) => CountOfType(RoomPlacementRegister.Instance?.Enumerator, roomId);

    public int CountPlacedKingdomCards(int cardId)
    {
        var placed = LocalPlayer.Instance?.Profile?.KingdomMap?.FortressInfo?.KingdomCardsPlaced;
        if (placed == null)
            return 0;

        var count = 0;
        foreach (var card in placed)
        {
            if (card != null && card.CardId == cardId)
                count++;
        }

        return count;
    }

    static int CountOfType<TItem>(IReadOnlyList<TItem>? items, int typeId) where TItem : IBuildItem
    {
        if (items == null)
            return 0;

        var count = 0;
        foreach (var item in items)
        {
            if (item.TypeId == typeId)
                count++;
        }

        return count;
    }
}
