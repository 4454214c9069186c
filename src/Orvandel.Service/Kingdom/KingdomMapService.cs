using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.Engine;
using Orvandel.Service.Store;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Kingdom;

/// <summary>
/// The shared kingdom map on the service: a hex map grown from a seed and the kingdom tuning, stored hex by hex;
/// the players' fortresses, kingdom cards and raid parties on it; assaults, healing, upgrades and the kingdom
/// games. Every answer is computed from the store in the request's one transaction; a refused request changes
/// nothing. Raid parties travel on the service's clock and their arrivals are pushed to their owners.
/// </summary>
/// <remarks>
/// Thread-safe like <see cref="GameService"/>: no state of a player is kept here. The only field that changes is a
/// hint of the next arrival, which spares a store transaction per poll while no party is due.
/// </remarks>
public sealed partial class KingdomMapService
{
    public const long DefaultSeed = 20261227;

    /// <summary>
    /// The kingdom-games season the service counts points in: the one its calendar runs now, the same season the
    /// players hear of when they sign in, so their records and the boards name the season their screens show.
    /// </summary>
    public int CurrentSeasonId => Operations.SeasonCalendar.CurrentId(1, NowMs);

    public const string FortressType = "playerFortress";
    public const string KingdomCardType = "kingdomCard";

    /// <summary>How many kingdom events a profile keeps, newest last.</summary>
    public const int MaxKingdomEvents = 50;

    static readonly string[] encounters = ["camp", "crystalCave", "gateKeeper", "citadelRook", "citadelQuarry", "citadelBastion", "citadel"];

    readonly GameService service;
    readonly long seed;
    readonly Func<Battles.BattleChecker> checker = () => Battles.BattleChecker.Shared;
    long nextArrivalMs;
    readonly Operations.WorldSeed world = new(new ProfileFactory());

