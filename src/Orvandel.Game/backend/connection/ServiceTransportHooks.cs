using BrenkCommon.Core;

namespace Orvandel.BackendService;

/// <summary>
/// How the client library reaches its service: the executable installs the transport at start-up (the embedded
/// service by default, a WebSocket with a service address), tests install their own. The default is a service
/// that never becomes available, so a build without one fails its requests by time-out instead of crashing.
/// </summary>
public static class ServiceTransportHooks
{
    /// <summary>Makes the transport of a new service object (a redirect makes another one with the new settings).</summary>
    public static readonly Hook<Func<ServiceSettings, IServiceTransport>> CreateTransport =
        new(_ => new InMemoryTransport(initiallyAvailable: false));

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(ServiceTransportHooks));
}
