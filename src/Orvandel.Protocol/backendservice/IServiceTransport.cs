namespace Orvandel.BackendService;

/// <summary>
/// Carries frames between a <see cref="BackendServiceHost"/> and a service. A frame is the UTF-8 JSON text of one
/// message (<see cref="ServiceFrames"/>), so a transport never looks inside: an in-process service, an embedded
/// offline backend or a network connection all plug in here.
/// </summary>
/// <remarks>
/// There are no threads: the host calls <see cref="Poll"/> once per frame on the main thread, and a transport hands
/// everything that arrived to its listener inside that call, in arrival order. A network transport polls its
/// socket without blocking there.
/// </remarks>
public interface IServiceTransport
{
    /// <summary>Starts connecting. Availability is reported to <paramref name="listener"/> from a later poll.</summary>
    void Open(ServiceSettings settings, IServiceTransportListener listener);

    /// <summary>Queues one frame for the service. Frames sent while unavailable may be lost.</summary>
    void Send(string frame);

    /// <summary>Advances the transport by <paramref name="unscaledDeltaSeconds"/> of real time and delivers what arrived.</summary>
    void Poll(float unscaledDeltaSeconds);

    /// <summary>Stops for good; nothing reaches the listener afterwards.</summary>
    void Close();
}

/// <summary>Receives what a transport delivers.</summary>
public interface IServiceTransportListener
{
    void OnAvailabilityChanged(bool available);

    void OnFrameReceived(string frame);
}
