using Orvandel.Engine;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The terrain: a tile for every hex in the view's window, coloured by the red value of its pixel in the map
/// definition, and a strip of coast along every edge between land and water. Tiles and coasts come from pools made
/// full at start and never grown; a tile that leaves the window goes back with its coasts. Water hexes keep their
/// tile with the renderer off (the sea below shows) and get no coast. The ambience loop of the terrain at the
/// window's centre plays while the view runs: a centre over terrain of another loop changes it, one over terrain
/// without a loop (water) keeps the current one.
/// </summary>
public sealed class MapHexLayout : MapBaseView
{
    readonly Texture definition;
    readonly HexDefinition hexDefinitions;
    readonly Dictionary<int, GameObject> hexes = [];
    readonly Dictionary<int, List<GameObject>> coastLine = [];
    readonly Stack<GameObject> hexPool = new();
    readonly Stack<GameObject> coastLinePool = new();
    readonly Stack<List<GameObject>> coastLists = new();
    readonly List<int> tilesToRemove = new(32);
    readonly int textureWidth, textureHeight;

    public MapHexLayout(MapDataHandler handler, GameObject parent, Texture definition, HexDefinition hexDefinitions, int maxTiles, int coastLinePoolSize, int hexBufferSize)
        : base(handler, hexBufferSize)
    {
        this.definition = definition ?? throw new ArgumentNullException(nameof(definition));
        this.hexDefinitions = hexDefinitions ?? throw new ArgumentNullException(nameof(hexDefinitions));
        Container = new GameObject("MapHexContainer", parent.Scene);
        Container.SetParent(parent, false);
        for (var i = 0; i < maxTiles; i++)
        {
            var tile = KingdomMapModels.Piece(Container, "Hex", KingdomMapModels.HexMesh, Vector3.Zero, Vector3.One, Color.White).GameObject;
            tile.SetActive(false);
            hexPool.Push(tile);
        }

        for (var i = 0; i < coastLinePoolSize; i++)
        {
            var coast = KingdomMapModels.Piece(Container, "Coast", KingdomMapModels.CoastMesh, Vector3.Zero, Vector3.One, KingdomMapModels.Sand).GameObject;
            coast.SetActive(false);
            coastLinePool.Push(coast);
        }

        textureWidth = definition.Width - 1;
        textureHeight = definition.Height - 1;
    }

    public GameObject Container { get; }

    public int PlacedTiles => hexes.Count;

    public int FreeTiles => hexPool.Count;

    public int FreeCoasts => coastLinePool.Count;

    public bool IsValidHex(int x, int y) => x >= 0 && x <= textureWidth && y >= 0 && y <= textureHeight;

    /// <summary>The ambience loop now playing; none at first.</summary>
    public AmbientAudioType AmbientAudio { get; private set; }

    /// <summary>
    /// Plays the ambience of the terrain at <paramref name="x"/>, <paramref name="y"/>: a hex inside the map whose
    /// terrain has a loop other than the current one stops the current one and starts its own; any other hex
    /// changes nothing.
    /// </summary>
    public void PlayAmbience(int x, int y)
    {
        if (!IsValidHex(x, y))
            return;
        var type = hexDefinitions.GetAmbientAudioType(KingdomMapDefinition.Red(definition, x, y));
        if (type == AmbientAudioType.None || type == AmbientAudio)
            return;
        AudioManager.Instance?.StopAmbience((AmbienceType)AmbientAudio);
        AmbientAudio = type;
        AudioManager.Instance?.PlayAmbience((AmbienceType)type, null);
    }

    /// <summary>Stops the ambience loop, when one plays (the map is going away).</summary>
    public void StopAmbience()
    {
        if (AmbientAudio == AmbientAudioType.None)
            return;
        AudioManager.Instance?.StopAmbience((AmbienceType)AmbientAudio);
        AmbientAudio = AmbientAudioType.None;
    }

