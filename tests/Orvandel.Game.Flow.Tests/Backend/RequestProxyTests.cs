/*
 * Drives the request proxy frame by frame through a harness that joins it to a host and a scripted
 * in-memory transport. A test first enqueues the replies, then queues requests, then runs frames;
 * replies are used up in the order they were enqueued, and a request with no scripted reply gets a
 * plain success. The harness trace records "done:" when a callback given to its Queue method runs
 * and "handler:" when an error reaches the error handler, so comparing the trace checks both what
 * happened and in what order. The event manager and the game loop invoker are reached through
 * static instances, so the class belongs to the process state collection and some tests remove
 * their own listeners.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

[Collection(ProcessStateCollection.Name)]
public sealed class RequestProxyTests : IDisposable
{
    readonly BackendHarness harness = new();
    /// <summary>
    /// Names of requests whose try timed out, one entry for each timeout event, so a request tried
    /// three times can appear three times.
    /// </summary>
    readonly List<string> timeouts = [];

    /// <summary>
    /// The harness field is initialised before this body runs, so the listener is added after the
    /// harness is built. The event object arrives as the sender argument, which is why the cast is
    /// on sender and not on the event arguments.
    /// </summary>
    public RequestProxyTests() =>
        EventManager.Instance.AddListener<BackendEventTimeout>((sender, _) => timeouts.Add(((BackendEventTimeout)sender!).EventName!));

    public void Dispose() => harness.Dispose();

    [Fact]
    public void TwoRequestsQueuedInOneFrameCompleteInOrderWithOneInFlight()
    {
        harness.Queue("a");
        harness.Queue("b");
        var sentAt = new List<int>();
        var doneAt = new Dictionary<string, int>();

        // Counts taken before and after a frame tie new sends and completions to that frame's
        // number. Two requests need four frames, so eight leave room for an unexpected extra send
        // to show up.
        for (var i = 0; i < 8; i++)
        {
            var before = harness.Transport.Received.Count;
            var traceBefore = harness.Trace.Count;
            harness.Frame();
            if (harness.Transport.Received.Count > before)
                sentAt.Add(harness.Frames);
            foreach (var entry in harness.Trace.Skip(traceBefore))
                doneAt[entry] = harness.Frames;

            // The limit is checked after every frame, since a brief overlap would not be visible
            // in the final state.
            Assert.True(harness.Host.PendingCount <= 1, "more than one request on the wire");
        }

        Assert.Equal(["done:a", "done:b"], harness.Trace);
        Assert.Equal(["a", "b"], harness.Transport.Received.Select(r => r.Data["value"]!.GetValue<string>()));

        // a: sent on update 1, answered at the poll of update 2, completed on update 2; b is sent on update 3.
        Assert.Equal([1, 3], sentAt);
        Assert.Equal(2, doneAt["done:a"]);
        Assert.Equal(4, doneAt["done:b"]);
        Assert.Equal(0, harness.Proxy.PendingRequestCount);
    }

    [Fact]
    public void NothingIsSentInsideQueueRequest()
    {
        harness.Queue("a");

        // Queuing only stores the request; sending waits for the next update, so a caller can
        // queue from anywhere without a reply arriving inside its own call.
        Assert.Empty(harness.Transport.Received);
        Assert.Equal(1, harness.Proxy.PendingRequestCount);
    }

    [Fact]
    public void CallbackRunsBeforeTheUnhandledErrorReachesTheHandler()
    {
        harness.Transport.EnqueueReply(ScriptedReply.ServerError("error", "NO_OPPONENT_FOUND", "none around"));
        harness.Queue("a");

        // The request is sent on frame 1 and completed on frame 2; the third frame would reveal a
        // second report of the same error.
        harness.RunFrames(3);

        Assert.Equal(["done:a", "handler:NO_OPPONENT_FOUND"], harness.Trace);
    }

    /// <summary>
    /// Setting ErrorsHandled in the callback keeps an "error" away from the handler, but a "fatal"
    /// one is passed on regardless. This works because the callback runs before the error is
    /// routed.
    /// </summary>
    [Theory]
    [InlineData("error", "NO_OPPONENT_FOUND", new[] { "done:a" })]
    [InlineData("fatal", "SYNC_ERROR", new[] { "done:a", "handler:SYNC_ERROR" })]
    public void AnErrorMarkedHandledByTheCallbackStopsThereUnlessItIsFatal(string kind, string code, string[] expected)
    {
        harness.Transport.EnqueueReply(ScriptedReply.ServerError(kind, code, "marked handled"));
        harness.Queue("a", data => data!.ErrorsHandled = true);

        harness.RunFrames(3);

        Assert.Equal(expected, harness.Trace);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndNeitherItsErrorNorTheQueueIsLost()
    {
        var afterProxy = 0;
        void Counter(object? sender, GameLoopEventArgs e) => afterProxy++;
        // The counter joins the update event after the proxy was set up by the harness. An
        // exception escaping from an earlier subscriber would end the event call before reaching
        // it, so a count of 5 after 5 frames shows that the throwing callback was contained.
        GameLoopEventInvoker.Instance.OnUpdateEvent += Counter;
        try
        {
            harness.Transport.EnqueueReply(ScriptedReply.ServerError("error", "BAD_DATA", "nope"));
            harness.Queue("a", _ => throw new InvalidOperationException("broken screen"));
            harness.Queue("b");

            harness.RunFrames(5);
        }
        finally
        {
            // The invoker outlives this test, so the counter has to come off even when an assert
            // or a frame throws.
            GameLoopEventInvoker.Instance.OnUpdateEvent -= Counter;
        }

        // The throw happens before the callback could mark anything handled, so the BAD_DATA error
        // still goes to the handler, and b is then sent and completed as usual.
        Assert.Equal(["done:a", "handler:BAD_DATA", "done:b"], harness.Trace);
        Assert.Equal(5, afterProxy);
        Assert.Contains(harness.Logged, e => e.Type == LogType.Error && e.Message.Contains("broken screen", StringComparison.Ordinal));
    }

    [Fact]
    public void ARequestWithoutCallbackStillHasItsErrorsRouted()
    {
        harness.Transport.EnqueueReply(ScriptedReply.ServerError("error", "BAD_DATA", "nope"));
        // Queued directly on the proxy with a null callback, so there is no "done:" entry and the
        // handler entry stands alone.
        harness.Proxy.QueueRequest<TestRequest, LogEventResponse>(new TestRequest("x"), null, 1);

        harness.RunFrames(3);

        Assert.Equal(["handler:BAD_DATA"], harness.Trace);
    }

    [Fact]
    public void AThreeTryRequestTimingOutThreeTimesCompletesWithItsOwnErrorAndNoReset()
    {
        for (var i = 0; i < 3; i++)
            harness.Transport.EnqueueReply(ScriptedReply.NoAnswer());

        BackendResponse.BaseResponseData? result = null;
        // Three tries of 8 seconds need about 24 seconds, and 300 frames of 0.1 give 30. With the
        // last argument false, running out of tries ends in an ordinary "error" with SYSTEM_ERROR,
        // not in the fatal timeout that the short form gives.
        harness.Proxy.QueueRequest<TestRequest, LogEventResponse>(new TestRequest("auth"), (_, data) => result = data, 3, 8, false);

        harness.RunFrames(300, 0.1f);

        Assert.Equal(3, harness.Transport.Received.Count);
        // A timeout event is raised for each failed try, while the callback result and the handler
        // entry come once, after the last try.
        Assert.Equal(["TestRequest", "TestRequest", "TestRequest"], timeouts);
        Assert.NotNull(result);
        Assert.True(result!.HasErrors);
        Assert.Equal("error", result.ErrorContainer.Level);
        Assert.Equal("SYSTEM_ERROR", result.ErrorContainer.Code);
        Assert.Equal(ErrorCode.SystemError, result.ErrorContainer.ErrorCode);
        Assert.Equal(["handler:SYSTEM_ERROR"], harness.Trace);
    }

    [Fact]
    public void TheShortFormTimingOutOnceGivesTheFatalTimeoutThatReachesTheHandlerEvenWhenHandled()
    {
        harness.Transport.EnqueueReply(ScriptedReply.NoAnswer());
        BackendResponse.BaseResponseData? result = null;
        // The callback marks the error handled on purpose: the handler entry expected below is
        // there because the timeout is fatal, not because nobody dealt with it.
        harness.Queue("slow", data =>
        {
            result = data;
            data!.ErrorsHandled = true;
        });

        harness.RunFrames(40, 1f);

        Assert.Single(harness.Transport.Received);
        Assert.Equal(["TestRequest"], timeouts);
        Assert.Equal("fatal", result!.ErrorContainer.Level);
        Assert.Equal("Server request timeout", result.ErrorContainer.Message);
        Assert.Equal(ErrorCode.ServerTimeout, result.ErrorContainer.ErrorCode);
        // The error data is an empty object and not null, so code reading it needs no null check
        // for this error.
        Assert.Equal(new JsonObject().ToJsonString(), result.ErrorContainer.Data!.ToJsonString());
        Assert.Equal(["done:slow", "handler:SERVER_TIMEOUT"], harness.Trace);
    }

    [Fact]
    public void ATimedOutTryIsSentAgainAndItsSecondAnswerCompletesIt()
    {
        harness.Transport.EnqueueReply(ScriptedReply.NoAnswer());
        harness.Transport.EnqueueReply(ScriptedReply.Success(new JsonObject { ["ok"] = true }));
        LogEventResponse? reply = null;
        // The first try expires after 2 seconds and the second is answered, which leaves the third
        // allowed try unused. The 40 frames of 0.25 cover 10 seconds, enough for a wrong third
        // send to be seen.
        harness.Proxy.QueueRequest<TestRequest, LogEventResponse>(new TestRequest("retry"), (r, _) => reply = r, 3, 2, false);

        harness.RunFrames(40, 0.25f);

        Assert.Equal(2, harness.Transport.Received.Count);
        Assert.Single(timeouts);
        Assert.True(reply!.ScriptData!["ok"]!.GetValue<bool>());
        // The callback here does not write to the trace, so an empty trace means that the timeout
        // of the first try was not reported to the error handler.
        Assert.Empty(harness.Trace);
    }

    [Fact]
    public void DestroyingTheProxyWithQueuedRequestsRunsNoCallbacks()
    {
        harness.Queue("a");
        harness.Queue("b");
        harness.Frame(); // a is in flight

        harness.Proxy.Destroy();
        harness.RunFrames(5);

        Assert.Empty(harness.Trace);
        Assert.Equal(0, harness.Proxy.PendingRequestCount);
        // The logged count is 2 although a is already on the wire: a request stays in the queue
        // until it has completed.
        Assert.Contains(harness.Logged, e => e.Message.Contains("GSProxyDestroy: queuedRequests: 2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("service unavailable")]
    [InlineData("no backend manager")]
    public void AReplyArrivingWhileTheServiceIsUnavailableOrTheManagerGoneDoesNotStallTheQueue(string cause)
    {
        harness.Frame(); // the transport reports the service available
        // The reply is delayed so that it arrives after the service has dropped or the manager has
        // been destroyed, which is the situation under test.
        harness.Transport.EnqueueReply(ScriptedReply.Success(delaySeconds: 0.15f));
        harness.Queue("a");
        harness.Queue("b");
        harness.Frame(); // a is sent
        if (cause == "service unavailable")
            harness.Transport.SetAvailable(false);
        else
            GameComponentFactory.Instance.DestroyComponent<BackendManager>();

        harness.RunFrames(3); // availability drops (or the manager goes), then a's reply arrives

        // Destroying the manager leaves the host available, so the host is expected to be
        // unavailable in the first case and available in the second.
        Assert.Equal(cause == "service unavailable", !harness.Host.Available);
        Assert.Equal(["done:a"], harness.Trace);
        Assert.True(harness.Proxy.IsSending, "b should be on its way");
        // A request sent while the service is unavailable is counted as lost and not as received.
        // Adding both counts gives 2, for a and b, whichever way the connection went.
        Assert.Equal(2, harness.Transport.Received.Count + harness.Transport.LostCount);
    }

    [Fact]
    public void RepliesAreIgnoredWhileTheApplicationQuits()
    {
        harness.Queue("a");
        harness.Frame();
        BackendHooks.IsApplicationQuitting.Value = () => true;

        harness.RunFrames(3);

        Assert.Empty(harness.Trace);
        // The ignored reply does not complete a, so the proxy still regards it as being sent and
        // the queue does not move on.
        Assert.True(harness.Proxy.IsSending);
    }

    [Fact]
    public void TimingIsReportedAtEachTryAndAtTheEndOfAnErrorFreeReply()
    {
        var timing = new List<(string Name, bool Started, int Duration)>();
        void Record(string name, bool started, int duration, DateTime received) => timing.Add((name, started, duration));
        // The timing event is static, so the listener is removed in the finally block to keep
        // later tests from writing into this list.
        GSProxy.GameSparkEventTiming.AddListener(Record);
        try
        {
            harness.Transport.EnqueueReply(ScriptedReply.Success(new JsonObject { ["eventDuration"] = 42 }));
            harness.Transport.EnqueueReply(ScriptedReply.ServerError("error", "BAD_DATA", "nope"));
            harness.Transport.EnqueueReply(ScriptedReply.Success());
            harness.Queue("a");
            harness.Queue("b", data => data!.ErrorsHandled = true);
            harness.Queue("c");

            harness.RunFrames(8);
        }
        finally
        {
            GSProxy.GameSparkEventTiming.RemoveListener(Record);
        }

        // Request a gives a start and an end, with 42 taken from eventDuration in its reply.
        // Request b gives a start but no end, because its reply carries an error, even though the
        // callback marked it handled. Request c gives both, with 0 because its reply has no
        // eventDuration.
        Assert.Equal(
            [("TestRequest", true, 0), ("TestRequest", false, 42), ("TestRequest", true, 0), ("TestRequest", true, 0), ("TestRequest", false, 0)],
            timing);
    }

    [Fact]
    public void TheConnectionStateIsActiveWhileARequestIsOnTheWireAndIdleAfter()
    {
        harness.Frame(); // availability arrives
        harness.Queue("a");

        harness.RunFrames(3);

        // The list is compared whole, so a status repeated on every frame would fail the test as
        // surely as a missing one.
        Assert.Equal([BackendCommStatus.ConnectedActive, BackendCommStatus.ConnectedIdle], harness.Communicator.StatusUpdates);
    }

    [Fact]
    public void ARequestSentWithNoServiceTimesOutAtOnce()
    {
        harness.Proxy.Service = null;
        BackendResponse.BaseResponseData? result = null;
        // The limit is 30 seconds but two frames are run, so the timeout must come from the
        // missing service and not from the clock.
        harness.Proxy.QueueRequest<TestRequest, LogEventResponse>(new TestRequest("x"), (_, data) => result = data, 1, 30, false);

        harness.RunFrames(2);

        Assert.Equal("SYSTEM_ERROR", result!.ErrorContainer.Code);
        Assert.Single(timeouts);
    }
}
