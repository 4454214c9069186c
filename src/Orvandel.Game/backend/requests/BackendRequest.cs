using Orvandel.BackendService;

namespace ZorvCore.Backend;

/// <summary>
/// Base of every request class the request proxy queues: it wraps one request of the service library and turns the
/// library's raw reply into the reply class of that request. The class name names the request in telemetry and
/// time-out events.
/// </summary>
public abstract class BackendRequest
{
    /// <summary>The library request sent at each try (the same object every time).</summary>
    public abstract ServiceRequest LibraryRequest { get; }

    /// <summary>The reply as this request's reply class.</summary>
    public virtual ServiceReply BuildResponse(ServiceReply raw) => raw;

    public string Name => GetType().Name;
}
