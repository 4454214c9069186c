/*
 * Runs the SQLite store against real files to check how it creates, migrates and refuses a schema,
 * undoes failed work, shares commits between threads and keeps text as data. The test framework
 * builds a new instance of the class for each test, so tests share no file: each gets its own
 * temporary folder, deleted in Dispose. Work goes through Run and Read on the store, while a plain
 * SqliteConnection on the same path is used to plant a file or to look at it from outside. A store
 * has to be disposed before the folder is, which the using declarations see to.
 */
using Microsoft.Data.Sqlite;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

public sealed class StoreTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The "nested" folder is made by hand just in the migration test; elsewhere the store's
    /// constructor has to create the missing directory itself.
    /// </summary>
    string FilePath => Path.Combine(folder.Path, "nested", SqliteServiceStore.DefaultFileName);

    [Fact]
    public void TheFileAndItsSchemaAreMadeOnFirstStartAndKeptAfterwards()
    {
        // The first store is disposed before the second opens, so the account found afterwards
        // comes from the file and not from the first store's memory.
        using (var store = new SqliteServiceStore(FilePath))
        {
            Assert.Equal(SqliteServiceStore.LatestSchemaVersion, store.SchemaVersion);
            store.Run(tx =>
            {
                tx.CreateAccount(new Account("u1", "d1", 5), "Newcomer");
                return 0;
            });
        }

        using var reopened = new SqliteServiceStore(FilePath);
        Assert.Equal("u1", reopened.Run(tx => tx.FindAccountByDevice("d1"))!.UserId);
        Assert.Equal(SqliteServiceStore.LatestSchemaVersion, Versions(FilePath).Count); // each migration ran once
    }

    [Fact]
    public void AnOlderFileIsMigratedForward()
    {
        // SQLite creates a missing file but not a missing directory, and here the file is written
        // before a store has run.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using (var connection = new SqliteConnection($"Data Source={FilePath}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // A version 1 file written by hand: one version row, one account and no
            // push_registrations table. Keep it as it is when the schema grows, since it stands
            // for what the migrations start from.
            command.CommandText = """
                CREATE TABLE schema_version (version INTEGER NOT NULL);
                INSERT INTO schema_version VALUES (1);
                CREATE TABLE accounts (user_id TEXT PRIMARY KEY, device_id TEXT NOT NULL UNIQUE, display_name TEXT NOT NULL,
                    created_ms INTEGER NOT NULL, last_login_ms INTEGER NOT NULL, lcid TEXT, build_version TEXT);
                CREATE TABLE profiles (user_id TEXT PRIMARY KEY, document TEXT NOT NULL, updated_ms INTEGER NOT NULL);
                CREATE TABLE version_info (user_id TEXT PRIMARY KEY, document TEXT NOT NULL, updated_ms INTEGER NOT NULL);
                CREATE TABLE client_logs (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, kind TEXT NOT NULL, document TEXT NOT NULL, created_ms INTEGER NOT NULL);
                INSERT INTO accounts VALUES ('old', 'old-device', 'n', 1, 1, NULL, NULL);
                """;
            command.ExecuteNonQuery();
        }

        // Disposing a pooled connection keeps its file handle open for reuse; clearing the pools
        // closes it, so the store opens a file that nothing else holds.
        SqliteConnection.ClearAllPools();
        using var store = new SqliteServiceStore(FilePath);

        Assert.Equal(SqliteServiceStore.LatestSchemaVersion, store.SchemaVersion);
        Assert.Equal("old", store.Run(tx => tx.FindAccountByDevice("old-device"))!.UserId);
        // The planted schema has no push_registrations table, so this write succeeds only if a
        // later migration created it.
        store.Run(tx =>
        {
            tx.SetPushRegistration("old", "p", 2);
            return 0;
        });
        Assert.Equal(1, store.CountRows("push_registrations"));
    }

    [Fact]
    public void AFileFromANewerBuildIsRefused()
    {
        // Opening and closing a store is enough to leave a file with the current schema.
        using (var store = new SqliteServiceStore(FilePath))
        {
        }

        using (var connection = new SqliteConnection($"Data Source={FilePath}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The row joins those of the real migrations, so the highest recorded version becomes
            // 99. This works as long as LatestSchemaVersion stays below 99.
            command.CommandText = "INSERT INTO schema_version VALUES (99)";
            command.ExecuteNonQuery();
        }

        SqliteConnection.ClearAllPools();
        Assert.Throws<InvalidOperationException>(() => new SqliteServiceStore(FilePath));
    }

    [Fact]
    public void ARequestThatFailsHalfWayLeavesNothingWritten()
    {
        using var store = new SqliteServiceStore(FilePath);

        // The type argument is spelled out because a lambda that only throws gives the compiler no
        // result to infer it from.
        Assert.Throws<InvalidOperationException>(() => store.Run<int>(tx =>
        {
            tx.CreateAccount(new Account("u1", "d1", 5), "n");
            tx.SaveProfile("u1", "{}", 5);
            throw new InvalidOperationException("crash between writes");
        }));

        // Both writes had gone through inside the transaction before the throw, so zero rows in
        // both tables shows they were rolled back together, and Run let the exception reach its
        // caller.
        Assert.Equal(0, store.CountRows("accounts"));
        Assert.Equal(0, store.CountRows("profiles"));
    }

    /// <summary>
    /// Reads n within the caller's transaction, so it fits both Run and Read. The profile of u1
    /// must exist already, or parsing fails.
    /// </summary>
    static int Counter(IStoreTransaction tx) => System.Text.Json.Nodes.JsonNode.Parse(tx.LoadProfile("u1")!)!["n"]!.GetValue<int>();

    [Fact]
    public void WritesFromManyThreadsShareCommitsAndAFailedOneIsUndoneAlone()
    {
        using var store = new SqliteServiceStore(FilePath);
        store.Run(tx =>
        {
            tx.CreateAccount(new Account("u1", "d1", 5), "n");
            tx.SaveProfile("u1", """{"n":0}""", 5);
            return 0;
        });

        // Half of the writers answer from a request's scope (their commit awaited afterwards), half wait in Run; every
        // tenth fails after writing, and only its own writes are undone.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            // Even numbers get a scope, odd ones null, which using accepts. A failing writer has i
            // % 10 == 9 and is therefore odd, so the failures fall among the writers that wait in
            // Run.
            using var scope = i % 2 == 0 ? CommitScope.Open() : null;
            try
            {
                store.Run(tx =>
                {
                    // Read and write happen in one transaction; if two writers could read the same
                    // n, one increment would be lost and the total would end below 360.
                    tx.SaveProfile("u1", $$"""{"n":{{Counter(tx) + 1}}}""", 6);
                    tx.AddClientLog("u1", "log", "{}", 6);
                    if (i % 10 == 9)
                        throw new InvalidOperationException("fails after writing");
                    return 0;
                });
            }
            catch (InvalidOperationException)
            {
            }

            // Waits for the scope's commit before the iteration ends, so that no write is still
            // pending when the totals are checked.
            scope?.Committed.GetAwaiter().GetResult();
        });

        // Of 400 writers, the 40 with i % 10 == 9 fail, which leaves 360. The counter shows that
        // no increment was lost or kept by mistake, the log rows that the second write of each
        // transaction shared its fate.
        Assert.Equal(360, store.Read(Counter));
        Assert.Equal(360, store.CountRows("client_logs"));
    }

    [Fact]
    public async Task InARequestsScopeItsWritesAreReadBackAndCommittedBeforeTheScopeSaysSo()
    {
        using var store = new SqliteServiceStore(FilePath);
        store.Run(tx =>
        {
            tx.CreateAccount(new Account("u1", "d1", 5), "n");
            tx.SaveProfile("u1", """{"n":0}""", 5);
            return 0;
        });

        // Declared outside the using block so that the task can be awaited after the scope has
        // closed.
        Task committed;
        using (var scope = CommitScope.Open())
        {
            store.Run(tx =>
            {
                tx.SaveProfile("u1", """{"n":1}""", 6);
                return 0;
            });
            Assert.Equal(1, store.Read(Counter)); // the request's own write, not yet committed perhaps
            committed = scope.Committed;
        }

        await committed;
        // A separate connection sees committed data only, unlike the store's own Read above.
        // Without pooling it also leaves no handle on the file behind.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT document FROM profiles WHERE user_id = 'u1'";
        Assert.Equal("""{"n":1}""", command.ExecuteScalar());
    }

    [Fact]
    public void TextThatLooksLikeSqlIsStoredAsText()
    {
        using var store = new SqliteServiceStore(FilePath);
        // Pasted into an SQL string, this would end the quoted value and drop the accounts table;
        // the lookup below works only if it was kept as a plain value.
        const string sneaky = "x'); DROP TABLE accounts; --";

        store.Run(tx =>
        {
            tx.CreateAccount(new Account(sneaky, sneaky, 1), sneaky);
            return 0;
        });

        Assert.Equal(sneaky, store.Run(tx => tx.FindAccountByDevice(sneaky))!.UserId);
        // A table name cannot be passed as an SQL parameter, so CountRows has to reject such a
        // name itself.
        Assert.Throws<ArgumentException>(() => store.CountRows("accounts; DROP TABLE profiles"));
    }

    /// <summary>
    /// Duplicates are kept, so a migration recorded a second time on reopening would raise the
    /// count above LatestSchemaVersion.
    /// </summary>
    static List<long> Versions(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM schema_version ORDER BY version";
        using var reader = command.ExecuteReader();
        var versions = new List<long>();
        while (reader.Read())
            versions.Add(reader.GetInt64(0));
        return versions;
    }
}
