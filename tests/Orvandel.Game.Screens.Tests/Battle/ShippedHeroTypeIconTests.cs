/*
 * Checks damage types against the shipped rules, from which each test loads its data first. The
 * hero test collects an icon for each hero card and compares the missing ones with a type looked
 * up independently through the rules tables. The card test fixes the expected type for sample
 * cards of several kinds, including an id the rules lack.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>The damage-type icon the battle hub shows beside each shipped hero, read from the shipped rules.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShippedHeroTypeIconTests
{
    /// <summary>
    /// Walks from card id to card index, target id, character row, basic ability id and ability
    /// index to the damage type. It fits hero cards, whose target is a character, and bypasses
    /// CardDamageTypes so that the icons are judged against a separate lookup.
    /// </summary>
    static DamageType TypeOf(int cardId)
    {
        var cards = CardSimDataFacade.Instance;
        var characters = CharacterSimDataFacade.Instance;
        int row = characters.IndexFromID(cards.GetTargetID(cards.GetIndex(cardId)));
        var abilities = AbilitySimDataFacade.Instance;
        return abilities.DamageType(abilities.GetIndexOfAbilityID(characters.GetBasicAbilityID(row, true)));
    }

    [Fact]
    public void EveryShippedHeroThatDealsATypeOfDamageShowsItsIconAndBothTypesAreAmongThem()
    {
        BattleFixture.LoadRules();
        // Paired with Deinit in the finally block, so a failed assertion does not leave the
        // references loaded for later tests.
        UserInterfaceAssetReferences.Init();
        try
        {
            var cards = CardSimDataFacade.Instance;
            var icons = new Dictionary<int, string?>();
            for (int i = 0; i < cards.Count; i++)
            {
                // Keyed by card id, not by index, because TypeOf takes an id; a null value means
                // the hero has no icon.
                if (cards.GetCardType(i) == CardType.Hero)
                    icons[cards.GetCardID(i)] = CardDamageTypes.GetTypeIcon(cards.GetCardID(i));
            }

            // The check after this one passes on an empty set, so an empty result has to fail
            // here.
            Assert.NotEmpty(icons);
            // A hero whose basic ability deals no damage type (a healer's) shows no icon; every other one does.
            Assert.All(icons.Where(kv => kv.Value == null), kv => Assert.Equal(DamageType.None, TypeOf(kv.Key)));
            Assert.Contains("ui/damage_physical", icons.Values);
            Assert.Contains("ui/damage_magical", icons.Values);
        }
        finally
        {
            UserInterfaceAssetReferences.Deinit();
        }
    }
}

/// <summary>The damage type of every kind of shipped card, read from the ability it deals damage with.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CardDamageTypeTests
{
    [Theory]
    // card id, what it is -> damage type
    [InlineData(10001, "a hero whose basic ability cuts", DamageType.Physical)]
    [InlineData(10009, "a hero whose basic ability is magic", DamageType.Magical)]
    [InlineData(10006, "a hero whose basic ability heals", DamageType.None)]
    [InlineData(20001, "a spell: its ability's", DamageType.Magical)]
    [InlineData(30009, "an ability card: its own ability's", DamageType.Magical)]
    [InlineData(30016, "an ability card: its own ability's", DamageType.Physical)]
    [InlineData(40010, "a room: its first stationary combatant's basic ability", DamageType.Physical)]
    [InlineData(40011, "a room: its first stationary combatant's basic ability", DamageType.Magical)]
    [InlineData(40006, "a room whose combatant has no basic ability", DamageType.None)]
    [InlineData(40002, "a room without stationary combatants", DamageType.None)]
    [InlineData(50001, "a kingdom card", DamageType.None)]
    [InlineData(99999, "a card the rules do not know", DamageType.None)]
    public void ACardsDamageTypeIsThatOfTheAbilityItDealsDamageWith(int cardId, string card, DamageType type)
    {
        BattleFixture.LoadRules();
        // A plain equality check would not say which case broke; this form prints the card's
        // description on failure. For 40006 the room has a combatant but no basic ability, so the
        // lookup must end in None, not fail.
        Assert.True(type == CardDamageTypes.GetDamageType(cardId), card);
    }
}
