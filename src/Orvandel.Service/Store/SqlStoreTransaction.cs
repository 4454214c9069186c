/*
 * Runs the store's account, profile, session and logging SQL on a connection and transaction
 * handed in by the caller. The methods here neither commit nor roll back, so their writes stand or
 * fall with that transaction. Writes go through Write and account lookups through ReadAccount, and
 * both get their command from Command, which picks between the statement cache and the dialect.
 * Values travel as named parameters rather than in the SQL text. Times come in as nowMs or inside
 * the record, so no method here reads the clock.
 */
using System.Data.Common;

namespace Orvandel.Service.Store;

/// <summary>The store's operations on one open transaction of either engine.</summary>
sealed partial class SqlStoreTransaction(DbConnection connection, DbTransaction transaction, SqlDialect dialect, StatementCache? statements = null) : IStoreTransaction
{
    /// <summary>
    /// Built once with the same connection, transaction and statement cache, so what it writes
    /// commits or rolls back together with the methods of this class.
    /// </summary>
    public ISocialTables Social { get; } = new SqlSocialTables(connection, transaction, dialect, statements);

    /// <summary>
    /// The device_id column is UNIQUE, so at most one account can match; null means the device has
    /// no account yet.
    /// </summary>
    public Account? FindAccountByDevice(string deviceId) =>
        ReadAccount("SELECT user_id, device_id, created_ms FROM accounts WHERE device_id = $key", deviceId);

    public Account? FindAccount(string userId) =>
        ReadAccount("SELECT user_id, device_id, created_ms FROM accounts WHERE user_id = $key", userId);

    /// <summary>
    /// Binds $c to both created_ms and last_login_ms, so a new account counts as logged in at its
    /// creation. The lcid and build_version columns stay NULL until RecordLogin fills them. This is
    /// a plain insert: a user id or device id already in the table makes it fail instead of
    /// overwriting the account.
    /// </summary>
    public void CreateAccount(Account account, string displayName) =>
        Write("INSERT INTO accounts (user_id, device_id, display_name, created_ms, last_login_ms) VALUES ($u, $d, $n, $c, $c)",
            ("$u", account.UserId), ("$d", account.DeviceId), ("$n", displayName), ("$c", account.CreatedMs));

