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
    public const string Usage = """
        usage: Orvandel.Service --port N [--host ADDR] [--data DIR] [--database CONN] [--admin]
          --port N          the TCP port to serve WebSocket connections on (0: any free port, printed at start)
          --host ADDR       the address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          --data DIR        the folder of the service's SQLite store (default: the user's data folder)
          --database CONN   a PostgreSQL connection string: the store is on that server, shared with other nodes
                            (default: the environment variable ORVANDEL_DATABASE; unset: the SQLite store)
          --admin           allow the administrative operations (player reset and update)
        """;

    public static async Task<int> Main(string[] args)
    {
        if (!ServiceOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Orvandel.Service: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var database = options!.Database ?? Environment.GetEnvironmentVariable(PostgresServiceStore.EnvironmentVariable);
        IServiceStore store;
        string where;
        NodePushRelay? relay = null;
        try
        {
            if (string.IsNullOrWhiteSpace(database))
            {
                var sqlite = SqliteServiceStore.InFolder(options.DataFolder);
                (store, where) = (sqlite, sqlite.FilePath);
            }
            else
            {
                var postgres = new PostgresServiceStore(database);
                (store, where) = (postgres, postgres.Description);

                // NOTE: other nodes may serve the same world; pushes for their connections go through the store.
                relay = new NodePushRelay(postgres);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Data.Common.DbException or IOException)
        {
            Console.Error.WriteLine($"Orvandel.Service: the store cannot be opened: {e.Message}");
            return 1;
        }

        using var storeLifetime = store;
        using var relayLifetime = relay;
        var service = new GameService(store, SystemServiceClock.Instance, new GameServiceOptions { AdminEnabled = options.Admin, PushRelay = relay });
        await using var server = new WebSocketServiceServer(service, options.Address, options.Port);
        server.Start();

        // NOTE: the test harness and scripts read this line to learn the port.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Orvandel.Service listening on ws://{options.Address}:{server.Port} (store {where}, admin {(options.Admin ? "on" : "off")})"));

        var done = new TaskCompletionSource();
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c =>
        {
            c.Cancel = true;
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
    public int Port { get; init; }

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    public string DataFolder { get; init; } = DefaultDataFolder;

    public bool Admin { get; init; }

    /// <summary>The PostgreSQL connection string of <c>--database</c>, or null.</summary>
    public string? Database { get; init; }

    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvandel", "service");

    public static bool TryParse(IReadOnlyList<string> args, out ServiceOptions? options, out string error)
    {
        options = null;
        int? port = null;
        var address = IPAddress.Loopback;
        string? data = null;
        var admin = false;
        string? database = null;
        for (var i = 0; i < args.Count; i++)
        {
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--port":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                        return Fail("--port needs a number from 0 to 65535", out error);
                    port = p;
                    break;
                case "--host":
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
                default:
                    return Fail($"unknown option \"{args[i]}\"", out error);
            }
        }

        if (port == null)
            return Fail("--port is required", out error);

        options = new ServiceOptions { Port = port.Value, Address = address, DataFolder = data ?? DefaultDataFolder, Admin = admin, Database = database };
        error = "";
        return true;
    }

    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
