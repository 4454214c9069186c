/*
 * Checks when a session token is accepted, refused or replaced, by driving a GameService through
 * raw frames and, in one test, through a real GameClient over a loopback WebSocket. The usual path
 * is that Authenticate yields a token, SyncWith presents it on the same or a new connection, and
 * the error code or the session's user id tells the outcome. Tests set the fake clock by hand, so
 * lifetimes of days pass without waiting. Where the stored rows themselves matter, a separate
 * database connection reads or prepares them beside the service.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Orvandel.BackendService;
using Orvandel.Service.Store;
using ZorvCore.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// Sign-in sessions: the store keeps only a hash of each token, a session unused for its lifetime ends, and a device
/// whose session ended signs in again with its device id, the game's client doing so without the player noticing.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// Bounds each wait of the client test, so a client that never reaches the expected state fails
    /// the test instead of hanging it.
    /// </summary>
    static readonly TimeSpan limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock begins at
    /// ServiceFixture.Start and the folder is new for each; moving the time in one test does not
    /// reach another.
    /// </summary>
    readonly FakeServiceClock clock = new(ServiceFixture.Start);
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The token travels in the frame itself, so it can be tried on a connection that has not
    /// signed in. The reply is returned for its error code.
    /// </summary>
    static JsonObject SyncWith(RawConnection connection, string token) =>
        connection.SendRaw(ServiceFrames.EncodeRequest(LogEventRequest.Type, "9", new JsonObject { ["eventKey"] = "SyncCompleteProfile" }, token));

    static string TokenOf(JsonObject signIn) => signIn["authToken"]!.GetValue<string>();

    /// <summary>Every text of every row of "sessions", read straight from the database as a thief with a copy would.</summary>
    static List<string> StoredTexts(EngineStore db)
    {
        using System.Data.Common.DbConnection connection = db.Engine == EngineStore.Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.ConnectionString, Pooling = false }.ToString())
            : new NpgsqlConnection(db.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM sessions";
        using var reader = command.ExecuteReader();
        var texts = new List<string>();
        while (reader.Read())
        {
            // Every column is turned into text whatever its type, so numbers are searched too, and
            // a database NULL becomes an empty string. The invariant culture keeps the result the
            // same on all machines.
            for (var i = 0; i < reader.FieldCount; i++)
                texts.Add(Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!);
        }

        return texts;
    }

    [SkippableTheory]
    [InlineData(EngineStore.Sqlite)]
    [InlineData(EngineStore.Postgres)]
    public void AStolenCopyOfTheStoreHoldsNoTokenThatSignsAnybodyIn(string engine)
    {
        using var db = EngineStore.Open(engine);
        var service = new GameService(db.Store, clock);
        // Each device signs in on a connection of its own, which leaves three accounts and three
        // session rows.
        var tokens = Enumerable.Range(0, 3).Select(i => TokenOf(new RawConnection(service).Authenticate($"device-{i}"))).ToList();

        var stolen = StoredTexts(db);
        // The count of 12 also proves that rows were read, as the search below would pass on an
        // empty list. A column added to the table changes this number.
        Assert.Equal(3 * 4, stolen.Count); // hash, account, made, last used
        Assert.All(tokens, token => Assert.DoesNotContain(stolen, text => text.Contains(token, StringComparison.OrdinalIgnoreCase)));
        if (engine == EngineStore.Sqlite)
        {
            // The raw files are searched as well as the rows, because they can hold bytes that no
            // query returns. Recent writes may still be only in the "-wal" file, so it is read
            // when it exists. Latin-1 maps each byte to one character, so a token stored as plain
            // ASCII would be found as it is.
            var bytes = string.Concat(new[] { "", "-wal" }.Where(end => File.Exists(db.ConnectionString + end))
                .Select(end => Encoding.Latin1.GetString(File.ReadAllBytes(db.ConnectionString + end))));
            Assert.All(tokens, token => Assert.DoesNotContain(token, bytes, StringComparison.OrdinalIgnoreCase));
        }

        // Each stored text, the hash included, is presented as if it were a token. The hash is
        // refused because a lookup goes by the hash of what was sent, so sending the hash only
        // hashes it again.
        foreach (var text in stolen.Where(text => text.Length is > 0 and <= 128))
        {
            var thief = new RawConnection(service);
            Assert.Equal("SESSION_EXPIRED", RawConnection.ErrorCode(SyncWith(thief, text)));
            Assert.Null(thief.Session.UserId);
        }

        // The real token still works on a new connection, which shows that the refusals above came
        // from the texts tried and that those attempts did not end the owner's session.
        var owner = new RawConnection(service);
        Assert.Null(RawConnection.ErrorCode(SyncWith(owner, tokens[1])));
        Assert.NotNull(owner.Session.UserId);
    }

    [Fact]
    public void ASessionUnusedForItsLifetimeEndsAndTheDeviceSignsInAgain()
    {
        using var store = SqliteServiceStore.InFolder(folder.Path);
        var service = new GameService(store, clock);
        var first = new RawConnection(service).Authenticate("device");
        var token = TokenOf(first);

        // each use moves the end on: 29 days, then 29 more, are within the 30 days
        foreach (var days in new[] { 29, 58 })
        {
            // Day 58 is already past day 30 counted from the sign-in, so the second round passes
            // only if the use on day 29 was recorded.
            clock.UtcNow = ServiceFixture.Start.AddDays(days);
            // A new connection is needed each time, since one that has signed in keeps its account
            // even after the session ends and would prove nothing.
            var resumed = new RawConnection(service);
            Assert.Null(RawConnection.ErrorCode(SyncWith(resumed, token)));
            Assert.Equal(first["userId"]!.GetValue<string>(), resumed.Session.UserId);
        }

        // The last use was on day 58, and 58 + 30 = 88, so this is one millisecond past the end.
        clock.UtcNow = ServiceFixture.Start.AddDays(88).AddMilliseconds(1);
        var late = new RawConnection(service);
        Assert.Equal("SESSION_EXPIRED", RawConnection.ErrorCode(SyncWith(late, token)));
        // The row that was still valid on day 58 is gone once the late request has been refused.
        Assert.Equal(0, store.CountRows("sessions"));

        // The refused connection itself can sign in again. The same user id and the single account
        // row below show that the device id found the old account instead of making a new one.
        var again = late.Authenticate("device");
        Assert.Equal(first["userId"]!.ToJsonString(), again["userId"]!.ToJsonString());
        Assert.Null(RawConnection.ErrorCode(SyncWith(new RawConnection(service), TokenOf(again))));
        Assert.Equal(1, store.CountRows("accounts"));
    }

    [Fact]
    public void TheLifetimeIsASettingAndASignedInConnectionKeepsItsAccountPastIt()
    {
        Assert.True(ServiceLimits.Default.TryWith("session-days", "2", out var limits));
        using var store = SqliteServiceStore.InFolder(folder.Path);
        var service = new GameService(store, clock, new GameServiceOptions { Limits = limits });
        var connection = new RawConnection(service);
        var token = TokenOf(connection.Authenticate("device"));

        // Nothing used the session since the sign-in, so its two days have just run out.
        clock.UtcNow = ServiceFixture.Start.AddDays(2).AddMilliseconds(1);
        Assert.Null(RawConnection.ErrorCode(SyncWith(connection, token))); // its own sign-in holds
        // A new connection has no sign-in of its own and depends on the stored session. The
        // request just before carried the same token and did not revive it.
        Assert.Equal("SESSION_EXPIRED", RawConnection.ErrorCode(SyncWith(new RawConnection(service), token)));
    }

    // The game's heartbeat is answered from what its connection kept at the sign-in: only on that connection, and only
    // while its token counts as seen lately, so the session is still kept in use and an ended one found out.
    [Fact]
    public void AHeartbeatAnsweredWithoutReadingItHoldsOnlyForItsOwnConnectionAndTime()
    {
        Assert.True(ServiceLimits.Default.TryWith("session-days", "2", out var limits));
        using var store = SqliteServiceStore.InFolder(folder.Path);
        var service = new GameService(store, clock, new GameServiceOptions { Limits = limits });
        var connection = new RawConnection(service);
        var token = TokenOf(connection.Authenticate("device"));
        // Encoded once and sent unchanged each time, so that every heartbeat is the same text.
        var heartbeat = ServiceFrames.EncodeHeartbeat(token);

        Assert.Equal(["{}", "{}", "{}"], Enumerable.Range(0, 3).Select(_ => connection.SendRaw(heartbeat).ToJsonString()));
        Assert.Equal(connection.Frames[^1], connection.Frames[^2]); // the same text again

        // heartbeats every two hours for three days keep the session in use past its two days' lifetime
        for (var hours = 2; hours <= 72; hours += 2)
        {
            // This makes 36 heartbeats up to hour 72, against a lifetime of 48 hours. If the quick
            // answers never renewed the stored session, it would have ended on the way, and the
            // new connection after the loop would be refused.
            clock.UtcNow = ServiceFixture.Start.AddHours(hours);
            Assert.Null(RawConnection.ErrorCode(connection.SendRaw(heartbeat)));
        }

        Assert.Null(RawConnection.ErrorCode(SyncWith(new RawConnection(service), token)));

        // another connection's same text is read in full: the token's session has ended
        store.Run(tx =>
        {
            // The session is removed directly in the store, by hash because the plain token is not
            // kept there. The service's connections are not told, so only a fresh lookup can
            // notice.
            tx.RemoveSession(SessionTokens.Hash(token));
            return 0;
        });
        Assert.Equal("SESSION_EXPIRED", RawConnection.ErrorCode(new RawConnection(service).SendRaw(heartbeat)));
        Assert.Null(RawConnection.ErrorCode(connection.SendRaw(heartbeat))); // its own sign-in holds
    }

    [Fact]
    public void AStoreWithPlainTokensIsMigratedAndTheirDevicesSignInAgain()
    {
        var file = Path.Combine(folder.Path, SqliteServiceStore.DefaultFileName);
        // The block closes this connection before the store opens the file, and with pooling off
        // the file handle is really released.
        using (var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            old.Open();
            void Execute(string sql)
            {
                using var command = old.CreateCommand();
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }

            // Builds a store at version 10 by hand: migrations 0 to 9 are run and recorded as
            // versions 1 to 10, so opening it later has the remaining ones to apply.
            Execute("CREATE TABLE schema_version (version INTEGER NOT NULL);");
            for (var i = 0; i < 10; i++)
            {
                Execute(SqlSchema.Migrations[i]);
                Execute($"INSERT INTO schema_version (version) VALUES ({i + 1})");
            }

            Execute("INSERT INTO accounts (user_id, device_id, display_name, created_ms, last_login_ms) VALUES ('u-old', 'old-device', 'Old', 1, 1)");
            // At this version the table has a plain token column, where the current one has
            // token_hash.
            Execute("INSERT INTO sessions (token, user_id, created_ms) VALUES ('PLAINTOKEN0123456789', 'u-old', 1)");
            using var profile = old.CreateCommand();
            profile.CommandText = "INSERT INTO profiles (user_id, document, updated_ms) VALUES ('u-old', $doc, 1)";
            // Passed as a parameter, so the quotes in the JSON need no escaping.
            profile.Parameters.AddWithValue("$doc", new ProfileFactory().NewProfile("u-old", 1).ToJsonString());
            profile.ExecuteNonQuery();
        }

        using var store = new SqliteServiceStore(file);
        Assert.Equal(SqliteServiceStore.LatestSchemaVersion, store.SchemaVersion);
        // The migration drops the old sessions instead of converting them, while the account stays
        // and is found again by its device id below.
        Assert.Equal(0, store.CountRows("sessions"));
        var service = new GameService(store, clock);
        var connection = new RawConnection(service);
        Assert.Equal("SESSION_EXPIRED", RawConnection.ErrorCode(SyncWith(connection, "PLAINTOKEN0123456789")));
        Assert.Equal("u-old", connection.Authenticate("old-device")["userId"]!.GetValue<string>());
    }

    [Fact]
    public async Task TheGamesClientWhoseSessionEndedSignsInAgainAndItsRequestIsAnswered()
    {
        using var userData = new TempFolder();
        using var store = SqliteServiceStore.InFolder(folder.Path);
        var service = new GameService(store, clock);
        var server = new WebSocketServiceServer(service, IPAddress.Loopback, 0);
        server.Start();
        // Port 0 let the system choose. The number is kept because the second server must listen
        // where the client will reconnect.
        var port = server.Port;
        // Caught from the client's factory so that the test can watch the connection state.
        WebSocketTransport? transport = null;
        using var client = new GameClient(userData.Path, _ => transport = new WebSocketTransport(new Uri($"ws://127.0.0.1:{port}")) { ReconnectDelaySeconds = 0.05f });
        try
        {
            Assert.True(client.Authenticate(limit, realTime: true));
            var before = StoredHash(store);

            // the player comes back after 31 days on a new connection, which carries the old token
            clock.UtcNow = ServiceFixture.Start.AddDays(31);
            // The clock moves first, so the reconnecting client meets a session that has already
            // ended. The connection has to be dropped, since an open one would keep its sign-in.
            await server.DisposeAsync();
            // Waits until the client has noticed the loss; otherwise the later wait for Connected
            // could be met by the old connection.
            Assert.True(client.RunUntil(() => !transport!.Connected, limit, realTime: true));
            server = new WebSocketServiceServer(service, IPAddress.Loopback, port);
            server.Start();
            Assert.True(client.RunUntil(() => transport!.Connected, limit, realTime: true));
            // A different hash is the sign of a new sign-in. A moment without any row gives null
            // and does not count.
            Assert.True(client.RunUntil(() => StoredHash(store) is { } now && now != before, limit, realTime: true));

            var outcomes = new List<string>();
            client.Communicator.Proxy!.QueueRequest<SyncCompleteProfileRequest, LogEventResponse>(new SyncCompleteProfileRequest(),
                (_, data) => outcomes.Add(data!.HasErrors ? data.ErrorContainer.Code ?? "error" : "ok"), 1, 10, resetAppOnTimeout: false);
            Assert.True(client.RunUntil(() => outcomes.Count == 1, limit, realTime: true));

            Assert.Equal(["ok"], outcomes);
            // The new session took the place of the old one, and no second account was made.
            Assert.Equal((1L, 1L), (store.CountRows("accounts"), store.CountRows("sessions")));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Reads over its own read-only connection and returns null when there is no session. Only the
    /// first row is looked at, so comparing two results makes sense while the store holds a single
    /// session.
    /// </summary>
    static string? StoredHash(SqliteServiceStore store)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM sessions";
        return command.ExecuteScalar() as string;
    }
}
