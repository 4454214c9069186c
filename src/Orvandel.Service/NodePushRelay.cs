using System.Text.Json.Nodes;
using Orvandel.Service.Store;

namespace Orvandel.Service;

/// <summary>
/// Carries pushes between service nodes over one store: a push for an account goes to its connections on this
/// node at once and into the store's "node_pushes" table, which every other node polls and delivers from.
/// </summary>
/// <remarks>
/// The poll reads again a short span of ids below the last one it saw (and skips the ones it delivered): ids are
/// handed out when a row is written, not when it is committed, so a row committed late can sit below the last id
/// seen. Rows are removed a minute after they were written.
/// </remarks>
public sealed class NodePushRelay : IDisposable
{
    public const string ScriptKind = "script";
    public const string ChatKind = "chat";

    const int lookBack = 256;
    const int batch = 500;
    static readonly TimeSpan keep = TimeSpan.FromMinutes(1);

    readonly IServiceStore store;
    readonly IServiceClock clock;
    readonly TimeSpan interval;
    readonly CancellationTokenSource stopping = new();
    readonly HashSet<long> delivered = [];
    Task? polling;
    long lastId;
    DateTime nextCleanup;

    public NodePushRelay(IServiceStore store, TimeSpan? interval = null, string? nodeId = null, IServiceClock? clock = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.clock = clock ?? SystemServiceClock.Instance;
        this.interval = interval ?? TimeSpan.FromMilliseconds(50);
        NodeId = nodeId ?? Guid.NewGuid().ToString("N");
    }

    /// <summary>This node's name in the table; its own rows are never delivered back to it.</summary>
    public string NodeId { get; }

    /// <summary>Pushes that could not be handed on or read (the store was unreachable); they are not retried.</summary>
    public long Failures => Interlocked.Read(ref failures);

    long failures;

    /// <summary>Starts polling; <paramref name="deliver"/> receives the other nodes' pushes, one at a time.</summary>
    public void Start(Action<NodePushRow> deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        if (polling != null)
            throw new InvalidOperationException("the relay is running");
        lastId = store.Run(tx => IPushTables.Of(tx).LastNodePushId());
        polling = Task.Run(() => Poll(deliver));
    }

    /// <summary>Hands a push for <paramref name="userId"/> to the other nodes.</summary>
    public void Publish(string userId, string kind, string code, JsonNode? data) => Publish(userId, kind, code, data?.ToJsonString() ?? "null");

    public void Publish(string userId, string kind, string code, string document)
    {
        try
        {
            var now = ServiceTime.ToMilliseconds(clock.UtcNow);
            store.Run(tx =>
            {
                IPushTables.Of(tx).AddNodePush(NodeId, userId, kind, code, document, now);
                return 0;
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // NOTE: the request this push follows has committed; a push is a courtesy (the client syncs anyway), so
            // an unreachable store costs the push, not the reply.
            Interlocked.Increment(ref failures);
        }
    }

    /// <summary>Reads and delivers what other nodes wrote since the last poll; the polling loop calls this.</summary>
    public int PollOnce(Action<NodePushRow> deliver)
    {
        // NOTE: a read-only transaction: the poll never takes part in (or fails) the writers' conflict checks.
        var rows = store.Read(tx => IPushTables.Of(tx).NodePushesAfter(Math.Max(0, lastId - lookBack), NodeId, batch));
        var count = 0;
        foreach (var row in rows)
        {
            if (!delivered.Add(row.Id))
                continue;
            lastId = Math.Max(lastId, row.Id);
            count++;
            try
            {
                deliver(row);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Interlocked.Increment(ref failures);
            }
        }

        delivered.RemoveWhere(id => id <= lastId - lookBack);
        var now = clock.UtcNow;
        if (now >= nextCleanup)
        {
            nextCleanup = now + TimeSpan.FromSeconds(10);
            var before = ServiceTime.ToMilliseconds(now - keep);
            store.Run(tx => IPushTables.Of(tx).DeleteNodePushes(before));
        }

        return count;
    }

    async Task Poll(Action<NodePushRow> deliver)
    {
        while (!stopping.IsCancellationRequested)
        {
            var more = false;
            try
            {
                more = PollOnce(deliver) >= batch;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Interlocked.Increment(ref failures);
            }

            if (more)
                continue;
            try
            {
                await Task.Delay(interval, stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            polling?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // the loop ends on cancellation; nothing is left to report
        }

        stopping.Dispose();
    }
}
