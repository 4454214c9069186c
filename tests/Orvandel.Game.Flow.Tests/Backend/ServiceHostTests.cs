/*
 * Tests the service host against an in-memory transport, with time passed in by hand through
 * Update. Send hands a request to the transport, and a later Update polls for frames, calls the
 * success or error callback, raises events for pushed messages and expires tries that waited too
 * long. Scripted replies are used up in the order they were enqueued, sign-ins included, so that
 * order is part of each test's setup. The tests cover availability, timeouts, damaged frames,
 * renewal of an ended session, heartbeats and shutdown. xUnit creates a new instance for each
 * case, so host, transport and answers start fresh.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;

namespace Orvandel.Game.Tests.Backend;

public sealed class ServiceHostTests
{
    readonly InMemoryTransport transport = new();
    readonly BackendServiceHost host;
    /// <summary>
    /// Outcome and key of each try sent through the helper below, in the order the callbacks ran,
    /// for example "ok:fast" or "timeout:late".
    /// </summary>
    readonly List<string> answers = [];

    public ServiceHostTests() => host = new BackendServiceHost(new ServiceSettings("key", "secret"), transport);

    /// <summary>
    /// Timeouts and server errors arrive through the same error callback and are told apart by
    /// IsTimeout.
    /// </summary>
    void Send(string key, int timeoutSeconds = 5) =>
        host.Send(new LogEventRequest().SetEventKey(key), r => answers.Add($"ok:{key}"), r => answers.Add($"{(r.IsTimeout ? "timeout" : "error")}:{key}"), timeoutSeconds);

    [Fact]
    public void AvailabilityArrivesWithTheFirstUpdate()
    {
        var seen = new List<bool>();
        host.AvailabilityChanged += seen.Add;
        Assert.False(host.Available);

        host.Update(0);
        // The drop is due after 1 second and the two updates of 0.5 add up to exactly that, so
        // reaching the delay is enough.
        transport.SetAvailable(false, delaySeconds: 1);
        host.Update(0.5f);
        host.Update(0.5f);

        Assert.Equal([true, false], seen);
        Assert.True(host.HasAvailabilityListener);
    }

    [Fact]
    public void ARequestTravelsAsAFrameAndItsReplyComesBackOnALaterUpdate()
    {
        transport.EnqueueReply(ScriptedReply.Success(new JsonObject { ["n"] = 1 }));
        LogEventResponse? reply = null;
        var request = new LogEventRequest().SetEventKey("Ping").SetEventAttribute("count", 3).SetEventAttribute("obj", new JsonObject { ["a"] = "b" });

        host.Send(request, r => reply = (LogEventResponse)r, null, 5);
        // Nothing is answered inside Send itself, so a caller can finish its own setup before a
        // callback runs.
        Assert.Null(reply);

        host.Update(0.1f);

        var received = Assert.Single(transport.Received);
        Assert.Equal(("LogEventRequest", "Ping"), (received.Type, received.EventKey));
        Assert.Equal("""{"eventKey":"Ping","count":3,"obj":{"a":"b"}}""", received.Data.ToJsonString());
        Assert.Equal(1, reply!.ScriptData!["n"]!.GetValue<int>());
        Assert.Equal(0, host.PendingCount);
    }

    [Fact]
    public void TriesWithoutAnAnswerTimeOutInSendOrderAndLateRepliesAreDropped()
    {
        // The late reply is due at 10 seconds, long after its try expired at 2. The loop covers 15
        // seconds, so that reply does arrive during the test and must be dropped without a second
        // answer.
        transport.EnqueueReply(ScriptedReply.Success(delaySeconds: 10));
        transport.EnqueueReply(ScriptedReply.NoAnswer());
        transport.EnqueueReply(ScriptedReply.Success(delaySeconds: 1));
        Send("late", 2);
        Send("silent", 2);
        Send("fast", 2);

        for (var i = 0; i < 30; i++)
            host.Update(0.5f);

        // The fast try is answered at 1 second. The other two expire together and are reported in
        // the order they were sent.
        Assert.Equal(["ok:fast", "timeout:late", "timeout:silent"], answers);
    }

    [Fact]
    public void ATimeOutCountsRealTimeAndATrySentInsideAnUpdateStartsCountingAtTheNext()
    {
        transport.EnqueueReply(ScriptedReply.Success());
        transport.EnqueueReply(ScriptedReply.NoAnswer());
        // The second try is sent from the callback of the first, while the host is in the middle
        // of an update.
        host.Send(new LogEventRequest().SetEventKey("first"), _ => Send("second", 1), null, 5);

        host.Update(0.6f); // first answered, second sent from its callback: not counted yet
        host.Update(0.6f);
        // The second try has waited 0.6 of its 1 second here. Had the update it was sent in been
        // counted, it would stand at 1.2 and already have expired; the next update brings it to
        // that.
        Assert.Empty(answers);

        host.Update(0.6f);
        Assert.Equal(["timeout:second"], answers);
    }

    [Fact]
    public void ServerErrorsGoToTheErrorCallback()
    {
        transport.EnqueueReply(ScriptedReply.ServerError("error", "BAD_DATA", "no"));
        ServiceReply? failed = null;
        host.Send(new LogEventRequest().SetEventKey("X"), _ => answers.Add("ok"), r => failed = r, 5);

        host.Update(0.1f);

        Assert.Empty(answers);
        Assert.Equal("BAD_DATA", failed!.Errors!["Brenk"]!["code"]!.GetValue<string>());
    }

    [Fact]
    public void PushedMessagesAndChatArriveInOrder()
    {
        var seen = new List<string>();
        host.ScriptMessageReceived += m => seen.Add($"{m.ExtCode}:{m.Data?.ToJsonString()}");
        host.TeamChatMessageReceived += m => seen.Add($"chat:{m.Message}");
        transport.PushScriptMessage("Sync", new JsonObject { ["a"] = 1 });
        transport.PushTeamChat("hello");
        transport.PushScriptMessage("GuildSync", null);

        host.Update(0);

        // A message pushed without data arrives with null Data, which leaves nothing after the
        // colon.
        Assert.Equal(["Sync:{\"a\":1}", "chat:hello", "GuildSync:"], seen);
    }

    /// <summary>
    /// None of these frames can be matched to a waiting try. The one with requestId 2 names a try
    /// that was not sent, since the single try of this test has id 1, so it is dropped like the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"@type":"reply"}""")]
    [InlineData("""{"@type":"reply","requestId":"2","reply":5}""")]
    [InlineData("""{"@type":"scriptMessage"}""")]
    [InlineData("""{"@type":"somethingElse"}""")]
    [InlineData("""{"noType":true}""")]
    public void AGarbledFrameIsLoggedAndDropped(string frame)
    {
        List<LogEntry> errors;
        using (var log = new LogCapture())
        {
            transport.EnqueueReply(ScriptedReply.NoAnswer());
            Send("a", 1);
            transport.DeliverFrame(frame);
            host.Update(0.1f);
            errors = [.. log.Entries.Where(e => e.Type == LogType.Error && e.Message.StartsWith("backend service: dropped", StringComparison.Ordinal))];
        }

        Assert.Single(errors);
        Assert.Empty(answers);
        // The waiting try survives the bad frame: 0.1 of its 1 second has passed, and it can still
        // be answered or time out.
        Assert.Equal(1, host.PendingCount);
    }

    /// <summary>
    /// Frames that name the waiting try, id 1, but whose reply cannot be used. The raw strings keep
    /// the backslashes, so the half surrogates reach the parser as JSON escapes: correct in syntax,
    /// but not decodable into valid text. A repeated key likewise passes as syntax and fails once
    /// the object is built.
    /// </summary>
    public static TheoryData<string, string> UnreadableReplies => new()
    {
        { "escaped half surrogate in the error text", """{"@type":"reply","requestId":"1","reply":{"error":{"Brenk":{"message":"bad \ud800 text"}}}}""" },
        { "escaped low surrogate in a key", """{"@type":"reply","requestId":"1","reply":{"\udc00":1}}""" },
        { "reply that is no object", """{"@type":"reply","requestId":"1","reply":5}""" },
        { "duplicate key", """{"@type":"reply","requestId":"1","reply":{"error":1,"error":2}}""" },
    };

    [Theory]
    [MemberData(nameof(UnreadableReplies))]
    public void AnUnreadableReplyAnswersItsTryWithAnErrorAndTheRestOfThePollIsDelivered(string name, string frame)
    {
        var chat = new List<string>();
        host.TeamChatMessageReceived += m => chat.Add(m.Message);
        ServiceReply? failed = null;
        // The transport is told to stay silent so that the frame delivered by hand is the one
        // reply to this try. The limit of 30 seconds keeps a timeout from being mistaken for the
        // expected error.
        transport.EnqueueReply(ScriptedReply.NoAnswer());
        host.Send(new LogEventRequest().SetEventKey("a"), _ => answers.Add("ok:a"), r => failed = r, 30);
        host.Update(0);

        transport.DeliverFrame(frame);
        // The chat message is queued behind the bad frame for the same poll, to show that the
        // failure does not cost the frames after it.
        transport.PushTeamChat("same poll");
        transport.EnqueueReply(ScriptedReply.Success());
        host.Update(0.1f);
        Send("b");
        host.Update(0.1f);

        Assert.NotNull(failed);
        Assert.Equal(BackendServiceHost.UnreadableReplyError, failed!.Errors!["error"]!.GetValue<string>());
        Assert.Equal(["same poll"], chat);
        Assert.Equal(["ok:b"], answers);
        Assert.Equal(0, host.PendingCount);
        // The name labels the case in the test list; this assert merely makes use of the
        // parameter.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void AListenerThatThrowsCostsNoOtherFrameOfThePoll()
    {
        var chat = new List<string>();
        host.ScriptMessageReceived += _ => throw new InvalidOperationException("listener failed");
        host.TeamChatMessageReceived += m => chat.Add(m.Message);
        transport.PushScriptMessage("Sync", null);
        transport.PushTeamChat("after the throw");

        using var log = new LogCapture();
        // The exception is logged inside Update and does not reach its caller, so one broken
        // listener cannot stop the game loop or the frames that follow.
        Assert.Null(Record.Exception(() => host.Update(0)));

        Assert.Equal(["after the throw"], chat);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("listener failed", StringComparison.Ordinal));
    }

    [Fact]
    public void TriesSentWhileUnavailableAreLostAndTimeOut()
    {
        var offline = new InMemoryTransport(initiallyAvailable: false);
        var unreachable = new BackendServiceHost(new ServiceSettings("key", "secret"), offline);
        var result = "";
        // Send gives no sign that the service is unreachable. The loss becomes known when the try
        // expires, here at 1.2 seconds against a limit of 1.
        unreachable.Send(new LogEventRequest().SetEventKey("X"), _ => result = "ok", r => result = r.IsTimeout ? "timeout" : "error", 1);

        unreachable.Update(0.6f);
        unreachable.Update(0.6f);

        Assert.Equal(1, offline.LostCount);
        Assert.Equal("timeout", result);
    }

    [Fact]
    public void ShuttingDownAnswersEveryWaitingTryAndStopsTheTransport()
    {
        transport.EnqueueReply(ScriptedReply.NoAnswer());
        Send("a");
        var seen = new List<bool>();
        host.Update(0);
        // The listener is added after the first update, which already reported the service as
        // available, so the list holds just the change caused by the shutdown.
        host.AvailabilityChanged += seen.Add;

        host.Shutdown();
        transport.PushTeamChat("too late");
        host.Update(1);

        // The waiting try is answered with an error and not a timeout, and the update after the
        // shutdown adds no second answer.
        Assert.Equal(["error:a"], answers);
        Assert.Equal([false], seen);
        Assert.True(transport.IsClosed);
    }

    /// <summary>
    /// Signs the device in with a scripted reply that carries the given token, and delivers it with
    /// an update of zero seconds so that no time counts towards heartbeats. It adds one request to
    /// those the transport has received, which the counts in the callers include.
    /// </summary>
    void SignIn(string token)
    {
        transport.EnqueueReply(ScriptedReply.Raw(new JsonObject { ["userId"] = "u-1", ["authToken"] = token, ["scriptData"] = new JsonObject() }));
        host.DeviceId = "device-9";
        host.Send(new DeviceAuthenticationRequest().SetScriptData(new JsonObject { ["lcid"] = "en-us" }), null, null, 8);
        host.Update(0);
    }

    static ScriptedReply SessionEnded() => ScriptedReply.ServerError("error", ServiceFrames.SessionExpiredCode, "the session has ended");

    [Fact]
    public void ATryRefusedForAnEndedSessionSignsTheDeviceInAgainAndIsSentAgainOnce()
    {
        SignIn("t1");
        // Three replies in the order the host will use them: the refusal of the try, the new
        // sign-in with token t2, and the success of the try when it is sent again.
        transport.EnqueueReply(SessionEnded());
        transport.EnqueueReply(ScriptedReply.Raw(new JsonObject { ["userId"] = "u-1", ["authToken"] = "t2", ["scriptData"] = new JsonObject() }));
        transport.EnqueueReply(ScriptedReply.Success());
        Send("sync");
        for (var i = 0; i < 5; i++)
            host.Update(0.1f);

        // The caller sees a single success; the refusal and the new sign-in stay inside the host.
        Assert.Equal(["ok:sync"], answers);
        var sent = transport.Received;
        Assert.Equal([DeviceAuthenticationRequest.Type, LogEventRequest.Type, DeviceAuthenticationRequest.Type, LogEventRequest.Type], sent.Select(r => r.Type));
        Assert.Equal(sent[0].Data.ToJsonString(), sent[2].Data.ToJsonString()); // the same device credentials
        // The repeated try keeps its request id, so both sends count as the same request.
        Assert.Equal(sent[1].RequestId, sent[3].RequestId);

        // a try refused again after the device signed in again is the game's to handle
        transport.EnqueueReply(SessionEnded());
        transport.EnqueueReply(ScriptedReply.Raw(new JsonObject { ["userId"] = "u-1", ["authToken"] = "t3", ["scriptData"] = new JsonObject() }));
        // This second refusal meets a try that was already sent again, so it goes to the error
        // callback. Without that limit, a session that keeps ending would make the host sign in
        // and send again without end.
        transport.EnqueueReply(SessionEnded());
        Send("again");
        for (var i = 0; i < 5; i++)
            host.Update(0.1f);
        Assert.Equal(["ok:sync", "error:again"], answers);
        Assert.Equal(0, host.PendingCount);
    }

    [Fact]
    public void ASignedInHostSendsAHeartbeatAfterThirtyQuietSecondsAndOnANewConnection()
    {
        host.Update(0);
        host.Update(BackendServiceHost.HeartbeatSeconds + 1);
        Assert.Empty(transport.Received); // nobody signed in: no heartbeat

        SignIn("t1");
        // One second short of the interval, the sign-in is still the sole request received. The
        // next update reaches the interval exactly, and that is enough to send the heartbeat.
        host.Update(BackendServiceHost.HeartbeatSeconds - 1);
        Assert.Single(transport.Received);
        host.Update(1);
        Assert.Equal(ServiceFrames.HeartbeatType, transport.Received[^1].Type);

        transport.SetAvailable(false);
        host.Update(0.1f);
        transport.SetAvailable(true);
        host.Update(0.1f);
        Assert.Equal(2, transport.Received.Count(r => r.Type == ServiceFrames.HeartbeatType)); // the new connection signs in at once
        Assert.Empty(answers);
    }

    [Fact]
    public void DeviceAuthenticationCarriesTheDeviceIdAndReturnsTheUserId()
    {
        transport.EnqueueReply(ScriptedReply.Raw(new JsonObject { ["userId"] = "u-1", ["scriptData"] = new JsonObject() }));
        host.DeviceId = "device-9";
        AuthenticationResponse? reply = null;

        host.Send(new DeviceAuthenticationRequest().SetDisplayName("Maren").SetScriptData(new JsonObject { ["lcid"] = "en-us" }), r => reply = (AuthenticationResponse)r, null, 8);
        host.Update(0);

        var sent = Assert.Single(transport.Received);
        // The device id comes last because the request does not set it; the host adds its own
        // DeviceId when sending.
        Assert.Equal("""{"displayName":"Maren","scriptData":{"lcid":"en-us"},"deviceId":"device-9"}""", sent.Data.ToJsonString());
        Assert.Equal("u-1", reply!.UserId);
    }

    /// <summary>
    /// Expected type and exact data text for each kind. Data set to null is still written as
    /// "data":null, while a start or end flag that was not set is left out.
    /// </summary>
    public static TheoryData<string, string, string> DirectRequests => new()
    {
        { "analytics", "AnalyticsRequest", """{"key":"session","data":{"clientTime":"2024-01-02T03:04:05"},"start":true}""" },
        { "analytics-end", "AnalyticsRequest", """{"key":"session","data":null,"end":true}""" },
        { "push", "PushRegistrationRequest", """{"pushId":"push-1"}""" },
    };

    /// <summary>
    /// Builds the request for a kind named in the table above. The last arm takes any other name,
    /// so a new kind needs its own arm or it is tested as a push registration.
    /// </summary>
    static ServiceRequest Direct(string kind) => kind switch
    {
        "analytics" => new AnalyticsRequest().SetKey("session").SetData(new JsonObject { ["clientTime"] = "2024-01-02T03:04:05" }).SetStart(true),
        "analytics-end" => new AnalyticsRequest().SetKey("session").SetData(null).SetEnd(true),
        _ => new PushRegistrationRequest().SetPushId("push-1"),
    };

    [Theory]
    [MemberData(nameof(DirectRequests))]
    public void AnalyticsAndPushRegistrationTravelWithTheirOwnTypeAndValues(string kind, string type, string data)
    {
        ServiceReply? reply = null;

        // Both callbacks store the reply, so it is the error check below that tells success from
        // failure.
        host.Send(Direct(kind), r => reply = r, r => reply = r, 0);
        host.Update(0.1f);

        var sent = Assert.Single(transport.Received);
        // The event key belongs to custom events, so these requests are received with none.
        Assert.Equal((type, (string?)null), (sent.Type, sent.EventKey));
        Assert.Equal(data, sent.Data.ToJsonString());
        Assert.False(reply!.HasErrors);
        Assert.IsNotType<LogEventResponse>(reply);
    }

    [Fact]
    public void SettingsNeverShowTheirSecrets()
    {
        var text = new ServiceSettings("my-key", "my-secret").ToString();

        Assert.DoesNotContain("my-key", text, StringComparison.Ordinal);
        Assert.DoesNotContain("my-secret", text, StringComparison.Ordinal);
        // A missing key is enough for the settings to count as having no credentials, even when a
        // secret is given.
        Assert.False(new ServiceSettings(null, "s").HasCredentials);
    }
}
