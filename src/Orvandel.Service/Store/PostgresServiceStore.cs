using System.Data;
using Npgsql;

namespace Orvandel.Service.Store;

/// <summary>
/// The service's store on a PostgreSQL server, for several service nodes over one world. Same schema version and
/// statements as the SQLite store (<see cref="SqlSchema"/>, <see cref="SqlDialect"/>).
/// </summary>
/// <remarks>
/// Each request runs in one SERIALIZABLE transaction: when two nodes read and then write one record (a guild's
/// document, a kingdom hex, a profile spending currency while a vault opens), the server lets one commit and fails
/// the other with a serialization failure; <see cref="Run{T}"/> then runs the whole request again on fresh data.
/// So no update is lost and nothing is spent twice, without a lock list per operation. The request's work must
/// therefore keep its effects inside the transaction (pushes are sent after it returns).
/// </remarks>
public sealed class PostgresServiceStore : IServiceStore
{
    /// <summary>The environment variable naming the connection string when no option does.</summary>
    public const string EnvironmentVariable = "ORVANDEL_DATABASE";

    /// <summary>How many times a request is tried in all when it keeps conflicting (serialization failures, deadlocks, a full predicate-lock pool).</summary>
    public const int MaxAttempts = 100;

    // NOTE: every node takes this advisory lock while it migrates, so two nodes starting at once do not both run
    // one migration.
    const long MigrationLock = 0x4f7276616e64656c;

    readonly NpgsqlDataSource dataSource;

