using System.Text.Json.Nodes;
using Orvandel.Service.Kingdom;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// A fortress move with a kingdom card placed, on each store engine: the card goes along at its offset from the
/// fortress, so the profile's entry and the map's hex still name the same hex and a tap's request on it reaches the
/// card; a card whose hex at the new site cannot take it is taken back into the player's cards.
/// </summary>
public sealed class KingdomFortressMoveTests
{
    const int HarvesterCard = 50003;

    public static TheoryData<string> Engines => new() { EngineStore.Sqlite, EngineStore.Postgres };

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public void PlacedCardsMoveWithTheFortressOrComeBackWhenTheyCannot(string engine)
    {
        using var store = EngineStore.Open(engine);
        var clock = new FakeServiceClock(ServiceFixture.Start);
        var service = new GameService(store.Store, clock);
        var player = new RawConnection(service);
        var user = player.Authenticate("device-move")["userId"]!.GetValue<string>();
        ChangeProfile(store.Store, user, p =>
        {
            p["playerCards"]!.AsArray().Add(new JsonObject { ["cardId"] = HarvesterCard, ["count"] = 1, ["level"] = 1 });
            p["stone"] = 5000;
        });
        var joined = player.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }));
        Assert.Null(RawConnection.ErrorCode(joined));
        var fortress = Position(joined["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!);
        var hexes = Hexes(store.Store);
        var site = hexes.Keys.Where(h => KingdomMapService.FreeForFortress(hexes[h]))
            .First(h => KingdomMapService.HexDistance(fortress.X, fortress.Y, h.X, h.Y) is 1 or 2);
        (int X, int Y) offset = (site.X - fortress.X, site.Y - fortress.Y);
        Assert.Null(RawConnection.ErrorCode(player.Event("PlaceKingdomCard", Data(new JsonObject { ["cardId"] = HarvesterCard, ["x"] = site.X, ["y"] = site.Y }))));

        // A move to a site whose hex at the card's offset takes it: the card stands there, the old hex is empty.
        var follows = Move(player, clock, hexes, fortress, target => CanTake(hexes, target, (target.X + offset.X, target.Y + offset.Y)));
        var moved = (follows.X + offset.X, follows.Y + offset.Y);
        var info = StoredInfo(store.Store, user);
        Assert.Equal(follows, Position(info));
        var entry = Assert.Single(info["kingdomCardsPlaced"]!.AsArray())!;
        Assert.Equal(offset, Position(entry["hex"]!));
        Assert.Equal((HarvesterCard, user), CardAt(store.Store, moved));
        Assert.Null(CardAt(store.Store, site));

        // The harvest a tap on the card starts reaches it at its new hex, and no card is left at the old one.
        Assert.Null(RawConnection.ErrorCode(player.Event("CollectFromKigndomMapHarvester", Data(new JsonObject { ["cardId"] = HarvesterCard, ["x"] = moved.Item1, ["y"] = moved.Item2 }))));
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(player.Event("CollectFromKigndomMapHarvester", Data(new JsonObject { ["cardId"] = HarvesterCard, ["x"] = site.X, ["y"] = site.Y }))));

        // A move to a site whose hex at the offset cannot take the card: it leaves the map and the profile's list,
        // and the player can place it again.
        hexes = Hexes(store.Store);
        var lifted = Move(player, clock, hexes, follows, target => !CanTake(hexes, target, (target.X + offset.X, target.Y + offset.Y)));
        Assert.Empty(StoredInfo(store.Store, user)["kingdomCardsPlaced"]!.AsArray());
        Assert.Null(CardAt(store.Store, moved));
        Assert.Null(CardAt(store.Store, (lifted.X + offset.X, lifted.Y + offset.Y)));
        hexes = Hexes(store.Store);
        var again = hexes.Keys.Where(h => KingdomMapService.FreeForFortress(hexes[h]))
            .First(h => KingdomMapService.HexDistance(lifted.X, lifted.Y, h.X, h.Y) is 1 or 2);
        Assert.Null(RawConnection.ErrorCode(player.Event("PlaceKingdomCard", Data(new JsonObject { ["cardId"] = HarvesterCard, ["x"] = again.X, ["y"] = again.Y }))));
    }

    /// <summary>
    /// Moves the fortress, once the cooldown is over, to the nearest hex from <paramref name="from"/> (three or more
    /// away) the service calls a valid location and <paramref name="wanted"/> accepts; returns that hex.
    /// </summary>
    static (int X, int Y) Move(RawConnection player, FakeServiceClock clock, Dictionary<(int X, int Y), JsonObject> hexes, (int X, int Y) from, Func<(int X, int Y), bool> wanted)
    {
        clock.UtcNow = clock.UtcNow.AddMinutes(61);
        var target = hexes.Keys
            .Where(h => KingdomMapService.HexDistance(from.X, from.Y, h.X, h.Y) >= 3 && wanted(h))
            .OrderBy(h => KingdomMapService.HexDistance(from.X, from.Y, h.X, h.Y)).ThenBy(h => h)
            .First(h => player.Event("HexInfo", Data(new JsonObject { ["mapId"] = 1, ["x"] = h.X, ["y"] = h.Y }))["scriptData"]!["validFortressLocation"]!.GetValue<bool>());
        Assert.Null(RawConnection.ErrorCode(player.Event("MoveFortress", Data(new JsonObject { ["x"] = target.X, ["y"] = target.Y }))));
        return target;
    }

    /// <summary>Whether a card can stand at <paramref name="hex"/> for a fortress at <paramref name="fortress"/>.</summary>
    static bool CanTake(Dictionary<(int X, int Y), JsonObject> hexes, (int X, int Y) fortress, (int X, int Y) hex) =>
        hexes.TryGetValue(hex, out var doc) && KingdomMapService.FreeForFortress(doc)
        && KingdomMapService.HexDistance(fortress.X, fortress.Y, hex.X, hex.Y) <= KingdomRules.BorderRadius;

    static Dictionary<(int X, int Y), JsonObject> Hexes(IServiceStore store) => store.Run(tx =>
        IKingdomStoreTransaction.Of(tx).LoadHexes(1, 0, 0, 63, 63).ToDictionary(h => (h.X, h.Y), h => JsonNode.Parse(h.Document)!.AsObject()));

    static (int CardId, string Owner)? CardAt(IServiceStore store, (int X, int Y) hex)
    {
        var row = store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHex(1, hex.X, hex.Y))!;
        var building = JsonNode.Parse(row.Document)!["building"];
        return building?["type"]?.GetValue<string>() == "kingdomCard" ? (building["cardId"]!.GetValue<int>(), building["ownerId"]!.GetValue<string>()) : null;
    }

    static JsonNode StoredInfo(IServiceStore store, string user) =>
        JsonNode.Parse(store.Run(tx => tx.LoadProfile(user)!))!["kingdomMap"]!["fortressInfo"]!;

    static void ChangeProfile(IServiceStore store, string user, Action<JsonObject> change) => store.Run(tx =>
    {
        var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
        change(profile);
        tx.SaveProfile(user, profile.ToJsonString(), 0);
        return 0;
    });

    static (int X, int Y) Position(JsonNode node) => (node["x"]!.GetValue<int>(), node["y"]!.GetValue<int>());

    static JsonObject Data(JsonObject data) => new() { ["data"] = data };
}
