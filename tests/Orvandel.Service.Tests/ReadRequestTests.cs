/*
 * Fills a store through the service and directly, then sends the reading requests and compares
 * each answer with what was put in. Two signed-in players share one service: the attacker gets
 * medals, founds a guild and posts on its wall, and a finished battle between the two is written
 * straight to the store. Most requests come from the defender, so the answers have to come from
 * stored rows about somebody else. All of it runs once on SQLite and once on PostgreSQL.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// The requests that only read, on both engines: each runs in a read-only transaction without row locks, which
/// PostgreSQL refuses a lock in (a battle viewed there failed so), and answers what the store holds.
/// </summary>
public sealed class ReadRequestTests
{
    /// <summary>
    /// Fails on an error code before unwrapping, so each request sent through it is also a check
    /// that the service did not refuse it.
    /// </summary>
    static JsonObject Script(JsonObject reply)
    {
        Assert.Null(RawConnection.ErrorCode(reply));
        return reply["scriptData"]!.AsObject();
    }

    static JsonObject Data(string json) => new() { ["data"] = JsonNode.Parse(json) };

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void EveryReadRequestIsAnsweredFromTheStore(string engine)
    {
        using var db = EngineStore.Open(engine);
        // The admin option is needed for AdminUpdatePlayer below, which sets the attacker's
        // medals.
        var service = new GameService(db.Store, new FakeServiceClock(ServiceFixture.Start), new GameServiceOptions { AdminEnabled = true });
        var attacker = RawConnection.SignedIn(service, "reader-attacker");
        var defender = RawConnection.SignedIn(service, "reader-defender");
        var attackerId = Script(attacker.Event("SyncCompleteProfile"))["playerProfile"]!["playerId"]!.GetValue<string>();
        var defenderId = Script(defender.Event("SyncCompleteProfile"))["playerProfile"]!["playerId"]!.GetValue<string>();
        // The 40 medals are looked for again on the leaderboard further down.
        Script(attacker.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["gold"] = 50000, ["level"] = 5, ["medals"] = 40 } }));
        var hash = Script(attacker.Event("CreateGuild", new JsonObject
        {
            ["guildInfo"] = JsonNode.Parse("""{"name":"Readers","description":"d","joinMethod":"open","medalRequirement":0,"region":"$REGION_NORTH","banner":{"frame":"banner_frame_01","backgroundPrimaryColor":"FF000080"}}"""),
        }))["guild"]!["hash"]!.GetValue<string>();
        // With two dollar signs only double braces insert a value, so the single braces stay part
        // of the JSON.
        Script(attacker.Event("PostGuildWallMessage", Data($$"""{"guildHash":"{{hash}}","message":"hello readers","sticky":false}""")));

        // A finished battle with its replay, as a checked claim leaves it.
        db.Store.Run(tx =>
        {
            var battles = IBattleStoreTransaction.Of(tx);
            // The battle is created open and completed in the same transaction, so no request sees
            // it half done. The stars and the replay text given here are what the requests below
            // must return.
            battles.CreateBattle(new BattleRow("battle-1", attackerId, defenderId, "attack", 7, "{}", "{}", BattleRow.Open, 100, null, null, null, null, false, "A", "D"));
            return battles.CompleteBattle("battle-1", """{"_id":{"$oid":"battle-1"},"attackerStars":2}""", "replay-bytes", 200);
        });

        var battle = Script(defender.Event("LoadBattle", new JsonObject { ["id"] = "battle-1" }))["battle"]!;
        Assert.Equal("replay-bytes", battle["replayData"]!["data"]!.GetValue<string>());
        // The defender is asking, so the attacker's profile in the answer must have been loaded
        // for the battle and not taken from the caller.
        Assert.Equal(attackerId, battle["attackerPlayerProfile"]!["playerId"]!.GetValue<string>());
        // The same battle is read from both sides: the attacker finds it by id in its list, and
        // the defender finds it in the defence log with the 2 stars of the stored result.
        Assert.Equal("battle-1", Script(attacker.Event("ListBattles", new JsonObject { ["search"] = "" }))["battles"]![0]!["_id"]!["$oid"]!.GetValue<string>());
        Assert.Equal(2, Script(defender.Event("GetActivityLog"))["activityLog"]!["defenseLog"]![0]!["attackerStars"]!.GetValue<int>());

        var top = Script(defender.Event("GetLeaderboardEntries", Data("""{"leaderboardType":2,"season":-1}""")));
        // Looks for the attacker's row anywhere on the board, because its place depends on who
        // else is listed.
        Assert.Contains(top["entries"]!.AsArray(), e => e!["playerId"]!.GetValue<string>() == attackerId && e["medals"]!.GetValue<int>() == 40);
        // This entry belongs to the one asking, so here the defender's id is expected.
        Assert.Equal(defenderId, Script(defender.Event("GetLeaderboardEntries", Data("""{"leaderboardType":1,"season":-1}""")))["thisPlayerEntry"]!["playerId"]!.GetValue<string>());
        Assert.Equal(attackerId, Script(defender.Event("GetAnyPlayerProfile", new JsonObject { ["id"] = attackerId }))["anyPlayerProfile"]!["playerId"]!.GetValue<string>());

        // The defender never joined, so this is a view from outside, and the first member can only
        // be the founder.
        Assert.Equal(attackerId, Script(defender.Event("GetGuildMemberList", new JsonObject { ["guildHash"] = hash }))["memberList"]![0]!["playerId"]!.GetValue<string>());
        Assert.Equal("Readers", Script(defender.Event("GetDetailedGuildInfo", new JsonObject { ["guildHash"] = hash }))["guildInfo"]!["name"]!.GetValue<string>());
        // Searches with just the start of the name; other guilds may match as well.
        Assert.Contains(Script(defender.Event("SearchGuilds", Data("""{"query":"Read","limit":10,"page":0}""")))["result"]!.AsArray(),
            g => g!["name"]!.GetValue<string>() == "Readers");
        var wall = Script(attacker.Event("GetGuildWallMessages", Data($$"""{"guildHash":"{{hash}}","limit":10,"page":0}""")))["wallMessageInfo"]!["messages"]!.AsArray();
        // Looks through each message as text, so the check does not depend on which member carries
        // the words.
        Assert.Contains(wall, m => m!.ToJsonString().Contains("hello readers", StringComparison.Ordinal));
        // The attacker asks as the guild's founder; with one action in the request, the first
        // result is the answer to it.
        var permission = Script(attacker.Event("CheckForPermission", Data($$"""{"hash":"{{hash}}","actions":[{"action":"inviteToGuild"}]}""")));
        Assert.True(permission["hasPermission"]![0]!["result"]!.GetValue<bool>());
    }
}
