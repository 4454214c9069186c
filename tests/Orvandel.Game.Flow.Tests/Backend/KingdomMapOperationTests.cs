/*
 * Drives the kingdom map calls of the online communicator against a scripted harness and checks
 * both directions: the event key and attributes that go out, and the response, stored profile and
 * events that follow from the reply. The constructor installs a known local profile and collects
 * three kinds of event in one list. Request tests go through Exchange, which sets the reply, makes
 * the call and runs frames until the callback has had its turn. Push tests instead hand a script
 * message to the transport and run a frame themselves. The profile and the event manager are
 * shared by the whole process, so assertions hold only while one such test runs at a time.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// BackendHooks.LocalProfile and EventManager.Instance are static, and a test running alongside
/// would replace the profile or add events of its own.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomMapOperationTests : IDisposable
{
    /// <summary>
    /// Built by the field initializer, so it exists before the constructor body runs. xUnit creates
    /// the class anew for each test case, and with it a new harness.
    /// </summary>
    readonly OnlineHarness harness = new();
    /// <summary>
    /// Holds the events in order of arrival. The three listeners share this one list, so an
    /// assertion that it is empty or has a single entry also rules out the other two kinds.
    /// </summary>
    readonly List<GameEvent> events = [];

    /// <summary>
    /// Leaves every test with player "me" and a fortress at (3, 4) on map 7. RaidParties is not
    /// set, and the failed send test relies on it still being null afterwards.
    /// </summary>
    public KingdomMapOperationTests()
    {
        harness.Frame();
        // Comes after the first frame, so it replaces whatever profile is there by then. Map id 7
        // reaches requests whose caller passes no map, such as GetMapData and HexInfo, and "me"
        // becomes the attackerId of SendRaidParty.
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile
        {
            PlayerId = "me",
            KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { MapId = 7, X = 3, Y = 4 } },
        };
        // The event object arrives as the sender argument, so that is what gets stored; the second
        // argument is ignored.
        EventManager.Instance.AddListener<KingdomMapRaidSync>((e, _) => events.Add((GameEvent)e!));
        EventManager.Instance.AddListener<KingdomMapSync>((e, _) => events.Add((GameEvent)e!));
        EventManager.Instance.AddListener<KingdomLogUpdated>((e, _) => events.Add((GameEvent)e!));
    }

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Looks the profile up again on each use instead of keeping a reference, so a test sees the
    /// current one even if a reply has installed another.
    /// </summary>
    PlayerProfile Profile => BackendHooks.LocalProfile.Value.Profile!;

    /// <summary>Runs <paramref name="call"/>, answers its one request with <paramref name="reply"/> and returns what was sent.</summary>
    ReceivedRequest Exchange(Action<OnlineCommunicator> call, ScriptedReply? reply = null)
    {
        // Has to be set before the call so that the request finds its answer. With no reply given,
        // the answer is a success with an empty object. The responder stays in place afterwards,
        // until a test sets another.
        harness.Responder = _ => reply ?? ScriptedReply.Success(new JsonObject());
        call(harness.Communicator);
        // Gives the request time to go out and its reply time to come back. Tests read the
        // response captured by their callback straight after Exchange, so the callback must have
        // run by the end of these frames.
        harness.RunFrames(4);
        // Requests without an event key are passed over. Single fails on none as well as on two,
        // so a test that needs a second request sends it by hand, as the map data test does.
        return Assert.Single(harness.Received, r => r.EventKey != null);
    }

    /// <summary>
    /// Returns the request body as compact JSON without its event key, which the tests compare
    /// separately. Property order is kept, so the expected strings fix the order of the attributes
    /// as well as their values.
    /// </summary>
    static string Attributes(ReceivedRequest request)
    {
        // Works on a deep copy, because removing the key from request.Data itself would change the
        // request the harness recorded.
        var copy = (JsonObject)request.Data.DeepClone();
        copy.Remove("eventKey");
        return copy.ToJsonString();
    }

    /// <summary>
    /// Each row gives the event key, the call and the exact JSON expected. The first argument of
    /// GetKingdomMapData, 5, is not sent; it only returns in the response. A season of -1 is left
    /// out while 0 is sent, and an empty hero list is sent as an empty array. Card order [3,1,2] is
    /// kept, but a null card in a raid party is dropped, so 5, null, 6 becomes [5,6]. That last
    /// request puts its fields under raidDeck instead of data. Null callbacks must be accepted when
    /// a reply arrives.
    /// </summary>
    public static TheoryData<string, Action<OnlineCommunicator>, string> Requests => new()
    {
        { "JoinKingdomMap", c => c.JoinKingdomMap(null!), """{"data":{"mapId":-1}}""" },
        { "GetPlayerKingdomMapData", c => c.GetPlayerKingdomMapData(null!), """{"data":{}}""" },
        { "GetMapData", c => c.GetKingdomMapData(5, 1, 2, 10, 20, null!), """{"data":{"mapId":7,"x1":1,"y1":2,"x2":10,"y2":20}}""" },
        { "PlaceKingdomCard", c => c.PlaceKingdomCard(900, 4, 5, null!), """{"data":{"cardId":900,"x":4,"y":5}}""" },
        { "MoveKingdomCard", c => c.MoveKingdomCard(900, 4, 5, 6, 7, null!), """{"data":{"cardId":900,"xOld":4,"yOld":5,"xNew":6,"yNew":7}}""" },
        { "RemoveKingdomCard", c => c.RemoveKingdomCard(4, 5, null!), """{"data":{"x":4,"y":5}}""" },
        { "CollectFromKigndomMapHarvester", c => c.CollectFromKigndomMapHarvester(901, 4, 5, null!), """{"data":{"cardId":901,"x":4,"y":5}}""" },
        { "HexInfo", c => c.ValidFortressLocation(8, 9, null!), """{"data":{"mapId":7,"x":8,"y":9}}""" },
        { "MoveFortress", c => c.MoveFortress(8, 9, null!), """{"data":{"x":8,"y":9}}""" },
        { "HealKingdomMapFortress", c => c.HealKingdomMapFortress(7, 3, 4, 50, null!), """{"data":{"mapId":7,"x":3,"y":4,"healAmount":50}}""" },
        { "UpgradeKingdomMapFortress", c => c.UpgradeKingdomMapFortress(null!), """{"data":{}}""" },
        { "PreCalculateTravelTime", c => c.GetTravelTime(7, 1, 2, 3, 4, null!), """{"data":{"mapId":7,"x1":1,"y1":2,"x2":3,"y2":4}}""" },
        { "SendRaidParty", c => c.SendRaidParty(null!, [3, 1, 2], 8, 9), """{"data":{"attackerId":"me","cards":[3,1,2],"x":8,"y":9}}""" },
        { "ReturnRaidParty", c => c.ReturnRaidParty("rp1", null!), """{"data":{"raidPartyId":"rp1"}}""" },
        { "HealHeroesToFull", c => c.HealParty([], null!), """{"data":{"heroCardIds":[]}}""" },
        { "HealHeroesToFull", c => c.HealHero(12, null!), """{"data":{"heroCardIds":[12]}}""" },
        { "AssaultFortress", c => c.AssaultFortress(null!, "rp1"), """{"data":{"raidPartyId":"rp1"}}""" },
        { "AssaultOutpost", c => c.AssaultOutpost(null!, "rp2"), """{"data":{"raidPartyId":"rp2"}}""" },
        { "GetKingdomGamesPlayerRecord", c => c.GetKingdomGamesPlayerRecord(null!, -1), """{"data":{}}""" },
        { "GetKingdomGamesPlayerRecord", c => c.GetKingdomGamesPlayerRecord(null!, 0), """{"data":{"seasonId":0}}""" },
        {
            "KingdomUpdateRaidParty", c => c.UpdateKingdomRaidParty(2, new RaidParty { Cards = [new Card { CardId = 5 }, null, new Card { CardId = 6 }] }, true, null!),
            """{"raidDeck":{"deckIndex":2,"active":true,"cards":[5,6]}}"""
        },
    };

    /// <summary>
    /// Runs once per row of Requests. Keys are compared letter for letter, so a spelling such as
    /// CollectFromKigndomMapHarvester must stay the same in the communicator and in the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void EachOperationSendsItsEventKeyAndAttributes(string eventKey, Action<OnlineCommunicator> call, string attributes)
    {
        var sent = Exchange(call);

        Assert.Equal(eventKey, sent.EventKey);
        // A text comparison, so reordered attributes, an added null or a number sent as a string
        // all fail here.
        Assert.Equal(attributes, Attributes(sent));
    }

    /// <summary>
    /// Each type turns on one of four flags and sends the other three as false, with the true one
    /// first. The type also decides where the answer is read: Player takes its list from
    /// kingdomGamesThisPlayerNeighbors and PlayerTop from kingdomGamesTop200Individual, yet both
    /// take their own entry from kingdomGamesThisPlayerEntry. The two guild types share
    /// kingdomGamesThisPlayerGuild in the same way.
    /// </summary>
    [Theory]
    [InlineData(KingdomGamesLeaderboardType.Player, """{"thisPlayerIndividual":true,"top200Individual":false,"thisPlayerGuild":false,"top200Guild":false}""", "kingdomGamesThisPlayerNeighbors", "kingdomGamesThisPlayerEntry")]
    [InlineData(KingdomGamesLeaderboardType.Guild, """{"thisPlayerGuild":true,"top200Guild":false,"thisPlayerIndividual":false,"top200Individual":false}""", "kingdomGamesThisPlayerGuildNeighbors", "kingdomGamesThisPlayerGuild")]
    [InlineData(KingdomGamesLeaderboardType.PlayerTop, """{"top200Individual":true,"thisPlayerIndividual":false,"thisPlayerGuild":false,"top200Guild":false}""", "kingdomGamesTop200Individual", "kingdomGamesThisPlayerEntry")]
    [InlineData(KingdomGamesLeaderboardType.GuildTop, """{"top200Guild":true,"thisPlayerGuild":false,"thisPlayerIndividual":false,"top200Individual":false}""", "kingdomGamesTop200Guild", "kingdomGamesThisPlayerGuild")]
    public void LeaderboardsSendTheirFlagsInOrderAndReadTheirOwnKeys(KingdomGamesLeaderboardType type, string flags, string listKey, string thisKey)
    {
        // Every key is present, so only the right ones may be read.
        var script = new JsonObject();
        // Names both entries of a list after its key, with 1 and 2 appended, so the ids in the
        // response tell which list was read and that its order was kept.
        foreach (var key in new[] { "kingdomGamesThisPlayerNeighbors", "kingdomGamesThisPlayerGuildNeighbors", "kingdomGamesTop200Individual", "kingdomGamesTop200Guild" })
            script[key] = new JsonArray(new JsonObject { ["playerId"] = key + "1" }, new JsonObject { ["playerId"] = key + "2" });
        script["kingdomGamesThisPlayerEntry"] = new JsonObject { ["playerId"] = "kingdomGamesThisPlayerEntry" };
        // The guild entry is identified by a hash and has no playerId, unlike the player entry
        // above.
        script["kingdomGamesThisPlayerGuild"] = new JsonObject { ["hash"] = "kingdomGamesThisPlayerGuild" };
        KingdomMapLeaderboardEntriesResponse? response = null;

        var sent = Exchange(c => c.GetKingdomGamesLeaderbaordEntries(type, r => response = r), ScriptedReply.Success(script));

        Assert.Equal("GetKingdomGamesLeaderbaordEntries", sent.EventKey);
        Assert.Equal(flags, sent.Data["data"]!.ToJsonString());
        Assert.Equal([listKey + "1", listKey + "2"], response!.Entries!.Select(e => e.PlayerId));
        // For the guild types PlayerId is null, so the comparison falls through to Hash. One
        // assertion thus serves all four rows.
        Assert.Equal(thisKey, response.ThisPlayerEntry!.PlayerId ?? response.ThisPlayerEntry.Hash);
    }

    /// <summary>
    /// After an error the list is empty and not null, so callers can loop over it without a check,
    /// while the player's own entry is null and does need one.
    /// </summary>
    [Fact]
    public void ALeaderboardErrorGivesNoEntries()
    {
        KingdomMapLeaderboardEntriesResponse? response = null;
        Exchange(c => c.GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType.Player, r => response = r),
            ScriptedReply.ServerError("error", "BAD_DATA", "no"));

        Assert.True(response!.BaseResponse.HasErrors);
        Assert.Empty(response.Entries!);
        Assert.Null(response.ThisPlayerEntry);
    }

    /// <summary>
    /// Fixes the order of the combined reward list: victory points as type 13, damage as type 17
    /// with its sign turned, then the rewards of the reply. A fortress assault with 40 points and
    /// 250 damage gives 13:40 17:-250 2:5. Zero damage adds no entry, and an outpost assault leaves
    /// damage out even though the reply contains it.
    /// </summary>
    [Theory]
    [InlineData(true, 250, "13:40 17:-250 2:5")]
    [InlineData(true, 0, "13:40 2:5")]
    [InlineData(false, 250, "13:40 2:5")]
    public void AnAssaultEndListsVictoryPointsThenDamageThenItsRewards(bool fortress, int damage, string expected)
    {
        var script = new JsonObject
        {
            ["kingdomGameVictoryPoints"] = 40,
            ["kingdomMapDamageDoneToFortress"] = damage,
            ["rewards"] = new JsonArray(new JsonObject { ["type"] = 2, ["count"] = 5 }),
        };
        CombatCompleteResponse? response = null;

        // Both branches send equal results and get the same reply, so any difference in the
        // outcome comes from the method called.
        var sent = Exchange(c =>
        {
            if (fortress)
                c.AssaultFortressFinished(new BackendCombatResults { AttackerStars = 2, BattleId = "b1" }, r => response = r);
            else
                c.AssaultOutpostFinished(new BackendCombatResults { AttackerStars = 2, BattleId = "b1" }, r => response = r);
        }, ScriptedReply.Success(script));

        Assert.Equal(fortress ? "AssaultFortressFinish" : "AssaultOutpostFinish", sent.EventKey);
        // The expected text comes from the communicator's own serializer. This checks that the
        // results travel under battleResults in that form, not what the form looks like.
        Assert.Equal(OnlineCommunicator.SerializeCombatResults(new BackendCombatResults { AttackerStars = 2, BattleId = "b1" }), sent.Data["battleResults"]!.ToJsonString());
        Assert.Equal(expected, string.Join(" ", response!.Rewards!.Select(r => $"{r.Type}:{r.Count}")));
        // The reply mentions no vaults, and the response then holds null, not an empty list.
        Assert.Null(response.Vaults);
    }

    /// <summary>
    /// Rewards must be an empty list after an error, so code that shows or pays them can loop
    /// without a null check.
    /// </summary>
    [Fact]
    public void AnAssaultEndThatFailsGivesNoRewards()
    {
        CombatCompleteResponse? response = null;
        Exchange(c => c.AssaultOutpostFinished(new BackendCombatResults { AttackerStars = 2, BattleId = "b1" }, r => response = r), ScriptedReply.ServerError("error", "SYSTEM_ERROR", "not available yet"));

        Assert.True(response!.BaseResponse.HasErrors);
        Assert.Empty(response.Rewards!);
    }

    /// <summary>
    /// For a fortress the opponent is read from defenderProfile, and the layout arrives as a JSON
    /// object under fortress.data. The response carries that object as text in RawData.
    /// </summary>
    [Fact]
    public void AnAssaultStartReadsTheDefenderAndItsLayout()
    {
        var script = new JsonObject
        {
            ["seed"] = 77,
            ["battleId"] = "b1",
            ["defenderProfile"] = new JsonObject
            {
                ["playerId"] = "them",
                ["fortress"] = new JsonObject { ["description"] = "", ["data"] = new JsonObject { ["Rooms"] = new JsonArray() } },
            },
        };
        FindOpponentResponse? response = null;

        Exchange(c => c.AssaultFortress(r => response = r, "rp1"), ScriptedReply.Success(script));

        Assert.Equal(77, response!.Seed);
        Assert.Equal("b1", response.BattleId);
        Assert.Equal("them", response.PlayerProfile!.PlayerId);
        // The object sent as data has become compact JSON text, the same form an outpost delivers
        // directly.
        Assert.Equal("""{"Rooms":[]}""", response.PlayerProfile.Fortress!.RawData);
    }

    /// <summary>
    /// For an outpost the opponent sits under outpost, and its layout is already text under the
    /// capitalised names Fortress and RawData. Both shapes must end in the same RawData, since both
    /// calls return a FindOpponentResponse.
    /// </summary>
    [Fact]
    public void AnOutpostAssaultReadsTheCapitalisedLayoutText()
    {
        var script = new JsonObject
        {
            ["outpost"] = new JsonObject { ["playerId"] = "outpost-1", ["Fortress"] = new JsonObject { ["RawData"] = """{"Rooms":[]}""" } },
        };
        FindOpponentResponse? response = null;

        Exchange(c => c.AssaultOutpost(r => response = r, "rp1"), ScriptedReply.Success(script));

        // The reply has neither seed nor battleId. A missing seed reads as 0 and a missing battle
        // id as null, so 0 alone does not show that the service sent a seed.
        Assert.Equal(0, response!.Seed);
        Assert.Null(response.BattleId);
        Assert.Equal("""{"Rooms":[]}""", response.PlayerProfile!.Fortress!.RawData);
    }

    /// <summary>
    /// The caller's id never appears in the reply, so the response must take it from the call. It
    /// is filled in on failure too, which lets a caller tell which of its requests failed.
    /// </summary>
    [Fact]
    public void MapDataComesWithTheCallersIdEvenOnErrors()
    {
        GetKingdomMapDataResponse? ok = null, failed = null;
        // One area with a single hex that uses each nested record. The encounter type is spelled
        // CrystalCave although the enum member is crystalCave, and the raid party status is the
        // number 3, which must read as returning.
        var script = new JsonObject
        {
            ["mapData"] = new JsonArray(new JsonObject
            {
                ["x"] = 1, ["y"] = 0,
                ["hexes"] = new JsonArray(new JsonObject
                {
                    ["x"] = 5, ["y"] = 2, ["buildable"] = true,
                    ["building"] = new JsonObject { ["type"] = "playerFortress", ["ownerId"] = "me", ["fortressHealth"] = 80.5 },
                    ["outpost"] = new JsonObject { ["encounterType"] = "CrystalCave", ["level"] = 2 },
                    ["inboundRaidParties"] = new JsonArray(new JsonObject { ["id"] = "rp1", ["status"] = 3 }),
                }),
            }),
        };

        Exchange(c => c.GetKingdomMapData(41, 0, 0, 9, 9, r => ok = r), ScriptedReply.Success(script));
        var hex = Assert.Single(Assert.Single(ok!.MapDataRoot!.MapData!).Hexes!);

        Assert.Equal(41, ok.MapRequestId);
        Assert.Equal(Building.PlayerFortressTypeKey, hex.Building!.Type);
        Assert.Equal(80.5, hex.Building.FortressHealth);
        Assert.Equal(OutpostEncounter.crystalCave, hex.Outpost!.EncounterType);
        Assert.Equal(RaidPartyStatus.returning, Assert.Single(hex.InboundRaidParties!).Status);

        // The second request is sent by hand because Exchange insists on a single keyed request.
        // The responder has to be replaced first, or the earlier success would answer again.
        harness.Responder = _ => ScriptedReply.ServerError("error", "BAD_DATA", "off the map");
        harness.Communicator.GetKingdomMapData(42, 0, 0, 9, 9, r => failed = r);
        harness.RunFrames(4);

        Assert.Null(failed!.MapDataRoot);
        Assert.Equal(42, failed.MapRequestId);
    }

    /// <summary>
    /// A missing number stays null and does not turn into 0, so callers can tell "no time given"
    /// from "no time needed". Each of the two fields is optional by itself.
    /// </summary>
    [Theory]
    [InlineData("""{"travelTime":30,"healthReduction":4}""", 30, 4)]
    [InlineData("""{"travelTime":30}""", 30, null)]
    [InlineData("""{}""", null, null)]
    public void TravelTimesAreOptional(string reply, int? travelTime, int? healthReduction)
    {
        TravelTimeResponse? response = null;
        Exchange(c => c.GetTravelTime(7, 0, 0, 1, 1, r => response = r), ScriptedReply.Success(JsonNode.Parse(reply)!.AsObject()));

        Assert.Equal(travelTime, response!.TravelTime);
        Assert.Equal(healthReduction, response.HealthReduction);
    }

    /// <summary>
    /// An answer without the field counts as not valid, so an empty reply can never allow a move.
    /// </summary>
    [Theory]
    [InlineData("""{"validFortressLocation":true}""", true)]
    [InlineData("""{"validFortressLocation":false}""", false)]
    [InlineData("""{}""", false)]
    public void AFortressLocationIsValidOnlyWhenTheServiceSaysSo(string reply, bool valid)
    {
        ValidHexResponse? response = null;
        Exchange(c => c.ValidFortressLocation(1, 1, r => response = r), ScriptedReply.Success(JsonNode.Parse(reply)!.AsObject()));

        Assert.Equal(valid, response!.ValidHex);
    }

    /// <summary>
    /// The reply holds both the new health and a profile, and the response must expose each: the
    /// health from newFortressHealth and the profile from playerProfile.
    /// </summary>
    [Fact]
    public void HealingTheFortressReadsTheNewHealth()
    {
        HealFortressResponse? response = null;
        Exchange(c => c.HealKingdomMapFortress(7, 3, 4, 50, r => response = r),
            ScriptedReply.Success(new JsonObject { ["newFortressHealth"] = 90, ["playerProfile"] = new JsonObject { ["playerId"] = "me" } }));

        Assert.Equal(90, response!.NewFortressHealth);
        Assert.Equal("me", response.Profile!.PlayerId);
    }

    /// <summary>
    /// Unlike the leaderboard and assault calls, this one still reads its data when the reply has
    /// an error. The record comes from seasonInfo inside the script data.
    /// </summary>
    [Fact]
    public void ThePlayerRecordIsReadEvenFromAnErrorReply()
    {
        GetKingdomGamesPlayerRecordResponse? response = null;
        // The raw reply is written out in full so that it can hold an error and script data
        // together.
        Exchange(c => c.GetKingdomGamesPlayerRecord(r => response = r, -1),
            ScriptedReply.Raw(new JsonObject
            {
                ["error"] = new JsonObject { ["Brenk"] = new JsonObject { ["level"] = "error", ["code"] = "BAD_DATA", ["message"] = "x" } },
                ["scriptData"] = new JsonObject { ["seasonInfo"] = new JsonObject { ["seasonId"] = 3, ["assaults"] = 2 } },
            }));

        Assert.Equal(3, response!.PlayerRecord!.SeasonId);
        Assert.Equal(2, response.PlayerRecord.Assaults);
    }

    /// <summary>
    /// Fixes the order after a successful send: store the party in the profile, raise
    /// KingdomMapRaidSync, then call back. Listeners may therefore read the profile and find the
    /// new party there.
    /// </summary>
    [Fact]
    public void ASentPartyIsStoredBeforeItsEventAndItsCompletion()
    {
        var seen = new List<string>();
        // Counts the parties while the event is being handled. "event:1" is possible only if the
        // party was stored first; an unset list would throw here.
        EventManager.Instance.AddListener<KingdomMapRaidSync>((_, _) => seen.Add("event:" + Profile.KingdomMap!.RaidParties!.Count));
        var party = new JsonObject { ["id"] = "rp1", ["status"] = "attacking", ["origin"] = new JsonObject { ["attackerId"] = "me" } };

        Exchange(c => c.SendRaidParty(_ => seen.Add("done"), [1, 2], 5, 5), ScriptedReply.Success(new JsonObject { ["raidParty"] = party }));

        Assert.Equal(["event:1", "done"], seen);
        Assert.Equal("rp1", Assert.Single(Profile.KingdomMap!.RaidParties!).Id);
    }

    /// <summary>
    /// The list must still be null, as the constructor left it, and none of the three event kinds
    /// may appear. The callback still runs, with the error.
    /// </summary>
    [Fact]
    public void AFailedSendChangesNoPartyAndSendsNoEvent()
    {
        SendRaidPartyResponse? response = null;
        Exchange(c => c.SendRaidParty(r => response = r, [1], 5, 5), ScriptedReply.ServerError("error", "BAD_DATA", "already travelling"));

        Assert.True(response!.BaseResponse.HasErrors);
        Assert.Null(Profile.KingdomMap!.RaidParties);
        Assert.Empty(events);
    }

    /// <summary>
    /// Status 4 reads as home, and a party that is home is removed from the profile by its id,
    /// leaving rp2 alone. The event is raised all the same and carries the removed party, so
    /// listeners learn about the arrival.
    /// </summary>
    [Fact]
    public void ARecalledPartyThatIsHomeLeavesTheList()
    {
        Profile.KingdomMap!.RaidParties = [new KingdomRaidParty { Id = "rp1" }, new KingdomRaidParty { Id = "rp2" }];

        Exchange(c => c.ReturnRaidParty("rp1", null!), ScriptedReply.Success(new JsonObject { ["raidParty"] = new JsonObject { ["id"] = "rp1", ["status"] = 4 } }));

        Assert.Equal(["rp2"], Profile.KingdomMap.RaidParties!.Select(p => p.Id));
        Assert.Equal(RaidPartyStatus.home, Assert.IsType<KingdomMapRaidSync>(Assert.Single(events)).RaidParty!.Status);
    }

    /// <summary>
    /// A pushed party is kept when its attackerId is the local player's id and its status is not
    /// home. The event is raised in all three rows, so listeners also hear of other players'
    /// parties.
    /// </summary>
    [Theory]
    [InlineData("me", "attacking", 1)]
    [InlineData("me", "home", 0)]
    [InlineData("someone else", "attacking", 0)]
    public void APushedPartyIsStoredOnlyWhenItIsThePlayersOwn(string attacker, string status, int stored)
    {
        harness.Transport.PushScriptMessage("KingdomMapRaidPartySync", new JsonObject
        {
            ["raidParty"] = new JsonObject { ["id"] = "rp9", ["status"] = status, ["origin"] = new JsonObject { ["attackerId"] = attacker } },
        });
        harness.Frame();

        // The list may be null or empty when nothing was stored, and both count as 0.
        Assert.Equal(stored, Profile.KingdomMap!.RaidParties?.Count ?? 0);
        Assert.Equal("rp9", Assert.IsType<KingdomMapRaidSync>(Assert.Single(events)).RaidParty!.Id);
    }

    /// <summary>
    /// Each sync stands for the full state and is not merged with the one before. The second
    /// message has no cardHealth, so the list is emptied instead of keeping card 3 from the first.
    /// </summary>
    [Fact]
    public void APushedSyncReplacesTheFortressAndTheWholeHealthList()
    {
        Profile.KingdomMap!.CardHealth = [new CardHealth { CardId = 1 }, new CardHealth { CardId = 2 }];

        harness.Transport.PushScriptMessage("KingdomMapSync", new JsonObject
        {
            ["fortressInfo"] = new JsonObject { ["mapId"] = 7, ["x"] = 9, ["y"] = 9, ["fortressHealth"] = 40 },
            ["cardHealth"] = new JsonArray(new JsonObject { ["cardId"] = 3, ["health"] = 10, ["wasKOed"] = true }),
        });
        // Runs a frame between the two pushes so that the first sync is applied before the second
        // arrives. Both raise an event.
        harness.Frame();
        harness.Transport.PushScriptMessage("KingdomMapSync", new JsonObject { ["fortressInfo"] = new JsonObject { ["x"] = 1 } });
        harness.Frame();

        Assert.Equal(1, Profile.KingdomMap.FortressInfo!.X);
        Assert.Empty(Profile.KingdomMap.CardHealth!);
        Assert.Equal(2, events.OfType<KingdomMapSync>().Count());
    }

    /// <summary>
    /// Of the five messages only the two exact map_NewGuild ones are kept. Different case, the
    /// number 3 as text and a leading space are all dropped without an event. This is stricter than
    /// raid party status, which reads in any case or as a number. The two equal messages both stay,
    /// so entries are not merged.
    /// </summary>
    [Fact]
    public void TickerEntriesTakeTheMessagesTimeAndExactCaseType()
    {
        // The inner data has its own createdTs of 1 and eventType of 13, which differ from the
        // outer values. A stored time of 1000 therefore shows that the outer fields win, while the
        // attacker's name still comes from the inner object.
        void Push(string type, long createdTs) => harness.Transport.PushScriptMessage("KingdomMapTicker", new JsonObject
        {
            ["data"] = new JsonObject { ["attackerName"] = "Ana", ["createdTs"] = 1, ["eventType"] = 13 },
            ["createdTs"] = createdTs,
            ["eventType"] = type,
        });

        Push("map_NewGuild", 1000);
        Push("map_NewGuild", 1000);
        Push("MAP_NEWGUILD", 2000);
        Push("3", 3000);
        Push(" map_NewGuild", 4000);
        // A single frame has to deal with several waiting messages, as both valid entries are
        // expected straight after it.
        harness.Frame();

        Assert.Equal(2, Profile.KingdomEvents!.Count);
        Assert.All(Profile.KingdomEvents, e =>
        {
            Assert.Equal(KingdomEventType.map_NewGuild, e.EventType);
            Assert.Equal(1000, e.CreatedTs);
            Assert.Equal("Ana", e.AttackerName);
        });
        Assert.Equal(2, events.OfType<KingdomLogUpdated>().Count());
    }
}
