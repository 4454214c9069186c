using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Orvandel.BackendService;

namespace Orvandel.LoadTest;

/// <summary>Latencies and failures per operation, from every client.</summary>
public sealed class Figures
{
    readonly ConcurrentDictionary<string, ConcurrentBag<double>> latencies = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> errors = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> firstErrors = new();

    public void Record(string operation, double ms) => latencies.GetOrAdd(operation, _ => []).Add(ms);

    public void Fail(string operation, string message)
    {
        errors.AddOrUpdate(operation, 1, (_, n) => n + 1);
        if (firstErrors.Count < 10)
            firstErrors.Enqueue($"{operation}: {message}");
    }

    int busy;

    /// <summary>Counts one refusal as busy that the client sent again.</summary>
    public void CountBusy() => Interlocked.Increment(ref busy);

    /// <summary>Requests refused as busy and sent again (not counted in <see cref="Requests"/>).</summary>
    public int BusyRetries => Volatile.Read(ref busy);

    public int Requests => latencies.Values.Sum(b => b.Count);

    public int Errors => errors.Values.Sum();

    public IEnumerable<string> FirstErrors => firstErrors;

    public IEnumerable<(string Operation, int Count, int Errors, double P50, double P99)> Rows() =>
        latencies.Keys.Union(errors.Keys).Order(StringComparer.Ordinal).Select(op =>
        {
            var sorted = latencies.TryGetValue(op, out var bag) ? bag.Order().ToArray() : [];
            return (op, sorted.Length, errors.GetValueOrDefault(op), Percentile(sorted, 0.50), Percentile(sorted, 0.99));
        });

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>One simulated client: one WebSocket, one request at a time, pushes counted.</summary>
public sealed class LoadClient : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> waiting = new(StringComparer.Ordinal);
    readonly Figures figures;
    readonly TimeSpan timeout;
    Task? receiving;
    long nextId;
    int chats;

    /// <summary>The run's figures, which this client's requests are counted in.</summary>
    public Figures Figures => figures;

    public LoadClient(Figures figures, TimeSpan timeout, TimeSpan pause = default)
    {
        this.figures = figures;
        this.timeout = timeout;
        this.pause = pause;
    }

    readonly TimeSpan pause;

    /// <summary>Team chat messages pushed to this client so far.</summary>
    public int ChatsReceived => Volatile.Read(ref chats);

    public async Task ConnectAsync(Uri address, CancellationToken cancel)
    {
        await socket.ConnectAsync(address, cancel).ConfigureAwait(false);
        receiving = Task.Run(() => Receive(cancel), cancel);
    }

    /// <summary>Sends a request and waits for its reply; null (and an error counted) when it failed.</summary>
    public async Task<JsonObject?> Request(string operation, string type, JsonObject data, CancellationToken cancel)
    {
        // NOTE: a player's pause between requests, drawn from half to one and a half times the set pause so the
        // clients do not all ask at one instant; it is not part of the request's time.
        if (pause > TimeSpan.Zero)
            await Task.Delay(pause * (0.5 + Random.Shared.NextDouble()), cancel).ConfigureAwait(false);
        var clock = Stopwatch.StartNew();
        for (var attempt = 1; ; attempt++)
        {
            var id = Interlocked.Increment(ref nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var reply = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            waiting[id] = reply;
            try
            {
                var frame = Encoding.UTF8.GetBytes(ServiceFrames.EncodeRequest(type, id, data));
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false);
                var answer = await reply.Task.WaitAsync(timeout, cancel).ConfigureAwait(false);
                if (answer["error"] is { } error)
                {
                    // NOTE: a node that is busy (its battle checks full) took nothing and asks for the request again
                    // shortly, as a client does after a random wait that grows with each refusal; the latency is the whole time to the answer.
                    if (IsBusy(error) && attempt < MaxBusyAttempts)
                    {
                        figures.CountBusy();
                        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(50, Math.Min(100 * (attempt + 1), 2000))), cancel).ConfigureAwait(false);
                        continue;
                    }

                    figures.Record(operation, clock.Elapsed.TotalMilliseconds);
                    figures.Fail(operation, error.ToJsonString());
                    return null;
                }

                figures.Record(operation, clock.Elapsed.TotalMilliseconds);
                return answer;
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException)
            {
                figures.Fail(operation, e.GetType().Name + ": " + e.Message);
                return null;
            }
            finally
            {
                waiting.TryRemove(id, out _);
            }
        }
    }

    /// <summary>How many times a request refused as busy is sent before the refusal counts as an error.</summary>
    const int MaxBusyAttempts = 100;

    /// <summary>Whether an error reply is the service's "busy, nothing was taken, send it again" refusal.</summary>
    internal static bool IsBusy(JsonNode error) =>
        error["Brenk"]?["code"] is JsonValue code && code.TryGetValue<string>(out var text) && text == Orvandel.Service.ServiceErrors.TooManyRequests;

    public Task<JsonObject?> Event(string operation, string key, JsonObject? attributes, CancellationToken cancel)
    {
        var data = attributes ?? new JsonObject();
        data["eventKey"] = key;
        return Request(operation, LogEventRequest.Type, data, cancel);
    }

    async Task Receive(CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var part = await socket.ReceiveAsync(buffer, cancel).ConfigureAwait(false);
                if (part.MessageType == WebSocketMessageType.Close)
                    return;
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage)
                    continue;
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                if (!ServiceFrames.TryDecodeIncoming(text, out var frame, out _))
                    continue;
                if (frame!.Kind == IncomingFrameKind.Reply && frame.RequestId != null && waiting.TryGetValue(frame.RequestId, out var reply))
                    reply.TrySetResult(frame.Reply!);
                else if (frame.Kind == IncomingFrameKind.TeamChat)
                    Interlocked.Increment(ref chats);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the run is over or the node went away; waiting requests time out and are counted
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", quick.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // closing is a courtesy
        }

        if (receiving != null)
            await Task.WhenAny(receiving, Task.Delay(2000)).ConfigureAwait(false);
        socket.Dispose();
    }
}
