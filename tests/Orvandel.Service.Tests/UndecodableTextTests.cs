using System.Text.Json.Nodes;
using Orvandel.BackendService;

namespace Orvandel.Service.Tests;

/// <summary>
/// Frames whose text stands for no Unicode string (an unpaired surrogate escape) wherever it sits: each is "BAD_DATA"
/// answering the request's own id when the id itself could be read, never "SYSTEM_ERROR", and changes nothing.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class UndecodableTextTests : IDisposable
{
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    /// <summary>An unpaired high surrogate, as an escape; frames below name its place "@@".</summary>
    const string Lone = "\\ud800";

    public static TheoryData<string, string, string> Frames => new()
    {
        { "a member name", """{"@type":"LogEventRequest","requestId":"r1","data":{"eventKey":"SyncCompleteProfile","x@@":1}}""", "r1" },
        { "the request id", """{"@type":"LogEventRequest","requestId":"r@@","data":{"eventKey":"SyncCompleteProfile"}}""", "0" },
        { "the request type", """{"@type":"LogEvent@@","requestId":"r2","data":{"eventKey":"SyncCompleteProfile"}}""", "r2" },
        { "the event key", """{"@type":"LogEventRequest","requestId":"r3","data":{"eventKey":"Sync@@"}}""", "r3" },
        { "an optional text", """{"@type":"LogEventRequest","requestId":"r4","data":{"eventKey":"ListBattles","search":"a@@"}}""", "r4" },
        { "a low half alone", """{"@type":"LogEventRequest","requestId":"r5","data":{"eventKey":"ListBattles","search":"\udc00"}}""", "r5" },
        {
            "the replay upload", """{"@type":"LogEventRequest","requestId":"r6","data":{"eventKey":"CombatComplete","battleResults":{"battleId":"b","turnCount":5,"replayData":{"description":"d","data":"QUJD@@"}}}}""",
            "r6"
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void TextThatCannotBeReadIsBadDataAnsweringTheRequestsOwnId(string where, string frame, string requestId)
    {
        var connection = fixture.SignedIn("device-" + requestId);
        var before = connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.ToJsonString();

        var reply = connection.SendRaw(frame.Replace("@@", Lone, StringComparison.Ordinal));

        Assert.True(RawConnection.ErrorCode(reply) == "BAD_DATA", $"{where}: {reply.ToJsonString()}");
        var sent = connection.Frames[^1];
        Assert.True(ServiceFrames.TryDecodeIncoming(sent, out var decoded, out _));
        Assert.Equal(requestId, decoded!.RequestId);
        Assert.Equal(before, connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.ToJsonString());
    }
}
