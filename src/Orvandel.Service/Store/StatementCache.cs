using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Orvandel.Service.Store;

/// <summary>
/// The prepared statements of one SQLite connection that one thread at a time uses (the store's writer): a command
/// disposed by its user goes back here with its statement still prepared, and the next command of the same text takes
/// it up again instead of preparing the text anew. Preparing was about half of a write's time on the writer.
/// </summary>
/// <remarks>
/// A command in use is not shared: a second command of the same text while the first is open (a nested read) is a new
/// one, kept afterwards only when no other of its text is idle. At most <see cref="Capacity"/> texts are kept.
/// </remarks>
sealed class StatementCache(SqliteConnection connection) : IDisposable
{
    public const int Capacity = 256;

    readonly Dictionary<string, CachedCommand> idle = new(StringComparer.Ordinal);
    bool disposed;

    /// <summary>A command of <paramref name="sql"/> in <paramref name="transaction"/> with the given parameters.</summary>
    public DbCommand Command(DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        if (!idle.Remove(sql, out var command))
            command = new CachedCommand(this) { Connection = connection, CommandText = sql };
        command.Transaction = (SqliteTransaction?)transaction;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>Runs one statement without results (a savepoint's).</summary>
    public void Execute(DbTransaction? transaction, string sql)
    {
        using var command = Command(transaction, sql, []);
        command.ExecuteNonQuery();
    }

    /// <summary>Takes a disposed command back; false when it is to be disposed for good.</summary>
    bool Return(CachedCommand command)
    {
        if (disposed || idle.Count >= Capacity || !idle.TryAdd(command.CommandText, command))
            return false;
        command.Transaction = null;
        command.Parameters.Clear();
        return true;
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var command in idle.Values)
            command.Release();
        idle.Clear();
    }

    sealed class CachedCommand(StatementCache cache) : SqliteCommand
    {
        bool released;

        public void Release()
        {
            released = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !released && cache.Return(this))
                return;
            released = true;
            base.Dispose(disposing);
        }
    }
}
