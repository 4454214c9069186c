/*
 * Runs each operation that shows one player's profile to another and searches the reply for
 * anything private. The constructor signs in two players; a case prepares what its operation
 * needs, such as a battle, a raid party or a guild, and Marked then overwrites the other player's
 * private members in the store just before the request. The reply is checked twice: by member name
 * on each profile found, and as text for the marked values. Marking comes last so that the
 * preparing requests work on an ordinary profile.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// Every operation whose reply carries another player's profile carries only its public members: the other
/// player's private members hold marked values, and neither the members nor the marks may reach the caller.
/// </summary>
public sealed class PublicProfileTests : IDisposable
{
    const string Mark = "PRIVATE-MARK";

    readonly ServiceFixture fixture = new();
    readonly RawConnection me;
    readonly string myId;
    readonly RawConnection other;
    readonly string otherId;

    public PublicProfileTests()
    {
        me = fixture.Connect();
        myId = me.Authenticate("device-me")["userId"]!.GetValue<string>();
        other = fixture.Connect();
        otherId = other.Authenticate("device-other")["userId"]!.GetValue<string>();
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each name needs its own arm in the switch below; one without an arm ends in the
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Operations => new() { "GetAnyPlayerProfile", "FindOpponent", "RevengeAttack", "LoadBattle", "AssaultFortress", "GetGuildMemberList" };

    [Theory]
    [MemberData(nameof(Operations))]
    public void AnotherPlayersProfileComesWithoutItsPrivateMembers(string operation)
    {
        var reply = operation switch
        {
            "GetAnyPlayerProfile" => Marked(() => me.Event("GetAnyPlayerProfile", new JsonObject { ["id"] = otherId })),
            "FindOpponent" => Marked(() => me.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() })),
            "RevengeAttack" => RevengeAttack(),
            "LoadBattle" => Marked(() => me.Event("LoadBattle", new JsonObject { ["id"] = BattleOtherWonOverMe() })),
            "AssaultFortress" => AssaultFortress(),
            "GetGuildMemberList" => GuildMemberList(),
            _ => throw new ArgumentException(operation),
        };

        // The reply is passed as the message, so a failing case shows what the service answered.
        Assert.True(RawConnection.ErrorCode(reply) == null, reply.ToJsonString());
        // the other player's whole profile, or (in a member list) a summary of it
        var profiles = ObjectsOf(reply).Where(o => o["playerId"]?.GetValue<string>() == otherId && o["playerName"] != null).ToList();
        // Without this, a reply that lacks the other player's profile would pass the loop below
        // without checking anything.
        Assert.NotEmpty(profiles);
        foreach (var profile in profiles)
        {
            Assert.DoesNotContain(PublicProfile.PrivateMembers, profile.ContainsKey);
            // The member list holds only summaries; elsewhere the fortress proves that the public
            // part of the profile was really sent.
            if (operation != "GetGuildMemberList")
                Assert.NotNull(profile["fortress"]);
        }

        // Searching the whole text also finds a private value that was copied under another name
        // or outside the profiles picked above.
        Assert.DoesNotContain(Mark, reply.ToJsonString(), StringComparison.Ordinal);
        Assert.DoesNotContain("987654", reply.ToJsonString(), StringComparison.Ordinal);
    }

    /// <summary>Gives the other player's private members marked values, then runs the request.</summary>
    JsonObject Marked(Func<JsonObject> request)
    {
        fixture.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(otherId)!)!.AsObject();
            // Goes through the service's own list of private members, so a member added there is
            // tested without a change here.
            foreach (var member in PublicProfile.PrivateMembers)
            {
                // The marks keep the kind of value each member holds: number, object or, by
                // default, array. A new private member that is not an array needs its own arm. The
                // number must stay the same as the one searched for in the test.
                profile[member] = member switch
                {
                    "crowns" or "stone" or "PEP" or "challengeRefreshTs" or "nextMissionInternalId" => 987654,
                    "dailyAccumulators" or "activeChallenge" => new JsonObject { ["note"] = Mark },
                    _ => new JsonArray(new JsonObject { ["note"] = Mark }),
                };
            }

            tx.SaveProfile(otherId, profile.ToJsonString(), 0);
            return 0;
        });
        return request();
    }

    /// <summary>
    /// Stores a complete battle directly, with the other player as attacker and the caller as
    /// defender, so that the caller can both view it and take revenge for it. The id is the first
    /// 24 of a GUID's 32 hex digits.
    /// </summary>
    string BattleOtherWonOverMe()
    {
        var id = Guid.NewGuid().ToString("N")[..24];
        fixture.Store.Run(tx =>
        {
            IBattleStoreTransaction.Of(tx).CreateBattle(new BattleRow(id, otherId, myId, "pvp", 7, "{}", "{}", BattleRow.Complete, 1, 2,
                """{"attackerStars":3,"defenderStars":0,"completeCondition":1}""", null, null, false, "other", "me"));
            return 0;
        });
        return id;
    }

    JsonObject RevengeAttack()
    {
        var battle = BattleOtherWonOverMe();
        return Marked(() => me.Event("RevengeAttack", new JsonObject { ["data"] = new JsonObject { ["battleId"] = battle } }));
    }

    /// <summary>
    /// Both players join the map first, and the party is sent to the coordinates from the other
    /// player's own reply. The clock is then moved two hours on and the arrivals are delivered by
    /// hand, because the assault needs a party that has arrived.
    /// </summary>
    JsonObject AssaultFortress()
    {
        static JsonObject Data(JsonObject data) => new() { ["data"] = data };
        Assert.Null(RawConnection.ErrorCode(me.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }))));
        var fortress = other.Event("JoinKingdomMap", Data(new JsonObject { ["mapId"] = -1 }))["scriptData"]!["playerProfile"]!["kingdomMap"]!["fortressInfo"]!;
        var sent = me.Event("SendRaidParty", Data(new JsonObject { ["cards"] = new JsonArray(10001), ["x"] = fortress["x"]!.GetValue<int>(), ["y"] = fortress["y"]!.GetValue<int>() }));
        var partyId = sent["scriptData"]!["raidParty"]!["id"]!.GetValue<string>();
        fixture.Clock.UtcNow = ServiceFixture.Start.AddHours(2);
        fixture.Service.Kingdom.DeliverArrivals();
        return Marked(() => me.Event("AssaultFortress", Data(new JsonObject { ["raidPartyId"] = partyId })));
    }

    JsonObject GuildMemberList()
    {
        const string guild = "bot-guild-iron-wardens";
        // Asked only for its effect, so the reply is dropped; it must come before the join, which
        // needs the guild to exist.
        me.Event("GetLeaderboardEntries", new JsonObject { ["data"] = new JsonObject { ["leaderboardType"] = 2, ["season"] = -1 } }); // the built-in world
        Assert.Null(RawConnection.ErrorCode(other.Event("JoinGuild", new JsonObject { ["guildHash"] = guild })));
        return Marked(() => me.Event("GetGuildMemberList", new JsonObject { ["guildHash"] = guild }));
    }

    /// <summary>
    /// Walks the reply depth first and gives each object before those inside it, so a profile is
    /// found at any depth. Plain values and nulls match no case and give nothing.
    /// </summary>
    static IEnumerable<JsonObject> ObjectsOf(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                yield return obj;
                foreach (var (_, value) in obj)
                {
                    foreach (var inner in ObjectsOf(value))
                        yield return inner;
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    foreach (var inner in ObjectsOf(item))
                        yield return inner;
                }

                break;
        }
    }
}
