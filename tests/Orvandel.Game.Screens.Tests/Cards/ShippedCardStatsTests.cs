/*
 * Walks the shipped cards, keeps the heroes, and reads each damage or healing row at level 1 as
 * the screens would word it. Rows with no real figure are gathered by name, so one failing run
 * lists them all.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI.Cards;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Cards;

/// <summary>The stat rows of the shipped heroes, read from the shipped rules.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShippedCardStatsTests
{
    [Fact]
    public void EveryHerosDamageAndHealingRowReadsARealFigure()
    {
        BattleFixture.LoadRules();
        var cards = CardSimDataFacade.Instance;
        var rendering = CardRenderingDataFacade.Instance;
        var zero = new List<string>();
        int read = 0;
        for (int i = 0; i < cards.Count; i++)
        {
            if (cards.GetCardType(i) != CardType.Hero)
                continue;
            int cardId = cards.GetCardID(i);
            int row = CardSimDataFacade.Instance.GetIndex(cardId);
            // The row found through the card id also indexes the rendering set. The bound check
            // skips heroes beyond that set's end.
            for (int s = 0; row < rendering.Count && s < rendering.NumberofStats(row); s++)
            {
                var stat = (CardDisplayStatType)rendering.GetStatItem(row, s).valueID;
                if (stat is not (CardDisplayStatType.DPSEnemyCharacter or CardDisplayStatType.AllyCharacterPower))
                    continue;
                read++;
                var item = CardStatValues.StatItem(cardId, 1, s);
                // An empty text or a leading zero counts as no figure, so "0" and "0.5" are both
                // reported and "12" is not.
                if (item.ValueText.Length == 0 || item.ValueText[0] == '0')
                    zero.Add($"{rendering.GetDisplayNameStringToken(row)} {stat}: \"{item.ValueText}\"");
            }
        }

        // Without this, finding no matching rows would pass as an empty list.
        Assert.True(read > 0);
        Assert.Empty(zero);
    }
}
