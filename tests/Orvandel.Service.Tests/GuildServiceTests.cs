/*
 * Drives the service's guild features through raw client connections: a test sends named events,
 * then checks the error code, the returned guild or profile, the pushes that online members
 * receive and, in places, the rows in the store. Join, Founded and Member set up the cast in that
 * order, because a founder must be signed in with gold and level before a guild exists, and a
 * member needs the leader's approval to get in. Time stands still unless a test moves
 * fixture.Clock, which is how notice periods, donation windows and weekly vaults are reached.
 * xUnit makes a new instance of the class for each test case, so each one starts with its own
 * fixture.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service.Operations;

namespace Orvandel.Service.Tests;

/// <summary>Guilds against the service: joining rules, rights by rank, the wall, pushes and the built-in guilds.</summary>
public sealed class GuildServiceTests : IDisposable
{
    /// <summary>
    /// Join depends on admin being on: it sets medals, gold and level with AdminUpdatePlayer, an
    /// event that HostileFrameTests expects to be refused on a fixture built without this argument.
    /// </summary>
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Guilds that the service makes by itself. The tests rely on their entry rules: Iron Wardens
    /// takes a player with no medals, Emberhold is open from 200 medals, and Silent Vale is
    /// private.
    /// </summary>
    const string IronWardens = "bot-guild-iron-wardens";
    const string Emberhold = "bot-guild-emberhold";
    const string SilentVale = "bot-guild-silent-vale";

    sealed record Player(RawConnection Connection, string Id);

    /// <summary>
    /// Signs a device in and gives the player the stated standing. The device string decides the
    /// account, so two players in one test need different strings. With the defaults a player can
    /// enter an open guild that asks for no medals, but has neither the gold nor the level to found
    /// one.
    /// </summary>
    Player Join(string device, int medals = 0, int gold = 0, int level = 1)
    {
        var connection = fixture.Connect();
        var id = connection.Authenticate(device)["userId"]!.GetValue<string>();
        connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["medals"] = medals, ["gold"] = gold, ["level"] = level } });
        return new Player(connection, id);
    }

    /// <summary>The level the unlock rules ask of a guild's founder.</summary>
    const int FoundingLevel = 5;

    /// <summary>
    /// Events such as KickGuildMember carry their fields inside data, while JoinGuild and
    /// CreateGuild are sent with theirs at the top level, so look at an existing call before adding
    /// a new one.
    /// </summary>
    static JsonObject Data(string json) => new() { ["data"] = JsonNode.Parse(json) };

    /// <summary>
    /// Null means that the reply carried no error, which is how the tests assert success.
    /// </summary>
    static string? Code(JsonObject reply) => RawConnection.ErrorCode(reply);

    /// <summary>
    /// Throws when the reply holds no guild, so check Code first wherever the event may be refused.
    /// </summary>
    static JsonObject Guild(JsonObject reply) => reply["scriptData"]!["guild"]!.AsObject();

    (Player Leader, string Hash) Founded(string name = "Stone Circle", string joinMethod = "private")
    {
        // 6000 gold covers the founding price of 5000 and leaves the 1000 that the gold check on a
        // new leader expects.
        var leader = Join("leader", gold: 6000, level: FoundingLevel);
        // The JSON ends in two closing braces, so the raw string needs three dollar signs: a run
        // of two braces is then plain text and only three mark an inserted value.
        var created = leader.Connection.Event("CreateGuild", new JsonObject
        {
            ["guildInfo"] = JsonNode.Parse($$$"""{"name":"{{{name}}}","description":"d","joinMethod":"{{{joinMethod}}}","medalRequirement":0,"region":"$REGION_NORTH","banner":{"frame":"banner_frame_01","backgroundPrimaryColor":"FF000080"}}"""),
        });
        Assert.Null(Code(created));
        // The service picks the hash. Later events name the guild by it under different keys:
        // guildHash, guildId or hash.
        return (leader, Guild(created)["hash"]!.GetValue<string>());
    }

    /// <summary>
    /// Brings a player in by request, approval and join, in that order, because a private guild
    /// refuses a join that has no approved request. The leader passed in must hold a rank that may
    /// approve. Each step is asserted, so a broken set-up fails here and not later in the test that
    /// uses it.
    /// </summary>
    Player Member(string device, string hash, Player leader)
    {
        var member = Join(device);
        Assert.Null(Code(member.Connection.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash })));
        Assert.Null(Code(leader.Connection.Event("ApproveGuildInvite", Data($$"""{"inviteePlayerId":"{{member.Id}}","guildId":"{{hash}}","approved":true}"""))));
        Assert.Null(Code(member.Connection.Event("JoinGuild", new JsonObject { ["guildHash"] = hash })));
        return member;
    }

    [Fact]
    public void CreatingAGuildCostsGoldMakesTheFounderLeaderAndNeedsAFreeName()
    {
        var (leader, hash) = Founded();

        var mine = Guild(leader.Connection.Event("GetMyGuildInfo", Data($$"""{"guildId":"{{hash}}"}""")));
        Assert.Equal("leader", mine["memberRanks"]![leader.Id]!.GetValue<string>());
        Assert.Equal("FF000080", mine["banner"]!["backgroundPrimaryColor"]!.GetValue<string>());
        Assert.Equal(1000, leader.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["gold"]!.GetValue<int>());
        Assert.Equal(hash, leader.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["guild"]!["hash"]!.GetValue<string>());

        // The name differs from Iron Wardens only in case, so names are compared without regard to
        // it. This player is at level 1, so the expected code also shows that a taken name is
        // reported before the level is.
        var again = Join("other", gold: 6000);
        Assert.Equal(OperationErrors.GuildValidationFailed, Code(again.Connection.Event("CreateGuild", new JsonObject
        {
            ["guildInfo"] = JsonNode.Parse("""{"name":"iron wardens","description":"","joinMethod":"open","medalRequirement":0}"""),
        })));
        // Iron Wardens would take this player otherwise, so the refusal comes from already being
        // in a guild.
        Assert.Equal(OperationErrors.GuildAlreadyInGuild, Code(leader.Connection.Event("JoinGuild", new JsonObject { ["guildHash"] = IronWardens })));
        // The level is high enough and the name is free, which leaves the missing gold as the
        // reason for the refusal.
        Assert.Equal(OperationErrors.CannotAffordCost, Code(Join("poor", level: FoundingLevel).Connection.Event("CreateGuild", new JsonObject
        {
            ["guildInfo"] = JsonNode.Parse("""{"name":"Paupers","description":"","joinMethod":"open","medalRequirement":0}"""),
        })));
    }

    [Fact]
    public void AFounderWhoHadAskedToJoinAnotherGuildIsLeftWithNoRequestInTheProfile()
    {
        // The 200 medals are for the request to Emberhold, the gold and the level for the
        // founding.
        var founder = Join("founder", medals: 200, gold: 6000, level: FoundingLevel);
        Assert.Null(Code(founder.Connection.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = Emberhold })));
        // A function and not a variable, so that each call fetches the profile afresh instead of
        // reusing one from before the founding.
        JsonNode Profile() => founder.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!;
        Assert.Single(Profile()["guildInvites"]!.AsArray());

        var created = founder.Connection.Event("CreateGuild", new JsonObject
        {
            ["guildInfo"] = JsonNode.Parse("""{"name":"New Hold","description":"","joinMethod":"open","medalRequirement":0}"""),
        });

        Assert.Null(Code(created));
        // The request has to be gone both from the profile sent back and from the one fetched
        // afterwards; one could be right without the other.
        Assert.Empty(created["scriptData"]!["playerProfile"]!["guildInvites"]!.AsArray());
        var stored = Profile();
        Assert.Empty(stored["guildInvites"]!.AsArray());
        Assert.Equal(1000, stored["gold"]!.GetValue<int>());
        Assert.Equal(Guild(created)["hash"]!.GetValue<string>(), stored["guild"]!["hash"]!.GetValue<string>());
    }

    /// <summary>
    /// The two Emberhold rows sit on either side of its requirement: 199 medals are refused and 200
    /// are enough. 9000 medals do not open Silent Vale, because a private guild wants an approved
    /// request however many medals the player has.
    /// </summary>
    [Theory]
    [InlineData(IronWardens, 0, null)]
    [InlineData(Emberhold, 199, "PERMISSION_DENIED")]
    [InlineData(Emberhold, 200, null)]
    [InlineData(SilentVale, 9000, "PERMISSION_DENIED")]
    [InlineData("no-such-guild", 0, OperationErrors.GuildNotFound)]
    public void JoiningFollowsTheJoinMethodAndTheMedalRequirement(string hash, int medals, string? expected)
    {
        var player = Join("joiner", medals);

        var reply = player.Connection.Event("JoinGuild", new JsonObject { ["guildHash"] = hash });

        Assert.Equal(expected, Code(reply));
        // Only a successful reply has a guild to look into; Guild would throw on a refused one.
        if (expected == null)
            Assert.Contains(player.Id, Guild(reply)["memberRanks"]!.AsObject().Select(m => m.Key));
    }

    [Fact]
    public void ARequestToAnOpenGuildStandsApprovedAtOnceAndPostsNoWallEntry()
    {
        var joiner = Join("joiner", medals: 200);

        Assert.Null(Code(joiner.Connection.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = Emberhold })));

        // No officer acts in this test, so the approval seen here can only have come from the
        // request itself.
        var info = joiner.Connection.Event("GetDetailedGuildInfo", new JsonObject { ["guildHash"] = Emberhold })["scriptData"]!["guildInfo"]!;
        Assert.True(info["hasInvite"]!.GetValue<bool>());
        Assert.True(info["inviteApproved"]!.GetValue<bool>());
        var wall = joiner.Connection.Event("GetGuildWallMessages", Data($$"""{"guildHash":"{{Emberhold}}","limit":50,"page":0}"""));
        Assert.DoesNotContain("JoinRequest", wall.ToJsonString());
        Assert.Null(Code(joiner.Connection.Event("JoinGuild", new JsonObject { ["guildHash"] = Emberhold })));
    }

    [Fact]
    public void ARequestApprovedByAnOfficerLetsThePlayerIntoAPrivateGuildAndTheLeaderHearsOfIt()
    {
        var (leader, hash) = Founded();
        var joiner = Join("joiner");
        // This refusal before any request shows that the join further down succeeds because of the
        // approval.
        Assert.Equal("PERMISSION_DENIED", Code(joiner.Connection.Event("JoinGuild", new JsonObject { ["guildHash"] = hash })));

        joiner.Connection.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash });
        // Asking again while the first request is pending is an error, not a silent repeat.
        Assert.Equal(OperationErrors.GuildPlayerAlreadyInvited, Code(joiner.Connection.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash })));
        // A chat push carries its content as JSON text in Message, which needs a parse of its own,
        // whereas the GuildSync push below has its Data already parsed.
        var chats = leader.Connection.Pushes().Where(p => p.Kind == IncomingFrameKind.TeamChat).Select(p => JsonNode.Parse(p.Message!)!["type"]!.GetValue<string>());
        Assert.Contains("JoinRequest", chats);

        leader.Connection.Event("ApproveGuildInvite", Data($$"""{"inviteePlayerId":"{{joiner.Id}}","guildId":"{{hash}}","approved":true}"""));
        var approved = joiner.Connection.Event("GetDetailedGuildInfo", new JsonObject { ["guildHash"] = hash })["scriptData"]!["guildInfo"]!;
        Assert.True(approved["inviteApproved"]!.GetValue<bool>());
        var joined = joiner.Connection.Event("JoinGuild", new JsonObject { ["guildHash"] = hash });

        Assert.Equal("member", Guild(joined)["memberRanks"]![joiner.Id]!.GetValue<string>());
        // Joining uses up the request, so none is left in the profile.
        Assert.Empty(joined["scriptData"]!["playerProfile"]!["guildInvites"]!.AsArray());
        // The count of 2, founder plus joiner, picks out the sync sent after the join from any
        // earlier one.
        Assert.Contains(leader.Connection.Pushes(), p => p.Kind == IncomingFrameKind.ScriptMessage && p.ExtCode == "GuildSync"
            && p.Data!["guild"]!["memberCount"]!.GetValue<int>() == 2);
    }

    /// <summary>The wall's join-request and declined-invitation entries, oldest first, as "type:displayName:respondingPlayer".</summary>
    List<string> Notices(Player leader, string hash) =>
        leader.Connection.Event("GetGuildWallMessages", Data($$"""{"guildHash":"{{hash}}","limit":50,"page":0}"""))["scriptData"]!["wallMessageInfo"]!["messages"]!
            .AsArray().Select(m => m!.AsObject()).Where(m => m["type"]!.GetValue<string>() is "JoinRequest" or "PlayerInviteRejected")
            .Select(m => $"{m["type"]}:{m["data"]?["displayName"] ?? m["data"]?["playerName"]}:{m["data"]?["respondingPlayer"]}").Reverse().ToList();

    /// <summary>
    /// A row holds the guild's join method, the steps to play and the notices expected on the wall.
    /// Requests and refusals are limited separately: "request deny request deny request" leaves one
    /// of each. The last field of a notice is empty when no officer responded; Newcomer is the
    /// leader, who never sets a name in this test.
    /// </summary>
    public static TheoryData<string, string, string[]> WallNoticeCases => new()
    {
        // a non-member asking and withdrawing again and again leaves one request on the wall
        { "private", "request withdraw request withdraw request withdraw", ["JoinRequest:Asker:"] },
        { "open", "request withdraw request", [] },
        { "private", "request deny request deny request", ["JoinRequest:Asker:", "PlayerInviteRejected:Asker:Newcomer"] },
        { "private", "invite decline invite decline", ["PlayerInviteRejected:Asker:"] },
        { "private", "request withdraw wait request", ["JoinRequest:Asker:", "JoinRequest:Asker:"] },
        { "private", "invite decline wait invite decline", ["PlayerInviteRejected:Asker:", "PlayerInviteRejected:Asker:"] },
    };

    [Theory]
    [MemberData(nameof(WallNoticeCases))]
    public void JoinRequestsAndDeclinesReachTheWallOnlyWhereTheyMeanSomethingAndOnceADay(string joinMethod, string steps, string[] expected)
    {
        var (leader, hash) = Founded(joinMethod: joinMethod);
        var asker = Join("asker");
        // Set before the steps run, because the notices show the name.
        asker.Connection.Event("UpdatePlayerName", new JsonObject { ["playerName"] = "Asker" });
        // Counted before the steps, so that the final check sees only the pushes they cause.
        var chatsBefore = leader.Connection.Pushes().Count(p => p.Kind == IncomingFrameKind.TeamChat);

        foreach (var step in steps.Split(' '))
        {
            // Withdrawing a request and declining an invitation send the same event, yet only the
            // declined invitation leaves an entry on the wall.
            var reply = step switch
            {
                "request" => asker.Connection.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash }),
                "withdraw" or "decline" => asker.Connection.Event("DeclineGuildInvite", Data($$"""{"guildId":"{{hash}}"}""")),
                "deny" => leader.Connection.Event("ApproveGuildInvite", Data($$"""{"inviteePlayerId":"{{asker.Id}}","guildId":"{{hash}}","approved":false}""")),
                "invite" => leader.Connection.Event("InviteToGuild", Data($$"""{"receiverId":"{{asker.Id}}","guildId":"{{hash}}"}""")),
                "wait" => null,
                _ => throw new ArgumentException(step),
            };
            // A step must succeed even when its notice is held back: the limit is on the wall, not
            // on asking or declining. A wait sends nothing and moves the clock by one full period,
            // after which the same notice may appear again.
            if (reply != null)
                Assert.True(Code(reply) == null, $"{step}: {reply.ToJsonString()}");
            else
                fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddMilliseconds(GuildOperations.WallNoticePeriodMs);
        }

        Assert.Equal(expected, Notices(leader, hash));
        // There is one chat push for each wall entry, so a notice that is held back must not reach
        // the leader as chat either. The open guild's row therefore expects 0 and the rows with a
        // wait expect 2.
        Assert.Equal(expected.Length, leader.Connection.Pushes().Count(p => p.Kind == IncomingFrameKind.TeamChat) - chatsBefore);
    }

    [Fact]
    public void AMemberCannotApproveKickOrPinAndANonMemberCannotReadTheWall()
    {
        var (leader, hash) = Founded();
        var member = Member("member", hash, leader);
        var asker = Join("asker");
        // The request stays pending. It gives the member something real to approve, and leaves the
        // asker an outsider for the two wall checks at the end.
        asker.Connection.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash });

        Assert.Equal("PERMISSION_DENIED", Code(member.Connection.Event("ApproveGuildInvite", Data($$"""{"inviteePlayerId":"{{asker.Id}}","guildId":"{{hash}}","approved":true}"""))));
        Assert.Equal("PERMISSION_DENIED", Code(member.Connection.Event("KickGuildMember", Data($$"""{"kickeePlayerId":"{{leader.Id}}","guildHash":"{{hash}}"}"""))));
        // Being sticky is what gets this post refused; the wall test below has a plain member post
        // without it.
        Assert.Equal("PERMISSION_DENIED", Code(member.Connection.Event("PostGuildWallMessage", Data($$"""{"guildHash":"{{hash}}","message":"mine now","sticky":true}"""))));
        Assert.Equal("PERMISSION_DENIED", Code(member.Connection.Event("UpdateGuild", new JsonObject { ["guildInfo"] = JsonNode.Parse($$"""{"hash":"{{hash}}","name":"Taken"}""") })));
        Assert.Equal("PERMISSION_DENIED", Code(asker.Connection.Event("GetGuildWallMessages", Data($$"""{"guildHash":"{{hash}}","limit":50,"page":0}"""))));
        Assert.Equal("PERMISSION_DENIED", Code(asker.Connection.Event("PostGuildWallMessage", Data($$"""{"guildHash":"{{hash}}","message":"hi","sticky":false}"""))));
    }

    /// <summary>
    /// The ranks rise from member through officer to coLeader. Equal ranks may not kick each other,
    /// so officer against officer fails just as member against member does.
    /// </summary>
    [Theory]
    [InlineData("member", "member", false)]
    [InlineData("officer", "member", true)]
    [InlineData("officer", "officer", false)]
    [InlineData("coLeader", "officer", true)]
    public void KickingNeedsARankAboveTheKickee(string kickerRank, string kickeeRank, bool allowed)
    {
        var (leader, hash) = Founded();
        var kicker = Member("kicker", hash, leader);
        var kickee = Member("kickee", hash, leader);
        // A player who has joined is a member already, so only the higher ranks have to be set,
        // and the leader sets them.
        foreach (var (player, rank) in new[] { (kicker, kickerRank), (kickee, kickeeRank) })
        {
            if (rank != "member")
                Assert.Null(Code(leader.Connection.Event("ChangeMemberRank", Data($$"""{"actingOnId":"{{player.Id}}","guildId":"{{hash}}","newRank":"{{rank}}"}"""))));
        }

        // Asked before the kick, because a kick that succeeds removes the kickee and would change
        // the answer. The permission check and the kick itself must agree in each row.
        var permission = kicker.Connection.Event("CheckForPermission", Data($$$"""{"hash":"{{{hash}}}","actions":[{"action":"kickMember","metaData":{"kickee":"{{{kickee.Id}}}"}}]}"""));
        var reply = kicker.Connection.Event("KickGuildMember", Data($$"""{"kickeePlayerId":"{{kickee.Id}}","guildHash":"{{hash}}"}"""));

        Assert.Equal(allowed, permission["scriptData"]!["hasPermission"]![0]!["result"]!.GetValue<bool>());
        Assert.Equal(allowed ? null : "PERMISSION_DENIED", Code(reply));
        if (allowed)
        {
            // An empty guild object in the push tells the kicked player that they have no guild,
            // while in the profile the guild is absent or null.
            Assert.Contains(kickee.Connection.Pushes(), p => p.ExtCode == "GuildSync" && p.Data!["guild"]!.AsObject().Count == 0);
            Assert.Null(kickee.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["guild"]);
        }
    }

    [Fact]
    public void TheWallKeepsStickyMessagesFirstAndPushesPostsToTheOnlineMembers()
    {
        var (leader, hash) = Founded();
        var member = Member("member", hash, leader);
        leader.Connection.Event("PostGuildWallMessage", Data($$"""{"guildHash":"{{hash}}","message":"Rules: be kind","sticky":true}"""));
        // The minute makes the sticky message the older of the two. The wall otherwise lists the
        // newest first, so only its stickiness can put it on top.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddMinutes(1);
        member.Connection.Event("PostGuildWallMessage", Data($$"""{"guildHash":"{{hash}}","message":"hello all","sticky":false}"""));

        var messages = leader.Connection.Event("GetGuildWallMessages", Data($$"""{"guildHash":"{{hash}}","limit":50,"page":0}"""))["scriptData"]!["wallMessageInfo"]!["messages"]!.AsArray();
        Assert.Equal("Rules: be kind", messages[0]!["message"]!.GetValue<string>());
        Assert.Equal("hello all", messages[1]!["message"]!.GetValue<string>());
        Assert.Equal(member.Id, messages[1]!["authorId"]!.GetValue<string>());
        Assert.Contains(leader.Connection.Pushes(), p => p.Kind == IncomingFrameKind.TeamChat && p.Message!.Contains("hello all"));

        // A message of nothing but spaces counts as empty and is refused.
        Assert.Equal(OperationErrors.GuildWallMessageValidationFailed,
            Code(member.Connection.Event("PostGuildWallMessage", Data($$"""{"guildHash":"{{hash}}","message":"   ","sticky":false}"""))));
        Assert.Null(Code(member.Connection.Event("ShareReplayToGuild", Data($$"""{"guildId":"{{hash}}","battleId":"b-1","message":"watch"}"""))));
        // The text differs from the first share but the battle is the same, so it is the battle id
        // that decides what has been shared already.
        Assert.Equal(OperationErrors.GuildReplayAlreadyShared, Code(member.Connection.Event("ShareReplayToGuild", Data($$"""{"guildId":"{{hash}}","battleId":"b-1","message":""}"""))));
    }

    [Fact]
    public void ALeaderLeavingHandsOverAndTheLastMemberLeavingEndsTheGuild()
    {
        var (leader, hash) = Founded();
        var first = Member("first", hash, leader);
        var second = Member("second", hash, leader);

        // The second member is named although the first joined earlier, so the check shows that
        // the leader's choice is followed and not the order of joining.
        var left = leader.Connection.Event("LeaveGuild", new JsonObject { ["guildHash"] = hash, ["newLeaderPlayerId"] = second.Id });
        // A player without a guild gets an empty object here, not null.
        Assert.Empty(Guild(left));
        // An empty body is enough: the service finds the guild from the caller's own membership.
        var ranks = Guild(first.Connection.Event("GetMyGuildInfo", Data("{}")))["memberRanks"]!;
        Assert.Equal("leader", ranks[second.Id]!.GetValue<string>());
        Assert.Null(ranks[leader.Id]);

        first.Connection.Event("LeaveGuild", new JsonObject { ["guildHash"] = hash });
        // The second member is leader by now and the last one left, so there is nobody to hand
        // over to and no new leader is named. After this the hash is no longer found.
        second.Connection.Event("LeaveGuild", new JsonObject { ["guildHash"] = hash });
        Assert.Equal(OperationErrors.GuildNotFound, Code(leader.Connection.Event("GetDetailedGuildInfo", new JsonObject { ["guildHash"] = hash })));
    }

    /// <summary>
    /// Each query must single out one of the three guilds. With a medalRequirement of 100,
    /// Emberhold drops out because it asks for 200 and Silent Vale because it is not open. Matching
    /// ignores case, even when exact, and an empty region filters nothing. A maxMembers of 0 sets
    /// no upper bound, as guilds with members are still found. The "me" option gives the one guild
    /// that a player without medals can enter, while the "all" option reaches the private one too.
    /// </summary>
    [Theory]
    [InlineData("""{"query":"ward","limit":50,"page":0,"options":{"minMembers":0,"maxMembers":50,"matchType":"contains","joinMethod":null}}""", "Iron Wardens")]
    [InlineData("""{"query":"","limit":50,"page":0,"options":{"minMembers":0,"maxMembers":50,"matchType":"contains","joinMethod":"private"}}""", "Silent Vale")]
    [InlineData("""{"query":"","limit":50,"page":0,"options":{"minMembers":3,"maxMembers":50,"matchType":"contains","joinMethod":null}}""", "Iron Wardens")]
    [InlineData("""{"query":"","limit":50,"page":0,"options":{"minMembers":0,"maxMembers":50,"matchType":"contains","joinMethod":"open","medalRequirement":100}}""", "Iron Wardens")]
    [InlineData("""{"query":"EMBERHOLD","limit":50,"page":0,"options":{"minMembers":0,"maxMembers":50,"matchType":"exact","joinMethod":null,"region":""}}""", "Emberhold")]
    [InlineData("""{"query":"","limit":50,"page":0,"options":{"minMembers":0,"maxMembers":0,"matchType":"$guild_search_option_me","joinMethod":null}}""", "Iron Wardens")]
    [InlineData("""{"query":"VALE","limit":50,"page":0,"options":{"minMembers":0,"maxMembers":0,"matchType":"$guild_search_option_all","joinMethod":null}}""", "Silent Vale")]
    public void SearchFindsTheBuiltInGuildsByItsOptions(string body, string expected)
    {
        var player = Join("searcher");

        var result = player.Connection.Event("SearchGuilds", new JsonObject { ["data"] = JsonNode.Parse(body) })["scriptData"]!["result"]!.AsArray();

        // The whole list is compared, so one guild too many fails as surely as the wrong one.
        Assert.Equal([expected], result.Select(g => g!["name"]!.GetValue<string>()));
    }

    /// <summary>Changes the stored guild document, as weeks of other members' play would have.</summary>
    void EditGuild(string hash, Action<JsonObject> edit) => fixture.Store.Run(tx =>
    {
        // The guild must exist, or the edit throws. The name is read after the edit, so the stored
        // name stays in step with the document, and the bot mark is carried over from the row.
        var row = tx.Social.FindGuild(hash)!;
        var guild = JsonNode.Parse(row.Document)!.AsObject();
        edit(guild);
        tx.Social.SaveGuild(hash, guild["name"]!.GetValue<string>(), guild.ToJsonString(), row.IsBot, 0);
        return 0;
    });

    /// <summary>
    /// Gives count copies of one card. The reply is returned without a check, because several
    /// callers expect an error code.
    /// </summary>
    JsonObject Donate(Player player, string hash, int cardId, int count) =>
        player.Connection.Event("DonateGuildVault", Data($$"""{"guildId":"{{hash}}","cardsToDonate":[{"cardId":{{cardId}},"count":{{count}}}]}"""));

    /// <summary>
    /// Single throws when the card is missing or listed twice, so a count of 0 must come from a
    /// real entry.
    /// </summary>
    static int CardCount(JsonObject profile, int cardId) =>
        profile["playerCards"]!.AsArray().Single(c => c!["cardId"]!.GetValue<int>() == cardId)!["count"]!.GetValue<int>();

    [Fact]
    public void ADonationTakesTheCardsAndFillsTheGuildVaultWithinTheWindowsAllowance()
    {
        var (leader, hash) = Founded();
        // Founded on a Friday: the guild's first vault opens at its Monday midnight (the tuning's start day 1).
        Assert.Equal(OperationErrors.ActionHasNoEffect, Code(Donate(leader, hash, 10001, 1)));
        Assert.Null(Guild(leader.Connection.Event("GetMyGuildInfo", Data("{}")))["guildVault"]);
        // This is Monday at midnight UTC. The opening moment itself already counts as open, and
        // the vault's createdTs must equal it.
        fixture.Clock.UtcNow = new DateTime(2026, 5, 4, 0, 0, 0, DateTimeKind.Utc);

        var donated = Donate(leader, hash, 10001, 2);

        Assert.Null(Code(donated));
        var vault = Guild(donated)["guildVault"]!;
        // Two cards gave two points, so this card is worth one point. The profile then shows two
        // cards left, which means the leader held four.
        Assert.Equal(2, vault["donatedPoints"]!.GetValue<int>());
        Assert.Equal(new DateTimeOffset(fixture.Clock.UtcNow).ToUnixTimeMilliseconds(), vault["createdTs"]!.GetValue<long>());
        var profile = donated["scriptData"]!["playerProfile"]!.AsObject();
        Assert.Equal(2, CardCount(profile, 10001));
        // Only two cards are left, while 2 + 50 = 52 points would still be within the allowance of
        // 150, so the refusal is about the cards.
        Assert.Equal(OperationErrors.CannotAffordCost, Code(Donate(leader, hash, 10001, 50)));
        Assert.Equal("PERMISSION_DENIED", Code(Donate(Join("outsider"), hash, 10001, 1)));

        // A level-5 founder may give 150 points a window; with 149 in this window one more card of 1 point is the last.
        EditGuild(hash, guild => guild["guildVault"]!["donationHistory"]![leader.Id]![0]!["pointsDonated"] = 149);
        // 149 + 2 = 151 is over the allowance. The donation is refused as a whole and not cut down
        // to one card, so the count stays at 2.
        Assert.Equal(OperationErrors.GuildVaultOverDonationLimit, Code(Donate(leader, hash, 10001, 2)));
        var kept = leader.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.AsObject();
        Assert.Equal(2, CardCount(kept, 10001));
        // 149 + 1 = 150, and reaching the allowance exactly is permitted.
        Assert.Null(Code(Donate(leader, hash, 10001, 1)));

        // A new window opens once the last one's span has passed.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddHours(8);
        // This is the last of the four cards: 4 - 2 - 1 - 1 = 0. Another donation added after it
        // would fail for want of cards.
        Assert.Null(Code(Donate(leader, hash, 10001, 1)));
    }

    [Fact]
    public void AnEndedVaultGivesEachDonorAGuildRewardVaultOfTheTierReachedAndTheNextWeeksVaultOpens()
    {
        var (leader, hash) = Founded();
        var idler = Member("idler", hash, leader);
        fixture.Clock.UtcNow = new DateTime(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);
        Assert.Null(Code(Donate(leader, hash, 10001, 1)));
        // Writing the tier straight into the document saves donating enough to climb to it. The
        // leader's donation above must come first, since it creates the vault that is edited here.
        EditGuild(hash, guild => guild["guildVault"]!["tier"] = 2);

        // One second into the following week, so the vault of 4 May has ended and the next has
        // opened.
        fixture.Clock.UtcNow = new DateTime(2026, 5, 11, 0, 0, 1, DateTimeKind.Utc);
        // The member who gave nothing is the one who looks, and this read alone settles the old
        // vault, paying a leader who has done nothing since.
        var seen = Guild(idler.Connection.Event("GetMyGuildInfo", Data("{}")));

        var nextStart = new DateTimeOffset(new DateTime(2026, 5, 11, 0, 0, 0, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        // The new vault is dated from its opening at midnight, not from the read one second later.
        Assert.Equal(nextStart, seen["guildVault"]!["createdTs"]!.GetValue<long>());
        Assert.Equal(0, seen["guildVault"]!["donatedPoints"]!.GetValue<int>());
        var reward = Assert.Single(leader.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["vaults"]!.AsArray())!;
        Assert.Equal(GuildOperations.GuildRewardVaultType, reward["type"]!.GetValue<int>());
        Assert.Equal(GuildOperations.GuildRewardVaultTier, reward["tier"]!.GetValue<int>());
        // The tier reached, 2, travels in playerLeagueLevel; the reward's own type and tier are
        // constants that do not depend on it.
        Assert.Equal(2, reward["playerLeagueLevel"]!.GetValue<int>());
        Assert.Empty(idler.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["vaults"]!.AsArray());

        // Settled once: a second look pays nothing more.
        leader.Connection.Event("GetMyGuildInfo", Data("{}"));
        Assert.Single(leader.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["vaults"]!.AsArray());
    }

    [Theory]
    // UTC now, guild offset in hours, start day → the last opening (UTC)
    [InlineData("2026-05-01T12:00:00", 0, 1, "2026-04-27T00:00:00")]
    [InlineData("2026-05-04T00:00:00", 0, 1, "2026-05-04T00:00:00")]
    [InlineData("2026-05-03T23:59:59", 0, 1, "2026-04-27T00:00:00")]
    [InlineData("2024-01-03T10:00:00", -8, 3, "2024-01-03T08:00:00")]
    [InlineData("2024-01-03T07:00:00", -8, 3, "2023-12-27T08:00:00")]
    [InlineData("2026-05-04T20:00:00", 9, 2, "2026-05-04T15:00:00")]
    [InlineData("2026-05-04T20:00:00", 0, 9, "2026-05-03T00:00:00")]
    public void TheVaultOpensAtTheGuildsLocalMidnightOfItsStartDay(string now, int offset, int startDay, string expected)
    {
        // The parsed text has no time zone, so it is marked as UTC; otherwise DateTimeOffset would
        // apply the zone of the machine running the test.
        static long Ms(string text) => new DateTimeOffset(DateTime.SpecifyKind(DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc)).ToUnixTimeMilliseconds();

        // With offset -8, 10:00 UTC on Wednesday 3 January 2024 is 02:00 local, so the vault
        // opened at that day's local midnight, 08:00 UTC. At 07:00 UTC it is still Tuesday there,
        // and the answer falls back a week to 27 December. Days count from Sunday as 0. A start
        // day of 9 is outside the week and gives Sunday 3 May, not the Tuesday that 9 modulo 7
        // would give.
        Assert.Equal(Ms(expected), GuildOperations.LastVaultStart(Ms(now), offset, startDay));
    }

    [Fact]
    public void FoundingAGuildNeedsTheUnlockLevel()
    {
        // There is gold enough for the price, so being one level short is what gets this refused,
        // and the gold must still be 6000 afterwards.
        var young = Join("young", gold: 6000, level: FoundingLevel - 1);

        var refused = young.Connection.Event("CreateGuild", new JsonObject
        {
            ["guildInfo"] = JsonNode.Parse("""{"name":"Too Soon","description":"","joinMethod":"open","medalRequirement":0}"""),
        });

        Assert.Equal("PERMISSION_DENIED", Code(refused));
        Assert.Equal(6000, young.Connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["gold"]!.GetValue<int>());
    }

    [Fact]
    public void TheBuiltInWorldIsMadeOnceWithItsBotsMarked()
    {
        var player = Join("looker");
        player.Connection.Event("SearchGuilds", Data("""{"query":"","limit":50,"page":0,"options":{"matchType":"contains"}}"""));
        // The same search again: had it built the world a second time, the row counts below would
        // be too high.
        player.Connection.Event("SearchGuilds", Data("""{"query":"","limit":50,"page":0,"options":{"matchType":"contains"}}"""));

        Assert.Equal(3, fixture.Store.CountRows("guilds"));
        // One account for the player who signed in, and nine that come with the built-in world.
        Assert.Equal(1 + 9, fixture.Store.CountRows("accounts"));
        // Seven guild members are marked as bots; adding 2 gives the nine built-in accounts, so
        // two of those are not counted among the guilds' bots.
        Assert.Equal(9, fixture.Store.Run(tx => tx.Social.AllGuilds().SelectMany(g => tx.Social.Members(g.Hash)).Count(m => tx.Social.IsBot(m.UserId))) + 2);
        Assert.False(fixture.Store.Run(tx => tx.Social.IsBot(player.Id)));
    }
}
