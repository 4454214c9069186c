using BrenkCommon.Client.RulesDataSets;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// A card's damage type, the one its icon shows: that of the ability the card deals damage with (a hero's and a
/// spell's primary basic ability, an ability card's own ability, a room's first stationary combatant's primary
/// basic ability). Cards without one (a kingdom card, a room without combatants, an unknown card) have none.
/// </summary>
public static class CardDamageTypes
{
    public static DamageType GetDamageType(Card? card) => card == null ? DamageType.None : GetDamageType(card.CardId);

    /// <summary>The damage type of the card of that id in the card rules data.</summary>
    public static DamageType GetDamageType(int cardId)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(cardId);
        if (index < 0)
            return DamageType.None;
        int abilityId = BasicAbilityId(cards.GetCardType(index), cards.GetTargetID(index));
        if (abilityId == 0)
            return DamageType.None;
        var abilities = AbilitySimDataFacade.Instance;
        int row = abilities.GetIndexOfAbilityID(abilityId);
        return row < 0 ? DamageType.None : abilities.DamageType(row);
    }

    /// <summary>The sprite of the card's damage-type icon; none for no card or a type without an icon.</summary>
    public static string? GetTypeIcon(Card? card) => card == null ? null : UserInterfaceAssetReferences.GetDamageTypeSprite(GetDamageType(card));

    /// <summary>The sprite of the damage-type icon of the card of that id; none for a type without an icon.</summary>
    public static string? GetTypeIcon(int cardId) => UserInterfaceAssetReferences.GetDamageTypeSprite(GetDamageType(cardId));

    static int BasicAbilityId(CardType type, int targetId)
    {
        switch (type)
        {
            case CardType.Hero:
            {
                var characters = CharacterSimDataFacade.Instance;
                int row = characters.IndexFromID(targetId);
                return row < 0 ? 0 : characters.GetBasicAbilityID(row, true);
            }

            case CardType.Spell:
                return SpellDataFacade.Instance.GetBasicAbilityID(SpellDataFacade.Instance.IndexFromID(targetId), true);
            case CardType.Ability:
                return targetId;
            case CardType.Room:
            {
                var rooms = RoomRulesDataFacade.Instance;
                int room = rooms.GetTableIndex(targetId);
                if (room < 0 || rooms.GetStationaryObjectCount(room) == 0)
                    return 0;
                rooms.GetStationaryCombatant(room, 0, out int combatantId, out _);
                var combatants = StationaryCombatantSimDataFacade.Instance;
                int row = combatants.IndexFromID(combatantId);
                return row < 0 ? 0 : combatants.GetBasicAbilityID(row, true);
            }

            default:
                return 0;
        }
    }
}
