using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

/// <summary>
/// The queue between the online communicator and the service: requests wait in order and exactly one is on the
/// wire at a time. Each update either sends the head or completes it, so a request costs at least two updates and
/// its completion never runs inside the service's callback. A try that timed out is sent again while tries remain;
/// the last time-out of a resetting request becomes the fatal "Server request timeout".
/// </summary>
/// <remarks>
/// Main thread only. The proxy keeps no timer: the service's per-try time-out drives retries. Completion order is
/// queue order; the default error handler sees an error only after the request's own callback could mark it handled.
/// </remarks>
public sealed partial class GSProxy
{
    public const int DefaultTimeoutSeconds = 30;

    const string server_error_member = "Brenk";
    const string timeout_message = "Server request timeout";

    ConcurrentQueue<IGSServiceRequest>? requests = new();
    bool sending;
    bool subscribed;

    /// <summary>The service the requests go to; set by the communicator when it connects.</summary>
    public IBackendService? Service { get; set; }

    /// <summary>Queued requests including the one in flight; 0 once the proxy is destroyed.</summary>
    public int PendingRequestCount => requests?.Count ?? 0;

    /// <summary>True from the moment the head is sent until its reply has been processed.</summary>
    public bool IsSending => sending;

    public void Create()
    {
        if (subscribed)
            return;

        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        subscribed = true;
    }

    /// <summary>Stops updating and drops every queued request without calling any of their callbacks.</summary>
    public void Destroy()
    {
        if (subscribed)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
            subscribed = false;
        }

        var queue = requests;
        if (queue == null)
            return;

        if (queue.Count > 0)
            BackendHooks.AddBreadcrumb.Value(string.Format(System.Globalization.CultureInfo.InvariantCulture, "GSProxyDestroy: queuedRequests: {0}", queue.Count));

        while (queue.Count > 0)
        {
            var dropped = queue.Dequeue();
            dropped.BaseResponse = null;
            dropped.OnComplete = null;
        }

