using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace Orvandel.BackendService;

/// <summary>
/// A transport to a service living in the same process: tests script its answers, delays, silences, pushes and
/// availability changes; an embedded offline backend answers through <see cref="Responder"/>. Frames are passed as
/// text both ways, exactly as a network transport would carry them.
/// </summary>
/// <remarks>
/// Everything inbound goes on a timeline of real time and is delivered from <see cref="Poll"/>, in due order
/// (items due at the same moment in the order they were made); an item with no delay arrives at the next poll.
/// Tries sent while the service is unavailable are lost, like packets into a dead link.
/// </remarks>
public sealed class InMemoryTransport : IServiceTransport
{
    readonly Queue<ScriptedReply> scripted = new();
    readonly List<ReceivedRequest> received = [];
    readonly List<Inbound> timeline = [];
    IServiceTransportListener? listener;
    double clock;
    long sequence;
    bool available;

    public InMemoryTransport(bool initiallyAvailable = true)
    {
        available = initiallyAvailable;
    }

    /// <summary>Answers tries when no scripted reply is queued; without one, unscripted tries get an empty success.</summary>
    public Func<ReceivedRequest, ScriptedReply>? Responder { get; set; }

    /// <summary>Every try that reached the service, in order (lost tries are not listed).</summary>
    public IReadOnlyList<ReceivedRequest> Received => received;

    /// <summary>Tries sent while the service was unavailable.</summary>
    public int LostCount { get; private set; }

    public bool IsOpen { get; private set; }

    public bool IsClosed { get; private set; }

    public ServiceSettings? Settings { get; private set; }

    /// <summary>Answers the next try (after those already queued) with <paramref name="reply"/>.</summary>
    public void EnqueueReply(ScriptedReply reply) => scripted.Enqueue(reply ?? throw new ArgumentNullException(nameof(reply)));

    /// <summary>Changes availability; the host hears of it at the poll at or after the delay.</summary>
    public void SetAvailable(bool value, float delaySeconds = 0) => Schedule(delaySeconds, () =>
    {
        available = value;
        listener?.OnAvailabilityChanged(value);
    });

    public void PushScriptMessage(string extCode, JsonObject? data, float delaySeconds = 0) =>
        DeliverFrame(ServiceFrames.EncodeScriptMessage(extCode, data), delaySeconds);

    public void PushTeamChat(string message, float delaySeconds = 0) =>
        DeliverFrame(ServiceFrames.EncodeTeamChat(message), delaySeconds);

    /// <summary>Delivers any text as a frame (for garbled or hand-made frames).</summary>
    public void DeliverFrame(string frame, float delaySeconds = 0) => Schedule(delaySeconds, () => listener?.OnFrameReceived(frame));

    void IServiceTransport.Open(ServiceSettings settings, IServiceTransportListener transportListener)
    {
        Settings = settings;
        listener = transportListener;
        IsOpen = true;
        if (available)
            Schedule(0, () => listener?.OnAvailabilityChanged(true));
    }

    void IServiceTransport.Send(string frame)
    {
        if (!IsOpen || IsClosed)
            return;

        if (!available)
        {
            LostCount++;
            return;
        }

        if (!ServiceFrames.TryDecodeOutgoing(frame, out var decoded, out var error))
        {
            Log.Error($"in-memory service: dropped {error}");
            return;
        }

        var request = new ReceivedRequest(decoded!.RequestType, decoded.RequestId, decoded.Data);
        received.Add(request);

        var answer = scripted.Count > 0 ? scripted.Dequeue() : Responder?.Invoke(request) ?? ScriptedReply.Success();
        if (answer.Answers)
            DeliverFrame(ServiceFrames.EncodeReply(request.RequestId, answer.Reply!), answer.DelaySeconds);
    }

    void IServiceTransport.Poll(float unscaledDeltaSeconds)
    {
        if (IsClosed)
            return;

        clock += Math.Max(0, unscaledDeltaSeconds);

        // NOTE: items made while delivering (a reply callback sending the next try) wait for the next poll.
        var due = timeline.Where(item => item.DueAt <= clock).OrderBy(item => item.DueAt).ThenBy(item => item.Sequence).ToList();
        foreach (var item in due)
            timeline.Remove(item);

        foreach (var item in due)
        {
            if (IsClosed)
                return;
            item.Deliver();
        }
    }

    void IServiceTransport.Close()
    {
        IsClosed = true;
        timeline.Clear();
        listener = null;
    }

    void Schedule(float delaySeconds, Action deliver) =>
        timeline.Add(new Inbound(clock + Math.Max(0, delaySeconds), sequence++, deliver));

    sealed record Inbound(double DueAt, long Sequence, Action Deliver);
}
