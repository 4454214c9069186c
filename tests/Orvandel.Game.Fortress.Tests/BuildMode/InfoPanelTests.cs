using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;
using O = ZorvClient.UI.Cards.CardStatDisplayOptions;
using S = ZorvClient.UI.Cards.CardDisplayStatType;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>The card the selected-item panel describes for an item, and the battle stats it lists for a card.</summary>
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
        DefendingPlayer.SetInstance(null);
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

    const int Vault = 30, VaultCard = 804, HallCard = 805;

    [Theory]
    // Over another player's fortress the defender's cards describe its rooms; an attacker planning over a hidden
    // room sees the stand-in card, count 1, at the room's level, and a room no card targets has none.
    [InlineData(Vault, false, VaultCard, 1)]
    [InlineData(Vault, true, ZorvCore.Constants.HiddenRoomAttackCardID, 1)]
    [InlineData(BuildModeFixture.Hall, true, HallCard, 3)]
    [InlineData(BuildModeFixture.Tower, false, null, null)]
    public void TheCardOfARoomIsTheOwnersOrTheHiddenRoomsStandIn(int roomType, bool attackPlanning, int? cardId, int? count)
    {
        var rules = new TestRoomRules(
            (BuildModeFixture.Hall, "Hall", new XnaGeometry.Int2(2, 1), ZorvCore.RoomOptions.Selectable),
            (BuildModeFixture.Tower, "Tower", new XnaGeometry.Int2(1, 2), ZorvCore.RoomOptions.Selectable),
            (Vault, "Vault", new XnaGeometry.Int2(2, 1), ZorvCore.RoomOptions.Selectable | ZorvCore.RoomOptions.Hidden));
        using var fortress = new FortressFixture(rules);
        fortress.Load(BuildModeFixture.Rows, playerLevel: 10);
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = VaultCard, targetid = Vault, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = HallCard, targetid = BuildModeFixture.Hall, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 }));
        DefendingPlayer.SetInstance(new DefendingPlayer { Profile = new PlayerProfile { PlayerCards =
        [
            new Card { CardId = VaultCard, Level = 2, Count = 1 },
            new Card { CardId = HallCard, Level = 4, Count = 3 },
        ] } });
        var room = fortress.PlaceRoom(roomType, 1, 3);
        room.Level = 2;

        var card = SelectedRoomInfo.GetCard(room, attackPlanning);

        Assert.Equal(cardId, card?.CardId);
        Assert.Equal(count, card?.Count);
        if (cardId == ZorvCore.Constants.HiddenRoomAttackCardID)
            Assert.Equal(2, card!.Level);
    }
}