    public KingdomMapService(GameService service, KingdomRules? rules = null, long seed = DefaultSeed)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        Rules = rules ?? KingdomRules.Shipped();
        this.seed = seed;
    }

    public KingdomRules Rules { get; }

    /// <summary>The game's terrain the map grows from; the shipped one unless given.</summary>
    public KingdomMapTerrain? Terrain { get; init; } = KingdomMapTerrain.Shipped();

    long NowMs => ServiceTime.ToMilliseconds(service.Clock.UtcNow);

    IServiceStore Store => service.Store;

    // ---- joining and the player's data ------------------------------------------------------------------------

    public JsonObject JoinKingdomMap(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var now = NowMs;
        var profile = Store.Run(tx =>
        {
            var k = IKingdomStoreTransaction.Of(tx);
            var document = LoadProfile(tx, user);
            if (FortressInfo(document) != null)
                return document;

            var map = EnsureMap(tx, k, now, out var sites);
            var (x, y) = (sites ?? FortressSites.Load(k, map)).Find(map, user, mover: true) ?? throw new ServiceRefusal(ServiceErrors.SystemError, "the kingdom map has no free place for a fortress");
            var health = Math.Max(1, Rules.FortressHealth(1));
            var kingdom = new JsonObject
            {
                ["fortressInfo"] = new JsonObject
                {
                    ["mapId"] = map.MapId, ["x"] = x, ["y"] = y, ["fortressHealth"] = health, ["fortressLevel"] = 1,
                    ["shieldedUntilTs"] = 0L, ["placementDate"] = now, ["kingdomCardsPlaced"] = new JsonArray(),
                },
                ["kingdomGames"] = new JsonObject { ["seasons"] = new JsonArray() },
                ["raidParties"] = new JsonArray(),
                ["cardHealth"] = new JsonArray(),
            };
            document["kingdomMap"] = kingdom;
            PutFortress(k, map.MapId, x, y, user, document);
            SaveProfile(tx, user, document, now);
            return document;
        });
        return Success(ProfileScriptData(profile, now));
    }

    public JsonObject GetPlayerKingdomMapData(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        DeliverArrivals();
        var profile = Store.Run(tx => LoadProfile(tx, user));
        return Success(ProfileScriptData(profile, NowMs));
    }

    // ---- the map ---------------------------------------------------------------------------------------------

    public JsonObject GetMapData(ServiceSession session, JsonObject data)
    {
        SignedIn(session);
        DeliverArrivals();
        var body = Body(data);
        var mapId = Number(body, "mapId");
        int x1 = Number(body, "x1"), y1 = Number(body, "y1"), x2 = Number(body, "x2"), y2 = Number(body, "y2");
        var script = Store.Run(tx =>
        {
            var k = IKingdomStoreTransaction.Of(tx);
            var map = k.FindKingdomMap(mapId) ?? throw new ServiceRefusal(ServiceErrors.BadData, $"there is no kingdom map {mapId}");
            var (left, right) = (Math.Min(x1, x2), Math.Max(x1, x2));
            var (top, bottom) = (Math.Min(y1, y2), Math.Max(y1, y2));
            if (right < 0 || bottom < 0 || left >= map.Width || top >= map.Height)
                throw new ServiceRefusal(ServiceErrors.BadData, "the area is off the map");
            left = Math.Max(0, left);
            top = Math.Max(0, top);
            right = Math.Min(map.Width - 1, right);
            bottom = Math.Min(map.Height - 1, bottom);

            // NOTE: whole hex groups are answered, because the map clears each hex of a returned group that the
            // reply does not list.
            int gw = Rules.HexGroupWidth, gh = Rules.HexGroupHeight;
            int gx1 = left / gw, gy1 = top / gh, gx2 = right / gw, gy2 = bottom / gh;
            if ((long)(gx2 - gx1 + 1) * gw * (gy2 - gy1 + 1) * gh > KingdomRules.MaxAreaHexes)
                throw new ServiceRefusal(ServiceErrors.BadLength, $"an area of more than {KingdomRules.MaxAreaHexes} hexes");

            var parties = k.TravellingRaidParties(map.MapId).Select(p => JsonNode.Parse(p.Document)!.AsObject()).ToList();
            var fortresses = k.LoadHexesWithBuilding(map.MapId, FortressType)
                .Select(h => (h.X, h.Y, Owner: Text(HexDoc(h)["building"], "ownerId"))).ToList();
            var groups = new JsonArray();
            for (var gy = gy1; gy <= gy2; gy++)
            {
                for (var gx = gx1; gx <= gx2; gx++)
                {
                    var hexes = new JsonArray();
                    foreach (var row in k.LoadHexes(map.MapId, gx * gw, gy * gh, gx * gw + gw - 1, gy * gh + gh - 1))
                    {
                        var wire = WireHex(row, parties, fortresses);
                        if (wire != null)
                            hexes.Add(wire);
                    }

                    groups.Add(new JsonObject { ["x"] = gx, ["y"] = gy, ["hexes"] = hexes });
                }
            }

            return new JsonObject { ["mapData"] = groups };
        });
        return Success(script);
    }

    public JsonObject HexInfo(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        var mapId = Number(body, "mapId");
        int x = Number(body, "x"), y = Number(body, "y");
        var valid = Store.Run(tx =>
        {
            var k = IKingdomStoreTransaction.Of(tx);
            var map = k.FindKingdomMap(mapId);
            return map != null && IsValidFortressLocation(k, map, x, y, user);
        });
        return Success(new JsonObject { ["validFortressLocation"] = valid });
    }

    public JsonObject PreCalculateTravelTime(ServiceSession session, JsonObject data)
    {
        SignedIn(session);
        var body = Body(data);
        var mapId = Number(body, "mapId");
        int x1 = Number(body, "x1"), y1 = Number(body, "y1"), x2 = Number(body, "x2"), y2 = Number(body, "y2");
        var map = Store.Run(tx => IKingdomStoreTransaction.Of(tx).FindKingdomMap(mapId)) ?? throw new ServiceRefusal(ServiceErrors.BadData, $"there is no kingdom map {mapId}");
        RequireOnMap(map, x1, y1);
        RequireOnMap(map, x2, y2);
        var distance = HexDistance(x1, y1, x2, y2);
        return Success(new JsonObject { ["travelTime"] = TravelSeconds(distance), ["healthReduction"] = HealthReduction(distance) });
    }

    /// <summary>Seconds a party needs for <paramref name="distance"/> hexes (at least one second).</summary>
    public static int TravelSeconds(int distance) => Math.Max(1, distance * KingdomRules.TravelSecondsPerHex);

    /// <summary>Percent of health the heroes lose on a journey of <paramref name="distance"/> hexes, at most 100.</summary>
    public static int HealthReduction(int distance) => Math.Min(100, distance * KingdomRules.HealthReductionPercentPerHex);

    /// <summary>
    /// Hexes between two positions of the map's columns and rows: the length of the shortest walk from hex to
    /// neighbouring hex, measured on the grid the game draws (<see cref="KingdomHexGrid.Distance"/>: odd columns
    /// half a hex toward the smaller rows), so the spacings, boundaries and travel times the service keeps are the
    /// ones the player sees.
    /// </summary>
    public static int HexDistance(int x1, int y1, int x2, int y2) => KingdomHexGrid.Distance(x1, y1, x2, y2);

    // ---- the map itself --------------------------------------------------------------------------------------

    /// <summary>
    /// The newest map, or map 1 grown now from the seed and the tuning's size, with the built-in world's bot players
    /// given fortresses on it, so a lone player has neighbours.
    /// </summary>
    /// <remarks>
    /// A map grown now comes with <paramref name="sites"/>: its free hexes and fortresses as they stand after the
    /// bots, made from the hexes just grown, so the join that grew it searches them without reading the map back.
    /// </remarks>
    KingdomMapRow EnsureMap(IStoreTransaction tx, IKingdomStoreTransaction k, long now, out FortressSites? sites)
    {
        sites = null;
        var map = k.LatestKingdomMap();
        if (map != null)
            return map;

        map = new KingdomMapRow(1, seed, Rules.MapWidth, Rules.MapHeight);
        k.CreateKingdomMap(map, now);
        var hexes = GenerateHexes(map, Terrain).ToList();
        k.SaveHexes(map.MapId, hexes.Select(h => (h.X, h.Y, (string?)null, (string?)null, h.Document.ToJsonString())));
        sites = FortressSites.Grown(map, hexes);
        if (PlaceBots)
            PlaceBotFortresses(tx, k, map, now, sites);
        return map;
    }

    /// <summary>Whether a new map gets the built-in world's bots as neighbours (on unless a test turns it off).</summary>
    public bool PlaceBots { get; init; } = true;

    /// <summary>At most this many bots get a fortress on a new map.</summary>
    public const int MaxBotFortresses = 24;

    void PlaceBotFortresses(IStoreTransaction tx, IKingdomStoreTransaction k, KingdomMapRow map, long now, FortressSites sites)
    {
        world.Ensure(tx, now);
        foreach (var bot in tx.Social.TopPlayers(200).Where(p => p.IsBot).Take(MaxBotFortresses))
        {
            var document = JsonNode.Parse(bot.Document) as JsonObject;
            if (document == null || FortressInfo(document) != null || sites.Find(map, bot.UserId, mover: false) is not var (x, y))
                continue;
            sites.Place(x, y);
            var level = Math.Clamp(1 + NumberOf(document["leagueLevel"]) / 2, 1, 5);
            var health = Math.Max(1, Rules.FortressHealth(level));
            document["kingdomMap"] = new JsonObject
            {
                ["fortressInfo"] = new JsonObject
                {
                    ["mapId"] = map.MapId, ["x"] = x, ["y"] = y, ["fortressHealth"] = health, ["fortressLevel"] = level,
                    ["shieldedUntilTs"] = 0L, ["placementDate"] = now, ["kingdomCardsPlaced"] = new JsonArray(),
                },
                ["kingdomGames"] = new JsonObject { ["seasons"] = new JsonArray() },
                ["raidParties"] = new JsonArray(),
                ["cardHealth"] = new JsonArray(),
            };
            PutFortress(k, map.MapId, x, y, bot.UserId, document);
            SaveProfile(tx, bot.UserId, document, now);
        }
    }

    /// <summary>
    /// The hexes of a map. Where the game's terrain (<paramref name="terrain"/>, the shipped one unless given) has
    /// the map's size, it decides which hexes can be built on and their biomes, so nothing stands on a hex the game
    /// draws as water; otherwise about one hex in ten cannot be built on and the biome runs from 0 in one corner to 4
    /// in the other. Everything else is decided per hex by its own draws from the map's seed, so the same seed and
    /// size give the same map whatever order hexes are made in: buildable hexes hold a resource (4 in 100) or an
    /// outpost (3 in 100) of level 1 to 5.
    /// </summary>
    public static IEnumerable<(int X, int Y, JsonObject Document)> GenerateHexes(KingdomMapRow map, KingdomMapTerrain? terrain = null)
    {
        terrain ??= KingdomMapTerrain.Shipped();
        if (terrain != null && (terrain.Width != map.Width || terrain.Height != map.Height))
        {
            Log.Warning($"service: the kingdom map's terrain is {terrain.Width} x {terrain.Height}, the map {map.Width} x {map.Height}; the map grows from its seed");
            terrain = null;
        }

        for (var y = 0; y < map.Height; y++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                var buildable = terrain?.Buildable(x, y) ?? Roll(map.Seed, x, y, 1, 100) >= 10;
                var resource = buildable && Roll(map.Seed, x, y, 2, 100) < 4;
                var doc = new JsonObject
                {
                    ["id"] = y * map.Width + x,
                    ["buildable"] = buildable,
                    ["biome"] = terrain?.Biome(x, y) ?? Math.Min(4, (x + y) * 5 / Math.Max(1, map.Width + map.Height - 1)),
                    ["resource"] = resource,
                    ["lastDefeatedTs"] = 0L,
                };
                if (buildable && !resource && Roll(map.Seed, x, y, 3, 100) < 3)
                {
                    var kind = Roll(map.Seed, x, y, 4, 10);
                    doc["outpost"] = new JsonObject
                    {
                        ["active"] = true,
                        ["level"] = 1 + Roll(map.Seed, x, y, 5, 5),
                        ["leaderId"] = 0,
                        ["avatar"] = "",
                        ["encounterType"] = kind < 5 ? 0 : kind < 8 ? 1 : 2,
                    };
                }

                yield return (x, y, doc);
            }
        }
    }

    /// <summary>A draw in [0, <paramref name="range"/>) of its own for hex (x, y) and purpose <paramref name="salt"/>.</summary>
    static int Roll(long mapSeed, int x, int y, int salt, int range)
    {
        var z = Mix((ulong)mapSeed ^ Mix(((ulong)(uint)x << 32) | (uint)y) ^ ((ulong)salt << 56));
        return (int)(z % (ulong)range);
    }

    static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// The map as the fortress-spot search reads it: which hexes are free for a fortress, their biomes, and where the
    /// fortresses stand. Loaded once for a round of placements (the bots of a new map, or one join) and kept current
    /// with <see cref="Place"/>, so each search reads memory rather than the map's thousands of stored hexes.
    /// </summary>
    sealed class FortressSites
    {
        readonly int width, height;
        readonly bool[] free;
        readonly int[] biomes;
        readonly List<(int X, int Y)> fortresses;

        FortressSites(int width, int height, bool[] free, int[] biomes, List<(int X, int Y)> fortresses) =>
            (this.width, this.height, this.free, this.biomes, this.fortresses) = (width, height, free, biomes, fortresses);

        public static FortressSites Load(IKingdomStoreTransaction k, KingdomMapRow map)
        {
            var sites = Empty(map);
            foreach (var hex in k.LoadHexes(map.MapId, 0, 0, map.Width - 1, map.Height - 1))
                sites.Set(hex.X, hex.Y, HexDoc(hex));
            sites.fortresses.AddRange(k.LoadHexesWithBuilding(map.MapId, FortressType).Select(h => (h.X, h.Y)));
            return sites;
        }

        /// <summary>The sites of a map just grown from <paramref name="hexes"/>, with no fortress on it yet.</summary>
        public static FortressSites Grown(KingdomMapRow map, IEnumerable<(int X, int Y, JsonObject Document)> hexes)
        {
            var sites = Empty(map);
            foreach (var (x, y, document) in hexes)
                sites.Set(x, y, document);
            return sites;
        }

        // A hex the store lacks stays not free and counts as water, as an off-map one does.
        static FortressSites Empty(KingdomMapRow map) =>
            new(map.Width, map.Height, new bool[map.Width * map.Height], Enumerable.Repeat(-1, map.Width * map.Height).ToArray(), []);

        void Set(int x, int y, JsonObject document)
        {
            if (x < 0 || x >= width || y < 0 || y >= height)
                return;
            free[y * width + x] = FreeForFortress(document);
            biomes[y * width + x] = NumberOf(document["biome"]);
        }

        bool IsWater(int x, int y) => x < 0 || x >= width || y < 0 || y >= height || biomes[y * width + x] < 0;

        /// <summary>A fortress now stands at (x, y): its hex is taken and it keeps others at the spacing.</summary>
        public void Place(int x, int y)
        {
            free[y * width + x] = false;
            fortresses.Add((x, y));
        }

        /// <summary>
        /// The first valid fortress hex from a starting place drawn for the player, row by row: free, at the spacing
        /// from the others and with room inside its boundary; for a <paramref name="mover"/> (a joining player, who
        /// moves the fortress from its pie menu) also a hex the terrain lets a fortress move onto
        /// (<see cref="KingdomFortressSite"/>), so the player starts among hexes the pie menu offers and not in a
        /// biome with no hex of the movable one anywhere near.
        /// </summary>
        public (int X, int Y)? Find(KingdomMapRow map, string user, bool mover)
        {
            var count = width * height;
            var start = Roll(map.Seed, StableHash(user), 0, 6, count);
            for (var i = 0; i < count; i++)
            {
                var index = (start + i) % count;
                int x = index % width, y = index / width;
                if (free[index] && (!mover || KingdomFortressSite.TerrainAllows(biomes[index], KingdomFortressSite.LandAround(x, y, IsWater)))
                    && fortresses.All(f => HexDistance(f.X, f.Y, x, y) >= KingdomRules.FortressSpacing)
                    && BuildSitesAround(x, y) >= MinBuildSitesAroundFortress)
                    return (x, y);
            }

            return null;
        }

        /// <summary>The empty buildable hexes inside the boundary a fortress at (x, y) would have, the fortress's own hex left out.</summary>
        int BuildSitesAround(int x, int y)
        {
            var sites = 0;
            var r = KingdomRules.BorderRadius;
            for (var dx = -r; dx <= r; dx++)
            for (var dy = -r - 1; dy <= r + 1; dy++)
            {
                var (hx, hy) = (x + dx, y + dy);
                if ((dx != 0 || dy != 0) && hx >= 0 && hx < width && hy >= 0 && hy < height && free[hy * width + hx]
                    && HexDistance(x, y, hx, hy) <= r)
                    sites++;
            }

            return sites;
        }
    }

    bool IsValidFortressLocation(IKingdomStoreTransaction k, KingdomMapRow map, int x, int y, string user)
    {
        if (!OnMap(map, x, y))
            return false;
        var hex = k.LoadHex(map.MapId, x, y);
        if (hex == null || !FreeForFortress(HexDoc(hex)))
            return false;
        // The terrain's part of the rule is the game's own: its pie menu offers no other hex.
        var around = k.LoadHexes(map.MapId, x - 1, y - 1, x + 1, y + 1).ToDictionary(h => (h.X, h.Y), h => NumberOf(HexDoc(h)["biome"]));
        bool IsWater(int hx, int hy) => !around.TryGetValue((hx, hy), out var biome) || biome < 0;
        if (!KingdomFortressSite.TerrainAllows(around[(x, y)], KingdomFortressSite.LandAround(x, y, IsWater)))
            return false;
        return k.LoadHexesWithBuilding(map.MapId, FortressType)
            .All(f => Text(HexDoc(f)["building"], "ownerId") == user || HexDistance(f.X, f.Y, x, y) >= KingdomRules.FortressSpacing);
    }

    /// <summary>
    /// Empty buildable hexes a new fortress needs inside its boundary (half of the eighteen around it), so that its
    /// owner can place kingdom cards there and has neighbours within reach: a spot on a spit of land between water
    /// and resources, or a rock in the sea, would leave next to none.
    /// </summary>
    public const int MinBuildSitesAroundFortress = 9;

    internal static bool FreeForFortress(JsonObject hex) =>
        Flag(hex, "buildable") && !Flag(hex, "resource") && hex["building"] == null && hex["outpost"] == null;

    /// <summary>
    /// <see cref="FreeForFortress(JsonObject)"/> on a stored hex's text, read member by member at the top level
    /// without building the hex's tree: a search reads every hex of the map. A text that is not an object is not free.
    /// </summary>
    internal static bool FreeForFortress(string document)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(document));
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return false;
        var buildable = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var member = reader.ValueTextEquals("buildable") ? 1 : reader.ValueTextEquals("resource") ? 2
                : reader.ValueTextEquals("building") || reader.ValueTextEquals("outpost") ? 3 : 0;
            reader.Read();
            switch (member)
            {
                case 1:
                    buildable = reader.TokenType == JsonTokenType.True;
                    break;
                case 2 when reader.TokenType == JsonTokenType.True:
                case 3 when reader.TokenType != JsonTokenType.Null:
                    return false;
            }

            reader.Skip();
        }

        return buildable;
    }

    static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
            hash = unchecked(hash * 31 + c);
        return hash & 0x7FFFFFFF;
    }

    void PutFortress(IKingdomStoreTransaction k, int mapId, int x, int y, string user, JsonObject profile)
    {
        var info = FortressInfo(profile)!;
        var hex = HexDoc(k.LoadHex(mapId, x, y) ?? throw new ServiceRefusal(ServiceErrors.BadData, "the hex is off the map"));
        hex["building"] = new JsonObject
        {
            ["type"] = FortressType,
            ["ownerId"] = user,
            ["cardId"] = 0,
            ["level"] = NumberOf(info["fortressLevel"]),
            ["shieldedUntilTs"] = LongOf(info["shieldedUntilTs"]),
            ["ownerName"] = Text(profile, "playerName") ?? "",
            ["ownerAvatar"] = Text(profile, "avatar") ?? "",
            ["leagueLevel"] = NumberOf(profile["leagueLevel"]),
            ["guildHash"] = Text(profile["guild"], "hash") ?? "",
            ["fortressHealth"] = NumberOf(info["fortressHealth"]),
        };
        // The owner's guild banner goes with the fortress, for the map to show it in the guild's colours.
        if (profile["guild"]?["banner"] is JsonObject banner)
            hex["building"]!["guildBanner"] = banner.DeepClone();
        k.SaveHex(mapId, x, y, FortressType, user, hex.ToJsonString());
    }

    /// <summary>A hex as the map-data reply writes it, or null when nothing is on it.</summary>
    static JsonObject? WireHex(KingdomHexRow row, List<JsonObject> parties, List<(int X, int Y, string? Owner)> fortresses)
    {
        var doc = HexDoc(row);
        var outbound = new JsonArray();
        var inbound = new JsonArray();
        foreach (var party in parties)
        {
            if (NumberOf(party["origin"]?["x"]) == row.X && NumberOf(party["origin"]?["y"]) == row.Y)
                outbound.Add(party.DeepClone());
            if (NumberOf(party["destination"]?["x"]) == row.X && NumberOf(party["destination"]?["y"]) == row.Y)
                inbound.Add(party.DeepClone());
        }

        var owners = new JsonArray();
        foreach (var owner in fortresses.Where(f => f.Owner != null && HexDistance(f.X, f.Y, row.X, row.Y) <= KingdomRules.BorderRadius).Select(f => f.Owner!).Distinct())
            owners.Add(owner);

        var resource = Flag(doc, "resource");
        var empty = !resource && doc["building"] == null && doc["outpost"] == null && outbound.Count == 0 && inbound.Count == 0 && owners.Count == 0
            && Flag(doc, "buildable");
        if (empty)
            return null;

        var wire = new JsonObject
        {
            ["id"] = NumberOf(doc["id"]),
            ["x"] = row.X,
            ["y"] = row.Y,
            ["buildable"] = Flag(doc, "buildable"),
        };
        if (resource)
            wire["resource"] = new JsonObject();
        if (doc["building"] is JsonObject building)
            wire["building"] = building.DeepClone();
        if (doc["outpost"] is JsonObject outpost)
            wire["outpost"] = outpost.DeepClone();
        if (outbound.Count > 0)
            wire["outboundRaidParties"] = outbound;
        if (inbound.Count > 0)
            wire["inboundRaidParties"] = inbound;
        if (owners.Count > 0)
            wire["borderOwnerIds"] = owners;
        wire["lastDefeatedTs"] = LongOf(doc["lastDefeatedTs"]);
        return wire;
    }

    // ---- shared helpers --------------------------------------------------------------------------------------

    static string SignedIn(ServiceSession session) =>
        session.UserId ?? throw new ServiceRefusal(ServiceErrors.PermissionDenied, "the device is not authenticated");

    static JsonObject LoadProfile(IStoreTransaction tx, string userId)
    {
        var text = tx.LoadProfile(userId) ?? throw new ServiceRefusal(ServiceErrors.PlayerNotFound, "the player has no profile");
        return JsonNode.Parse(text) as JsonObject ?? throw new InvalidOperationException("a stored profile is not a JSON object");
    }

    static void SaveProfile(IStoreTransaction tx, string userId, JsonObject profile, long now) => tx.SaveProfile(userId, profile.ToJsonString(), now);

    static JsonObject ProfileScriptData(JsonObject profile, long nowMs)
    {
        var copy = (JsonObject)profile.DeepClone();
        copy["serverTime"] = nowMs;
        return new JsonObject
        {
            ["playerProfile"] = copy,
            ["syncData"] = new JsonObject { ["add"] = new JsonArray(), ["update"] = new JsonArray(), ["remove"] = new JsonArray() },
        };
    }

    static JsonObject Success(JsonObject scriptData) => new() { ["scriptData"] = scriptData };

    static JsonObject? FortressInfo(JsonObject profile) => profile["kingdomMap"]?["fortressInfo"] as JsonObject;

    /// <summary>The player's fortress info; refused when the player has not joined the map.</summary>
    static JsonObject RequireJoined(JsonObject profile) =>
        FortressInfo(profile) ?? throw new ServiceRefusal(ServiceErrors.BadData, "the player has not joined the kingdom map");

    static JsonObject HexDoc(KingdomHexRow row) => JsonNode.Parse(row.Document)!.AsObject();

    static bool OnMap(KingdomMapRow map, int x, int y) => x >= 0 && y >= 0 && x < map.Width && y < map.Height;

    static void RequireOnMap(KingdomMapRow map, int x, int y)
    {
        if (!OnMap(map, x, y))
            throw new ServiceRefusal(ServiceErrors.BadData, $"the hex ({x}, {y}) is off the map");
    }

    /// <summary>The request's "data" object.</summary>
    static JsonObject Body(JsonObject data) =>
        data["data"] as JsonObject ?? throw new ServiceRefusal(ServiceErrors.BadData, "\"data\" is not an object");

    /// <summary>A whole number member of a request; refused when absent or of another type.</summary>
    static int Number(JsonObject body, string member) =>
        body[member] is JsonValue value && value.TryGetValue<int>(out var number)
            ? number
            : throw new ServiceRefusal(ServiceErrors.BadData, $"\"{member}\" must be a whole number");

    static string RequiredText(JsonObject body, string member)
    {
        if (body[member] is not JsonValue value || !value.TryGetValue<string>(out var text) || text.Length is 0 or > 64)
            throw new ServiceRefusal(ServiceErrors.BadData, $"\"{member}\" must be a text of 1 to 64 characters");
        return text;
    }

    static int NumberOf(JsonNode? node) =>
        node is JsonValue value ? value.TryGetValue<int>(out var i) ? i : value.TryGetValue<long>(out var l) ? (int)Math.Clamp(l, int.MinValue, int.MaxValue)
            : value.TryGetValue<double>(out var d) ? (int)d : 0 : 0;

    static long LongOf(JsonNode? node) =>
        node is JsonValue value ? value.TryGetValue<long>(out var l) ? l : value.TryGetValue<double>(out var d) ? (long)d : 0 : 0;

    static bool Flag(JsonNode? node, string member) => node?[member] is JsonValue value && value.TryGetValue<bool>(out var flag) && flag;

    static string? Text(JsonNode? node, string member) => node?[member] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    static string NewId() => Guid.NewGuid().ToString("N")[..24];

    static void Push(List<(string User, string Code, JsonObject Data)> pushes, GameService service)
    {
        foreach (var (user, code, data) in pushes)
        {
            try
            {
                service.PushToPlayer(user, code, data);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"service: a kingdom push \"{code}\" failed ({e.GetType().Name})");
            }
        }
    }
}
