using System.Collections.Concurrent;
using Orvandel.Engine;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// A fault inside a connection's loop (not the peer going away) ends that connection and is logged once, naming the
/// connection; the service goes on serving others. Loopback only, each wait bounded.
/// </summary>
public sealed class SocketLoopFailureTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly SqliteServiceStore store;
    readonly ConcurrentQueue<LogEntry> logged = new();

    public SocketLoopFailureTests()
    {
        store = SqliteServiceStore.InFolder(folder.Path);
        Log.MessageLogged += Keep;
    }

    public void Dispose()
    {
        Log.MessageLogged -= Keep;
        store.Dispose();
        folder.Dispose();
    }

    void Keep(LogEntry entry) => logged.Enqueue(entry);

    [Fact]
    public async Task AFaultInTheLoopEndsTheConnectionLoggedOnceAndTheServiceGoesOn()
    {
        // The marker tells this test's frame and log line from those of tests running beside it.
        var marker = "loop-fault-" + Guid.NewGuid().ToString("N");
        await using var server = new WebSocketServiceServer(new GameService(store, new FakeServiceClock(ServiceFixture.Start)), SocketPeer.Address, 0);
        server.BeforeHandle = text => text != null && text.Contains(marker, StringComparison.Ordinal)
            ? throw new InvalidOperationException("handler broke on " + marker)
            : Task.CompletedTask;
        server.Start();
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionEnded += () => ended.TrySetResult();

        string userId;
        await using (var broken = await SocketPeer.Open(server.Port))
        {
            userId = await broken.SignIn("device-broken");
            broken.StartReading();
            await broken.Send("{\"requestId\":\"" + marker + "\"}");
            await broken.Ended.WaitAsync(SocketPeer.Bound);
        }

        await ended.Task.WaitAsync(SocketPeer.Bound);
        var lines = logged.Where(e => e.Message.Contains(marker, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Contains(userId, line.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(InvalidOperationException), line.Message, StringComparison.Ordinal);

        await using var next = await SocketPeer.Open(server.Port);
        Assert.NotEmpty(await next.SignIn("device-next"));
    }
}