    /// <summary>The biome of the hex's terrain; -1 when its red value has no definition.</summary>
    public int GetBiome(Int2 hex) => hexDefinitions.GetTileBiome(KingdomMapDefinition.Red(definition, hex.x, hex.y));

    public GameObject? GetHexObject(Int2 hex) => hexes.GetValueOrDefault(KingdomMapHelper.GetGridId(hex));

    /// <summary>The coast pieces of the hex's tile (none for water or an unplaced tile).</summary>
    public IReadOnlyList<GameObject> GetCoasts(Int2 hex) => coastLine.TryGetValue(KingdomMapHelper.GetGridId(hex), out var list) ? list : [];

    /// <summary>Rebuilds the tiles when the window moved: drops those that left, places those that came in.</summary>
    public void UpdateView()
    {
        if (!UpdateGridSize())
            return;
        foreach (var (id, _) in hexes)
        {
            if (!GridPosInView(KingdomMapHelper.HexCoordFromId(id)))
                tilesToRemove.Add(id);
        }

        foreach (var id in tilesToRemove)
            Release(id);
        tilesToRemove.Clear();

        for (var x = TopLeft.x; x < BottomRight.x; x++)
        {
            for (var y = TopLeft.y; y < BottomRight.y; y++)
            {
                if (!IsValidHex(x, y))
                    continue;
                var hex = new Int2(x, y);
                var id = KingdomMapHelper.GetGridId(hex);
                if (hexes.ContainsKey(id) || !hexPool.TryPop(out var tile))
                    continue;
                Place(tile, hex, id);
            }
        }

        PlayAmbience((TopLeft.x + BottomRight.x) / 2, (TopLeft.y + BottomRight.y) / 2);
    }

    void Place(GameObject tile, Int2 hex, int id)
    {
        tile.Transform.LocalPosition = KingdomMapHelper.GetHexWorldPos(hex);
        var red = KingdomMapDefinition.Red(definition, hex.x, hex.y);
        var renderer = tile.GetComponent<MeshRenderer>()!;
        var index = red == 0 ? -1 : hexDefinitions.GetTilePrefabIndex(red);
        renderer.Enabled = index >= 0;
        if (index >= 0)
            renderer.Color = Shade(hexDefinitions.tileColors[index], hex);
        tile.SetActive(true);
        hexes[id] = tile;
        if (index < 0)
            return;

        List<GameObject>? coasts = null;
        for (var d = 0; d < KingdomMapHelper.NumSurroundingHexes; d++)
        {
            var n = hex + KingdomMapHelper.GetOffset(hex.x, d);
            if (!IsValidHex(n.x, n.y) || KingdomMapDefinition.Red(definition, n.x, n.y) != 0 || !coastLinePool.TryPop(out var coast))
                continue;
            coast.Transform.LocalPosition = KingdomMapHelper.GetHexWorldPos(hex);
            coast.Transform.LocalEulerAngles = new Vector3(0f, d * 60f, 0f);
            coast.SetActive(true);
            coasts ??= coastLists.TryPop(out var reused) ? reused : [];
            coasts.Add(coast);
        }

        if (coasts != null)
            coastLine[id] = coasts;
    }

    /// <summary>The tile colour a little lighter or darker per hex, so neighbouring tiles of one terrain read apart.</summary>
    static Color Shade(Color color, Int2 hex)
    {
        var h = unchecked((uint)(hex.x * 73856093) ^ (uint)(hex.y * 19349663));
        var f = 0.93f + (h % 8) * 0.02f;
        return new Color(MathF.Min(1f, color.R * f), MathF.Min(1f, color.G * f), MathF.Min(1f, color.B * f), color.A);
    }

    void Release(int id)
    {
        if (hexes.Remove(id, out var tile))
        {
            tile.SetActive(false);
            hexPool.Push(tile);
        }

        if (coastLine.Remove(id, out var coasts))
        {
            foreach (var coast in coasts)
            {
                coast.SetActive(false);
                coastLinePool.Push(coast);
            }

            coasts.Clear();
            coastLists.Push(coasts);
        }
    }
}
