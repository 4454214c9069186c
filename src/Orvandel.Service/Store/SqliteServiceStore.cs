using Microsoft.Data.Sqlite;

namespace Orvandel.Service.Store;

/// <summary>
/// The service's store in one SQLite file. The file is created on first start; its schema is brought up to date by
/// the numbered migrations of <see cref="SqlSchema"/>, each in its own transaction, recorded in "schema_version". Every statement is
/// parameterized.
/// </summary>
/// <remarks>
/// One connection per transaction (the provider pools them); write-ahead logging lets readers run beside the one
/// writer, and a busy time-out makes concurrent writers wait instead of failing.
/// </remarks>
public sealed partial class SqliteServiceStore : IServiceStore
{
    public const string DefaultFileName = "orvandel-service.db";

    readonly string connectionString;
    readonly string readConnectionString;

    public SqliteServiceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        FilePath = filePath;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        // NOTE: readers get connections of their own, opened read-only: under write-ahead logging they read the last
        // committed state beside the one writer and never take its lock.
        readConnectionString = new SqliteConnectionStringBuilder(connectionString) { Mode = SqliteOpenMode.ReadOnly }.ToString();

        using (var connection = Open())
        {
            Execute(connection, null, "PRAGMA journal_mode = WAL;");
        }

        SchemaVersion = Migrate();
        if (Read(tx => ((SqlStoreTransaction)tx).BoardIsMissingRows()))
            Run(tx => ((SqlStoreTransaction)tx).FillBoard());
    }

    /// <summary>The store in <paramref name="folder"/> under <see cref="DefaultFileName"/>.</summary>
    public static SqliteServiceStore InFolder(string folder) => new(Path.Combine(folder, DefaultFileName));

    public string FilePath { get; }

    public int SchemaVersion { get; }

    /// <summary>The newest schema version this build knows.</summary>
    public static int LatestSchemaVersion => SqlSchema.Migrations.Length;

    public T Run<T>(Func<IStoreTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using var connection = Open();

        // NOTE: the writers of this process take turns here, each woken as soon as the one before commits; left to
        // SQLite's busy time-out they would poll the file lock with growing sleeps and most of the time nobody
        // would be writing. Another process's writer is still waited for by the busy time-out.
        lock (writers)
        {
            // NOTE: BEGIN IMMEDIATE takes the write lock up front, so two requests cannot both read and then fail to
            // upgrade to writing; the busy time-out makes the second one wait.
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = work(new SqlStoreTransaction(connection, transaction, SqlDialect.Sqlite));
            transaction.Commit();
            return result;
        }
    }

    readonly object writers = new();

    /// <summary>
    /// Whether the store's write lock can be taken within <paramref name="wait"/>: false while another process holds
    /// a write transaction on the file (every request would wait on it and fail).
    /// </summary>
    public bool CanTakeWriteLock(TimeSpan wait)
    {
        var quick = new SqliteConnectionStringBuilder(connectionString) { DefaultTimeout = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)), Pooling = false }.ToString();
        using var connection = new SqliteConnection(quick);
        try
        {
            connection.Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            transaction.Rollback();
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            return false;
        }
    }

    /// <summary>The file's page-level check ("PRAGMA quick_check"): null when it is sound, else the first problem found.</summary>
    public string? IntegrityProblem()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(5)";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
            problems.Add(reader.GetString(0));
        return problems is ["ok"] ? null : string.Join("; ", problems);
    }

    public T Read<T>(Func<IStoreTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        using var transaction = connection.BeginTransaction(deferred: true);
        var result = work(new SqlStoreTransaction(connection, transaction, SqlDialect.Sqlite));
        transaction.Commit();
        return result;
    }

    public long CountRows(string table)
    {
        // NOTE: a table name cannot be a parameter, so only the known names are accepted.
        if (!SqlSchema.Tables.Contains(table))
            throw new ArgumentException($"no table \"{table}\"", nameof(table));

        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)command.ExecuteScalar()!;
    }

    public void Dispose()
    {
        // NOTE: pooled connections keep the file open; clearing the pools lets tests delete their folders. The
        // readers go first, so the last connection to close is a writer, which folds the log back into the file.
        using var reader = new SqliteConnection(readConnectionString);
        SqliteConnection.ClearPool(reader);
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, null, "PRAGMA foreign_keys = ON;");
        return connection;
    }

    int Migrate()
    {
        using var connection = Open();
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");

        using var read = connection.CreateCommand();
        read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
        var version = (int)(long)read.ExecuteScalar()!;
        if (version > SqlSchema.Migrations.Length)
            throw new InvalidOperationException($"the service store {FilePath} is at schema version {version}, newer than this build ({SqlSchema.Migrations.Length})");

        for (var i = version; i < SqlSchema.Migrations.Length; i++)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            Execute(connection, transaction, SqlSchema.Migrations[i]);
            Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES ($v)", ("$v", i + 1));
            transaction.Commit();
        }

        return SqlSchema.Migrations.Length;
    }

    static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command.ExecuteNonQuery();
    }
}
