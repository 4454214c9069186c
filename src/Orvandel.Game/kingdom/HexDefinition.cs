using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace ZorvClient.Kingdoms;

/// <summary>The ambience loop of a terrain.</summary>
public enum AmbientAudioType
{
    None = 0,
    CampaignMapAmbience = 1,
    Kingdoms_Biome1 = 2,
    Kingdoms_Biome2 = 3,
    Kingdoms_Biome3 = 4,
}

/// <summary>
/// What the map definition's values mean: each red value's tile, biome, ambience and whether anything may stand on
/// it, and each green value's prop. Red 0 is water and has no entry; neither has green 0 (no prop).
/// </summary>
public sealed class HexDefinition
{
    public sealed class Definition
    {
        public int rValue;
        public int prefabIndex;
        public bool invalidForPlayerAndOutposts;
        public int biome;
        public string description = "";
        public AmbientAudioType ambientAudio;
    }

    /// <summary>One kind of decorative prop, selected by a green value.</summary>
    public sealed class PropDefinition
    {
        public int gValue;
        public string[] propPrefab = [];
        public int poolSize;
        public bool canRandomRotate;

        public int GValue => gValue;

        public int PoolSize => poolSize;

        public bool CanRandomRotate => canRandomRotate;
    }

    public Definition[] definitions = [];

    public PropDefinition[] props = [];

    /// <summary>The tile colour of each prefab index (the tiles are coloured by biome).</summary>
    public Color[] tileColors = [];

    public string[] tileNames = [];

    public int NumDefinitions => definitions.Length;

    public int NumTilePrefabs => tileColors.Length;

    public bool TryGetDefinition(int rValue, out Definition? definition)
    {
        foreach (var d in definitions)
        {
            if (d.rValue == rValue)
            {
                definition = d;
                return true;
            }
        }

        definition = null;
        return false;
    }

    public int GetTilePrefabIndex(int rValue) => TryGetDefinition(rValue, out var d) ? d!.prefabIndex : -1;

    /// <summary>No fortress or outpost may stand here; true for a value without an entry (water among them).</summary>
    public bool IsInvalidForPlayerAndOutposts(int rValue) => !TryGetDefinition(rValue, out var d) || d!.invalidForPlayerAndOutposts;

    public int GetTileBiome(int rValue) => TryGetDefinition(rValue, out var d) ? d!.biome : -1;

    public AmbientAudioType GetAmbientAudioType(int rValue) => TryGetDefinition(rValue, out var d) ? d!.ambientAudio : AmbientAudioType.None;

    /// <summary>The index of the first prop whose green value is <paramref name="gValue"/>, else -1.</summary>
    public int GetPropDefinitionIndex(int gValue)
    {
        for (var i = 0; i < props.Length; i++)
        {
            if (props[i].gValue == gValue)
                return i;
        }

        return -1;
    }

    /// <summary>Reads the definitions document; a malformed one is refused with the reason.</summary>
    public static HexDefinition? Parse(string text, out string? error)
    {
        try
        {
            var root = OutsideText.ParseNode(text) as JsonObject ?? throw new FormatException("the document is not an object");
            var result = new HexDefinition();
            var tiles = root["tiles"] as JsonArray ?? throw new FormatException("\"tiles\" is not a list");
            result.tileColors = tiles.Select(t => ParseColor(Text(t, "color"))).ToArray();
            result.tileNames = tiles.Select(t => Text(t, "name")).ToArray();
            var defs = root["definitions"] as JsonArray ?? throw new FormatException("\"definitions\" is not a list");
            result.definitions = defs.Select(d => new Definition
            {
                rValue = Int(d, "rValue"),
                prefabIndex = Int(d, "prefabIndex"),
                invalidForPlayerAndOutposts = d?["invalidForPlayerAndOutposts"] is JsonValue v && v.TryGetValue<bool>(out var b) && b,
                biome = Int(d, "biome"),
                description = Text(d, "description"),
                ambientAudio = Enum.TryParse<AmbientAudioType>(Text(d, "ambientAudio"), out var a) ? a : AmbientAudioType.None,
            }).ToArray();
            foreach (var d in result.definitions)
            {
                if (d.rValue is <= 0 or > 255)
                    throw new FormatException($"the red value {d.rValue} is not 1..255 (0 is water)");
                if (d.prefabIndex < 0 || d.prefabIndex >= result.tileColors.Length)
                    throw new FormatException($"the red value {d.rValue} names tile {d.prefabIndex}, which does not exist");
            }

            var props = root["props"] as JsonArray ?? throw new FormatException("\"props\" is not a list");
            result.props = props.Select(p => new PropDefinition
            {
                gValue = Int(p, "gValue"),
                propPrefab = (p?["prefabs"] as JsonArray)?.Select(n => n?.GetValue<string>() ?? "").ToArray() ?? [],
                poolSize = Math.Clamp(Int(p, "poolSize"), 0, 4096),
                canRandomRotate = p?["canRandomRotate"] is JsonValue v && v.TryGetValue<bool>(out var b) && b,
            }).ToArray();
            error = null;
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    static int Int(JsonNode? node, string member) =>
        node?[member] is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new FormatException($"\"{member}\" is not a whole number");

    static string Text(JsonNode? node, string member) =>
        node?[member] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"\"{member}\" is not a text");

    static Color ParseColor(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            throw new FormatException($"the colour \"{hex}\" is not #RRGGBB");
        return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
    }
}

/// <summary>
/// The map definition texture: one pixel per hex, red the terrain, green the prop. Hex (x, y) is the pixel in column x
/// and row y counted from the top (row 0 of the map is the top row of the image). It is built from the readable map
/// (<c>kingdom/map.json</c>: a legend of characters and one line of them per row), and refused when its size is
/// not the map's or a red value has no definition.
/// </summary>
public static class KingdomMapDefinition
{
    public const string MapFile = "kingdom/map.json";
    public const string DefinitionsFile = "kingdom/hexdefinitions.json";

