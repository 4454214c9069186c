using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Service;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Bench.Service;

/// <summary>
/// The game's main thread in the frame that sends an attack's end to the embedded service: the transport's
/// <c>Send</c> of a "CombatComplete" (an honest three-star result of the starting heroes on a fresh opponent) and
/// the frame's <c>Poll</c>, as the game's frame runs them. The next battle is found, fought and its result built
/// outside the measured call, after the previous reply arrived. In process, on a shared 15-core machine at a load
/// average near 100: 32.5 ms mean (29.7 ms median) with the check on the sending thread, 77 µs (71 µs) with it on
/// the check workers.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
[WarmupCount(3)]
[IterationCount(40)]
[InvocationCount(1)]
public class BenchmarkAttackEndFrame
{
    readonly List<string> received = [];
    string folder = "";
    EmbeddedService? embedded;
    IServiceTransport transport = null!;
    string frame = "";
    string frameId = "";
    int nextId;

    sealed class Listener(List<string> received) : IServiceTransportListener
    {
        public void OnAvailabilityChanged(bool available)
        {
        }

        public void OnFrameReceived(string frame) => received.Add(frame);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SinkLevel = LogType.Error;
        BattleCheck.LoadBuiltInRules();
        folder = Path.Combine(Path.GetTempPath(), "orvandel-bench-attack-end-" + Guid.NewGuid().ToString("N"));
        embedded = new EmbeddedService(folder, options: new GameServiceOptions
        {
            Limits = ServiceLimits.Default with { RequestsPerSecondPerConnection = int.MaxValue, RequestsPerSecondPerPlayer = int.MaxValue },
        });
        transport = embedded.CreateTransport(new ServiceSettings("", ""));
        transport.Open(new ServiceSettings("", ""), new Listener(received));
        Ask(DeviceAuthenticationRequest.Type, new JsonObject { ["deviceId"] = "bench-attack-end" });
        Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray(10001, 10002, 10009, 20001) },
        });
    }

    /// <summary>Waits for the previous end's reply, then finds, fights and writes up the next attack.</summary>
    [IterationSetup]
    public void NextAttack()
    {
        if (frameId.Length > 0)
            Reply(frameId);
        var found = Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() });
        var script = found["scriptData"]!.AsObject();
        var me = ScriptedAttack.ReadProfile(Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.AsObject());
        var opponent = ScriptedAttack.ReadProfile(script["opponentProfile"]!.AsObject());
        var terms = ScriptedAttack.TermsFor(script["seed"]!.GetValue<int>(), me, opponent);
        var (results, battle) = BattleInstance.Isolated(() => ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, me.PlayerId, opponent.PlayerId,
            script["battleId"]!.GetValue<string>()));
        if (!battle.Started)
            throw new InvalidOperationException("the bench attack did not run: " + string.Join("; ", battle.Errors));
        frameId = NextId();
        frame = ServiceFrames.EncodeRequest(LogEventRequest.Type, frameId, new JsonObject
        {
            ["eventKey"] = "CombatComplete",
            ["battleResults"] = OnlineCommunicator.CombatResultsObject(results),
        });
    }

    /// <summary>The main thread's share of the frame that sends the attack's end.</summary>
    [Benchmark]
    public int FrameSendingTheAttacksEnd()
    {
        transport.Send(frame);
        transport.Poll(1f / 30);
        return received.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (frameId.Length > 0)
        {
            var reply = Reply(frameId);
            if (reply["error"] != null)
                throw new InvalidOperationException("the bench attack's end was refused: " + reply.ToJsonString());
        }

        transport.Close();
        embedded?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    string NextId() => (++nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);

    JsonObject Event(string key, JsonObject? attributes = null)
    {
        var data = attributes ?? new JsonObject();
        data["eventKey"] = key;
        return Ask(LogEventRequest.Type, data);
    }

    JsonObject Ask(string type, JsonObject data)
    {
        var id = NextId();
        transport.Send(ServiceFrames.EncodeRequest(type, id, data));
        return Reply(id);
    }

    /// <summary>Polls until the reply of <paramref name="id"/> has come; the reply.</summary>
    JsonObject Reply(string id)
    {
        for (var polls = 0; polls < 100_000; polls++)
        {
            transport.Poll(1f / 30);
            foreach (var text in received)
            {
                if (ServiceFrames.TryDecodeIncoming(text, out var decoded, out _) && decoded!.Kind == IncomingFrameKind.Reply && decoded.RequestId == id)
                {
                    received.Clear();
                    return decoded.Reply!;
                }
            }

            if (polls > 2)
                Thread.Sleep(1);
        }

        throw new InvalidOperationException($"no reply to request {id}");
    }
}
