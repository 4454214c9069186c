namespace Orvandel.Service.Store;

/// <summary>One player account: who it is, the device it was made for and when.</summary>
public sealed record Account(string UserId, string DeviceId, long CreatedMs);

/// <summary>A stored sign-in session: its account and when its token was last seen in use.</summary>
public sealed record StoredSession(string UserId, long LastUsedMs);

/// <summary>
/// Where the service keeps its state. All reads and writes of one request go through one
/// <see cref="IStoreTransaction"/>, so a request either changes everything it meant to or nothing.
/// </summary>
/// <remarks>
/// Implementations must be safe to call from several connections at once; each <see cref="Run{T}"/> is isolated
/// from the others. Several service nodes may share one store (a database server), so nothing here may rely on
/// state kept in the node's memory.
/// </remarks>
public interface IServiceStore : IDisposable
{
    /// <summary>The schema version the store is at after its migrations ran.</summary>
    int SchemaVersion { get; }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction: committed when it returns, rolled back when it throws (the
    /// exception goes on to the caller).
    /// </summary>
    T Run<T>(Func<IStoreTransaction, T> work);

    /// <summary>
    /// Runs <paramref name="work"/> in one read-only transaction, which never waits for or holds up a writer; the
    /// work must write nothing (the store refuses a write).
    /// </summary>
    T Read<T>(Func<IStoreTransaction, T> work) => Run(work);

    /// <summary>
    /// Runs <paramref name="work"/> as <see cref="Run{T}"/> does, after the requests of the same
    /// <paramref name="turnKey"/> before it (on every node) have ended: requests that all change one record (a
    /// guild) then queue instead of conflicting. A null key takes no turn.
    /// </summary>
    T RunInTurn<T>(string? turnKey, Func<IStoreTransaction, T> work) => Run(work);

    /// <summary>
    /// How many requests that may write should run at once on a node (0: no bound). A store with one writer bounds
    /// them, so the requests beyond wait for their turn without a thread and the threads stay free for readers.
    /// </summary>
    int WriterTurns => 0;

    /// <summary>
    /// Whether the store runs its writes one at a time (one writer): then work that can be done on a read beside
    /// the writer, with only a check and the write itself on the writer, lets more writes through.
    /// </summary>
    bool WritesOneAtATime => false;

    /// <summary>Rows in a table, for checks and tests ("accounts", "profiles", "client_logs", ...).</summary>
    long CountRows(string table);
}

/// <summary>The operations a request may do, all inside its transaction.</summary>
public interface IStoreTransaction
{
    Account? FindAccountByDevice(string deviceId);

    Account? FindAccount(string userId);

    void CreateAccount(Account account, string displayName);

    /// <summary>The profile document (wire JSON text) of the account, or null.</summary>
    string? LoadProfile(string userId);

    void SaveProfile(string userId, string profileJson, long nowMs);

    void RecordLogin(string userId, string? lcid, string? buildVersion, long nowMs);

    void SaveVersionInfo(string userId, string versionInfoJson, long nowMs);

    /// <summary>Keeps a client log message or system report (already scrubbed) of <paramref name="kind"/>.</summary>
    void AddClientLog(string userId, string kind, string json, long nowMs);

    void AddAnalyticsEvent(string userId, string key, string json, bool start, bool end, long nowMs);

    void SetPushRegistration(string userId, string pushId, long nowMs);

    /// <summary>
    /// Keeps the hash of a new sign-in token of the account (the token itself is never stored); the account's earlier
    /// sessions end.
    /// </summary>
    void ReplaceSessionToken(string userId, string tokenHash, long nowMs);

    /// <summary>The session of a sign-in token's hash, or null.</summary>
    StoredSession? FindSession(string tokenHash);

    /// <summary>Records that the session of <paramref name="tokenHash"/> was in use at <paramref name="nowMs"/>.</summary>
    void TouchSession(string tokenHash, long nowMs);

    /// <summary>Ends the session of <paramref name="tokenHash"/> (one expired).</summary>
    void RemoveSession(string tokenHash);

    /// <summary>Guilds, their members, invitations and walls, bots and the leaderboards, in the same transaction.</summary>
    ISocialTables Social { get; }
}
