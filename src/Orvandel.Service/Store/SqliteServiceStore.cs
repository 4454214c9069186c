using Microsoft.Data.Sqlite;

namespace Orvandel.Service.Store;

/// <summary>
/// The service's store in one SQLite file. The file is created on first start; its schema is brought up to date by
/// the numbered migrations below, each in its own transaction, recorded in "schema_version". Every statement is
/// parameterized.
/// </summary>
/// <remarks>
/// One connection per transaction (the provider pools them); write-ahead logging lets readers run beside the one
/// writer, and a busy time-out makes concurrent writers wait instead of failing.
/// </remarks>
public sealed partial class SqliteServiceStore : IServiceStore
{
    public const string DefaultFileName = "orvandel-service.db";

    /// <summary>The migrations, oldest first; migration i brings the schema to version i + 1. Never edit one that shipped.</summary>
    static readonly string[] migrations =
    [
        """
        CREATE TABLE accounts (
            user_id TEXT PRIMARY KEY,
            device_id TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            last_login_ms INTEGER NOT NULL,
            lcid TEXT,
            build_version TEXT
        );
        CREATE TABLE profiles (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            document TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE TABLE version_info (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            document TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE TABLE client_logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            kind TEXT NOT NULL,
            document TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """,
        """
        CREATE TABLE analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            event_key TEXT NOT NULL,
            document TEXT NOT NULL,
            span_start INTEGER NOT NULL,
            span_end INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE push_registrations (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            push_id TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE INDEX client_logs_by_user ON client_logs(user_id, created_ms);
        CREATE INDEX analytics_by_user ON analytics_events(user_id, created_ms);
        """,
        """
        CREATE TABLE sessions (
            token TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_user ON sessions(user_id);
        """,
        """
        CREATE TABLE kingdom_maps (
            map_id INTEGER PRIMARY KEY,
            seed INTEGER NOT NULL,
            width INTEGER NOT NULL,
            height INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE kingdom_hexes (
            map_id INTEGER NOT NULL REFERENCES kingdom_maps(map_id),
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            building_type TEXT,
            owner_id TEXT,
            document TEXT NOT NULL,
            PRIMARY KEY (map_id, x, y)
        );
        CREATE INDEX kingdom_hexes_by_building ON kingdom_hexes(map_id, building_type);
        CREATE TABLE kingdom_raid_parties (
            party_id TEXT PRIMARY KEY,
            map_id INTEGER NOT NULL,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            status TEXT NOT NULL,
            arrive_ms INTEGER NOT NULL,
            document TEXT NOT NULL
        );
        CREATE INDEX kingdom_parties_due ON kingdom_raid_parties(status, arrive_ms);
        CREATE INDEX kingdom_parties_by_map ON kingdom_raid_parties(map_id, status);
        CREATE TABLE kingdom_assaults (
            battle_id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            party_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            map_id INTEGER NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            started_ms INTEGER NOT NULL,
            ended_ms INTEGER
        );
        CREATE TABLE kingdom_games (
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            season_id INTEGER NOT NULL,
            map_id INTEGER NOT NULL,
            victory_points INTEGER NOT NULL,
            document TEXT NOT NULL,
            PRIMARY KEY (user_id, season_id)
        );
        CREATE INDEX kingdom_games_board ON kingdom_games(season_id, victory_points);
        """,
        """
        ALTER TABLE accounts ADD COLUMN is_bot INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE guilds (
            hash TEXT PRIMARY KEY,
            name_key TEXT NOT NULL UNIQUE,
            document TEXT NOT NULL,
            is_bot INTEGER NOT NULL DEFAULT 0,
            created_ms INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE TABLE guild_members (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            guild_hash TEXT NOT NULL REFERENCES guilds(hash),
            member_rank INTEGER NOT NULL,
            joined_ms INTEGER NOT NULL
        );
        CREATE INDEX guild_members_by_guild ON guild_members(guild_hash, joined_ms);
        CREATE TABLE guild_invites (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            guild_hash TEXT NOT NULL REFERENCES guilds(hash),
            sender_id TEXT NOT NULL,
            receiver_id TEXT NOT NULL REFERENCES accounts(user_id),
            invite_type INTEGER NOT NULL,
            approved INTEGER NOT NULL DEFAULT 0,
            created_ms INTEGER NOT NULL,
            expire_ms INTEGER NOT NULL
        );
        CREATE INDEX guild_invites_by_guild ON guild_invites(guild_hash, receiver_id);
        CREATE INDEX guild_invites_by_receiver ON guild_invites(receiver_id);
        CREATE TABLE guild_wall (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            guild_hash TEXT NOT NULL REFERENCES guilds(hash),
            sticky INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            document TEXT NOT NULL
        );
        CREATE INDEX guild_wall_by_guild ON guild_wall(guild_hash, sticky, created_ms);
        CREATE TABLE world_seeds (
            name TEXT PRIMARY KEY,
            seeded_ms INTEGER NOT NULL
        );
        """,
    ];

    static readonly HashSet<string> tables =
        ["accounts", "profiles", "version_info", "client_logs", "analytics_events", "push_registrations", "sessions",
         "guilds", "guild_members", "guild_invites", "guild_wall", "world_seeds",
         "kingdom_maps", "kingdom_hexes", "kingdom_raid_parties", "kingdom_assaults", "kingdom_games"];

    readonly string connectionString;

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

        using (var connection = Open())
        {
            Execute(connection, null, "PRAGMA journal_mode = WAL;");
        }

