using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Orvandel.Engine;

namespace Orvandel.Service;

/// <summary>
/// Serves the service's frames over WebSockets: one text message per frame, one session per connection (so two
/// clients are two players). Listens on loopback unless told otherwise. The HTTP upgrade is done here on a plain
/// TCP listener; only a GET of <see cref="ServicePath"/> with the WebSocket headers, and no browser <c>Origin</c>
/// unless the limits allow that one, is accepted.
/// </summary>
/// <remarks>
/// Every connection has its own bounded <see cref="OutgoingQueue"/> and its own writer: a reply, a push or a
/// relayed push only queues its frame, so a peer that reads nothing slows nobody else; when its queue is full the
/// connection is closed. The limits (<see cref="ServiceLimits"/>) bound connections, sign-in time and messages;
/// time is the service's clock, checked once a second (<see cref="Sweep"/>). Connections that have not signed in have
/// a smaller limit of their own and a short sign-in time, and give up their places first to new connections, so the
/// rest is kept for signed-in players; a signed-in connection that sends nothing (its client's heartbeat included)
/// for the idle time is closed.
/// </remarks>
public sealed class WebSocketServiceServer : IAsyncDisposable
{
    const string handshake_guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    const int max_header_bytes = 8192;

    /// <summary>The one request path a connection may ask for.</summary>
    public const string ServicePath = "/";

    readonly GameService service;
    readonly TcpListener listener;
    readonly CancellationTokenSource stopping = new();
    readonly List<Task> connections = [];
    readonly System.Collections.Concurrent.ConcurrentDictionary<Connection, byte> open = new();
    readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    Task? acceptLoop;
    Task? arrivalLoop;

