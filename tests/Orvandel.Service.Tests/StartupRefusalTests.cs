/*
 * Starts the built service as a child process on a prepared data folder and checks its exit code
 * and error text when the store is locked, in use or damaged, or the port is taken. MakeStore
 * writes a filled store, the test then occupies or damages something, and Run waits for the
 * process to give up. The handshake test hosts the server inside the test process instead and
 * writes the HTTP upgrade by hand over TCP.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// The service process refuses to start on a store it cannot lock or that fails its integrity check, and on a port
/// it cannot listen on, each with its message and exit code; and its WebSocket handshake takes only the service path
/// and no browser origin it was not told to allow.
/// </summary>
public sealed class StartupRefusalTests : IDisposable
{
    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    string StoreFile => StoreFileIn(data.Path);

    static string StoreFileIn(string dataFolder) => Path.Combine(dataFolder, SqliteServiceStore.DefaultFileName);

    /// <summary>Runs the service process to its end (bounded); its exit code and error output.</summary>
    static (int Code, string Errors) Run(string dataFolder, int port = 0)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so a data folder with spaces needs no
        // quoting.
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Orvandel.Service.dll"), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--host", "127.0.0.1", "--data", dataFolder })
            start.ArgumentList.Add(argument);
        start.Environment.Remove(PostgresServiceStore.EnvironmentVariable); // the SQLite store in the data folder, always
        using var process = Process.Start(start)!;
        // Both outputs are read while the process runs. If a pipe were left unread and filled up,
        // the child would block on writing and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        // A service that starts normally keeps running, so a minute without an exit means it did
        // not refuse. It is then killed, which also closes its output so that the text can go into
        // the failure message.
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            Assert.Fail("the service started where it should have refused: " + output.Result);
        }

        return (process.ExitCode, errors.Result);
    }

    void MakeStore() => MakeStore(StoreFile);

    static void MakeStore(string storeFile)
    {
        // Closed on return, so the store is not held open by the test itself when the service
        // process tries it.
        using var store = new SqliteServiceStore(storeFile);
        store.Run(tx =>
        {
            // 200 profiles of over 400 characters are more than 80,000 bytes, about 20 pages of
            // 4096, which passes the 16 pages that the damage test asks for.
            for (var i = 0; i < 200; i++)
            {
                tx.CreateAccount(new Account($"user-{i}", $"device-{i}", i), "n");
                tx.SaveProfile($"user-{i}", "{\"playerName\":\"" + new string('n', 400) + "\"}", i);
            }

            return 0;
        });
    }

    /// <summary>
    /// A class of its own, as the service waits a while for a lock that may be let go before it refuses: the other
    /// refusals go beside that wait.
    /// </summary>
    public sealed class WriteLockHeld : IDisposable
    {
        readonly TempFolder data = new();

        public void Dispose() => data.Dispose();

        [Fact]
        public void AStoreWhoseWriteLockAnotherProcessHoldsIsRefused()
        {
            MakeStore(StoreFileIn(data.Path));
            using var holder = new SqliteConnection($"Data Source={StoreFileIn(data.Path)};Pooling=False");
            holder.Open();
            using var hold = holder.CreateCommand();
            // The transaction is left open, so the lock lasts until the connection is disposed at
            // the end of the test, after Run has returned.
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();

            var (code, errors) = Run(data.Path);

            Assert.Equal(Program.ExitStoreLocked, code);
            Assert.Contains("is locked by another process", errors, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AStoreAnotherServiceProcessServesIsRefused()
    {
        MakeStore();
        // Stays up until the end of the test, so the second process meets it on the same data
        // folder.
        using var other = new ServiceProcess(data.Path);

        var (code, errors) = Run(data.Path);

        Assert.Equal(Program.ExitStoreLocked, code);
        Assert.Contains("in use by another service process", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void AStoreWithDamagedPagesIsRefused()
    {
        MakeStore();
        using (var file = new FileStream(StoreFile, FileMode.Open, FileAccess.ReadWrite))
        {
            Assert.True(file.Length > 16 * 4096, "the store has pages past the schema to damage");
            // Overwrites four pages, from the eighth to the fifth from the end. In a file of 20
            // pages these are pages 13 to 16. The header and the length stay as they were, so the
            // file still looks like a database.
            file.Position = file.Length - 8 * 4096;
            file.Write(Enumerable.Repeat((byte)0x5A, 4 * 4096).ToArray());
        }

        var (code, errors) = Run(data.Path);

        Assert.Equal(Program.ExitStoreCorrupt, code);
        Assert.Contains("integrity check", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void APortInUseIsRefused()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            // The port is read after Start, because the system assigns it only then.
            var (code, errors) = Run(data.Path, ((IPEndPoint)taken.LocalEndpoint).Port);

            Assert.Equal(Program.ExitPortUnavailable, code);
            Assert.Contains("cannot listen on 127.0.0.1:", errors, StringComparison.Ordinal);
        }
        finally
        {
            taken.Stop();
        }
    }

    /// <summary>
    /// Each row is the path, the Origin header, the allowed origin and the expected status. A null
    /// origin sends no header, while the text "null" is a real header value, which browsers send
    /// for a page without a usable origin. Even a query after "/" makes it another path.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Handshakes => new()
    {
        { "/", null, null, "101" },
        { "/", "https://tools.example", "https://tools.example", "101" },
        { "/", "https://tools.example", null, "403" },
        { "/", "https://elsewhere.example", "https://tools.example", "403" },
        { "/", "null", null, "403" },
        { "/other", null, null, "404" },
        { "/?x=1", null, null, "404" },
    };

    [Theory]
    [MemberData(nameof(Handshakes))]
    public async Task TheHandshakeTakesOnlyTheServicePathAndNoOriginButTheAllowedOne(string path, string? origin, string? allowed, string status)
    {
        using var store = SqliteServiceStore.InFolder(data.Path);
        var service = new GameService(store, SystemServiceClock.Instance, new GameServiceOptions { Limits = ServiceLimits.Default with { AllowedOrigin = allowed } });
        await using var server = new WebSocketServiceServer(service, IPAddress.Loopback, 0);
        server.Start();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        // Written over plain TCP, so the test can send any path and origin and read the status of
        // a refusal directly.
        var stream = client.GetStream();
        var request = $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n"
            + (origin != null ? $"Origin: {origin}\r\n" : "") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        var buffer = new byte[512];
        using var bound = new CancellationTokenSource(SocketPeer.Bound);
        var read = await stream.ReadAsync(buffer, bound.Token);

        // Only the status line's start is compared, so the rest of the reply does not matter.
        Assert.StartsWith($"HTTP/1.1 {status} ", Encoding.ASCII.GetString(buffer, 0, read), StringComparison.Ordinal);
    }
}
