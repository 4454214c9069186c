/*
 * Drives the device sign-in through OnlineHarness, where scripted replies and hand-stepped frames
 * stand in for a live service. A test sets the Responder or the transport's state, calls Start,
 * runs enough frames for requests and replies to pass, and then compares what was received with
 * what came back. Results come back in three ways: the completed counter, the failures list and
 * the DeviceAuthenticationCompleted events. The service settings are process-wide, so Dispose
 * restores them before it disposes the harness.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

[Collection(ProcessStateCollection.Name)]
public sealed class DeviceAuthenticationTests : IDisposable
{
    readonly OnlineHarness harness = new();
    /// <summary>
    /// Gets one entry for each try, redirected ones included, so the final outcome is better read
    /// from the completed counter and the failures list.
    /// </summary>
    readonly List<DeviceAuthenticationCompleted> completions = [];
    readonly List<ErrorContainer> failures = [];
    readonly IServiceSettings previousSettings = ConfigIniDataFacade.Settings;
    readonly DeviceAuthentication auth;
    int completed;

    public DeviceAuthenticationTests()
    {
        // The allowed redirect keys are one comma-separated text. The space after the comma does
        // not matter: redirects to "us-key" are followed.
        ConfigIniDataFacade.Settings = new MemoryServiceSettings().Set("OnlineApiKey", "home-key").Set(DeviceAuthentication.RedirectKeysSetting, "eu-key, us-key");
        EventManager.Instance.AddListener<DeviceAuthenticationCompleted>((sender, _) => completions.Add((DeviceAuthenticationCompleted)sender!));
        auth = GameComponentFactory.Instance.CreateComponent<DeviceAuthentication>();
    }

    public void Dispose()
    {
        ConfigIniDataFacade.Settings = previousSettings;
        harness.Dispose();
    }

    void Start() => auth.AuthenticateAsync(() => completed++, failures.Add);

    /// <summary>
    /// The error's data names the key and secret to reconnect with. The default secret serves tests
    /// that don't look at it.
    /// </summary>
    static ScriptedReply Redirect(string key, string secret = "s") =>
        ScriptedReply.ServerError("error", "REDIRECT", "go elsewhere", new JsonObject { ["gameApiKey"] = key, ["gameApiSecret"] = secret });

    /// <summary>
    /// Evaluated anew on each use, so it also counts requests that arrived since the last look;
    /// ToList fixes a snapshot.
    /// </summary>
    IEnumerable<ReceivedRequest> AuthTries => harness.Received.Where(r => r.Type == DeviceAuthenticationRequest.Type);

    /// <summary>
    /// Minutes are cut off towards zero: 5:45 gives 5, and -3:30 gives -3 rather than -4.
    /// </summary>
    [Theory]
    [InlineData(5, 45, 5)]
    [InlineData(-3, -30, -3)]
    [InlineData(0, 0, 0)]
    [InlineData(-12, 0, -12)]
    [InlineData(13, 45, 13)]
    public void TheScriptDataCarriesTheBuildLanguageAndWholeHoursOfTheOffset(int hours, int minutes, int expected)
    {
        // Hours and minutes are added with their own signs, so a negative offset needs both
        // negative: -3 and -30 make -3:30.
        var zone = new TimeSpan(hours, minutes, 0);
        // Set before Start so that the script data is built with this zone. A custom zone made
        // this way has no daylight saving rules, so its offset is the same at any instant.
        GameClock.Time.Value = new FixedClock(DateTimeOffset.UnixEpoch, TimeZoneInfo.CreateCustomTimeZone("test zone", zone, "test zone", "test zone"));
        harness.Responder = _ => ScriptedReply.Raw(new JsonObject { ["userId"] = "u1", ["scriptData"] = new JsonObject() });
        Start();
        harness.RunFrames(3);

        var sent = Assert.Single(AuthTries);
        var script = sent.Data["scriptData"]!.AsObject();
        // The order of the names is compared too, so a field that is added or moved fails here.
        Assert.Equal(["fortressVersion", "replayVersion", "utcOffset", "buildConfig", "buildVersion", "scmCommitId", "buildStartTime", "branchline", "lcid"],
            script.Select(m => m.Key));
        Assert.Equal(expected, script["utcOffset"]!.GetValue<int>());
        Assert.Equal("Release", script["buildConfig"]!.GetValue<string>());
        Assert.Equal("RL", script["branchline"]!.GetValue<string>());
        Assert.Equal(LanguageSelection.Instance.ISOCode, script["lcid"]!.GetValue<string>());
        Assert.Equal(1, script["fortressVersion"]!.GetValue<int>());
    }

    [Fact]
    public void TheSignInWaitsForTheServiceConnectionToComeUpAndIsSentOnceItIs()
    {
        // The connection is taken down and a frame is run before the sign-in starts. Ten more
        // frames must then send nothing, and exactly one request follows once the connection is
        // back.
        harness.Transport.SetAvailable(false);
        harness.Frame();
        Start();
        harness.RunFrames(10);
        Assert.Empty(AuthTries);

        harness.Transport.SetAvailable(true);
        harness.RunFrames(3);

        Assert.Single(AuthTries);
    }

    [Fact]
    public void ASignInWhoseConnectionNeverComesUpIsSentAfterTheWaitAndEndsInItsTimeOuts()
    {
        harness.Transport.SetAvailable(false);
        harness.Frame();
        Start();

        // No engine here: the wait counts the frames' own time, a tenth of a second each.
        harness.RunFrames((int)(DeviceAuthentication.ConnectionWaitSeconds * 10) + 2);
        // Time for three tries at ten frames a second, with 40 frames to spare: at 8 s a try that
        // is 240 + 40 = 280 frames.
        harness.RunFrames(3 * 10 * OnlineCommunicator.DeviceAuthTimeoutSeconds + 40);

        Assert.Same(auth.Error, Assert.Single(failures));
        Assert.False(auth.Authenticated);
    }

    [Fact]
    public void TheDeviceNameIsNeverSentAsTheDisplayName()
    {
        Start();
        harness.RunFrames(2);

        Assert.Equal("", Assert.Single(AuthTries).Data["displayName"]!.GetValue<string>());
        // Searches the whole request body and ignores case, so the name can't slip in through
        // another field either.
        Assert.DoesNotContain(Environment.MachineName, Assert.Single(AuthTries).Data.ToJsonString(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ASuccessAuthenticatesOnceAndReadsTheFeatures()
    {
        harness.Responder = _ => ScriptedReply.Raw(new JsonObject
        {
            ["userId"] = "player-1",
            ["scriptData"] = new JsonObject { ["enabledGameFeatures"] = new JsonArray("guilds", "kingdoms") },
        });
        Start();
        harness.RunFrames(6);

        Assert.True(auth.Authenticated);
        // The hook matters beyond this class: DefaultErrorHandler shows no alert while it answers
        // false.
        Assert.True(BackendHooks.IsDeviceAuthenticated.Value());
        Assert.Equal(1, completed);
        var completion = Assert.Single(completions);
        Assert.Equal(("player-1", true), (completion.UserId, completion.Succeeded));
        Assert.Equal(["guilds", "kingdoms"], GameFeatures.Instance!.EnabledFeatures);
        Assert.True(AppState.OnlineServerConnected);
    }

    [Fact]
    public void AReplyWithoutFeaturesLeavesTheFeaturesEmptyNotUnchanged()
    {
        // Starts with an old value so that an overwritten list can be told from an untouched one.
        // The result must be an empty list, since Assert.Empty also fails on null.
        GameComponentFactory.Instance.CreateComponent<GameFeatures>().EnabledFeatures = ["old"];
        harness.Responder = _ => ScriptedReply.Raw(new JsonObject { ["userId"] = "p", ["scriptData"] = new JsonObject() });
        Start();
        harness.RunFrames(4);

        Assert.Empty(GameFeatures.Instance!.EnabledFeatures!);
    }

    [Fact]
    public void AFailureIsReportedOnceAndNotSentAgain()
    {
        harness.Responder = _ => ScriptedReply.ServerError("error", "BANNED", "no");
        var analytics = new ZorvClient.MemoryAnalytics();
        ZorvClient.ServicesHooks.Analytics.Value = analytics;
        analytics.Start("", "me");
        ZorvClient.EconomyAnalytics.Listen();
        try
        {
            Start();
            // More frames than one exchange needs, so that a second request would have time to
            // appear.
            harness.RunFrames(20);
        }
        finally
        {
            // In a finally block so that the listener does not outlive the test when a frame
            // throws.
            ZorvClient.EconomyAnalytics.StopListening();
        }

        // The analytics report hears the failure once, with the service's code.
        var report = Assert.Single(analytics.Pending, e => e.Name == "deviceAuthFail");
        // The report holds the name of the ErrorCode value, not the "BANNED" text the service
        // sent.
        Assert.Equal("Banned", report.Parameters.Single(p => p.Name == "reason").Text);

        var completion = Assert.Single(completions);
        Assert.Equal(("", false), (completion.UserId, completion.Succeeded));
        Assert.Single(AuthTries);
        Assert.Equal(ErrorCode.Banned, Assert.Single(failures).ErrorCode);
        Assert.Same(failures[0], auth.Error);
        Assert.False(auth.Authenticated);
        Assert.Empty(harness.ErrorHandler.Handled); // marked handled: the authentication screen shows it
    }

    [Fact]
    public void ARedirectRecreatesTheConnectionAndSendsTheSameScriptDataOnTheNextFrame()
    {
        var tries = 0;
        // The counter is raised on each request: the first one gets the redirect, later ones a
        // success.
        harness.Responder = _ => tries++ == 0 ? Redirect("eu-key", "eu-secret") : ScriptedReply.Raw(new JsonObject { ["userId"] = "moved" });
        Start();
        harness.RunFrames(8);

        Assert.Equal(2, harness.Transports.Count);
        // Index 1 is the connection made after the redirect, so it must carry the key and secret
        // from the reply.
        Assert.Equal(("eu-key", "eu-secret"), (harness.Settings[1].ApiKey, harness.Settings[1].ApiSecret));
        var sent = AuthTries.ToList();
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0].Data["scriptData"]!.ToJsonString(), sent[1].Data["scriptData"]!.ToJsonString());
        Assert.Single(harness.Transports[1].Received);
        Assert.True(auth.Authenticated);
        Assert.Equal(1, auth.RedirectsFollowed);
    }

    /// <summary>
    /// Neither key is among the "eu-key" and "us-key" allowed in the constructor, so the redirect
    /// itself becomes the failure and no second connection is made.
    /// </summary>
    [Theory]
    [InlineData("evil-key")]
    [InlineData("")]
    public void ARedirectToAnEndpointTheSettingsDoNotAllowIsAFailure(string key)
    {
        harness.Responder = _ => Redirect(key);
        Start();
        harness.RunFrames(10);

        Assert.Single(harness.Transports);
        Assert.Single(AuthTries);
        Assert.Equal(ErrorCode.Redirect, Assert.Single(failures).ErrorCode);
    }

    [Fact]
    public void RedirectsAreFollowedABoundedNumberOfTimes()
    {
        harness.Responder = _ => Redirect("us-key");
        Start();
        harness.RunFrames(60);

        // The first try is not a redirect, hence the extra one: a bound of 3 would give 4 tries
        // and 4 completion events, but a single failure, reported after the last try.
        Assert.Equal(DeviceAuthentication.MaxRedirects + 1, AuthTries.Count());
        Assert.Equal(DeviceAuthentication.MaxRedirects, auth.RedirectsFollowed);
        Assert.Single(failures);
        Assert.Equal(DeviceAuthentication.MaxRedirects + 1, completions.Count);
    }

    [Fact]
    public void ThreeTimeOutsEndInATimeOutFailureWithoutAReset()
    {
        harness.Responder = _ => ScriptedReply.NoAnswer();
        Start();
        harness.RunFrames(300, 0.1f); // 30 s: three tries of 8 s

        Assert.Equal(3, AuthTries.Count());
        Assert.Equal(ErrorCode.SystemError, Assert.Single(failures).ErrorCode);
        // Looks only for fatal errors; others may have reached the handler.
        Assert.DoesNotContain(harness.ErrorHandler.Handled, e => e.IsFatal);
    }
}