    /// <summary>
    /// ExecuteScalar gives null when no row matches, and the cast passes that on, so null means the
    /// player has no saved profile. The column is NOT NULL, so a row that exists yields its
    /// document.
    /// </summary>
    public string? LoadProfile(string userId)
    {
        using var command = Command("SELECT document FROM profiles WHERE user_id = $u", ("$u", userId));
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Inserts the first profile and replaces the whole document on later calls, then updates the
    /// ranking row from the same JSON. Both writes share the transaction, so a rollback undoes them
    /// together.
    /// </summary>
    public void SaveProfile(string userId, string profileJson, long nowMs)
    {
        Write("INSERT INTO profiles (user_id, document, updated_ms) VALUES ($u, $doc, $t) " +
              "ON CONFLICT(user_id) DO UPDATE SET document = excluded.document, updated_ms = excluded.updated_ms",
            ("$u", userId), ("$doc", profileJson), ("$t", nowMs));

        // NOTE: the ranking changes in the write that changes the score, so a board never reads a profile.
        SaveBoardRow(userId, profileJson);
    }

    /// <summary>
    /// Overwrites the language and build columns on every login rather than keeping earlier values.
    /// An unknown user id matches no row and changes nothing, so the account must be created first.
    /// </summary>
    public void RecordLogin(string userId, string? lcid, string? buildVersion, long nowMs) =>
        Write("UPDATE accounts SET last_login_ms = $t, lcid = $l, build_version = $b WHERE user_id = $u",
            ("$u", userId), ("$t", nowMs), ("$l", lcid), ("$b", buildVersion));

    /// <summary>
    /// Keeps one row per player: user_id is the primary key, so a second save replaces the document
    /// and its time.
    /// </summary>
    public void SaveVersionInfo(string userId, string versionInfoJson, long nowMs) =>
        Write("INSERT INTO version_info (user_id, document, updated_ms) VALUES ($u, $doc, $t) " +
              "ON CONFLICT(user_id) DO UPDATE SET document = excluded.document, updated_ms = excluded.updated_ms",
            ("$u", userId), ("$doc", versionInfoJson), ("$t", nowMs));

    /// <summary>
    /// Appends a row with a generated id on every call, so repeated logs are all kept.
    /// </summary>
    public void AddClientLog(string userId, string kind, string json, long nowMs) =>
        Write("INSERT INTO client_logs (user_id, kind, document, created_ms) VALUES ($u, $k, $doc, $t)",
            ("$u", userId), ("$k", kind), ("$doc", json), ("$t", nowMs));

    /// <summary>
    /// The two flags are stored as integers: start true with end false writes span_start 1 and
    /// span_end 0. Repeated events add rows; nothing is merged.
    /// </summary>
    public void AddAnalyticsEvent(string userId, string key, string json, bool start, bool end, long nowMs) =>
        Write("INSERT INTO analytics_events (user_id, event_key, document, span_start, span_end, created_ms) VALUES ($u, $k, $doc, $s, $e, $t)",
            ("$u", userId), ("$k", key), ("$doc", json), ("$s", start ? 1 : 0), ("$e", end ? 1 : 0), ("$t", nowMs));

    /// <summary>
    /// A player has one push id at a time, and registering again replaces the earlier one.
    /// </summary>
    public void SetPushRegistration(string userId, string pushId, long nowMs) =>
        Write("INSERT INTO push_registrations (user_id, push_id, updated_ms) VALUES ($u, $p, $t) " +
              "ON CONFLICT(user_id) DO UPDATE SET push_id = excluded.push_id, updated_ms = excluded.updated_ms",
            ("$u", userId), ("$p", pushId), ("$t", nowMs));

    /// <summary>
    /// Leaves the player with exactly one session, the new one.
    /// </summary>
    public void ReplaceSessionToken(string userId, string tokenHash, long nowMs)
    {
        // The delete has to come first: it matches on the user id, so after the insert it would
        // remove the new session too.
        Write("DELETE FROM sessions WHERE user_id = $u", ("$u", userId));
        // A new session counts as used at its creation, because $c fills both time columns.
        Write("INSERT INTO sessions (token_hash, user_id, created_ms, last_used_ms) VALUES ($h, $u, $c, $c)", ("$h", tokenHash), ("$u", userId), ("$c", nowMs));
    }

    /// <summary>
    /// Looks up by the token's hash, never the plain token. It returns the last use without judging
    /// it or renewing it, so a session unused for long is still found here; TouchSession does the
    /// renewing.
    /// </summary>
    public StoredSession? FindSession(string tokenHash)
    {
        using var command = Command("SELECT user_id, last_used_ms FROM sessions WHERE token_hash = $h", ("$h", tokenHash));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredSession(reader.GetString(0), reader.GetInt64(1)) : null;
    }

    /// <summary>
    /// The last condition lets the time move only forward: with 500 stored, a call with 400 changes
    /// nothing and one with 600 stores 600. An unknown hash matches no row.
    /// </summary>
    public void TouchSession(string tokenHash, long nowMs) =>
        Write("UPDATE sessions SET last_used_ms = $t WHERE token_hash = $h AND last_used_ms < $t", ("$h", tokenHash), ("$t", nowMs));

    /// <summary>
    /// Removing a hash that is not stored deletes nothing and raises no error.
    /// </summary>
    public void RemoveSession(string tokenHash) =>
        Write("DELETE FROM sessions WHERE token_hash = $h", ("$h", tokenHash));

    /// <summary>
    /// Reads columns by position, so the SQL must select user_id, device_id and created_ms in that
    /// order and name its one parameter $key. Returns null when no row matches.
    /// </summary>
    Account? ReadAccount(string sql, string key)
    {
        using var command = Command(sql, ("$key", key));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Account(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)) : null;
    }

    /// <summary>
    /// The count of affected rows is dropped, so an UPDATE or DELETE that matches nothing looks the
    /// same to the caller as one that worked.
    /// </summary>
    void Write(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Without a statement cache the dialect builds the command on the connection directly. Both
    /// ways bind the command to this transaction. Callers take the result in a using declaration,
    /// so it is disposed when their method ends.
    /// </summary>
    DbCommand Command(string sql, params (string Name, object? Value)[] parameters) =>
        statements?.Command(transaction, sql, parameters) ?? dialect.Command(connection, transaction, sql, parameters);
}
