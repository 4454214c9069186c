using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvClient.UI.Cards;
using ZorvCore.Backend.Model;
using O = ZorvClient.UI.Cards.CardStatDisplayOptions;
using S = ZorvClient.UI.Cards.CardDisplayStatType;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>The battle stats the selected-item panel lists for a card.</summary>
[Collection(FortressCollection.Name)]
public sealed class InfoPanelTests : IDisposable
{
    const int Keep = 801, Bare = 802, Unknown = 803;

    public InfoPanelTests()
    {
        static object Stat(S stat, O options) => new { icon = "", valueID = (int)stat, description = "$STAT_" + stat, options = (int)options };
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Keep, targetid = 700, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Bare, targetid = 701, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Keep, displayname = "$KEEP", stats = new[]
            {
                Stat(S.GuardCount, O.ShowInCombat), Stat(S.Range, O.None), Stat(S.GoldStorage, O.ShowInCombat | O.LookAtGuards),
                Stat(S.Health, O.ShowInCombat),
            } },
            new { cardid = Bare, displayname = "$BARE" }));
    }

    public void Dispose()
    {
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
    }

    [Theory]
    // Only stats flagged to show in battle take a slot, in row order; the slots bound how many are listed.
    [InlineData(Keep, 4, "$STAT_GuardCount $STAT_GoldStorage $STAT_Health")]
    [InlineData(Keep, 2, "$STAT_GuardCount $STAT_GoldStorage")]
    [InlineData(Keep, 0, "")]
    // A rendering row without stats, or a card no rules row knows, lists none.
    [InlineData(Bare, 4, "")]
    [InlineData(Unknown, 4, "")]
    public void ThePanelListsTheStatsFlaggedForBattleUpToItsSlots(int cardId, int slots, string expected)
    {
        var into = new List<(string Title, string Value)> { ("stale", "1") };

        SelectedRoomInfo.Stats(new Card { CardId = cardId, Level = 1, Count = 1 }, slots, into);

        Assert.Equal(expected, string.Join(" ", into.Select(s => s.Title)));
    }
}
