/*
 * Starts the game through GameEntry.Install on the sandbox's engine and steps it by hand, to check
 * start-up, the boot screen, forced resets, pause, resume and quitting. The constructor points the
 * platform hooks at the calls list and the clock at a field the tests move. Start then installs
 * the game and runs some frames, after which a test triggers an event and reads singletons, the
 * stub trace or calls. Hooks and device values that start-up reads must be set before Start, and
 * calls is cleared after it where later effects alone count.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using AsyncOperation = Orvandel.Engine.AsyncOperation;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. These need that, because
/// the hooks, the event manager and the reset controller are shared by the whole process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BootstrapTests : IDisposable
{
    const double frame = 1.0 / 30.0;

    readonly FlowSandbox sandbox = new();
    /// <summary>
    /// Hooks and event listeners write to this one list, so its order shows how the two interleave.
    /// </summary>
    readonly List<string> calls = [];
    DateTime now = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public BootstrapTests()
    {
        FlowSandbox.StubEverythingMissing();
        // The lambda reads the field on each call, so assigning now moves the game's clock at
        // once.
        GameClock.Time.Value = new FollowingClock(() => now);
        FlowHooks.SyncCompleteProfile.Value = () => calls.Add("sync");
        FlowHooks.StartLocalNotifications.Value = () => calls.Add("notifications");
        FlowHooks.DumpDeviceStats.Value = () => calls.Add("device stats");
        FlowHooks.ShowSplashScreen.Value = () => calls.Add("show splash");
        FlowHooks.HideSplashScreen.Value = () => calls.Add("hide splash");
    }

    public void Dispose() => sandbox.Dispose();

    GameEngine Engine => sandbox.Engine;

    static GameComponentFactory Factory => GameComponentFactory.Instance;

    /// <summary>
    /// Taken from a fresh container's own list, so the expected names and their order follow that
    /// list when entries are added or switched off.
    /// </summary>
    static IReadOnlyList<string> EnabledGlobals { get; } =
        new GlobalStateContainer().Entries!.Where(e => e.Enabled).Select(e => e.Name).ToList();

    (Bootstrap Bootstrap, GameModeStateLabel Label) Start(int frames = 1, IReadOnlyList<string>? arguments = null)
    {
        // Install comes before the first frame; with the default single frame, StartResult is set
        // and the boot state has had its first update.
        var installed = GameEntry.Install(Engine, arguments);
        Engine.Advance(frame, frames);
        return installed;
    }

    void ListenForSessionEvents()
    {
        EventManager.Instance.AddListener<DNAImmediateUpload>((_, _) => calls.Add("upload"));
        EventManager.Instance.AddListener<OnAppPaused>((_, _) => calls.Add("paused event"));
        EventManager.Instance.AddListener<OnAppResumed>((_, _) => calls.Add("resumed event"));
    }

    [Fact]
    public void AHeadlessStartHoldsTheEnabledGlobalsInListOrderAndSitsInTheBootState()
    {
        var (bootstrap, label) = Start();

        Assert.Equal(0, bootstrap.StartResult);
        // Assert.All passes on an empty list, so this check, like the NotEmpty one below, makes
        // sure there is something to go through.
        Assert.Contains(GlobalStateContainer.NetworkAccelerationManagerClassName, EnabledGlobals);
        Assert.All(EnabledGlobals, name => Assert.True(Factory.HasComponent(ComponentTypes.Resolve(name)!), name));
        var disabled = new GlobalStateContainer().Entries!.Where(e => !e.Enabled).Select(e => e.Name).ToList();
        Assert.NotEmpty(disabled);
        Assert.All(disabled, name => Assert.False(Factory.HasComponent(ComponentTypes.Resolve(name)!), name));
        // Stub components alone write a trace, so the creation order is compared for those names.
        Assert.Equal(EnabledGlobals.Where(StubComponents.IsStub).Select(n => $"create {n}"), StubComponents.TraceOf(EnabledGlobals));

        Assert.IsType<ZorvCore.GameModes.GameModeBootState>(GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState);
        // Two types share this name: the ZorvCore one is the machine's state, the ZorvClient one
        // is the component that exists beside it.
        Assert.True(Factory.ContainsComponent<ZorvClient.GameModes.GameModeBootState>());
        // The line keeps its text up to date, but a player's boot screen shows no state names.
        Assert.Equal("Game mode: Booting...", label.Shown);
        Assert.DoesNotContain(Engine.BuildRenderList().UiItems.OfType<UiText>(), t => t.Text.StartsWith("Game mode", StringComparison.Ordinal));
        // Resets stay blocked during boot, which is why tests that need one call UnBlock first.
        Assert.True(AppResetStateController.IsBlocked);
    }

    [Fact]
    public void WithTheDeveloperToolsTheBootScreenDrawsTheGameModeLineInTheWindow()
    {
        var (_, label) = Start(arguments: ["--developer"]);

        Assert.Equal("Game mode: Booting...", label.Shown);
        var text = Assert.Single(Engine.BuildRenderList().UiItems.OfType<UiText>(), t => t.Text.StartsWith("Game mode", StringComparison.Ordinal));
        Assert.Equal("Game mode: Booting...", text.Text);
        Assert.True(text.ScreenRect.Y + text.ScreenRect.Height <= Engine.Device.ScreenHeight);
    }

    [Fact]
    public void TheLabelBuildsItsTextOnlyWhenTheStateChanges()
    {
        var (bootstrap, label) = Start(3);
        var changes = new List<string>();
        label.Changed += changes.Add;

        // From here only the label looks at the machine: the entry component would pump the game along.
        bootstrap.Enabled = false;
        // Start-up's loads run off the main thread, and each is taken up in a frame after it completes, so on a slow
        // machine one may finish among the measured frames: those begin once none runs or waits to be taken up,
        // however long that takes (frames bound the wait, never the clock).
        for (var frames = 0; frames < 3 || WebRequest.TransfersInFlight > 0 || AssetBundleManager.InProgressOperations.Count > 0; frames++)
        {
            Assert.True(frames < 3000, $"start-up's loads still ran after {frames} frames");
            WebRequest.WaitForAnyTransfer(TimeSpan.FromMilliseconds(50));
            Engine.Advance(frame);
        }

        var status = StartupStatus.Message;
        // Allocated before the first reading, so the array does not count as an allocation of the
        // frames.
        var perFrame = new long[30];
        // The counter covers this thread alone, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < perFrame.Length; i++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            Engine.Advance(frame);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - start;
        }

        var steady = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read before the state change below, so the failure text compares the start-up line
        // across the measured frames and nothing later.
        var statusAfter = StartupStatus.Message;

        GameModeStateMachineContainer.SetNextState(typeof(ZorvCore.GameModes.GameModeSelectLanguage));
        Engine.Advance(frame, 2);

        // What the frames did, so that a failure names its frame and what else changed meanwhile.
        Assert.True(steady == 0, $"the steady frames allocated {steady} B, frame by frame {string.Join(", ", perFrame)}; " +
            $"the start-up line \"{status}\" became \"{statusAfter}\"; logged: {string.Join(" | ", sandbox.Log.Entries.Select(e => e.Message))}");
        // A single entry over all the frames since the handler was added proves that the label
        // rebuilt its text for the state change and at no other time.
        Assert.Equal(["Game mode: Dbg Language Select"], changes);
        Assert.Equal("Game mode: Dbg Language Select", label.Shown);
    }

    [Fact]
    public void TheStartUpProgressLineShowsWhatStartUpWaitsForJustAboveTheLabel()
    {
        Start(arguments: ["--developer"]);
        ZorvClient.GameModes.StartupStatus.SetProblem("The game service cannot be reached.");
        Engine.Advance(frame);

        var texts = Engine.BuildRenderList().UiItems.OfType<UiText>().ToList();
        var label = Assert.Single(texts, t => t.Text.StartsWith("Game mode", StringComparison.Ordinal));
        var line = Assert.Single(texts, t => t.Text == "The game service cannot be reached.");
        // Y grows downwards, so the line's lower edge must lie at or above the label's upper edge;
        // the next check keeps it from leaving the screen at the top.
        Assert.True(line.ScreenRect.Y + line.ScreenRect.Height <= label.ScreenRect.Y);
        Assert.True(line.ScreenRect.Y >= 0);
    }

    [Fact]
    public void AForcedResetTearsTheGlobalsDownInReverseAndBuildsThemAgainAfterTheUnload()
    {
        // Left incomplete on purpose: the reset has to wait for it, which lets the test look at
        // the game between teardown and rebuild.
        var unload = new AsyncOperation();
        FlowHooks.UnloadUnusedAssets.Value = () => unload;
        Start();
        var firstBoot = GameModeStateMachineContainer.Instance;
        StubComponent.Trace.Clear();
        // Boot left resets blocked; while that holds, a reset is not taken up.
        AppResetStateController.UnBlock(-1);

        // The listeners write into the stubs' own trace, so events and component destruction can
        // be compared in one order.
        EventManager.Instance.AddListener<UnloadAllScenesAsyncEvent>((_, _) => StubComponent.Trace.Add("unload scenes"));
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>((s, _) => StubComponent.Trace.Add($"entered {((GameModeStateEnteredEvent)s!).StateName}"));
        EventManager.Instance.AddListener<GameModeStateExitedEvent>((s, _) => StubComponent.Trace.Add($"exited {((GameModeStateExitedEvent)s!).StateName}"));
        CameraEventDisableCamera.AddListener(CameraOff);

        EventManager.Instance.SendEvent(new AppReset());
        // One frame carries the whole teardown, up to the stage that waits for the unload.
        Engine.Advance(frame);
        CameraEventDisableCamera.RemoveListener(CameraOff);

        // The machine is moved to the exit state and stopped before any global component goes.
        Assert.Equal(["camera off", "unload scenes", "exited Booting...", "entered Exiting...", "exited Exiting..."], StubComponent.Trace.Take(5));

        var stubs = EnabledGlobals.Where(StubComponents.IsStub).ToList();
        Assert.Equal(Enumerable.Reverse(stubs).Select(n => $"destroy {n}"), StubComponents.TraceOf(EnabledGlobals));
        // The game's own classes go too: the cloud-transition component and the tutorial component after it.
        Assert.Null(ZorvClient.UI.CloudTransitionOverlayComponent.Instance);
        Assert.Null(BrenkCommon.Client.FirstTimeUserExperience.FTUEComponent.Instance);
        Assert.Null(GameModeStateMachineContainer.Instance);
        Assert.Equal(AppResetStateController.State.GCAsync, AppResetStateController.Stage);

        // Three more frames change nothing, so it is the unload's completion, not the passing of
        // frames, that lets the reset go on.
        Engine.Advance(frame, 3);
        Assert.Equal(AppResetStateController.State.GCAsync, AppResetStateController.Stage);

        unload.Complete();
        Engine.Advance(frame, 2);

        Assert.Equal(1, AppResetStateController.Count);
        // The trace was cleared before the reset, so it holds one destroy entry per stub and then
        // one create entry per stub. Skipping as many entries as there are stubs leaves the
        // rebuild, in list order again.
        Assert.Equal(stubs.Select(n => $"create {n}"), StubComponents.TraceOf(EnabledGlobals).Skip(stubs.Count));
        Assert.NotNull(GameModeStateMachineContainer.Instance);
        Assert.NotSame(firstBoot, GameModeStateMachineContainer.Instance);
        Assert.True(AppResetStateController.IsBlocked);
    }

    static void CameraOff() => StubComponent.Trace.Add("camera off");

    [Fact]
    public void AFailedDefinesCheckQuitsWithoutFurtherStartUp()
    {
        // The hook's negative result becomes StartResult, and start-up ends before the global
        // components are made.
        FlowHooks.ValidateGlobalDefines.Value = () => -1;

        // Three frames rather than one, to show that later frames do not resume the start.
        var (bootstrap, _) = Start(3);

        Assert.Equal(-1, bootstrap.StartResult);
        Assert.True(Engine.HasQuit);
        Assert.False(Factory.ContainsComponent<GlobalStateContainer>());
        Assert.Null(GameModeStateMachineContainer.Instance);
        Assert.Empty(StubComponent.Trace);
        Assert.True(AppState.Instance.OnQuitting);
    }

    [Fact]
    public void AComponentFailingDuringStartUpIsReportedAndQuits()
    {
        // The exception does not escape from Start: it is logged with its message and turned into
        // result -1 and a quit.
        FlowHooks.InitLogMessageHandler.Value = () => throw new InvalidOperationException("log handler broke");

        var (bootstrap, _) = Start(2);

        Assert.Equal(-1, bootstrap.StartResult);
        Assert.True(Engine.HasQuit);
        Assert.Contains(sandbox.Log.Errors, message => message.Contains("log handler broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The step lies between 49 and 50: below it the vsync value is 1, from 50 on it is 2, while
    /// the frame rate stays 30 in all rows.
    /// </summary>
    [Theory]
    [InlineData(30, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    [InlineData(60, 2)]
    [InlineData(144, 2)]
    public void FrameRateAndVerticalSyncFromTheRefreshRate(int refreshRate, int vsync)
    {
        Engine.Device.RefreshRate = refreshRate;

        Start();

        // Start-up runs its frames faster until it completes; the pace set here is the one it gives back.
        Assert.Equal((30, vsync), StartupPacing.GamePace);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void FirstLaunchIsWhenThePreferenceIsAbsentOrZero(int? hasPlayed, bool installLaunch)
    {
        // The null row writes nothing, so the preference is absent rather than zero.
        if (hasPlayed is { } value)
            Preferences.SetInt("HasPlayed", value);

        Start();

        Assert.Equal(installLaunch, AppState.Instance.InstallLaunch);
    }

    /// <summary>
    /// Both limits are exclusive: 30.0 seconds does nothing and 30.5 syncs, 300.0 still syncs and
    /// 300.5 resets. A reset takes the place of the sync, and a blocked one is not replaced by it.
    /// Without an authenticated device, 45 seconds syncs nothing.
    /// </summary>
    public static TheoryData<float, bool, bool, string[], bool> Resumes => new()
    {
        // seconds away, resets blocked, device authenticated, calls, reset flagged
        { 30.0f, false, true, [], false },
        { 30.5f, false, true, ["sync"], false },
        { 45.0f, false, false, [], false },
        { 300.0f, false, true, ["sync"], false },
        { 300.5f, false, true, [], true },
        { 300.5f, true, true, [], false },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void ResumeThresholds(float seconds, bool blocked, bool authenticated, string[] expectedCalls, bool reset)
    {
        FlowHooks.IsDeviceAuthenticated.Value = () => authenticated;
        var (bootstrap, _) = Start();
        if (!blocked)
            AppResetStateController.UnBlock(-1);
        // Starts at the highest value so that a drop shows. Past 300 seconds it falls to
        // BelowNormal even in the row where the reset is blocked.
        Application.BackgroundLoadingPriority = ThreadPriority.Highest;
        calls.Clear();

        bootstrap.OnAppResumed(seconds);

        Assert.Equal([.. expectedCalls, "hide splash"], calls);
        // No frame runs after the resume, so the reset is flagged but still stands at its first
        // stage.
        Assert.Equal(reset, AppResetStateController.Stage == AppResetStateController.State.Deinit);
        Assert.Equal(seconds > 300 ? ThreadPriority.BelowNormal : ThreadPriority.Highest, Application.BackgroundLoadingPriority);
    }

    [Fact]
    public void AbsenceIsMeasuredFromTheLastPauseOrFromConstruction()
    {
        var (bootstrap, _) = Start();
        AppResetStateController.UnBlock(-1);
        // Nothing has paused yet, so the start time is that of construction.
        Assert.Equal(now, bootstrap.SoftClosedStartTime);

        now = now.AddSeconds(400);
        Engine.SetFocus(false);
        Assert.Equal(now, bootstrap.SoftClosedStartTime);

        // 299 seconds after the pause is under the limit, though 699 have passed since
        // construction; a reset here would mean the pause had not restarted the count.
        now = now.AddSeconds(299);
        Engine.SetFocus(true);
        Assert.True(AppResetStateController.IsIdle);

        // The 302 seconds spent in focus do not count; the 301 after the second pause do, and they
        // pass the limit.
        now = now.AddSeconds(302);
        Engine.SetFocus(false);
        now = now.AddSeconds(301);
        Engine.SetFocus(true);
        Assert.Equal(AppResetStateController.State.Deinit, AppResetStateController.Stage);
    }

    [Fact]
    public void PauseThenQuitRunsTheSessionEndTwice()
    {
        Start();
        ListenForSessionEvents();
        calls.Clear();

        Engine.SetFocus(false);
        Engine.Quit();

        // The pause gives the first five entries. Quitting repeats the last three of them without
        // the splash screen or the paused event.
        Assert.Equal(
        [
            "show splash", "paused event", "notifications", "device stats", "upload",
            "notifications", "device stats", "upload",
        ], calls);
        Assert.True(AppState.Instance.OnQuitting);
    }

    [Fact]
    public void WithTheEventManagerInactivePauseAndResumeSendNothingButStillRun()
    {
        var (bootstrap, _) = Start();
        ListenForSessionEvents();
        // Done after the listeners are added, so the missing "paused event", "upload" and "resumed
        // event" come from the inactive manager and not from absent listeners.
        EventManager.Instance.Deinit();
        calls.Clear();

        bootstrap.OnAppPaused();
        bootstrap.OnAppResumed(1f);

        Assert.Equal(["show splash", "notifications", "device stats", "hide splash"], calls);
    }

    /// <summary>
    /// 301000 ms is 301 s, past the 300-second limit; 299999 ms is 299.999 s, just under it. That
    /// row expects no sync either, as this test sets up no authenticated device.
    /// </summary>
    [Theory]
    [InlineData("301000", true)]
    [InlineData("299999", false)]
    [InlineData("three hundred", false)]
    [InlineData("", false)]
    public void ThePlatformsResumeCallReadsMillisecondsAsText(string millis, bool reset)
    {
        var (bootstrap, _) = Start();
        AppResetStateController.UnBlock(-1);
        calls.Clear();

        bootstrap.OnZorvApplicationResumed(millis);

        Assert.Equal(reset, AppResetStateController.Stage == AppResetStateController.State.Deinit);
        var parsed = long.TryParse(millis, out _);
        // Text that is no number never reaches the resume handling, so not even the splash screen
        // is hidden; one logged error is the sole effect.
        Assert.Equal(parsed ? ["hide splash"] : [], calls);
        if (!parsed)
            Assert.Single(sandbox.Log.Errors);
    }

    [Fact]
    public void TheBootStateMovesOnToTheBackendSelectionInItsSixthUpdate()
    {
        Start();

        // Start already ran one frame, so these four make five updates with the state unchanged;
        // the next frame is the sixth, which moves on and removes the boot component.
        Engine.Advance(frame, 4);
        Assert.IsType<ZorvCore.GameModes.GameModeBootState>(GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState);
        Assert.Equal(5, Factory.GetComponent<ZorvClient.GameModes.GameModeBootState>()!.UpdateRefCount);

        Engine.Advance(frame);
        Assert.IsType<ZorvCore.GameModes.GameModeSelectBackend>(GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState);
        Assert.False(Factory.ContainsComponent<ZorvClient.GameModes.GameModeBootState>());
    }
}
