using Microsoft.Data.Sqlite;

namespace Orvandel.Service.Store;

/// <summary>
/// The service's store in one SQLite file. The file is created on first start; its schema is brought up to date by
/// the numbered migrations of <see cref="SqlSchema"/>, each in its own transaction, recorded in "schema_version". Every statement is
/// parameterized.
/// </summary>
/// <remarks>
/// One writer connection, whose transactions are gathered into batches committed together (<see cref="Run{T}"/>);
/// readers take pooled read-only connections of their own, which under write-ahead logging read the last commit beside
/// the writer and never wait for it; a busy time-out makes the writer wait for another process's.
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

        // NOTE: the one writer connection commits with synchronous = NORMAL and leaves checkpoints to a connection of
        // their own; the writer thread flushes the log after each commit (CommitLoop), so every answered write is on
        // disk and one flush serves a whole batch.
        writer = Open();
        statements = new StatementCache(writer);
        Execute(writer, null, "PRAGMA synchronous = NORMAL;");
        // NOTE: the writer keeps up to 64 MiB of pages (the default is 2 MiB), so the profiles, rankings and
        // indexes a busy store writes stay in its cache instead of being read again.
        Execute(writer, null, "PRAGMA cache_size = -65536;");
        Execute(writer, null, "PRAGMA wal_autocheckpoint = 0;");
        committer = new Thread(CommitLoop) { IsBackground = true, Name = "store writer" };
        committer.Start();

        if (Read(tx => ((SqlStoreTransaction)tx).BoardIsMissingRows()))
            Run(tx => ((SqlStoreTransaction)tx).FillBoard());
    }

    /// <summary>The store in <paramref name="folder"/> under <see cref="DefaultFileName"/>.</summary>
    public static SqliteServiceStore InFolder(string folder) => new(Path.Combine(folder, DefaultFileName));

    public string FilePath { get; }

    public int SchemaVersion { get; }

    /// <summary>
    /// Requests that may write run a few at a time: one does its work on the writer while the others prepare theirs;
    /// more would only wait on the writer, each holding a thread.
    /// </summary>
    public int WriterTurns { get; } = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    public bool WritesOneAtATime => true;

    /// <summary>The newest schema version this build knows.</summary>
    public static int LatestSchemaVersion => SqlSchema.Migrations.Length;

    /// <remarks>
    /// The work runs on the caller's thread on the one writer connection, inside the transaction of the batch being
    /// gathered, as a savepoint of its own (a work that throws is undone alone); the writer thread commits the batch
    /// and flushes it to disk while the next batch gathers (group commit). Outside a <see cref="CommitScope"/> this
    /// waits for that commit; inside one it returns at once and the scope waits for it, so the request's thread is
    /// free while the disk works and its answer still goes out only after the commit.
    /// </remarks>
    public T Run<T>(Func<IStoreTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var nested = Monitor.IsEntered(gate);
        var (result, batch) = Write(work);
        if (nested)
            return result; // the outer work's caller waits for the same batch
        if (CommitScope.Current is { } scope)
            scope.Add(batch.Committed.Task);
        else
            batch.Committed.Task.GetAwaiter().GetResult();
        return result;
    }

    (T Result, Batch Batch) Write<T>(Func<IStoreTransaction, T> work)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closing, this);
            if (batch == null)
            {
                // NOTE: BEGIN IMMEDIATE takes the file's write lock up front; another process's writer is waited for
                // by the busy time-out.
                batch = new Batch(writer.BeginTransaction(deferred: false));
            }

            var began = System.Diagnostics.Stopwatch.GetTimestamp();
            var open = batch;
            var savepoint = "w" + (++savepoints).ToString(System.Globalization.CultureInfo.InvariantCulture);
            statements.Execute(open.Transaction, "SAVEPOINT " + savepoint);
            T result;
            try
            {
                result = work(new SqlStoreTransaction(writer, open.Transaction, SqlDialect.Sqlite, statements));
                statements.Execute(open.Transaction, "RELEASE " + savepoint);
            }
            catch (Exception failure)
            {
                Undo(open, savepoint, failure);
                throw;
            }
            finally
            {
                savepoints--;
                var held = System.Diagnostics.Stopwatch.GetTimestamp() - began;
                heldTicks += held;
                if (savepoints == 0)
                {
                    var label = CommitScope.Current?.Label ?? "";
                    heldByLabel[label] = heldByLabel.TryGetValue(label, out var sum) ? (sum.Works + 1, sum.Ticks + held) : (1, held);
                }
            }

            open.Works++;
            Monitor.PulseAll(gate);
            return (result, open);
        }
    }

    /// <summary>Undoes a failed work's savepoint; when SQLite ended the whole transaction (a full disk, an I/O error), the batch fails.</summary>
    void Undo(Batch open, string savepoint, Exception failure)
    {
        try
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(writer.Handle) == 0)
            {
                open.Transaction.Rollback(savepoint);
                open.Transaction.Release(savepoint);
                return;
            }
        }
        catch (SqliteException)
        {
            // the transaction is gone with the savepoint; the batch fails below
        }

        batch = null;
        open.Transaction.Dispose();
        open.Committed.TrySetException(new InvalidOperationException("the batch's transaction was rolled back", failure));
    }

    /// <summary>The writer thread: commits each gathered batch, then flushes the log to disk outside the lock, and answers its waiters.</summary>
    void CommitLoop()
    {
        while (true)
        {
            Batch done;
            lock (gate)
            {
                while (batch is not { Works: > 0 } && !closing)
                    Monitor.Wait(gate);
                if (batch is not { Works: > 0 })
                {
                    batch?.Transaction.Dispose();
                    batch = null;
                    return;
                }

                done = batch;
                batch = null;
                batches++;
                works += done.Works;
                try
                {
                    done.Transaction.Commit();
                }
                catch (Exception e) when (e is SqliteException or InvalidOperationException)
                {
                    done.Transaction.Dispose();
                    done.Committed.TrySetException(e);
                    continue;
                }

                done.Transaction.Dispose();
            }

            try
            {
                FlushLog();
                done.Committed.TrySetResult();
            }
            catch (IOException e)
            {
                done.Committed.TrySetException(e);
            }

            CheckpointWhenLong();
        }
    }

    /// <summary>
    /// Flushes the write-ahead log to disk. The writer commits with synchronous = NORMAL (the log is written, not yet
    /// flushed), so this one flush makes the whole batch durable while the next one is gathered.
    /// </summary>
    void FlushLog()
    {
        if (log == null)
        {
            var path = FilePath + "-wal";
            if (!File.Exists(path))
                return;
            log = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }

        log.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Folds a long log back into the file on a connection of its own (a passive checkpoint, beside the writer and
    /// the readers), so the writer's commits never do it.
    /// </summary>
    void CheckpointWhenLong()
    {
        if (log == null || log.Length < CheckpointBytes || Interlocked.CompareExchange(ref checkpointing, 1, 0) != 0)
            return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                using var connection = Open();
                Execute(connection, null, "PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException e)
            {
                Orvandel.Engine.Log.Warning($"service: a checkpoint of the store failed ({e.Message}); the next one tries again");
            }
            finally
            {
                Volatile.Write(ref checkpointing, 0);
            }
        }, null);
    }

    const long CheckpointBytes = 16L * 1024 * 1024;

    /// <summary>What the writer did since start: batches committed, works in them, and the time works held the writer.</summary>
    public (long Batches, long Works, TimeSpan WorkTime) WriterFigures
    {
        get
        {
            lock (gate)
                return (batches, works, System.Diagnostics.Stopwatch.GetElapsedTime(0, heldTicks));
        }
    }

    /// <summary>
    /// The writer's figures by what the requests were (<see cref="CommitScope.Label"/>; "" outside a request): works
    /// and the time they held the writer, most time first.
    /// </summary>
    public IReadOnlyList<(string Label, long Works, TimeSpan WorkTime)> WriterFiguresByLabel
    {
        get
        {
            lock (gate)
                return [.. heldByLabel.OrderByDescending(p => p.Value.Ticks).Select(p => (p.Key, p.Value.Works, System.Diagnostics.Stopwatch.GetElapsedTime(0, p.Value.Ticks)))];
        }
    }

    long batches;
    long works;
    long heldTicks;
    readonly Dictionary<string, (long Works, long Ticks)> heldByLabel = new(StringComparer.Ordinal);

    sealed class Batch(SqliteTransaction transaction)
    {
        public SqliteTransaction Transaction { get; } = transaction;

        public int Works { get; set; }

        public TaskCompletionSource Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly object gate = new();
    readonly SqliteConnection writer;
    readonly StatementCache statements;
    readonly Thread committer;
    Batch? batch;
    int savepoints;
    bool closing;
    FileStream? log;
    int checkpointing;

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

        // NOTE: a request whose own writes are not committed yet reads them where they are, in the writer's batch.
        if (Monitor.IsEntered(gate) || CommitScope.Current is { HasPending: true })
            return Run(work);
        using var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        using var transaction = connection.BeginTransaction(deferred: true);
        var result = work(new SqlStoreTransaction(connection, transaction, SqlDialect.Sqlite.ForReading));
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
        lock (gate)
        {
            if (closing)
                return;
            closing = true;
            Monitor.PulseAll(gate);
        }

        committer.Join();
        log?.Dispose();
        statements.Dispose();
        writer.Dispose();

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
