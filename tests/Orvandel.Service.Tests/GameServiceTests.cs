/*
 * Sends requests to the game service in the test's own process and checks the replies, the stored
 * rows and the pushed frames. A test usually connects, authenticates a device and then sends
 * events on the same connection, because an event acts on the account signed in there. Effects are
 * read back with a later SyncCompleteProfile, by signing in again, or from the fixture's database.
 * One class covers requests and storage, one the polling of the embedded transport, and one the
 * pushes between connections. Each class holds a fixture that xUnit creates anew for each test, so
 * accounts and row counts do not carry over between tests.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Tests;

public sealed class GameServiceTests : IDisposable
{
    /// <summary>
    /// Made without the admin option, so administrative events are refused here; tests that need
    /// them build a second fixture with admin: true and connect through that one.
    /// </summary>
    readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ANewDeviceGetsANewAccountWithAProfileFromTheBuiltInContent()
    {
        var reply = fixture.Connect().Authenticate("device-a");

        var userId = reply["userId"]!.GetValue<string>();
        var script = reply["scriptData"]!.AsObject();
        var profile = RecordMapper.Read<PlayerProfile>(script["playerProfile"]);
        Assert.Equal(userId, profile.PlayerId);
        Assert.Equal(userId, profile.Id);
        Assert.Equal(1, profile.Level);
        Assert.True(profile.Gold > 0);
        Assert.NotEmpty(profile.PlayerCards);
        // Assert.Single returns the one element it finds, so this line requires exactly one raid
        // party and then checks that party's cards.
        Assert.NotEmpty(Assert.Single(profile.RaidParties).Cards);
        // The fixture's clock stands still until a test sets it, which is why both times can be
        // compared exactly with the start time.
        Assert.Equal(ServiceTime.ToMilliseconds(ServiceFixture.Start), profile.ServerTime);
        Assert.Equal(ServiceTime.ToMilliseconds(ServiceFixture.Start), profile.CreatedTs);
        // Indexing by name works only on a JSON object, so this also fails if the fortress data
        // comes back as a string, the form in which SaveFortress receives it.
        Assert.NotNull(script["playerProfile"]!["fortress"]!["data"]!["Rooms"]);
        // The comparison is ordered: the three keys must come in exactly this sequence, not merely
        // be present.
        Assert.Equal(["add", "update", "remove"], script["syncData"]!.AsObject().Select(m => m.Key));
        Assert.Equal(["kingdoms", "guilds"], script["enabledGameFeatures"]!.AsArray().Select(f => f!.GetValue<string>()));
        Assert.True(reply["newPlayer"]!.GetValue<bool>());
    }

    /// <summary>
    /// Three sign-ins of one device show the life of a change notice: the first has nothing to
    /// report, the second reports the league moving from 1 to 3, and the third is empty again
    /// because the second used the notice up.
    /// </summary>
    [Fact]
    public void ASignInAfterTheLeagueMovedSaysSoOnce()
    {
        using var admin = new ServiceFixture(admin: true);
        var player = admin.Connect();
        Assert.Empty(player.Authenticate("device-a")["scriptData"]!["wywa"]!.AsArray());
        Assert.Null(RawConnection.ErrorCode(player.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["leagueLevel"] = 3 } })));

        var back = admin.Connect().Authenticate("device-a")["scriptData"]!["wywa"]!.AsArray();

        var change = Assert.Single(back)!;
        Assert.Equal("leagueLevelChange", change["name"]!.GetValue<string>());
        Assert.Equal((1, 3), (change["oldValue"]!.GetValue<int>(), change["newValue"]!.GetValue<int>()));
        Assert.Empty(admin.Connect().Authenticate("device-a")["scriptData"]!["wywa"]!.AsArray());
    }

    [Fact]
    public void AKnownDeviceGetsItsOwnAccountBackAndTwoDevicesAreTwoPlayers()
    {
        var first = fixture.Connect().Authenticate("device-a");
        // With the clock an hour on, equal createdTs values below can only mean that the first
        // stamp was kept; a profile made anew would carry the later time.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddHours(1);
        var again = fixture.Connect().Authenticate("device-a");
        var other = fixture.Connect().Authenticate("device-b");

        Assert.Equal(first["userId"]!.ToJsonString(), again["userId"]!.ToJsonString());
        Assert.False(again["newPlayer"]!.GetValue<bool>());
        Assert.NotEqual(first["userId"]!.ToJsonString(), other["userId"]!.ToJsonString());
        // Three sign-ins came from two devices, so a third row would mean the known device had
        // been given a second account.
        Assert.Equal(2, fixture.Store.CountRows("accounts"));
        Assert.Equal(first["scriptData"]!["playerProfile"]!["createdTs"]!.ToJsonString(), again["scriptData"]!["playerProfile"]!["createdTs"]!.ToJsonString());
    }

    [Fact]
    public void ANewDeviceSigningInOnManyConnectionsAtOnceGetsOneAccount()
    {
        // every connection may find no account before the first is written; the writer makes only one of them
        var connections = Enumerable.Range(0, 8).Select(_ => fixture.Connect()).ToArray();
        // Holds each thread until all eight have arrived, so that the sign-ins overlap instead of
        // running one after another.
        using var start = new Barrier(connections.Length);
        var replies = new JsonObject[connections.Length];
        // Every iteration blocks at the barrier, so all eight must be running together; a lower
        // degree of parallelism would leave the barrier waiting forever. Each iteration writes
        // only its own slot of the array, so the replies need no lock.
        Parallel.For(0, connections.Length, new ParallelOptions { MaxDegreeOfParallelism = connections.Length }, i =>
        {
            start.SignalAndWait();
            replies[i] = connections[i].Authenticate("device-many");
        });

        // All eight replies must name one user, and just one may claim to have created it; the
        // other seven must have been given the account that was written first.
        Assert.Single(replies.Select(r => r["userId"]!.GetValue<string>()).Distinct());
        Assert.Single(replies, r => r["newPlayer"]!.GetValue<bool>());
        Assert.Equal(1, fixture.Store.CountRows("accounts"));
        Assert.Equal(1, fixture.Store.CountRows("profiles"));
        // A ninth, later sign-in reads the stored profile, showing that the id handed out in the
        // race is the one that was kept.
        var stored = fixture.Connect().Authenticate("device-many")["scriptData"]!["playerProfile"]!;
        Assert.Equal(replies[0]["userId"]!.GetValue<string>(), stored["playerId"]!.GetValue<string>());
    }

    [Fact]
    public void TheStoreSurvivesARestart()
    {
        var first = fixture.Connect().Authenticate("device-a");
        // Opens a second store on the same folder and puts a new service on it. Only the clock
        // object is shared with the first service, so the account and its cards have to come from
        // disk.
        using var reopened = Store.SqliteServiceStore.InFolder(fixture.Folder);
        var service = new GameService(reopened, fixture.Clock);

        var again = new RawConnection(service).Authenticate("device-a");

        Assert.Equal(first["userId"]!.ToJsonString(), again["userId"]!.ToJsonString());
        Assert.Equal(first["scriptData"]!["playerProfile"]!["playerCards"]!.ToJsonString(), again["scriptData"]!["playerProfile"]!["playerCards"]!.ToJsonString());
    }

    [Fact]
    public void ASignInTokenCarriesTheAccountToANewConnectionUntilTheDeviceSignsInAgain()
    {
        var first = fixture.Connect().Authenticate("device-a");
        var token = first["authToken"]!.GetValue<string>();
        // The token travels inside the frame, so a connection that never authenticated can send
        // it. The same frame is used twice, which leaves the device's new sign-in as the only
        // difference between the accepted and the refused request.
        var frame = ServiceFrames.EncodeRequest(LogEventRequest.Type, "1", new JsonObject { ["eventKey"] = "SyncCompleteProfile" }, token);

        var resumed = fixture.Connect().SendRaw(frame);
        // Signing the device in again replaces its token, and the one in the frame stops being
        // valid.
        fixture.Connect().Authenticate("device-a");
        var outdated = fixture.Connect().SendRaw(frame);

        Assert.Equal(first["userId"]!.GetValue<string>(), resumed["scriptData"]!["playerProfile"]!["playerId"]!.GetValue<string>());
        Assert.Equal("SESSION_EXPIRED", RawConnection.ErrorCode(outdated)); // its device signs in again
    }

    [Fact]
    public void AFullSyncSendsTheStoredProfileWithTheServerTime()
    {
        var connection = fixture.Connect();
        connection.Authenticate("device-a");
        // Moves time on after the sign-in, so the serverTime checked below must be taken when the
        // reply is made and cannot be the value from signing in.
        fixture.Clock.UtcNow = ServiceFixture.Start.AddMinutes(5);

        var reply = connection.Event("SyncCompleteProfile");

        Assert.Null(reply["error"]);
        Assert.Equal(ServiceTime.ToMilliseconds(fixture.Clock.UtcNow), reply["scriptData"]!["playerProfile"]!["serverTime"]!.GetValue<long>());
    }

    [Fact]
    public void VersionInfoLogsAnalyticsAndPushRegistrationAreKept()
    {
        var connection = fixture.Connect();
        connection.Authenticate("device-a");

        connection.Event("SetVersionInfo", new JsonObject { ["versionInfo"] = new JsonObject { ["assetBundleVersions"] = new JsonObject { ["ui"] = 3 } } });
        connection.Event("UnityLogMessage", new JsonObject { ["params"] = new JsonObject { ["message"] = "crash for mia@example.org" } });
        // This entry has no message, unlike the one before it; the two are expected to be stored
        // under different kinds, "log" for the first and "report" for this one.
        connection.Event("UnityLogMessage", new JsonObject { ["params"] = new JsonObject { ["deviceModel"] = "desk" } });
        connection.Request(AnalyticsRequest.Type, new JsonObject { ["key"] = "open", ["data"] = new JsonObject { ["screen"] = "shop" }, ["start"] = true });
        connection.Request(PushRegistrationRequest.Type, new JsonObject { ["pushId"] = "push-1" });
        // A second registration for the same account replaces the first: one row remains and it
        // holds push-2.
        connection.Request(PushRegistrationRequest.Type, new JsonObject { ["pushId"] = "push-2" });

        Assert.Equal(1, fixture.Store.CountRows("version_info"));
        Assert.Equal(2, fixture.Store.CountRows("client_logs"));
        Assert.Equal(1, fixture.Store.CountRows("analytics_events"));
        Assert.Equal(1, fixture.Store.CountRows("push_registrations"));
        var logs = ReadColumn("SELECT document FROM client_logs ORDER BY id");
        // The query sorts by id, so index 0 is the entry whose message contained a mail address;
        // the address must not appear in the stored document.
        Assert.DoesNotContain("mia@example.org", logs[0]);
        Assert.Equal(["log", "report"], ReadColumn("SELECT kind FROM client_logs ORDER BY id"));
        Assert.Equal(["push-2"], ReadColumn("SELECT push_id FROM push_registrations"));
    }

    [Theory]
    [InlineData("ResetPlayer")]
    [InlineData("AdminUpdatePlayer")]
    public void AdministrativeOperationsAreRefusedWithoutTheAdminOption(string key)
    {
        var connection = fixture.Connect();
        // Kept as text, so it is a snapshot that later requests cannot change.
        var before = connection.Authenticate("device-a")["scriptData"]!["playerProfile"]!.ToJsonString();

        var reply = connection.Event(key, new JsonObject { ["data"] = new JsonObject { ["gold"] = 999999 } });

        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(reply));
        var after = connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.AsObject();
        // serverTime follows the clock rather than the stored state, so it is taken out of both
        // sides. The rest is compared as text, which means property order has to match as well.
        after.Remove("serverTime");
        var expected = JsonNode.Parse(before)!.AsObject();
        expected.Remove("serverTime");
        Assert.Equal(expected.ToJsonString(), after.ToJsonString());
    }

    [Fact]
    public void WithTheAdminOptionAnAdministratorCanSetNumbersAndResetTheirOwnProfile()
    {
        using var admin = new ServiceFixture(admin: true);
        var connection = admin.Connect();
        connection.Authenticate("device-a");

        var updated = connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["gold"] = 4321 } });
        // The update accepts numbers such as gold, but naming another player's id must be refused
        // as bad data.
        var refused = connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["playerId"] = "someone-else" } });
        var reset = connection.Event("ResetPlayer");

        Assert.Equal(4321, updated["scriptData"]!["playerProfile"]!["gold"]!.GetValue<int>());
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(refused));
        // The check only asks that the set amount is gone, so it relies on a fresh profile not
        // starting with 4321 gold.
        Assert.NotEqual(4321, reset["scriptData"]!["playerProfile"]!["gold"]!.GetValue<int>());
    }

    [Fact]
    public void TheAdministrativeUpdateSetsTheCopiesOfCardsAndRefusesCardsTheRulesDoNotKnow()
    {
        using var admin = new ServiceFixture(admin: true);
        var connection = admin.Connect();
        connection.Authenticate("device-a");
        // Gives null when the player lacks the card, and throws if two entries share a cardId, so
        // a duplicate entry fails the test too.
        static JsonObject? Card(JsonNode reply, int id) =>
            reply["scriptData"]!["playerProfile"]!["playerCards"]!.AsArray().OfType<JsonObject>().SingleOrDefault(c => c["cardId"]!.GetValue<int>() == id);
        var before = connection.Event("SyncCompleteProfile");
        // The player must own 10001 and lack 20002 beforehand; that way the single update below
        // covers both changing an existing card's copies and adding a new card.
        Assert.NotNull(Card(before, 10001));
        Assert.Null(Card(before, 20002));

        var updated = connection.Event("AdminUpdatePlayer", new JsonObject
        {
            ["data"] = new JsonObject { ["level"] = 8, ["cards"] = new JsonObject { ["10001"] = 9, ["20002"] = 3 } },
        });
        var unknown = connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["cards"] = new JsonObject { ["99999"] = 1 } } });
        var negative = connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["cards"] = new JsonObject { ["20002"] = -1 } } });
        // Read after both refused updates: 20002 must still have 3 copies, so the rejected -1 left
        // no trace. A card added this way starts at level 1.
        var stored = connection.Event("SyncCompleteProfile");

        Assert.Equal(8, updated["scriptData"]!["playerProfile"]!["level"]!.GetValue<int>());
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(unknown));
        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(negative));
        Assert.Equal(9, Card(stored, 10001)!["count"]!.GetValue<int>());
        Assert.Equal(3, Card(stored, 20002)!["count"]!.GetValue<int>());
        Assert.Equal(1, Card(stored, 20002)!["level"]!.GetValue<int>());
    }

    [Fact]
    public void MedalsSetByTheAdministrativeUpdateRaiseTheBestMedalsButNeverLowerThem()
    {
        using var admin = new ServiceFixture(admin: true);
        var connection = admin.Connect();
        connection.Authenticate("device-a");
        // Null when the profile has no stats or no highestMedals entry, which then fails the
        // comparison with 150 instead of throwing here.
        static int? Highest(JsonNode reply) => reply["scriptData"]!["playerProfile"]!["stats"]?.AsArray().OfType<JsonObject>()
            .FirstOrDefault(s => s["name"]!.GetValue<string>() == "highestMedals")?["value"]!.GetValue<int>();

        connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["medals"] = 150 } });
        var raised = connection.Event("SyncCompleteProfile");
        // Going from 150 down to 20 must change medals to 20 while highestMedals stays at 150.
        connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["medals"] = 20 } });
        var lowered = connection.Event("SyncCompleteProfile");

        Assert.Equal(150, Highest(raised));
        Assert.Equal(20, lowered["scriptData"]!["playerProfile"]!["medals"]!.GetValue<int>());
        Assert.Equal(150, Highest(lowered));
    }

    /// <summary>
    /// The first three keys must answer SYSTEM_ERROR and the made-up one BAD_DATA, so the service
    /// has to tell the two cases apart. In both, the message must contain the key that was sent.
    /// </summary>
    [Theory]
    [InlineData("FortressBuildEvent", "SYSTEM_ERROR")]
    [InlineData("LoadReplay", "SYSTEM_ERROR")]
    [InlineData("LeaveKingdomMap", "SYSTEM_ERROR")]
    [InlineData("NoSuchThing", "BAD_DATA")]
    public void EventKeysNotServedGetAClearError(string key, string code)
    {
        var connection = fixture.Connect();
        connection.Authenticate("device-a");

        var reply = connection.Event(key);

        Assert.Equal(code, RawConnection.ErrorCode(reply));
        Assert.Contains(key, reply["error"]!["Brenk"]!["message"]!.GetValue<string>());
    }

    /// <summary>
    /// Reads the first column of each row as text over a separate connection to the store's file,
    /// so it sees only committed data. Rows come in the order the SQL asks for, and a NULL in the
    /// column would throw.
    /// </summary>
    List<string> ReadColumn(string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={fixture.Store.FilePath}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
            values.Add(reader.GetString(0));
        return values;
    }
}

public sealed class EmbeddedTransportTests : IDisposable
{
    readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Records each callback in order of arrival, so a test can check both how often and when the
    /// transport called.
    /// </summary>
    sealed class Listener : IServiceTransportListener
    {
        public List<string> Frames { get; } = [];

        public List<bool> Availability { get; } = [];

        public void OnAvailabilityChanged(bool available) => Availability.Add(available);

        public void OnFrameReceived(string frame) => Frames.Add(frame);
    }

    /// <summary>
    /// Sending only queues work as far as the listener can tell: nothing has arrived after the
    /// first poll, and the reply comes with the second.
    /// </summary>
    [Fact]
    public void AReplyReachesTheGameOnTheSecondPollAfterItsRequest()
    {
        IServiceTransport transport = new EmbeddedServiceTransport(fixture.Service);
        var listener = new Listener();
        transport.Open(new ServiceSettings("", ""), listener);
        transport.Poll(0);

        transport.Send(ServiceFrames.EncodeRequest(DeviceAuthenticationRequest.Type, "1", new JsonObject { ["deviceId"] = "d" }));
        transport.Poll(0);
        // The count is copied at once because the list keeps growing; reading it after the second
        // poll would give 1.
        var afterFirstPoll = listener.Frames.Count;
        transport.Poll(0);

        Assert.Equal([true], listener.Availability);
        Assert.Equal(0, afterFirstPoll);
        Assert.Single(listener.Frames);
        Assert.Equal(1, fixture.Store.CountRows("accounts"));
    }
}

public sealed class PushTests : IDisposable
{
    /// <summary>
    /// The admin option is needed because AdminUpdatePlayer is the profile change that sets off the
    /// push.
    /// </summary>
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    static List<JsonObject> Pushes(RawConnection connection) =>
        connection.Frames.Select(frame => JsonNode.Parse(frame)!.AsObject()).Where(frame => frame["@type"]!.GetValue<string>() == ServiceFrames.ScriptMessageType).ToList();

    [Fact]
    public void AProfileChangeIsPushedAsSyncToTheAccountsOtherConnectionsOnly()
    {
        var first = fixture.Connect();
        var token = first.Authenticate("device-a")["authToken"]!.GetValue<string>();
        var second = fixture.Connect();
        // Joins the first connection's account by token. Authenticating device-a again would also
        // reach the account but would outdate that token.
        second.SendRaw(ServiceFrames.EncodeRequest(LogEventRequest.Type, "1", new JsonObject { ["eventKey"] = "SyncCompleteProfile" }, token));
        var stranger = fixture.Connect();
        stranger.Authenticate("device-b");

        first.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["gold"] = 777 } });

        var push = Assert.Single(Pushes(second));
        Assert.Equal("Sync", push["extCode"]!.GetValue<string>());
        Assert.Equal(777, push["data"]!["playerProfile"]!["gold"]!.GetValue<int>());
        // The connection that made the change gets no push, since its own reply already carries
        // the new profile; the stranger belongs to another account.
        Assert.Empty(Pushes(first));
        Assert.Empty(Pushes(stranger));
    }

    [Fact]
    public void AClosedConnectionGetsNoPushes()
    {
        var first = fixture.Connect();
        first.Authenticate("device-a");
        first.Session.Close();

        // The player's only connection is closed, so the push must report 0, and the frames
        // recorded for that connection must hold no script message.
        Assert.Equal(0, fixture.Service.PushToPlayer(first.Session.UserId!, "Sync", new JsonObject()));
        Assert.Empty(Pushes(first));
    }
}
