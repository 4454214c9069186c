/*
 * Tests the kingdom map from a player's side: a test opens a connection, sends events such as
 * JoinKingdomMap or SendRaidParty, and checks the JSON reply, the stored profile and hexes, and
 * the pushes. KingdomMapFixture owns the service and the helpers; KingdomMapServiceTests builds on
 * it, and its nested Refusals runs its cases against one Scene. A player has to sign in and join
 * before acting on the map, which Joined does in that order. Time is the test's to move: it sets
 * fixture.Clock and then calls DeliverArrivals, which advances the parties that are due. The only
 * state shared between tests is a cache of hexes grown from the seed.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service.Kingdom;
using Orvandel.Service.Store;
using ZorvClient.Kingdoms;

namespace Orvandel.Service.Tests;

/// <summary>
/// A fresh service for each test, and what the kingdom map tests do on it: players who join the map, their stored
/// profiles, free sites and pushes.
/// </summary>
public abstract class KingdomMapFixture : IDisposable
{
    /// <summary>
    /// Joined hands out exactly one copy of each of these two cards. The refusal of a second copy
    /// rests on that count: with two copies of 50001 the second placement would no longer be a bad
    /// request.
    /// </summary>
    protected const int KingdomCard = 50001;
    protected const int HarvesterCard = 50003;

    protected readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>A signed-in player who has joined the map, with one kingdom card and one harvester card.</summary>
    protected (RawConnection Connection, string User, JsonObject Fortress) Joined(string device)
    {
        // The order matters: signing in makes the stored profile that Give then loads, and the
        // cards are in it before the join. The fortress returned is a snapshot from the join
        // reply, so later moves, heals or placements do not show in it; read the stored profile or
        // a newer reply for those.
        var connection = fixture.Connect();
        var user = connection.Authenticate(device)["userId"]!.GetValue<string>();
        Give(user, KingdomCard, HarvesterCard);
        var joined = connection.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }));
        Assert.Null(RawConnection.ErrorCode(joined));
        return (connection, user, joined["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!.AsObject());
    }

    /// <summary>
    /// Edits the stored profile directly, without going through a request. It appends a new entry
    /// for each id and does not look for an existing one, so giving the same id twice leaves two
    /// entries of count 1, not one of count 2. The user has to have signed in already, or there is
    /// no profile to parse.
    /// </summary>
    protected void Give(string user, params int[] cardIds) => fixture.Store.Run(tx =>
    {
        var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
        foreach (var id in cardIds)
            profile["playerCards"]!.AsArray().Add(new JsonObject { ["cardId"] = id, ["count"] = 1, ["level"] = 1 });
        tx.SaveProfile(user, profile.ToJsonString(), 0);
        return 0;
    });

    protected string StoredProfile(string user) => fixture.Store.Run(tx => tx.LoadProfile(user)!);

    /// <summary>
    /// Wraps the arguments in the "data" object that the map requests carry. The two Finish events
    /// are sent without it, with "battleResults" at the top level.
    /// </summary>
    protected static JsonObject Data(JsonObject data) => new() { ["data"] = data };

    protected static int At(JsonObject fortress, string axis) => fortress[axis]!.GetValue<int>();

    /// <summary>A buildable empty hex inside the fortress's boundary.</summary>
    protected static (int X, int Y) FreeSiteNear(JsonObject fortress, (int X, int Y)? except = null, int width = 64, int height = 64)
    {
        // The candidates come from the seed and the size, not from the stored map, so a hex that a
        // test has since built on is still listed. That is why a caller who needs a second site
        // passes the first one as except. Two tests racing here may both grow the list, which does
        // no harm because the same seed gives the same hexes.
        var sites = EmptyBuildableHexes.GetOrAdd((width, height), size =>
            KingdomMapService.GenerateHexes(new KingdomMapRow(1, KingdomMapService.DefaultSeed, size.Width, size.Height))
                .Where(h => h.Document["buildable"]!.GetValue<bool>() && !h.Document["resource"]!.GetValue<bool>() && h.Document["outpost"] == null)
                .Select(h => (h.X, h.Y)).ToArray());
        int fx = At(fortress, "x"), fy = At(fortress, "y");
        // Distance 0 is the fortress's own hex, so only the rings at 1 and 2 are searched. When
        // except is null the comparison is true for every hex and the first match wins. If no site
        // is left, First throws and the test fails here, not in a later request.
        return sites.Where(h => KingdomMapService.HexDistance(fx, fy, h.X, h.Y) is 1 or 2).First(h => h != except);
    }

    // The hexes of the map the seed grows with nothing on them, in the order they are made, by the map's size: the
    // same for every test, so grown once.
    static readonly ConcurrentDictionary<(int Width, int Height), (int X, int Y)[]> EmptyBuildableHexes = new();

    /// <summary>
    /// Reads every frame the connection has received so far, so the result grows during a test: a
    /// caller expecting one push uses Assert.Single, and one wanting the latest takes the last
    /// element. Frames that do not decode become null and fall out at the Kind test, as do replies
    /// and pushes with another code.
    /// </summary>
    protected static List<IncomingFrame> Pushes(RawConnection connection, string code) =>
        connection.Frames.Select(f => ServiceFrames.TryDecodeIncoming(f, out var d, out _) ? d : null)
            .Where(d => d?.Kind == IncomingFrameKind.ScriptMessage && d.ExtCode == code).Select(d => d!).ToList();
}

/// <summary>
/// The kingdom map on the service: its growth from the seed, joining it, its data, cards, parties, assaults and the
/// fortress's care. The bad requests are a class of their own, which sets their scene up once.
/// </summary>
public sealed class KingdomMapServiceTests : KingdomMapFixture
{
    /// <summary>
    /// Growth must depend on nothing but the map row: the same row gives the same documents in the
    /// same order, and another seed gives different ones. Only the row is compared with the store,
    /// so a change to the default seed or size shows up at the first assertion.
    /// </summary>
    [Fact]
    public void TheMapGrowsFromItsSeedAndTheTuningsSize()
    {
        var (_, _, fortress) = Joined("device-a");
        var map = fixture.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LatestKingdomMap())!;

        Assert.Equal((1, KingdomMapService.DefaultSeed, 64, 64), (map.MapId, map.Seed, map.Width, map.Height));
        var once = KingdomMapService.GenerateHexes(map).Select(h => h.Document.ToJsonString()).ToList();
        var again = KingdomMapService.GenerateHexes(map).Select(h => h.Document.ToJsonString()).ToList();
        Assert.Equal(once, again);
        Assert.Equal(64 * 64, once.Count);
        Assert.Contains(once, h => h.Contains("\"outpost\"", StringComparison.Ordinal));
        Assert.NotEqual(once, KingdomMapService.GenerateHexes(map with { Seed = 7 }).Select(h => h.Document.ToJsonString()).ToList());
        Assert.Equal(1, fortress["mapId"]!.GetValue<int>());
    }

    [Fact]
    public void TheBuiltInNeighboursGetTheSameFortressSpotsOnTheSeededMap()
    {
        var (_, user, _) = Joined("device-a");

        // The joined player's own fortress is filtered out, and the rest are sorted by owner id
        // with ordinal comparison, so the list does not depend on the order in which the store
        // returns hexes or on the machine's culture.
        var placed = fixture.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHexesWithBuilding(1, KingdomMapService.FortressType)
            .Select(h => (h.X, h.Y, Owner: JsonNode.Parse(h.Document)!["building"]!["ownerId"]!.GetValue<string>()))
            .Where(f => f.Owner != user).OrderBy(f => f.Owner, StringComparer.Ordinal).Select(f => $"{f.Owner}@{f.X},{f.Y}").ToList());

        // Each bot's spot is searched from its own start on the map as the fortresses placed before it left it, so
        // the list pins the order of placing as well as the search.
        Assert.Equal(
        [
            "bot000100000000000000000@6,29",
            "bot000200000000000000000@39,59",
            "bot000300000000000000000@53,5",
            "bot000400000000000000000@24,32",
            "bot000500000000000000000@59,35",
            "bot000600000000000000000@5,9",
            "bot000700000000000000000@25,55",
            "bot000800000000000000000@56,2",
            "bot000900000000000000000@3,61",
        ], placed);
    }

    /// <summary>
    /// A hex is free when its top-level "buildable" is the JSON value true, "resource" is not true,
    /// and neither "building" nor "outpost" holds an object. Text is not a boolean:
    /// "buildable":"true" does not make a hex buildable, and "resource":"true" does not block it.
    /// An explicit null counts as absent, an inactive outpost still blocks, and the same names
    /// nested inside another property are ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"id":1,"buildable":true,"biome":2,"resource":false,"lastDefeatedTs":0}""", true)]
    [InlineData("""{"resource":false,"lastDefeatedTs":0,"buildable":true}""", true)]
    [InlineData("""{"id":1,"buildable":false,"resource":false}""", false)]
    [InlineData("""{"id":1,"resource":false}""", false)]
    [InlineData("""{"buildable":"true","resource":false}""", false)]
    [InlineData("""{"buildable":true,"resource":true}""", false)]
    [InlineData("""{"buildable":true,"resource":"true"}""", true)]
    [InlineData("""{"buildable":true,"building":{"type":"playerFortress","ownerId":"u"}}""", false)]
    [InlineData("""{"buildable":true,"building":null,"outpost":null}""", true)]
    [InlineData("""{"buildable":true,"outpost":{"active":false,"level":1}}""", false)]
    [InlineData("""{"buildable":true,"kingdomCard":{"buildable":false,"outpost":{"level":2}},"resource":false}""", true)]
    [InlineData("""{"extra":[{"buildable":false},[true,null]],"buildable":true}""", true)]
    public void AStoredHexReadsAsFreeForAFortressExactlyAsItsParsedForm(string document, bool free)
    {
        Assert.Equal(free, KingdomMapService.FreeForFortress(JsonNode.Parse(document)!.AsObject()));
        // The overload that takes text has to agree with the one that takes the parsed object on
        // every case above. A rule changed in one must be changed in the other.
        Assert.Equal(free, KingdomMapService.FreeForFortress(document));
    }

    [Fact]
    public void JoiningTwiceKeepsTheFortressAndTwoPlayersSeeEachOther()
    {
        var (a, userA, fortressA) = Joined("device-a");
        var (b, userB, fortressB) = Joined("device-b");

        // Joining again must hand back the existing fortress and not place a new one. The
        // comparison is on JSON text, so it also fails if the reply's properties change order.
        var again = a.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }));
        Assert.Equal(fortressA.ToJsonString(), again["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!.ToJsonString());
        Assert.True(KingdomMapService.HexDistance(At(fortressA, "x"), At(fortressA, "y"), At(fortressB, "x"), At(fortressB, "y")) >= KingdomRules.FortressSpacing);

        foreach (var (viewer, other, at) in new[] { (a, userB, fortressB), (b, userA, fortressA) })
        {
            // Each player looks up the other's fortress by asking for an area of a single hex. The
            // reply still holds whole groups, so the hex has to be picked out by its coordinates.
            var reply = viewer.Event("GetMapData", Data(new JsonObject
            {
                ["mapId"] = 1, ["x1"] = At(at, "x"), ["y1"] = At(at, "y"), ["x2"] = At(at, "x"), ["y2"] = At(at, "y"),
            }));
            var hex = reply["scriptData"]!["mapData"]!.AsArray().SelectMany(g => g!["hexes"]!.AsArray())
                .Single(h => h!["x"]!.GetValue<int>() == At(at, "x") && h["y"]!.GetValue<int>() == At(at, "y"))!;
            Assert.Equal("playerFortress", hex["building"]!["type"]!.GetValue<string>());
            Assert.Equal(other, hex["building"]!["ownerId"]!.GetValue<string>());
            // The owner of a fortress is also listed as a border owner of the hex it stands on,
            // not only of the hexes around it.
            Assert.Contains(other, hex["borderOwnerIds"]!.AsArray().Select(n => n!.GetValue<string>()));
        }
    }

    [Fact]
    public void MapDataComesInWholeHexGroups()
    {
        var (a, _, _) = Joined("device-a");

        // Groups are eight columns wide, and an area is widened to every group it touches. Columns
        // 9 to 17 fall in groups 9 / 8 = 1 and 17 / 8 = 2, so the reply covers columns 8 to 23
        // although only nine columns were asked for. Row 3 lies in group row 0.
        var reply = a.Event("GetMapData", Data(new JsonObject { ["mapId"] = 1, ["x1"] = 9, ["y1"] = 3, ["x2"] = 17, ["y2"] = 3 }));

        var groups = reply["scriptData"]!["mapData"]!.AsArray();
        Assert.Equal(["1,0", "2,0"], groups.Select(g => $"{g!["x"]},{g["y"]}"));
        Assert.All(groups.SelectMany(g => g!["hexes"]!.AsArray()), h => Assert.InRange(h!["x"]!.GetValue<int>(), 8, 23));
    }

    [Fact]
    public void AGuildMembersFortressCarriesTheGuildsBannerOnTheMap()
    {
        var connection = fixture.Connect();
        var user = connection.Authenticate("device-guild")["userId"]!.GetValue<string>();
        var banner = new JsonObject { ["frame"] = "banner_frame_01", ["backgroundPrimaryColor"] = "3A5A8CFF", ["backgroundSecondaryColor"] = "D8C27AFF" };
        // The guild is written into the profile before the player joins, so the fortress is placed
        // for someone who is already a member. This test does not use Joined because that would
        // join first.
        fixture.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
            // A JsonNode can have only one parent, so a clone goes into the profile and the
            // original stays free for the comparison at the end.
            profile["guild"] = new JsonObject { ["hash"] = "guild-1", ["name"] = "Oak", ["banner"] = banner.DeepClone() };
            tx.SaveProfile(user, profile.ToJsonString(), 0);
            return 0;
        });

        var joined = connection.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }));
        var fortress = joined["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!.AsObject();
        var data = connection.Event("GetMapData", Data(new JsonObject { ["mapId"] = 1, ["x1"] = At(fortress, "x"), ["y1"] = At(fortress, "y"), ["x2"] = At(fortress, "x"), ["y2"] = At(fortress, "y") }));

        var hex = data["scriptData"]!["mapData"]!.AsArray().SelectMany(g => g!["hexes"]!.AsArray())
            .Single(h => h!["x"]!.GetValue<int>() == At(fortress, "x") && h["y"]!.GetValue<int>() == At(fortress, "y"))!;
        Assert.Equal("guild-1", hex["building"]!["guildHash"]!.GetValue<string>());
        // DeepEquals compares the banner by content, whatever the order of its properties. The
        // whole building is passed as the message so that a failure shows what the map sent
        // instead.
        Assert.True(JsonNode.DeepEquals(banner, hex["building"]!["guildBanner"]), hex["building"]!.ToJsonString());
    }

    [Fact]
    public void AKingdomCardIsPlacedMovedAndRemovedInsideTheBoundary()
    {
        var (a, user, fortress) = Joined("device-a");
        var (x, y) = FreeSiteNear(fortress);

        var placed = a.Event("PlaceKingdomCard", Data(new JsonObject { ["cardId"] = KingdomCard, ["x"] = x, ["y"] = y }));
        Assert.Null(RawConnection.ErrorCode(placed));
        var info = placed["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!;
        Assert.Equal(KingdomCard, info["kingdomCardsPlaced"]![0]!["cardId"]!.GetValue<int>());
        // A new player's gold is 1500 and this card costs 3 to place, so 1497 must be left.
        Assert.Equal(1500 - 3, placed["scriptData"]!["playerProfile"]!["gold"]!.GetValue<int>()); // the card's placement price

        var hex = fixture.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHex(1, x, y))!;
        Assert.Contains("\"kingdomCard\"", hex.Document);

        var removed = a.Event("RemoveKingdomCard", Data(new JsonObject { ["x"] = x, ["y"] = y }));
        Assert.Null(RawConnection.ErrorCode(removed));
        Assert.Empty(removed["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!["kingdomCardsPlaced"]!.AsArray());
        // Removal has to take the property out of the stored hex altogether. A "kingdomCard":null
        // left behind would fail this check, because it searches the text for the name.
        Assert.DoesNotContain("kingdomCard", fixture.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHex(1, x, y))!.Document);
    }

    /// <summary>The bad requests, each against one scene the class shares: none of them may change it.</summary>
    public sealed class Refusals(Refusals.Scene scene) : IClassFixture<Refusals.Scene>
    {
        /// <summary>
        /// Two players on the map, a kingdom card placed and a party of each travelling. Every case checks that its
        /// request left both players' stored profiles and every hex as they were, so one case cannot change what
        /// the next one meets without failing.
        /// </summary>
        public sealed class Scene : KingdomMapFixture
        {
            /// <summary>
            /// Built once for all the cases, and the clock never moves here, so both parties stay
            /// on their way throughout. Several cases rest on that, such as sending card 10001
            /// again while it is travelling.
            /// </summary>
            public Scene()
            {
                (A, User, Fortress) = Joined("device-a");
                var (other, otherUser, otherFortress) = Joined("device-b");
                OtherUser = otherUser;
                Site = FreeSiteNear(Fortress);
                Assert.Null(RawConnection.ErrorCode(A.Event("PlaceKingdomCard", Data(new JsonObject { ["cardId"] = KingdomCard, ["x"] = Site.X, ["y"] = Site.Y }))));
                // Site now holds the only copy of the kingdom card, but the seed-grown list still
                // offers that hex. Excluding it gives a buildable hex that really is empty, so the
                // cases that use it are refused for the card and not for the site.
                SecondSite = FreeSiteNear(Fortress, except: Site);
                // Ten columns east of the fortress, wrapped so the target stays on the 64-wide
                // map: from column 60 it becomes column 6.
                var sent = A.Event("SendRaidParty", Data(new JsonObject { ["cards"] = new JsonArray(10001), ["x"] = (At(Fortress, "x") + 10) % 64, ["y"] = At(Fortress, "y") }));
                Assert.Null(RawConnection.ErrorCode(sent));
                var otherParty = other.Event("SendRaidParty", Data(new JsonObject { ["cards"] = new JsonArray(10001), ["x"] = (At(otherFortress, "x") + 10) % 64, ["y"] = At(otherFortress, "y") }));
                Assert.Null(RawConnection.ErrorCode(otherParty));
                OtherPartyId = otherParty["scriptData"]!["raidParty"]!["id"]!.GetValue<string>();
            }

            public RawConnection A { get; }

            public string User { get; }

            public JsonObject Fortress { get; }

            public string OtherUser { get; }

            public (int X, int Y) Site { get; }

            public (int X, int Y) SecondSite { get; }

            public string OtherPartyId { get; }

            /// <summary>Both players' stored profiles and every hex of the map.</summary>
            public string Stored() => StoredProfile(User) + "|" + StoredProfile(OtherUser) + "|"
                + fixture.Store.Run(tx => string.Join("|", IKingdomStoreTransaction.Of(tx).LoadHexes(1, 0, 0, 63, 63).Select(h => h.Document)));
        }

        /// <summary>
        /// The cases are listed before the scene exists, so they cannot know where the fortresses
        /// are. They use placeholders such as SITEX and OTHERPARTY, which the test replaces with
        /// the scene's values. Each request should be wrong in one way only: the party sent off the
        /// map uses card 10002 because 10001 is already travelling and would be refused for that
        /// reason.
        /// </summary>
        public static TheoryData<string, string, string> BadRequests => new()
        {
            { "a hex off the map", "PlaceKingdomCard", """{"data":{"cardId":50001,"x":-1,"y":0}}""" },
            { "a hex far outside the boundary", "PlaceKingdomCard", """{"data":{"cardId":50001,"x":FARX,"y":FARY}}""" },
            { "a card not owned", "PlaceKingdomCard", """{"data":{"cardId":50002,"x":SITEX,"y":SITEY}}""" },
            { "a card that is no kingdom card", "PlaceKingdomCard", """{"data":{"cardId":10001,"x":SITEX,"y":SITEY}}""" },
            { "a second copy of a single card", "PlaceKingdomCard", """{"data":{"cardId":50001,"x":SITEX2,"y":SITEY2}}""" },
            { "removing a card that is not there", "RemoveKingdomCard", """{"data":{"x":SITEX2,"y":SITEY2}}""" },
            { "a party with a card not owned", "SendRaidParty", """{"data":{"cards":[99999],"x":0,"y":0}}""" },
            { "a party already travelling", "SendRaidParty", """{"data":{"cards":[10001],"x":1,"y":1}}""" },
            { "a party to a hex off the map", "SendRaidParty", """{"data":{"cards":[10002],"x":64,"y":0}}""" },
            { "another player's party", "ReturnRaidParty", """{"data":{"raidPartyId":"OTHERPARTY"}}""" },
            { "an assault by another player's party", "AssaultOutpost", """{"data":{"raidPartyId":"OTHERPARTY"}}""" },
            { "healing a fortress that is at full health", "HealKingdomMapFortress", """{"data":{"mapId":1,"x":FX,"y":FY,"healAmount":10}}""" },
            { "moving the fortress off the map", "MoveFortress", """{"data":{"x":-5,"y":2}}""" },
            { "a number that is text", "GetMapData", """{"data":{"mapId":1,"x1":"0","y1":0,"x2":1,"y2":1}}""" },
            { "an area off the map", "GetMapData", """{"data":{"mapId":1,"x1":100,"y1":100,"x2":120,"y2":120}}""" },
        };

        /// <summary>
        /// At is a protected member of KingdomMapFixture and is in reach here only because this
        /// class is nested in one that derives from it. Moving Refusals out to the top level would
        /// need another way to it.
        /// </summary>
        [Theory]
        [MemberData(nameof(BadRequests))]
        public void BadRequestsGetAnErrorAndChangeNothing(string what, string key, string attributes)
        {
            var (a, fortress, (x, y), (x2, y2), otherId) = (scene.A, scene.Fortress, scene.Site, scene.SecondSite, scene.OtherPartyId);
            // Taken afresh for each case and not once for the class, so a case is judged only by
            // what its own request did.
            var before = scene.Stored();

            // SITEX2 and SITEY2 must be replaced before SITEX and SITEY, which are their prefixes.
            // In the other order, a first site in column 7 would turn SITEX2 into 72, a column off
            // the map, and the case would pass for the wrong reason. The far hex is 20 columns
            // away, or 44 when it wraps, as from column 50 to column 6; either is well outside the
            // boundary.
            var text = attributes.Replace("FARX", ((At(fortress, "x") + 20) % 64).ToString(), StringComparison.Ordinal)
                .Replace("FARY", ((At(fortress, "y") + 20) % 64).ToString(), StringComparison.Ordinal)
                .Replace("SITEX2", x2.ToString(), StringComparison.Ordinal).Replace("SITEY2", y2.ToString(), StringComparison.Ordinal)
                .Replace("SITEX", x.ToString(), StringComparison.Ordinal).Replace("SITEY", y.ToString(), StringComparison.Ordinal)
                .Replace("FX", At(fortress, "x").ToString(), StringComparison.Ordinal).Replace("FY", At(fortress, "y").ToString(), StringComparison.Ordinal)
                .Replace("OTHERPARTY", otherId, StringComparison.Ordinal);
            var reply = a.Event(key, JsonNode.Parse(text)!.AsObject());

            // Any of the three codes will do, since the point is that the request is refused, with
            // no script data and no change to the store. The description is passed along so that a
            // failure names its case.
            Assert.True(RawConnection.ErrorCode(reply) is "BAD_DATA" or "PERMISSION_DENIED" or "BAD_LENGTH", what);
            Assert.Null(reply["scriptData"]);
            Assert.Equal(before, scene.Stored());
        }
    }

    /// <summary>
    /// The request is well formed and its target is on the map, so what stands in the way is the
    /// other fortress. The code expected is therefore the specific one for an invalid spot and not
    /// one of the general codes for bad data.
    /// </summary>
    [Fact]
    public void AMoveOntoAnotherFortressIsRefusedAsNoLongerAValidSpotAndChangesNothing()
    {
        var (a, user, _) = Joined("device-a");
        var (_, _, otherFortress) = Joined("device-b");
        var before = StoredProfile(user);

        var reply = a.Event("MoveFortress", Data(new JsonObject { ["x"] = At(otherFortress, "x"), ["y"] = At(otherFortress, "y") }));

        Assert.Equal(KingdomMapService.NotValidSpotForFortress, RawConnection.ErrorCode(reply));
        Assert.Equal(before, StoredProfile(user));
    }

    [Fact]
    public void APartyArrivesAsAPushAfterItsTravelTimeAndComesHomeWhenRecalled()
    {
        var (a, user, fortress) = Joined("device-a");
        // Here tx and ty are the target hex, not a store transaction as in the lambdas elsewhere.
        // The expected time is computed from the real distance, so the test also holds when the
        // column wraps and the trip is much longer than four hexes.
        int tx = (At(fortress, "x") + 4) % 64, ty = At(fortress, "y");
        var seconds = KingdomMapService.TravelSeconds(KingdomMapService.HexDistance(At(fortress, "x"), At(fortress, "y"), tx, ty));

        var sent = a.Event("SendRaidParty", Data(new JsonObject { ["attackerId"] = "someone-else", ["cards"] = new JsonArray(10001, 30001), ["x"] = tx, ["y"] = ty }));
        var party = sent["scriptData"]!["raidParty"]!;
        Assert.Equal(user, party["origin"]!["attackerId"]!.GetValue<string>()); // the sender is the caller, whatever the request says
        Assert.Equal(seconds, party["travelTime"]!.GetValue<long>());
        Assert.Equal("attacking", party["status"]!.GetValue<string>());

        // One second before the travel time is up nothing may be delivered, and at the exact
        // second the party must arrive. The pair of checks pins the boundary as inclusive.
        fixture.Clock.UtcNow = ServiceFixture.Start.AddSeconds(seconds - 1);
        Assert.Equal(0, fixture.Service.Kingdom.DeliverArrivals());
        Assert.Empty(Pushes(a, "KingdomMapRaidPartySync"));

        fixture.Clock.UtcNow = ServiceFixture.Start.AddSeconds(seconds);
        Assert.Equal(1, fixture.Service.Kingdom.DeliverArrivals());
        var arrived = Assert.Single(Pushes(a, "KingdomMapRaidPartySync")).Data!["raidParty"]!;
        Assert.Equal("sieging", arrived["status"]!.GetValue<string>());
        Assert.Contains("\"sieging\"", StoredProfile(user));

        var recalled = a.Event("ReturnRaidParty", Data(new JsonObject { ["raidPartyId"] = party["id"]!.GetValue<string>() }));
        Assert.Equal("returning", recalled["scriptData"]!["raidParty"]!["status"]!.GetValue<string>());
        // The way home takes as long as the way out, counted from the recall. DeliverArrivals
        // returns the number of parties it moved on, and the first push is still among the frames,
        // so the last one is read for the "home" status. After that the party is gone from the
        // stored profile.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddSeconds(seconds);
        Assert.Equal(1, fixture.Service.Kingdom.DeliverArrivals());
        Assert.Equal("home", Pushes(a, "KingdomMapRaidPartySync")[^1].Data!["raidParty"]!["status"]!.GetValue<string>());
        Assert.Empty(JsonNode.Parse(StoredProfile(user))!["kingdomMap"]!["raidParties"]!.AsArray());
    }

    [Fact]
    public void APartySentAtAnotherPlayersFortressWarnsItsOwner()
    {
        var (a, _, _) = Joined("device-a");
        var (b, userB, fortressB) = Joined("device-b");

        // The clock does not move in this test, so the push, the ticker line and the stored event
        // all have to come from the sending itself and not from the arrival.
        a.Event("SendRaidParty", Data(new JsonObject { ["cards"] = new JsonArray(10001), ["x"] = At(fortressB, "x"), ["y"] = At(fortressB, "y") }));

        var inbound = Assert.Single(Pushes(b, "KingdomMapRaidPartySync")).Data!["raidParty"]!;
        Assert.Equal(userB, inbound["destination"]!["defenderId"]!.GetValue<string>());
        Assert.Equal("self_RaidPartyInboundToFortress", Assert.Single(Pushes(b, "KingdomMapTicker")).Data!["eventType"]!.GetValue<string>());
        Assert.Single(JsonNode.Parse(StoredProfile(userB))!["kingdomEvents"]!.AsArray());
    }

    [Fact]
    public void AnOutpostAssaultIsRecordedAnUncheckedEndIsRefusedAndAWinPaysByTheRules()
    {
        var (a, user, fortress) = Joined("device-a");
        var map = new KingdomMapRow(1, KingdomMapService.DefaultSeed, 64, 64);
        // The outpost is picked from the hexes grown from the seed, nearest first, so the test
        // does not depend on fixed coordinates. Equal distances are settled by the order in which
        // the hexes are made, because OrderBy is stable.
        var (ox, oy, outpost) = KingdomMapService.GenerateHexes(map).Where(h => h.Document["outpost"] != null)
            .OrderBy(h => KingdomMapService.HexDistance(At(fortress, "x"), At(fortress, "y"), h.X, h.Y)).Select(h => (h.X, h.Y, h.Document["outpost"]!)).First();
        var partyId = a.Event("SendRaidParty", Data(new JsonObject { ["cards"] = new JsonArray(10001), ["x"] = ox, ["y"] = oy }))["scriptData"]!["raidParty"]!["id"]!.GetValue<string>();

        var early = a.Event("AssaultOutpost", Data(new JsonObject { ["raidPartyId"] = partyId }));
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(early)); // not there yet

        // The assault is refused until the party has arrived, and moving the clock does not do
        // that alone: DeliverArrivals has to run before the second attempt.
        fixture.Clock.UtcNow = ServiceFixture.Start.AddHours(1);
        fixture.Service.Kingdom.DeliverArrivals();
        var start = a.Event("AssaultOutpost", Data(new JsonObject { ["raidPartyId"] = partyId }))["scriptData"]!;
        var battleId = start["battleId"]!.GetValue<string>();
        Assert.Contains("\"Rooms\"", start["outpost"]!["Fortress"]!["RawData"]!.GetValue<string>());

        var end = a.Event("AssaultOutpostFinish", new JsonObject
        {
            ["battleResults"] = new JsonObject { ["battleId"] = battleId, ["attackerStars"] = 3, ["turnCount"] = 200 },
        });
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(end)); // turns but no replay to check them by
        var goldBefore = JsonNode.Parse(StoredProfile(user))!["gold"]!.GetValue<int>();

        // Awards the win directly, without a replay. The finish refused above must have left the
        // battle open, or there would be nothing to award here.
        var won = fixture.Service.Kingdom.AwardOutpostVictory(user, battleId)["scriptData"]!;

        var encounter = new[] { "camp", "crystalCave", "gateKeeper" }[outpost["encounterType"]!.GetValue<int>()];
        var level = outpost["level"]!.GetValue<int>();
        // The last argument of OutpostReward picks a number below n. Always picking 0 gives the
        // smallest reward and always n - 1 the largest, so the random payment can be checked as a
        // range without fixing the random source.
        var least = fixture.Service.Kingdom.Rules.OutpostReward(encounter, level, _ => 0).Gold;
        var most = fixture.Service.Kingdom.Rules.OutpostReward(encounter, level, n => n - 1).Gold;
        var paid = won["playerProfile"]!["gold"]!.GetValue<int>() - goldBefore;
        Assert.InRange(paid, least, most);
        Assert.True(most > 0, "the rules pay gold for this outpost");
        // Ten points a level: an outpost of level 3 gives 30.
        Assert.Equal(10 * level, won["kingdomGameVictoryPoints"]!.GetValue<int>());
        Assert.Contains("\"active\":false", fixture.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHex(1, ox, oy))!.Document);
        // A battle pays once. The second award for the same battle id must throw, not pay again.
        Assert.Throws<ServiceRefusal>(() => fixture.Service.Kingdom.AwardOutpostVictory(user, battleId));

        var record = a.Event("GetKingdomGamesPlayerRecord", Data(new JsonObject()))["scriptData"]!["seasonInfo"]!;
        // Only the accepted assault counts; the attempt made before the party arrived leaves no
        // trace in the record.
        Assert.Equal(1, record["assaults"]!.GetValue<int>());
        var board = a.Event("GetKingdomGamesLeaderbaordEntries", Data(new JsonObject { ["top200Individual"] = true }))["scriptData"]!;
        Assert.Equal(user, board["kingdomGamesThisPlayerEntry"]!["playerId"]!.GetValue<string>());
        Assert.Equal(1, board["kingdomGamesThisPlayerEntry"]!["rank"]!.GetValue<int>());
    }

    [Fact]
    public void TheGuildBoardsRankGuildsByTheirMembersPointsAndCarryTheirBanners()
    {
        // Two guilds: "North" with 30 + 25 points, "South" with one member of 40; a player in no guild has 50.
        var users = new[] { "n1", "n2", "s1", "lone" }.Select(d => fixture.Connect()).ToArray();
        var ids = users.Select((c, i) => c.Authenticate("device-" + i)["userId"]!.GetValue<string>()).ToArray();
        // South's one member has 40 points, more than either member of North, so North comes first
        // only if the board adds its members up: 30 + 25 = 55. The player without a guild has the
        // most of all and must still not appear among the guilds.
        int[] points = [30, 25, 40, 50];
        var north = """{"frame":"banner_frame_01","backgroundPrimaryColor":"3A5A8CFF"}""";
        var south = """{"frame":"banner_frame_02","backgroundPrimaryColor":"8C3A3AFF"}""";
        fixture.Store.Run(tx =>
        {
            tx.Social.SaveGuild("gN", "North", $$"""{"hash":"gN","name":"North","banner":{{north}}}""", false, 0);
            tx.Social.SaveGuild("gS", "South", $$"""{"hash":"gS","name":"South","banner":{{south}}}""", false, 0);
            tx.Social.SetMember(ids[0], "gN", 1, 0);
            tx.Social.SetMember(ids[1], "gN", 0, 0);
            tx.Social.SetMember(ids[2], "gS", 1, 0);
            var k = IKingdomStoreTransaction.Of(tx);
            for (var i = 0; i < ids.Length; i++)
                k.SaveKingdomGames(new KingdomGamesRow(ids[i], fixture.Service.Kingdom.CurrentSeasonId, 1, points[i], "{}"));
            return 0;
        });

        var board = users[1].Event("GetKingdomGamesLeaderbaordEntries", Data(new JsonObject { ["top200Guild"] = true }))["scriptData"]!;

        // A JsonNode holding text prints without quotes, while an object prints indented. The
        // avatar therefore matches only if the reply carries the banner as a string of compact
        // JSON.
        string Row(JsonNode? r) => $"{r!["rank"]} {r["guildName"]} {r["victoryPoints"]} {r["hash"]} {r["avatar"]}";
        Assert.Equal([$"1 North 55 gN {north}", $"2 South 40 gS {south}"], board["kingdomGamesTop200Guild"]!.AsArray().Select(Row));
        Assert.Equal(board["kingdomGamesTop200Guild"]!.AsArray().Select(Row), board["kingdomGamesThisPlayerGuildNeighbors"]!.AsArray().Select(Row));
        Assert.Equal($"1 North 55 gN {north}", Row(board["kingdomGamesThisPlayerGuild"]));
        // Player rows name their guild; the player in none has no guild row of its own.
        Assert.Equal(["lone:", "s1:South", "n1:North", "n2:North"],
            board["kingdomGamesTop200Individual"]!.AsArray().Select(r => $"{Array.IndexOf(ids, r!["playerId"]!.GetValue<string>()) switch { 0 => "n1", 1 => "n2", 2 => "s1", _ => "lone" }}:{r["guildName"]}"));
        // Asked by the player in no guild: the neighbours come back as an empty array and the
        // own-guild row as null, and the request itself is not refused.
        var alone = users[3].Event("GetKingdomGamesLeaderbaordEntries", Data(new JsonObject { ["thisPlayerGuild"] = true }))["scriptData"]!;
        Assert.Empty(alone["kingdomGamesThisPlayerGuildNeighbors"]!.AsArray());
        Assert.Null(alone["kingdomGamesThisPlayerGuild"]);
    }

    [Fact]
    public void AFortressAssaultStartsFromAPartyAtAnotherPlayersFortress()
    {
        var (a, _, _) = Joined("device-a");
        var (_, userB, fortressB) = Joined("device-b");
        var partyId = a.Event("SendRaidParty", Data(new JsonObject { ["cards"] = new JsonArray(10001), ["x"] = At(fortressB, "x"), ["y"] = At(fortressB, "y") }))
            ["scriptData"]!["raidParty"]!["id"]!.GetValue<string>();
        // Two hours are enough for the party to reach the other fortress, and DeliverArrivals then
        // records that it is there; without both steps the assault would be refused.
        fixture.Clock.UtcNow = ServiceFixture.Start.AddHours(2);
        fixture.Service.Kingdom.DeliverArrivals();

        var start = a.Event("AssaultFortress", Data(new JsonObject { ["raidPartyId"] = partyId }))["scriptData"]!;

        Assert.Equal(userB, start["defenderProfile"]!["playerId"]!.GetValue<string>());
        // For a fortress the layout is a JSON object under "data", unlike an outpost's, which is
        // JSON text under "RawData".
        Assert.NotNull(start["defenderProfile"]!["fortress"]!["data"]!["Rooms"]);
        Assert.Null(start["defenderProfile"]!["kingdomEvents"]); // the defender's own event log stays theirs
        Assert.Equal("assaulting", start["playerProfile"]!["kingdomMap"]!["raidParties"]![0]!["status"]!.GetValue<string>());
        var end = a.Event("AssaultFortressFinish", new JsonObject
        {
            ["battleResults"] = new JsonObject { ["battleId"] = start["battleId"]!.GetValue<string>(), ["attackerStars"] = 3, ["turnCount"] = 90 },
        });
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(end));
        // A battle id that was never handed out gets the same code as an unproven result.
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(a.Event("AssaultFortressFinish", new JsonObject { ["battleResults"] = new JsonObject { ["battleId"] = "made-up" } })));
    }

    /// <summary>
    /// Only whole runs of 900 s count: 899 s make nothing and 900 s make 15. What is already stored
    /// is added, so 10 and two runs give 10 + 2 * 15 = 40. After 1,000,000 s there are 1111 runs,
    /// worth 16,665, and the result stops at the capacity of 300. The elapsed time is passed in
    /// milliseconds.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 899, 0)]
    [InlineData(0, 900, 15)]
    [InlineData(10, 1800, 40)]
    [InlineData(0, 1_000_000, 300)]
    public void AHarvesterMakesOneBatchPerRunUpToItsCapacity(int stored, int seconds, int expected)
    {
        var quarry = fixture.Service.Kingdom.Rules.KingdomCard(50004)!; // 15 stone every 900 s, at most 300

        Assert.Equal(expected, KingdomMapService.HarvestedAmount(quarry, 0, stored, seconds * 1000L));
    }

    [Fact]
    public void TheFortressHealsAndUpgradesForStone()
    {
        var (a, user, fortress) = Joined("device-a");
        fixture.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
            profile["stone"] = 400;
            profile["kingdomMap"]!["fortressInfo"]!["fortressHealth"] = 900;
            tx.SaveProfile(user, profile.ToJsonString(), 0);
            return 0;
        });

        // The request asks for 500, but only 100 is missing up to the limit of 1000. The player
        // pays for the health gained, at one stone a point: 400 - 100 = 300.
        var healed = a.Event("HealKingdomMapFortress", Data(new JsonObject { ["mapId"] = 1, ["x"] = At(fortress, "x"), ["y"] = At(fortress, "y"), ["healAmount"] = 500 }));
        Assert.Equal(1000, healed["scriptData"]!["newFortressHealth"]!.GetValue<int>()); // the level's limit
        Assert.Equal(300, healed["scriptData"]!["playerProfile"]!["stone"]!.GetValue<int>());

        // The upgrade costs exactly the 300 stone that the heal left, and health goes from 1000 to
        // 1250. With no stone left, the second upgrade must be refused, so the amounts set at the
        // top of the test hang together.
        var upgraded = a.Event("UpgradeKingdomMapFortress", Data(new JsonObject()))["scriptData"]!["playerProfile"]!;
        Assert.Equal(2, upgraded["kingdomMap"]!["fortressInfo"]!["fortressLevel"]!.GetValue<int>());
        Assert.Equal(1250, upgraded["kingdomMap"]!["fortressInfo"]!["fortressHealth"]!.GetValue<int>());
        Assert.Equal(0, upgraded["stone"]!.GetValue<int>());
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(a.Event("UpgradeKingdomMapFortress", Data(new JsonObject()))));
    }

    /// <summary>
    /// A hero recorded wounded, a heal some time later: the service takes the crowns the heal button prices at that
    /// moment, which counts the health regenerated since the record (36 s a percent, 72 s after a knock-out, in the
    /// shipped tuning; 50 health a crown; a placed healing fountain speeds it by 15 %), and the hero is stored full.
    /// </summary>
    [Theory]
    [InlineData(40, false, 0, 0, 2)]         // 60 missing
    [InlineData(40, false, 1080, 0, 1)]      // risen to 70: 30 missing
    [InlineData(0, true, 3600, 0, 1)]        // knocked out: risen to 50 only
    [InlineData(0, false, 3600, 0, 0)]       // full again by itself
    [InlineData(40, false, 10_000, 0, 0)]
    [InlineData(0, false, 1764, 0, 2)]       // risen to 49: 51 missing
    [InlineData(0, false, 1764, 1, 1)]       // a fountain placed: risen to 56, 44 missing
    public void AHeroHealChargesForTheHealthMissingAfterItsRegeneration(int recorded, bool knockedOut, int secondsLater, int fountains, int crowns)
    {
        const int hero = 10001, fountain = 50002;
        var (a, user, _) = Joined("device-a");
        var recordedAt = ServiceTime.ToMilliseconds(ServiceFixture.Start);
        fixture.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
            profile["crowns"] = 10;
            // Written after the join, because the join is what puts the kingdom map into the
            // profile. The fountains exist only in the list of placed cards, with no hex stored
            // for them, and that list is enough for the service to count them.
            profile["kingdomMap"]!["cardHealth"] = new JsonArray(new JsonObject { ["cardId"] = hero, ["health"] = recorded, ["wasKOed"] = knockedOut, ["lastUpdateTs"] = recordedAt });
            profile["kingdomMap"]!["fortressInfo"]!["kingdomCardsPlaced"] = new JsonArray([.. Enumerable.Range(0, fountains)
                .Select(i => (JsonNode)new JsonObject { ["hex"] = new JsonObject { ["x"] = 1, ["y"] = i }, ["cardId"] = fountain })]);
            tx.SaveProfile(user, profile.ToJsonString(), 0);
            return 0;
        });
        fixture.Clock.UtcNow = ServiceFixture.Start.AddSeconds(secondsLater);

        // The price the game's heal button shows at that moment, by its own rules.
        var rules = fixture.Service.Kingdom.Rules;
        // The price is worked out a second time with the client's helpers and checked against the
        // number in the case, so a change in the tuning fails here and not at the service's
        // charge. Part crowns round up: 51 missing at 50 a crown cost 2. One fountain turns 1764 /
        // 36 = 49 into 49 * 1.15, read as 56, and the 44 missing cost 1.
        var factor = KingdomMapHelper.RegenerationBonusMultiplier(Enumerable.Repeat(KingdomRules.Int(rules.KingdomCard(fountain), "heroHealtRegenRatePercentIncrease"), fountains));
        var shown = KingdomMapHelper.Regeneration(recorded, 100, ServiceFixture.Start, rules.RegenSecondsPerPercent(knockedOut), factor, () => fixture.Clock.UtcNow);
        var price = shown.IsFull ? 0 : KingdomRaidPartyRules.HealCost(shown.HealthPointsUntilFull, rules.HealHealthAmountPer1Crown);
        Assert.Equal(crowns, price);

        var healed = a.Event("HealHeroesToFull", Data(new JsonObject { ["heroCardIds"] = new JsonArray(hero) }));

        // A heal that costs nothing is still accepted. The record is then rewritten as full with
        // the knock-out cleared, so a hero who has recovered by itself ends in the same state as
        // one who was paid for.
        Assert.Null(RawConnection.ErrorCode(healed));
        var stored = JsonNode.Parse(StoredProfile(user))!;
        Assert.Equal(10 - crowns, stored["crowns"]!.GetValue<int>());
        var record = stored["kingdomMap"]!["cardHealth"]!.AsArray().Single()!;
        Assert.Equal(100, record["health"]!.GetValue<int>());
        Assert.False(record["wasKOed"]!.GetValue<bool>());
    }

    /// <summary>
    /// Neighbouring columns are offset by half a hex, so a diagonal step depends on the column it
    /// starts from. From (2,2) the hex (1,3) is one step away but (1,1) is two, while from (1,1)
    /// the hex (2,1) is one step and (2,2) is two. Each pair is also measured backwards, since the
    /// distance must be the same both ways.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 3, 3)]
    [InlineData(0, 0, 3, 0, 3)]
    [InlineData(1, 1, 2, 1, 1)]
    [InlineData(1, 1, 2, 2, 2)]
    [InlineData(2, 2, 1, 1, 2)]
    [InlineData(2, 2, 1, 3, 1)]
    public void HexDistanceCountsStepsBetweenNeighbours(int x1, int y1, int x2, int y2, int distance)
    {
        Assert.Equal(distance, KingdomMapService.HexDistance(x1, y1, x2, y2));
        Assert.Equal(distance, KingdomMapService.HexDistance(x2, y2, x1, y1));
    }

    [Fact]
    public void TravelTimeAndHealthReductionGrowWithDistance()
    {
        var (a, _, _) = Joined("device-a");

        // Both trips stay in column 0, where the distance is simply the difference in rows, so the
        // expected times are 2 and 10 times the seconds per hex. The health reduction is only
        // required to grow, not to have a given value.
        var near = a.Event("PreCalculateTravelTime", Data(new JsonObject { ["mapId"] = 1, ["x1"] = 0, ["y1"] = 0, ["x2"] = 0, ["y2"] = 2 }))["scriptData"]!;
        var far = a.Event("PreCalculateTravelTime", Data(new JsonObject { ["mapId"] = 1, ["x1"] = 0, ["y1"] = 0, ["x2"] = 0, ["y2"] = 10 }))["scriptData"]!;

        Assert.Equal(2 * KingdomRules.TravelSecondsPerHex, near["travelTime"]!.GetValue<int>());
        Assert.Equal(10 * KingdomRules.TravelSecondsPerHex, far["travelTime"]!.GetValue<int>());
        Assert.True(far["healthReduction"]!.GetValue<int>() > near["healthReduction"]!.GetValue<int>());
        // Rows run from 0 to 63, so 64 is the first row off the map and the request is refused.
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(a.Event("PreCalculateTravelTime", Data(new JsonObject { ["mapId"] = 1, ["x1"] = 0, ["y1"] = 0, ["x2"] = 0, ["y2"] = 64 }))));
    }
}