        SchemaVersion = Migrate();
    }

    /// <summary>The store in <paramref name="folder"/> under <see cref="DefaultFileName"/>.</summary>
    public static SqliteServiceStore InFolder(string folder) => new(Path.Combine(folder, DefaultFileName));

    public string FilePath { get; }

    public int SchemaVersion { get; }

    /// <summary>The newest schema version this build knows.</summary>
    public static int LatestSchemaVersion => migrations.Length;

    public T Run<T>(Func<IStoreTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using var connection = Open();

        // NOTE: BEGIN IMMEDIATE takes the write lock up front, so two requests cannot both read and then fail to
        // upgrade to writing; the busy time-out makes the second one wait.
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(new Transaction(connection, transaction));
        transaction.Commit();
        return result;
    }

    public long CountRows(string table)
    {
        // NOTE: a table name cannot be a parameter, so only the known names are accepted.
        if (!tables.Contains(table))
            throw new ArgumentException($"no table \"{table}\"", nameof(table));

        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)command.ExecuteScalar()!;
    }

    public void Dispose()
    {
        // NOTE: pooled connections keep the file open; clearing the pool lets tests delete their folders.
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
        if (version > migrations.Length)
            throw new InvalidOperationException($"the service store {FilePath} is at schema version {version}, newer than this build ({migrations.Length})");

        for (var i = version; i < migrations.Length; i++)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            Execute(connection, transaction, migrations[i]);
            Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES ($v)", ("$v", i + 1));
            transaction.Commit();
        }

        return migrations.Length;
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

    sealed partial class Transaction(SqliteConnection connection, SqliteTransaction transaction) : IStoreTransaction
    {
        public ISocialTables Social { get; } = new SqliteSocialTables(connection, transaction);

        public Account? FindAccountByDevice(string deviceId) =>
            ReadAccount("SELECT user_id, device_id, created_ms FROM accounts WHERE device_id = $key", deviceId);

        public Account? FindAccount(string userId) =>
            ReadAccount("SELECT user_id, device_id, created_ms FROM accounts WHERE user_id = $key", userId);

        public void CreateAccount(Account account, string displayName) =>
            Write("INSERT INTO accounts (user_id, device_id, display_name, created_ms, last_login_ms) VALUES ($u, $d, $n, $c, $c)",
                ("$u", account.UserId), ("$d", account.DeviceId), ("$n", displayName), ("$c", account.CreatedMs));

        public string? LoadProfile(string userId)
        {
            using var command = Command("SELECT document FROM profiles WHERE user_id = $u", ("$u", userId));
            return command.ExecuteScalar() as string;
        }

        public void SaveProfile(string userId, string profileJson, long nowMs) =>
            Write("INSERT INTO profiles (user_id, document, updated_ms) VALUES ($u, $doc, $t) " +
                  "ON CONFLICT(user_id) DO UPDATE SET document = excluded.document, updated_ms = excluded.updated_ms",
                ("$u", userId), ("$doc", profileJson), ("$t", nowMs));

        public void RecordLogin(string userId, string? lcid, string? buildVersion, long nowMs) =>
            Write("UPDATE accounts SET last_login_ms = $t, lcid = $l, build_version = $b WHERE user_id = $u",
                ("$u", userId), ("$t", nowMs), ("$l", lcid), ("$b", buildVersion));

        public void SaveVersionInfo(string userId, string versionInfoJson, long nowMs) =>
            Write("INSERT INTO version_info (user_id, document, updated_ms) VALUES ($u, $doc, $t) " +
                  "ON CONFLICT(user_id) DO UPDATE SET document = excluded.document, updated_ms = excluded.updated_ms",
                ("$u", userId), ("$doc", versionInfoJson), ("$t", nowMs));

        public void AddClientLog(string userId, string kind, string json, long nowMs) =>
            Write("INSERT INTO client_logs (user_id, kind, document, created_ms) VALUES ($u, $k, $doc, $t)",
                ("$u", userId), ("$k", kind), ("$doc", json), ("$t", nowMs));

        public void AddAnalyticsEvent(string userId, string key, string json, bool start, bool end, long nowMs) =>
            Write("INSERT INTO analytics_events (user_id, event_key, document, span_start, span_end, created_ms) VALUES ($u, $k, $doc, $s, $e, $t)",
                ("$u", userId), ("$k", key), ("$doc", json), ("$s", start ? 1 : 0), ("$e", end ? 1 : 0), ("$t", nowMs));

        public void SetPushRegistration(string userId, string pushId, long nowMs) =>
            Write("INSERT INTO push_registrations (user_id, push_id, updated_ms) VALUES ($u, $p, $t) " +
                  "ON CONFLICT(user_id) DO UPDATE SET push_id = excluded.push_id, updated_ms = excluded.updated_ms",
                ("$u", userId), ("$p", pushId), ("$t", nowMs));

        public void ReplaceSessionToken(string userId, string token, long nowMs)
        {
            Write("DELETE FROM sessions WHERE user_id = $u", ("$u", userId));
            Write("INSERT INTO sessions (token, user_id, created_ms) VALUES ($t, $u, $c)", ("$t", token), ("$u", userId), ("$c", nowMs));
        }

        public string? FindSessionUser(string token)
        {
            using var command = Command("SELECT user_id FROM sessions WHERE token = $t", ("$t", token));
            return command.ExecuteScalar() as string;
        }

        Account? ReadAccount(string sql, string key)
        {
            using var command = Command(sql, ("$key", key));
            using var reader = command.ExecuteReader();
            return reader.Read() ? new Account(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)) : null;
        }

        void Write(string sql, params (string Name, object? Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            command.ExecuteNonQuery();
        }

        SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return command;
        }
    }
}
