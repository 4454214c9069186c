using System.Text.Json.Nodes;
using Orvandel.Service.Kingdom;
using Orvandel.Service.Store;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Tests;

/// <summary>
/// Where the map puts a joining player's fortress: always with room inside its boundary to place kingdom cards, and
/// on a hex the terrain lets a fortress move onto, so the pie menu offers moves around it.
/// </summary>
public sealed class KingdomFortressSiteTests : IDisposable
{
    readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void EveryJoinedFortressHasBuildSitesInsideItsBoundaryAndStandsWhereAFortressMayMove()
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

            var around = fixture.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHexes(fortress["mapId"]!.GetValue<int>(), fx - 3, fy - 3, fx + 3, fy + 3)
                .ToDictionary(h => (h.X, h.Y), h => JsonNode.Parse(h.Document)!.AsObject()));
            var sites = around
                .Where(h => h.Key != (fx, fy) && KingdomMapService.HexDistance(fx, fy, h.Key.X, h.Key.Y) <= KingdomRules.BorderRadius)
                .Select(h => h.Value)
                .Count(h => h["buildable"]!.GetValue<bool>() && !h["resource"]!.GetValue<bool>() && h["building"] == null && h["outpost"] == null);
            Assert.True(sites >= KingdomMapService.MinBuildSitesAroundFortress, $"the fortress at ({fx}, {fy}) has {sites} build sites inside its boundary");

            // A fortress started in another biome, or on a spit of land, had no hex of the movable biome near it and
            // its pie menu turned down every move around it.
            int Biome(int x, int y) => around.TryGetValue((x, y), out var h) ? h["biome"]!.GetValue<int>() : -1;
            Assert.True(KingdomFortressSite.TerrainAllows(Biome(fx, fy), KingdomFortressSite.LandAround(fx, fy, (x, y) => Biome(x, y) < 0)),
                $"the fortress at ({fx}, {fy}) stands on biome {Biome(fx, fy)}, where no fortress may move");
        }
    }
}
