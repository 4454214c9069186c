/*
 * Drives the service's limits from both sides of their edges. Tests about connections and message
 * sizes start a real WebSocket server on loopback and talk to it through sockets; those about
 * request rates, new accounts and daily bytes call the service directly through connections that
 * claim an address. Both kinds share one store and one fake clock per test, so a limit in time is
 * reached by setting the clock. The server acts on connection times in a sweep, so those tests
 * move the clock, sweep, then wait for the cut, whose listener has to be attached beforehand.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// Each limit at its edge: just under it the client is served, just over it the request is refused or the
/// connection closed. Time is the service's clock, moved by the test; the sockets are on loopback, each wait bounded.
/// </summary>
public sealed class LimitTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly SqliteServiceStore store;
    /// <summary>
    /// Stands still until a test sets UtcNow, so requests sent between two settings fall at the
    /// same instant.
    /// </summary>
    readonly FakeServiceClock clock = new(ServiceFixture.Start);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with an
    /// empty store in its own folder.
    /// </summary>
    public LimitTests() => store = SqliteServiceStore.InFolder(folder.Path);

    public void Dispose()
    {
        // The store goes first, because it holds its database file open inside the folder that is
        // deleted next.
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Limits are fixed when the service is made, so a test chooses them here and afterwards
    /// changes just the clock.
    /// </summary>
    GameService Service(ServiceLimits limits) => new(store, clock, new GameServiceOptions { Limits = limits });

    WebSocketServiceServer Server(ServiceLimits limits)
    {
        // Port 0 lets the system pick a free port; the tests read the real one from the server's
        // Port.
        var server = new WebSocketServiceServer(Service(limits), SocketPeer.Address, 0);
        server.Start();
        return server;
    }

    /// <summary>
    /// Gives the reason of the first cut after this call, so it must be called before the sweep or
    /// send that causes one. Later cuts leave the result as it is.
    /// </summary>
    static Task<string> WhenCut(WebSocketServiceServer server)
    {
        // Continuations run elsewhere, so the test does not resume on the server's thread in the
        // middle of its event.
        var cut = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionCut += reason => cut.TrySetResult(reason);
        return cut.Task;
    }

    /// <summary>A connection of a network peer at <paramref name="address"/>, sending frames straight to the service.</summary>
    static RawConnection From(GameService service, string address) => new(service, address);

    /// <summary>
    /// Null means the reply carries no error, which is how the tests below read success.
    /// </summary>
    static string? Code(JsonObject reply) => RawConnection.ErrorCode(reply);

    // ---- connections ------------------------------------------------------------------------------------------------

    public static TheoryData<string, int> ConnectionLimits => new()
    {
        { "connections", 3 },
        { "connections-per-address", 2 },
    };

    [Theory]
    [MemberData(nameof(ConnectionLimits))]
    public async Task ConnectionsUpToTheLimitAreServedAndTheNextIsClosedAtOnce(string setting, int limit)
    {
        // The limit is set through its setting name and text, so this also covers the way an
        // operator's setting reaches the server. The limit not named keeps its default.
        Assert.True(ServiceLimits.Default.TryWith(setting, limit.ToString(System.Globalization.CultureInfo.InvariantCulture), out var limits));
        await using var server = Server(limits);
        var peers = new List<SocketPeer>();
        try
        {
            for (var i = 0; i < limit; i++)
            {
                var peer = await SocketPeer.Open(server.Port);
                peers.Add(peer);
                // Opening a socket is not enough to count as served; the sign-in has to be
                // answered as well.
                Assert.NotEmpty(await peer.SignIn($"device-{i}"));
            }

            // The refusal happens while connecting, so the client sees a failed open and not a
            // connection that closes later.
            await Assert.ThrowsAnyAsync<WebSocketException>(() => SocketPeer.Open(server.Port));
            Assert.True(server.RefusedCount >= 1, $"refused {server.RefusedCount}"); // the client library may try a refused connection again

            // a place freed is a place to take again
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Attached before the peer is disposed, or the end could pass unnoticed and the wait
            // below would run out.
            server.ConnectionEnded += () => ended.TrySetResult();
            await peers[0].DisposeAsync();
            peers.RemoveAt(0);
            // The server frees the place on its own thread; opening the next socket before that
            // could still be refused.
            await ended.Task.WaitAsync(SocketPeer.Bound);
            var again = await SocketPeer.Open(server.Port);
            peers.Add(again);
            Assert.NotEmpty(await again.SignIn("device-again"));
        }
        finally
        {
            foreach (var peer in peers)
                await peer.DisposeAsync();
        }
    }

    // NOTE: the server also sweeps once a second on its own; the tests wait for what a sweep does rather than count
    // what their own sweep did.

    [Fact]
    public async Task AConnectionThatDoesNotSignInWithinTheSignInTimeIsClosed()
    {
        // The idle time is far longer than the hour this test jumps ahead, so a cut can come just
        // from the sign-in time.
        await using var server = Server(ServiceLimits.Default with { SignInTime = TimeSpan.FromSeconds(30), IdleTime = TimeSpan.FromHours(2) });
        var cut = WhenCut(server);
        await using var late = await SocketPeer.Open(server.Port);
        await using var intime = await SocketPeer.Open(server.Port);

        // At exactly 30 seconds the sweep must leave both connections open, which gives the second
        // one the chance to sign in. One millisecond more is over the limit.
        clock.UtcNow = ServiceFixture.Start.AddSeconds(30);
        server.Sweep();
        await intime.SignIn("device-in-time");
        clock.UtcNow = ServiceFixture.Start.AddSeconds(30.001);
        server.Sweep();

        Assert.Equal("not signed in in time", await cut.WaitAsync(SocketPeer.Bound));
        late.StartReading();
        await late.Ended.WaitAsync(SocketPeer.Bound);
        intime.StartReading();
        // An hour is well past the sign-in time but under the two idle hours, so a signed-in
        // connection must survive this sweep.
        clock.UtcNow = ServiceFixture.Start.AddHours(1);
        server.Sweep();
        Assert.Null((await intime.Event("SyncCompleteProfile"))["error"]);
        Assert.Equal(1, server.CutCount);
    }

    [Fact]
    public async Task ACrowdThatNeverSignsInFromManyAddressesKeepsNoPlayerOut()
    {
        // The total of 40 is out of the crowd's reach, because connections not signed in are held
        // to 10; that lower number does the work here.
        await using var server = Server(ServiceLimits.Default with { MaxConnections = 40, MaxUnsignedConnections = 10, SignInTime = TimeSpan.FromSeconds(5) });
        var cuts = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.ConnectionCut += cuts.Enqueue;
        await using var before = await SocketPeer.Open(server.Port);
        // Once signed in, this connection no longer takes one of the ten places, so the crowd
        // cannot push it out.
        await before.SignIn("player-before");

        // 20 addresses with 3 idle connections each: far more than the places of connections not signed in
        var crowd = new List<IdleSocket>();
        try
        {
            for (var round = 0; round < 3; round++)
            {
                for (var a = 0; a < 20; a++)
                    crowd.Add(await IdleSocket.Open(server.Port, IPAddress.Parse($"127.0.0.{60 + a}")));
            }

            // Of 60 idle sockets 10 keep a place and 50 are cut. The cuts run on the server's
            // threads, so both numbers are waited for.
            await WaitFor(() => server.UnsignedCount == 10 && cuts.Count == 50);
            Assert.All(cuts, reason => Assert.Equal("its place taken by a newer connection: too many not signed in", reason));

            // a player arriving now still signs in, and the player signed in before is served as ever
            await using var player = await SocketPeer.Open(server.Port);
            // Opening this socket pushes one more of the crowd out; signing in then gives its
            // place back, leaving 9 idle sockets.
            Assert.NotEmpty(await player.SignIn("player-new"));
            player.StartReading();
            before.StartReading();
            // Still answered after the crowd came and went, so neither player was the one
            // displaced.
            Assert.Null((await player.Event("SyncCompleteProfile"))["error"]);
            Assert.Null((await before.Event("SyncCompleteProfile"))["error"]);

            // the rest of the crowd is gone at its short sign-in time; the players stay
            clock.UtcNow = ServiceFixture.Start.AddSeconds(5.001);
            server.Sweep();
            await WaitFor(() => server.UnsignedCount == 0);
            Assert.Equal(9, cuts.Count(reason => reason == "not signed in in time")); // the newest player took the tenth place
            Assert.Null((await player.Event("SyncCompleteProfile"))["error"]);
            // a cut connection leaves the count once its socket has closed, which may follow the sweep by a moment
            await WaitFor(() => server.ConnectionCount == 2);
        }
        finally
        {
            foreach (var idle in crowd)
                idle.Dispose();
        }
    }

    [Fact]
    public async Task ASignedInConnectionThatSendsNothingForTheIdleTimeIsClosedAndAHeartbeatKeepsItOpen()
    {
        await using var server = Server(ServiceLimits.Default with { IdleTime = TimeSpan.FromSeconds(120) });
        var cut = WhenCut(server);
        await using var quiet = await SocketPeer.Open(server.Port);
        await using var beating = await SocketPeer.Open(server.Port);
        // Both sign in at the start time, so without further messages both would run out of idle
        // time together.
        await quiet.SignIn("quiet");
        await beating.SignIn("beating");
        quiet.StartReading();
        beating.StartReading();

        clock.UtcNow = ServiceFixture.Start.AddSeconds(100);
        // The heartbeat at 100 seconds restarts this connection's idle time, which now lasts until
        // 220.
        Assert.Null((await beating.Request(ServiceFrames.HeartbeatType, new JsonObject()))["error"]);
        clock.UtcNow = ServiceFixture.Start.AddSeconds(120);
        server.Sweep();
        Assert.Equal(0, server.CutCount); // exactly the idle time is still open

        // The quiet peer has been silent for 120.001 seconds, the other for 20.001, so one cut is
        // expected and not two.
        clock.UtcNow = ServiceFixture.Start.AddSeconds(120.001);
        server.Sweep();
        Assert.Equal("idle without a heartbeat", await cut.WaitAsync(SocketPeer.Bound));
        await quiet.Ended.WaitAsync(SocketPeer.Bound);
        Assert.Null((await beating.Event("SyncCompleteProfile"))["error"]);
        Assert.Equal(1, server.CutCount);
    }

    /// <summary>Waits, bounded, for what the server's own threads do after the test's sockets acted.</summary>
    static async Task WaitFor(Func<bool> condition)
    {
        // When the bound passes, Task.Delay throws, so a condition that never comes true fails the
        // test and does not hang it.
        using var bound = new CancellationTokenSource(SocketPeer.Bound);
        while (!condition())
            await Task.Delay(10, bound.Token);
    }

    /// <summary>A valid frame of exactly <paramref name="bytes"/> bytes.</summary>
    static string FrameOf(int bytes)
    {
        // Encoded once with empty padding to learn the fixed size; the rest is filled with "p",
        // one byte each in UTF-8. The size asked for must not be below the bare frame's, as a
        // negative repeat count throws.
        var bare = ServiceFrames.EncodeRequest(LogEventRequest.Type, "7", new JsonObject { ["eventKey"] = "SyncCompleteProfile", ["pad"] = "" });
        var frame = ServiceFrames.EncodeRequest(LogEventRequest.Type, "7",
            new JsonObject { ["eventKey"] = "SyncCompleteProfile", ["pad"] = new string('p', bytes - Encoding.UTF8.GetByteCount(bare)) });
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(frame));
        return frame;
    }

    /// <summary>
    /// The limit is 4000 bytes, so the two cases are the largest message allowed and the smallest
    /// one refused.
    /// </summary>
    [Theory]
    [InlineData(4000, true)]
    [InlineData(4001, false)]
    public async Task AMessageUpToTheSizeLimitIsAnsweredAndOneOverItClosesItsConnection(int bytes, bool served)
    {
        await using var server = Server(ServiceLimits.Default with { MaxMessageBytes = 4000 });
        await using var peer = await SocketPeer.Open(server.Port);
        await peer.SignIn("device");

        await peer.Send(FrameOf(bytes));
        var reply = await peer.ReceiveOne();

        Assert.True(ServiceFrames.TryDecodeIncoming(reply!, out var frame, out _));
        if (served)
        {
            Assert.Null(frame!.Reply!["error"]);
            // A second, small message shows that the connection is still usable after one at the
            // limit.
            await peer.Send(FrameOf(100));
            Assert.NotNull(await peer.ReceiveOne());
            Assert.Equal(0, server.CutCount);
        }
        else
        {
            // The client first gets an error reply naming the cause and then the end of the
            // connection, in that order.
            Assert.Equal("BAD_LENGTH", RawConnection.ErrorCode(frame!.Reply!));
            Assert.Null(await ReceiveOrEnd(peer));
            Assert.Equal(1, server.CutCount);
        }
    }

    /// <summary>
    /// A connection may end with a proper close or break off with an exception; both come back as
    /// null, since the test cares just that nothing more arrives.
    /// </summary>
    static async Task<string?> ReceiveOrEnd(SocketPeer peer)
    {
        try
        {
            return await peer.ReceiveOne();
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Exactly ten seconds is still in time; a millisecond more is too late.
    /// </summary>
    [Theory]
    [InlineData(10.0, false)]
    [InlineData(10.001, true)]
    public async Task AMessageNotFinishedWithinTheAssemblyTimeClosesItsConnection(double seconds, bool closed)
    {
        // The sign-in time is three times the assembly time, so a connection cut at ten seconds
        // was cut for its unfinished message.
        await using var server = Server(ServiceLimits.Default with { MessageAssemblyTime = TimeSpan.FromSeconds(10), SignInTime = TimeSpan.FromSeconds(30) });
        var part = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Signals that the server has taken in a part of a message. The clock must not move before
        // that, or the message would seem to begin at the later time and never be overdue.
        server.AfterPart = () => part.TrySetResult();
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{SocketPeer.Address}:{server.Port}"), CancellationToken.None);
        var frame = Encoding.UTF8.GetBytes(ServiceFrames.EncodeRequest(DeviceAuthenticationRequest.Type, "1", new JsonObject { ["deviceId"] = "slow-writer" }));
        // Ten bytes with the end-of-message flag false: the server now holds the start of a
        // sign-in request and waits for the rest.
        await socket.SendAsync(frame.AsMemory(0, 10), WebSocketMessageType.Text, false, CancellationToken.None);
        await part.Task.WaitAsync(SocketPeer.Bound);

        // Listening starts before the clock moves, because the server's own sweep may cut the
        // connection ahead of the one called here.
        var cut = WhenCut(server);
        clock.UtcNow = ServiceFixture.Start.AddSeconds(seconds);
        server.Sweep();

        if (closed)
        {
            Assert.Equal("a message not finished in time", await cut.WaitAsync(SocketPeer.Bound));
            return;
        }

        // The remaining bytes complete the same message, and the answered sign-in proves that the
        // two parts were joined correctly.
        await socket.SendAsync(frame.AsMemory(10), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        using var bound = new CancellationTokenSource(SocketPeer.Bound);
        var received = await socket.ReceiveAsync(buffer, bound.Token);
        Assert.Contains("\"userId\"", Encoding.UTF8.GetString(buffer, 0, received.Count), StringComparison.Ordinal);
        server.Sweep(); // signed in, and no message begun
        Assert.Equal(0, server.CutCount);
    }

    // ---- requests ---------------------------------------------------------------------------------------------------

    [Fact]
    public void AConnectionGetsItsRequestsASecondAndTheNextIsRefusedUntilTimeMoves()
    {
        // The player's limit is set far higher, so a refusal here comes from the connection's own
        // limit.
        var service = Service(ServiceLimits.Default with { RequestsPerSecondPerConnection = 5, RequestsPerSecondPerPlayer = 100 });
        var connection = From(service, "10.0.0.1");
        connection.Authenticate("device");

        var codes = Enumerable.Range(0, 5).Select(_ => Code(connection.Event("SyncCompleteProfile"))).ToList();

        Assert.Equal([null, null, null, null, "TOO_MANY_REQUESTS"], codes); // the sign-in was the first of five
        // At five requests a second one becomes free after 0.2 seconds: the next request passes
        // and the one after it is refused.
        clock.UtcNow = ServiceFixture.Start.AddSeconds(0.2);
        Assert.Null(Code(connection.Event("SyncCompleteProfile")));
        Assert.Equal("TOO_MANY_REQUESTS", Code(connection.Event("SyncCompleteProfile")));
        // After a long pause five requests pass at one instant, so the allowance may be used in a
        // burst.
        clock.UtcNow = ServiceFixture.Start.AddSeconds(10);
        Assert.All(Enumerable.Range(0, 5).Select(_ => Code(connection.Event("SyncCompleteProfile"))), Assert.Null);

        // a connection inside the process (the embedded service) has no rate
        var inside = new RawConnection(service);
        inside.Authenticate("device-inside");
        Assert.All(Enumerable.Range(0, 50).Select(_ => Code(inside.Event("SyncCompleteProfile"))), Assert.Null);
    }

    [Fact]
    public void APlayersConnectionsShareThePlayersRequestsASecond()
    {
        // Two connections may send 40 between them but the player just 30, so the shared limit is
        // met while each connection is still within its own.
        var service = Service(ServiceLimits.Default with { RequestsPerSecondPerConnection = 20, RequestsPerSecondPerPlayer = 30 });
        var first = From(service, "10.0.0.1");
        var token = first.Authenticate("device")["authToken"]!.GetValue<string>();
        var second = From(service, "10.0.0.2");
        // The token signs this connection in as the same player without a device sign-in, from a
        // different address.
        second.SendRaw(ServiceFrames.EncodeRequest(LogEventRequest.Type, "1", new JsonObject { ["eventKey"] = "SyncCompleteProfile" }, token));
        Assert.Equal(first.Session.UserId, second.Session.UserId);

        // With its sign-in, the first connection has now sent its full 20.
        var fromFirst = Enumerable.Range(0, 19).Select(_ => Code(first.Event("SyncCompleteProfile"))).ToList();
        var fromSecond = Enumerable.Range(0, 12).Select(_ => Code(second.Event("SyncCompleteProfile"))).ToList();

        Assert.All(fromFirst, Assert.Null);
        Assert.All(fromSecond[..11], Assert.Null); // 19 + 11 = the player's 30
        // The second connection has sent 13 requests in all, under its 20, so it is the player's
        // limit that refuses. The requests that signed the two connections in are not part of the
        // 30, or the refusal would come sooner.
        Assert.Equal("TOO_MANY_REQUESTS", fromSecond[11]);
        // Another player at the second connection's address is served, so the refusal followed the
        // player and not the address.
        var stranger = From(service, "10.0.0.2");
        stranger.Authenticate("device-stranger");
        Assert.Null(Code(stranger.Event("SyncCompleteProfile")));
    }

    // ---- accounts, logs, analytics ----------------------------------------------------------------------------------

    [Fact]
    public void AnAddressMakesItsNewAccountsAMinuteAndTheNextIsRefused()
    {
        var service = Service(ServiceLimits.Default with { NewAccountsPerAddressPerMinute = 3 });
        // Each account is asked for on a new connection, so what is counted belongs to the
        // address.
        var made = Enumerable.Range(0, 3).Select(i => From(service, "10.0.0.9").Authenticate($"new-{i}")).ToList();
        Assert.All(made, reply => Assert.True(reply["newPlayer"]!.GetValue<bool>()));

        var before = store.CountRows("accounts");
        Assert.Equal("LIMIT_REACHED", Code(From(service, "10.0.0.9").Authenticate("new-3")));
        // The refused sign-in must leave no account row behind.
        Assert.Equal(before, store.CountRows("accounts"));

        Assert.Null(Code(From(service, "10.0.0.9").Authenticate("new-0"))); // a known device signs in as ever
        Assert.Null(Code(From(service, "10.0.0.10").Authenticate("elsewhere"))); // another address has its own
        clock.UtcNow = ServiceFixture.Start.AddMinutes(1);
        // Exactly one minute after the first accounts the address may make new ones, and the
        // device refused before is now taken.
        Assert.True(From(service, "10.0.0.9").Authenticate("new-3")["newPlayer"]!.GetValue<bool>());
    }

    [Fact]
    public void AnAddressMakesItsNewAccountsADayAndTheNextIsRefusedUntilTheNextUtcDay()
    {
        var service = Service(ServiceLimits.Default with { NewAccountsPerAddressPerMinute = 3, NewAccountsPerAddressPerDay = 5 });
        string? Make(string device) => Code(From(service, "10.0.0.9").Authenticate(device));

        // Three accounts in the first minute and two in the next make the day's five without
        // breaking the limit of three a minute.
        Assert.All(Enumerable.Range(0, 3).Select(i => Make($"new-{i}")), Assert.Null);
        clock.UtcNow = ServiceFixture.Start.AddMinutes(1);
        Assert.All(Enumerable.Range(3, 2).Select(i => Make($"new-{i}")), Assert.Null);
        clock.UtcNow = ServiceFixture.Start.AddMinutes(2); // a fresh minute, but the day's five are made
        var before = store.CountRows("accounts");
        Assert.Equal("LIMIT_REACHED", Make("new-5"));
        Assert.Equal(before, store.CountRows("accounts"));
        Assert.Null(Make("new-0")); // a known device signs in as ever
        Assert.Null(Code(From(service, "10.0.0.10").Authenticate("elsewhere")));

        // Midnight UTC after the start day, not 24 hours after the first account: the daily count
        // follows the calendar day.
        clock.UtcNow = ServiceFixture.Start.Date.AddDays(1);
        Assert.True(From(service, "10.0.0.9").Authenticate("new-5")["newPlayer"]!.GetValue<bool>());
    }

    [Fact]
    public void AnAddressStoresItsDaysLogAndAnalyticsBytesOverAllItsAccounts()
    {
        // The address's 1500 lies above one player's 1000 and below what two players could store,
        // so both kinds of limit can be told apart.
        var service = Service(ServiceLimits.Default with
        {
            ClientLogBytesPerPlayerPerDay = 1000, AnalyticsBytesPerPlayerPerDay = 1000, StoredBytesPerAddressPerDay = 1500,
        });
        // Makes the stored text exactly the size asked for. The empty object {"message":""} takes
        // 14 bytes, so 1000 bytes need a message of 986 letters.
        JsonObject Log(RawConnection player, int bytes) =>
            player.Event("UnityLogMessage", new JsonObject { ["params"] = new JsonObject { ["message"] = new string('m', bytes - """{"message":""}""".Length) } });
        // An event counts its key as well: 1 byte for "k" and 8 for {"v":""}, so 400 bytes need a
        // value of 391 letters.
        JsonObject Analytics(RawConnection player, int bytes) =>
            player.Request(AnalyticsRequest.Type, new JsonObject { ["key"] = "k", ["data"] = new JsonObject { ["v"] = new string('v', bytes - 1 - """{"v":""}""".Length) } });
        RawConnection Player(string address, string device)
        {
            var player = From(service, address);
            player.Authenticate(device);
            return player;
        }

        var first = Player("10.0.0.7", "first");
        var second = Player("10.0.0.7", "second");
        Assert.Null(Code(Log(first, 1000)));
        Assert.Null(Code(Analytics(second, 400)));
        Assert.Null(Code(Log(second, 100))); // exactly the address's 1500
        // This player has logged just 100 of its own 1000 bytes; the refusal comes from the
        // address's total of 1000 + 400 + 100.
        Assert.Equal("LIMIT_REACHED", Code(Log(second, 20)));
        // A player who has stored nothing yet is refused too, and for analytics as for logs, since
        // both draw on one total.
        Assert.Equal("LIMIT_REACHED", Code(Analytics(Player("10.0.0.7", "third"), 20)));
        // Two logs and one event are the three accepted writes; the refused ones left no rows.
        Assert.Equal((2, 1), (store.CountRows("client_logs"), store.CountRows("analytics_events")));

        // another address has its own day, and the embedded service's connections none
        Assert.Null(Code(Log(Player("10.0.0.8", "fourth"), 1000)));
        var inside = new RawConnection(service);
        inside.Authenticate("inside");
        Assert.Null(Code(Log(inside, 1000)));

        // The new UTC day gives the address its full 1500 again: 1000 of log and 500 of analytics
        // fill it, and the next 20 bytes are refused although that player has sent no analytics
        // this day.
        clock.UtcNow = ServiceFixture.Start.Date.AddDays(1);
        Assert.Null(Code(Log(second, 1000)));
        Assert.Null(Code(Analytics(first, 500)));
        Assert.Equal("LIMIT_REACHED", Code(Analytics(second, 20)));
    }

    /// <summary>
    /// Pairs a setting's name with the table its bytes go to; the test also uses the table name to
    /// choose which kind of message it sends.
    /// </summary>
    public static TheoryData<string, string> DailyBytes => new()
    {
        { "log-bytes-per-day", "client_logs" },
        { "analytics-bytes-per-day", "analytics_events" },
    };

    [Theory]
    [MemberData(nameof(DailyBytes))]
    public void APlayerStoresItsDaysBytesAndNothingPastThem(string setting, string table)
    {
        Assert.True(ServiceLimits.Default.TryWith(setting, "1000", out var limits));
        var service = Service(limits);
        var player = From(service, "10.0.0.1");
        player.Authenticate("device");

        // a log is kept as its scrubbed parameters' JSON text, an analytics event as its key and data's JSON text
        JsonObject Send(int bytes) => table == "client_logs"
            ? player.Event("UnityLogMessage", new JsonObject { ["params"] = new JsonObject { ["message"] = new string('m', bytes - """{"message":""}""".Length) } })
            : player.Request(AnalyticsRequest.Type, new JsonObject { ["key"] = "k", ["data"] = new JsonObject { ["v"] = new string('v', bytes - 1 - """{"v":""}""".Length) } });

        Assert.Null(Code(Send(600)));
        // 600 + 400 reaches the limit exactly and is still stored, so the limit itself is allowed.
        Assert.Null(Code(Send(400))); // exactly the day's 1000
        Assert.Equal("LIMIT_REACHED", Code(Send(20)));
        // The refused 20 bytes are dropped whole, so two rows remain.
        Assert.Equal(2, store.CountRows(table));

        clock.UtcNow = ServiceFixture.Start.Date.AddDays(1);
        // A single message may use up the whole day's bytes at once.
        Assert.Null(Code(Send(1000)));
        Assert.Equal(3, store.CountRows(table));
    }

    [Fact]
    public void EveryLimitCanBeSetByNameAndBadSettingsAreRefused()
    {
        // Goes through the names the limits publish, so a new name is covered without touching
        // this test. Setting 7 must give limits unequal to the defaults: a name that is accepted
        // but changes nothing fails here.
        foreach (var name in ServiceLimits.Names)
        {
            Assert.True(ServiceLimits.Default.TryWith(name, "7", out var changed), name);
            Assert.NotEqual(ServiceLimits.Default, changed);
        }

        // Zero, negative numbers, words and unknown names are refused with a false result, not an
        // exception.
        Assert.False(ServiceLimits.Default.TryWith("connections", "0", out _));
        Assert.False(ServiceLimits.Default.TryWith("connections", "-3", out _));
        Assert.False(ServiceLimits.Default.TryWith("connections", "lots", out _));
        Assert.False(ServiceLimits.Default.TryWith("no-such-limit", "3", out _));
        // On the command line a limit is written as name=value; a number of seconds arrives as a
        // TimeSpan, while the allowed origin has an option of its own.
        Assert.True(ServiceOptions.TryParse(["--port", "0", "--limit", "sign-in-seconds=5", "--allow-origin", "https://tools.example"], out var options, out _));
        Assert.Equal((TimeSpan.FromSeconds(5), "https://tools.example"), (options!.Limits.SignInTime, options.Limits.AllowedOrigin));
        // A limit without "=value" makes the whole parse fail, and the error has to name the
        // option so that the operator can find it.
        Assert.False(ServiceOptions.TryParse(["--port", "0", "--limit", "sign-in-seconds"], out _, out var error));
        Assert.Contains("--limit", error, StringComparison.Ordinal);
    }
}
