/*
 * Plays the start-up chain one step at a time: backend and language choice, device check, loading,
 * authentication, fortress data and completion. A test sets hooks, enters one state on the real
 * machine, runs frames through Update and checks which state is current, which events were sent
 * and which alerts were asked for. Alerts go to a recording presenter that never presses a button,
 * so a step that stops for the player stays stopped. StartupHooks, StartupStatus, LaunchArguments
 * and the presenter are process-wide, so they are cleared before and after each test.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.BackendService;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// The start-up chain's client components one at a time, on the game-mode machine with its state-change handler,
/// with authentication, the backend and the alerts played by the test.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartupChainTests : IDisposable
{
    readonly FlowSandbox sandbox = new();
    readonly List<string> trace = [];
    readonly List<NativeAlertRequest> alerts = [];
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body swaps in the
    /// recording presenter, so that Dispose can put back the one that was there.
    /// </summary>
    readonly INativeAlert presenter = NativeAlert.Presenter;
    readonly ScriptedCommunicator communicator = new();

    public StartupChainTests()
    {
        FlowSandbox.StubEverythingMissing();
        StartupHooks.Reset();
        StartupStatus.Clear();
        // Starts without launch arguments, so that a language option takes part only in the tests
        // that set one.
        LaunchArguments.Set([]);
        NativeAlert.Presenter = new Recording(alerts);
        GameLoopEventInvoker.Instance.RegisterEventHandlers();
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<GameModeStateChangeHandler>();
        // No communicator is given to the backend here. Tests that need one override it
        // themselves, and the test for a missing service relies on there being none.
        factory.CreateComponent<BackendManager>();
        factory.CreateComponent<GameModeStateMachineContainer>();
    }

    public void Dispose()
    {
        NativeAlert.Presenter = presenter;
        LaunchArguments.Set([]);
        StartupHooks.Reset();
        StartupStatus.Clear();
        sandbox.Dispose();
    }

    /// <summary>
    /// Stores the request and returns without calling back, so the number of entries equals the
    /// number of alerts that a player would have seen.
    /// </summary>
    sealed class Recording(List<NativeAlertRequest> alerts) : INativeAlert
    {
        public void Show(NativeAlertRequest alert) => alerts.Add(alert);
    }

    static BaseFSMState? Current => GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState;

    /// <summary>
    /// Runs frames of a thirtieth of a second synchronously. Several frames are used where a step
    /// must act once and then stay quiet, since a single frame could not show a repeat.
    /// </summary>
    static void Update(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1f / 30);
    }

    static void Enter<T>() => GameModeStateMachineContainer.SetNextState(typeof(T));

    /// <summary>
    /// Adds a fixed line per event, so that the order between different event types can be read
    /// from one list.
    /// </summary>
    void Listen<T>(string line) where T : GameEvent => EventManager.Instance.AddListener<T>((_, _) => trace.Add(line));

    /// <summary>
    /// Traditional and unspecified Chinese share the simplified text, and a language the game does
    /// not have, or an unknown one, falls back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-cn")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-cn")]
    [InlineData(SystemLanguage.Chinese, "zh-cn")]
    [InlineData(SystemLanguage.Japanese, "en-us")]
    [InlineData(SystemLanguage.English, "en-us")]
    [InlineData(SystemLanguage.Unknown, "en-us")]
    public void TheSystemLanguageChoosesTheGamesLanguage(SystemLanguage system, string expected)
    {
        sandbox.Engine.Application.SystemLanguage = system;
        Enter<States.GameModeSelectLanguage>();

        Update();

        Assert.Equal(expected, LanguageSelection.Instance.ISOCode);
        Assert.IsType<States.GameModeSupportedDeviceCheck>(Current);
    }

    /// <summary>
    /// The value may follow as its own argument or after an equals sign, and case and underscore do
    /// not matter, so ZH_CN is taken as zh-cn. An unknown or missing value is logged and the system
    /// language decides instead.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--language", "zh-cn" }, "zh-cn", false)]
    [InlineData(new[] { "--language=ZH_CN" }, "zh-cn", false)]
    [InlineData(new[] { "--other", "--language", "en-us" }, "en-us", false)]
    [InlineData(new[] { "--language", "fr" }, "en-us", true)]
    [InlineData(new[] { "--language" }, "en-us", true)]
    public void TheLanguageOptionWinsOverTheSystemLanguageWhenItNamesALanguageOfTheGame(string[] arguments, string expected, bool warned)
    {
        // German falls back to en-us, so a result of zh-cn can come only from the option.
        sandbox.Engine.Application.SystemLanguage = SystemLanguage.German;
        LaunchArguments.Set(arguments);
        Enter<States.GameModeSelectLanguage>();

        Update();

        Assert.Equal(expected, LanguageSelection.Instance.ISOCode);
        Assert.Equal(warned, sandbox.Log.AllText.Contains("--language", StringComparison.Ordinal));
    }

    /// <summary>
    /// Embedded versions need at least 3, so ES 3.2 passes while 2.0 and 1.1 do not; the desktop
    /// versions 3.3 and 4.5 pass as well. Text that cannot be parsed lets the device through:
    /// "Metal" logs an error on the way, while "headless" is accepted without one.
    /// </summary>
    [Theory]
    [InlineData("OpenGL ES 3.2 V@415.0 (GIT@d39f783)", true, null)]
    [InlineData("OpenGL ES 2.0 build 1.13", false, null)]
    [InlineData("OpenGL ES 1.1", false, null)]
    [InlineData("OpenGL 4.5 (Core Profile) Mesa 22.3.6 [llvmpipe]", true, null)]
    [InlineData("OpenGL 3.3", true, null)]
    [InlineData("headless", true, null)]
    [InlineData("Metal", true, "GameModeSupportedDeviceCheck: OpenGL RegEx failed: Metal")]
    public void TheGraphicsVersionDecidesTheDeviceCheck(string version, bool passes, string? error)
    {
        Assert.Equal(passes, GameModeSupportedDeviceCheck.Passes(version));
        Assert.Equal(error == null ? [] : [error], sandbox.Log.Errors);
    }

    [Fact]
    public void AnUnsupportedDeviceStopsInTheFailedCheckWithOneEventAndAQuitOnlyAlert()
    {
        sandbox.Engine.Device.GraphicsDeviceVersion = "OpenGL ES 2.0";
        Listen<SupportedDeviceCheckFailed>("failed");
        Enter<States.GameModeSupportedDeviceCheck>();

        // Three frames, so that an event or alert repeated on each update would be noticed.
        Update(3);

        Assert.IsType<States.GameModeDeviceCheckFailed>(Current);
        Assert.Equal(["failed"], trace);
        // There is no retry button, because trying again would not change the device.
        Assert.Equal([StartupFailure.QuitButtonKey], Assert.Single(alerts).Buttons.Select(b => b.Text));
        Assert.True(StartupStatus.IsProblem);
    }

    [Fact]
    public void ASupportedDeviceMovesOnToLoadingInTheFirstUpdate()
    {
        sandbox.Engine.Device.GraphicsDeviceVersion = "OpenGL ES 3.0";
        var authentications = 0;
        StartupHooks.AuthenticateDevice.Value = () => authentications++;
        Enter<States.GameModeSupportedDeviceCheck>();

        Update();

        Assert.IsType<States.GameModeLoadState>(Current);
        // Authentication has been started exactly once by the time the load state is current.
        Assert.Equal(1, authentications);
    }

    [Fact]
    public void TheLoadStateMovesOnOnceThePreloadCategoryIsInWithoutWaitingForAuthentication()
    {
        GameComponentFactory.Instance.CreateComponent<OnDemandAssetLoadOp>();
        Listen<RulesDataSetsLoaded>("rules data");
        Enter<States.GameModeLoadState>();

        Update(3);
        // Completion of the manifests category is not enough: the state stays and the rules data
        // is not announced.
        EventManager.Instance.SendEvent(new AssetBundlePreLoadCompleted(AssetBundleBuildConfigUtils.BundleCategoryManifests));
        Update();
        Assert.IsType<States.GameModeLoadState>(Current);
        Assert.Empty(trace);

        // The rules data is announced while this event is being sent, but the state changes only
        // with the next update.
        EventManager.Instance.SendEvent(new AssetBundlePreLoadCompleted(AssetBundleBuildConfigUtils.BundleCategoryPreload));
        Assert.Equal(["rules data"], trace);
        Update();

        Assert.IsType<States.GameModeDeviceAuthenticationCompletion>(Current);
        // Still not authenticated, which shows that loading does not wait for it; the completion
        // state that follows does the waiting.
        Assert.False(FlowHooks.IsDeviceAuthenticated.Value());
    }

    [Fact]
    public void ABundleThatCouldNotBeLoadedHoldsTheLoadStateWithARetry()
    {
        GameComponentFactory.Instance.CreateComponent<OnDemandAssetLoadOp>();
        Enter<States.GameModeLoadState>();

        EventManager.Instance.SendEvent(new AssetBundleDownloadFailed("rules.linux", "timed out", 5));
        // The category is reported as complete although one of its bundles failed, so the earlier
        // failure has to be remembered to keep the state from moving on.
        EventManager.Instance.SendEvent(new AssetBundlePreLoadCompleted(AssetBundleBuildConfigUtils.BundleCategoryPreload));
        Update(3);

        Assert.IsType<States.GameModeLoadState>(Current);
        var alert = Assert.Single(alerts);
        Assert.Equal([StartupFailure.RetryButtonKey, StartupFailure.QuitButtonKey], alert.Buttons.Select(b => b.Text));
        Assert.Contains("rules.linux", sandbox.Log.AllText, StringComparison.Ordinal);
    }

    /// <summary>
    /// An identifier that does not parse leaves the version entry empty and is not treated as an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    public void ABuildCommitIdThatIsNotANumberStoresNoRulesDataChange(string commitId)
    {
        Versioning.Instance.ParseBuildManifest($"{{\"scmCommitId\":\"{commitId}\"}}");

        GameModeLoadState.StoreRulesDataChange();

        Assert.Equal(string.Empty, Versioning.Instance[GameModeLoadState.RulesDataChangeVersionKey]);
        Assert.Empty(sandbox.Log.Errors);
    }

    [Fact]
    public void AFailedAuthenticationIsAnnouncedOncePerVisitAndTheStateWaits()
    {
        var error = new ErrorContainer { Code = "DEVICE_AUTH_FAILED" };
        var shown = 0;
        // The three delegates are an action, which does nothing here, the question whether the
        // device is authenticated, and the error to report if there is one. Here the answer is no
        // with an error, so the state can only report and wait.
        StartupHooks.InstallDeviceAuthentication(() => { }, () => false, () => error);
        StartupHooks.ShowAuthenticationFailure.Value = _ => shown++;
        var sent = new List<ErrorContainer?>();
        EventManager.Instance.AddListener<DeviceAuthenticationFailed>((s, _) => sent.Add(((DeviceAuthenticationFailed)s!).ErrorContainer));
        Enter<States.GameModeDeviceAuthenticationCompletion>();

        // Five frames see the same error, but the event and the failure hook fire on one of them
        // only.
        Update(5);
        Assert.Equal([error], sent);
        Assert.Equal(1, shown);
        Assert.IsType<States.GameModeDeviceAuthenticationCompletion>(Current);

        // A new visit may announce again.
        Enter<States.GameModeLoadState>();
        Enter<States.GameModeDeviceAuthenticationCompletion>();
        Update(2);
        Assert.Equal(2, sent.Count);
    }

    /// <summary>
    /// This code is handled apart from other failures: it sends BadClientVersion and changes the
    /// state instead of waiting at the authentication step.
    /// </summary>
    [Fact]
    public void ARefusedClientVersionGoesToTheStoreRedirectWithItsEventAndNoStartUpAlert()
    {
        var error = new ErrorContainer { Code = "BAD_CLIENT_VERSION" };
        StartupHooks.InstallDeviceAuthentication(() => { }, () => false, () => error);
        var sent = new List<ErrorContainer?>();
        EventManager.Instance.AddListener<BadClientVersion>((s, _) => sent.Add(((BadClientVersion)s!).ErrorContainer));
        Enter<States.GameModeDeviceAuthenticationCompletion>();

        Update(3);

        Assert.IsType<States.GameModeAppStoreRedirect>(Current);
        Assert.Equal([error], sent);
        Assert.Empty(alerts);
    }

    /// <summary>
    /// For these codes the failure event still goes out once and the state waits, but no start-up
    /// alert is added on top of the panel. Contrast SYSTEM_ERROR, which does get an alert in a test
    /// further down.
    /// </summary>
    [Theory]
    [InlineData("BANNED")]
    [InlineData("IN_BATTLE")]
    [InlineData("SERVER_OFFLINE")]
    [InlineData("SERVER_TIMEOUT")]
    [InlineData("BAD_CLIENT_BRANCHLINE")]
    public void ARefusalWithItsOwnWayOnIsLeftToTheAuthenticationScreensPanelWithNoStartUpAlert(string code)
    {
        var error = new ErrorContainer { Code = code };
        StartupHooks.InstallDeviceAuthentication(() => { }, () => false, () => error);
        var sent = new List<ErrorContainer?>();
        EventManager.Instance.AddListener<DeviceAuthenticationFailed>((s, _) => sent.Add(((DeviceAuthenticationFailed)s!).ErrorContainer));
        Enter<States.GameModeDeviceAuthenticationCompletion>();

        Update(3);

        Assert.IsType<States.GameModeDeviceAuthenticationCompletion>(Current);
        Assert.Equal([error], sent);
        Assert.Empty(alerts);
    }

    /// <summary>
    /// The report depends on InstallLaunch alone, and when it is due it has to be submitted before
    /// listeners hear that authentication passed.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "report", "passed" })]
    [InlineData(false, new[] { "passed" })]
    public void APassedAuthenticationSubmitsTheDeviceReportOnlyOnTheFirstLaunchAndBeforeThePass(bool installLaunch, string[] expected)
    {
        AppState.Instance.InstallLaunch = installLaunch;
        StartupHooks.InstallDeviceAuthentication(() => { }, () => true, () => null);
        StartupHooks.SubmitSystemInfoReport.Value = () => { trace.Add("report"); return true; };
        Listen<DeviceAuthenticationPassed>("passed");
        Enter<States.GameModeDeviceAuthenticationCompletion>();

        Update();

        Assert.Equal(expected, trace);
        Assert.IsType<States.GameModeDeserializeFortressSave>(Current);
    }

    /// <summary>
    /// Relies on the constructor leaving the backend without a communicator. Neither a pass nor an
    /// error can ever arrive then, so the step itself has to tell the player, once over the four
    /// frames.
    /// </summary>
    [Fact]
    public void WithoutAnyCommunicatorTheAuthenticationStepSaysSoOnceInsteadOfWaitingSilently()
    {
        Enter<States.GameModeDeviceAuthenticationCompletion>();

        Update(4);

        var alert = Assert.Single(alerts);
        Assert.Equal(StartupFailure.NoServiceKey, alert.Message);
        Assert.Equal(StartupFailure.NoServiceKey, StartupStatus.Message);
        Assert.IsType<States.GameModeDeviceAuthenticationCompletion>(Current);
    }

    /// <summary>A communicator whose connection cannot be made (the game's own service failing to open its store).</summary>
    public sealed class UnconnectableCommunicator : Backend.FakeCommunicator, IBackendCommunicator
    {
        /// <summary>
        /// The class lists the interface again, so a call through IBackendCommunicator lands on
        /// this method. With the new modifier alone, such a call would still reach the base class's
        /// Connect.
        /// </summary>
        public new void Connect() => throw new IOException("the service's store cannot be opened");
    }

    [Fact]
    public void ABackendThatFailedToConnectIsShownAtTheAuthenticationStepOnceAndItsSignInFailureAddsNoSecondAlert()
    {
        // Registered names outlive the test; the game's own class goes back under its name at the end.
        ComponentTypes.Register(typeof(UnconnectableCommunicator), BackendManager.OnlineCommunicatorClass);
        try
        {
            FailedConnectionIsShownOnce();
        }
        finally
        {
            ComponentTypes.Register(typeof(OnlineCommunicator), BackendManager.OnlineCommunicatorClass);
        }
    }

    void FailedConnectionIsShownOnce()
    {
        // Captured by the lambda below as a variable, so the value assigned later in this method
        // is what the state sees from then on.
        ErrorContainer? error = null;
        StartupHooks.InstallDeviceAuthentication(() => { }, () => false, () => error);
        var failures = 0;
        EventManager.Instance.AddListener<DeviceAuthenticationFailed>((_, _) => failures++);

        Enter<States.GameModeSelectBackend>();
        Update();
        // A failed connection does not stop the chain here: the next state is entered and the
        // message is kept in ConnectFailure until the authentication step can show it.
        Assert.IsType<States.GameModeSelectLanguage>(Current);
        Assert.Contains("store cannot be opened", GameModeSelectBackend.ConnectFailure, StringComparison.Ordinal);

        Enter<States.GameModeDeviceAuthenticationCompletion>();
        Update(3);
        var alert = Assert.Single(alerts);
        Assert.Equal(StartupFailure.ServiceFailedKey, alert.Message);
        Assert.Equal([StartupFailure.RetryButtonKey, StartupFailure.QuitButtonKey], alert.Buttons.Select(b => b.Text));

        // Now the sign-in fails as well. Its event is sent once, but the alert count stays at one
        // and the status keeps naming the service failure, which is the actual cause.
        error = new ErrorContainer { Code = "SYSTEM_ERROR", Message = "{\"error\":\"timeout\"}" };
        Update(3);
        Assert.Equal(1, failures);
        Assert.Single(alerts);
        Assert.Equal(StartupFailure.ServiceFailedKey, StartupStatus.Message);
    }

    [Theory]
    [InlineData(true, StartupFailure.AuthenticationFailedKey)]
    [InlineData(false, StartupFailure.NoServiceKey)]
    public void ASignInThatFailsSaysWhetherTheServiceRefusedOrNeverAnswered(bool serviceAvailable, string expected)
    {
        // The service object lives for the process; this test's own goes again at the end.
        var transport = new InMemoryTransport(serviceAvailable);
        OnlineServiceObject.Instance.ResetForTests();
        // Set before the service object is created, so that the object can run on the in-memory
        // transport.
        ServiceTransportHooks.CreateTransport.Value = _ => transport;
        try
        {
            OnlineServiceObject.Instance.CreateServiceObject("key", "secret");
            OnlineServiceObject.Instance.ServiceObject!.Update(0.1f);
            BackendManager.Instance!.OverrideCommunicator(communicator);
            // Both cases report the same error, so the difference in the message can come only
            // from whether the transport says the service is available.
            StartupHooks.InstallDeviceAuthentication(() => { }, () => false, () => new ErrorContainer { Code = "SYSTEM_ERROR", Message = "no" });
            Enter<States.GameModeDeviceAuthenticationCompletion>();

            Update(2);

            Assert.Equal(expected, Assert.Single(alerts).Message);
        }
        finally
        {
            OnlineServiceObject.Instance.ResetForTests();
            ServiceTransportHooks.Reset();
        }
    }

    /// <summary>
    /// A timeout changes the progress line but is not a problem yet: with no error reported,
    /// further tries may still succeed, so no alert appears.
    /// </summary>
    [Fact]
    public void WhileTheServiceDoesNotAnswerTheProgressLineSaysSoBetweenTheTries()
    {
        BackendManager.Instance!.OverrideCommunicator(communicator);
        StartupHooks.InstallDeviceAuthentication(() => { }, () => false, () => null);
        Enter<States.GameModeDeviceAuthenticationCompletion>();
        Update();
        Assert.Equal(GameModeDeviceAuthenticationCompletion.SigningInKey, StartupStatus.Message);

        EventManager.Instance.SendEvent(new BackendEventTimeout("DeviceAuthRequest"));

        Assert.Equal(GameModeDeviceAuthenticationCompletion.NotAnsweringKey, StartupStatus.Message);
        Assert.False(StartupStatus.IsProblem);
        Assert.Empty(alerts);
    }

    [Fact]
    public void StartUpRunsFastFramesFromTheBootStateAndGivesTheGamesPaceBackWhenItCompletes()
    {
        BackendManager.Instance!.OverrideCommunicator(communicator);
        StartupPacing.Restore(); // the machine entered its boot state as the test was set up
        // A frame rate and sync count that differ from the start-up values, so that both lifting
        // and giving back the pace can be seen.
        Time.TargetFrameRate = 30;
        Time.VSyncCount = 2;

        // The machine already stands in the boot state from the set-up, so it goes through another
        // state first and the boot state is entered anew.
        Enter<States.GameModeSelectLanguage>();
        Enter<States.GameModeBootState>();
        Assert.Equal((StartupPacing.StartupFramesPerSecond, 0), (Time.TargetFrameRate, Time.VSyncCount));
        // A start-up begun again (a reset) still gives back the game's pace, not the fast one.
        Enter<States.GameModeSelectLanguage>();
        Enter<States.GameModeBootState>();
        // The second boot finds the fast pace in force. Saving the current values again would
        // store those, and the game's 30 and 2 would be lost.
        Assert.Equal((30, 2), StartupPacing.GamePace);

        Enter<States.GameModeStartupCompleted>();
        Assert.Equal((30, 2), (Time.TargetFrameRate, Time.VSyncCount));
        Assert.False(StartupPacing.Lifted);
    }

    /// <summary>
    /// Completion is never reached in this case, so stopping for the problem has to give back the
    /// pace by itself.
    /// </summary>
    [Fact]
    public void AStartUpThatStopsForAProblemWaitsForThePlayerAtTheGamesPace()
    {
        StartupPacing.Restore();
        Time.TargetFrameRate = 30;
        Time.VSyncCount = 1;
        Enter<States.GameModeSelectLanguage>();
        Enter<States.GameModeBootState>();

        // No local player is created in this class, so this step finds no profile and stops with
        // an alert on its first update.
        Enter<States.GameModeDeserializeFortressSave>();
        Update();

        Assert.Equal(StartupFailure.NoProfileKey, Assert.Single(alerts).Message);
        Assert.Equal((30, 1), (Time.TargetFrameRate, Time.VSyncCount));
    }

    /// <summary>
    /// The state neither moves on nor repeats its alert over three frames.
    /// </summary>
    [Fact]
    public void NoProfileStopsTheFortressStepWithAMessage()
    {
        Enter<States.GameModeDeserializeFortressSave>();

        Update(3);

        Assert.IsType<States.GameModeDeserializeFortressSave>(Current);
        Assert.Equal(StartupFailure.NoProfileKey, Assert.Single(alerts).Message);
    }

    [Fact]
    public void StartUpCompletedAnnouncesReportsTheVersionsAndTheNextUpdateIsInTheFortressView()
    {
        BackendManager.Instance!.OverrideCommunicator(communicator);
        Listen<AppStartUpComplete>("complete");
        Listen<DNAImmediateUpload>("upload");
        EventManager.Instance.AddListener<StartTimingEvent>((s, _) => trace.Add("start " + ((StartTimingEvent)s!).EventName));
        EventManager.Instance.AddListener<EndTimingEvent>((s, _) => trace.Add("end " + ((EndTimingEvent)s!).EventName));
        // Blocked on purpose, so that the unblocked state checked below has to come from entering
        // the completed state.
        AppResetStateController.Block();

        Enter<States.GameModeStartupCompleted>();

        // All of this happens on entering the state, before any update: the announcement first,
        // then the timing of the version report, then the upload request.
        Assert.Equal(["complete", "start SendVersionInfo", "upload"], trace);
        Assert.False(AppResetStateController.IsBlocked);
        Assert.False(GameRuleVersionInfoEvent.Instance.Completed);

        Update();
        Assert.IsType<States.GameModeYourFortressState>(Current);

        // The backend's answer is played by calling the stored callback; false means a reply
        // without an error. Only then is the report complete and its timing ended.
        communicator.VersionReplies[0](ScriptedCommunicator.Reply(false));
        Assert.True(GameRuleVersionInfoEvent.Instance.Completed);
        Assert.Equal("end SendVersionInfo", trace[^1]);
    }

    [Fact]
    public void AVersionReportAnsweredWithAnErrorStaysIncompleteAndASecondReportStartsIncomplete()
    {
        BackendManager.Instance!.OverrideCommunicator(communicator);
        var ends = 0;
        EventManager.Instance.AddListener<EndTimingEvent>((_, _) => ends++);
        var report = GameRuleVersionInfoEvent.Instance;

        // The report object is shared, and each Transmit adds a callback to VersionReplies, so
        // index 0 belongs to this first report and index 1 to the second.
        report.Transmit();
        communicator.VersionReplies[0](ScriptedCommunicator.Reply(true));
        Assert.False(report.Completed);
        // An error reply must not end the timing either, so that no duration is reported for a
        // failed report.
        Assert.Equal(0, ends);

        report.Transmit();
        communicator.VersionReplies[1](ScriptedCommunicator.Reply(false));
        Assert.True(report.Completed);

        // Sending again clears the completed mark left by the second report, before any reply to
        // the third has come.
        report.Transmit();
        Assert.False(report.Completed);
        // A late reply to an earlier report does not speak for the newest one.
        communicator.VersionReplies[0](ScriptedCommunicator.Reply(false));
        Assert.False(report.Completed);
    }
}
