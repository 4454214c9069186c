/*
 * Drives the backend transport with malformed, oversized or ill-typed JSON and checks what the
 * game keeps and reports. A table of frames pairs input text with the outcome expected of it; the
 * first theory sends the rows as replies to a waiting request, and a second table rewrites the
 * profile rows into pushed script messages for another theory. Both begin by installing a known
 * profile, so that a reference comparison shows whether it was replaced. The remaining tests cover
 * a bad reply and a chat message arriving together, and RecordMapper on its own, without a
 * transport.
 */
using BrenkCommon.Core;
using System.Text;
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// Frames from the backend are outside input. Each case feeds one hostile frame to the transport while a request
/// waits for its answer and a profile is installed, then checks that nothing escaped into the game loop, that the
/// failure was logged or handed to the error handler, that the held profile survived, and that the queue still runs.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostileReplyTests : IDisposable
{
    /// <summary>
    /// Both frame theories share these values but check them differently. A pushed message has no
    /// request waiting on it, so there FrameDropped and ReplyUnreadable call for the same result:
    /// no event raised and a logged drop.
    /// </summary>
    public enum Outcome
    {
        /// <summary>The frame is dropped with a logged error; the try keeps waiting for a sound answer.</summary>
        FrameDropped,

        /// <summary>
        /// The frame is dropped with a logged error, and the try it names as a reply fails at once ("unreadable
        /// reply"), so the default error handler receives an error record.
        /// </summary>
        ReplyUnreadable,

        /// <summary>The try fails and the default error handler receives an error record.</summary>
        ErrorRecord,

        /// <summary>The try completes; the profile in it is refused with a logged error and the old one kept.</summary>
        ProfileRefused,

        /// <summary>Odd but readable: the try completes and the profile in it is installed.</summary>
        ProfileInstalled,
    }

    /// <summary>
    /// Stands in for the request id, which is known only after the request has been sent. The
    /// handwritten frames below spell the marker out literally, so changing this constant alone
    /// would leave their text unreplaced.
    /// </summary>
    const string id_marker = "#ID#";

    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so the log, trace and handled
    /// errors in the harness belong to one case only.
    /// </summary>
    readonly BackendHarness harness = new();

    /// <summary>
    /// The delegate returns the same instant on each read, so this clock does not advance while
    /// frames run. GameClock.Time is static, which is why the class has to sit in the process-state
    /// collection. The harness field is initialised before this body runs.
    /// </summary>
    public HostileReplyTests() => GameClock.Time.Value = new FollowingClock(() => new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc));

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Takes the reply value as raw JSON text and does not check it, which lets callers pass
    /// duplicate keys or bad escapes that a JSON writer would not produce.
    /// </summary>
    static string Reply(string replyObject) => $$"""{"@type":"reply","requestId":"{{id_marker}}","reply":{{replyObject}}}""";

    /// <summary>
    /// The members are appended after a comma, so they must be non-empty member text without a
    /// trailing comma. The three closing braces end the profile, scriptData and the reply object;
    /// Reply adds the one that ends the frame. The id "hostile" is what later tells an installed
    /// profile from the held one.
    /// </summary>
    static string Profile(string profileMembers) => Reply("""{"scriptData":{"playerProfile":{"playerId":"hostile",""" + profileMembers + "}}}");

    /// <summary>
    /// Builds text directly, so no writer's depth limit applies. Nested(2) gives {"a":{"a":1}}: the
    /// depth counts objects, and the innermost value is a plain number that adds no level.
    /// </summary>
    static string Nested(int depth)
    {
        var text = new StringBuilder();
        for (var i = 0; i < depth; i++)
            text.Append("{\"a\":");
        text.Append('1');
        text.Append('}', depth);
        return text.ToString();
    }

    /// <summary>
    /// Rows are name, frame text and expected outcome. Nesting counts the wrappers too: Nested(64)
    /// inside a profile sits under the frame, reply, scriptData and profile objects, which makes 68
    /// levels, while Nested(70) directly under scriptData makes 72. The space beside a quote in
    /// many Profile arguments is needed because a raw string literal cannot begin or end its
    /// content with a quote on the same line; JSON ignores it.
    /// </summary>
    public static TheoryData<string, string, Outcome> Frames => new()
    {
        // Frames that are not frames.
        { "empty", "", Outcome.FrameDropped },
        { "truncated", """{"@type":"reply","requestId":"#ID#","reply":{""", Outcome.FrameDropped },
        { "JSON null", "null", Outcome.FrameDropped },
        { "an array", """[{"@type":"reply"}]""", Outcome.FrameDropped },
        { "type as a number", """{"@type":5,"requestId":"#ID#","reply":{}}""", Outcome.FrameDropped },
        { "request id as a number", """{"@type":"reply","requestId":#ID#,"reply":{}}""", Outcome.FrameDropped },
        { "reply as an array", """{"@type":"reply","requestId":"#ID#","reply":[]}""", Outcome.ReplyUnreadable },
        { "reply as null", """{"@type":"reply","requestId":"#ID#","reply":null}""", Outcome.ReplyUnreadable },
        { "duplicate frame key", """{"@type":"reply","requestId":"#ID#","requestId":"#ID#","reply":{}}""", Outcome.ReplyUnreadable },
        { "duplicate reply key", Reply("""{"scriptData":{},"scriptData":{}}"""), Outcome.ReplyUnreadable },
        { "duplicate error key", Reply("""{"error":{"Brenk":{},"Brenk":{}}}"""), Outcome.ReplyUnreadable },
        { "duplicate profile key", Profile(""" "gold":1,"gold":2"""), Outcome.ReplyUnreadable },
        { "duplicate key deep inside", Profile(""" "kingdomMap":{"fortressInfo":{"x":1,"x":2}}"""), Outcome.ReplyUnreadable },
        { "escaped half surrogate in the error text", Reply("""{"error":{"Brenk":{"level":"error","message":"bad \ud800","code":"X"}}}"""), Outcome.ReplyUnreadable },
        { "escaped low surrogate in a profile key", Profile(""" "\udc00":1"""), Outcome.ReplyUnreadable },
        { "escaped pair split by text", Reply("""{"error":"\ud800x\udc00"}"""), Outcome.ReplyUnreadable },
        { "nested past the parser's limit", Reply($$"""{"scriptData":{{Nested(70)}}}"""), Outcome.ReplyUnreadable },
        { "profile nested past the limit", Profile($$""" "extra":{{Nested(64)}}"""), Outcome.ReplyUnreadable },

        // Error envelopes of every shape.
        { "error as a number", Reply("""{"error":42}"""), Outcome.ErrorRecord },
        { "error as text", Reply("""{"error":"boom"}"""), Outcome.ErrorRecord },
        { "error as an array", Reply("""{"error":[1,{"x":null}]}"""), Outcome.ErrorRecord },
        { "server envelope of wrong types", Reply("""{"error":{"Brenk":{"level":5,"message":{"x":[1]},"code":null,"data":"text"}}}"""), Outcome.ErrorRecord },
        { "server envelope not an object", Reply("""{"error":{"Brenk":[1,2]}}"""), Outcome.ErrorRecord },
        { "empty server envelope", Reply("""{"error":{"Brenk":{}}}"""), Outcome.ErrorRecord },
        { "error with an unreadable profile", Reply("""{"error":"boom","scriptData":{"playerProfile":{"gold":"lots"}}}"""), Outcome.ErrorRecord },

        // Profiles whose values do not fit.
        { "text for a number", Profile(""" "gold":"lots" """), Outcome.ProfileRefused },
        { "int out of range", Profile(""" "gold":3000000000"""), Outcome.ProfileRefused },
        { "long out of range", Profile(""" "createdTs":99999999999999999999"""), Outcome.ProfileRefused },
        { "exponent past long", Profile(""" "createdTs":1e30"""), Outcome.ProfileRefused },
        { "fraction for an int", Profile(""" "level":1.5"""), Outcome.ProfileRefused },
        { "null for an int", Profile(""" "xp":null"""), Outcome.ProfileRefused },
        { "null for a bool", Profile(""" "online":null"""), Outcome.ProfileRefused },
        { "object for a list", Profile(""" "playerCards":{"a":1}"""), Outcome.ProfileRefused },
        { "number for a record", Profile(""" "fortress":7"""), Outcome.ProfileRefused },
        { "wrong type deep inside", Profile(""" "kingdomMap":{"fortressInfo":{"kingdomCardsPlaced":[{"hex":{"x":"one"}}]}}"""), Outcome.ProfileRefused },
        { "unknown enumeration name", Profile(""" "playerType":"wizard" """), Outcome.ProfileRefused },
        { "enumeration number past its type", Profile(""" "playerType":10000000000"""), Outcome.ProfileRefused },
        { "unknown enumeration name in a list", Profile(""" "kingdomEvents":[{"eventType":"nope"}]"""), Outcome.ProfileRefused },
        { "array of the wrong items", Profile(""" "completedTutorials":[1,2]"""), Outcome.ProfileRefused },

        // Odd but readable.
        { "unknown enumeration number", Profile(""" "playerType":77"""), Outcome.ProfileInstalled },
        { "very long text", Profile($$""" "playerName":"{{new string('x', 1_000_000)}}" """), Outcome.ProfileInstalled },
        { "features of wrong types", Profile(""" "playerFeatures":{"seasons":"yes","a":null}"""), Outcome.ProfileInstalled },
        { "server time as text", Profile(""" "serverTime":"soon" """), Outcome.ProfileRefused },
        { "server time out of range", Profile(""" "serverTime":1e300"""), Outcome.ProfileRefused },
        { "nulls where records may be absent", Profile(""" "fortress":null,"playerCards":[null],"raidParties":[{"cards":[null]}]"""), Outcome.ProfileInstalled },
        { "fortress layout of any shape", Profile(""" "fortress":{"data":[1,"two",{"three":null}]}"""), Outcome.ProfileInstalled },
    };

    /// <summary>
    /// Leaves request "p" unanswered, delivers the frame under its id, then delivers a sound answer
    /// with the same id. The checks common to all outcomes come first, then those of the expected
    /// outcome, and last a new request shows that the queue still works.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void AHostileFrameIsReportedAndLosesNothing(string name, string frame, Outcome outcome)
    {
        // The setup request leaves its own entries behind, so the trace and the handled errors are
        // cleared only after it. The log is not cleared and still holds whatever the setup wrote.
        var held = InstallProfile();
        harness.Trace.Clear();
        harness.ErrorHandler.Handled.Clear();

        // The silent responder keeps "p" outstanding, so the frame meets a request that is still
        // waiting. Two frames are run to get it sent, and its id is then read from the last
        // request the transport received.
        harness.Transport.Responder = _ => ScriptedReply.NoAnswer();
        harness.Queue("p");
        harness.RunFrames(2);
        var id = harness.Transport.Received[^1].RequestId;

        // Frames without the marker, such as the empty one or "null", pass through Replace
        // unchanged and name no request.
        harness.Transport.DeliverFrame(frame.Replace(id_marker, id));
        Assert.Null(Record.Exception(() => harness.RunFrames(3)));

        // A sound answer after the hostile one: the try it was meant for must still be waiting, or already done.
        harness.Transport.DeliverFrame(ServiceFrames.EncodeReply(id, new JsonObject { ["scriptData"] = new JsonObject() }));
        // For a dropped frame this answer is what completes "p". For the other outcomes the
        // request is already finished, and the late second answer must be tolerated without an
        // exception.
        Assert.Null(Record.Exception(() => harness.RunFrames(3)));

        Assert.True(harness.Trace.Contains("done:p"), $"{name}: the request never completed");
        // The responder is still silent here, so a further try sent after the failure would stay
        // outstanding and show up in one of these two counts.
        Assert.Equal(0, harness.Proxy.PendingRequestCount);
        Assert.Equal(0, harness.Host.PendingCount);

        // The comparison relies on the order of the LogType values: entries ranked below Error are
        // left out.
        var errors = harness.Logged.Where(e => e.Type >= LogType.Error).Select(e => e.Message).ToList();
        var current = BackendHooks.LocalProfile.Value.Profile;
        switch (outcome)
        {
            case Outcome.FrameDropped:
                Assert.Contains(errors, e => e.StartsWith("backend service: dropped", StringComparison.Ordinal));
                // An empty handler shows that the request itself did not fail: it went on waiting
                // and was completed by the sound answer.
                Assert.Empty(harness.ErrorHandler.Handled);
                Assert.Same(held, current);
                break;
            case Outcome.ReplyUnreadable:
                Assert.Contains(errors, e => e.StartsWith("backend service: dropped", StringComparison.Ordinal));
                // The log entry alone is not enough here. The handler must also have received the
                // unreadable-reply text, which shows that the waiting try was failed rather than
                // left to wait.
                Assert.Contains(harness.ErrorHandler.Handled, e => e.Message?.Contains(BackendServiceHost.UnreadableReplyError, StringComparison.Ordinal) == true);
                Assert.Same(held, current);
                break;
            case Outcome.ErrorRecord:
                Assert.NotEmpty(harness.ErrorHandler.Handled);
                // Assert.All passes on an empty collection, so the NotEmpty check before it is
                // needed to prove that a record arrived at all.
                Assert.All(harness.ErrorHandler.Handled, e => Assert.NotNull(e.Data));
                Assert.Same(held, current);
                break;
            case Outcome.ProfileRefused:
                Assert.Contains(errors, e => e.Contains("player profile in a reply cannot be read", StringComparison.Ordinal));
                Assert.Same(held, current);
                break;
            case Outcome.ProfileInstalled:
                // A different reference shows that the profile was replaced, and the id shows that
                // the replacement came from the frame, since the held one is "player-7".
                Assert.NotSame(held, current);
                Assert.Equal("hostile", current!.PlayerId);
                break;
        }

        // NOTE: the queue runs on after any of these.
        harness.Transport.Responder = null;
        harness.Queue("after");
        harness.RunFrames(3);
        Assert.Equal("done:after", harness.Trace[^1]);
    }

    /// <summary>
    /// Puts the bad reply and a chat message in the transport before any frame runs, so both wait
    /// for the same poll. A failure while handling the first must not lose the second, nor stop the
    /// queued request behind it.
    /// </summary>
    [Fact]
    public void A_reply_with_a_half_surrogate_in_its_error_text_completes_and_the_queue_and_the_poll_move_on()
    {
        var chat = new List<string>();
        harness.Host.TeamChatMessageReceived += m => chat.Add(m.Message);
        BackendResponse.BaseResponseData? failed = null;
        harness.Transport.Responder = _ => ScriptedReply.NoAnswer();
        harness.Proxy.QueueRequest<TestRequest, LogEventResponse>(new TestRequest("first"), (_, data) =>
        {
            harness.Trace.Add("done:first");
            failed = data;
        }, 1);
        // The test relies on "second" being held back while "first" is unanswered; otherwise the
        // last received id would belong to the wrong request.
        harness.Queue("second");
        harness.RunFrames(2);
        var id = harness.Transport.Received[^1].RequestId;

        // Ends the silence before the bad reply is delivered, because finishing "first" releases
        // "second", which then needs an answer of its own.
        harness.Transport.Responder = null;
        harness.Transport.DeliverFrame(Reply("""{"error":{"Brenk":{"level":"error","message":"broken \ud800 text","code":"X"}}}""").Replace(id_marker, id));
        harness.Transport.PushTeamChat("same poll");
        Assert.Null(Record.Exception(() => harness.RunFrames(6)));

        // The order matters as well as the presence: "first" must finish, as a failure, before
        // "second" does.
        Assert.Equal(["done:first", "done:second"], harness.Trace.Where(t => t.StartsWith("done:", StringComparison.Ordinal)));
        Assert.True(failed!.HasErrors);
        Assert.Equal(["same poll"], chat);
        // Two requests received means one send each, so the unreadable reply did not cause "first"
        // to be sent again.
        Assert.Equal(2, harness.Transport.Received.Count);
        Assert.False(harness.Proxy.IsSending);
        Assert.Equal(0, harness.Proxy.PendingRequestCount);
        Assert.Equal(0, harness.Host.PendingCount);
    }

    /// <summary>
    /// Must match character for character what Reply and Profile produce together. A change of
    /// spacing or member order there would drop the rows from the pushed set. Replies whose first
    /// member is "error" do not match, even when they also carry a profile.
    /// </summary>
    const string profile_reply_prefix = "\"reply\":{\"scriptData\":{\"playerProfile\":";

    /// <summary>The profile cases again, carried as a pushed message's data instead of a reply's script data.</summary>
    public static TheoryData<string, string, Outcome> PushedProfiles
    {
        get
        {
            var pushed = new TheoryData<string, string, Outcome>();
            foreach (var row in Frames)
            {
                var frame = (string)row[1];
                if (!frame.Contains(profile_reply_prefix, StringComparison.Ordinal))
                    continue;

                // NOTE: "reply":{"scriptData":{...}} becomes "data":{...}, one closing brace fewer.
                var message = frame.Replace("\"@type\":\"reply\"", "\"@type\":\"scriptMessage\",\"extCode\":\"PROFILE\"")
                    .Replace(profile_reply_prefix, "\"data\":{\"playerProfile\":")[..^1];
                pushed.Add((string)row[0], message.Replace(id_marker, "0"), (Outcome)row[2]);
            }

            return pushed;
        }
    }

    /// <summary>
    /// Delivers the frame with no request waiting and reads the profile from inside the message
    /// event, as a subscriber would. The expected number of events separates a frame dropped by the
    /// service from one that was passed on but whose profile was refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(PushedProfiles))]
    public void APushedProfileOfHostileDataIsReportedAndLosesNothing(string name, string frame, Outcome outcome)
    {
        var held = InstallProfile();
        var pushes = 0;
        Exception? escaped = null;
        harness.Host.ScriptMessageReceived += message =>
        {
            pushes++;
            // The exception is recorded at the call, so the test does not depend on what the host
            // does with a throwing subscriber. The count is raised first, so a failed extraction
            // still counts as a delivery. Once an exception is held, ??= skips further extraction.
            escaped ??= Record.Exception(() => GSProxy.ExtractPlayerProfile(message));
        };

        harness.Transport.DeliverFrame(frame);
        Assert.Null(Record.Exception(() => harness.RunFrames(2)));
        Assert.Null(escaped);

        var errors = harness.Logged.Where(e => e.Type >= LogType.Error).Select(e => e.Message).ToList();
        switch (outcome)
        {
            case Outcome.FrameDropped or Outcome.ReplyUnreadable:
                Assert.Equal(0, pushes);
                Assert.Contains(errors, e => e.StartsWith("backend service: dropped", StringComparison.Ordinal));
                Assert.Same(held, BackendHooks.LocalProfile.Value.Profile);
                break;
            case Outcome.ProfileRefused:
                Assert.Equal(1, pushes);
                Assert.Contains(errors, e => e.Contains("player profile in a reply cannot be read", StringComparison.Ordinal));
                Assert.Same(held, BackendHooks.LocalProfile.Value.Profile);
                break;
            // Only ProfileInstalled rows get here: the ErrorRecord rows lack the profile prefix
            // and were filtered out of the pushed set.
            default:
                Assert.Equal(1, pushes);
                Assert.Equal("hostile", BackendHooks.LocalProfile.Value.Profile!.PlayerId);
                break;
        }

        Assert.True(pushes <= 1, name);
    }

    /// <summary>
    /// Each text is well-formed JSON, so the refusal has to come from fitting the value to the
    /// record's member. For example, 1e39 exceeds the largest float, about 3.4e38, and -99999999999
    /// lies below the int minimum of -2147483648.
    /// </summary>
    public static TheoryData<string, string> UnfitRecords => new()
    {
        { "real past a float", """{"ratio":1e39}""" },
        { "real past a double", """{"exact":1e400}""" },
        { "enumeration number past its type", """{"kind":10000000000}""" },
        { "int below its range", """{"gold":-99999999999}""" },
        { "duplicate keys inside a raw member", """{"raw":{"a":1,"a":2}}""" },
        { "text for a map value", """{"map":{"a":"b"}}""" },
        { "null inside a list of numbers", """{"numbers":[1,null]}""" },
        { "record for an array", """{"array":{"0":1}}""" },
    };

    [Theory]
    [MemberData(nameof(UnfitRecords))]
    public void AValueARecordCannotTakeFailsTheReadWithAReason(string name, string json)
    {
        // NOTE: parsed leniently, as any caller holding a node would; the mapper must hold its own line.
        var node = JsonNode.Parse(json);

        // Starts as true so that the later Assert.False can pass only through a false returned by
        // TryRead.
        var ok = true;
        string error = "";
        Assert.Null(Record.Exception(() => ok = RecordMapper.TryRead<RecordMapperTests.Sample>(node, out _, out error)));
        Assert.False(ok, name);
        // The reason must include a path starting at the root, so a message that does not say
        // where the value sits fails the test.
        Assert.Contains(" at $", error, StringComparison.Ordinal);

        // The same text goes through the throwing entry point. IsType matches the exact type, so a
        // parser or conversion exception leaking out would fail here.
        var thrown = Record.Exception(() => RecordMapper.Read<RecordMapperTests.Sample>(json));
        Assert.IsType<RecordMappingException>(thrown);
    }

    /// <summary>
    /// The two depths lie on either side of 64, so this shows that a limit exists but does not pin
    /// its exact edge.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(200)]
    public void NodesNestedPastTheLimitAreRefusedCleanly(int depth)
    {
        // A node built in code has no parser limit in front of it.
        JsonObject root = new();
        var inner = root;
        // Each pass hangs a new object under "raw" and steps into it, so depth 30 gives the root
        // plus 30 nested objects.
        for (var i = 0; i < depth; i++)
        {
            var next = new JsonObject();
            inner["raw"] = next;
            inner = next;
        }

        var ok = true;
        Assert.Null(Record.Exception(() => ok = RecordMapper.TryRead<RecordMapperTests.Sample>(root, out _, out _)));
        Assert.Equal(depth < 64, ok);

        // The text route must report excessive depth with the mapper's own exception type too, not
        // with the parser's.
        Assert.IsType<RecordMappingException>(Record.Exception(() => RecordMapper.Read<RecordMapperTests.Sample>(Nested(200))));
    }

    /// <summary>
    /// Queues the scripted success before the request that is to consume it, then runs frames until
    /// the profile is installed. The returned instance is the one later compared by reference, so
    /// it must be the installed object itself and not an equal copy.
    /// </summary>
    PlayerProfile InstallProfile()
    {
        harness.Transport.EnqueueReply(ScriptedReply.Success(JsonNode.Parse(ProfileFixture.ScriptData)!.AsObject()));
        harness.Queue("setup");
        harness.RunFrames(3);
        var held = BackendHooks.LocalProfile.Value.Profile;
        Assert.NotNull(held);
        Assert.Equal("player-7", held!.PlayerId);
        return held;
    }
}
