namespace Orvandel.BackendService;

/// <summary>
/// How the client library reaches its service: the executable installs the transport at start-up (the embedded
/// service by default, a WebSocket with a service address), tests install their own. The default is a service
/// that never becomes available, so a build without one fails its requests by time-out instead of crashing.
/// </summary>
public static class ServiceTransportHooks
{
    static ServiceTransportHooks() => Reset();

    /// <summary>Makes the transport of a new service object (a redirect makes another one with the new settings).</summary>
    public static Func<ServiceSettings, IServiceTransport> CreateTransport { get; set; } = null!;

    public static void Reset() => CreateTransport = _ => new InMemoryTransport(initiallyAvailable: false);
}
