/*
 * Plays guild scenes between several players on one service and compares the replies each of them
 * gets. Join signs a player in, Founded builds a guild on top of that, and Member takes another
 * player through request, approval and joining. The tests then act through these players'
 * connections and read the outcome with InvitesSeen, Answers and Code. Founding comes first,
 * because the other guild requests need the hash it returns. Founded and Member assert their own
 * guild steps, so a failed setup shows up there and not in a later check.
 */
using System.Text.Json.Nodes;

namespace Orvandel.Service.Tests;

/// <summary>
/// What the profile's guild tools rely on in the service: another player's profile shows the invitation the
/// caller's own guild sent (and no other guild's), the invitation and its withdrawal check the sender's rank, and
/// the permission answers for rank changes and kicks follow the ranks.
/// </summary>
public sealed class GuildProfileToolsServiceTests : IDisposable
{
    /// <summary>
    /// Join sets gold and level through an administrative event, which the service refuses without
    /// this option.
    /// </summary>
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The acting player is known from the connection, while requests name the other player by id,
    /// so a test needs both.
    /// </summary>
    sealed record Player(RawConnection Connection, string Id);

    /// <summary>
    /// The device name decides the account, so players in one test need different names. The
    /// defaults overwrite a new profile's gold with 0 and set its level to 1.
    /// </summary>
    Player Join(string device, int gold = 0, int level = 1)
    {
        var connection = fixture.Connect();
        var id = connection.Authenticate(device)["userId"]!.GetValue<string>();
        connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["gold"] = gold, ["level"] = level } });
        return new Player(connection, id);
    }

    /// <summary>
    /// Wraps the payload under "data", as most guild events here expect; RequestInviteToGuild and
    /// JoinGuild take guildHash at the top level and so build their own object.
    /// </summary>
    static JsonObject Data(string json) => new() { ["data"] = JsonNode.Parse(json) };

    static string? Code(JsonObject reply) => RawConnection.ErrorCode(reply);

    (Player Leader, string Hash) Founded(string device, string name)
    {
        // With 6000 gold and level 5 in place of Join's defaults, the founding below is accepted.
        var leader = Join(device, gold: 6000, level: 5);
        var created = leader.Connection.Event("CreateGuild", new JsonObject
        {
            ["guildInfo"] = JsonNode.Parse($$"""{"name":"{{name}}","description":"d","joinMethod":"private","medalRequirement":0,"region":"$REGION_NORTH"}"""),
        });
        // Passing the reply as the message prints the whole answer on failure, not just its error
        // code.
        Assert.True(Code(created) == null, created.ToJsonString());
        return (leader, created["scriptData"]!["guild"]!["hash"]!.GetValue<string>());
    }

    /// <summary>
    /// The guild is private, so the order is fixed: the player asks, the leader approves that
    /// player's id, and only then can the player join.
    /// </summary>
    Player Member(string device, string hash, Player leader)
    {
        var member = Join(device);
        Assert.Null(Code(member.Connection.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash })));
        Assert.Null(Code(leader.Connection.Event("ApproveGuildInvite", Data($$"""{"inviteePlayerId":"{{member.Id}}","guildId":"{{hash}}","approved":true}"""))));
        Assert.Null(Code(member.Connection.Event("JoinGuild", new JsonObject { ["guildHash"] = hash })));
        return member;
    }

    /// <summary>
    /// A missing list and an empty one both give an empty array. An error reply fails the assertion
    /// first, so an empty result cannot hide a refused request.
    /// </summary>
    static string[] InvitesSeen(Player viewer, Player shown)
    {
        var reply = viewer.Connection.Event("GetAnyPlayerProfile", new JsonObject { ["id"] = shown.Id });
        Assert.True(Code(reply) == null, reply.ToJsonString());
        var invites = reply["scriptData"]!["anyPlayerProfile"]!["guildInvites"] as JsonArray;
        return invites?.Select(i => i!["guildId"]!.GetValue<string>()).ToArray() ?? [];
    }

    static JsonObject Invite(Player sender, Player receiver, string hash, string operation = "InviteToGuild") =>
        sender.Connection.Event(operation, Data($$"""{"receiverId":"{{receiver.Id}}","guildId":"{{hash}}"}"""));

    [Fact]
    public void AProfileShowsOnlyTheCallersOwnGuildsInvitationUntilItIsWithdrawn()
    {
        var (leader, hash) = Founded("leader", "Stone Circle");
        var (rival, rivalHash) = Founded("rival", "Far Keep");
        var free = Join("free");
        var stranger = Join("stranger");
        Assert.Null(Code(Invite(leader, free, hash)));
        // Both guilds invite the same player, so each viewer's result shows whether the
        // invitations are kept apart; withdrawing one must leave the other in place.
        Assert.Null(Code(Invite(rival, free, rivalHash)));

        Assert.Equal([hash], InvitesSeen(leader, free));
        Assert.Equal([rivalHash], InvitesSeen(rival, free));
        Assert.Empty(InvitesSeen(stranger, free));

        Assert.Null(Code(Invite(leader, free, hash, "RescindGuildInvite")));
        Assert.Empty(InvitesSeen(leader, free));
        Assert.Equal([rivalHash], InvitesSeen(rival, free));
    }

    [Fact]
    public void APlainMemberMayNeitherInviteNorWithdrawAndIsToldSoBeforehand()
    {
        var (leader, hash) = Founded("leader", "Stone Circle");
        var member = Member("member", hash, leader);
        var free = Join("free");
        // The leader's invitation has to exist first, so that the member's attempt to withdraw it
        // is refused for rank and not because there is nothing to withdraw.
        Assert.Null(Code(Invite(leader, free, hash)));

        Assert.Equal("PERMISSION_DENIED", Code(Invite(member, free, hash, "RescindGuildInvite")));
        Assert.Equal("PERMISSION_DENIED", Code(Invite(member, Join("other"), hash)));
        Assert.Equal([false], Answers(member, hash, """[{"action":"inviteToGuild","metaData":{}}]"""));
        Assert.Equal([true], Answers(leader, hash, """[{"action":"inviteToGuild","metaData":{}}]"""));
    }

    /// <summary>
    /// Returns one result per action, in the order asked, so callers compare by position. The
    /// actions text is inserted as it stands and must be a JSON array.
    /// </summary>
    static bool[] Answers(Player asker, string hash, string actions)
    {
        var reply = asker.Connection.Event("CheckForPermission", Data($$"""{"hash":"{{hash}}","actions":{{actions}}}"""));
        Assert.True(Code(reply) == null, reply.ToJsonString());
        return reply["scriptData"]!["hasPermission"]!.AsArray().Select(a => a!["result"]!.GetValue<bool>()).ToArray();
    }

    [Fact]
    public void TheToolsChecksFollowTheRanksAndTheServiceRefusesWhatTheyRefuse()
    {
        var (leader, hash) = Founded("leader", "Stone Circle");
        var member = Member("member", hash, leader);
        var other = Member("other", hash, leader);
        // Asks about the rank change first and the kick second, for the same target. Three braces
        // mark the inserted id because the JSON itself contains two closing braces in a row.
        string Checks(Player target) =>
            $$$"""[{"action":"changeMemberRank","metaData":{"actingOnId":"{{{target.Id}}}","newRank":"veteran"}},{"action":"kickMember","metaData":{"kickee":"{{{target.Id}}}"}}]""";

        Assert.Equal([true, true], Answers(leader, hash, Checks(member)));
        // The asker here is a plain member, like the target; the same two questions that the
        // leader gets true for must both come back false.
        Assert.Equal([false, false], Answers(other, hash, Checks(member)));
        Assert.Equal("PERMISSION_DENIED", Code(other.Connection.Event("ChangeMemberRank", Data($$"""{"actingOnId":"{{member.Id}}","guildId":"{{hash}}","newRank":"veteran"}"""))));
        Assert.Equal("PERMISSION_DENIED", Code(other.Connection.Event("KickGuildMember", Data($$"""{"kickeePlayerId":"{{member.Id}}","guildHash":"{{hash}}"}"""))));

        // The rank change must come before the kick, which takes the target out of the guild.
        Assert.Null(Code(leader.Connection.Event("ChangeMemberRank", Data($$"""{"actingOnId":"{{member.Id}}","guildId":"{{hash}}","newRank":"veteran"}"""))));
        Assert.Null(Code(leader.Connection.Event("KickGuildMember", Data($$"""{"kickeePlayerId":"{{member.Id}}","guildHash":"{{hash}}"}"""))));
        var profile = leader.Connection.Event("GetAnyPlayerProfile", new JsonObject { ["id"] = member.Id })["scriptData"]!["anyPlayerProfile"]!.AsObject();
        // Holds both when the profile has no guild at all and when its guild entry has no hash.
        Assert.Null(profile["guild"]?["hash"]);
    }
}
