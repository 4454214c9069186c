using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>
/// For every hero card of the rules (a hero character with triggered abilities whose card is handed out: status
/// normal or visible-only), the ability cards that hero triggers, in the character's order, each as a card record of
/// level 1 and no copies. Built once when created from the rules data; it does not follow the player's cards. The
/// card details create it with their views and destroy it with them.
/// </summary>
public sealed class HeroAbilityMap : IGameComponent
{
    readonly Dictionary<int, List<Card>> heroAbilityMap = [];

    /// <summary>The live map of the component factory, or null.</summary>
    public static HeroAbilityMap? Instance => GameComponentFactory.Instance.GetComponent<HeroAbilityMap>();

    public void Create()
    {
        heroAbilityMap.Clear();
        var characters = CharacterSimDataFacade.Instance;
        var cards = CardSimDataFacade.Instance;
        for (int i = 0; i < characters.Count; i++)
        {
            if (!characters.IsHero(i) || characters.TriggeredAbilityCount(i) == 0)
                continue;
            int hero = cards.GetIndex(characters.IDFromIndex(i), CardType.Hero);
            if (hero < 0 || cards.GetStatus(hero) is not (CardStatus.Normal or CardStatus.NoDistributeVisible))
                continue;
            int heroCardId = cards.GetCardID(hero);
            if (!heroAbilityMap.TryGetValue(heroCardId, out var list))
                heroAbilityMap[heroCardId] = list = [];
            for (int a = 0; a < characters.TriggeredAbilityCount(i); a++)
            {
                int ability = cards.GetIndex(characters.TriggeredAbility(i, a), CardType.Ability);
                if (ability >= 0)
                    list.Add(new Card { CardId = cards.GetCardID(ability), Count = 0, Level = 1 });
            }
        }
    }

    public void Destroy() => heroAbilityMap.Clear();

    /// <summary>The hero's ability cards; for an unknown hero a new empty list (false).</summary>
    public bool TryGetAbilityCards(int heroCardId, out List<Card> abilityCards)
    {
        if (heroAbilityMap.TryGetValue(heroCardId, out var list))
        {
            abilityCards = list;
            return true;
        }

        abilityCards = [];
        return false;
    }
}
