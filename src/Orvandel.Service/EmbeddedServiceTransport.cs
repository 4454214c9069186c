using System.Collections.Concurrent;
using Orvandel.BackendService;

namespace Orvandel.Service;

/// <summary>
/// The client library's transport to a service in the same process. Frames travel as text both ways, as over a
/// network: a request is answered when it is sent, and the reply is held back by one poll, so it reaches the game
/// on a later frame than the one that sent the request, whatever order the frame's updates run in.
/// </summary>
public sealed class EmbeddedServiceTransport : IServiceTransport
{
    readonly GameService service;
    readonly ConcurrentQueue<string> inbound = new();
    readonly List<string> ready = [];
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

        // NOTE: raid parties whose journey ended are delivered (and pushed) on the polls of the game's frames.
        service.Kingdom.DeliverArrivals();

        // NOTE: what arrived before the previous poll is delivered now; what arrived since waits for the next one.
        var due = ready.ToArray();
        ready.Clear();
        while (inbound.TryDequeue(out var frame))
            ready.Add(frame);

        foreach (var frame in due)
        {
            if (closed || listener == null)
                return;
            listener.OnFrameReceived(frame);
        }
    }

    void IServiceTransport.Close()
    {
        closed = true;
        session?.Close();
        ready.Clear();
        listener = null;
    }
}