    public WebSocketServiceServer(GameService service, IPAddress address, int port)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        listener = new TcpListener(address, port);
        MaxConnections = Math.Max(1, Math.Min(Limits.MaxConnections, OpenFileLimit() is { } files ? files - 64 : int.MaxValue));
    }

    ServiceLimits Limits => service.Options.Limits;

    /// <summary>The connections served at once: the limit, held below the process's open-file limit so accepting never runs out of files.</summary>
    public int MaxConnections { get; }

    /// <summary>The port listened on (the one the system picked when 0 was asked for).</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    int connectionCount;

    /// <summary>Open WebSocket connections (past the handshake).</summary>
    public int ConnectionCount => Volatile.Read(ref connectionCount);

    long cuts;
    long refused;

    /// <summary>Open connections (the handshake included) that have not signed in and no limit closed.</summary>
    public int UnsignedCount => open.Keys.Count(connection => !connection.IsCut && connection.Session?.UserId == null);

    /// <summary>
    /// Connections closed by a limit (a full outgoing queue, sign-in time, idle time, a message too long or too slow,
    /// a place taken by a newer connection).
    /// </summary>
    public long CutCount => Interlocked.Read(ref cuts);

    /// <summary>Connections closed at accept or at the handshake (too many, a wrong path or origin, not a WebSocket request).</summary>
    public long RefusedCount => Interlocked.Read(ref refused);

    /// <summary>Raised with the reason when a limit closes a connection.</summary>
    public event Action<string>? ConnectionCut;

    /// <summary>Raised when a connection has ended and its place is free again.</summary>
    public event Action? ConnectionEnded;

    /// <summary>Runs before each frame is handled (tests hold replies back with it to play a slow service).</summary>
    internal Func<string?, Task>? BeforeHandle { get; set; }

    /// <summary>Runs after each part of a message that is not its last was read (tests wait on it before moving their clock).</summary>
    internal Action? AfterPart { get; set; }

    /// <summary>Starts listening; a port in use throws <see cref="SocketException"/> here.</summary>
    public void Start()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptLoop);
        arrivalLoop = Task.Run(ArrivalLoop);
    }

    /// <summary>Once a second, raid parties whose journey ended are delivered and the connection limits are checked.</summary>
    async Task ArrivalLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                Sweep();
                try
                {
                    service.Kingdom.DeliverArrivals();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Warning($"service: delivering arrivals failed: {e.GetType().Name}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Closes every connection that has not signed in within the sign-in time, every signed-in one that sent no
    /// frame for the idle time, and every one whose unfinished message began longer than the assembly time ago, on
    /// the service's clock. Runs once a second; tests call it after moving their clock.
    /// </summary>
    public int Sweep()
    {
        var now = service.Clock.UtcNow;
        var closed = 0;
        foreach (var connection in open.Keys)
        {
            if (connection.IsCut)
                continue;
            if (connection.Session?.UserId == null && now - connection.OpenedAt > Limits.SignInTime)
            {
                Cut(connection, "not signed in in time");
                closed++;
            }
            else if (connection.Session?.UserId != null && !connection.IsHandling && now - connection.LastFrameAt > Limits.IdleTime)
            {
                Cut(connection, "idle without a heartbeat");
                closed++;
            }
            else if (connection.MessageStartedAt is { } started && now - started > Limits.MessageAssemblyTime)
            {
                Cut(connection, "a message not finished in time");
                closed++;
            }
        }

        return closed;
    }

    void Cut(Connection connection, string reason)
    {
        if (!connection.TryCut())
            return;
        Interlocked.Increment(ref cuts);
        ConnectionCut?.Invoke(reason);
    }

    async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                // NOTE: out of files or buffers for a moment; the loop goes on, and the connection limit keeps it rare.
                Log.Warning($"service: accept failed: {e.Message}");
                await Task.Delay(50).ConfigureAwait(false);
                continue;
            }

            var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "";
            if (!TryAdmit(address))
            {
                Interlocked.Increment(ref refused);
                client.Client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                continue;
            }

            var connection = new Connection(client, address, service.Clock.UtcNow, new OutgoingQueue(Limits.MaxQueuedFrames, Limits.MaxQueuedBytes));
            open[connection] = 0;
            lock (connections)
            {
                connections.RemoveAll(task => task.IsCompleted);
                connections.Add(Task.Run(() => Serve(connection)));
            }
        }
    }

    /// <summary>
    /// Whether a new connection from <paramref name="address"/> gets a place: never past the address's own limit;
    /// past the total or the limit of connections not signed in, it takes the place of a connection not signed in
    /// (the oldest of the address with the most, and none whose frame is being answered, such as a sign-in under
    /// way), and is refused only when there is none.
    /// </summary>
    bool TryAdmit(string address)
    {
        lock (perAddress)
        {
            if (perAddress.GetValueOrDefault(address) >= Limits.MaxConnectionsPerAddress)
                return false;
        }

        var total = 0;
        var unsigned = 0;
        var byAddress = new Dictionary<string, (int Count, Connection Oldest)>(StringComparer.Ordinal);
        foreach (var connection in open.Keys)
        {
            if (connection.IsCut)
                continue;
            total++;
            if (connection.Session?.UserId != null)
                continue;
            unsigned++;
            if (connection.IsHandling)
                continue;
            byAddress[connection.Address] = byAddress.TryGetValue(connection.Address, out var seen)
                ? (seen.Count + 1, connection.OpenedAt < seen.Oldest.OpenedAt ? connection : seen.Oldest)
                : (1, connection);
        }

        if (total >= MaxConnections || unsigned >= Math.Min(Limits.MaxUnsignedConnections, MaxConnections))
        {
            if (byAddress.Count == 0)
                return false;
            var crowd = byAddress.Values.MaxBy(entry => entry.Count);
            Cut(crowd.Oldest, "its place taken by a newer connection: too many not signed in");
        }

        lock (perAddress)
        {
            perAddress[address] = perAddress.GetValueOrDefault(address) + 1;
            return true;
        }
    }

    void Release(string address)
    {
        lock (perAddress)
        {
            if (perAddress.TryGetValue(address, out var count) && count > 1)
                perAddress[address] = count - 1;
            else
                perAddress.Remove(address);
        }
    }

    /// <summary>One accepted connection: its socket, its queue, when it opened and when its unfinished message began.</summary>
    sealed class Connection(TcpClient client, string address, DateTime openedAt, OutgoingQueue queue)
    {
        int cut;
        int dropped;
        int handling;
        long lastFrameTicks = openedAt.Ticks;

        public TcpClient Client { get; } = client;

        public string Address { get; } = address;

        public DateTime OpenedAt { get; } = openedAt;

        public OutgoingQueue Queue { get; } = queue;

        public ServiceSession? Session { get; set; }

        public DateTime? MessageStartedAt { get; set; }

        /// <summary>When the last whole frame arrived (when the connection opened, before any).</summary>
        public DateTime LastFrameAt => new(Interlocked.Read(ref lastFrameTicks), DateTimeKind.Utc);

        /// <summary>Whether a frame of the connection is being answered now.</summary>
        public bool IsHandling => Volatile.Read(ref handling) == 1;

        /// <summary>Whether a limit closed the connection.</summary>
        public bool IsCut => Volatile.Read(ref cut) == 1;

        /// <summary>A whole frame arrived at <paramref name="now"/> and is answered until <see cref="Handled"/>.</summary>
        public void Handling(DateTime now)
        {
            Interlocked.Exchange(ref lastFrameTicks, now.Ticks);
            Volatile.Write(ref handling, 1);
        }

        public void Handled(DateTime now)
        {
            Interlocked.Exchange(ref lastFrameTicks, now.Ticks);
            Volatile.Write(ref handling, 0);
        }

        /// <summary>Closes the connection at once for a limit (its reader and writer stop); false when a limit closed it already.</summary>
        public bool TryCut()
        {
            if (Interlocked.Exchange(ref cut, 1) == 1)
                return false;
            Drop();
            return true;
        }

        /// <summary>Closes the connection at once without naming a limit (its peer went away).</summary>
        public void Drop()
        {
            Queue.Cut();
            if (Interlocked.Exchange(ref dropped, 1) == 1)
                return;
            try
            {
                if (Client.Client is { } socket)
                    socket.LingerState = new LingerOption(true, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }

            Client.Dispose();
        }
    }

    async Task Serve(Connection connection)
    {
        var client = connection.Client;
        var queue = connection.Queue;
        ServiceSession? session = null;
        var counted = false;
        Task? writer = null;
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, queue.CutToken);
        try
        {
            client.NoDelay = true;
            if (!client.Connected)
                return; // the peer went away between the accept and now
            var stream = client.GetStream();
            if (!await Handshake(stream, Limits.AllowedOrigin, ending.Token).ConfigureAwait(false))
            {
                Interlocked.Increment(ref refused);
                return;
            }

            using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(20) });
            Interlocked.Increment(ref connectionCount);
            counted = true;
            writer = Task.Run(async () =>
            {
                try
                {
                    await queue.Drain((frame, token) => socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, true, token)).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
                {
                    // The peer went away, or a limit cut the connection (which that limit reports); the reader sees
                    // the socket end too.
                    connection.Drop();
                }
            });

            void Send(string frame)
            {
                if (!queue.TryAdd(Encoding.UTF8.GetBytes(frame)) && queue.IsCut)
                    Cut(connection, "its outgoing queue is full");
            }

            session = service.Connect(Send, connection.Address);
            connection.Session = session;
            var buffer = new byte[16 * 1024];
            var message = new MemoryStream();
            while (socket.State == WebSocketState.Open && !ending.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, ending.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    queue.Complete();
                    await writer.WaitAsync(TimeSpan.FromSeconds(5), ending.Token).ConfigureAwait(false);
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
                    break;
                }

                connection.MessageStartedAt ??= service.Clock.UtcNow;
                if (message.Length + result.Count > Limits.MaxMessageBytes)
                {
                    // NOTE: a message past the limit is not read further: the refusal goes out, then the connection is
                    // closed in order (a reset could overtake the refusal on its way).
                    session.RefuseOversized(message.Length + result.Count);
                    queue.Complete();
                    await writer.WaitAsync(TimeSpan.FromSeconds(5), ending.Token).ConfigureAwait(false);
                    Interlocked.Increment(ref cuts);
                    ConnectionCut?.Invoke("a message too long");
                    using var closing = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too long", closing.Token).ConfigureAwait(false);
                    break;
                }

                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    AfterPart?.Invoke();
                    continue;
                }

                connection.MessageStartedAt = null;
                var text = result.MessageType == WebSocketMessageType.Text ? DecodeUtf8(message) : null;
                connection.Handling(service.Clock.UtcNow);
                try
                {
                    if (BeforeHandle != null)
                        await BeforeHandle(text).ConfigureAwait(false);
                    await session.ReceiveAsync(text).ConfigureAwait(false);
                }
                finally
                {
                    connection.Handled(service.Clock.UtcNow);
                }

                message.SetLength(0);
                if (message.Capacity > buffer.Length * 4)
                    message.Capacity = buffer.Length;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or IOException or ObjectDisposedException or SocketException)
        {
            // A dropped or cut connection ends its session; nothing is kept in memory for it.
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // NOTE: anything else is a fault of the service: logged once with the connection it ended.
            Log.Error($"service: the connection from {connection.Address} (user {session?.UserId ?? "not signed in"}) failed: {e}");
        }
        finally
        {
            open.TryRemove(connection, out _);
            session?.Close();
            queue.Cut();
            if (writer != null)
                await writer.ConfigureAwait(false);
            connection.Client.Dispose();
            if (counted)
                Interlocked.Decrement(ref connectionCount);
            Release(connection.Address);
            ConnectionEnded?.Invoke();
        }
    }

    /// <summary>The process's open-file limit on Linux, or null where it cannot be read.</summary>
    static int? OpenFileLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/limits"))
                return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }

        return null;
    }

    static string? DecodeUtf8(MemoryStream message)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(message.GetBuffer(), 0, (int)message.Length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    static async Task<bool> Handshake(NetworkStream stream, string? allowedOrigin, CancellationToken ending)
    {
        var header = new List<byte>();
        var one = new byte[1];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ending);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        while (header.Count < max_header_bytes)
        {
            if (await stream.ReadAsync(one, timeout.Token).ConfigureAwait(false) == 0)
                return false;
            header.Add(one[0]);
            if (header.Count >= 4 && header[^4] == '\r' && header[^3] == '\n' && header[^2] == '\r' && header[^1] == '\n')
                break;
        }

        var lines = Encoding.ASCII.GetString(header.ToArray()).Split("\r\n");
        string? key = null;
        string? origin = null;
        var upgrade = false;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))
                key = value;
            else if (name.Equals("Origin", StringComparison.OrdinalIgnoreCase))
                origin = value;
            else if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase) && value.Equals("websocket", StringComparison.OrdinalIgnoreCase))
                upgrade = true;
        }

        var request = lines[0].Split(' ');
        if (request.Length != 3 || request[0] != "GET" || !upgrade || string.IsNullOrEmpty(key))
            return await Refuse(stream, "400 Bad Request").ConfigureAwait(false);
        if (request[1] != ServicePath)
            return await Refuse(stream, "404 Not Found").ConfigureAwait(false);

        // NOTE: a browser names the page that opens a socket; the game sends no Origin, so a page on any site
        // cannot reach a service on the player's loopback unless the limits allow its origin.
        if (origin != null && !string.Equals(origin, allowedOrigin, StringComparison.Ordinal))
            return await Refuse(stream, "403 Forbidden").ConfigureAwait(false);

        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + handshake_guid)));
        var response = Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" + $"Sec-WebSocket-Accept: {accept}\r\n\r\n");
        await stream.WriteAsync(response, timeout.Token).ConfigureAwait(false);
        return true;
    }

    static async Task<bool> Refuse(NetworkStream stream, string status)
    {
        var refusal = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nConnection: close\r\nContent-Length: 0\r\n\r\n");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await stream.WriteAsync(refusal, timeout.Token).ConfigureAwait(false);
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        if (acceptLoop != null)
            await acceptLoop.ConfigureAwait(false);
        if (arrivalLoop != null)
            await arrivalLoop.ConfigureAwait(false);

        Task[] running;
        lock (connections)
            running = connections.ToArray();
        await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        stopping.Dispose();
    }
}
