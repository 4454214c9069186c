using System.Text.Json.Nodes;
using Orvandel.Engine;
using Orvandel.Service.Kingdom;
using Orvandel.Service.Store;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Service.Tests;

/// <summary>
/// The game and the service measure the kingdom map alike: hex steps on the grid as the game draws it (odd columns
/// raised half a hex), so a distance or travel time the player is shown is what the service charges and keeps.
/// </summary>
public sealed class KingdomHexGridTests : IDisposable
{
    readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    static JsonObject Data(JsonObject data) => new() { ["data"] = data };

    // Around an even column (4, 7) and an odd column (5, 7): the six neighbours, and the two hexes of the columns
    // beside that a grid with the odd columns lowered would take for neighbours; negative columns; far pairs.
    [Theory]
    [InlineData(4, 7, 4, 6, 1)]
    [InlineData(4, 7, 4, 8, 1)]
    [InlineData(4, 7, 3, 7, 1)]
    [InlineData(4, 7, 3, 8, 1)]
    [InlineData(4, 7, 5, 7, 1)]
    [InlineData(4, 7, 5, 8, 1)]
    [InlineData(4, 7, 3, 6, 2)]
    [InlineData(4, 7, 5, 6, 2)]
    [InlineData(5, 7, 5, 6, 1)]
    [InlineData(5, 7, 5, 8, 1)]
    [InlineData(5, 7, 4, 6, 1)]
    [InlineData(5, 7, 4, 7, 1)]
    [InlineData(5, 7, 6, 6, 1)]
    [InlineData(5, 7, 6, 7, 1)]
    [InlineData(5, 7, 4, 8, 2)]
    [InlineData(5, 7, 6, 8, 2)]
    [InlineData(-1, 0, -2, -1, 1)]
    [InlineData(-1, 0, 0, -1, 1)]
    [InlineData(-1, 0, 0, 1, 2)]
    [InlineData(-2, 0, -1, 1, 1)]
    [InlineData(3, 3, 3, 3, 0)]
    [InlineData(0, 0, 10, 0, 10)]
    [InlineData(0, 0, 0, 10, 10)]
    [InlineData(10, 10, 11, 12, 2)]
    [InlineData(10, 10, 11, 8, 3)]
    [InlineData(3, 0, 0, 3, 5)]
    [InlineData(7, 3, 2, 20, 20)]
    [InlineData(0, 0, 63, 63, 94)]
    [InlineData(0, 63, 63, 0, 95)]
    public void TheGameAndTheServiceCountTheSameStepsBetweenTwoHexes(int x1, int y1, int x2, int y2, int steps)
    {
        foreach (var ((ax, ay), (bx, by)) in new[] { ((x1, y1), (x2, y2)), ((x2, y2), (x1, y1)) })
        {
            Assert.Equal(steps, KingdomHexGrid.Distance(ax, ay, bx, by));
            Assert.Equal(steps, KingdomMapService.HexDistance(ax, ay, bx, by));
            Assert.Equal(steps, KingdomMapHelper.DistanceBetweenHex(ax, ay, bx, by));
        }
    }

    [Fact]
    public void TheHexesOneStepAwayAreTheOnesDrawnEdgeToEdge()
    {
        // Two drawn hexes share an edge when their centres are one row pitch apart; any other pair is further.
        for (var c = -3; c <= 4; c++)
        for (var r = -3; r <= 4; r++)
        {
            var centre = KingdomMapHelper.GetHexWorldPos(new Int2(c, r));
            var touching = 0;
            for (var dc = -2; dc <= 2; dc++)
            for (var dr = -2; dr <= 2; dr++)
            {
                var apart = Vector3.Distance(centre, KingdomMapHelper.GetHexWorldPos(new Int2(c + dc, r + dr)));
                var edgeToEdge = MathF.Abs(apart - KingdomMapHelper.HexHeight) < 1e-3f;
                Assert.True(edgeToEdge == (KingdomMapService.HexDistance(c, r, c + dc, r + dr) == 1), $"({c}, {r}) and ({c + dc}, {r + dr}), {apart} apart");
                if (edgeToEdge)
                    touching++;
            }

            Assert.Equal(KingdomMapHelper.NumSurroundingHexes, touching);
        }
    }

