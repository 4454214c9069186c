using System.Net;
using System.Text.Json.Nodes;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// A signed-in client that stops reading: pushes to it only queue, every other player keeps being answered, and
/// its connection is closed when its outgoing queue is full. Loopback only, each wait bounded.
/// </summary>
public sealed class SlowReaderTests : IDisposable
{
    const int PushCount = 10_000;

    readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--)
            owned[i].Dispose();
    }

    // NOTE: the other players' requests come as fast as the service answers; the request rates are not what is tried here.
    static readonly GameServiceOptions quick = new() { Limits = ServiceLimits.Default with { RequestsPerSecondPerConnection = 100_000, RequestsPerSecondPerPlayer = 100_000 } };

    static JsonObject Payload(int i) => new() { ["n"] = i, ["filler"] = new string('x', 4096) };

    static Task<string> WhenCut(WebSocketServiceServer server)
    {
        var cut = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionCut += reason => cut.TrySetResult(reason);
        return cut.Task;
    }

    [Fact]
    public async Task TenThousandPushesToAClientThatNeverReadsCutItWhileOthersAreAnswered()
    {
        var folder = new TempFolder();
        owned.Add(folder);
        var store = SqliteServiceStore.InFolder(folder.Path);
        owned.Add(store);
        var service = new GameService(store, SystemServiceClock.Instance, quick);
        await using var server = new WebSocketServiceServer(service, SocketPeer.Address, 0);
        server.Start();
        var cut = WhenCut(server);

        await using var slow = await SocketPeer.Open(server.Port, o => o.SetBuffer(4096, 4096));
        var slowId = await slow.SignIn("slow-device");
        await using var other = await SocketPeer.Open(server.Port);
        var otherId = await other.SignIn("other-device");
        other.StartReading();

        // the pushes run on their own thread, as another player's requests would send them
        var pushing = Task.Run(() =>
        {
            for (var i = 0; i < PushCount; i++)
                service.PushToPlayer(slowId, "Sync", Payload(i));
        });
        var answered = 0;
        for (var i = 0; i < 40; i++)
        {
            var reply = await other.Event("SyncCompleteProfile");
            Assert.Null(reply["error"]);
            answered++;
            service.PushToPlayer(otherId, "Ping", new JsonObject { ["n"] = i });
        }

        await pushing.WaitAsync(SocketPeer.Bound);
        Assert.Equal("its outgoing queue is full", await cut.WaitAsync(SocketPeer.Bound));
        Assert.Equal(40, answered);
        Assert.Equal(1, server.CutCount);
        await other.WaitForPushes(40);
        Assert.Null((await other.Event("SyncCompleteProfile"))["error"]);

        // the slow client, reading at last, finds its connection ended before it got them all
        slow.StartReading();
        await slow.Ended.WaitAsync(SocketPeer.Bound);
        Assert.InRange(slow.Pushes, 0, PushCount - 1);
    }

    [SkippableFact]
    public async Task PushesRelayedFromAnotherNodeToAClientThatNeverReadsLeaveTheNodesOtherPlayersServed()
    {
        using var db = EngineStore.Open(EngineStore.Postgres);
        var storeB = db.OpenAnother();
        owned.Add(storeB);
        var relayA = new NodePushRelay(db.Store, TimeSpan.FromMilliseconds(10));
        owned.Add(relayA);
        var relayB = new NodePushRelay(storeB, TimeSpan.FromMilliseconds(10));
        owned.Add(relayB);
        var nodeA = new GameService(db.Store, SystemServiceClock.Instance, new GameServiceOptions { PushRelay = relayA, Limits = quick.Limits });
        var nodeB = new GameService(storeB, SystemServiceClock.Instance, new GameServiceOptions { PushRelay = relayB, Limits = quick.Limits });
        await using var serverA = new WebSocketServiceServer(nodeA, SocketPeer.Address, 0);
        serverA.Start();
        var cut = WhenCut(serverA);

        await using var slow = await SocketPeer.Open(serverA.Port, o => o.SetBuffer(4096, 4096));
        var slowId = await slow.SignIn("slow-device");
        await using var bystander = await SocketPeer.Open(serverA.Port);
        var bystanderId = await bystander.SignIn("bystander-device");
        bystander.StartReading();

        // node B pushes to both players of node A: the slow one's frames pile up, the bystander's keep arriving
        var pushing = Task.Run(() =>
        {
            for (var i = 0; i < PushCount; i++)
                nodeB.PushToPlayer(slowId, "Sync", Payload(i));
        });
        for (var i = 0; i < 20; i++)
        {
            nodeB.PushToPlayer(bystanderId, "Ping", new JsonObject { ["n"] = i });
            Assert.Null((await bystander.Event("SyncCompleteProfile"))["error"]);
        }

        await pushing.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal("its outgoing queue is full", await cut.WaitAsync(TimeSpan.FromMinutes(2)));
        nodeB.PushToPlayer(bystanderId, "Ping", new JsonObject { ["n"] = "last" });
        await bystander.WaitForPushes(21);
        Assert.Null((await bystander.Event("SyncCompleteProfile"))["error"]);
    }
}

/// <summary>The relay to other nodes only queues a push; its own writer hands them to the store, many to a transaction.</summary>
public sealed class RelayQueueTests
{
    [Fact]
    public void PublishedPushesAreAllWrittenInOrderAndDisposingWritesWhatIsLeft()
    {
        using var db = EngineStore.Open(EngineStore.Sqlite);
        var relay = new NodePushRelay(db.Store, nodeId: "node-a");

        for (var i = 0; i < 1000; i++)
            relay.Publish($"user-{i % 7}", NodePushRelay.ScriptKind, "Ping", new JsonObject { ["n"] = i });
        relay.Dispose();

        Assert.Equal((0L, 0L), (relay.Pending, relay.Failures));
        var rows = db.Store.Run(tx => Store.IPushTables.Of(tx).NodePushesAfter(0, "node-b", 2000));
        Assert.Equal(Enumerable.Range(0, 1000), rows.Select(r => JsonNode.Parse(r.Document)!["n"]!.GetValue<int>()));
    }
}