    public PostgresServiceStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"not a PostgreSQL connection string: {e.Message}", nameof(connectionString), e);
        }

        Description = $"postgresql://{builder.Host}:{builder.Port}/{builder.Database}";
        dataSource = NpgsqlDataSource.Create(builder);
        ReserveThreads(builder.MaxPoolSize);
        SchemaVersion = Migrate();
        if (Read(tx => ((SqlStoreTransaction)tx).BoardIsMissingRows()))
            Run(tx => ((SqlStoreTransaction)tx).FillBoard());
    }

    /// <summary>
    /// A request on this store holds its thread while it waits for the server's answers, up to the pool's size of
    /// them at once; the thread pool starts with that many threads for each store of the process beside one a core,
    /// so a burst of requests is served at once rather than while the pool grows by a thread or two a second (the
    /// reads and replies that need no store waited seconds behind it).
    /// </summary>
    internal static void ReserveThreads(int poolSize)
    {
        var reserved = Interlocked.Add(ref threadsReserved, Math.Clamp(poolSize, 0, 1000));
        ThreadPool.GetMinThreads(out var workers, out var ports);
        var wanted = Math.Min(reserved, 2000) + Environment.ProcessorCount;
        if (workers < wanted)
            ThreadPool.SetMinThreads(wanted, ports);
    }

    static int threadsReserved;

    /// <summary>
    /// Requests that may write run a core's worth at a time on a node: more only collide with one another on the
    /// server (serialization failures, run again) while the threads they hold are wanted by the reads.
    /// </summary>
    public int WriterTurns { get; } = Math.Clamp(Environment.ProcessorCount, 4, 32);

    /// <summary>Where the store is (server and database, never the password).</summary>
    public string Description { get; }

    public int SchemaVersion { get; }

    /// <summary>Serialization failures that were run again, since start (a measure of contention).</summary>
    public long Retries => Interlocked.Read(ref retries);

    long retries;

    public T Run<T>(Func<IStoreTransaction, T> work) => Attempt(work, readOnly: false, turnKey: null);

    /// <summary>
    /// Takes a session advisory lock on the key's hash before the transaction begins (so its snapshot is taken after
    /// the request before it committed) and lets it go when the transaction has ended; the transaction is
    /// REPEATABLE READ (see the note in <c>Attempt</c>).
    /// </summary>
    public T RunInTurn<T>(string? turnKey, Func<IStoreTransaction, T> work) => Attempt(work, readOnly: false, turnKey);

    /// <summary>
    /// A REPEATABLE READ, READ ONLY transaction: it reads one snapshot, takes no predicate locks (so a board read
    /// beside a storm of writes neither fails them nor is failed by them) and is refused any write.
    /// </summary>
    public T Read<T>(Func<IStoreTransaction, T> work) => Attempt(work, readOnly: true, turnKey: null);

    T Attempt<T>(Func<IStoreTransaction, T> work, bool readOnly, string? turnKey)
    {
        ArgumentNullException.ThrowIfNull(work);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = dataSource.OpenConnection();
                if (turnKey != null)
                    Execute(connection, null, "SELECT pg_advisory_lock(hashtextextended($k, 0))", ("$k", turnKey));
                try
                {
                    // NOTE: requests that take turns on a key run at REPEATABLE READ: the turn already orders them against
                    // each other, a row two requests both change still fails one of them (and it runs again), and
                    // they stay out of the serializable conflict checks, whose coarse locks under a storm fail the
                    // same request over and over.
                    using var transaction = connection.BeginTransaction(readOnly || turnKey != null ? IsolationLevel.RepeatableRead : IsolationLevel.Serializable);
                    if (readOnly)
                    {
                        using var setReadOnly = new NpgsqlCommand("SET TRANSACTION READ ONLY", connection, transaction);
                        setReadOnly.ExecuteNonQuery();
                    }

                    var result = work(new SqlStoreTransaction(connection, transaction, readOnly ? SqlDialect.Postgres.ForReading : SqlDialect.Postgres));
                    transaction.Commit();
                    return result;
                }
                finally
                {
                    if (turnKey != null && connection.State == ConnectionState.Open)
                        Execute(connection, null, "SELECT pg_advisory_unlock(hashtextextended($k, 0))", ("$k", turnKey));
                }
            }
            catch (Exception e) when (attempt < MaxAttempts && IsConflict(e))
            {
                Interlocked.Increment(ref retries);

                // NOTE: a short random pause spreads the colliding requests apart.
                Thread.Sleep(Random.Shared.Next(1, 4 + (5 * Math.Min(attempt, 12))));
            }
        }
    }

    public long CountRows(string table)
    {
        // NOTE: a table name cannot be a parameter, so only the known names are accepted.
        if (!SqlSchema.Tables.Contains(table))
            throw new ArgumentException($"no table \"{table}\"", nameof(table));

        using var connection = dataSource.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)command.ExecuteScalar()!;
    }

    public void Dispose() => dataSource.Dispose();

    /// <summary>Whether the failure is a conflict with another transaction that running again resolves.</summary>
    public static bool IsConflict(Exception e) => e switch
    {
        // NOTE: a unique key two nodes insert at once (two sign-ups of one device) is a serialization failure too,
        // as the request read the key first; a plain duplicate stays an error.
        // "out of shared memory" / "not enough elements in RWConflictPool": the server's table of read-write
        // conflicts between serializable transactions is full for a moment; it empties as they end.
        PostgresException p => p.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.OutOfMemory or PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.TransactionRollback,
        { InnerException: { } inner } => IsConflict(inner),
        _ => false,
    };

    int Migrate()
    {
        using var connection = dataSource.OpenConnection();
        Execute(connection, null, "SELECT pg_advisory_lock($k)", ("$k", MigrationLock));
        try
        {
            Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            using var read = SqlDialect.Postgres.Command(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
            var version = (int)(long)read.ExecuteScalar()!;
            if (version > SqlSchema.Migrations.Length)
                throw new InvalidOperationException($"the service store {Description} is at schema version {version}, newer than this build ({SqlSchema.Migrations.Length})");

            for (var i = version; i < SqlSchema.Migrations.Length; i++)
            {
                using var transaction = connection.BeginTransaction();
                Execute(connection, transaction, SqlSchema.Migrations[i]);
                Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES ($v)", ("$v", i + 1));
                transaction.Commit();
            }
        }
        finally
        {
            Execute(connection, null, "SELECT pg_advisory_unlock($k)", ("$k", MigrationLock));
        }

        return SqlSchema.Migrations.Length;
    }

    static void Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = SqlDialect.Postgres.Command(connection, transaction, sql, parameters);
        command.ExecuteNonQuery();
    }
}
