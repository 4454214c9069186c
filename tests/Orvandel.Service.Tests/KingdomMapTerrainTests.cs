/*
 * Checks the terrain parser and the kingdom map built on it. The first tests feed small JSON maps
 * straight to the parser and look at its hexes or its error text; the next one measures the
 * shipped terrain. The last test signs a single player in through the fixture, lets the join
 * create a map, then reads the stored hexes back and compares them with the shipped terrain. The
 * fixture holds the store that both the connection and the direct reads use, so what the join
 * wrote is what the assertions see.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service.Kingdom;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>The service's map grows from the terrain the game draws, and a new map gives the built-in bots fortresses.</summary>
public sealed class KingdomMapTerrainTests : IDisposable
{
    /// <summary>
    /// Red value 1 is land of biome 3, and 6 is biome 2 but closed to building. Red value 0 has no
    /// entry here, which is how the tests get a hex without a biome.
    /// </summary>
    const string Definitions = """{ "definitions": [ { "rValue": 1, "biome": 3 }, { "rValue": 6, "biome": 2, "invalidForPlayerAndOutposts": true } ] }""";

    readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void WaterAndMountainsCannotBeBuiltOnAndLandTakesItsDefinitionsBiome()
    {
        // The first number of a legend pair is matched with rValue. A character's place in its row
        // is x and the row's index is y, so "t" in the second row is hex (0, 1).
        var terrain = KingdomMapTerrain.Parse("""{ "legend": { "~": [0, 0], ".": [1, 0], "^": [6, 0], "t": [1, 1] }, "rows": ["~.^", "t.~"] }""", Definitions, out var error);

        Assert.Null(error);
        Assert.Equal((3, 2), (terrain!.Width, terrain.Height));
        Assert.Equal([false, true, false, true, true, false], new[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1) }.Select(h => terrain.Buildable(h.Item1, h.Item2)));
        // Hex (0, 0) has red value 0, which no definition covers, so its biome reads -1; the
        // mountain at (2, 0) keeps biome 2 although it cannot be built on.
        Assert.Equal([-1, 3, 2, 3], new[] { (0, 0), (1, 0), (2, 0), (0, 1) }.Select(h => terrain.Biome(h.Item1, h.Item2)));
        // Coordinates off either side of the three-wide map answer false instead of throwing.
        Assert.False(terrain.Buildable(-1, 0));
        Assert.False(terrain.Buildable(3, 0));
    }

    [Theory]
    [InlineData("""{ "legend": { ".": [2, 0] }, "rows": ["."] }""", "red value 2")]
    [InlineData("""{ "legend": { ".": [1, 0] }, "rows": [".", ".."] }""", "row 1 has 2")]
    [InlineData("""{ "legend": { ".": [1, 0] }, "rows": [".x"] }""", "\"x\" is not in the legend")]
    [InlineData("""{ "legend": { "ab": [1, 0] }, "rows": ["a"] }""", "not one character")]
    [InlineData("""{ "rows": ["."] }""", "legend")]
    [InlineData("""[1, 2]""", "not an object")]
    [InlineData("""{ "legend": {""", "")]
    public void AMalformedMapIsRefusedWithItsReason(string map, string reason)
    {
        // A refusal is a null result plus a reason, so a bad map raises no exception.
        Assert.Null(KingdomMapTerrain.Parse(map, Definitions, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void TheShippedTerrainIsTheTuningsSizeAndHasLandAndWater()
    {
        var terrain = KingdomMapTerrain.Shipped();

        Assert.NotNull(terrain);
        Assert.Equal((64, 64), (terrain.Width, terrain.Height));
        // The running index is split into x = i % 64 and y = i / 64; 130 becomes hex (2, 2).
        var buildable = Enumerable.Range(0, 64 * 64).Count(i => terrain.Buildable(i % 64, i / 64));
        Assert.InRange(buildable, 1000, 3500);
    }

    [Fact]
    public void ALonePlayersNewMapHasBotNeighboursAndNothingStandsOnUnbuildableTerrain()
    {
        var connection = fixture.Connect();
        var user = connection.Authenticate("device-lone")["userId"]!.GetValue<string>();

        var joined = connection.Event("JoinKingdomMap", new JsonObject { ["data"] = new JsonObject { ["mapId"] = -1 } });

        Assert.Null(RawConnection.ErrorCode(joined));
        var terrain = KingdomMapTerrain.Shipped()!;
        // Hexes, fortresses and the bot count are read in one run of the store, so they describe
        // the same state of map 1.
        var (hexes, fortresses, bots) = fixture.Store.Run(tx =>
        {
            var k = IKingdomStoreTransaction.Of(tx);
            var all = k.LoadHexes(1, 0, 0, 63, 63);
            var built = k.LoadHexesWithBuilding(1, KingdomMapService.FortressType);
            var owners = built.Select(h => JsonNode.Parse(h.Document)!["building"]!["ownerId"]!.GetValue<string>()).ToList();
            return (all, built, owners.Count(o => tx.Social.IsBot(o)));
        });
        Assert.InRange(bots, 5, KingdomMapService.MaxBotFortresses);
        // The one fortress beyond the bots' is the lone player's own.
        Assert.Equal(bots + 1, fortresses.Count);
        foreach (var hex in hexes)
        {
            var doc = JsonNode.Parse(hex.Document)!.AsObject();
            Assert.Equal(terrain.Buildable(hex.X, hex.Y), doc["buildable"]!.GetValue<bool>());
            if (!terrain.Buildable(hex.X, hex.Y))
                Assert.True(doc["building"] == null && doc["outpost"] == null, $"something stands on ({hex.X}, {hex.Y})");
        }

        foreach (var a in fortresses)
        {
            // Each pair is measured from both ends; two fortresses at distance 1 or 2 would fail.
            foreach (var b in fortresses.Where(b => b != a))
                Assert.True(KingdomMapService.HexDistance(a.X, a.Y, b.X, b.Y) >= 3);
        }

        // The bots' fortresses are in their profiles too, as a player's would be.
        var bot = fixture.Store.Run(tx => fortresses.Select(f => JsonNode.Parse(f.Document)!["building"]!["ownerId"]!.GetValue<string>()).First(o => tx.Social.IsBot(o)));
        var profile = JsonNode.Parse(fixture.Store.Run(tx => tx.LoadProfile(bot)!))!;
        Assert.NotNull(profile["kingdomMap"]?["fortressInfo"]);
        Assert.NotEqual(user, bot);
    }
}
