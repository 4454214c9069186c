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
/// TCP listener; only a GET with the WebSocket headers is accepted.
/// </summary>
public sealed class WebSocketServiceServer : IAsyncDisposable
{
    const string handshake_guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    const int max_header_bytes = 8192;

    readonly GameService service;
    readonly TcpListener listener;
    readonly CancellationTokenSource stopping = new();
    readonly List<Task> connections = [];
    Task? acceptLoop;
    Task? arrivalLoop;

    public WebSocketServiceServer(GameService service, IPAddress address, int port)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        listener = new TcpListener(address, port);
    }

    /// <summary>The port listened on (the one the system picked when 0 was asked for).</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    int connectionCount;

    public int ConnectionCount => Volatile.Read(ref connectionCount);

    /// <summary>Runs before each frame is handled (tests hold replies back with it to play a slow service).</summary>
    internal Func<string?, Task>? BeforeHandle { get; set; }

    public void Start()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptLoop);
        arrivalLoop = Task.Run(ArrivalLoop);
    }

    /// <summary>Once a second, raid parties whose journey ended are delivered and pushed to their owners.</summary>
    async Task ArrivalLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
                service.Kingdom.DeliverArrivals();
        }
        catch (OperationCanceledException)
        {
        }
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
                Log.Warning($"service: accept failed: {e.Message}");
                continue;
            }

            lock (connections)
            {
                connections.RemoveAll(task => task.IsCompleted);
                connections.Add(Task.Run(() => Serve(client)));
            }
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        ServiceSession? session = null;
        var counted = false;
        client.NoDelay = true;
        var stream = client.GetStream();
        try
        {
            if (!await Handshake(stream).ConfigureAwait(false))
                return;

            using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(20) });
            Interlocked.Increment(ref connectionCount);
            counted = true;
            var sendLock = new SemaphoreSlim(1, 1);
            void Send(string frame)
            {
                var bytes = Encoding.UTF8.GetBytes(frame);
                sendLock.Wait();
                try
                {
                    if (socket.State == WebSocketState.Open)
                        socket.SendAsync(new ArraySegment<byte>(bytes), WebSocketMessageType.Text, true, stopping.Token).GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
                {
                    // The peer went away; its next connection starts a new session.
                }
                finally
                {
                    sendLock.Release();
                }
            }

            session = service.Connect(Send);
            var buffer = new byte[16 * 1024];
            var message = new MemoryStream();
            while (socket.State == WebSocketState.Open && !stopping.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, stopping.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
                    break;
                }

                // NOTE: a message past the frame limit is read to its end and refused, without keeping it whole.
                if (message.Length <= service.Options.MaxFrameLength * 4L)
                    message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;

                if (message.Length > service.Options.MaxFrameLength * 4L)
                {
                    session.RefuseOversized(message.Length);
                }
                else
                {
                    var text = result.MessageType == WebSocketMessageType.Text ? DecodeUtf8(message) : null;
                    if (BeforeHandle != null)
                        await BeforeHandle(text).ConfigureAwait(false);
                    session.Receive(text);
                }
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // A dropped connection ends its session; nothing is kept in memory for it.
        }
        finally
        {
            session?.Close();
            if (counted)
                Interlocked.Decrement(ref connectionCount);
        }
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

    static async Task<bool> Handshake(NetworkStream stream)
    {
        var header = new List<byte>();
        var one = new byte[1];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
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
            else if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase) && value.Equals("websocket", StringComparison.OrdinalIgnoreCase))
                upgrade = true;
        }

        if (!lines[0].StartsWith("GET ", StringComparison.Ordinal) || !upgrade || string.IsNullOrEmpty(key))
        {
            var refusal = Encoding.ASCII.GetBytes("HTTP/1.1 400 Bad Request\r\nConnection: close\r\nContent-Length: 0\r\n\r\n");
            await stream.WriteAsync(refusal).ConfigureAwait(false);
            return false;
        }

        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + handshake_guid)));
        var response = Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" + $"Sec-WebSocket-Accept: {accept}\r\n\r\n");
        await stream.WriteAsync(response).ConfigureAwait(false);
        return true;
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
