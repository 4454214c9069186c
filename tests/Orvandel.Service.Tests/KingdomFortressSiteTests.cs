using System.Text.Json.Nodes;
using Orvandel.Service.Kingdom;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>Where the map puts a joining player's fortress: always with room inside its boundary to place kingdom cards.</summary>
public sealed class KingdomFortressSiteTests : IDisposable
{
    readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void EveryJoinedFortressHasBuildSitesInsideItsBoundary()
    {
        // Player ids are random, so each joiner lands on a different spot of the map; forty of them reach coasts,
        // resource fields and the space left between the built-in neighbours.
        for (var i = 0; i < 40; i++)
        {
            var connection = fixture.Connect();
            connection.Authenticate($"site-device-{i}");
            var joined = connection.Event("JoinKingdomMap", new JsonObject { ["data"] = new JsonObject { ["mapId"] = -1 } });
            Assert.Null(RawConnection.ErrorCode(joined));
            var fortress = joined["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!.AsObject();
            int fx = fortress["x"]!.GetValue<int>(), fy = fortress["y"]!.GetValue<int>();

            var sites = fixture.Store.Run(tx =>
            {
                var k = IKingdomStoreTransaction.Of(tx);
                return k.LoadHexes(fortress["mapId"]!.GetValue<int>(), fx - 3, fy - 3, fx + 3, fy + 3)
                    .Where(h => (h.X, h.Y) != (fx, fy) && KingdomMapService.HexDistance(fx, fy, h.X, h.Y) <= KingdomRules.BorderRadius)
                    .Select(h => JsonNode.Parse(h.Document)!.AsObject())
                    .Count(h => h["buildable"]!.GetValue<bool>() && !h["resource"]!.GetValue<bool>() && h["building"] == null && h["outpost"] == null);
            });
            Assert.True(sites >= KingdomMapService.MinBuildSitesAroundFortress, $"the fortress at ({fx}, {fy}) has {sites} build sites inside its boundary");
        }
    }
}
