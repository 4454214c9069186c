using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Orvandel.BackendService;

namespace Orvandel.BattleTool;

/// <summary>The service could not be reached, or did not answer in time.</summary>
public sealed class ServiceLinkException(string message) : Exception(message);

/// <summary>
/// One connection to the game service over one of the client library's transports (in process, or a WebSocket),
/// one request at a time: a request is sent and the transport polled on the calling thread until its reply comes.
/// Pushes are ignored. Replies are the frames' reply objects, the error envelope ("error") included.
/// </summary>
public sealed class ServiceLink : IServiceTransportListener, IDisposable
{
    readonly IServiceTransport transport;
    readonly TimeSpan timeout;
    readonly Dictionary<string, JsonObject> replies = new(StringComparer.Ordinal);
    readonly Stopwatch polled = Stopwatch.StartNew();
    bool available;
    long nextId;

    ServiceLink(IServiceTransport transport, TimeSpan timeout)
    {
        this.transport = transport;
        this.timeout = timeout;
    }

    /// <summary>
    /// Opens <paramref name="transport"/> and waits up to <paramref name="connectTimeout"/> until it reports the
    /// service available; each request then waits up to <paramref name="timeout"/> for its reply.
    /// </summary>
    public static ServiceLink Open(IServiceTransport transport, string description, TimeSpan connectTimeout, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(transport);
        var link = new ServiceLink(transport, timeout);
        transport.Open(new ServiceSettings("", ""), link);
        if (!link.PollUntil(() => link.available, connectTimeout))
        {
            link.Dispose();
            throw new ServiceLinkException($"the service at {description} is not available");
        }

        return link;
    }

    /// <summary>Sends one request of <paramref name="type"/> and returns its reply.</summary>
    public JsonObject Request(string type, JsonObject data)
    {
        var id = (++nextId).ToString(CultureInfo.InvariantCulture);
        transport.Send(ServiceFrames.EncodeRequest(type, id, data));
        if (!PollUntil(() => replies.ContainsKey(id), timeout))
            throw new ServiceLinkException($"no reply to {type} within {timeout.TotalSeconds:0} s");
        replies.Remove(id, out var reply);
        return reply!;
    }

    /// <summary>Sends the game event <paramref name="key"/> with its attributes and returns its reply.</summary>
    public JsonObject Event(string key, JsonObject? attributes = null)
    {
        var data = attributes ?? [];
        data["eventKey"] = key;
        return Request(LogEventRequest.Type, data);
    }

    /// <summary>The message of a reply's error envelope ("CODE: message"); null for a reply that is not one.</summary>
    public static string? ErrorOf(JsonObject reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        if (reply["error"] is not { } error)
            return null;
        var inner = error is JsonObject o && o.Count == 1 && o.First().Value is JsonObject only ? only : error as JsonObject;
        var code = inner?["code"]?.ToString();
        var message = inner?["message"]?.ToString();
        return message == null ? error.ToJsonString() : code == null ? message : $"{code}: {message}";
    }

    bool PollUntil(Func<bool> done, TimeSpan limit)
    {
        var started = Stopwatch.StartNew();
        while (!done())
        {
            if (started.Elapsed > limit)
                return false;
            var seconds = (float)polled.Elapsed.TotalSeconds;
            polled.Restart();
            transport.Poll(seconds);
            if (!done())
                Thread.Sleep(2);
        }

        return true;
    }

    void IServiceTransportListener.OnAvailabilityChanged(bool isAvailable) => available = isAvailable;

    void IServiceTransportListener.OnFrameReceived(string frame)
    {
        if (ServiceFrames.TryDecodeIncoming(frame, out var decoded, out _) && decoded!.Kind == IncomingFrameKind.Reply && decoded.RequestId != null)
            replies[decoded.RequestId] = decoded.Reply!;
    }

    public void Dispose() => transport.Close();
}
