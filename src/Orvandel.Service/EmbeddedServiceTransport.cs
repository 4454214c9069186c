using System.Collections.Concurrent;
using Orvandel.BackendService;

namespace Orvandel.Service;

/// <summary>
/// The client library's transport to a service in the same process. Frames travel as text both ways, as over a
/// network: a request is answered when it is sent, and the reply is held back by one poll, so it reaches the game
/// on a later frame than the one that sent the request, whatever order the frame's updates run in. A request that
/// checks a battle is not answered on the sending thread (the game's main thread): it runs on the service's check
/// workers, and the frames sent after it wait behind it in order, so the replies come in the order of the requests
/// and the game's frame never waits for a check; its reply comes on the first poll after the check.
/// </summary>
public sealed class EmbeddedServiceTransport : IServiceTransport
{
    readonly GameService service;
    readonly ConcurrentQueue<string> inbound = new();
    List<string> ready = new(4);

    // NOTE: the frames being delivered, swapped with the ready ones each poll so that delivering takes no copy.
    List<string> delivering = new(4);
    bool inDelivery;
    IServiceTransportListener? listener;
    ServiceSession? session;
    bool announced;
    bool closed;

    // NOTE: the end of the last frame handed on off the sending thread; a frame sent before it ends goes after it.
    Task behind = Task.CompletedTask;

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
        if (behind.IsCompleted && !GameService.ChecksBattle(frame))
        {
            session.Receive(frame);
            return;
        }

        SendBehind(session, frame);
    }

    // NOTE: apart from Send, whose frames mostly take the path above: a lambda's captures in Send would be made on
    // every call, that path's too.
    void SendBehind(ServiceSession connection, string frame)
    {
        behind = behind.IsCompleted
            ? connection.ReceiveAsync(frame)
            : behind.ContinueWith(_ => connection.ReceiveAsync(frame), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        // NOTE: counted as a transfer in flight, as a request over a network is, for what steps frames until transfers end.
        Orvandel.Engine.WebRequest.CountAsTransfer(behind);
    }

    /// <summary>Ends when every frame sent so far has been answered (its reply waits for the next polls).</summary>
    public Task Answered => behind;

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
        if (inDelivery)
        {
            // a poll from inside a delivery (a listener's own): its frames on a copy of their own
            var nested = ready.ToArray();
            ready.Clear();
            TakeArrived();
            foreach (var frame in nested)
            {
                if (closed || listener == null)
                    return;
                listener.OnFrameReceived(frame);
            }

            return;
        }

        var due = ready;
        ready = delivering;
        delivering = due;
        TakeArrived();
        inDelivery = true;
        try
        {
            for (var i = 0; i < due.Count; i++)
            {
                if (closed || listener == null)
                    return;
                listener.OnFrameReceived(due[i]);
            }
        }
        finally
        {
            due.Clear();
            inDelivery = false;
        }
    }

    void TakeArrived()
    {
        while (inbound.TryDequeue(out var frame))
            ready.Add(frame);
    }

    void IServiceTransport.Close()
    {
        closed = true;
        session?.Close();
        ready.Clear();
        listener = null;
    }
}
