using System.Globalization;
using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace Orvandel.BackendService;

/// <summary>
/// The game's connection to its hosted backend service. It sends requests as frames through its transport,
/// matches replies to the tries waiting for them, counts each try's time-out down and answers a try that ran out
/// with the time-out reply, and passes on pushed messages and availability changes.
/// </summary>
/// <remarks>
/// A signed-in host sends a heartbeat after <see cref="HeartbeatSeconds"/> without a frame and on each new
/// connection; a try refused because the session ended ("SESSION_EXPIRED") signs the device in again with the last
/// device authentication's data and is sent again once.
/// Main thread only, no threads or timers of its own: everything happens inside <see cref="Update"/>, which its
/// owner calls once per frame with the unscaled frame time (time-outs must keep running while the game is paused).
/// Callbacks and notifications therefore always run from <see cref="Update"/>, never inside <see cref="Send"/>.
/// </remarks>
public sealed class BackendServiceHost : IBackendService, IServiceTransportListener
{
    public const int DefaultTimeoutSeconds = 30;

    /// <summary>
    /// Seconds of update time without a frame sent after which a signed-in host sends its heartbeat, so that the
    /// service does not close its connection as idle.
    /// </summary>
    public const float HeartbeatSeconds = 30;

    const string heartbeat_prefix = "hb-";

    // NOTE: every heartbeat carries the same id (ServiceFrames.HeartbeatRequestId), so its frame is the same text for
    // a sign-in token, made when the token comes, and its usual reply (empty, no error) is known text the host
    // recognises without parsing it: a heartbeat allocates nothing. Both are made with the host, not at the first
    // heartbeat (as a static field's first use would).
    readonly string emptyHeartbeatReply = ServiceFrames.EncodeReply(ServiceFrames.HeartbeatRequestId, new JsonObject());
    string? heartbeatFrame;
    const string sign_in_again_prefix = "again-";

    /// <summary>The error of the reply made for a try whose real reply arrived and could not be read.</summary>
    public const string UnreadableReplyError = "unreadable reply";

    readonly IServiceTransport transport;

    // NOTE: a list rather than a dictionary so that time-outs that fall due in the same update fire in send order.
    readonly List<PendingTry> pending = [];
    long nextRequestId = 1;
    string? authToken;

    /// <summary>The sign-in token every frame carries (none before device authentication), with its heartbeat's frame.</summary>
    string? AuthToken
    {
        get => authToken;
        set
        {
            authToken = value;
            heartbeatFrame = value == null ? null : ServiceFrames.EncodeHeartbeat(value);
        }
    }
    long updateNumber;
    bool closed;
    float sinceSent;
    long nextInternalId = 1;

    // NOTE: the data of the last device authentication sent, so that a session the service ended can be signed in
    // again with the same device credentials without the game's help.
    JsonObject? lastSignIn;
    string? signingInAgain;
    float signingInAgainLeft;

    public BackendServiceHost(ServiceSettings settings, IServiceTransport transport)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        if (!settings.HasCredentials)
            // NOTE: the game's own service (embedded or its own process) takes no key; a hosted service would refuse.
            Log.Info("backend service: no API key or secret configured (the game's own service needs none; a hosted one refuses requests without them)");

