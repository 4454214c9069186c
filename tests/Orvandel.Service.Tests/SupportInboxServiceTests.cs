/*
 * Sends support events through RawConnection into a GameService and checks both the reply and the
 * number of rows in support_messages. Each test opens its own EngineStore, which outlives the
 * services built on it, so a second service can be started on the same data after Reopen.
 * Administrative events are refused unless the service was built with admin set to true. Requests
 * meant to succeed go through Script, which fails the test on an error code; refused ones are
 * compared by their code.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;

namespace Orvandel.Service.Tests;

/// <summary>
/// The support inbox the service keeps per player: the player writes and reads it, the operator replies only through
/// the administrative operations, the unread count follows the replies until they are marked read, and refusals
/// keep nothing. The flows run on both store engines.
/// </summary>
public sealed class SupportInboxServiceTests
{
    public static TheoryData<string> Engines => new() { EngineStore.Sqlite, EngineStore.Postgres };

    /// <summary>
    /// The admin flag belongs to the service, not to a player: the operator in these tests signs in
    /// just as a player does. Without a clock of its own, a test stays at the fixture's start time,
    /// so no day passes.
    /// </summary>
    static GameService Service(EngineStore store, bool admin, FakeServiceClock? clock = null) =>
        new(store.Store, clock ?? new FakeServiceClock(ServiceFixture.Start), new GameServiceOptions { AdminEnabled = admin });

    /// <summary>
    /// Checks the error code first, so an unexpected refusal is reported by its code instead of as
    /// a missing scriptData.
    /// </summary>
    static JsonObject Script(JsonObject reply)
    {
        Assert.Null(RawConnection.ErrorCode(reply));
        return reply["scriptData"]!.AsObject();
    }

    /// <summary>
    /// Valid only after sign-in, as the session has no user id before it.
    /// </summary>
    static string UserId(RawConnection connection) => connection.Session.UserId!;

    static JsonObject Text(string text) => new() { ["text"] = text };

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public void APlayersMessageAndTheOperatorsReplyMeetInOneInboxWhoseUnreadCountFollowsTheReplies(string engine)
    {
        using var store = EngineStore.Open(engine);
        var service = Service(store, admin: true);
        var player = RawConnection.SignedIn(service, "device-player");
        var other = RawConnection.SignedIn(service, "device-other");
        var operatorSession = RawConnection.SignedIn(service, "device-operator");

        var sent = Script(player.Event(SupportOperations.SendKey, Text("  My vault did not open  ")));
        // A player's own message counts as read from the start, so sending one leaves the unread
        // count at 0. The text comes back without the spaces it was sent with.
        Assert.Equal(0, sent["unread"]!.GetValue<int>());
        var mine = Assert.Single(sent["messages"]!.AsArray())!.AsObject();
        Assert.Equal(("My vault did not open", false, true), (mine["text"]!.GetValue<string>(), mine["fromSupport"]!.GetValue<bool>(), mine["read"]!.GetValue<bool>()));

        var seen = Script(operatorSession.Event(SupportOperations.AdminGetKey, new JsonObject { ["playerId"] = UserId(player) }));
        Assert.Equal("My vault did not open", seen["messages"]![0]!["text"]!.GetValue<string>());
        Script(operatorSession.Event(SupportOperations.AdminReplyKey, new JsonObject { ["playerId"] = UserId(player), ["text"] = "It is open now" }));
        Script(operatorSession.Event(SupportOperations.AdminReplyKey, new JsonObject { ["playerId"] = UserId(player), ["text"] = "Anything else?" }));

        var inbox = Script(player.Event(SupportOperations.GetKey));
        // Two replies make 2; the player's own message is not counted.
        Assert.Equal(2, inbox["unread"]!.GetValue<int>());
        var messages = inbox["messages"]!.AsArray();
        Assert.Equal(["My vault did not open", "It is open now", "Anything else?"], messages.Select(m => m!["text"]!.GetValue<string>()));
        Assert.Empty(Script(other.Event(SupportOperations.GetKey))["messages"]!.AsArray());

        // Messages come oldest first, so index 1 is the first of the two replies. Marking read up
        // to its id leaves just the second one unread: 2 - 1 = 1.
        var firstReply = messages[1]!["id"]!.GetValue<long>();
        Assert.Equal(1, Script(player.Event(SupportOperations.ReadKey, new JsonObject { ["upToId"] = firstReply }))["unread"]!.GetValue<int>());
        // The new service has nothing in memory from the old one, so the count of 1 has to come
        // from a stored read mark. It runs without admin, which a player's own inbox does not
        // need.
        store.Reopen();
        var reopened = Service(store, admin: false);
        var again = RawConnection.SignedIn(reopened, "device-player");
        Assert.Equal(1, Script(again.Event(SupportOperations.GetKey))["unread"]!.GetValue<int>());
        // One message and two replies make 3 rows; marking as read removes none.
        Assert.Equal(3, store.Store.CountRows("support_messages"));
    }

    /// <summary>
    /// Columns are the engine, whether admin is enabled, the event key, the request and the
    /// expected error. A user id exists only after sign-in, so "self" holds its place until the
    /// test fills it in, while "nobody" is sent as it stands. The getter builds new objects on
    /// every access, so a test may change its request.
    /// </summary>
    public static TheoryData<string, bool, string, JsonObject, string> Refusals => new()
    {
        { EngineStore.Sqlite, false, SupportOperations.AdminReplyKey, new JsonObject { ["playerId"] = "self", ["text"] = "hello" }, "PERMISSION_DENIED" },
        { EngineStore.Postgres, false, SupportOperations.AdminReplyKey, new JsonObject { ["playerId"] = "self", ["text"] = "hello" }, "PERMISSION_DENIED" },
        { EngineStore.Sqlite, false, SupportOperations.AdminGetKey, new JsonObject { ["playerId"] = "self" }, "PERMISSION_DENIED" },
        { EngineStore.Sqlite, true, SupportOperations.AdminReplyKey, new JsonObject { ["playerId"] = "nobody", ["text"] = "hello" }, "PLAYER_NOT_FOUND" },
        { EngineStore.Sqlite, false, SupportOperations.SendKey, new JsonObject(), "BAD_DATA" },
        { EngineStore.Sqlite, false, SupportOperations.SendKey, Text("   "), "BAD_DATA" },
        { EngineStore.Sqlite, false, SupportOperations.SendKey, Text(new string('x', SupportOperations.MaxMessageChars + 1)), "BAD_LENGTH" },
        { EngineStore.Postgres, false, SupportOperations.SendKey, Text(new string('x', SupportOperations.MaxMessageChars + 1)), "BAD_LENGTH" },
        { EngineStore.Sqlite, false, SupportOperations.ReadKey, new JsonObject { ["upToId"] = -1 }, "BAD_DATA" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void ARefusedSupportRequestKeepsNothing(string engine, bool admin, string key, JsonObject request, string error)
    {
        using var store = EngineStore.Open(engine);
        var player = RawConnection.SignedIn(Service(store, admin), "device-player");
        // A request without a playerId yields null here and is sent unchanged.
        if (request["playerId"]?.GetValue<string>() == "self")
            request["playerId"] = UserId(player);

        Assert.Equal(error, RawConnection.ErrorCode(player.Event(key, request)));
        Assert.Equal(0, store.Store.CountRows("support_messages"));
    }

    [Fact]
    public void APlayerWritesTwentyMessagesADayAndBeforeSignInNone()
    {
        using var store = EngineStore.Open(EngineStore.Sqlite);
        // Kept in a variable because the test moves it to the next day while the service is
        // running.
        var clock = new FakeServiceClock(ServiceFixture.Start);
        var service = Service(store, admin: false, clock);
        // This connection never authenticated, so it is refused before any player's daily count
        // could apply.
        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(new RawConnection(service).Event(SupportOperations.SendKey, Text("hi"))));

        var player = RawConnection.SignedIn(service, "device-player");
        // Uses up the whole allowance; Script makes sure that each of these is accepted, so the
        // next message is the first one over the limit.
        for (var i = 0; i < SupportOperations.MaxPlayerMessagesPerDay; i++)
            Script(player.Event(SupportOperations.SendKey, Text($"message {i}")));
        Assert.Equal("LIMIT_REACHED", RawConnection.ErrorCode(player.Event(SupportOperations.SendKey, Text("one more"))));

        // Jumps to midnight after the start date, not to a set number of hours after the last
        // message: the allowance follows the calendar date.
        clock.UtcNow = ServiceFixture.Start.Date.AddDays(1);
        Script(player.Event(SupportOperations.SendKey, Text("next day")));
        // The full first day plus one message on the next; the two refused ones left no row.
        Assert.Equal(SupportOperations.MaxPlayerMessagesPerDay + 1, store.Store.CountRows("support_messages"));
    }
}
