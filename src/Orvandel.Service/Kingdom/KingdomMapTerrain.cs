using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace Orvandel.Service.Kingdom;

/// <summary>
/// The map's terrain as the game draws it: the readable map definition (<c>kingdom/map.json</c>, a legend of
/// characters and one line of them per row) and the hex definitions (<c>kingdom/hexdefinitions.json</c>), read from
/// the application's data folder. A hex is buildable when its terrain has a definition that lets fortresses and
/// outposts stand (water, red 0, has none); its biome is its definition's. The service grows its map from this, so
/// nothing stands on a hex the game draws as water and the biomes agree.
/// </summary>
public sealed class KingdomMapTerrain
{
    public const string MapFile = "kingdom/map.json";
    public const string DefinitionsFile = "kingdom/hexdefinitions.json";

    readonly bool[] buildable;
    readonly int[] biome;

    KingdomMapTerrain(int width, int height, bool[] buildable, int[] biome)
    {
        Width = width;
        Height = height;
        this.buildable = buildable;
        this.biome = biome;
    }

    public int Width { get; }

    public int Height { get; }

    public bool Buildable(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height && buildable[y * Width + x];

    /// <summary>The hex's biome; -1 off the map and for water.</summary>
    public int Biome(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height ? biome[y * Width + x] : -1;

    /// <summary>The terrain shipped in the data folder, or null (logged) when it is missing or refused.</summary>
    public static KingdomMapTerrain? Shipped(string? dataFolder = null)
    {
        dataFolder ??= BuiltInResources.DataFolder;
        try
        {
            var mapPath = Path.Combine(dataFolder, MapFile);
            var definitionsPath = Path.Combine(dataFolder, DefinitionsFile);
            if (!File.Exists(mapPath) || !File.Exists(definitionsPath))
                return null;
            var terrain = Parse(File.ReadAllText(mapPath), File.ReadAllText(definitionsPath), out var error);
            if (terrain == null)
                Log.Error($"service: the kingdom map's terrain is refused ({error}); the map grows from its seed");
            return terrain;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"service: the kingdom map's terrain cannot be read ({e.Message}); the map grows from its seed");
            return null;
        }
    }

    /// <summary>Reads the two documents; null with the reason when either is malformed or they disagree.</summary>
    public static KingdomMapTerrain? Parse(string mapText, string definitionsText, out string? error)
    {
        try
        {
            var definitions = OutsideText.ParseNode(definitionsText)?["definitions"] as JsonArray ?? throw new FormatException("\"definitions\" is not a list");
            var byRed = new Dictionary<int, (bool Buildable, int Biome)>();
            foreach (var d in definitions)
            {
                var red = d?["rValue"]?.GetValue<int>() ?? throw new FormatException("a definition has no \"rValue\"");
                var invalid = d["invalidForPlayerAndOutposts"]?.GetValue<bool>() ?? false;
                byRed.TryAdd(red, (!invalid, d["biome"]?.GetValue<int>() ?? 0));
            }

            var map = OutsideText.ParseNode(mapText) as JsonObject ?? throw new FormatException("the map is not an object");
            var legend = map["legend"] as JsonObject ?? throw new FormatException("\"legend\" is not an object");
            var codes = new Dictionary<char, int>();
            foreach (var (key, value) in legend)
            {
                if (key.Length != 1 || value is not JsonArray { Count: 2 } pair)
                    throw new FormatException($"the legend entry \"{key}\" is not one character with [red, green]");
                var red = pair[0]!.GetValue<int>();
                if (red != 0 && !byRed.ContainsKey(red))
                    throw new FormatException($"the red value {red} of \"{key}\" has no hex definition");
                codes[key[0]] = red;
            }

            var rows = map["rows"] as JsonArray ?? throw new FormatException("\"rows\" is not a list");
            var height = rows.Count;
            var width = height == 0 ? 0 : rows[0]?.GetValue<string>().Length ?? 0;
            if (width == 0)
                throw new FormatException("the map is empty");
            var buildable = new bool[width * height];
            var biome = new int[width * height];
            for (var y = 0; y < height; y++)
            {
                var line = rows[y]?.GetValue<string>() ?? throw new FormatException($"row {y} is not a text");
                if (line.Length != width)
                    throw new FormatException($"row {y} has {line.Length} hexes, row 0 has {width}");
                for (var x = 0; x < width; x++)
                {
                    if (!codes.TryGetValue(line[x], out var red))
                        throw new FormatException($"row {y}, column {x}: \"{line[x]}\" is not in the legend");
                    var (canBuild, hexBiome) = red == 0 ? (false, -1) : byRed[red];
                    buildable[y * width + x] = canBuild;
                    biome[y * width + x] = hexBiome;
                }
            }

            error = null;
            return new KingdomMapTerrain(width, height, buildable, biome);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }
}
