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
        UserInterfaceAssetReferences.Init();
        try
        {
            var cards = CardSimDataFacade.Instance;
            var icons = new Dictionary<int, string?>();
            for (int i = 0; i < cards.Count; i++)
            {
                if (cards.GetCardType(i) == CardType.Hero)
                    icons[cards.GetCardID(i)] = BattleHUBScreen.HeroTypeIcon(cards.GetCardID(i));
            }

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
