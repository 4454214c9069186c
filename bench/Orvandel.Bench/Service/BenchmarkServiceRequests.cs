using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Orvandel.BackendService;
using Orvandel.Service;
using Orvandel.Service.Store;

namespace Orvandel.Bench.Service;

/// <summary>
/// Requests per second and latency of the game service: a full profile sync (one read transaction) and a version
/// report (one write transaction), answered in-process and over a loopback WebSocket. The mean time of one
/// operation is its latency; its inverse is the requests per second of one client.
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class BenchmarkServiceRequests : ServiceSessionBenchmark
{
    WebSocketServiceServer? server;
    ClientWebSocket? socket;
    string syncFrame = "";
    string versionFrame = "";
    readonly byte[] buffer = new byte[256 * 1024];

    [GlobalSetup]
    public void Setup()
    {
        OpenStore();
        var service = Connect();
        var token = JsonNode.Parse(replies[^1])!["reply"]!["authToken"]!.GetValue<string>();
        syncFrame = ServiceFrames.EncodeRequest(LogEventRequest.Type, "1", new JsonObject { ["eventKey"] = "SyncCompleteProfile" }, token);
        versionFrame = ServiceFrames.EncodeRequest(LogEventRequest.Type, "2",
            new JsonObject { ["eventKey"] = "SetVersionInfo", ["versionInfo"] = new JsonObject { ["assetBundleVersions"] = new JsonObject { ["ui"] = 3 } } }, token);

        server = new WebSocketServiceServer(service, IPAddress.Loopback, 0);
        server.Start();
        socket = new ClientWebSocket();
        socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}"), CancellationToken.None).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        socket?.Abort();
        socket?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        CloseStore();
    }

    [Benchmark]
    public int InProcessProfileSync()
    {
        return Answer(syncFrame);
    }

    [Benchmark]
    public int InProcessVersionReport()
    {
        return Answer(versionFrame);
    }

    [Benchmark]
    public Task<int> LoopbackProfileSync() => RoundTrip(syncFrame);

    [Benchmark]
    public Task<int> LoopbackVersionReport() => RoundTrip(versionFrame);

    async Task<int> RoundTrip(string frame)
    {
        await socket!.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        var total = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None).ConfigureAwait(false);
            total += result.Count;
        }
        while (!result.EndOfMessage);
        return total;
    }
}
