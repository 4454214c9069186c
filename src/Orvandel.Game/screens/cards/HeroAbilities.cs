using BrenkCommon.Client.RulesDataSets;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>The ability cards a hero triggers, from its character's triggered abilities, in the character's order.</summary>
public static class HeroAbilities
{
    /// <summary>The ability card ids of a hero card; empty for a card that is no hero, and abilities without a card are left out.</summary>
    public static List<int> CardsOf(int heroCardId)
    {
        var result = new List<int>();
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(heroCardId);
        if (index < 0 || cards.GetCardType(index) != CardType.Hero)
            return result;
        var characters = CharacterSimDataFacade.Instance;
        int character = characters.IndexFromID(cards.GetTargetID(index));
        if (character < 0)
            return result;
        for (int i = 0; i < characters.TriggeredAbilityCount(character); i++)
        {
            int card = cards.GetIndex(characters.TriggeredAbility(character, i), CardType.Ability);
            if (card >= 0)
                result.Add(cards.GetCardID(card));
        }

        return result;
    }

    /// <summary>The level an owned hero's ability stands at: the profile's, or 1 when the profile does not list it.</summary>
    public static int LevelOf(PlayerProfile? profile, int abilityCardId) =>
        Math.Max(1, profile?.GetPlayerCard(abilityCardId)?.Level ?? 1);
}
