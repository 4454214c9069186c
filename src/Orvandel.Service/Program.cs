/*
 * Starts the service process and turns its command line into settings. Main parses the arguments
 * with ServiceOptions.TryParse, opens either a local SQLite store or a PostgreSQL one, hands it to
 * the game service, and puts a WebSocket server in front. The SQLite path has to pass a lock file,
 * a write lock and an integrity check before anything is served. Each kind of startup failure ends
 * with a message on standard error and its own exit code. Once listening, Main only waits for a
 * signal and then disposes everything in reverse order.
 */
using System.Globalization;
using System.Net;
using Orvandel.Service.Store;

namespace Orvandel.Service;

/// <summary>
/// The service as its own process: <c>--port N [--host ADDR] [--data DIR] [--database CONN] [--admin]</c>. Serves
/// WebSocket frames on loopback unless a host address is given; keeps its store in DIR (default: the user's data
/// folder), or on the PostgreSQL server of CONN (or of ORVANDEL_DATABASE), where several such nodes may share one
/// world. Runs until Ctrl+C or a termination request.
/// </summary>
public static class Program
{
    /// <summary>
    /// Printed whenever parsing fails, so an unknown option such as --help shows it too, with exit
    /// code 2. The options, limit names and exit codes are written out by hand and must be kept in
    /// step with TryParse, ServiceLimits.Names and Main.
    /// </summary>
    public const string Usage = """
        usage: Orvandel.Service --port N [--host ADDR] [--data DIR] [--database CONN] [--admin] [--limit NAME=N]... [--allow-origin ORIGIN]
          --port N          the TCP port to serve WebSocket connections on (0: any free port, printed at start)
          --host ADDR       the address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          --data DIR        the folder of the service's SQLite store (default: the user's data folder)
          --database CONN   a PostgreSQL connection string: the store is on that server, shared with other nodes
                            (default: the environment variable ORVANDEL_DATABASE; unset: the SQLite store)
          --admin           allow the administrative operations (player reset and update)
          --limit NAME=N    change one of the limits (whole number of at least 1; seconds and bytes where named):
                            connections, connections-per-address, sign-in-seconds, message-bytes, message-seconds,
                            queued-frames, queued-bytes, requests-per-connection, requests-per-player,
                            accounts-per-address, log-bytes-per-day, analytics-bytes-per-day
          --allow-origin O  accept WebSocket connections from browser pages of origin O (default: none)
        exit codes: 0 stopped, 2 bad command line, 1 the store cannot be opened, 3 the store is in use by another
        process, 4 the store fails its integrity check, 5 the port cannot be listened on
        """;

    /// <summary>
    /// Codes 0, 1 and 2 are literals in Main; scripts may depend on all of these values.
    /// </summary>
    public const int ExitStoreLocked = 3;
    public const int ExitStoreCorrupt = 4;
    public const int ExitPortUnavailable = 5;

    /// <summary>
    /// Writes to standard error, which keeps standard output for the line that announces the port,
    /// and hands the code back so a caller can return it directly.
    /// </summary>
    static int Refuse(int code, string message)
    {
        Console.Error.WriteLine($"Orvandel.Service: {message}");
        return code;
    }