        transport.Open(settings, this);
    }

    public ServiceSettings Settings { get; }

    public bool Available { get; private set; }

    /// <summary>The device id sent with device authentication; settable by the platform code.</summary>
    public string? DeviceId { get; set; }

    /// <summary>Number of tries sent and not yet answered.</summary>
    public int PendingCount => pending.Count;

    public event Action<bool>? AvailabilityChanged;

    public event Action<ScriptMessage>? ScriptMessageReceived;

    public event Action<TeamChatMessage>? TeamChatMessageReceived;

    /// <summary>Whether anybody listens to <see cref="AvailabilityChanged"/> (callers attach once per process).</summary>
    public bool HasAvailabilityListener => AvailabilityChanged != null;

    public void Send(ServiceRequest request, Action<ServiceReply>? onSuccess, Action<ServiceReply>? onError, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(request);

        var id = (nextRequestId++).ToString(CultureInfo.InvariantCulture);
        var seconds = float.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
        var waiting = new PendingTry(id, request, onSuccess, onError, seconds, updateNumber);
        pending.Add(waiting);

        if (closed)
            return; // answered as a time-out, like a send into a dead connection

        if (request is DeviceAuthenticationRequest auth)
        {
            auth.SetDeviceId(DeviceId);
            lastSignIn = (JsonObject)request.Data.DeepClone();
        }

        waiting.SentWith = authToken;
        SendFrame(request.TypeName, id, request.Data);
        if (Settings.DebugMode)
            Log.Info($"backend service: sent {request.TypeName} #{id}");
    }

    /// <summary>Delivers what arrived, then answers the tries whose time ran out, oldest first.</summary>
    public void Update(float unscaledDeltaSeconds)
    {
        // NOTE: a try sent from a callback inside this update starts counting from the next one.
        updateNumber++;
        if (!closed)
            transport.Poll(unscaledDeltaSeconds);
        if (!closed)
            KeepAlive(unscaledDeltaSeconds);

        List<PendingTry>? expired = null;
        foreach (var waiting in pending)
        {
            if (waiting.SentInUpdate == updateNumber)
                continue;

            waiting.RemainingSeconds -= unscaledDeltaSeconds;
            if (waiting.RemainingSeconds <= 0)
                (expired ??= []).Add(waiting);
        }

        if (expired == null)
            return;

        foreach (var waiting in expired)
        {
            // NOTE: a callback run earlier in this loop may have closed the host, which answers everything itself.
            if (!pending.Remove(waiting))
                continue;

            waiting.OnError?.Invoke(BuildReply(waiting.Request, ServiceReply.TimeoutReplyData()));
        }
    }

    /// <summary>
    /// Disconnects for good. Tries still waiting are answered at once with a failed reply ("disconnected"), so no
    /// caller waits for an answer that cannot come.
    /// </summary>
    public void Shutdown()
    {
        if (closed)
            return;

        closed = true;
        transport.Close();
        SetAvailable(false);

        var waiting = pending.ToList();
        pending.Clear();
        foreach (var entry in waiting)
            entry.OnError?.Invoke(BuildReply(entry.Request, ServiceReply.LocalErrorReplyData("disconnected")));
    }

    void IServiceTransportListener.OnAvailabilityChanged(bool available)
    {
        if (closed)
            return;
        SetAvailable(available);

        // NOTE: a new connection of a signed-in host signs in at once with its token, well within the service's
        // short sign-in time, rather than at the game's next request.
        if (available && authToken != null)
            SendHeartbeat();
    }

    void SendFrame(string type, string id, JsonObject data)
    {
        sinceSent = 0;
        transport.Send(ServiceFrames.EncodeRequest(type, id, data, authToken));
    }

    void SendHeartbeat()
    {
        sinceSent = 0;
        transport.Send(heartbeatFrame!);
    }

    /// <summary>Sends the heartbeat of a signed-in host that sent nothing for a while, and gives up a sign-in again that got no answer.</summary>
    void KeepAlive(float unscaledDeltaSeconds)
    {
        sinceSent += Math.Max(0, unscaledDeltaSeconds);
        if (signingInAgain != null)
        {
            signingInAgainLeft -= Math.Max(0, unscaledDeltaSeconds);
            if (signingInAgainLeft <= 0)
                SignedInAgain(null);
        }

        if (authToken != null && Available && sinceSent >= HeartbeatSeconds)
            SendHeartbeat();
    }

    /// <summary>Signs the device in again with the last device authentication's data (once at a time).</summary>
    void SignInAgain()
    {
        AuthToken = null;
        if (signingInAgain != null || lastSignIn == null)
            return;
        signingInAgain = sign_in_again_prefix + nextInternalId++.ToString(CultureInfo.InvariantCulture);
        signingInAgainLeft = DefaultTimeoutSeconds;
        SendFrame(DeviceAuthenticationRequest.Type, signingInAgain, lastSignIn);
    }

    /// <summary>
    /// The sign-in again ended (<paramref name="reply"/> null: it got no answer): the tries that waited for it are
    /// sent again with the new token, or, when it failed, answered with the failure.
    /// </summary>
    void SignedInAgain(JsonObject? reply)
    {
        signingInAgain = null;
        var signedIn = reply != null ? new AuthenticationResponse(reply) : null;
        if (signedIn is { HasErrors: false, AuthToken: { Length: > 0 } token })
            AuthToken = token;
        else
            Log.Warning("backend service: signing in again after the session ended failed");

        foreach (var waiting in pending.Where(p => p.AwaitsSignIn).ToList())
        {
            waiting.AwaitsSignIn = false;
            if (authToken != null)
            {
                waiting.SentWith = authToken;
                SendFrame(waiting.Request.TypeName, waiting.RequestId, waiting.Request.Data);
                continue;
            }

            pending.Remove(waiting);
            waiting.OnError?.Invoke(BuildReply(waiting.Request, reply ?? ServiceReply.TimeoutReplyData()));
        }
    }

    static bool SessionExpired(JsonObject replyData) =>
        replyData[ServiceReply.ErrorMember] is JsonObject errors
        && errors.Select(member => (member.Value as JsonObject)?["code"]).OfType<JsonValue>()
            .Any(code => code.TryGetValue<string>(out var text) && text == ServiceFrames.SessionExpiredCode);

    void IServiceTransportListener.OnFrameReceived(string frame)
    {
        if (closed)
            return;

        // The usual answer to a heartbeat: nothing to do.
        if (string.Equals(frame, emptyHeartbeatReply, StringComparison.Ordinal))
            return;

        Receive(frame);
    }

    // NOTE: apart from OnFrameReceived: the captures of this method's lambdas are made on entry, which the
    // heartbeat's reply above does without.
    void Receive(string frame)
    {
        if (!ServiceFrames.TryDecodeIncoming(frame, out var decoded, out var error))
        {
            // NOTE: only the reason and size are logged; frames may carry the player's data.
            Log.Error($"backend service: dropped {error} ({frame?.Length ?? 0} characters)");

            // A reply that came and cannot be read still answers its try: with an error, now, rather than a
            // time-out much later (which a caller would retry into the same reply).
            if (ServiceFrames.ReplyIdOf(frame) is { } unreadable && pending.Exists(p => p.RequestId == unreadable))
                Deliver(() => DeliverReply(unreadable, ServiceReply.LocalErrorReplyData(UnreadableReplyError)));
            return;
        }

        switch (decoded!.Kind)
        {
            case IncomingFrameKind.Reply:
                Deliver(() => DeliverReply(decoded.RequestId!, decoded.Reply!));
                break;
            case IncomingFrameKind.ScriptMessage:
                Deliver(() => ScriptMessageReceived?.Invoke(new ScriptMessage(decoded.ExtCode!, decoded.Data)));
                break;
            case IncomingFrameKind.TeamChat:
                Deliver(() => TeamChatMessageReceived?.Invoke(new TeamChatMessage(decoded.Message!)));
                break;
        }
    }

    // NOTE: frames are handed over inside the transport's poll, one after another; a listener that throws must not
    // take the frames after it (a chat line, another request's reply) or the rest of this update with it.
    static void Deliver(Action delivery)
    {
        try
        {
            delivery();
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            Log.Error($"backend service: a listener threw {failure.GetType().Name} while a frame was delivered: {failure.Message}");
            Log.Exception(failure);
        }
    }

    void DeliverReply(string requestId, JsonObject replyData)
    {
        if (requestId == signingInAgain)
        {
            SignedInAgain(replyData);
            return;
        }

        if (requestId.StartsWith(heartbeat_prefix, StringComparison.Ordinal))
        {
            if (SessionExpired(replyData))
                SignInAgain();
            return;
        }

        var index = pending.FindIndex(p => p.RequestId == requestId);
        if (index < 0)
        {
            // A late answer to a try that has already timed out: its caller has had its answer.
            Log.Info($"backend service: dropped the late reply to #{requestId}");
            return;
        }

        var waiting = pending[index];

        // NOTE: a session the service ended (expired unused, or made before tokens were kept hashed) is signed in
        // again with the device's credentials and the try sent again once, so the game never sees it.
        if (SessionExpired(replyData) && waiting.Request is not DeviceAuthenticationRequest && !waiting.SentAgain && lastSignIn != null)
        {
            waiting.SentAgain = true;
            if (authToken != null && waiting.SentWith != authToken)
            {
                // signed in again since this try went out: it only needs the new token
                waiting.SentWith = authToken;
                SendFrame(waiting.Request.TypeName, waiting.RequestId, waiting.Request.Data);
                return;
            }

            waiting.AwaitsSignIn = true;
            SignInAgain();
            return;
        }

        pending.RemoveAt(index);

        var reply = BuildReply(waiting.Request, replyData);

        // NOTE: the token lets a new connection (after a drop, or on another service node) act for the signed-in
        // account without signing in again; it is kept in memory only and never logged.
        if (reply is AuthenticationResponse { HasErrors: false } signedIn && signedIn.AuthToken is { Length: > 0 } token)
            AuthToken = token;

        if (reply.HasErrors)
            waiting.OnError?.Invoke(reply);
        else
            waiting.OnSuccess?.Invoke(reply);
    }

    void SetAvailable(bool available)
    {
        if (Available == available)
            return;

        Available = available;
        AvailabilityChanged?.Invoke(available);
    }

    static ServiceReply BuildReply(ServiceRequest request, JsonObject data) => request switch
    {
        LogEventRequest => new LogEventResponse(data),
        DeviceAuthenticationRequest => new AuthenticationResponse(data),
        _ => new ServiceReply(data),
    };

    sealed class PendingTry(string requestId, ServiceRequest request, Action<ServiceReply>? onSuccess, Action<ServiceReply>? onError, float seconds, long sentInUpdate)
    {
        public long SentInUpdate { get; } = sentInUpdate;
        public string RequestId { get; } = requestId;
        public ServiceRequest Request { get; } = request;
        public Action<ServiceReply>? OnSuccess { get; } = onSuccess;
        public Action<ServiceReply>? OnError { get; } = onError;
        public float RemainingSeconds { get; set; } = seconds;

        /// <summary>Whether the try waits for the device to sign in again before it is sent again.</summary>
        public bool AwaitsSignIn { get; set; }

        /// <summary>The sign-in token the try was last sent with.</summary>
        public string? SentWith { get; set; }

        /// <summary>Whether the try was sent again after a sign-in again (only once).</summary>
        public bool SentAgain { get; set; }
    }
}
