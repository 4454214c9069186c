using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Orvandel.BackendService;

namespace Orvandel.Service.Tests;

/// <summary>
/// A raw WebSocket client of a service on loopback: sends hand-made frames and, while <see cref="StartReading"/>
/// runs, hands replies to their requests and counts pushes. A peer that never starts reading plays a client that
/// stopped reading.
/// </summary>
public sealed class SocketPeer : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    readonly ClientWebSocket socket = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> waiting = new(StringComparer.Ordinal);
    readonly SemaphoreSlim pushed = new(0);
    Task? reading;
    long nextId;
    int pushes;

    /// <summary>
    /// A loopback address of the tests' own: a client of another test still trying a port its service left (and
    /// the system handed to one of these) knocks at 127.0.0.1, never here.
    /// </summary>
    public static readonly System.Net.IPAddress Address = System.Net.IPAddress.Parse("127.0.0.35");

    public static async Task<SocketPeer> Open(int port, Action<ClientWebSocketOptions>? options = null)
    {
        var peer = new SocketPeer();
        options?.Invoke(peer.socket.Options);
        using var bound = new CancellationTokenSource(Bound);
        await peer.socket.ConnectAsync(new Uri($"ws://{Address}:{port}"), bound.Token);
        return peer;
    }

    public WebSocketState State => socket.State;

    /// <summary>Pushed frames read so far.</summary>
    public int Pushes => Volatile.Read(ref pushes);

    /// <summary>Completes when the service ends the connection (while reading).</summary>
    public Task Ended => reading ?? throw new InvalidOperationException("the peer is not reading");

    public Task Send(string frame)
    {
        using var bound = new CancellationTokenSource(Bound);
        return socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, bound.Token);
    }

    /// <summary>Reads the next whole message (for a peer that is not reading in the background).</summary>
    public async Task<string?> ReceiveOne()
    {
        using var bound = new CancellationTokenSource(Bound);
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            var part = await socket.ReceiveAsync(buffer, bound.Token);
            if (part.MessageType == WebSocketMessageType.Close)
                return null;
            message.Write(buffer, 0, part.Count);
            if (part.EndOfMessage)
                return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    /// <summary>Signs in with <paramref name="device"/> before reading in the background starts; the user id.</summary>
    public async Task<string> SignIn(string device)
    {
        await Send(ServiceFrames.EncodeRequest(DeviceAuthenticationRequest.Type, "auth", new JsonObject { ["deviceId"] = device }));
        while (true)
        {
            var text = await ReceiveOne() ?? throw new InvalidOperationException("the service closed the connection");
            if (ServiceFrames.TryDecodeIncoming(text, out var frame, out _) && frame!.Kind == IncomingFrameKind.Reply)
                return frame.Reply!["userId"]?.GetValue<string>() ?? throw new InvalidOperationException(frame.Reply.ToJsonString());
        }
    }

    public void StartReading() => reading = Task.Run(Read);

    /// <summary>Waits (bounded) until <paramref name="count"/> more pushes than already waited for have been read.</summary>
    public async Task WaitForPushes(int count)
    {
        for (var i = 0; i < count; i++)
            Assert.True(await pushed.WaitAsync(Bound), $"push {i + 1} of {count} did not come");
    }

    /// <summary>Sends a custom event and waits (bounded) for its reply.</summary>
    public Task<JsonObject> Event(string key, JsonObject? attributes = null)
    {
        var data = attributes ?? new JsonObject();
        data["eventKey"] = key;
        return Request(LogEventRequest.Type, data);
    }

    /// <summary>Sends a request of <paramref name="type"/> and waits (bounded) for its reply.</summary>
    public async Task<JsonObject> Request(string type, JsonObject data)
    {
        var id = Interlocked.Increment(ref nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var reply = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiting[id] = reply;
        await Send(ServiceFrames.EncodeRequest(type, id, data));
        return await reply.Task.WaitAsync(Bound);
    }

    async Task Read()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var part = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (part.MessageType == WebSocketMessageType.Close)
                    return;
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage)
                    continue;
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                if (!ServiceFrames.TryDecodeIncoming(text, out var frame, out _))
                    continue;
                if (frame!.Kind == IncomingFrameKind.Reply && frame.RequestId != null && waiting.TryRemove(frame.RequestId, out var reply))
                    reply.TrySetResult(frame.Reply!);
                else if (frame.Kind != IncomingFrameKind.Reply)
                {
                    Interlocked.Increment(ref pushes);
                    pushed.Release();
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            // the service ended the connection
        }
    }

    public async ValueTask DisposeAsync()
    {
        socket.Abort();
        if (reading != null)
            await reading.WaitAsync(Bound);
        socket.Dispose();
    }
}

/// <summary>
/// A crowd member: a WebSocket connection from a loopback source address of its own (bound before connecting, as a
/// client on another machine would be), which completes the handshake and then sends nothing.
/// </summary>
public sealed class IdleSocket : IDisposable
{
    readonly System.Net.Sockets.Socket socket = new(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);

    public static async Task<IdleSocket> Open(int port, System.Net.IPAddress from)
    {
        var idle = new IdleSocket();
        idle.socket.Bind(new System.Net.IPEndPoint(from, 0));
        using var bound = new CancellationTokenSource(SocketPeer.Bound);
        await idle.socket.ConnectAsync(new System.Net.IPEndPoint(SocketPeer.Address, port), bound.Token);
        var stream = new System.Net.Sockets.NetworkStream(idle.socket);
        var request = $"GET / HTTP/1.1\r\nHost: {SocketPeer.Address}:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request), bound.Token);
            var reply = new byte[256];
            _ = await stream.ReadAtLeastAsync(reply, 12, throwOnEndOfStream: false, bound.Token); // the 101, or nothing when its place went to a newer connection
        }
        catch (IOException)
        {
        }

        return idle;
    }

    public void Dispose() => socket.Dispose();
}
