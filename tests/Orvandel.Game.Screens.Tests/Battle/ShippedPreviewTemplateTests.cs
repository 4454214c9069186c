/*
 * Walks the shipped spell and ability cards, asks the hand's battle source for each one's preview
 * template name and looks it up among the known templates. Names that match none are gathered with
 * their card ids, so that one run can list them together. The shapes found must include the six
 * directional, leashed, rectangular and room ones; further shapes are allowed.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI.BattleHand;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BattleHand;

/// <summary>The preview templates the shipped spell and ability cards name, read through the running battle's hand source.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShippedPreviewTemplateTests
{
    [Fact]
    public void EverySpellAndAbilityCardNamesATemplateThePreviewsKnow()
    {
        BattleFixture.LoadRules();
        var cards = CardSimDataFacade.Instance;
        var battle = new SimHandBattle();
        var unknown = new List<string>();
        var shapes = new HashSet<PreviewShape>();
        for (int i = 0; i < cards.Count; i++)
        {
            if (cards.GetCardType(i) is not (CardType.Spell or CardType.Ability))
                continue;
            int cardId = cards.GetCardID(i);
            var name = battle.PreviewTemplateName(cardId);
            // An empty name means the card names no template, which is accepted: it counts neither
            // as unknown nor towards the shapes.
            if (name.Length == 0)
                continue;
            if (!PreviewTemplate.Known.Any(t => t.Name == name))
                unknown.Add($"{cardId}: {name}");
            shapes.Add(PreviewTemplate.Find(name)!.Shape);
        }

        Assert.Empty(unknown);
        // The heroes' abilities use the shapes beyond the discs.
        Assert.Superset(new HashSet<PreviewShape> { PreviewShape.DirectionalRanged, PreviewShape.DirectionalAoe, PreviewShape.DirectionalMelee, PreviewShape.FreeWithLeash, PreviewShape.RectangularAoe, PreviewShape.RoomAoe }, shapes);
    }
}
