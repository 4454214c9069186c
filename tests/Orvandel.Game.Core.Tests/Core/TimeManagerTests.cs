/*
 * Checks the time manager, which sets the clock's time scale from the proposals of its
 * manipulators and a multiplier, eases pauses in and out, runs curves and measures drift between
 * game time and real time. The constructor puts in a manual clock before it creates the manager,
 * and Dispose gives the engine's clock back after destroying it. Time moves only through Frame,
 * which advances the clock and then raises the frame update that the manager reacts to.
 * FixedManipulator and LinearCurve feed the manager known values.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvCore;
using ZorvCore.GameModes;
using BrenkCommon.Client;

namespace Orvandel.Game.Tests.Core;

/// <summary>Proposes a fixed scale until told to finish.</summary>
public sealed class FixedManipulator : ITimeManipulator
{
    public float Scale = 1f;
    public bool Done;

    public bool Finished => Done;

    public float TimeScale => Scale;

    /// <summary>
    /// Clears only Done, so Scale keeps its last value when the manager hands the object out again.
    /// </summary>
    public void Reset() => Done = false;

    public void Update(float unscaledDeltaTime)
    {
    }
}

/// <summary>
/// Returns the time it is given, so the scale a curve produces equals the point at which it was
/// read.
/// </summary>
sealed class LinearCurve : ICurve
{
    public readonly List<float> Asked = [];

    public float Evaluate(float time)
    {
        Asked.Add(time);
        return time;
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class TimeManagerTests : IDisposable
{
    readonly ManualTimeSource clock = new();
    readonly ITimeSource engineClock = TimeManagerComponent.Clock;
    readonly TimeManagerComponent manager = new();

    public TimeManagerTests()
    {
        TimeManagerComponent.Clock = clock;
        manager.Create();
    }

    public void Dispose()
    {
        manager.Destroy();
        TimeManagerComponent.Clock = engineClock;
    }

    void Frame(float realSeconds)
    {
        clock.Advance(realSeconds);
        // The scale is read before the event is raised, so the update gets game time at the scale
        // in force up to now: one real second at 0.5 is passed on as 0.5.
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, realSeconds * clock.TimeScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void TheSmallestProposalWinsTimesTheMultiplier(float multiplier)
    {
        manager.TimeScaleMultiplier = multiplier;
        manager.AddManipulator<FixedManipulator>().Scale = 0.7f;
        manager.AddManipulator<FixedManipulator>().Scale = 0.3f;

        Frame(0.1f);

        // 0.3 is the smaller proposal, so a multiplier of 2 gives 0.6 and one of 0.5 gives 0.15.
        Assert.Equal(0.3f * multiplier, clock.TimeScale, 5);
    }

    [Fact]
    public void TheMultiplierAppliesAtOnceButNotThroughAPause()
    {
        manager.TimeScaleMultiplier = 2f;
        Assert.Equal(2f, clock.TimeScale);

        manager.SetPausedImmediate(true);
        manager.TimeScaleMultiplier = 3f;
        Assert.Equal(0f, clock.TimeScale);
    }

    [Fact]
    public void AnImmediatePauseAndResumeActWithinTheCall()
    {
        manager.TimeScaleMultiplier = 1.5f;
        manager.SetPausedImmediate(true);
        Assert.Equal(0f, clock.TimeScale);

        manager.SetPausedImmediate(false);
        Assert.Equal(1.5f, clock.TimeScale);
        // With no manipulator left, the scale is the multiplier alone, here 1.5.
        Assert.Equal(0, manager.ActiveManipulatorCount);
    }

    [Theory]
    [InlineData(0.25f, 0.84375f)] // t = 0.25: 1 - (3/16 - 2/64)
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.15625f)]
    [InlineData(1.0f, 0f)]
    public void APauseOverScaledTimeFollowsTheSmoothstepOverTwiceTheRealTime(float realSeconds, float expected)
    {
        // The scale falls from 1 to 0 along a smoothstep whose average is one half, so 0.5 seconds
        // of game time take 1 real second. At 0.75 real seconds, 3t² - 2t³ is 1.6875 - 0.84375 =
        // 0.84375, which leaves a scale of 0.15625.
        manager.SetPausedOverScaledTime(true, 0.5f);
        Assert.Equal(1f, clock.TimeScale); // the pause starts from full speed

        Frame(realSeconds);

        Assert.Equal(expected, clock.TimeScale, 5);
    }

    [Fact]
    public void ResumingEasesBackUpAndFinishesAtExactlyTheMultiplier()
    {
        manager.SetPausedImmediate(true);
        manager.SetPausedOverUnscaledTime(false, 1f);
        Frame(0.5f);
        Assert.Equal(0.5f, clock.TimeScale, 5);

        manager.TimeScaleMultiplier = 2f;
        // 0.5 and 0.6 make 1.1 seconds, past the end of the 1 second resume. The manipulator is
        // dropped and the scale is exactly 2, so the next assertion needs no tolerance.
        Frame(0.6f);
        Assert.Equal(2f, clock.TimeScale);
        Assert.Equal(0, manager.ActiveManipulatorCount);

        // With nothing active the scale is no longer rewritten.
        clock.TimeScale = 0.9f;
        Frame(0.1f);
        Assert.Equal(0.9f, clock.TimeScale);
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(0f)]
    public void NonPositiveTimesPauseAtOnce(float time)
    {
        // No frame is run afterwards, so the scale has to reach 0 within the call.
        manager.SetPausedOverUnscaledTime(true, time);

        Assert.Equal(0f, clock.TimeScale);
    }

    [Fact]
    public void PausingTwiceOrResumingWhenRunningDoesNothing()
    {
        manager.SetPausedImmediate(false);
        Assert.Equal(0, manager.ActiveManipulatorCount);

        manager.SetPausedImmediate(true);
        manager.SetPausedImmediate(true);
        // The pause's manipulator stays active to hold the scale at 0, so the count is 1, and the
        // second call adds none.
        Assert.Equal(1, manager.ActiveManipulatorCount);
    }

    [Fact]
    public void FinishedManipulatorsAreReusedAfterReset()
    {
        var first = manager.AddManipulator<FixedManipulator>();
        first.Done = true;
        // This frame lets the manager see the finished manipulator and retire it. The next request
        // for the type gets the same object, so a caller must not go on using a manipulator once
        // it has finished.
        Frame(0.1f);

        var second = manager.AddManipulator<FixedManipulator>();

        Assert.Same(first, second);
        Assert.False(second.Done);
    }

    [Fact]
    public void ACurveRunsOnRealTimeWhateverTheScale()
    {
        using var scope = new EngineScope();
        var engine = scope.Engine;
        var curve = new LinearCurve();
        var template = engine.TemplateScene.CreateObject(TimeManagerComponent.ConfigurationGameObjectName);
        var authored = template.AddComponent<TimeManagerConfiguration>();
        // Ids and curves are paired by position. The id is given twice on purpose: the later curve
        // must win, and the assertions below read that one.
        authored.timeStepCurveIds = ["slow", "slow"];
        authored.timeStepCurves = [new LinearCurve(), curve];

        // With no configuration loaded there are no curves, and the answer is null, the same as
        // for an unknown id later on.
        Assert.Null(manager.AddCurveManipulator("slow", 2f));
        manager.LoadConfiguration(template);
        Assert.Null(manager.AddCurveManipulator("missing", 2f));
        Assert.False(manager.Configuration!.GameObject.ActiveSelf);

        manager.AddCurveManipulator("slow", 2f);
        Frame(0.5f);

        // Half a real second of a 2 second run is a quarter of the way, and the linear curve turns
        // that 0.25 into the scale.
        Assert.Equal(0.25f, curve.Asked[^1]);
        Assert.Equal(0.25f, clock.TimeScale);

        // The copy goes with the manager; the template stays.
        var copy = manager.Configuration.GameObject;
        manager.Destroy();
        engine.Step();
        Assert.True(copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void TheRegisteredConfigurationIsTakenWhenStartUpIsLeft()
    {
        using var scope = new EngineScope();
        var register = new BundleAssetRegister();
        register.Create();
        try
        {
            var template = scope.Engine.TemplateScene.CreateObject(TimeManagerComponent.ConfigurationGameObjectName);
            var authored = template.AddComponent<TimeManagerConfiguration>();
            authored.timeStepCurveIds = ["slow"];
            authored.timeStepCurves = [new LinearCurve()];
            register[TimeManagerComponent.ConfigurationGameObjectName] = template;

            // The template is already registered, yet leaving the boot state must not load it.
            // Only leaving GameModeStartupCompleted does, and then the manager holds a copy and
            // not the authored component.
            new ZorvCore.GameModes.GameModeBootState().Exit();
            Assert.Null(manager.Configuration);

            new GameModeStartupCompleted().Exit();
            Assert.NotNull(manager.Configuration);
            Assert.NotSame(authored, manager.Configuration);
            Assert.NotNull(manager.AddCurveManipulator("slow", 1f));
        }
        finally
        {
            register.Destroy();
        }
    }

    [Fact]
    public void AMissingConfigurationLeavesCurvesUnanswered()
    {
        using var scope = new EngineScope();
        var engine = scope.Engine;
        // Neither null nor an object without a TimeManagerConfiguration is an error; both leave
        // the manager without curves.
        manager.LoadConfiguration(null);
        manager.LoadConfiguration(engine.TemplateScene.CreateObject("NoCurvesHere"));

        Assert.Null(manager.Configuration);
        Assert.Null(manager.AddCurveManipulator("slow", 1f));
    }

    [Fact]
    public void DriftIsGameTimeLostAgainstRealTime()
    {
        manager.AddTimeDriftTracker("PlayerHandTimeDrift");
        // No manipulator is active, so the manager does not overwrite this scale. Two real seconds
        // then give 1 second of game time, a drift of -1.
        clock.TimeScale = 0.5f;
        Frame(1f);
        Frame(1f);

        Assert.Equal(-1f, manager.CheckTimeDrift("PlayerHandTimeDrift"), 5);
        Assert.Throws<ArgumentException>(() => manager.AddTimeDriftTracker("PlayerHandTimeDrift"));
        Assert.Throws<KeyNotFoundException>(() => manager.CheckTimeDrift("other"));
        Assert.False(manager.TryCheckTimeDrift("other", out var none));
        Assert.Equal(0f, none);
        Assert.True(manager.RemoveTimeDriftTracker("PlayerHandTimeDrift"));
        Assert.False(manager.RemoveTimeDriftTracker("PlayerHandTimeDrift"));
    }

    [Fact]
    public void DestroyPutsTheEngineBackToNormalSpeed()
    {
        manager.SetPausedImmediate(true);
        manager.Destroy();
        // The frame shows that the destroyed manager no longer answers updates, since the pause
        // would otherwise set the scale to 0 again. Dispose destroys it a second time, which must
        // do no harm.
        Frame(1f);

        Assert.Equal(1f, clock.TimeScale);
        Assert.Null(TimeManagerComponent.Instance);
    }
}
