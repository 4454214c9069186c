using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Service;
using Orvandel.Service.Kingdom;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// A scripted player on the kingdom map, headless, against the embedded service: a harvester card placed beside the
/// fortress, the fortress moved through the pie menu and the move screen, and the card, drawn at the same offset
/// from the fortress's new hex, harvested by a tap: the service pays the gold it made.
/// </summary>
public sealed class KingdomFortressMoveWalkTests : IDisposable
{
    const int HarvesterCard = 50003; // 20 gold every 600 s

    readonly ShiftedClock clock = new();
    readonly KingdomWalk game;

    public KingdomFortressMoveWalkTests() => game = new KingdomWalk("orvandel-kingdom-move-", clock);

    public void Dispose() => game.Dispose();

    /// <summary>Whether the service's store has the hex buildable and empty (the game holds only the hexes near the camera).</summary>
    bool StoredFree(Int2 hex) => game.Embedded.Store.Run(tx => Orvandel.Service.Store.IKingdomStoreTransaction.Of(tx).LoadHex(1, hex.x, hex.y)) is { } row
        && JsonNode.Parse(row.Document) is { } doc && doc["buildable"]?.GetValue<bool>() == true && doc["resource"]?.GetValue<bool>() != true
        && doc["building"] == null && doc["outpost"] == null;

    /// <summary>Whether the map's data has the hex buildable and empty.</summary>
    static bool Free(KingdomMap map, Int2 hex) =>
        map.Handler.GetHexData(hex) is { Buildable: true, Building: null, Outpost: null, Resource: null } && map.Objects!.GetBuildingAtHex(hex) == null;

    [Fact]
    public void ACardPlacedBeforeAFortressMoveStandsBesideItAfterwardsAndATapHarvestsIt()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        var mapScreen = (KingdomMapScreen)Top!;
        var home = Home();
        var user = Me().PlayerId!;

        // The harvester card, stone for the move and no gold, so the harvest has room and shows in the gold.
        game.ChangeStored(profile =>
        {
            profile["playerCards"]!.AsArray().Add(new JsonObject { ["cardId"] = HarvesterCard, ["count"] = 1, ["level"] = 1 });
            profile["stone"] = 5000;
            profile["gold"] = 100;
        });
        var site = Around(home, 2).Where(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, home.x, home.y) is 1 or 2 && Free(map, h)).First();
        var offset = new Int2(site.x - home.x, site.y - home.y);
        BackendResponse.BasicResponse? placed = null;
        BackendManager.Instance!.Communicator!.PlaceKingdomCard(HarvesterCard, site.x, site.y, r => placed = r);
        game.StepUntil(() => placed != null, "the placement's reply");
        Assert.False(placed!.BaseResponse.HasErrors, placed.BaseResponse.ToString());
        var gold = game.Stored()["gold"]!.GetValue<int>(); // less the placement price

        // Past the cooldown, a hex whose neighbour at the card's offset can take the card: the pie menu asks the
        // service and the move screen moves the fortress.
        clock.Shift += TimeSpan.FromMinutes(61);
        var target = Around(home, 20)
            .Where(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, home.x, home.y) >= 3 && h.x >= 1 && h.y >= 1 && h.x < 63 && h.y < 63)
            .Where(h => map.GetBiome(h) == KingdomFortressSite.MovableBiome && map.IsValidTileForFortressMove(h) && StoredFree(h))
            .Where(h => StoredFree(new Int2(h.x + offset.x, h.y + offset.y))
                && KingdomMapHelper.DistanceBetweenHex(h.x, h.y, h.x + offset.x, h.y + offset.y) <= KingdomRules.BorderRadius)
            .Where(h => !Around(h, KingdomRules.FortressSpacing + 1).Any(o => map.Handler.GetHexData(o)?.Building is { Type: Building.PlayerFortressTypeKey } b && b.OwnerId != user
                && KingdomMapService.HexDistance(h.x, h.y, o.x, o.y) < KingdomRules.FortressSpacing))
            // Nobody else's building stands near the card's new hex: a tall one in front of it on the screen would
            // take the tap meant for the card (the bots' places differ from run to run).
            .Where(h => !Around(new Int2(h.x + offset.x, h.y + offset.y), 2).Any(o => map.Handler.GetHexData(o)?.Building is { } b && b.OwnerId != user))
            .OrderBy(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, home.x, home.y))
            .First();
        game.Look(target);
        game.Press(ScreenOf(target));
        Assert.True(map.PieMenu!.PanelActive, "the pie menu did not open on the empty hex");
        game.StepUntil(() => map.PieMenu.MoveInteractable, "the service's yes for the place");
        game.Steps(2);
        game.Click(mapScreen.PieMenuPanel!.MoveButton!);
        var move = Assert.IsType<MoveScreen>(Top);
        game.Click(move.MoveButton!);
        game.StepUntil(() => Home() == target, () => "the moved fortress in the profile (refusal: " + move.LastError + ")");

        // The card is drawn at the offset from the new hex, and nothing of it stays at the old one.
        var card = new Int2(target.x + offset.x, target.y + offset.y);
        game.Look(card);
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(card) is { BuildingType: KingdomMapBuildingType.Card } b && b.BuildingOwnerId == user, "the card drawn beside the moved fortress");
        Assert.Equal(offset.x, Me().KingdomMap!.FortressInfo!.KingdomCardsPlaced!.Single().Hex!.X);
        game.Look(site);
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(site) == null, "the old hex empty");

        // A tap on the card harvests it (no attack query): the service pays the hour's gold.
        game.Look(card);
        game.Press(ScreenOf(card));
        Assert.True(Top is KingdomMapScreen, Top is AttackQuery q ? $"the tap on {card} opened the {q.Kind} query of {q.Hex} ({q.Building?.Type}, {q.Outpost?.EncounterType}); home {target}" : Top?.GetType().Name);
        game.StepUntil(() => game.Stored()["gold"]!.GetValue<int>() != gold, "the service paying the harvest");
        Assert.Equal(gold + 6 * 20, game.Stored()["gold"]!.GetValue<int>());
    }
}
