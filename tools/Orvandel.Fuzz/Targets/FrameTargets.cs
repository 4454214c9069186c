/*
 * Fuzzes both directions of the service's frames. The incoming target decodes a frame directly,
 * then delivers it to a new host that has one request waiting, with a known chat line behind it,
 * and checks that neither the request nor the chat line got lost. The outgoing target only decodes
 * a request frame and serializes its data.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// Frames from the service, through a real host and transport while a try waits: nothing escapes the host's
/// update, a reply naming the waiting try answers it, and a chat line pushed in the same poll still arrives. The
/// frame is also decoded directly (with raw broken text, which a transport never carries) and read whole.
/// </summary>
public sealed class IncomingFrameTarget : FuzzTarget
{
    /// <summary>
    /// Stands in the sample replies where a request id belongs; Run swaps in the id of the waiting
    /// request, so a reply whose marker survived mutation reaches that request.
    /// </summary>
    const string id_marker = "#ID#";

    public override string Name => "frames-incoming";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text(ServiceFrames.EncodeReply(id_marker, new JsonObject { ["scriptData"] = new JsonObject { ["playerProfile"] = new JsonObject { ["playerId"] = "p", ["gold"] = 5 } } })),
        FuzzSamples.Text(ServiceFrames.EncodeReply(id_marker, new JsonObject { ["error"] = new JsonObject { ["Brenk"] = new JsonObject { ["level"] = "error", ["message"] = "no", ["code"] = "BAD", ["data"] = new JsonObject() } } })),
        FuzzSamples.Text(ServiceFrames.EncodeReply(id_marker, new JsonObject { ["error"] = "timeout" })),
        FuzzSamples.Text(ServiceFrames.EncodeScriptMessage("PROFILE_SYNC", new JsonObject { ["playerProfile"] = new JsonObject { ["level"] = 3 } })),
        FuzzSamples.Text(ServiceFrames.EncodeTeamChat("hello")),
    ];

    public override void Run(byte[] input)
    {
        var text = FuzzInput.Text(input);
        if (ServiceFrames.TryDecodeIncoming(text, out var direct, out _))
        {
            // Serializing walks the whole tree, so a value that decoded but cannot be written
            // surfaces here.
            _ = direct!.Reply?.ToJsonString();
            _ = direct.Data?.ToJsonString();
        }

        // The responder gives no answer, so only the fuzzed frame can supply a reply in this
        // exchange.
        var transport = new InMemoryTransport { Responder = _ => ScriptedReply.NoAnswer() };
        var host = new BackendServiceHost(new ServiceSettings("key", "secret"), transport);
        var chats = new List<string>();
        host.TeamChatMessageReceived += m => chats.Add(m.Message);
        host.ScriptMessageReceived += m => _ = m.Data?.ToJsonString();
        var answered = false;
        void Answer(ServiceReply reply)
        {
            answered = true;
            _ = reply.BaseData.ToJsonString();
            _ = reply.IsTimeout;
        }

        // Answer is passed for both outcomes, so success and error alike count as answered.
        host.Send(new LogEventRequest().SetEventKey("fuzz"), Answer, Answer, 30);
        host.Update(0);
        // Read only after Send and Update, when the transport has received the request.
        var id = transport.Received[^1].RequestId;

        var frame = text.Replace(id_marker, id, StringComparison.Ordinal);
        transport.DeliverFrame(frame);
        transport.PushTeamChat("after");
        host.Update(0.1f);

        // Checks the last line, since the fuzzed frame may be a chat itself: "hello" then "after"
        // passes.
        if (chats.Count == 0 || chats[^1] != "after")
            throw new FuzzFinding("a chat line of the same poll was lost");
        // An unanswered request must still be pending; a frame unrelated to it leaves answered
        // false and one request pending, which passes.
        if (!answered && host.PendingCount == 0)
            throw new FuzzFinding("a try left the host without an answer");
        if (!answered && ServiceFrames.ReplyIdOf(FuzzInput.Text(FuzzInput.Bytes(frame))) == id)
            throw new FuzzFinding("a reply naming the waiting try left it waiting");
        host.Shutdown();
    }
}

/// <summary>Frames to the service, as the service side reads them.</summary>
public sealed class OutgoingFrameTarget : FuzzTarget
{
    public override string Name => "frames-outgoing";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text(ServiceFrames.EncodeRequest("LogEventRequest", "7", new JsonObject { ["eventKey"] = "Ping", ["count"] = 3, ["obj"] = new JsonObject { ["a"] = "b" } })),
        FuzzSamples.Text(ServiceFrames.EncodeRequest("DeviceAuthenticationRequest", "1", new JsonObject { ["displayName"] = "M", ["deviceId"] = "d" })),
    ];

    public override void Run(byte[] input)
    {
        if (ServiceFrames.TryDecodeOutgoing(FuzzInput.Text(input), out var frame, out _))
            _ = frame!.Data.ToJsonString();
    }
}
