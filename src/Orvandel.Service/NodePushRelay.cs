using System.Text.Json.Nodes;
using Orvandel.Service.Store;

namespace Orvandel.Service;

/// <summary>
/// Carries pushes between service nodes over one store: a push for an account goes to its connections on this
/// node at once and into the store's "node_pushes" table, which every other node polls and delivers from.
/// </summary>
/// <remarks>
/// Publishing only queues the push: a writer of its own hands the queued pushes to the store, many to a
/// transaction, so a request that pushes to a guild of members never waits for the rows. The queue holds at most
/// <see cref="MaxPending"/> pushes; past that a push is dropped and counted in <see cref="Failures"/> (a push is a
/// courtesy: the client syncs anyway).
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
    const int writeBatch = 200;

    /// <summary>Pushes waiting to be written at most; one more is dropped.</summary>
    public const int MaxPending = 50_000;

    readonly System.Threading.Channels.Channel<(string UserId, string Kind, string Code, string Document, long NowMs)> outgoing =
        System.Threading.Channels.Channel.CreateBounded<(string, string, string, string, long)>(
            new System.Threading.Channels.BoundedChannelOptions(MaxPending) { SingleReader = true, FullMode = System.Threading.Channels.BoundedChannelFullMode.Wait });
    readonly Task writing;
    long pending;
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
        writing = Task.Run(Write);
    }

    /// <summary>Pushes published and not yet written to the store.</summary>
    public long Pending => Interlocked.Read(ref pending);

    /// <summary>This node's name in the table; its own rows are never delivered back to it.</summary>
    public string NodeId { get; }

    /// <summary>Pushes that could not be handed on or read (the store was unreachable); they are not retried.</summary>
    public long Failures => Interlocked.Read(ref failures);

    long failures;

    /// <summary>Polls of the polling loop completed so far (tests wait on it rather than on the clock).</summary>
    public long Polls => Interlocked.Read(ref polls);

    long polls;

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
        Interlocked.Increment(ref pending);
        if (!outgoing.Writer.TryWrite((userId, kind, code, document, ServiceTime.ToMilliseconds(clock.UtcNow))))
        {
            Interlocked.Decrement(ref pending);
            Interlocked.Increment(ref failures);
        }
    }

    /// <summary>The relay's writer: the queued pushes, up to <c>writeBatch</c> to a transaction, in the order published.</summary>
    async Task Write()
    {
        var reader = outgoing.Reader;
        var rows = new List<(string UserId, string Kind, string Code, string Document, long NowMs)>(writeBatch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            rows.Clear();
            while (rows.Count < writeBatch && reader.TryRead(out var row))
                rows.Add(row);
            try
            {
                // NOTE: the rows only add to the table, so the writer takes its own turn (on PostgreSQL a REPEATABLE
                // READ transaction) and stays out of the other requests' conflict checks.
                store.RunInTurn("relay:" + NodeId, tx =>
                {
                    var table = IPushTables.Of(tx);
                    foreach (var (userId, kind, code, document, nowMs) in rows)
                        table.AddNodePush(NodeId, userId, kind, code, document, nowMs);
                    return 0;
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // NOTE: the requests these pushes follow have committed; an unreachable store costs the pushes only.
                Interlocked.Add(ref failures, rows.Count);
            }
            finally
            {
                Interlocked.Add(ref pending, -rows.Count);
            }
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
            store.RunInTurn("relay-cleanup", tx => IPushTables.Of(tx).DeleteNodePushes(before));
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

            Interlocked.Increment(ref polls);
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
        // NOTE: what was published is written before the relay stops (bounded: a store that is gone costs the rest).
        outgoing.Writer.TryComplete();
        try
        {
            writing.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }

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