    /// <summary>Builds the texture from the readable map; null with the reason when the map is refused.</summary>
    public static Texture? BuildTexture(string mapText, HexDefinition definitions, int mapWidth, int mapHeight, out string? error)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        try
        {
            var root = OutsideText.ParseNode(mapText) as JsonObject ?? throw new FormatException("the map is not an object");
            var legend = root["legend"] as JsonObject ?? throw new FormatException("\"legend\" is not an object");
            var codes = new Dictionary<char, Color32>();
            foreach (var (key, value) in legend)
            {
                if (key.Length != 1 || value is not JsonArray { Count: 2 } pair)
                    throw new FormatException($"the legend entry \"{key}\" is not one character with [red, green]");
                int r = pair[0]!.GetValue<int>(), g = pair[1]!.GetValue<int>();
                if (r is < 0 or > 255 || g is < 0 or > 255)
                    throw new FormatException($"the legend entry \"{key}\" is out of 0..255");
                if (r != 0 && !definitions.TryGetDefinition(r, out _))
                    throw new FormatException($"the red value {r} of \"{key}\" has no hex definition");
                codes[key[0]] = new Color32((byte)r, (byte)g, 0, 255);
            }

            var rows = root["rows"] as JsonArray ?? throw new FormatException("\"rows\" is not a list");
            if (rows.Count != mapHeight)
                throw new FormatException($"the map has {rows.Count} rows, the map is {mapHeight} high");
            var texture = new Texture("KingdomMapDefinition", mapWidth, mapHeight);
            for (var y = 0; y < rows.Count; y++)
            {
                var line = rows[y]?.GetValue<string>() ?? throw new FormatException($"row {y} is not a text");
                if (line.Length != mapWidth)
                    throw new FormatException($"row {y} has {line.Length} hexes, the map is {mapWidth} wide");
                for (var x = 0; x < line.Length; x++)
                {
                    if (!codes.TryGetValue(line[x], out var pixel))
                        throw new FormatException($"row {y}, column {x}: \"{line[x]}\" is not in the legend");
                    texture.SetPixel(x, y, pixel);
                }
            }

            error = null;
            return texture;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The shipped definitions and texture for a map of the given size; nulls with a logged error when refused.</summary>
    public static (HexDefinition? Definitions, Texture? Texture) LoadShipped(int mapWidth, int mapHeight)
    {
        var definitionsText = ReadData(DefinitionsFile);
        var mapText = ReadData(MapFile);
        if (definitionsText == null || mapText == null)
        {
            Log.Error($"kingdom map: {DefinitionsFile} or {MapFile} is missing; the map has no terrain");
            return (null, null);
        }

        var definitions = HexDefinition.Parse(definitionsText, out var error);
        if (definitions == null)
        {
            Log.Error($"kingdom map: {DefinitionsFile} is refused ({error}); the map has no terrain");
            return (null, null);
        }

        var texture = BuildTexture(mapText, definitions, mapWidth, mapHeight, out error);
        if (texture == null)
            Log.Error($"kingdom map: {MapFile} is refused ({error}); the map has no terrain");
        return (definitions, texture);
    }

    static string? ReadData(string relative)
    {
        var path = Path.Combine(BuiltInResources.DataFolder, relative);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"kingdom map: {path} cannot be read ({e.Message})");
            return null;
        }
    }

    /// <summary>Red (terrain) of hex (x, y); 0 (water) off the texture.</summary>
    public static int Red(Texture texture, int x, int y) => texture.GetPixel(x, y).R;

    /// <summary>Green (prop) of hex (x, y); 0 (no prop) off the texture.</summary>
    public static int Green(Texture texture, int x, int y) => texture.GetPixel(x, y).G;
}
