using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Orvandel.Engine;
using Orvandel.Service.Store;

namespace Orvandel.Service;

/// <summary>
/// Keeps the log of a store that has run out of room short: the first write refused for a full store is logged
/// once, then only a count of the writes refused since, at most once every <see cref="ReportEvery"/> (on the
/// service's clock), and one line when a write commits again. A full disk refuses every request that writes, and a
/// line per refusal would fill whatever room is left.
/// </summary>
internal sealed class StoreFullWatch(IServiceClock clock)
{
    /// <summary>How often, at most, a store that stays full writes its count of refused writes.</summary>
    public static readonly TimeSpan ReportEvery = TimeSpan.FromMinutes(1);

    readonly object gate = new();
    volatile bool full;
    long refusedTotal;
    long refusedSinceLine;
    DateTime lastLine;

    /// <summary>Whether the store is refusing writes for want of room now.</summary>
    public bool IsFull => full;

    /// <summary>
    /// Whether <paramref name="failure"/> (or an exception it wraps) says the store has no room: SQLite's
    /// "database or disk is full", PostgreSQL's "disk_full", or a file write that found the disk full.
    /// </summary>
    public static bool IsStoreFull(Exception? failure)
    {
        for (var e = failure; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case SqliteException sqlite when (sqlite.SqliteErrorCode & 0xFF) == 13: // SQLITE_FULL
                case PostgresException postgres when postgres.SqlState == PostgresErrorCodes.DiskFull:
                    return true;
                case IOException io when io.HResult is unchecked((int)0x80070070) or unchecked((int)0x80070027) || (!OperatingSystem.IsWindows() && io.HResult == 28): // ENOSPC
                    return true;
                case AggregateException aggregate when aggregate.InnerExceptions.Any(IsStoreFull):
                    return true;
            }
        }

        return false;
    }

    /// <summary>A write was refused for a full store.</summary>
    public void Refused()
    {
        var now = clock.UtcNow;
        lock (gate)
        {
            refusedTotal++;
            if (!full)
            {
                full = true;
                lastLine = now;
                refusedSinceLine = 0;
                Log.Error("service: the store is full: requests that write are refused until it has room (a count of them follows every minute)");
                return;
            }

            refusedSinceLine++;
            if (now - lastLine < ReportEvery)
                return;
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"service: the store is still full: {refusedSinceLine} more requests refused in the last {(long)(now - lastLine).TotalSeconds} s"));
            lastLine = now;
            refusedSinceLine = 0;
        }
    }

    /// <summary>A write committed: a full store has room again.</summary>
    public void Committed()
    {
        if (!full)
            return;
        lock (gate)
        {
            if (!full)
                return;
            full = false;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"service: the store takes writes again ({refusedTotal} requests were refused while it was full)"));
            refusedTotal = 0;
        }
    }
}

/// <summary>The service's store as its requests reach it: every write transaction reports to the <see cref="StoreFullWatch"/>.</summary>
internal sealed class WatchedStore(IServiceStore inner, StoreFullWatch watch) : IServiceStore
{
    public IServiceStore Inner { get; } = inner;

    public int SchemaVersion => Inner.SchemaVersion;

    public T Run<T>(Func<IStoreTransaction, T> work) => Watch(() => Inner.Run(work));

    public T Read<T>(Func<IStoreTransaction, T> work) => Inner.Read(work);

    public T RunInTurn<T>(string? turnKey, Func<IStoreTransaction, T> work) => Watch(() => Inner.RunInTurn(turnKey, work));

    public int WriterTurns => Inner.WriterTurns;

    public bool WritesOneAtATime => Inner.WritesOneAtATime;

    public long CountRows(string table) => Inner.CountRows(table);

    public void Dispose() => Inner.Dispose();

    T Watch<T>(Func<T> write)
    {
        T result;
        try
        {
            result = write();
        }
        catch (Exception e) when (StoreFullWatch.IsStoreFull(e))
        {
            watch.Refused();
            throw;
        }

        watch.Committed();
        return result;
    }
}
