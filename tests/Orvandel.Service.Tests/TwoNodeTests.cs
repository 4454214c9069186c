/*
 * Runs two GameService nodes over one PostgreSQL database and checks that requests landing on both
 * at once leave a single consistent state. Nodes() has to be called first in a test: it opens the
 * database held in db, then builds node A on that store and node B on a second store over the same
 * data. Each node gets its own NodePushRelay, which carries chat from one node to the connections
 * of the other by polling. The tests then talk to the nodes through RawConnection and compare
 * replies, pushes and row counts. Dispose takes the nodes apart in reverse order of creation.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>Two service nodes over one PostgreSQL database, as behind a load balancer.</summary>
public sealed class TwoNodeTests : IDisposable
{
    /// <summary>
    /// Holds relay A, store B and relay B in that order. The first store is missing on purpose,
    /// because db owns it.
    /// </summary>
    readonly List<IDisposable> owned = [];
    readonly List<NodePushRelay> relays = [];
    /// <summary>
    /// Null until Nodes() has opened it, and still null if opening throws, so Dispose has to allow
    /// for that.
    /// </summary>
    EngineStore? db;

    /// <summary>
    /// Shared by both nodes and both relays, so the nodes agree on the time. No test here moves it.
    /// </summary>
    public FakeServiceClock Clock { get; } = new(ServiceFixture.Start);

    public void Dispose()
    {
        // Going backwards stops a relay before the store it polls is closed: relay B, store B,
        // relay A, and db last of all.
        for (var i = owned.Count - 1; i >= 0; i--)
            owned[i].Dispose();
        db?.Dispose();
    }

    (GameService A, GameService B) Nodes()
    {
        db = EngineStore.Open(EngineStore.Postgres);
        return (Node(db.Store), Node(db.OpenAnother()));
    }

    /// <summary>
    /// Builds a node with its own relay on the given store. A store other than db's own is recorded
    /// before the relay, because the reverse disposal relies on that order.
    /// </summary>
    GameService Node(IServiceStore store)
    {
        if (!ReferenceEquals(store, db!.Store))
            owned.Add(store);
        var relay = new NodePushRelay(store, TimeSpan.FromMilliseconds(10), clock: Clock);
        owned.Add(relay);
        relays.Add(relay);
        return new GameService(store, Clock, new GameServiceOptions { AdminEnabled = true, PushRelay = relay });
    }

    static JsonObject Data(string json) => new() { ["data"] = JsonNode.Parse(json) };

    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static void Ok(JsonObject reply) => Assert.Null(RawConnection.ErrorCode(reply));

    /// <summary>
    /// Sets the gold through an admin event, which needs AdminEnabled in Node(). Signing in a
    /// second time with the same device name through this method would overwrite the account's gold
    /// and level.
    /// </summary>
    static (RawConnection Connection, string Id) SignIn(GameService node, string device, int gold)
    {
        var connection = new RawConnection(node);
        var id = connection.Authenticate(device)["userId"]!.GetValue<string>();
        Ok(connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["gold"] = gold, ["level"] = 5 } }));
        return (connection, id);
    }

    /// <summary>
    /// Tries the condition every 10 ms and fails after 60 seconds of real time. It reads
    /// DateTime.UtcNow because the fake clock stands still here and would never reach a deadline.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}");
            Thread.Sleep(10);
        }
    }

    [SkippableFact]
    public void SignInsOfOneDeviceOnBothNodesAtOnceMakeOneAccountAndNewPlayersDoNotFailEachOther()
    {
        var (a, b) = Nodes();
        var ids = new string[16];
        // Even indexes sign in on node A and odd ones on node B, eight each. Every iteration
        // writes its own array slot, so no lock is needed.
        Parallel.For(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            ids[i] = new RawConnection(i % 2 == 0 ? a : b).Authenticate("shared-device")["userId"]!.GetValue<string>());
        Assert.Single(ids.Distinct());

        // forty new players at once on the two nodes: each gets an account of its own
        var fresh = new string[40];
        Parallel.For(0, fresh.Length, new ParallelOptions { MaxDegreeOfParallelism = 20 }, i =>
            fresh[i] = new RawConnection(i % 2 == 0 ? a : b).Authenticate("new-" + i)["userId"]!.GetValue<string>());
        Assert.Equal(fresh.Length, fresh.Distinct().Count());
        // The shared device adds one row and the new players forty, so both tables must hold 41. A
        // duplicate or half-made account would show here even if the replies looked right.
        Assert.Equal(1 + fresh.Length, db!.Store.CountRows("accounts"));
        Assert.Equal(1 + fresh.Length, db.Store.CountRows("leaderboard"));
    }

    [SkippableFact]
    public void AGuildChatMessagePostedOnOneNodeReachesAMemberOnTheOther()
    {
        var (a, b) = Nodes();
        var (leader, _) = SignIn(a, "leader", 6000);
        var (member, memberId) = SignIn(b, "member", 0);

        var created = leader.Event("CreateGuild", new JsonObject
        {
            ["guildInfo"] = JsonNode.Parse("""{"name":"Two Towers","description":"d","joinMethod":"private","medalRequirement":0,"region":"$REGION_NORTH","banner":{"frame":"banner_frame_01","backgroundPrimaryColor":"FF000080"}}"""),
        });
        Ok(created);
        var hash = created["scriptData"]!["guild"]!["hash"]!.GetValue<string>();
        // The guild is private, so the order matters: the member asks, the leader approves, and
        // then the member joins.
        Ok(member.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash }));
        Ok(leader.Event("ApproveGuildInvite", Data($$"""{"inviteePlayerId":"{{memberId}}","guildId":"{{hash}}","approved":true}""")));
        Ok(member.Event("JoinGuild", new JsonObject { ["guildHash"] = hash }));

        Ok(leader.Event("PostGuildWallMessage", Data($$"""{"guildHash":"{{hash}}","message":"from node a","sticky":false}""")));
        // The reply to the post does not show that the other node has delivered it, since that
        // happens on a later relay poll; hence the wait.
        WaitFor(() => member.Pushes().Any(p => p.Kind == IncomingFrameKind.TeamChat && p.Message!.Contains("from node a")), "the chat on node b");

        Ok(member.Event("PostGuildWallMessage", Data($$"""{"guildHash":"{{hash}}","message":"from node b","sticky":false}""")));
        WaitFor(() => leader.Pushes().Any(p => p.Kind == IncomingFrameKind.TeamChat && p.Message!.Contains("from node b")), "the chat on node a");

        // each message reaches each connection once, though both nodes poll the table: two more whole polls of each
        // node, begun after both rows were written, would have delivered a second copy
        var seen = relays.Select(r => r.Polls).ToList();
        WaitFor(() => relays.Select((r, i) => r.Polls >= seen[i] + 2).All(b => b), "two more polls of each node");
        // Single fails on a second copy as well as on none.
        Assert.Single(member.Pushes(), p => p.Kind == IncomingFrameKind.TeamChat && p.Message!.Contains("from node a"));
        Assert.Single(leader.Pushes(), p => p.Kind == IncomingFrameKind.TeamChat && p.Message!.Contains("from node b"));
    }

    [SkippableFact]
    public void AVaultOpenedOnOneNodeWhileACardUpgradesOnTheOtherLeavesTheCurrenciesRight()
    {
        var (a, b) = Nodes();
        var (onA, userId) = SignIn(a, "device", 100000);
        var onB = new RawConnection(b);
        // The same device name signs in to the same account, so onA and onB act on one profile
        // through different nodes.
        onB.Authenticate("device");

        for (var round = 0; round < 6; round++)
        {
            var bought = onA.Event("PurchaseWithSoftCurrency", Data("""{"brenkProductId":"soft_vault_wooden"}"""));
            Ok(bought);
            var vaultId = Profile(bought)["vaults"]!.AsArray().Last()!["_id"]!["$oid"]!.GetValue<string>();
            // Puts the card back to level 1 with 4 copies before each round, written straight to
            // the store. Without it the upgrade of the round before would leave level 2 and the
            // fixed numbers below would not hold.
            db!.Store.Run(tx =>
            {
                var profile = JsonNode.Parse(tx.LoadProfile(userId)!)!.AsObject();
                var card = profile["playerCards"]!.AsArray().Single(c => c!["cardId"]!.GetValue<int>() == 10001)!;
                card["level"] = 1;
                card["count"] = 4;
                profile["crowns"] = 100000;
                tx.SaveProfile(userId, profile.ToJsonString(), 0);
                return 0;
            });
            var opening = onA.Event("StartOpenVault", new JsonObject { ["id"] = vaultId });
            Ok(opening);
            var rewards = opening["scriptData"]!["rewards"]!.AsArray();
            // Read after the purchase and the start of the opening, so just the two concurrent
            // requests lie between this profile and the one read at the end.
            var before = Profile(onA.Event("SyncCompleteProfile"));
            var goldBefore = before["gold"]!.GetValue<int>();
            var goldRewarded = rewards.Where(r => r!["type"]!.GetValue<int>() == 3).Sum(r => r!["count"]!.GetValue<int>());
            var cardsRewarded = rewards.Where(r => r!["type"]!.GetValue<int>() == Operations.Rewards.RewardCard && r["typeId"]!.GetValue<int>() == 10001)
                .Sum(r => r!["count"]!.GetValue<int>());

            // Holds both tasks until the other is ready, so that the opening and the upgrade
            // overlap as closely as possible.
            using var start = new Barrier(2);
            var open = Task.Run(() =>
            {
                start.SignalAndWait();
                return onA.Event("CompleteOpenVault", new JsonObject { ["id"] = vaultId, ["juiced"] = "false" });
            });
            var upgrade = Task.Run(() =>
            {
                start.SignalAndWait();
                return onB.Event("UpgradeCard", new JsonObject { ["cardId"] = "10001" });
            });
            Ok(open.Result);
            Ok(upgrade.Result);

            var after = Profile(onB.Event("SyncCompleteProfile"));
            var card = after["playerCards"]!.AsArray().Single(c => c!["cardId"]!.GetValue<int>() == 10001)!;
            // The upgrade costs 20 gold: 50000 before and 30 rewarded must give 50010. If one node
            // saved over the other's change, either the reward or the cost would be missing.
            Assert.Equal(goldBefore + goldRewarded - 20, after["gold"]!.GetValue<int>());
            // The upgrade uses 2 copies and the vault may add some: with 3 rewarded, 4 + 3 - 2
            // leaves 5 at level 2.
            Assert.Equal((2, 4 + cardsRewarded - 2), (card["level"]!.GetValue<int>(), card["count"]!.GetValue<int>()));
            Assert.DoesNotContain(after["vaults"]!.AsArray(), v => v!["_id"]!["$oid"]!.GetValue<string>() == vaultId);
        }
    }
}
