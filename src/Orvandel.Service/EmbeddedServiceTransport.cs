using System.Collections.Concurrent;
using Orvandel.BackendService;

namespace Orvandel.Service;

/// <summary>
/// The client library's transport to a service in the same process. Frames travel as text both ways, as over a
/// network: a request is answered when it is sent, and the reply waits for the next poll, so it reaches the game on
/// a later frame.
/// </summary>
public sealed class EmbeddedServiceTransport : IServiceTransport
{
    readonly GameService service;
    readonly ConcurrentQueue<string> inbound = new();
    IServiceTransportListener? listener;
    ServiceSession? session;
    bool announced;
    bool closed;

    public EmbeddedServiceTransport(GameService service) => this.service = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>The connection's session (for pushes and checks); none before <see cref="IServiceTransport.Open"/>.</summary>
    public ServiceSession? Session => session;

    void IServiceTransport.Open(ServiceSettings settings, IServiceTransportListener transportListener)
    {
        listener = transportListener;
        session = service.Connect(inbound.Enqueue);
    }

    void IServiceTransport.Send(string frame)
    {
        if (closed || session == null)
            return;
        session.Receive(frame);
    }

    void IServiceTransport.Poll(float unscaledDeltaSeconds)
    {
        if (closed || listener == null)
            return;

        if (!announced)
        {
            announced = true;
            listener.OnAvailabilityChanged(true);
        }

        // NOTE: only what was there when the poll began; replies to tries sent from these callbacks wait a frame.
        var count = inbound.Count;
        for (var i = 0; i < count && !closed && inbound.TryDequeue(out var frame); i++)
            listener.OnFrameReceived(frame);
    }

    void IServiceTransport.Close()
    {
        closed = true;
        listener = null;
    }
}