    [Fact]
    public void TheTravelTimeTheServiceQuotesIsTheOneTheGameMeasuresForAnyPairOfHexes()
    {
        var connection = fixture.Connect();
        connection.Authenticate("device-a");
        Assert.Null(RawConnection.ErrorCode(connection.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }))));
        var random = new Random(20261228);
        for (var i = 0; i < 300; i++)
        {
            int x1 = random.Next(64), y1 = random.Next(64), x2 = random.Next(64), y2 = random.Next(64);
            var reply = connection.Event("PreCalculateTravelTime", Data(new JsonObject { ["mapId"] = 1, ["x1"] = x1, ["y1"] = y1, ["x2"] = x2, ["y2"] = y2 }));

            var shown = (int)KingdomMapHelper.DistanceBetweenHex(x1, y1, x2, y2);
            var quoted = reply["scriptData"] ?? throw new Xunit.Sdk.XunitException($"({x1}, {y1}) to ({x2}, {y2}): {reply.ToJsonString()}");
            Assert.Equal((KingdomMapService.TravelSeconds(shown), KingdomMapService.HealthReduction(shown)),
                (quoted["travelTime"]!.GetValue<int>(), quoted["healthReduction"]!.GetValue<int>()));
        }
    }

    /// <summary>
    /// A stored kingdom holding placements the rules refuse, as a store laid out on a grid with the odd columns
    /// lowered holds them: two fortresses 2 steps apart (3 on that grid) and a kingdom card 3 steps from its owner's
    /// fortress (2 there). It loads and plays: both fortresses and the card show, the card can be taken up, and new
    /// placements keep to the drawn grid's boundary.
    /// </summary>
    [Fact]
    public void AStoredKingdomWithPlacementsTheRulesRefuseStillLoadsAndPlays()
    {
        var a = fixture.Connect();
        var userA = a.Authenticate("device-a")["userId"]!.GetValue<string>();
        var b = fixture.Connect();
        var userB = b.Authenticate("device-b")["userId"]!.GetValue<string>();
        foreach (var (connection, user) in new[] { (a, userA), (b, userB) })
        {
            fixture.Store.Run(tx =>
            {
                var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
                profile["playerCards"]!.AsArray().Add(new JsonObject { ["cardId"] = 50001, ["count"] = 1, ["level"] = 1 });
                tx.SaveProfile(user, profile.ToJsonString(), 0);
                return 0;
            });
            Assert.Null(RawConnection.ErrorCode(connection.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }))));
        }

        // An even column far from every other fortress (the map's bots have some), with the other fortress beside it.
        var others = fixture.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHexesWithBuilding(1, KingdomMapService.FortressType)
            .Where(h => !h.Document.Contains(userA, StringComparison.Ordinal) && !h.Document.Contains(userB, StringComparison.Ordinal)).ToList());
        var (fx, fy) = Enumerable.Range(2, 28).SelectMany(half => Enumerable.Range(4, 56).Select(y => (X: 2 * half, Y: y)))
            .First(p => others.All(o => KingdomMapService.HexDistance(o.X, o.Y, p.X, p.Y) > 8));
        var card = (X: fx + 1, Y: fy - 2);
        var site = (X: fx, Y: fy - 2);
        Assert.Equal(3, KingdomMapService.HexDistance(fx, fy, card.X, card.Y));
        Assert.Equal(2, KingdomMapService.HexDistance(fx, fy, fx + 1, fy + 2));
        fixture.Store.Run(tx =>
        {
            var k = IKingdomStoreTransaction.Of(tx);
            Relocate(tx, k, userA, fx, fy);
            Relocate(tx, k, userB, fx + 1, fy + 2);
            k.SaveHex(1, site.X, site.Y, null, null, Cleared(k, site.X, site.Y).ToJsonString());

            // The card as a placement leaves it: on the hex, and in the owner's list relative to the fortress.
            var profile = JsonNode.Parse(tx.LoadProfile(userA)!)!.AsObject();
            profile["kingdomMap"]!["fortressInfo"]!["kingdomCardsPlaced"] = new JsonArray(new JsonObject { ["hex"] = new JsonObject { ["x"] = 1, ["y"] = -2 }, ["cardId"] = 50001 });
            tx.SaveProfile(userA, profile.ToJsonString(), 0);
            var hex = Cleared(k, card.X, card.Y);
            hex["building"] = new JsonObject
            {
                ["type"] = KingdomMapService.KingdomCardType, ["ownerId"] = userA, ["cardId"] = 50001, ["level"] = 1, ["shieldedUntilTs"] = 0L,
                ["ownerName"] = "", ["ownerAvatar"] = "", ["leagueLevel"] = 0, ["guildHash"] = "",
            };
            k.SaveHex(1, card.X, card.Y, KingdomMapService.KingdomCardType, userA, hex.ToJsonString());
            return 0;
        });

        foreach (var (connection, x, y) in new[] { (a, fx, fy), (b, fx + 1, fy + 2) })
        {
            var again = connection.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }));
            var info = again["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!;
            Assert.Equal((x, y), (info["x"]!.GetValue<int>(), info["y"]!.GetValue<int>()));
        }

        var area = b.Event("GetMapData", Data(new JsonObject { ["mapId"] = 1, ["x1"] = fx - 3, ["y1"] = fy - 3, ["x2"] = fx + 3, ["y2"] = fy + 3 }));
        var hexes = area["scriptData"]!["mapData"]!.AsArray().SelectMany(g => g!["hexes"]!.AsArray())
            .ToDictionary(h => (h!["x"]!.GetValue<int>(), h["y"]!.GetValue<int>()), h => h!);
        string[] Owners((int, int) at) => hexes.TryGetValue(at, out var h) ? h["borderOwnerIds"]?.AsArray().Select(n => n!.GetValue<string>()).ToArray() ?? [] : [];
        Assert.Equal(userA, hexes[(fx, fy)]["building"]!["ownerId"]!.GetValue<string>());
        Assert.Equal(userB, hexes[(fx + 1, fy + 2)]["building"]!["ownerId"]!.GetValue<string>());
        Assert.Equal(KingdomMapService.KingdomCardType, hexes[card]["building"]!["type"]!.GetValue<string>());
        Assert.Equal(new[] { userA, userB }.Order(StringComparer.Ordinal), Owners((fx + 1, fy + 1)).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(userA, Owners(card));

        // The card outside the boundary can be taken up and is then refused a place there; inside, it is placed.
        Assert.Null(RawConnection.ErrorCode(a.Event("RemoveKingdomCard", Data(new JsonObject { ["x"] = card.X, ["y"] = card.Y }))));
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(a.Event("PlaceKingdomCard", Data(new JsonObject { ["cardId"] = 50001, ["x"] = card.X, ["y"] = card.Y }))));
        Assert.Null(RawConnection.ErrorCode(a.Event("PlaceKingdomCard", Data(new JsonObject { ["cardId"] = 50001, ["x"] = site.X, ["y"] = site.Y }))));
    }

    /// <summary>Moves <paramref name="user"/>'s stored fortress to a cleared buildable hex at (x, y).</summary>
    static void Relocate(IStoreTransaction tx, IKingdomStoreTransaction k, string user, int x, int y)
    {
        var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
        var info = profile["kingdomMap"]!["fortressInfo"]!.AsObject();
        int ox = info["x"]!.GetValue<int>(), oy = info["y"]!.GetValue<int>();
        var old = JsonNode.Parse(k.LoadHex(1, ox, oy)!.Document)!.AsObject();
        var building = old["building"]!.DeepClone();
        old.Remove("building");
        k.SaveHex(1, ox, oy, null, null, old.ToJsonString());
        var hex = Cleared(k, x, y);
        hex["building"] = building;
        k.SaveHex(1, x, y, KingdomMapService.FortressType, user, hex.ToJsonString());
        info["x"] = x;
        info["y"] = y;
        tx.SaveProfile(user, profile.ToJsonString(), 0);
    }

    /// <summary>The stored hex at (x, y) made buildable land with nothing on it, as its document (not saved).</summary>
    static JsonObject Cleared(IKingdomStoreTransaction k, int x, int y)
    {
        var hex = JsonNode.Parse(k.LoadHex(1, x, y)!.Document)!.AsObject();
        hex["buildable"] = true;
        hex["resource"] = false;
        hex.Remove("outpost");
        hex.Remove("building");
        return hex;
    }
}
