using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Service.Battles;
using Orvandel.Service.Store;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// Where the service checks battles: on its check workers, never on the thread that hands the request in (the
/// game's main thread, for the embedded service), with a bounded number of checks waiting. The service here has one
/// worker of its own, held at a gate before each check, so a test sees what waits for it.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class CheckWorkerTests : IDisposable
{
    static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    readonly TempFolder folder = new();
    readonly SqliteServiceStore store;
    readonly CheckWorkers workers = new(1, "test check");
    readonly ManualResetEventSlim gate = new(false);
    readonly SemaphoreSlim checksBegun = new(0);
    readonly GameService service;
    int checkThread = -1;

    public CheckWorkerTests()
    {
        ProcessState.Reset();
        BattleCheck.LoadBuiltInRules();
        workers.BeforeWork = () =>
        {
            Volatile.Write(ref checkThread, Environment.CurrentManagedThreadId);
            checksBegun.Release();
            gate.Wait();
        };
        store = SqliteServiceStore.InFolder(folder.Path);
        service = new GameService(store, SystemServiceClock.Instance, new GameServiceOptions
        {
            Checks = workers,
            Limits = ServiceLimits.Default with { MaxQueuedChecks = 3 },
        });
    }

    public void Dispose()
    {
        gate.Set();
        workers.Dispose();
        store.Dispose();
        folder.Dispose();
        ProcessState.Reset();
    }

    sealed class Listener : IServiceTransportListener
    {
        readonly List<string> frames = [];

        public void OnAvailabilityChanged(bool available)
        {
        }

        public void OnFrameReceived(string frame) => frames.Add(frame);

        /// <summary>The replies received so far, by request id, in the order they came.</summary>
        public List<(string Id, JsonObject Reply)> Replies() =>
        [
            .. frames.Select(f => ServiceFrames.TryDecodeIncoming(f, out var d, out _) ? d : null)
                .Where(d => d is { Kind: IncomingFrameKind.Reply })
                .Select(d => (d!.RequestId!, d.Reply!)),
        ];
    }

    static string Frame(string id, string key, JsonObject? attributes = null)
    {
        var data = attributes ?? new JsonObject();
        data["eventKey"] = key;
        return ServiceFrames.EncodeRequest(LogEventRequest.Type, id, data);
    }

    static string CombatComplete(string id, IBackendCombatResults results) =>
        Frame(id, "CombatComplete", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(results) });

    /// <summary>A player with the winning deck and an honest result of a battle it fought, not sent yet.</summary>
    (RawConnection Player, BackendCombatResults Results) FoughtBattle(string device)
    {
        var player = RawConnection.SignedIn(service, device);
        Assert.Null(RawConnection.ErrorCode(player.Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray(10001, 10002, 10009, 20001) },
        })));
        var (_, results) = ServiceAttack.Attack(player);
        Assert.True(results.AttackerStars > results.DefenderStars, "the scripted attack did not win");
        return (player, results);
    }

    static int Gold(RawConnection player) => player.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["gold"]!.GetValue<int>();

    [Fact]
    public async Task TheEmbeddedTransportHandsAnAttacksEndToTheWorkersAndAnswersInOrderOnALaterPoll()
    {
        var (player, results) = FoughtBattle("device-embedded");
        var goldBefore = Gold(player);
        var listener = new Listener();
        var transport = new EmbeddedServiceTransport(service);
        IServiceTransport wire = transport;
        wire.Open(new ServiceSettings("", ""), listener);
        wire.Send(ServiceFrames.EncodeRequest(DeviceAuthenticationRequest.Type, "1", new JsonObject { ["deviceId"] = "device-embedded" }));
        wire.Poll(0);
        wire.Poll(0);
        Assert.Null(RawConnection.ErrorCode(Assert.Single(listener.Replies()).Reply));

        // The frame that ends the attack, then one asking for the profile, sent from this thread as the game's frame sends them.
        var sender = Environment.CurrentManagedThreadId;
        wire.Send(CombatComplete("2", results));
        wire.Send(Frame("3", "SyncCompleteProfile"));
        Assert.True(checksBegun.Wait(Guard), "the check was not handed to the workers");
        Assert.NotEqual(sender, Volatile.Read(ref checkThread));

        // While the check is held, the game's frames go on and nothing is answered: the profile waits behind the check.
        for (var frame = 0; frame < 5; frame++)
            wire.Poll(0);
        Assert.Single(listener.Replies());
        Assert.False(transport.Answered.IsCompleted);

        gate.Set();
        await transport.Answered.WaitAsync(Guard);
        wire.Poll(0);
        wire.Poll(0);
        var replies = listener.Replies();
        Assert.Equal(["1", "2", "3"], replies.Select(r => r.Id));

        // The answer is the service's checked one, and the profile that follows it already holds its loot.
        var ended = replies[1].Reply;
        Assert.Null(RawConnection.ErrorCode(ended));
        var gold = ended["scriptData"]!["playerProfile"]!["gold"]!.GetValue<int>();
        Assert.True(gold > goldBefore, $"the checked win paid no gold ({goldBefore} before, {gold} after)");
        Assert.Equal(gold, replies[2].Reply["scriptData"]!["playerProfile"]!["gold"]!.GetValue<int>());
        Assert.Equal(gold, Gold(player));
        wire.Close();
    }

    [Fact]
    public async Task AFloodOfChecksIsRefusedPastTheQueueWithoutHoldingTheSendersAndTheRefusedChangeNothing()
    {
        var (first, firstResults) = FoughtBattle("device-first");
        var (later, laterResults) = FoughtBattle("device-later");
        var goldBefore = Gold(later);
        var crowd = Enumerable.Range(0, 8).Select(i => RawConnection.SignedIn(service, $"device-crowd-{i}")).ToArray();

        // One check runs (held at the gate), two wait: the node's three; every one after is answered at once.
        var running = first.Session.ReceiveAsync(CombatComplete("first", firstResults));
        Assert.True(checksBegun.Wait(Guard), "the first check did not start");
        var waiting = new[] { crowd[0].Session.ReceiveAsync(Frame("w0", "CombatComplete", new JsonObject())), crowd[1].Session.ReceiveAsync(Frame("w1", "SaveReplay", new JsonObject())) };
        var refused = crowd.Skip(2).Select((c, i) => c.Session.ReceiveAsync(Frame("r" + i, i % 2 == 0 ? "CombatComplete" : "SaveFortress", new JsonObject())))
            .Append(later.Session.ReceiveAsync(CombatComplete("later", laterResults))).ToArray();

        // Every call came back to this thread while the worker is held; the refusals are already answered.
        Assert.False(running.IsCompleted);
        Assert.All(waiting, t => Assert.False(t.IsCompleted));
        Assert.All(refused, t => Assert.True(t.IsCompletedSuccessfully));
        foreach (var (connection, id) in crowd.Skip(2).Select((c, i) => (c, "r" + i)).Append((later, "later")))
        {
            var reply = Assert.Single(connection.Frames, f => f.Contains($"\"{id}\"", StringComparison.Ordinal));
            Assert.Contains(ServiceErrors.TooManyRequests, reply, StringComparison.Ordinal);
        }

        // A request that checks nothing is answered meanwhile, by a thread of the pool the checks do not hold.
        await Task.Run(() => crowd[7].Session.ReceiveAsync(Frame("sync", "SyncCompleteProfile"))).WaitAsync(Guard);
        Assert.Single(crowd[7].Frames, f => f.Contains("\"sync\"", StringComparison.Ordinal) && f.Contains("playerProfile", StringComparison.Ordinal));

        gate.Set();
        await Task.WhenAll([running, .. waiting]).WaitAsync(Guard);
        Assert.Null(RawConnection.ErrorCode(LastReply(first)));
        Assert.Equal(ServiceErrors.BadData, RawConnection.ErrorCode(LastReply(crowd[0])));
        Assert.Equal(ServiceErrors.BadData, RawConnection.ErrorCode(LastReply(crowd[1])));

        // The refused honest result took nothing and left its battle open: sent again with room, it is paid once.
        Assert.Equal(goldBefore, Gold(later));
        var paid = later.Event("CombatComplete", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(laterResults) });
        Assert.Null(RawConnection.ErrorCode(paid));
        Assert.True(Gold(later) > goldBefore);
    }

    static JsonObject LastReply(RawConnection connection)
    {
        var frame = connection.Frames.Last(f => ServiceFrames.TryDecodeIncoming(f, out var d, out _) && d!.Kind == IncomingFrameKind.Reply);
        Assert.True(ServiceFrames.TryDecodeIncoming(frame, out var decoded, out var error), error);
        return decoded!.Reply!;
    }
}
