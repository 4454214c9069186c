/*
 * Checks the path from a backend reply to the installed profile. Reply sends a script body through
 * the harness's transport and runs frames; the tests then look at the profile in
 * BackendHooks.LocalProfile, the clock offset and the PlayerProfileUpdated events. The listener
 * added in the constructor writes to the same trace as the request callback, so their order can be
 * compared. A pushed message goes straight into GSProxy.ExtractPlayerProfile instead. Hooks, clock
 * and event manager are reached through statics, so the class belongs to a collection whose tests
 * do not run in parallel with each other.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

[Collection(ProcessStateCollection.Name)]
public sealed class ProfileFromReplyTests : IDisposable
{
    static readonly DateTime deviceNow = new(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc); // 1700000000000 ms

    readonly BackendHarness harness = new();
    readonly List<PlayerProfileUpdated> updates = [];

    public ProfileFromReplyTests()
    {
        // The clock follows a fixed device time, so offsets come out as exact numbers whenever the
        // test runs.
        GameClock.Time.Value = new FollowingClock(() => deviceNow);
        EventManager.Instance.AddListener<PlayerProfileUpdated>((sender, _) =>
        {
            updates.Add((PlayerProfileUpdated)sender!);
            harness.Trace.Add("profile");
        });
    }

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// The reply is queued in the transport before the request that consumes it, and the frames
    /// then carry the request through to its callback. Tests can therefore assert right after this
    /// call.
    /// </summary>
    void Reply(JsonObject scriptData)
    {
        harness.Transport.EnqueueReply(ScriptedReply.Success(scriptData));
        harness.Queue("p");
        harness.RunFrames(3);
    }

    static JsonObject Fixture() => JsonNode.Parse(ProfileFixture.ScriptData)!.AsObject();

    [Fact]
    public void AReplyCarryingAProfileInstallsItBeforeTheCallbackRuns()
    {
        Reply(Fixture());

        Assert.Equal(["profile", "done:p"], harness.Trace);
        var update = Assert.Single(updates);
        Assert.Null(update.Previous);
        Assert.Same(BackendHooks.LocalProfile.Value.Profile, update.Current);
        Assert.False(update.Swap);
        Assert.Equal("player-7", update.Current!.PlayerId);
    }

    [Fact]
    public void TheServerTimeSetsTheClockOffset()
    {
        Reply(Fixture()); // "serverTime" is 1700000100000, the device says 1700000000000

        Assert.Equal(100_000, harness.Communicator.ServerTimeDiff);
        Assert.Equal(deviceNow.AddSeconds(100), BackendManager.UtcNowServerAdjusted);
    }

    [Theory]
    [InlineData("\"soon\"", 0)]
    [InlineData("1700000005000", 5000)]
    [InlineData("1.5", 0)]
    public void AServerTimeThatIsNoIntegerGivesNoOffset(string serverTime, long expected)
    {
        // A value no case expects, so a 0 shows that the offset was reset rather than left alone.
        // The valid case gives 1700000005000 - 1700000000000 = 5000.
        harness.Communicator.ServerTimeDiff = 777;

        Reply(JsonNode.Parse($$$"""{"playerProfile":{"serverTime":{{{serverTime}}}}}""")!.AsObject());

        Assert.Equal(expected, harness.Communicator.ServerTimeDiff);
    }

    [Fact]
    public void FeaturesAndTheFortressLayoutComeFromTheProfileJson()
    {
        var fixture = Fixture();
        // Reading stops at b, whose value is a number, so c is lost although it is a boolean.
        fixture["playerProfile"]!["playerFeatures"] = JsonNode.Parse("""{"a":true,"b":3,"c":false}""");

        Reply(fixture);

        var profile = BackendHooks.LocalProfile.Value.Profile!;
        Assert.Equal([("a", true)], profile.Features.Select(f => (f.Name!, f.State)));
        Assert.Equal("""{"Rooms":[{"typeHashId":101}],"Items":[]}""", profile.Fortress!.RawData);
        Assert.Equal("home", profile.Fortress.Description);
    }

    [Fact]
    public void AnUnreadableProfileKeepsThePreviousOneAndIsLogged()
    {
        Reply(Fixture());
        var previous = BackendHooks.LocalProfile.Value.Profile;
        harness.Trace.Clear();

        // A null cannot go into the integer gold, so the whole profile is refused; the request
        // still completes and its callback runs.
        Reply(JsonNode.Parse("""{"playerProfile":{"playerId":"p2","gold":null}}""")!.AsObject());

        Assert.Same(previous, BackendHooks.LocalProfile.Value.Profile);
        Assert.Single(updates);
        Assert.Equal(["done:p"], harness.Trace);
        Assert.Contains(harness.Logged, e => e.Type == LogType.Error && e.Message.Contains("$.gold", StringComparison.Ordinal));
    }

    [Fact]
    public void AReplyWithoutAProfileChangesNothing()
    {
        // Without a playerProfile object the offset must stay at 5, unlike a bad serverTime, which
        // resets it to 0.
        harness.Communicator.ServerTimeDiff = 5;

        Reply(JsonNode.Parse("""{"syncData":{"add":[{"type":5,"data":{"cardId":7}}],"update":[],"remove":[]}}""")!.AsObject());

        Assert.Empty(updates);
        Assert.Null(BackendHooks.LocalProfile.Value.Profile);
        Assert.Equal(5, harness.Communicator.ServerTimeDiff);
    }

    [Fact]
    public void EachProfileIsANewObjectAndTheEventNamesTheOneBefore()
    {
        Reply(Fixture());
        Reply(Fixture());

        Assert.Equal(2, updates.Count);
        Assert.Same(updates[0].Current, updates[1].Previous);
        Assert.NotSame(updates[0].Current, updates[1].Current);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DeckCardsAreReboundOnlyOnceTheRulesDataAreLoaded(bool loaded, bool rebound)
    {
        // The hook is consulted while the reply is processed, so it must be set first. The
        // fixture's two cards have equal values either way; only reference identity tells a shared
        // card from a separate one.
        BackendHooks.RulesDataLoaded.Value = () => loaded;

        Reply(Fixture());

        var profile = BackendHooks.LocalProfile.Value.Profile!;
        Assert.Equal(rebound, ReferenceEquals(profile.PlayerCards[0], profile.RaidParties[0].Cards[0]));
    }

    [Fact]
    public void APushedMessageInstallsItsProfileToo()
    {
        var message = new ScriptMessage("Sync", Fixture());

        var profile = GSProxy.ExtractPlayerProfile(message);

        Assert.Same(profile, BackendHooks.LocalProfile.Value.Profile);
        Assert.Single(updates);
    }
}