    public static async Task<int> Main(string[] args)
    {
        if (!ServiceOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Orvandel.Service: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The command line wins over the environment variable. A blank variable counts as unset
        // and leads to the SQLite store; a blank --database never gets this far, because TryParse
        // refuses it.
        var database = options!.Database ?? Environment.GetEnvironmentVariable(PostgresServiceStore.EnvironmentVariable);
        IServiceStore store;
        string where;
        NodePushRelay? relay = null;
        FileStream? storeLock = null;
        try
        {
            if (string.IsNullOrWhiteSpace(database))
            {
                // NOTE: one service process per store file: a second one would fail every write on the first one's lock.
                Directory.CreateDirectory(options.DataFolder);
                // What counts is the open handle, not the file's existence: the system releases
                // the handle when a process dies, so a lock file left behind does not block the
                // next start.
                var lockPath = Path.Combine(options.DataFolder, SqliteServiceStore.DefaultFileName + ".lock");
                try
                {
                    // FileShare.None makes a second service's open fail with an IOException.
                    // Missing permissions raise UnauthorizedAccessException instead, which goes to
                    // the outer catch and exit code 1.
                    storeLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException)
                {
                    return Refuse(ExitStoreLocked, $"the store in {options.DataFolder} is in use by another service process");
                }

                SqliteServiceStore sqlite;
                try
                {
                    sqlite = SqliteServiceStore.InFolder(options.DataFolder);
                }
                catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode is 11 or 26)
                {
                    // SQLite's result code 11 means a malformed database and 26 a file that is not
                    // a database at all.
                    return Refuse(ExitStoreCorrupt, $"the store {Path.Combine(options.DataFolder, SqliteServiceStore.DefaultFileName)} is damaged and fails its integrity check: {e.Message}");
                }
                catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode is 5 or 6)
                {
                    // SQLite's result codes 5 (busy) and 6 (locked) mean that someone else holds
                    // the database, not that it is damaged.
                    return Refuse(ExitStoreLocked, $"the store {Path.Combine(options.DataFolder, SqliteServiceStore.DefaultFileName)} is locked by another process");
                }

                (store, where) = (sqlite, sqlite.FilePath);
                // The lock file only keeps out processes that open it too. This finds any other
                // program holding the database's own write lock, and gives it two seconds to let
                // go.
                if (!sqlite.CanTakeWriteLock(TimeSpan.FromSeconds(2)))
                {
                    // Disposed by hand, because the using declarations that take over the store
                    // come only after this block.
                    sqlite.Dispose();
                    return Refuse(ExitStoreLocked, $"the store {sqlite.FilePath} is locked by another process (its writes would all wait)");
                }

                string? problem;
                try
                {
                    // Null means the check passed. An exception during the check is turned into a
                    // problem text as well, so it ends with exit code 4 and not with the outer
                    // catch's 1.
                    problem = sqlite.IntegrityProblem();
                }
                catch (Microsoft.Data.Sqlite.SqliteException e)
                {
                    problem = e.Message;
                }

                if (problem != null)
                {
                    sqlite.Dispose();
                    return Refuse(ExitStoreCorrupt, $"the store {sqlite.FilePath} fails its integrity check: {problem}");
                }
            }
            else
            {
                var postgres = new PostgresServiceStore(database);
                (store, where) = (postgres, postgres.Description);

                // NOTE: other nodes may serve the same world; pushes for their connections go through the store.
                relay = new NodePushRelay(postgres);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            // The using declarations below are not reached on this path, so the lock is released
            // here.
            storeLock?.Dispose();
            Console.Error.WriteLine($"Orvandel.Service: the store cannot be opened: {e.Message}");
            return 1;
        }

        // Using declarations dispose in reverse order: the signal handlers, the server, the relay,
        // the store and last this lock. The server is thus gone before its store closes, and no
        // other service can take the folder while the store is still open. A null lock or relay is
        // simply skipped.
        using var lockLifetime = storeLock;
        using var storeLifetime = store;
        using var relayLifetime = relay;
        var service = new GameService(store, SystemServiceClock.Instance,
            new GameServiceOptions { AdminEnabled = options.Admin, PushRelay = relay, Limits = options.Limits });
        await using var server = new WebSocketServiceServer(service, options.Address, options.Port);
        try
        {
            // Returning from the catch below still runs the disposals declared above.
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            return Refuse(ExitPortUnavailable, $"cannot listen on {options.Address}:{options.Port}: {e.Message}");
        }

        // NOTE: the test harness and scripts read this line to learn the port.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Orvandel.Service listening on ws://{options.Address}:{server.Port} (store {where}, admin {(options.Admin ? "on" : "off")})"));

        var done = new TaskCompletionSource();
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c =>
        {
            // Cancels the signal's default action, which would end the process at once; Main can
            // then resume and dispose the server and the store.
            c.Cancel = true;
            // TrySetResult, since a second signal would make SetResult throw.
            done.TrySetResult();
        });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            done.TrySetResult();
        });
        await done.Task.ConfigureAwait(false);
        return 0;
    }
}