        requests = null;
        sending = false;
    }

    /// <summary>The short form: a 30-second time-out, and a final time-out resets the application.</summary>
    public void QueueRequest<TRequest, TResponse>(TRequest request, Action<TResponse?, BackendResponse.BaseResponseData?>? onComplete, int retryCount)
        where TRequest : BackendRequest
        where TResponse : ServiceReply =>
        QueueRequest(request, onComplete, retryCount, DefaultTimeoutSeconds, true);

    /// <summary>Appends the request; nothing is sent before the next update. Each try waits <paramref name="timeoutSeconds"/> of polled time.</summary>
    public void QueueRequest<TRequest, TResponse>(TRequest request, Action<TResponse?, BackendResponse.BaseResponseData?>? onComplete, int retryCount,
        float timeoutSeconds, bool resetAppOnTimeout)
        where TRequest : BackendRequest
        where TResponse : ServiceReply
    {
        ArgumentNullException.ThrowIfNull(request);

        if (requests == null)
        {
            Log.Error($"GSProxy: {request.Name} queued after the proxy was destroyed; dropped");
            return;
        }

        if (retryCount < 1)
        {
            Log.Warning($"GSProxy: {request.Name} queued with {retryCount} tries; sending it once");
            retryCount = 1;
        }

        requests.Enqueue(new GSServiceRequest<TRequest, TResponse>(request, onComplete, retryCount, timeoutSeconds, resetAppOnTimeout));
    }

    /// <summary>The per-frame step: dispatch the head, or complete it once it has no tries left.</summary>
    public void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        var queue = requests;
        if (sending || queue == null || queue.Count == 0)
            return;

        var head = queue.Peek();
        if (head.RetryCount > 0)
        {
            sending = true;
            head.DispatchRequest(this);
            return;
        }

        queue.Dequeue();
        var baseResponse = head.BaseResponse;
        try
        {
            head.OnComplete?.Invoke(head.GSResponse, baseResponse);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            // NOTE: the update event is one chain of handlers; a callback that throws must not take the rest of
            // this frame's handlers with it. The request is complete either way.
            Log.Error($"GSProxy: the completion of {head.GSRequest?.Name} threw {failure.GetType().Name}: {failure.Message}");
            Log.Exception(failure);
        }

        // NOTE: even a callback that threw leaves its error to the default handler.
        if (baseResponse != null)
            BackendManager.Instance?.CatchUnhandledErrors(baseResponse);
    }

    /// <summary>Sends one try of the head request.</summary>
    public void SendRequest(BackendRequest request, float timeoutSeconds, bool resetAppOnTimeout)
    {
        var head = requests?.Count > 0 ? requests.Peek() : null;
        void OnReply(ServiceReply reply) => HandleReply(head, reply, resetAppOnTimeout);

        var communicator = BackendManager.Instance?.Communicator;
        if (Service?.Available == true)
            communicator?.UpdateBackendCommStatus(BackendCommStatus.ConnectedActive);

        GameSparkEventTiming.SendMessage(request.Name, true, 0, DateTime.MinValue);

        if (Service == null)
        {
            // A proxy with no service behaves like a dead connection: the try times out at once.
            Log.Error($"GSProxy: {request.Name} sent with no service connected");
            OnReply(new ServiceReply(ServiceReply.TimeoutReplyData()));
            return;
        }

        Service.Send(request.LibraryRequest, OnReply, OnReply, timeoutSeconds);
    }

    /// <summary>Processes the reply of the head request's last try.</summary>
    public void DoneSending(ServiceReply gsResponse, BackendResponse.BaseResponseData baseResponse, bool resetAppOnTimeout, DateTime responseReceivedTime)
    {
        var queue = requests;
        if (queue == null || queue.Count == 0)
        {
            sending = false;
            return;
        }

        var head = queue.Peek();
        head.BaseResponse = baseResponse;
        head.GSResponse = gsResponse;
        var name = head.GSRequest?.Name ?? "(request)";

        if (!gsResponse.HasErrors && GameComponentFactory.Instance.TryGetComponent<BackendManager>(out var manager) && manager?.Communicator != null)
        {
            var duration = gsResponse.ScriptData?["eventDuration"] is JsonValue value && value.TryGetValue<int>(out var ms) ? ms : 0;
            GameSparkEventTiming.SendMessage(name, false, duration, responseReceivedTime);
        }

        var timedOut = gsResponse.HasErrors && gsResponse.IsTimeout;
        if (!timedOut)
        {
            head.RetryCount = 0;
        }
        else
        {
            EventManager.Instance.SendEvent(new BackendEventTimeout(name));
            head.RetryCount--;
            if (head.RetryCount <= 0 && resetAppOnTimeout)
            {
                var fatal = new ErrorContainer { Level = ErrorContainer.LevelFatal, Message = timeout_message, Code = "SERVER_TIMEOUT", Data = new JsonObject() };
                head.BaseResponse = new BackendResponse.BaseResponseData(true, fatal);
            }
        }

        sending = false;
    }

    /// <summary>
    /// The base response data of a reply: the error envelope (a "Brenk" member with level, message, code and
    /// data; any other error object becomes level "error", code "SYSTEM_ERROR", the raw JSON as message), after
    /// passing the reply's "scriptData" to the profile extraction.
    /// </summary>
    public static BackendResponse.BaseResponseData ExtractBaseResponse(ServiceReply response)
    {
        var container = new ErrorContainer();
        if (response.HasErrors)
        {
            var errors = response.Errors!;
            if (errors[server_error_member] is JsonObject server)
            {
                container.Level = TextOf(server["level"]);
                container.Message = TextOf(server["message"]);
                container.Code = TextOf(server["code"]);
                container.Data = server.TryGetPropertyValue("data", out var data) && data != null ? data.DeepClone() : new JsonObject();
            }
            else
            {
                container.Level = ErrorContainer.LevelError;
                container.Message = errors.ToJsonString();
                container.Code = "SYSTEM_ERROR";
                container.Data = new JsonObject();
            }
        }

        var baseResponse = new BackendResponse.BaseResponseData(response.HasErrors, container);

        try
        {
            ExtractPlayerProfile(response.ScriptData);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // NOTE: a profile listener that throws must not cost the request its completion.
            Log.Error($"GSProxy: profile extraction failed: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
        }

        return baseResponse;
    }

    void HandleReply(IGSServiceRequest? sent, ServiceReply reply, bool resetAppOnTimeout)
    {
        if (requests == null || BackendHooks.IsApplicationQuitting.Value() || BackendHooks.IsResetDeinitializing.Value())
            return;

        if (!sending || requests.Count == 0 || !ReferenceEquals(requests.Peek(), sent))
        {
            Log.Warning("GSProxy: dropped a reply for a request that is no longer in flight");
            return;
        }

        var responseReceivedTime = GameClock.UtcNow;

        // NOTE: a reply that arrives while the service reports itself unavailable (or with no manager) is still
        // processed: dropping it would leave the head in flight forever and stall every request behind it.
        var communicator = BackendManager.Instance?.Communicator;
        if (Service?.Available == true)
            communicator?.UpdateBackendCommStatus(BackendCommStatus.ConnectedIdle);
        else
            Log.Info($"GSProxy: reply to {sent?.GSRequest?.Name} arrived while the service is unavailable; processing it");

        ServiceReply typed;
        BackendResponse.BaseResponseData baseResponse;
        try
        {
            typed = sent?.GSRequest?.BuildResponse(reply) ?? reply;
            baseResponse = ExtractBaseResponse(typed);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            // NOTE: whatever the reply holds, the head completes: a reply that cannot be read becomes an error of
            // this side, so the queue moves on instead of staying "sending" for good.
            Log.Error($"GSProxy: the reply to {sent?.GSRequest?.Name} could not be read ({failure.GetType().Name}: {failure.Message})");
            typed = new ServiceReply(ServiceReply.LocalErrorReplyData(BackendServiceHost.UnreadableReplyError));
            baseResponse = ExtractBaseResponse(typed);
        }

        DoneSending(typed, baseResponse, resetAppOnTimeout, responseReceivedTime);
    }

    static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue value when value.TryGetValue<string>(out var text) => text,
        _ => node.ToJsonString(),
    };

    /// <summary>Start (at every try) and end (after an error-free reply) of a request, for timing telemetry.</summary>
    /// <remarks>Values: request class name, started, server processing milliseconds, time the reply was received.</remarks>
    public sealed class GameSparkEventTiming : StaticBaseEvent<GameSparkEventTiming, string, bool, int, DateTime>
    {
    }
}
