/*
 * Sends frames with unreadable or malformed JSON over a signed-in connection and checks how the
 * service answers. Both theories take the same path: note the profile, put the lone surrogate in
 * place of "@@", send the raw frame, then check the error code, the request id in the answer and
 * that the profile is unchanged. The first set has one unreadable text per frame; the second mixes
 * in duplicates, cut-off frames and ids of the wrong kind.
 */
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
    /// <summary>
    /// xUnit makes a new instance of the class for each row, so every row starts with its own
    /// service and device names may repeat between rows.
    /// </summary>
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
        // Kept as text so that a change to any member of the profile shows in the comparison at
        // the end.
        var before = connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.ToJsonString();

        var reply = connection.SendRaw(frame.Replace("@@", Lone, StringComparison.Ordinal));

        Assert.True(RawConnection.ErrorCode(reply) == "BAD_DATA", $"{where}: {reply.ToJsonString()}");
        // Taken before the closing SyncCompleteProfile, whose own answer would otherwise be the
        // last frame.
        var sent = connection.Frames[^1];
        Assert.True(ServiceFrames.TryDecodeIncoming(sent, out var decoded, out _));
        Assert.Equal(requestId, decoded!.RequestId);
        Assert.Equal(before, connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.ToJsonString());
    }

    /// <summary>Frames broken in more than one way, or whose id sits before the break; "@@" is the lone surrogate.</summary>
    public static TheoryData<string, string, string> MalformedFrames => new()
    {
        { "a duplicated member and a lone surrogate", """{"requestId":"h1","x":"@@","x":1}""", "h1" },
        { "a duplicated member and a lone surrogate in the data", """{"@type":"LogEventRequest","requestId":"h2","data":{"eventKey":"@@","eventKey":"Ping"}}""", "h2" },
        { "a duplicated member", """{"@type":"LogEventRequest","requestId":"h3","data":{"a":1,"a":2}}""", "h3" },
        { "a duplicated member before the id", """{"x":1,"x":2,"requestId":"h4"}""", "h4" },
        { "a duplicated request id", """{"requestId":"h5","x":"@@","requestId":"h6"}""", "0" },
        { "an escaped duplicate of the request id", """{"requestId":"h5","request\u0049d":"h6"}""", "0" },
        { "a frame cut off after the id", """{"requestId":"h7","data":{"eventKey":""", "h7" },
        { "a frame cut off before the id", """{"data":{},"request""", "0" },
        { "a request id in the data only", """{"data":{"requestId":"h8"},"x":"@@"}""", "0" },
        { "a lone surrogate in a member name next to the id", """{"requestId":"h9","@@":1,"@@":2}""", "h9" },
        { "a request id that is a number", """{"requestId":5,"x":"@@"}""", "0" },
        { "an array", """["requestId","h10"]""", "0" },
    };

    [Theory]
    [MemberData(nameof(MalformedFrames))]
    public void EveryMalformedFrameIsBadDataAnsweringTheIdItCarriesAndTheConnectionGoesOn(string where, string frame, string requestId)
    {
        var connection = fixture.SignedIn("device-malformed");
        var before = connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.ToJsonString();

        var reply = connection.SendRaw(frame.Replace("@@", Lone, StringComparison.Ordinal));

        // The message names the row, since many rows share this one assertion.
        Assert.True(RawConnection.ErrorCode(reply) == "BAD_DATA", $"{where}: {reply.ToJsonString()}");
        Assert.True(ServiceFrames.TryDecodeIncoming(connection.Frames[^1], out var decoded, out _));
        Assert.True(requestId == decoded!.RequestId, $"{where}: answered \"{decoded.RequestId}\"");
        // Does two jobs: the profile is unchanged, and the connection still answers after the
        // broken frame.
        Assert.Equal(before, connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.ToJsonString());
    }
}