/// <summary>The service's command line.</summary>
public sealed class ServiceOptions
{
    /// <summary>
    /// 0 asks the system for a free port; the one really in use is read from the server after it
    /// has started.
    /// </summary>
    public int Port { get; init; }

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>
    /// Main creates this folder, and only when the SQLite store is used.
    /// </summary>
    public string DataFolder { get; init; } = DefaultDataFolder;

    public bool Admin { get; init; }

    /// <summary>The PostgreSQL connection string of <c>--database</c>, or null.</summary>
    public string? Database { get; init; }

    /// <summary>The limits, the defaults changed by <c>--limit</c> and <c>--allow-origin</c>.</summary>
    public ServiceLimits Limits { get; init; } = ServiceLimits.Default;

    /// <summary>
    /// The Create option matters: without it a missing base folder gives an empty string, and the
    /// store would land relative to the working directory.
    /// </summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvandel", "service");

    /// <summary>
    /// On success options is set and error is empty; on failure options is null and error says why.
    /// A repeated option replaces its earlier value, except --limit, which builds on the limits so
    /// far.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out ServiceOptions? options, out string error)
    {
        options = null;
        // Nullable, to tell a missing --port from the valid port 0.
        int? port = null;
        var address = IPAddress.Loopback;
        string? data = null;
        var admin = false;
        string? database = null;
        var limits = ServiceLimits.Default;
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i forward, so the loop does not read the value as an option. It takes the
            // following argument whatever it looks like: "--data --admin" names a folder
            // "--admin". At the end of the arguments it returns null, which each caller refuses.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--port":
                    // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only
                    // the upper bound needs a check.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                        return Fail("--port needs a number from 0 to 65535", out error);
                    port = p;
                    break;
                case "--host":
                    // Only literal addresses parse; a host name such as "localhost" is refused.
                    if (!IPAddress.TryParse(Next() ?? "", out var parsed))
                        return Fail("--host needs an IP address", out error);
                    address = parsed;
                    break;
                case "--data":
                    data = Next();
                    if (string.IsNullOrWhiteSpace(data))
                        return Fail("--data needs a folder", out error);
                    break;
                case "--database":
                    database = Next();
                    if (string.IsNullOrWhiteSpace(database))
                        return Fail("--database needs a PostgreSQL connection string", out error);
                    break;
                case "--admin":
                    admin = true;
                    break;
                case "--limit":
                    var setting = Next() ?? "";
                    var equals = setting.IndexOf('=', StringComparison.Ordinal);
                    // IndexOf gives -1 without an equals sign and 0 with an empty name, and both
                    // are refused. "queued-frames=64" has it at 13 and splits into "queued-frames"
                    // and "64".
                    if (equals <= 0 || !limits.TryWith(setting[..equals], setting[(equals + 1)..], out limits))
                        return Fail($"--limit needs NAME=N with N a whole number of at least 1 and NAME one of {string.Join(", ", ServiceLimits.Names)}", out error);
                    break;
                case "--allow-origin":
                    var origin = Next();
                    if (string.IsNullOrWhiteSpace(origin))
                        return Fail("--allow-origin needs an origin (scheme://host[:port])", out error);
                    // The copy keeps the limits changed so far; a second --allow-origin replaces
                    // the first.
                    limits = limits with { AllowedOrigin = origin };
                    break;
                default:
                    return Fail($"unknown option \"{args[i]}\"", out error);
            }
        }

        // Checked after the loop, so --port may stand anywhere among the arguments.
        if (port == null)
            return Fail("--port is required", out error);

        options = new ServiceOptions { Port = port.Value, Address = address, DataFolder = data ?? DefaultDataFolder, Admin = admin, Database = database, Limits = limits };
        error = "";
        return true;
    }

    /// <summary>
    /// Sets the error and returns false, so a failing case is a single return statement.
    /// </summary>
    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
