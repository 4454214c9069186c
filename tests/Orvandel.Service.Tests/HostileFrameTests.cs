/*
 * Sends malformed, oversized and forbidden frames over a raw connection and checks that each is
 * answered with the right error code while the stored data stays as it was. The constructor signs
 * in two players on separate connections: the tests act as the first, and the second is the one
 * whose account must stay out of reach. Snapshot is taken before and after a frame and the two
 * texts are compared. Further tests cover borrowed tokens, a connection that never signed in, and
 * a connection that must stay usable after garbage.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;

namespace Orvandel.Service.Tests;

/// <summary>Frames no client library would send: each gets an error envelope and changes nothing.</summary>
public sealed class HostileFrameTests : IDisposable
{
    readonly ServiceFixture fixture = new();
    readonly RawConnection player;
    readonly string otherUser;

    public HostileFrameTests()
    {
        // Only the first connection is kept, because the tests send on it. Of the second player
        // just the id is needed, along with the device string "device-b", which the frames use to
        // try to become that player.
        player = fixture.Connect();
        player.Authenticate("device-a");
        otherUser = fixture.Connect().Authenticate("device-b")["userId"]!.GetValue<string>();
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Nests objects to the given depth around a 1: Deep(2) gives {"a":{"a":1}}. The text is valid
    /// JSON, so depth is the one thing wrong with it.
    /// </summary>
    static string Deep(int depth) => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);

    /// <summary>
    /// A row holds a label for the failure message, the raw frame and the expected code. Wrong
    /// shapes and wrong types give BAD_DATA. An overlong body, device id or push id gives
    /// BAD_LENGTH, but an overlong request id counts as BAD_DATA. Frames that are well formed but
    /// reach for another account or for admin rights give PERMISSION_DENIED.
    /// </summary>
    public static TheoryData<string, string, string> Frames => new()
    {
        { "empty", "", "BAD_DATA" },
        { "not JSON", "{\"@type\": \"LogEventRequest\", ", "BAD_DATA" },
        { "an array", "[1,2,3]", "BAD_DATA" },
        { "a string", "\"hello\"", "BAD_DATA" },
        { "no request id", """{"@type":"LogEventRequest","data":{"eventKey":"SyncCompleteProfile"}}""", "BAD_DATA" },
        { "a numeric request id", """{"@type":"LogEventRequest","requestId":7,"data":{"eventKey":"SyncCompleteProfile"}}""", "BAD_DATA" },
        { "a huge request id", $$$"""{"@type":"LogEventRequest","requestId":"{{{new string('9', 65)}}}","data":{}}""", "BAD_DATA" },
        { "no type", """{"requestId":"1","data":{}}""", "BAD_DATA" },
        { "an unknown type", """{"@type":"DropTablesRequest","requestId":"1","data":{}}""", "BAD_DATA" },
        { "data that is an array", """{"@type":"LogEventRequest","requestId":"1","data":[1]}""", "BAD_DATA" },
        { "no event key", """{"@type":"LogEventRequest","requestId":"1","data":{}}""", "BAD_DATA" },
        { "a numeric event key", """{"@type":"LogEventRequest","requestId":"1","data":{"eventKey":5}}""", "BAD_DATA" },
        { "an unknown event key", """{"@type":"LogEventRequest","requestId":"1","data":{"eventKey":"'; DROP TABLE accounts; --"}}""", "BAD_DATA" },
        { "duplicate members", """{"@type":"LogEventRequest","requestId":"1","requestId":"2","data":{}}""", "BAD_DATA" },
        { "a deep body", $$$"""{"@type":"LogEventRequest","requestId":"1","data":{{{Deep(200)}}}}""", "BAD_DATA" },
        { "a huge body", "{\"@type\":\"LogEventRequest\",\"requestId\":\"1\",\"data\":{\"eventKey\":\"UnityLogMessage\",\"params\":{\"message\":\"" + new string('x', 300_000) + "\"}}}", "BAD_LENGTH" },
        { "version info that is text", """{"@type":"LogEventRequest","requestId":"1","data":{"eventKey":"SetVersionInfo","versionInfo":"v1"}}""", "BAD_DATA" },
        { "log params that are a number", """{"@type":"LogEventRequest","requestId":"1","data":{"eventKey":"UnityLogMessage","params":3}}""", "BAD_DATA" },
        { "a numeric device id", """{"@type":"DeviceAuthenticationRequest","requestId":"1","data":{"deviceId":12}}""", "BAD_DATA" },
        { "a huge device id", $$$"""{"@type":"DeviceAuthenticationRequest","requestId":"1","data":{"deviceId":"{{{new string('d', 129)}}}"}}""", "BAD_LENGTH" },
        { "another player's device", """{"@type":"DeviceAuthenticationRequest","requestId":"1","data":{"deviceId":"device-b"}}""", "PERMISSION_DENIED" },
        { "a new device on a signed-in connection", """{"@type":"DeviceAuthenticationRequest","requestId":"1","data":{"deviceId":"device-c"}}""", "PERMISSION_DENIED" },
        { "an admin update of another player", """{"@type":"LogEventRequest","requestId":"1","data":{"eventKey":"AdminUpdatePlayer","data":{"gold":1},"playerId":"x"}}""", "PERMISSION_DENIED" },
        { "a token that is a number", """{"@type":"LogEventRequest","requestId":"1","authToken":5,"data":{"eventKey":"SyncCompleteProfile"}}""", "BAD_DATA" },
        { "an analytics flag that is text", """{"@type":"AnalyticsRequest","requestId":"1","data":{"key":"k","start":"yes"}}""", "BAD_DATA" },
        { "analytics data that is text", """{"@type":"AnalyticsRequest","requestId":"1","data":{"key":"k","data":"x"}}""", "BAD_DATA" },
        { "a huge push id", $$$"""{"@type":"PushRegistrationRequest","requestId":"1","data":{"pushId":"{{{new string('p', 513)}}}"}}""", "BAD_LENGTH" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void EachHostileFrameIsRefusedWithNothingChanged(string what, string frame, string code)
    {
        var before = Snapshot();

        var reply = player.SendRaw(frame);

        // Assert.True is used for its message: it names the frame and shows at most 300 characters
        // of the reply, which a plain comparison of codes would not.
        Assert.True(RawConnection.ErrorCode(reply) == code, $"{what}: {reply.ToJsonString()[..Math.Min(300, reply.ToJsonString().Length)]}");
        Assert.Equal(before, Snapshot());
        // A refused sign-in as device-b must not have switched this connection to that player.
        Assert.NotEqual(otherUser, player.Session.UserId);
    }

    [Fact]
    public void AnotherPlayersTokenOnASignedInConnectionIsRefused()
    {
        // Signing in comes before the snapshot, because it may itself add rows that would look
        // like a change made by the refused request.
        var otherToken = fixture.Connect().Authenticate("device-b")["authToken"]!.GetValue<string>();
        var before = Snapshot();

        // The token is a genuine one, just not this connection's, so the refusal rests on the
        // mismatch with the signed-in player. No scriptData may come back with the error.
        var reply = player.SendRaw(ServiceFrames.EncodeRequest(LogEventRequest.Type, "9", new JsonObject { ["eventKey"] = "SyncCompleteProfile" }, otherToken));

        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(reply));
        Assert.Null(reply["scriptData"]);
        Assert.NotEqual(otherUser, player.Session.UserId);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void AConnectionThatIsNotSignedInCanReadNothing()
    {
        // Connected but never authenticated, so there is no player behind the request, and naming
        // one in it must not help.
        var stranger = fixture.Connect();

        var reply = stranger.Event("SyncCompleteProfile", new JsonObject { ["userId"] = otherUser });

        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(reply));
        Assert.Null(reply["scriptData"]);
    }

    [Fact]
    public void NamingAnotherPlayerInARequestStillReadsOnlyYourOwnProfile()
    {
        // The ids in the request are ignored: the profile returned belongs to the player of the
        // session.
        var reply = player.Event("SyncCompleteProfile", new JsonObject { ["userId"] = otherUser, ["playerId"] = otherUser });

        Assert.Equal(player.Session.UserId, reply["scriptData"]!["playerProfile"]!["playerId"]!.GetValue<string>());
    }

    [Fact]
    public void AGarbledFrameDoesNotEndTheConnection()
    {
        player.SendRaw("garbage");

        // The same connection is used again, and its sign-in must have outlived the garbage.
        Assert.Null(player.Event("SyncCompleteProfile")["error"]);
    }

    /// <summary>
    /// Joins the row counts of seven tables with the profiles of both players. The counts show a
    /// row added or removed, and the profiles show an edit that leaves the counts alone. It reads
    /// the first player's id from the session, so that player must be signed in.
    /// </summary>
    string Snapshot()
    {
        var counts = string.Join(",", new[] { "accounts", "profiles", "version_info", "client_logs", "analytics_events", "push_registrations", "sessions" }
            .Select(table => fixture.Store.CountRows(table)));
        var profiles = fixture.Store.Run(tx => string.Join("|", new[] { player.Session.UserId!, otherUser }.Select(id => tx.LoadProfile(id))));
        return counts + profiles;
    }
}
