/*
 * Steps the app reset controller by hand through its cycle: a flagged reset runs deinit, waits for
 * an asynchronous unload and then runs init. Init, Deinit and UnloadAsync record their calls in
 * trace, and the unload's completion is held in pendingUnload so that a test decides when it ends.
 * Frame stands for one game frame, and the countdown that lifts a block lives on the frame update
 * event it raises. The controller and event managers are process-wide, so state is reset before
 * and after each test. The last tests cover the parsing of resume times and the soft close
 * durations.
 */
using ZorvCore.Backend;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

sealed class ResetProbe : StaticBaseEvent<ResetProbe>
{
}

/// <summary>A component that adds a static handler and forgets to remove it.</summary>
public sealed class LeakyComponent : IGameComponent
{
    /// <summary>
    /// Static because the test has no hold on the component instance; it must be set to zero before
    /// use.
    /// </summary>
    public static int Calls;

    public void Create() => ResetProbe.AddListener(OnProbe);

    public void Destroy()
    {
    }

    void OnProbe() => Calls++;
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters as these tests change
/// state shared by the whole process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AppResetCycleTests : IDisposable
{
    readonly List<string> trace = [];
    Action? pendingUnload;

    public AppResetCycleTests()
    {
        // The reset comes first, or it would undo the event set-up that follows. Without the loop
        // handlers the countdown tests would get no frame updates.
        ProcessState.Reset();
        EventManager.Instance.Init();
        GameLoopEventInvoker.Instance.RegisterEventHandlers();
    }

    public void Dispose() => ProcessState.Reset();

    int Init()
    {
        trace.Add("init");
        return 0;
    }

    void Deinit() => trace.Add("deinit");

    void UnloadAsync(Action done)
    {
        trace.Add("unload");
        pendingUnload = done;
    }

    /// <summary>One frame as the entry component runs it: frame update handlers, then the reset step.</summary>
    void Frame()
    {
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.033f);
        AppResetStateController.Update(Init, UnloadAsync, Deinit);
    }

    [Fact]
    public void DeinitInTheFlaggedFrameWaitsForTheUnloadThenInitsOnALaterFrame()
    {
        var reason = new ErrorContainer { Message = "fatal" };
        EventManager.Instance.AddListener<AppReset>(AppResetStateController.Handler);
        EventManager.Instance.SendEvent(new AppReset(reason));

        // Deinit and the start of the unload both happen in this one step, after which the
        // controller waits for the unload's callback.
        Frame();
        Assert.Equal(["deinit", "unload"], trace);
        Assert.Equal(AppResetStateController.State.GCAsync, AppResetStateController.Stage);

        Frame();
        Frame();
        Assert.Equal(["deinit", "unload"], trace);

        // Completion only moves the stage on. Init waits for the next update, so it does not run
        // from inside the unload's callback.
        pendingUnload!();
        Assert.Equal(["deinit", "unload"], trace);
        Frame();

        Assert.Equal(["deinit", "unload", "init"], trace);
        Assert.True(AppResetStateController.IsIdle);
        Assert.Equal(1, AppResetStateController.Count);
        // The reason is kept after the cycle ends, so the restarted app can still read why it was
        // reset.
        Assert.Same(reason, AppResetStateController.Error);
    }

    /// <summary>
    /// Here the unload calls done while the first Update is still running. That completion must not
    /// be lost, nor pull init into the same step.
    /// </summary>
    [Fact]
    public void AnUnloadThatCompletesAtOnceStillInitsInTheNextStep()
    {
        AppResetStateController.FlagReset(null);
        AppResetStateController.Update(Init, done => done(), Deinit);
        Assert.Equal(["deinit"], trace);

        AppResetStateController.Update(Init, done => done(), Deinit);
        Assert.Equal(["deinit", "init"], trace);
    }

    /// <summary>
    /// Dropped means not queued: a request made while blocked leaves no error and does not start
    /// once the block is lifted. Of several requests the first keeps its error, whether the later
    /// ones come before deinit or during the unload.
    /// </summary>
    [Fact]
    public void RequestsWhileBlockedOrUnderWayAreDropped()
    {
        AppResetStateController.Block();
        AppResetStateController.FlagReset(new ErrorContainer { Message = "blocked" });
        Assert.True(AppResetStateController.IsIdle);
        Assert.Null(AppResetStateController.Error);

        AppResetStateController.UnBlock(-1);
        var first = new ErrorContainer { Message = "first" };
        AppResetStateController.FlagReset(first);
        AppResetStateController.FlagReset(new ErrorContainer { Message = "second" });
        Frame();
        AppResetStateController.FlagReset(new ErrorContainer { Message = "third" });

        Assert.Same(first, AppResetStateController.Error);
        Assert.Equal(AppResetStateController.State.GCAsync, AppResetStateController.Stage);
    }

