/*
 * Runs the real online communicator against an in-memory service and checks its pushes, status
 * events, requests, analytics and teardown. A new OnlineHarness per test resets the process-wide
 * singletons and connects; its Dispose resets them again. Tests advance the game loop by hand with
 * Frame or RunFrames, then read what was recorded in Received, Statuses, ProfileEvents, Settings
 * or Transports. Those lists keep growing during a test, so a test that cares only about later
 * events clears them first.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Game.Tests.Core;
using ZorvClient.Backend;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// The harness replaces process-wide state, and xUnit does not run tests of one collection in
/// parallel, so they cannot disturb each other's singletons.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OnlineCommunicatorTests : IDisposable
{
    readonly OnlineHarness harness = new();

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Only the exact text "Sync" installs a profile. A change of case or a trailing space counts
    /// as an unknown code, which must raise no profile event and leave the local profile unset.
    /// </summary>
    [Theory]
    [InlineData("Sync", true)]
    [InlineData("sync", false)]
    [InlineData("SYNC", false)]
    [InlineData("Sync ", false)]
    [InlineData("NoSuchCode", false)]
    public void PushedMessagesRouteByTheirExactCode(string code, bool installsProfile)
    {
        harness.Frame();
        harness.Transport.PushScriptMessage(code, OnlineHarness.ProfileScript("pushed"));
        harness.Frame();

        Assert.Equal(installsProfile ? 1 : 0, harness.ProfileEvents.Count);
        Assert.Equal(installsProfile ? "pushed" : null, BackendHooks.LocalProfile.Value.Profile?.PlayerId);
    }

    /// <summary>
    /// The keys are sorted by ordinal value so the check does not depend on the table's own order.
    /// Adding or removing a route has to be matched here.
    /// </summary>
    [Fact]
    public void TheTableHoldsTheSixPushedCodes() =>
        Assert.Equal(["AttackedWhileOnline", "GuildSync", "KingdomMapRaidPartySync", "KingdomMapSync", "KingdomMapTicker", "Sync"],
            harness.Communicator.ScriptMessageRoutes!.Keys.Order(StringComparer.Ordinal));

    [Fact]
    public void ConnectingAgainMakesNoSecondServiceObjectAndNoSecondRelay()
    {
        harness.Frame();
        var host = harness.Host!;

        // An application reset: the manager and its communicator are made again and connect again.
        GameComponentFactory.Instance.DestroyComponent<BackendManager>();
        // harness.Manager still refers to the destroyed manager, and harness.Communicator reads
        // through it, so the test keeps the new manager in a local.
        var manager = GameComponentFactory.Instance.CreateComponent<BackendManager>();
        manager.Connect(harness.ErrorHandler);
        // Drops the statuses from connecting, so one availability change must leave exactly one
        // entry. A second relay would add a second NotConnected.
        harness.Statuses.Clear();
        harness.Transport.SetAvailable(false);
        harness.Frame();

        Assert.Same(host, harness.Host);
        Assert.Single(harness.Transports);
        Assert.Equal([BackendCommStatus.NotConnected], harness.Statuses);
    }

    [Fact]
    public void AfterAnApplicationResetEmptiedTheUpdateChainRequestsStillComplete()
    {
        harness.Frame();

        GameComponentFactory.Instance.DestroyComponent<BackendManager>();
        // The service object outlives the manager, but its place in the update chain is lost here.
        // Connect has to hook it up again, or the frames below would never bring the reply and
        // done would stay 0.
        GameLoopEventInvoker.Instance.UnregisterEventHandlers();
        var manager = GameComponentFactory.Instance.CreateComponent<BackendManager>();
        manager.Connect(harness.ErrorHandler);
        var done = 0;
        manager.Communicator!.SyncCompleteProfile(_ => done++);
        harness.RunFrames(5);
        // Goes on past the first five frames to show that the callback does not run twice and the
        // request is not sent again.
        harness.RunFrames(5);

        Assert.Equal(1, done);
        Assert.Single(harness.Received);
    }

    [Fact]
    public void AvailabilityChangesWriteTheStatusEveryTime()
    {
        harness.Frame();
        harness.Transport.SetAvailable(false);
        harness.Frame();
        // Repeats the status already held. It accounts for the second NotConnected in the expected
        // list, showing that an equal value still raises the event.
        harness.Communicator.UpdateBackendCommStatus(BackendCommStatus.NotConnected);
        harness.Transport.SetAvailable(true);
        harness.Frame();

        Assert.Equal([BackendCommStatus.ConnectedIdle, BackendCommStatus.NotConnected, BackendCommStatus.NotConnected, BackendCommStatus.ConnectedIdle],
            harness.Statuses);
        Assert.Equal(BackendCommStatus.ConnectedIdle, harness.Communicator.CurrentBackendCommStatus());
    }

    [Fact]
    public void AnAvailabilityChangeWithNoOnlineCommunicatorIsIgnored()
    {
        GameComponentFactory.Instance.DestroyComponent<BackendManager>();
        harness.Statuses.Clear();

        // Calls the relay directly, as the service object could after the manager is gone. It must
        // return without throwing or raising a status.
        OnlineCoreEventHandlers.Instance.OnlineAvailabilityChange(false);

        Assert.Empty(harness.Statuses);
    }

    /// <summary>
    /// The transport hook records the settings of each service object it serves, so entry 0 belongs
    /// to the open request and entry 1 to the one made by the redirect. The first transport must be
    /// closed by then.
    /// </summary>
    [Fact]
    public void TheOpenRequestTakesKeyAndSecretFromTheConfigurationAndARecreateUsesItsOwn()
    {
        harness.Frame();
        harness.Communicator.RedirectServerEndpoint("other-key", "other-secret");

        Assert.Equal(2, harness.Settings.Count);
        Assert.Equal("", harness.Settings[0].ApiKey); // the configuration's default is empty
        Assert.Equal(("other-key", "other-secret"), (harness.Settings[1].ApiKey, harness.Settings[1].ApiSecret));
        Assert.True(harness.Transports[0].IsClosed);
    }

    [Fact]
    public void VersionInfoSendsBundleNamesWithoutDotsInOrder()
    {
        // A list of pairs rather than a dictionary fixes the order to be checked. The negative
        // version must go out unchanged.
        var versions = new List<KeyValuePair<string, int>> { new("ui.main.v2", 7), new("fortress", -3) };
        BackendResponse.BasicResponse? done = null;
        harness.Communicator.SetVersionInfo(versions.GetEnumerator(), r => done = r);
        harness.RunFrames(3);

        var sent = Assert.Single(harness.Received);
        Assert.Equal("SetVersionInfo", sent.EventKey);
        var bundles = sent.Data["versionInfo"]!["assetBundleVersions"]!.AsObject();
        // JsonObject enumerates in insertion order, so this checks both the order and the removed
        // dots: "ui.main.v2" becomes "uimainv2".
        Assert.Equal(["uimainv2", "fortress"], bundles.Select(m => m.Key));
        Assert.Equal(-3, bundles["fortress"]!.GetValue<int>());
        Assert.NotNull(done);
    }

    [Fact]
    public void ClientLogTextIsScrubbedBeforeItLeaves()
    {
        harness.Communicator.ClientLogMessageRequest("""{"message":"failed for mia@example.org at 10.0.0.7 in /home/mia/game","level":"error"}""", _ => { });
        harness.RunFrames(2);

        var sent = Assert.Single(harness.Received);
        Assert.Equal("UnityLogMessage", sent.EventKey);
        var text = sent.Data["params"]!["message"]!.GetValue<string>();
        // The user name occurs in both the mail address and the home path, so this one check
        // covers both replacements. The level must come through untouched.
        Assert.DoesNotContain("mia", text);
        Assert.DoesNotContain("10.0.0.7", text);
        Assert.Equal("error", sent.Data["params"]!["level"]!.GetValue<string>());
    }

    [Fact]
    public void AnalyticsGoStraightToTheServiceWithTheServerAdjustedClientTime()
    {
        GameClock.Time.Value = new FollowingClock(() => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        // The difference is in milliseconds: 60,000 moves the fixed 05:06:07 to the 05:07:07
        // expected below.
        harness.Communicator.ServerTimeDiff = 60_000;
        harness.Frame();

        harness.Communicator.SendAnalyticEvent("""{"screen":"shop"}""", end: false, key: "open", start: true);
        harness.Communicator.SendAnalyticEvent("", end: true, key: "close", start: false);

        // No frame runs between sending and this snapshot, so both events must have bypassed the
        // request queue; the pending count of 0 confirms it.
        var sent = harness.Received.ToList();
        Assert.Equal([AnalyticsRequest.Type, AnalyticsRequest.Type], sent.Select(r => r.Type));
        Assert.Equal("2026-03-04T05:07:07", sent[0].Data["data"]!["clientTime"]!.GetValue<string>());
        Assert.Equal("shop", sent[0].Data["data"]!["screen"]!.GetValue<string>());
        // A flag is written only when true; a false one leaves its key out altogether.
        Assert.True(sent[0].Data.ContainsKey("start"));
        Assert.False(sent[0].Data.ContainsKey("end"));
        Assert.True(sent[1].Data.ContainsKey("end"));
        Assert.False(sent[1].Data.ContainsKey("start"));
        Assert.Equal(0, harness.Communicator.Proxy!.PendingRequestCount);
    }

    [Fact]
    public void SyncCompleteProfileInstallsTheProfileBeforeItsCallback()
    {
        harness.Responder = request => ScriptedReply.Success(OnlineHarness.ProfileScript("synced"));
        string? seenInCallback = null;

        // Captures the player id at the moment of the callback. If the profile were installed
        // afterwards, this would still be null.
        harness.Communicator.SyncCompleteProfile(_ => seenInCallback = BackendHooks.LocalProfile.Value.Profile?.PlayerId);
        harness.RunFrames(3);

        Assert.Equal("SyncCompleteProfile", Assert.Single(harness.Received).EventKey);
        Assert.Equal("synced", seenInCallback);
        Assert.Single(harness.ProfileEvents);
    }

    [Fact]
    public void AnAttackWhileOnlineJoinsTheRecentActivityMadeOnDemand()
    {
        harness.Frame();
        harness.Transport.PushScriptMessage("AttackedWhileOnline", new JsonObject { ["victor"] = "b-1" });
        harness.Frame();

        // The harness does not create this component, so finding it shows that the push handler
        // did.
        var activity = GameComponentFactory.Instance.GetComponent<RecentActivityComponent>();
        Assert.Equal("b-1", Assert.Single(activity!.RecentAttacks!).Victor);
        Assert.Empty(harness.ProfileEvents);
    }

    [Fact]
    public void TeamChatWhileGuildlessAsksForOneSyncAtATimeAndAtMostOneEveryThirtySeconds()
    {
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The clock reads the captured variable, so assigning now later moves the game time.
        // Running frames does not.
        GameClock.Time.Value = new FollowingClock(() => now);
        harness.Responder = _ => ScriptedReply.Success(null, delaySeconds: 2);
        harness.Frame();

        // All fifty messages arrive before the two-second reply can, so they may cause only one
        // sync between them.
        for (var i = 0; i < 50; i++)
            harness.Transport.PushTeamChat("""{"type":0,"message":"hi"}""");
        // Forty frames of 0.1 s make four seconds, enough for the delayed reply. The game clock
        // has not moved, so the 31 seconds added next are what open the thirty-second limit.
        harness.RunFrames(40);
        now = now.AddSeconds(31);
        harness.Transport.PushTeamChat("""{"type":0,"message":"again"}""");
        harness.RunFrames(40);

        Assert.Equal(2, TeamChatMessageListener.GuildlessSyncsRequested);
        Assert.Equal(2, harness.Received.Count(r => r.EventKey == "SyncCompleteProfile"));
    }

    [Fact]
    public void TeamChatInAGuildAsksForNoSync()
    {
        // Set after the harness has reset the hooks and before the chat arrives, because guild
        // membership is what suppresses the sync.
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile { Guild = new Guild { Hash = "g1" } };
        harness.Frame();
        harness.Transport.PushTeamChat("""{"type":0,"message":"hi"}""");
        harness.RunFrames(3);

        Assert.Empty(harness.Received);
    }

    [Fact]
    public void DestroyingTheCommunicatorDetachesItsPushHandlers()
    {
        harness.Frame();
        GameComponentFactory.Instance.DestroyComponent<BackendManager>();

        // The transport is still usable because the service object stays, so only detached
        // handlers can keep this push from installing a profile.
        harness.Transport.PushScriptMessage("Sync", OnlineHarness.ProfileScript("late"));
        harness.Frame();

        Assert.Empty(harness.ProfileEvents);
        Assert.NotNull(harness.Host); // the service object stays for the process
    }
}
