/*
 * Checks the two data files behind the kingdom map: the hex definitions and the character map that
 * is turned into a texture. HexDefinition.Parse has to succeed first, because BuildTexture checks
 * the map's red values against its result. Both return null and an error text when they refuse
 * their input, and the tests look for a telling part of that text.
 */
using Orvandel.Engine;
using ZorvClient.Kingdoms;

namespace Orvandel.Game.Tests.Kingdom;

public sealed class KingdomMapDefinitionTests
{
    /// <summary>
    /// Loads the real definitions from the data folder; a parse failure throws with the parser's
    /// own message instead of surfacing later as a null.
    /// </summary>
    static HexDefinition Shipped() =>
        HexDefinition.Parse(File.ReadAllText(Path.Combine(BuiltInResources.DataFolder, KingdomMapDefinition.DefinitionsFile)), out var error)
        ?? throw new InvalidOperationException(error);

    [Fact]
    public void TheShippedMapIsTheTuningsSizeAndEveryRedValueHasADefinition()
    {
        var definitions = Shipped();

        var texture = KingdomMapDefinition.BuildTexture(File.ReadAllText(Path.Combine(BuiltInResources.DataFolder, KingdomMapDefinition.MapFile)), definitions, 64, 64, out var error);

        Assert.Null(error);
        Assert.Equal((64, 64), (texture!.Width, texture.Height));
        // Walks all 4096 pixels: index i is column i % 64 and row i / 64, so 65 is column 1, row
        // 1.
        var reds = Enumerable.Range(0, 64 * 64).Select(i => KingdomMapDefinition.Red(texture, i % 64, i / 64)).ToHashSet();
        Assert.Contains(0, reds);
        // Red 0 is water and has no definition, so it is left out here, though the line above
        // demands that the map contains some.
        Assert.All(reds.Where(r => r != 0), r => Assert.True(definitions.TryGetDefinition(r, out _)));
        Assert.All(definitions.props, p => Assert.True(p.poolSize > 0 && p.propPrefab.Length > 0));
    }

    /// <summary>
    /// Each map has one defect, and the last argument is the part of the message that names it. The
    /// final row is cut-off JSON, where the empty reason only requires that there is an error text.
    /// </summary>
    [Theory]
    [InlineData("""{ "legend": { ".": [1, 0] }, "rows": ["..", ".."] }""", 3, 2, "2 hexes, the map is 3 wide")]
    [InlineData("""{ "legend": { ".": [1, 0] }, "rows": [".."] }""", 2, 2, "1 rows, the map is 2 high")]
    [InlineData("""{ "legend": { ".": [9, 0] }, "rows": [".."] }""", 2, 1, "red value 9")]
    [InlineData("""{ "legend": { ".": [1, 0] }, "rows": [".?"] }""", 2, 1, "\"?\" is not in the legend")]
    [InlineData("""{ "legend": { ".": [1, 300] }, "rows": [".."] }""", 2, 1, "out of 0..255")]
    [InlineData("""{ "legend": { ".": [1] }, "rows": [".."] }""", 2, 1, "[red, green]")]
    [InlineData("""{ "legend": { ".": [1, 0] }, "rows": [".""", 2, 1, "")]
    public void AMapOfTheWrongSizeOrWithUndefinedTerrainIsRefusedWithItsReason(string map, int width, int height, string reason)
    {
        Assert.Null(KingdomMapDefinition.BuildTexture(map, Shipped(), width, height, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void RowZeroOfTheMapIsTheTopRowOfTheTextureAndGreenIsTheProp()
    {
        // The top row "t~" puts red 2, green 1 at (0, 0) and water at (1, 0). Were the rows
        // flipped, (0, 0) would read red 1 from the "..".
        var texture = KingdomMapDefinition.BuildTexture("""{ "legend": { "~": [0, 0], ".": [1, 0], "t": [2, 1] }, "rows": ["t~", ".."] }""", Shipped(), 2, 2, out _)!;

        Assert.Equal((2, 1), (KingdomMapDefinition.Red(texture, 0, 0), KingdomMapDefinition.Green(texture, 0, 0)));
        Assert.Equal(0, KingdomMapDefinition.Red(texture, 1, 0));
        Assert.Equal(1, KingdomMapDefinition.Red(texture, 1, 1));
        Assert.Equal(0, KingdomMapDefinition.Red(texture, 5, 5)); // off the texture: water
    }

    /// <summary>
    /// The defects in turn: a prefab index with no tile behind it, a definition for the red value
    /// reserved for water, a colour that is not in hex notation, and a missing definitions list.
    /// </summary>
    [Theory]
    [InlineData("""{ "tiles": [], "definitions": [ { "rValue": 1, "prefabIndex": 0, "biome": 0, "description": "", "ambientAudio": "None" } ], "props": [] }""", "tile 0")]
    [InlineData("""{ "tiles": [ { "name": "a", "color": "#00FF00" } ], "definitions": [ { "rValue": 0, "prefabIndex": 0, "biome": 0, "description": "", "ambientAudio": "None" } ], "props": [] }""", "0 is water")]
    [InlineData("""{ "tiles": [ { "name": "a", "color": "green" } ], "definitions": [], "props": [] }""", "#RRGGBB")]
    [InlineData("""{ "tiles": [], "props": [] }""", "definitions")]
    public void MalformedHexDefinitionsAreRefused(string text, string reason)
    {
        Assert.Null(HexDefinition.Parse(text, out var error));
        Assert.Contains(reason, error);
    }
}