    /// <summary>
    /// A countdown of n needs n + 1 updates. For 2 the counter goes 2 to 1, then 1 to 0, and the
    /// third update finds it at zero and lifts the block.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void UnBlockWithFramesClearsDuringTheFollowingUpdate(int frames, int clearedInUpdate)
    {
        AppResetStateController.Block();
        AppResetStateController.UnBlock(frames);

        for (var update = 1; update < clearedInUpdate; update++)
        {
            Frame();
            Assert.True(AppResetStateController.IsBlocked, $"still blocked in update {update}");
        }

        Frame();
        Assert.False(AppResetStateController.IsBlocked);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void UnBlockWithoutFramesClearsAtOnce(int frames)
    {
        AppResetStateController.Block();
        AppResetStateController.UnBlock(frames);

        Assert.False(AppResetStateController.IsBlocked);
    }

    /// <summary>
    /// The block is a single flag, not a count. The countdown has one update left when Block is
    /// called, and that update clears the flag whoever set it.
    /// </summary>
    [Fact]
    public void ABlockDuringACountdownIsUndoneWhenItEnds()
    {
        AppResetStateController.UnBlock(1);
        Frame();
        AppResetStateController.Block();
        Frame();

        Assert.False(AppResetStateController.IsBlocked);
    }

    [Fact]
    public void UnBlockWhenTheCounterIsAtZeroDoesNotSpeedUpTheCountdown()
    {
        AppResetStateController.Block();
        AppResetStateController.UnBlock(1);
        Frame(); // counter 1 -> 0; the handler stays on until the next update

        AppResetStateController.Block();
        // The first countdown's handler is still registered here. A second one would lower the
        // counter twice in a frame, 2 to 0, and lift the block in the second frame instead of the
        // third.
        AppResetStateController.UnBlock(2);
        Frame();
        Frame();
        Assert.True(AppResetStateController.IsBlocked);
        Frame();
        Assert.False(AppResetStateController.IsBlocked);
    }

    [Fact]
    public void ACountdownCutByAResetCanBeStartedAgain()
    {
        AppResetStateController.UnBlock(5);
        AppResetStateController.FlagReset(null);

        // Main.Deinit empties the game-loop chains, taking the countdown away with it.
        AppResetStateController.Update(Init, UnloadAsync, () => GameLoopEventInvoker.Instance.UnregisterEventHandlers());
        pendingUnload!();
        // This update finishes the reset, and its init blocks again, as a starting app may do.
        AppResetStateController.Update(() =>
        {
            AppResetStateController.Block();
            return 0;
        }, UnloadAsync, Deinit);

        // The countdown has to register its handler anew. If it still counted as running from
        // before the reset, nothing would lower the counter and the block would stay.
        AppResetStateController.UnBlock(1);
        Frame();
        Frame();

        Assert.False(AppResetStateController.IsBlocked);
    }

    [Fact]
    public void StaticHandlersOfDestroyedComponentsDoNotSurviveAReset()
    {
        LeakyComponent.Calls = 0;
        GameComponentFactory.Instance.CreateComponent<LeakyComponent>();
        ResetProbe.SendMessage();

        // The unload is never completed here, so the leaked handler has to be gone by the end of
        // the deinit step, before init runs.
        AppResetStateController.FlagReset(null);
        AppResetStateController.Update(Init, UnloadAsync, () => GameComponentFactory.Instance.DeInit());
        ResetProbe.SendMessage();

        Assert.Equal(1, LeakyComponent.Calls);
    }

    /// <summary>
    /// The text is in milliseconds and the result in seconds; a negative time is passed on, not
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("300000", 300f)]
    [InlineData("-1500", -1.5f)]
    [InlineData("0", 0f)]
    public void ResumeTimeParsesWholeMilliseconds(string text, float seconds)
    {
        Assert.True(AppState.TryParseSecondsOutsideOfApp(text, out var parsed));
        Assert.Equal(seconds, parsed, 3);
    }

    /// <summary>
    /// The last case has 20 digits, more than a 64-bit integer holds, so overflow must be reported
    /// as false like any other bad text, with the result set to 0.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("99999999999999999999")]
    public void ResumeTimeRefusesOtherTextWithoutThrowing(string? text)
    {
        Assert.False(AppState.TryParseSecondsOutsideOfApp(text, out var parsed));
        Assert.Equal(0f, parsed);
    }

    [Fact]
    public void ShortSoftCloseDurationsToggle()
    {
        // The toggle flips whatever is set on the shared instance, so the first call needs the
        // long durations in place; the second brings back 30 and 300.
        var state = AppState.Instance;
        state.ToggleShortSoftCloseDurations();
        Assert.Equal((1, 10), (state.SoftCloseDurationProfileSyncTimeSeconds, state.SoftCloseDurationAppResetTimeSeconds));
        state.ToggleShortSoftCloseDurations();
        Assert.Equal((30, 300), (state.SoftCloseDurationProfileSyncTimeSeconds, state.SoftCloseDurationAppResetTimeSeconds));
    }
}
