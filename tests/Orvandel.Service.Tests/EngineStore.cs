using Npgsql;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// A fresh store on one engine for a test: "sqlite" in a temporary folder, or "postgres" in a schema of its own on
/// the database named by ORVANDEL_DATABASE (dropped afterwards). Without the variable the PostgreSQL cases are
/// skipped; the CI run starts a server and sets it.
/// </summary>
public sealed class EngineStore : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public const string SkipReason =
        "no PostgreSQL server: set " + PostgresServiceStore.EnvironmentVariable + " to a connection string (the CI run starts one)";

    readonly TempFolder? folder;
    readonly string? schema;
    readonly string? adminConnection;

    EngineStore(string engine)
    {
        Engine = engine;
        if (engine == Sqlite)
        {
            folder = new TempFolder();
            ConnectionString = Path.Combine(folder.Path, SqliteServiceStore.DefaultFileName);
            Store = new SqliteServiceStore(ConnectionString);
            return;
        }

        adminConnection = Environment.GetEnvironmentVariable(PostgresServiceStore.EnvironmentVariable);
        Skip.If(string.IsNullOrWhiteSpace(adminConnection), SkipReason);
        schema = "t_" + Guid.NewGuid().ToString("N");
        Execute(adminConnection!, $"CREATE SCHEMA {schema}");
        ConnectionString = new NpgsqlConnectionStringBuilder(adminConnection) { SearchPath = schema }.ToString();
        Store = new PostgresServiceStore(ConnectionString);
    }

    /// <summary>A store on <paramref name="engine"/>; skips the test when that engine is not at hand.</summary>
    public static EngineStore Open(string engine) => new(engine);

    /// <summary>Whether a PostgreSQL server is at hand for the tests.</summary>
    public static bool HasPostgres => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresServiceStore.EnvironmentVariable));

    public string Engine { get; }

    /// <summary>The SQLite file or the PostgreSQL connection string of this store.</summary>
    public string ConnectionString { get; }

    public IServiceStore Store { get; private set; }

    /// <summary>A second store object over the same database, as another service node would hold.</summary>
    public IServiceStore OpenAnother() =>
        Engine == Sqlite ? new SqliteServiceStore(ConnectionString) : new PostgresServiceStore(ConnectionString);

    /// <summary>Closes the store and opens it again over the same database.</summary>
    public void Reopen()
    {
        Store.Dispose();
        Store = OpenAnother();
    }

    public void Dispose()
    {
        Store.Dispose();
        folder?.Dispose();
        if (schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            Execute(adminConnection!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    static void Execute(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
