using System.Globalization;

namespace Orvandel.Service;

/// <summary>
/// The bounds the service holds every client to, each a setting (<c>--limit name=value</c> on the command line).
/// Past a limit the service answers a clear error or closes the connection; nothing grows without bound. The
/// defaults suit one service process serving players across a network.
/// </summary>
public sealed record ServiceLimits
{
    /// <summary>Open WebSocket connections at once; a connection past it is closed at once (also held below the process's open-file limit).</summary>
    public int MaxConnections { get; init; } = 2000;

    /// <summary>Open connections from one remote address at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 100;

    /// <summary>
    /// Open connections that have not signed in yet. A new connection past it (or past <see cref="MaxConnections"/>)
    /// takes the place of one of them, from the address with the most, so a crowd that never signs in cannot keep
    /// players out; the rest of the connections are kept for signed-in players.
    /// </summary>
    public int MaxUnsignedConnections { get; init; } = 400;

    /// <summary>A connection that has not signed in (device authentication or a valid token) this long after it opened is closed.</summary>
    public TimeSpan SignInTime { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A signed-in connection that sends no frame (a request or the client's heartbeat) this long is closed.</summary>
    public TimeSpan IdleTime { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>A message longer than this (in bytes, as it arrives) is answered "BAD_LENGTH" and its connection closed.</summary>
    public int MaxMessageBytes { get; init; } = 1024 * 1024;

    /// <summary>A message begun must be complete this long after its first part arrived, or its connection is closed.</summary>
    public TimeSpan MessageAssemblyTime { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Frames waiting to go out on one connection; one more closes the connection.</summary>
    public int MaxQueuedFrames { get; init; } = 1000;

    /// <summary>Bytes waiting to go out on one connection; past it the connection is closed.</summary>
    public long MaxQueuedBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Requests a second on one connection (with as many at once); past it "TOO_MANY_REQUESTS".</summary>
    public int RequestsPerSecondPerConnection { get; init; } = 20;

    /// <summary>Requests a second of one player over all its connections on this node; past it "TOO_MANY_REQUESTS".</summary>
    public int RequestsPerSecondPerPlayer { get; init; } = 40;

    /// <summary>New accounts made from one remote address in a minute; past it "LIMIT_REACHED".</summary>
    public int NewAccountsPerAddressPerMinute { get; init; } = 10;

    /// <summary>New accounts made from one remote address in a UTC day; past it "LIMIT_REACHED".</summary>
    public int NewAccountsPerAddressPerDay { get; init; } = 100;

    /// <summary>Bytes of client logs one player may store in a UTC day; past it "LIMIT_REACHED" and nothing is kept.</summary>
    public long ClientLogBytesPerPlayerPerDay { get; init; } = 1024 * 1024;

    /// <summary>Bytes of analytics one player may store in a UTC day; past it "LIMIT_REACHED" and nothing is kept.</summary>
    public long AnalyticsBytesPerPlayerPerDay { get; init; } = 1024 * 1024;

    /// <summary>
    /// Requests that check a battle (an attack's or a defence's end, a kept replay, a fortress saved) waiting for the
    /// check workers or running there on this node at once; past it "TOO_MANY_REQUESTS" at once, and nothing changes.
    /// </summary>
    public int MaxQueuedChecks { get; init; } = 64;

    /// <summary>
    /// Bytes of client logs and analytics the connections of one remote address may store in a UTC day, over all the
    /// accounts they act for; past it "LIMIT_REACHED" and nothing is kept.
    /// </summary>
    public long StoredBytesPerAddressPerDay { get; init; } = 32L * 1024 * 1024;

    /// <summary>
    /// A sign-in session not used this long ends: its token signs nobody in, and the device signs in again with its
    /// device id. Use is recorded at most once an hour, so a session may end up to an hour early.
    /// </summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Lets a browser page of this <c>Origin</c> open a connection; null: only clients that send no <c>Origin</c>.</summary>
    public string? AllowedOrigin { get; init; }

    /// <summary>The defaults.</summary>
    public static readonly ServiceLimits Default = new();

    /// <summary>The names <see cref="With"/> takes, for the usage text.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "connections", "connections-per-address", "unsigned-connections", "sign-in-seconds", "idle-seconds", "message-bytes", "message-seconds", "queued-frames", "queued-bytes",
        "requests-per-connection", "requests-per-player", "accounts-per-address", "accounts-per-address-per-day", "log-bytes-per-day",
        "analytics-bytes-per-day", "bytes-per-address-per-day", "session-days", "queued-checks",
    ];

    /// <summary>A copy with the setting <paramref name="name"/> (one of <see cref="Names"/>) set to a whole number of at least 1; false when the name or value is not one.</summary>
    public bool TryWith(string name, string value, out ServiceLimits changed)
    {
        changed = this;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            return false;
        ServiceLimits? result = name switch
        {
            "connections" => this with { MaxConnections = n },
            "connections-per-address" => this with { MaxConnectionsPerAddress = n },
            "unsigned-connections" => this with { MaxUnsignedConnections = n },
            "sign-in-seconds" => this with { SignInTime = TimeSpan.FromSeconds(n) },
            "idle-seconds" => this with { IdleTime = TimeSpan.FromSeconds(n) },
            "message-bytes" => this with { MaxMessageBytes = n },
            "message-seconds" => this with { MessageAssemblyTime = TimeSpan.FromSeconds(n) },
            "queued-frames" => this with { MaxQueuedFrames = n },
            "queued-bytes" => this with { MaxQueuedBytes = n },
            "requests-per-connection" => this with { RequestsPerSecondPerConnection = n },
            "requests-per-player" => this with { RequestsPerSecondPerPlayer = n },
            "accounts-per-address" => this with { NewAccountsPerAddressPerMinute = n },
            "accounts-per-address-per-day" => this with { NewAccountsPerAddressPerDay = n },
            "bytes-per-address-per-day" => this with { StoredBytesPerAddressPerDay = n },
            "session-days" => this with { SessionLifetime = TimeSpan.FromDays(n) },
            "queued-checks" => this with { MaxQueuedChecks = n },
            "log-bytes-per-day" => this with { ClientLogBytesPerPlayerPerDay = n },
            "analytics-bytes-per-day" => this with { AnalyticsBytesPerPlayerPerDay = n },
            _ => null,
        };
        if (result == null)
            return false;
        changed = result;
        return true;
    }
}
