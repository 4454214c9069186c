/*
 * Sends crash reports to a GameService as its crash-report event and checks the answer together
 * with what is left in the client_logs table. Each test opens a fresh store, puts a service with a
 * fake clock over it and talks to it through a RawConnection. Report builds a well-formed request
 * whose log text can be replaced to break the length limit. Accepted reports are read back by
 * ClientLogs with plain SQL, while refusals are checked by error code and a row count of zero.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;

namespace Orvandel.Service.Tests;

/// <summary>
/// Crash reports reach the service as one operation: kept with the player's client logs as kind "crash", scrubbed of
/// personal data, refused before sign-in or in another shape (keeping nothing). The flows run on both store engines.
/// </summary>
public sealed class CrashReportServiceTests
{
    /// <summary>
    /// The PostgreSQL case is skipped when no server is configured, which is why the tests using it
    /// are skippable theories.
    /// </summary>
    public static TheoryData<string> Engines => new() { EngineStore.Sqlite, EngineStore.Postgres };

    /// <summary>
    /// The description carries an e-mail address on the line after the player name, for the
    /// scrubbing check, and the log has two blank lines before "boom", for the check on line
    /// breaks.
    /// </summary>
    static JsonObject Report(string crashLog = "Package: orvandel\n\n\nboom\n  at Game.Step ()\n") => new()
    {
        ["report"] = new JsonObject
        {
            ["name"] = "20300101-120000-001-0000abcd",
            ["logType"] = "Exception",
            ["stackTraceHash"] = -862545276,
            ["crashLog"] = crashLog,
            ["description"] = "logType: Exception\nplayerName:\n mia@example.org\n",
        },
    };

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public void AReportIsKeptWithTheClientLogsScrubbed(string engine)
    {
        using var store = EngineStore.Open(engine);
        var service = new GameService(store.Store, new FakeServiceClock(ServiceFixture.Start));
        var player = RawConnection.SignedIn(service, "device-a");

        var reply = player.Event(CrashReportOperations.Key, Report());

        Assert.Null(RawConnection.ErrorCode(reply));
        var rows = ClientLogs(store);
        var (kind, document) = Assert.Single(rows);
        Assert.Equal(CrashReportOperations.Kind, kind);
        var kept = JsonNode.Parse(document)!.AsObject();
        // Splitting gives the package line, two empty strings and then "boom" at index 3, so this
        // fails if scrubbing drops or merges blank lines.
        Assert.Equal("boom", kept["crashLog"]!.GetValue<string>().Split('\n')[3]);
        Assert.Equal(-862545276, kept["stackTraceHash"]!.GetValue<int>());
        // Searches the whole stored document, so the address may not survive in another member
        // either.
        Assert.DoesNotContain("mia@example.org", document);
    }

    /// <summary>
    /// The cases are no report at all, a report that is text, a hash that is text instead of a
    /// number, and a log one character over the limit. The last has an error code of its own and
    /// runs on both engines.
    /// </summary>
    public static TheoryData<string, JsonObject, string> Refusals => new()
    {
        { EngineStore.Sqlite, new JsonObject(), "BAD_DATA" },
        { EngineStore.Sqlite, new JsonObject { ["report"] = "text" }, "BAD_DATA" },
        { EngineStore.Sqlite, new JsonObject { ["report"] = new JsonObject { ["name"] = "n", ["logType"] = "Error", ["stackTraceHash"] = "x", ["crashLog"] = "", ["description"] = "" } }, "BAD_DATA" },
        { EngineStore.Sqlite, Report(new string('x', CrashReportOperations.MaxTextChars + 1)), "BAD_LENGTH" },
        { EngineStore.Postgres, Report(new string('x', CrashReportOperations.MaxTextChars + 1)), "BAD_LENGTH" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void AReportOfAnotherShapeIsRefusedAndNothingIsKept(string engine, JsonObject request, string error)
    {
        using var store = EngineStore.Open(engine);
        var service = new GameService(store.Store, new FakeServiceClock(ServiceFixture.Start));
        var player = new RawConnection(service);
        player.Authenticate("device-a");

        Assert.Equal(error, RawConnection.ErrorCode(player.Event(CrashReportOperations.Key, request)));
        // The error code alone would not show that nothing was written before the refusal.
        Assert.Equal(0, store.Store.CountRows("client_logs"));
    }

    [Fact]
    public void AReportBeforeSignInIsRefused()
    {
        using var store = EngineStore.Open(EngineStore.Sqlite);
        var service = new GameService(store.Store, new FakeServiceClock(ServiceFixture.Start));

        // The report is well formed and the connection never authenticates, so the missing sign-in
        // is what gets it refused.
        var reply = new RawConnection(service).Event(CrashReportOperations.Key, Report());

        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(reply));
        Assert.Equal(0, store.Store.CountRows("client_logs"));
    }

    /// <summary>
    /// Reads through a connection of its own, in order of id. For SQLite the store's
    /// ConnectionString is only a file path and must be wrapped as a data source; for PostgreSQL it
    /// is already complete and selects the test's schema.
    /// </summary>
    static List<(string Kind, string Document)> ClientLogs(EngineStore store)
    {
        const string sql = "SELECT kind, document FROM client_logs ORDER BY id";
        var rows = new List<(string, string)>();
        System.Data.Common.DbConnection connection = store.Engine == EngineStore.Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.ConnectionString}")
            : new Npgsql.NpgsqlConnection(store.ConnectionString);
        using (connection)
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            while (reader.Read())
                rows.Add((reader.GetString(0), reader.GetString(1)));
        }

        return rows;
    }
}
