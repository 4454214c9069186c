using System.Net;
using Orvandel.BackendService;
using ZorvCore.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// The WebSocket road when things go wrong: every queued request completes exactly once (with its reply or a
/// time-out error), and the queue carries on afterwards. Loopback only, each wait bounded. The tries time out after a
/// few frames and a lost connection is tried again at the next one, so each quiet spell that shows nothing more
/// arrives outlasts several time-outs and reconnects.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class WebSocketFaultTests : IDisposable
{
    static readonly TimeSpan limit = TimeSpan.FromSeconds(20);

    /// <summary>A try's time-out, in polled seconds.</summary>
    const float TryTimeout = 0.15f;

    /// <summary>How long a connection that was lost or refused waits before it is tried again, in polled seconds.</summary>
    const float ReconnectDelay = 0.05f;

    /// <summary>A quiet spell: two tries' time-outs, within which a stray retry, reply or completion would show.</summary>
    static readonly TimeSpan quiet = TimeSpan.FromSeconds(2 * TryTimeout);

    /// <summary>Enough tries for <paramref name="seconds"/> of polled time at <see cref="TryTimeout"/> each.</summary>
    static int TriesFor(int seconds) => (int)(seconds / TryTimeout);

    static WebSocketTransport Transport(int port) => new(new Uri($"ws://127.0.0.1:{port}")) { ReconnectDelaySeconds = ReconnectDelay };

    readonly TempFolder userData = new();
    readonly TempFolder serviceData = new();

    public void Dispose()
    {
        userData.Dispose();
        serviceData.Dispose();
    }

    /// <summary>Queues a full sync with a short time-out and records how it completed.</summary>
    static void Sync(GameClient client, List<string> outcomes, string name, int tries = 1, float timeoutSeconds = TryTimeout) =>
        client.Communicator.Proxy!.QueueRequest<SyncCompleteProfileRequest, LogEventResponse>(new SyncCompleteProfileRequest(),
            (_, data) => outcomes.Add($"{name}:{(data!.HasErrors ? data.ErrorContainer.Code : "ok")}"), tries, timeoutSeconds, resetAppOnTimeout: false);

    [Fact]
    public void AServiceKilledMidRequestEndsThatRequestOnceAndALaterServiceAnswersTheRest()
    {
        var outcomes = new List<string>();
        var service = new ServiceProcess(serviceData.Path);
        var port = service.Port;
        try
        {
            using var client = new GameClient(userData.Path, _ => Transport(port));
            Assert.True(client.Authenticate(limit, realTime: true));

            Sync(client, outcomes, "cut");
            client.Frame(); // the try goes out
            service.Kill();
            Assert.True(client.RunUntil(() => outcomes.Count == 1, limit, realTime: true));

            service.Dispose();
            service = new ServiceProcess(serviceData.Path, port);
            Sync(client, outcomes, "after", tries: TriesFor(10));
            Assert.True(client.RunUntil(() => outcomes.Count == 2, limit, realTime: true));
            client.RunUntil(() => false, quiet, realTime: true);

            Assert.Single(outcomes, o => o.StartsWith("cut:", StringComparison.Ordinal));
            Assert.Equal("after:ok", outcomes[1]);
            Assert.Equal(0, client.Communicator.Proxy!.PendingRequestCount);
        }
        finally
        {
            service.Dispose();
        }
    }

    [Fact]
    public async Task AReplyDelayedPastTheTimeOutIsDroppedAndTheQueueGoesOn()
    {
        using var store = Store.SqliteServiceStore.InFolder(serviceData.Path);
        var service = new GameService(store, SystemServiceClock.Instance);
        await using var server = new WebSocketServiceServer(service, IPAddress.Loopback, 0);
        server.Start();
        var outcomes = new List<string>();
        using var client = new GameClient(userData.Path, _ => Transport(server.Port));
        Assert.True(client.Authenticate(limit, realTime: true));

        // The service holds the first frame after sign-in back until the client has given that try up and sent the
        // next request, so the late reply comes while the next one waits for its own.
        var heldBack = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var slow = 1;
        server.BeforeHandle = _ => Interlocked.Exchange(ref slow, 0) == 1 ? heldBack.Task : Task.CompletedTask;
        Sync(client, outcomes, "slow");
        Sync(client, outcomes, "next", timeoutSeconds: 6); // waits behind the slow one at the service
        Assert.True(client.RunUntil(() => outcomes.Count == 1 && client.Communicator.Proxy!.IsSending, limit, realTime: true));
        heldBack.SetResult();
        Assert.True(client.RunUntil(() => outcomes.Count == 2, limit, realTime: true));
        client.RunUntil(() => false, quiet, realTime: true); // the late reply came ahead of next's; nothing else may follow

        Assert.Equal(["slow:SYSTEM_ERROR", "next:ok"], outcomes);
        Assert.Equal(0, client.Communicator.Proxy!.PendingRequestCount);
    }

    [Fact]
    public async Task ADroppedConnectionThatComesBackCarriesTheWaitingRequest()
    {
        using var store = Store.SqliteServiceStore.InFolder(serviceData.Path);
        var service = new GameService(store, SystemServiceClock.Instance);
        var server = new WebSocketServiceServer(service, IPAddress.Loopback, 0);
        server.Start();
        var port = server.Port;
        var outcomes = new List<string>();
        WebSocketTransport? transport = null;
        using var client = new GameClient(userData.Path, _ => transport = Transport(port));
        try
        {
            Assert.True(client.Authenticate(limit, realTime: true));

            await server.DisposeAsync();
            Assert.True(client.RunUntil(() => !transport!.Connected, limit, realTime: true));
            Sync(client, outcomes, "waiting", tries: TriesFor(20));
            client.RunUntil(() => false, quiet, realTime: true);
            Assert.Empty(outcomes);

            server = new WebSocketServiceServer(service, IPAddress.Loopback, port);
            server.Start();
            Assert.True(client.RunUntil(() => outcomes.Count == 1, limit, realTime: true));
            client.RunUntil(() => false, quiet, realTime: true);

            Assert.Equal(["waiting:ok"], outcomes);
            Assert.True(transport!.ConnectionsMade >= 2);
            Assert.Equal(ZorvCore.Backend.BackendCommStatus.ConnectedIdle, client.Communicator.CurrentBackendCommStatus());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
