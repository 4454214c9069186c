using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Orvandel.Engine;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// A store out of room refuses every request that writes; the service logs that once, then a count at most once a
/// minute of the service's clock, and once more when a write commits again, never a line per refused request.
/// </summary>
public sealed class StoreFullLogTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly FullingStore store;
    readonly FakeServiceClock clock = new(ServiceFixture.Start);
    readonly List<string> lines = [];

    public StoreFullLogTests()
    {
        store = new FullingStore(SqliteServiceStore.InFolder(folder.Path));
        Log.MessageLogged += Keep;
    }

    public void Dispose()
    {
        Log.MessageLogged -= Keep;
        store.Dispose();
        folder.Dispose();
    }

    // NOTE: the log is the process's; other tests log beside these, so only this store's lines are kept.
    void Keep(LogEntry entry)
    {
        if (entry.Message.Contains("the store is", StringComparison.Ordinal) || entry.Message.Contains("takes writes again", StringComparison.Ordinal)
            || entry.Message.Contains(FullingStore.Marker, StringComparison.Ordinal))
        {
            lock (lines)
                lines.Add(entry.Message);
        }
    }

    List<string> Lines()
    {
        lock (lines)
            return [.. lines];
    }

    /// <summary>The failures each engine reports for a store out of room.</summary>
    public static TheoryData<string> Engines => new() { "sqlite", "postgres", "disk" };

    [Theory]
    [MemberData(nameof(Engines))]
    public void AFullStoreIsLoggedOnceThenCountedUntilAWriteCommitsAgain(string engine)
    {
        store.Failure = engine switch
        {
            "sqlite" => () => new SqliteException($"database or disk is full {FullingStore.Marker}", 13),
            "postgres" => () => new InvalidOperationException("wrapped", new PostgresException($"could not extend file {FullingStore.Marker}", "ERROR", "ERROR", PostgresErrorCodes.DiskFull)),
            _ => () => new IOException($"No space left on device {FullingStore.Marker}", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28),
        };
        var service = new GameService(store, clock);
        var player = RawConnection.SignedIn(service, "device");
        JsonObject Write() => player.Event("SetVersionInfo", new JsonObject { ["versionInfo"] = new JsonObject() });

        store.Full = true;
        for (var i = 0; i < 500; i++)
            Assert.Equal("SYSTEM_ERROR", RawConnection.ErrorCode(Write()));
        Assert.Null(RawConnection.ErrorCode(player.Event("SyncCompleteProfile"))); // reads go on
        clock.UtcNow = ServiceFixture.Start.AddSeconds(59);
        Write();
        Assert.Equal(["service: the store is full: requests that write are refused until it has room (a count of them follows every minute)"], Lines());

        clock.UtcNow = ServiceFixture.Start.AddSeconds(60);
        Write();
        Assert.Equal("service: the store is still full: 501 more requests refused in the last 60 s", Lines()[^1]);
        Write();
        Assert.Equal(2, Lines().Count);

        store.Full = false;
        Assert.Null(RawConnection.ErrorCode(Write()));
        Assert.Null(RawConnection.ErrorCode(Write()));
        Assert.Equal(["the store is full", "still full", "takes writes again (503 requests"], Lines().Select(Gist));

        // a store that fills up again is a new spell, logged afresh
        store.Full = true;
        Write();
        Assert.Equal(4, Lines().Count);
        Assert.StartsWith("service: the store is full", Lines()[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void OtherFailuresOfTheStoreAreLoggedPerRequestAsBefore()
    {
        store.Failure = () => new SqliteException($"disk I/O error {FullingStore.Marker}", 10);
        var service = new GameService(store, clock);
        var player = RawConnection.SignedIn(service, "device");
        store.Full = true;
        for (var i = 0; i < 3; i++)
            Assert.Equal("SYSTEM_ERROR", RawConnection.ErrorCode(player.Event("SetVersionInfo", new JsonObject { ["versionInfo"] = new JsonObject() })));
        Assert.Equal(3, Lines().Count(line => line.StartsWith("service: a request failed with SqliteException", StringComparison.Ordinal)));
    }

    static string Gist(string line) =>
        new[] { "the store is full", "still full", "takes writes again (503 requests" }.FirstOrDefault(g => line.Contains(g, StringComparison.Ordinal)) ?? line;

    /// <summary>A real store whose write transactions fail, while <see cref="Full"/> is set, as a store out of room fails them.</summary>
    sealed class FullingStore(SqliteServiceStore inner) : IServiceStore
    {
        public const string Marker = "(store-full-test)";

        public volatile bool Full;

        public Func<Exception> Failure { get; set; } = () => new SqliteException("database or disk is full", 13);

        public int SchemaVersion => inner.SchemaVersion;

        public T Run<T>(Func<IStoreTransaction, T> work) => Full ? throw Failure() : inner.Run(work);

        public T Read<T>(Func<IStoreTransaction, T> work) => inner.Read(work);

        public long CountRows(string table) => inner.CountRows(table);

        public void Dispose() => inner.Dispose();
    }
}
