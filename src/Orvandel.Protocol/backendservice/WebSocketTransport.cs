using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Orvandel.Engine;

namespace Orvandel.BackendService;

/// <summary>
/// A transport to a service process over a WebSocket ("ws://host:port"), one text message per frame. The socket
/// is read by an asynchronous receive loop that only queues what arrives; <see cref="Poll"/> hands the queue to the
/// listener on the main thread and never blocks. A lost connection is reported as unavailable and tried again
/// after <see cref="ReconnectDelaySeconds"/> of polled time; frames sent meanwhile are lost, so their tries end in
/// the host's time-out like any unanswered try.
/// </summary>
public sealed class WebSocketTransport : IServiceTransport
{
    public const float DefaultReconnectDelaySeconds = 1f;
    public const int MaxIncomingFrameBytes = 16 * 1024 * 1024;

    readonly Uri address;
    readonly ConcurrentQueue<Action<IServiceTransportListener>> inbound = new();
    readonly object gate = new();
    IServiceTransportListener? listener;
    ClientWebSocket? socket;
    Task sendChain = Task.CompletedTask;
    CancellationTokenSource? running;
    bool connecting;
    bool connected;
    bool closed;
    float untilReconnect;
    float reconnectDelaySeconds = DefaultReconnectDelaySeconds;

    public WebSocketTransport(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Scheme is not ("ws" or "wss"))
            throw new ArgumentException($"a service address must be ws:// or wss://, not {address.Scheme}://", nameof(address));
        this.address = address;
    }

    /// <summary>
    /// How long, in polled time, a lost or refused connection waits before it is tried again
    /// (<see cref="DefaultReconnectDelaySeconds"/> unless set; 0 tries again at the next poll).
    /// </summary>
    public float ReconnectDelaySeconds
    {
        get => reconnectDelaySeconds;
        init => reconnectDelaySeconds = float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a reconnect delay is a finite number of seconds, 0 or more");
    }

    /// <summary>Whether the socket is open now (read on the main thread for checks).</summary>
    public bool Connected
    {
        get
        {
            lock (gate)
                return connected;
        }
    }

    /// <summary>How many times a connection was made (the first one included).</summary>
    public int ConnectionsMade { get; private set; }

    public void Open(ServiceSettings settings, IServiceTransportListener transportListener)
    {
        listener = transportListener;
        running = new CancellationTokenSource();
        StartConnecting();
    }

    public void Send(string frame)
    {
        ClientWebSocket? open;
        lock (gate)
            open = connected ? socket : null;
        if (open == null || closed)
            return;

        var bytes = Encoding.UTF8.GetBytes(frame);
        var token = running!.Token;
        lock (gate)
        {
            sendChain = sendChain.ContinueWith(async _ =>
            {
                try
                {
                    await open.SendAsync(bytes, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
                {
                    // The receive loop reports the lost connection; this frame's try ends in its time-out.
                }
            }, token, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    public void Poll(float unscaledDeltaSeconds)
    {
        if (closed)
            return;

        var count = inbound.Count;
        for (var i = 0; i < count && !closed && inbound.TryDequeue(out var item); i++)
        {
            if (listener != null)
                item(listener);
        }

        bool retry;
        lock (gate)
        {
            if (!connected && !connecting)
                untilReconnect -= Math.Max(0, unscaledDeltaSeconds);
            retry = !connected && !connecting && untilReconnect <= 0;
        }

        if (retry && !closed)
            StartConnecting();
    }

    public void Close()
    {
        if (closed)
            return;

        closed = true;
        listener = null;
        running?.Cancel();
        ClientWebSocket? open;
        lock (gate)
        {
            open = socket;
            socket = null;
            connected = false;
        }

        open?.Abort();
        open?.Dispose();
    }

    void StartConnecting()
    {
        lock (gate)
        {
            if (connecting || connected)
                return;
            connecting = true;
        }

        var token = running!.Token;
        _ = Task.Run(() => ConnectAndReceive(token), token);
    }

    async Task ConnectAndReceive(CancellationToken token)
    {
        var client = new ClientWebSocket();
        client.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
        try
        {
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                await client.ConnectAsync(address, timeout.Token).ConfigureAwait(false);
            }

            lock (gate)
            {
                socket = client;
                connected = true;
                connecting = false;
            }

            ConnectionsMade++;
            inbound.Enqueue(l => l.OnAvailabilityChanged(true));
            await Receive(client, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // Refused, dropped or closed: reported below, and tried again from a later poll.
        }
        finally
        {
            bool wasConnected;
            lock (gate)
            {
                wasConnected = connected && ReferenceEquals(socket, client);
                if (ReferenceEquals(socket, client))
                    socket = null;
                connected = false;
                connecting = false;
                untilReconnect = reconnectDelaySeconds;
            }

            client.Dispose();
            if (wasConnected && !closed)
                inbound.Enqueue(l => l.OnAvailabilityChanged(false));
        }
    }

    async Task Receive(ClientWebSocket client, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (client.State == WebSocketState.Open && !token.IsCancellationRequested)
        {
            var result = await client.ReceiveAsync(buffer, token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return;

            if (message.Length + result.Count <= MaxIncomingFrameBytes)
                message.Write(buffer, 0, result.Count);
            else
                message.SetLength(MaxIncomingFrameBytes + 1L);

            if (!result.EndOfMessage)
                continue;

            if (message.Length > MaxIncomingFrameBytes)
            {
                Log.Error($"backend service: dropped a frame of more than {MaxIncomingFrameBytes} bytes");
            }
            else if (result.MessageType == WebSocketMessageType.Text)
            {
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                inbound.Enqueue(l => l.OnFrameReceived(text));
            }

            message.SetLength(0);
        }
    }
}
