/*
 * Runs the guild calls of OnlineCommunicator against scripted replies and checks both the JSON
 * that was sent and the local profile afterwards. A typical test puts a guild in
 * BackendHooks.LocalProfile, sets the harness's Responder, makes the call and runs three frames,
 * after which the callback's result, the profile and the collected events can be read. Team chat
 * and "GuildSync" arrive as pushes through the transport instead. The wall-message reader is
 * mostly called directly, as it needs no connection. JSON is compared as exact text, so the order
 * of fields and the handling of nulls are part of what is checked.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvUtil;

namespace Orvandel.Game.Tests.Backend;

/// <summary>Guild bodies, the guild version rule, the wall-message reader, team chat and the pushed "GuildSync".</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GuildOperationTests : IDisposable
{
    readonly OnlineHarness harness = new();
    /// <summary>
    /// Only the count matters: one entry for each GuildUpdated event, which is expected only when
    /// the local guild was replaced or removed.
    /// </summary>
    readonly List<string> guildEvents = [];
    readonly List<GuildChatMessageReceived> chat = [];

    public GuildOperationTests()
    {
        EventManager.Instance.AddListener<GuildUpdated>((_, _) => guildEvents.Add("updated"));
        EventManager.Instance.AddListener<GuildChatMessageReceived>((sender, _) => chat.Add((GuildChatMessageReceived)sender!));
    }

    public void Dispose() => harness.Dispose();

    static Guild LocalGuildAt(long time) => new() { Hash = "g1", Name = "Local", DataGenerationTime = time };

    /// <summary>
    /// The server time ends up as the DataGenerationTime of the guild that was read, which is what
    /// the version rule compares.
    /// </summary>
    static ScriptedReply GuildReply(long serverTime, JsonObject guild)
    {
        var script = OnlineHarness.ProfileScript("p1", serverTime);
        script["guild"] = guild;
        return ScriptedReply.Success(script);
    }

    /// <summary>
    /// Returns the newest request after three frames, so the action should cause just the one
    /// request of interest. Last throws when nothing was sent.
    /// </summary>
    JsonObject SentData(Action send)
    {
        send();
        harness.RunFrames(3);
        return harness.Received.Last().Data;
    }

    /// <summary>
    /// A medal requirement of -1 means "leave as it is" and is not written, while 0 is a real value
    /// and is. The banner is not compared with anything: an untouched one is written in full, with
    /// null images and "00000000" colours.
    /// </summary>
    [Theory]
    [InlineData(-1, """{"hash":"g1","regionId":4,"banner":{"frame":null,"icon":null,"iconColor":null,"backgroundPrimaryImage":null,"backgroundPrimaryColor":"00000000","backgroundSecondaryColor":"00000000"}}""")]
    [InlineData(0, """{"hash":"g1","medalRequirement":0,"regionId":4,"banner":{"frame":null,"icon":null,"iconColor":null,"backgroundPrimaryImage":null,"backgroundPrimaryColor":"00000000","backgroundSecondaryColor":"00000000"}}""")]
    public void AnUpdateWritesTheHashAndOnlyWhatChanges(int medalRequirement, string expected)
    {
        // The empty name and the null description both count as unchanged and stay out of the
        // body.
        var options = new Guild { Hash = "g1", Name = "", Description = null, MedalRequirement = medalRequirement, Region = new Region { RegionId = 4 } };

        var sent = SentData(() => harness.Communicator.UpdateGuild(options, _ => { }));

        Assert.Equal(expected, sent["guildInfo"]!.ToJsonString());
    }

    [Fact]
    public void AnUpdateLeavesTheRegionOutWhenItIsTheLocalGuildsOwnRecord()
    {
        var local = LocalGuildAt(1);
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile { Guild = local };
        // The region is the very object the local guild holds, which is what keeps it out; the
        // separate Region in the test above was written as its regionId. A null banner is left out
        // too, so only the hash and the new name remain.
        var options = new Guild { Hash = "g1", Name = "New", MedalRequirement = -1, Region = local.Region, Banner = null! };

        var sent = SentData(() => harness.Communicator.UpdateGuild(options, _ => { }));

        Assert.Equal("""{"hash":"g1","name":"New"}""", sent["guildInfo"]!.ToJsonString());
    }

    [Fact]
    public void CreateWritesTheBannerColoursAsColourText()
    {
        // Colours are written as red, green, blue, alpha in hex, and fractions are cut off: an
        // alpha of 0.5 is 127.5 of 255 and becomes 7F. The secondary colour is not set and comes
        // out as "00000000". Unlike an update, creating a guild sends the region's name.
        var options = new Guild
        {
            Name = "Hold", Description = "d", JoinMethod = "open", MedalRequirement = 100, Region = new Region { RegionName = "Europe" },
            Banner = new Banner { Frame = "f", Icon = "i", IconColor = new FluidColor(1, 0, 0, 1), BackgroundPrimaryImage = "b", BackgroundPrimaryColor = new FluidColor(0, 0, 1, 0.5f) },
        };

        var sent = SentData(() => harness.Communicator.CreateGuild(options, _ => { }));

        Assert.Equal("""{"name":"Hold","description":"d","joinMethod":"open","medalRequirement":100,"region":"Europe","banner":{"frame":"f","icon":"i","iconColor":"FF0000FF","backgroundPrimaryImage":"b","backgroundPrimaryColor":"0000FF7F","backgroundSecondaryColor":"00000000"}}""",
            sent["guildInfo"]!.ToJsonString());
    }

    /// <summary>
    /// With 0 medals and a null region both fields are absent, but an empty region is written as
    /// "". A null join method is written as null rather than left out, and the match type goes out
    /// in lower case.
    /// </summary>
    [Theory]
    [InlineData(0, null, "Exact", null, """{"query":"ork","limit":50,"page":0,"options":{"minMembers":1,"maxMembers":50,"matchType":"exact","joinMethod":null}}""")]
    [InlineData(1, "", "StartsWith", "open", """{"query":"ork","limit":50,"page":0,"options":{"minMembers":1,"maxMembers":50,"matchType":"startswith","joinMethod":"open","region":"","medalRequirement":1}}""")]
    public void SearchWritesItsOptionsExactly(int medals, string? region, string matchType, string? joinMethod, string expected)
    {
        var query = new GuildSearchQuery { Query = "ork", Limit = 50, Page = 0, MinMembers = 1, MaxMembers = 50, MedalRequirement = medals, Region = region, MatchType = matchType, JoinMethod = joinMethod };

        var sent = SentData(() => harness.Communicator.SearchGuilds(query, _ => { }));

        Assert.Equal(expected, sent["data"]!.ToJsonString());
    }

    [Fact]
    public void APermissionCheckWritesEveryActionAndReadsTheAnswersInOrder()
    {
        var rank = new PermissionsCheckMetaData(GuildAction.changeMemberRank);
        rank.AddMetaData("actingOnId", "p2");
        rank.AddMetaData("newRank", "officer");
        // Metadata with an empty value is dropped, so it does not appear in the expected request.
        rank.AddMetaData("empty", "");
        // The third answer has no "result" and is left out when the reply is read, so Data and
        // Results both hold two entries.
        harness.Responder = _ => ScriptedReply.Success(JsonNode.Parse("""
            {"hasPermission":[{"action":"changeMemberRank","metaData":{"actingOnId":"p2","newRank":"officer"},"result":true},
                              {"action":"updateName","metaData":{},"result":false},
                              {"action":"kickMember","metaData":{}}]}
            """)!.AsObject());
        BackendResponse.CheckForPermissionResponse? response = null;

        var sent = SentData(() => harness.Communicator.CheckForPermission("g1", [rank, new PermissionsCheckMetaData(GuildAction.updateName)], r => response = r));

        Assert.Equal("""{"hash":"g1","actions":[{"action":"changeMemberRank","metaData":{"actingOnId":"p2","newRank":"officer"}},{"action":"updateName","metaData":{}}]}""",
            sent["data"]!.ToJsonString());
        Assert.Equal([GuildAction.changeMemberRank, GuildAction.updateName], response!.Data!.Select(d => d.Action));
        // Results runs parallel to Data: the answer at an index belongs to the action at the same
        // index.
        Assert.Equal([true, false], response.Results);
        Assert.Equal(2, response.Data![0].MetaData.Count);
    }

    [Fact]
    public void AnEmptyPermissionCheckSendsAnEmptyActionList()
    {
        var sent = SentData(() => harness.Communicator.CheckForPermission("g1", [], _ => { }));

        // The list is written even when empty; the field does not disappear.
        Assert.Equal("""{"hash":"g1","actions":[]}""", sent["data"]!.ToJsonString());
    }

    /// <summary>
    /// Equal times keep the local guild: at 1000 against 1000 nothing changes, and 1001 is the
    /// first time that wins.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, false)]
    [InlineData(1000, 1001, true)]
    [InlineData(1000, 999, false)]
    public void AReplyGuildReplacesTheLocalOneOnlyWhenStrictlyNewer(long localTime, long replyTime, bool replaced)
    {
        var local = LocalGuildAt(localTime);
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile { Guild = local };
        harness.Responder = _ => GuildReply(replyTime, new JsonObject { ["hash"] = "g1", ["name"] = "Remote" });
        Guild? received = null;

        harness.Communicator.GetMyGuildInfo("g1", r => received = r.Guild);
        harness.RunFrames(3);

        var now = BackendHooks.LocalProfile.Value.Profile!.Guild!;
        Assert.Equal(replaced ? "Remote" : "Local", now.Name);
        // The callback gets the guild that holds after the rule was applied, so a reply that is
        // too old hands back the local object, not its own guild.
        Assert.Same(now, received);
        Assert.Equal(replaced ? replyTime : localTime, now.DataGenerationTime);
        // The event is raised only when the guild was in fact replaced.
        Assert.Equal(replaced ? 1 : 0, guildEvents.Count);
    }

    [Fact]
    public void WithNoLocalGuildAnyGuildIsTakenAndAGuildWithoutHashMeansNone()
    {
        // A time of 0 is enough here, since there is no local guild to compare with.
        harness.Responder = _ => GuildReply(0, new JsonObject { ["hash"] = "g9", ["name"] = "Any" });
        // The callback may be null; the reply is still applied to the profile.
        harness.Communicator.JoinGuild("g9", null!);
        harness.RunFrames(3);

        Assert.Equal("g9", BackendHooks.LocalProfile.Value.Profile!.Guild!.Hash);

        // An empty guild object has no hash and is read as having no guild. Its time of 5 is later
        // than the 0 of the guild just joined.
        harness.Responder = _ => GuildReply(5, new JsonObject());
        // Starts as a guild so that the null check below proves the callback ran.
        Guild? left = LocalGuildAt(0);
        harness.Communicator.LeaveGuild(null!, r => left = r.Guild);
        harness.RunFrames(3);

        Assert.Null(left);
        Assert.Null(BackendHooks.LocalProfile.Value.Profile!.Guild);
        Assert.Equal(2, guildEvents.Count);
        // LeaveGuild was given null, yet the request names "g9": the hash comes from the local
        // guild, which must still be in the profile when the request is built.
        Assert.Equal("""{"eventKey":"LeaveGuild","guildHash":"g9"}""", harness.Received.Last().Data.ToJsonString());
    }

    [Fact]
    public void AReplyWithErrorsNeverTouchesTheLocalGuild()
    {
        var local = LocalGuildAt(1);
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile { Guild = local };
        // The reply carries an error and no guild, so the callback must still be called, with a
        // null Guild, while the profile keeps the same object and no event is raised.
        harness.Responder = _ => ScriptedReply.Error(JsonNode.Parse("""{"Brenk":{"level":"error","message":"no","code":"PERMISSION_DENIED"}}""")!.AsObject());
        BackendResponse.GetGuildResponse? response = null;

        harness.Communicator.KickPlayerFromGuild("g1", "p2", r => response = r);
        harness.RunFrames(3);

        Assert.Null(response!.Guild);
        Assert.Same(local, BackendHooks.LocalProfile.Value.Profile!.Guild);
        Assert.Empty(guildEvents);
    }

    [Fact]
    public void DecliningRemovesOnlyTheFirstInvitationOfThatGuild()
    {
        // Two invitations come from "g1". Declining takes out the first, from "b", and leaves the
        // later one from "c", so the order of the list matters.
        var invites = new List<GuildInvite> { new() { GuildId = "g2", SenderId = "a" }, new() { GuildId = "g1", SenderId = "b" }, new() { GuildId = "g1", SenderId = "c" } };
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile { GuildInvites = invites };

        harness.Communicator.DeclineGuildInvitation("g1", _ => { });
        harness.RunFrames(3);

        Assert.Equal(["a", "c"], BackendHooks.LocalProfile.Value.Profile!.GuildInvites!.Select(i => i.SenderId));
    }

    /// <summary>
    /// A null type means that no record is made. That covers kinds which are recognised but have
    /// none, such as PlayerInvited, a type that is unknown or missing, text that is not JSON, and
    /// kinds lacking something they need: a ShareReplay without createdTs, a tier level-up with
    /// empty data, or a rank such as "captain" that does not exist.
    /// </summary>
    public static TheoryData<string, Type?> WallMessages => new()
    {
        { """{"type":"message","createdTs":5,"authorId":"p1","message":"hi","data":{"authorName":"Mia"}}""", typeof(GuildWallMessageText) },
        { """{"type":"ShareReplay","createdTs":9,"authorId":"p1","message":"look","data":{"battleId":"b1","starsAttacker":3,"sticky":true}}""", typeof(GuildWallMessageShareReplay) },
        { """{"type":"PlayerJoined","data":{"playerName":"Ode"}}""", typeof(GuildWallMessagePlayerJoined) },
        { """{"type":"PlayerLeft","data":{"playerName":"Ode"}}""", typeof(GuildWallMessagePlayerLeft) },
        { """{"type":"PlayerKicked","data":{"kickeePlayerName":"Ode","kickerPlayerName":"Mia"}}""", typeof(GuildWallMessagePlayerKicked) },
        { """{"type":"PlayerInvited","data":{}}""", null },
        { """{"type":"PlayerInviteRejected","data":{"displayName":"Ode","respondingPlayer":"Mia"}}""", typeof(GuildWallMessagePlayerInviteRejected) },
        { """{"type":"JoinRequest","data":{"playerName":"Ode","playerId":"p2"}}""", typeof(GuildWallMessageRequestInvite) },
        { """{"type":"JoinRequestRescinded","data":{}}""", null },
        { """{"type":"PlayerRankChanged","data":{"playerName":"Ode","requesterName":"Mia","newRank":"OFFICER","oldRank":"0"}}""", typeof(GuildWallMessageRoleChange) },
        { """{"type":"GuildVaultDonationMade","data":{}}""", null },
        { """{"type":"GuildVaultTierLevelUp","data":{"playerId":"p2","newTierLevel":3}}""", typeof(GuildWallMessageGuildVault) },
        { """{"type":"GuildVaultStarted","playerId":"top","data":{"playerId":"inner","newTierLevel":4}}""", typeof(GuildWallMessageGuildVault) },
        { """{"type":"Invalid","data":{}}""", null },
        { """{"type":"Unheard","data":{}}""", null },
        { """{"data":{}}""", null },
        { """{"type":"ShareReplay","data":{"battleId":"b1"}}""", null },
        { """{"type":"GuildVaultTierLevelUp","data":{}}""", null },
        { """{"type":"PlayerRankChanged","data":{"newRank":"captain","oldRank":"member"}}""", null },
        { """not json""", null },
    };

    [Theory]
    [MemberData(nameof(WallMessages))]
    public void EachWallMessageKindGivesItsRecordOrNone(string json, Type? expected)
    {
        var parsed = OnlineCommunicator.ParseGuildMessage(json, out var message);

        // The return value and the out parameter must agree: true comes with a record, false with
        // null.
        Assert.Equal(expected != null, parsed);
        Assert.Equal(expected, message?.GetType());
    }

    [Fact]
    public void WallMessageFieldsComeFromWhereTheirKindKeepsThem()
    {
        // For a text message, only the author's name comes from the inner data; the time, the
        // sticky flag, the author's id and the text are read from the outer object.
        OnlineCommunicator.ParseGuildMessage("""{"type":"message","createdTs":5,"sticky":true,"authorId":"p1","message":"hi","data":{"authorName":"Mia"}}""", out var text);
        var t = Assert.IsType<GuildWallMessageText>(text);
        Assert.Equal(("hi", "Mia", "p1", 5L, true, WallMessageType.Message), (t.Message, t.Author, t.AuthorId, t.CreatedTs, t.Sticky, t.Type));

        // Here "sticky" is present twice with different values, and the inner true wins over the
        // outer false. The text, time and author's id still come from the outer object, the
        // author's name and battle id from the inner one.
        OnlineCommunicator.ParseGuildMessage("""{"type":"ShareReplay","createdTs":9,"sticky":false,"authorId":"p1","message":"look","data":{"type":"ShareReplay","sticky":true,"author":"Mia","battleId":"b1"}}""", out var shared);
        var s = Assert.IsType<GuildWallMessageShareReplay>(shared);
        Assert.Equal(("look", 9L, "p1", true, "Mia", "b1"), (s.Message, s.CreatedTs, s.AuthorId, s.Sticky, s.Author, s.BattleId));
        // The inner data has no "type" of its own this time, and the record must still report
        // ShareReplay.
        OnlineCommunicator.ParseGuildMessage("""{"type":"ShareReplay","createdTs":9,"data":{"battleId":"b2"}}""", out var untyped);
        Assert.Equal(WallMessageType.ShareReplay, untyped!.Type);

        // Ranks may come as names in any case or as numbers in text: "OFFICER" gives officer and
        // "3" gives coLeader.
        OnlineCommunicator.ParseGuildMessage("""{"type":"PlayerRankChanged","data":{"newRank":"OFFICER","oldRank":"3"}}""", out var rank);
        var r = Assert.IsType<GuildWallMessageRoleChange>(rank);
        Assert.Equal((MemberRank.officer, MemberRank.coLeader), (r.NewRank, r.OldRank));

        // This kind is read from the outer object: the player is "top", not "inner", and the level
        // stays 0 because the 4 stands only in the inner data.
        OnlineCommunicator.ParseGuildMessage("""{"type":"GuildVaultStarted","playerId":"top","data":{"playerId":"inner","newTierLevel":4}}""", out var vault);
        var v = Assert.IsType<GuildWallMessageGuildVault>(vault);
        Assert.Equal(("top", 0), (v.PlayerId, v.NewTierLevel));
    }

    [Fact]
    public void TheWallReplySkipsMessagesThatGiveNoRecord()
    {
        // The middle message is a kind without a record, so the reply's three messages become two,
        // in their original order.
        harness.Responder = _ => ScriptedReply.Success(JsonNode.Parse("""
            {"wallMessageInfo":{"messages":[{"type":"message","message":"a","data":{}},{"type":"PlayerInvited","data":{}},{"type":"PlayerJoined","data":{"playerName":"b"}}]}}
            """)!.AsObject());
        BackendResponse.GetGuildWallResponse? response = null;

        var sent = SentData(() => harness.Communicator.GetGuildWallMessages("g1", 50, 0, r => response = r));

        Assert.Equal("""{"guildHash":"g1","limit":50,"page":0}""", sent["data"]!.ToJsonString());
        Assert.Equal([WallMessageType.Message, WallMessageType.PlayerJoined], response!.Messages!.Select(m => m.Type));
    }

    [Fact]
    public void ChatOutsideTheGuildStateSendsNoEventButStillSyncsAGuildlessPlayer()
    {
        harness.Frame();
        harness.Transport.PushTeamChat("""{"type":"message","message":"hi","data":{}}""");
        harness.RunFrames(3);

        Assert.Empty(chat);
        // The counter belongs to the type and not to an instance, so an exact value relies on the
        // test having started from zero.
        Assert.Equal(1, TeamChatMessageListener.GuildlessSyncsRequested);
    }

    [Fact]
    public void ChatInTheGuildStateIsReadAsAWallMessage()
    {
        // Lets chat events through; without it the test above gets none.
        GuildHooks.IsInGuildState.Value = () => true;
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile { Guild = LocalGuildAt(1) };
        harness.Frame();
        harness.Transport.PushTeamChat("""{"type":"message","message":"hi","data":{"authorName":"Mia"}}""");
        harness.Transport.PushTeamChat("""{"type":"PlayerInvited","data":{}}""");
        harness.RunFrames(3);

        Assert.Equal(2, chat.Count);
        Assert.Equal("hi", Assert.IsType<GuildWallMessageText>(chat[0].Message).Message);
        // A chat message that gives no record still raises the event, with a null Message, so
        // listeners must expect null. The wall reply drops such messages instead.
        Assert.Null(chat[1].Message);
        // The player has a guild in the local profile, so no sync is asked for.
        Assert.Equal(0, TeamChatMessageListener.GuildlessSyncsRequested);
    }

    /// <summary>
    /// The same strict rule as for replies: a push at 1000 loses to a local guild from 1000, and
    /// one at 1001 replaces it.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void AGuildSyncAtTheSameTimeIsIgnoredAndALaterOneWins(long pushedTime, bool replaced)
    {
        var local = LocalGuildAt(1000);
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile { Guild = local };
        harness.Frame();

        harness.Transport.PushScriptMessage("GuildSync", new JsonObject { ["dataGenerationTime"] = pushedTime, ["guild"] = new JsonObject { ["hash"] = "g1", ["name"] = "Pushed" } });
        // A push without a time never wins, whether the guild in place is the local one or the one
        // just pushed. Both arrive before the same frame, so at most one event may be counted.
        harness.Transport.PushScriptMessage("GuildSync", new JsonObject { ["guild"] = new JsonObject { ["hash"] = "g1", ["name"] = "NoTime" } });
        harness.Frame();

        Assert.Equal(replaced ? "Pushed" : "Local", BackendHooks.LocalProfile.Value.Profile!.Guild!.Name);
        Assert.Equal(replaced ? 1 : 0, guildEvents.Count);
    }
}
