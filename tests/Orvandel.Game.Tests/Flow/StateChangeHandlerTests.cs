/*
 * Checks in which order a change of game state destroys and creates client components and sends
 * its events. The constructor wires up listeners, the handler under test and then the state
 * machine, which enters the boot state at once. Stub components and listeners write to one shared
 * trace, so its lines show how component work and events interleave. Tests drive the machine with
 * SetNextState and compare the trace, clearing it first where earlier entries would get in the
 * way.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.GameModes;
using Handler = ZorvClient.GameModes.GameModeStateChangeHandler;

namespace Orvandel.Game.Tests.Flow;

[Collection(ProcessStateCollection.Name)]
public sealed class StateChangeHandlerTests : IDisposable
{
    readonly FlowSandbox sandbox = new();
    /// <summary>
    /// This is the stubs' own static list, not a copy, so lines from the stubs and from the
    /// listeners below land in one sequence.
    /// </summary>
    readonly List<string> trace = StubComponent.Trace;

    /// <summary>
    /// The order of the steps is part of the test. Listeners run in the order they were added, so
    /// the enter marker must be added before the handler is created and the exit marker after it.
    /// The state machine comes last, or the boot entry would be missing from the trace.
    /// </summary>
    public StateChangeHandlerTests()
    {
        FlowSandbox.StubEverythingMissing();
        GameLoopEventInvoker.Instance.RegisterEventHandlers();

        var events = EventManager.Instance;
        events.AddListener<OnGameModeStateComponentCreated>((s, _) => trace.Add($"created event {((OnGameModeStateComponentCreated)s!).StateName}"));
        events.AddListener<GameModeStateEnteredEvent>((s, _) => trace.Add($"entered event {((GameModeStateEnteredEvent)s!).StateName}"));
        events.AddListener<OnGameModeStateComponentDestroyed>((s, _) => trace.Add($"destroyed event {((OnGameModeStateComponentDestroyed)s!).StateName}"));
        events.AddListener<GameModeStateExitedEvent>((s, _) => trace.Add($"exited event {((GameModeStateExitedEvent)s!).StateName}"));

        // The machine announces an entry right after the state's Enter and an exit right before its Exit: a listener
        // ahead of the handler marks the first, one behind it the second.
        events.AddListener<FSMOnStateChangingEvent>((s, _) =>
        {
            if (s is FSMOnStateChangingEvent { StateChangingType: StateChangeType.PostEntered } e)
                trace.Add($"enter {e.StateType!.Name}");
        });
        GameComponentFactory.Instance.CreateComponent<Handler>();
        events.AddListener<FSMOnStateChangingEvent>((s, _) =>
        {
            if (s is FSMOnStateChangingEvent { StateChangingType: StateChangeType.PreExited } e)
                trace.Add($"exit {e.StateType!.Name}");
        });

        GameComponentFactory.Instance.CreateComponent<GameModeStateMachineContainer>();
    }

    public void Dispose() => sandbox.Dispose();

    static GameModeStateMachineContainer.GameModeStateMachine Machine => GameModeStateMachineContainer.Instance!.StateMachine!;

    /// <summary>
    /// Leaving A runs component first, then its destroyed and exited events. Entering B sends the
    /// created event before the component is made, and the entered event after it.
    /// </summary>
    [Fact]
    public void AChangeFromAToBRunsInTheFixedOrder()
    {
        GameModeStateMachineContainer.SetNextState(typeof(GameModeAttackIntroState));
        // Drops the lines of the boot state and of entering A, so that the exact comparison covers
        // the single change from A to B.
        trace.Clear();

        GameModeStateMachineContainer.SetNextState(typeof(GameModeMulliganState));

        Assert.Equal(
        [
            "destroy ZorvClient.GameModes.GameModeAttackIntroState",
            "destroyed event Attack Intro",
            "exited event Attack Intro",
            "exit GameModeAttackIntroState",
            "enter GameModeMulliganState",
            "created event Mulligan",
            "create ZorvClient.GameModes.GameModeMulliganState",
            "entered event Mulligan",
        ], trace);
    }

    [Fact]
    public void TheBootEntryCreatesTheBootComponentBetweenOneCreatedAndOneEnteredEvent()
    {
        // The trace was not cleared, so this is all that construction produced. The boot component
        // writes no create line of its own, which is why its presence is checked through the
        // factory.
        Assert.Equal(["enter GameModeBootState", "created event Booting...", "entered event Booting..."], trace);
        Assert.True(GameComponentFactory.Instance.ContainsComponent<ZorvClient.GameModes.GameModeBootState>());
        Assert.Equal(typeof(GameModeBootState), Handler.Instance!.CurrentStateType);
    }

    [Fact]
    public void ReenteringTheCurrentStateReplacesItsComponent()
    {
        GameModeStateMachineContainer.SetNextState(typeof(GameModeAttackPlanningState));
        var first = StubComponent.Latest[FlowNames.Client("GameModeAttackPlanningState")];
        trace.Clear();

        // The state is set on the machine itself while it is already current, and that must still
        // run a full exit and entry.
        Machine.SetNextState(typeof(GameModeAttackPlanningState));

        var second = StubComponent.Latest[FlowNames.Client("GameModeAttackPlanningState")];
        Assert.NotSame(first, second);
        // The trailing space in both prefixes keeps out the "created event" and "destroyed event"
        // lines, leaving only the work on the components.
        Assert.Equal(["destroy ZorvClient.GameModes.GameModeAttackPlanningState", "create ZorvClient.GameModes.GameModeAttackPlanningState"],
            trace.Where(line => line.StartsWith("create ", StringComparison.Ordinal) || line.StartsWith("destroy ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Without a component there are no create or destroy lines, and the events carry the state's
    /// type name where other states give a display name.
    /// </summary>
    [Fact]
    public void AStateWithoutAClientComponentStillSendsItsEvents()
    {
        GameModeStateMachineContainer.SetNextState(typeof(GameModeDebugBattleSelectionState));
        GameModeStateMachineContainer.SetNextState(typeof(GameModeStoreState));

        // Skipping to the first line about this state drops the boot lines, and taking six cuts
        // off the entry into the store state that follows.
        Assert.Equal(
        [
            "enter GameModeDebugBattleSelectionState",
            "created event GameModeDebugBattleSelectionState",
            "entered event GameModeDebugBattleSelectionState",
            "destroyed event GameModeDebugBattleSelectionState",
            "exited event GameModeDebugBattleSelectionState",
            "exit GameModeDebugBattleSelectionState",
        ], trace.SkipWhile(line => !line.EndsWith("GameModeDebugBattleSelectionState", StringComparison.Ordinal)).Take(6));
    }

    [Fact]
    public void AComponentDestroyedBySomeoneElseIsNotDestroyedAgain()
    {
        GameModeStateMachineContainer.SetNextState(typeof(GameModeAttackPlanningState));
        GameComponentFactory.Instance.DestroyComponent(ComponentTypes.Resolve(FlowNames.Client("GameModeAttackPlanningState"))!);
        // Cleared after the outside destruction, so a destroy line found later could only come
        // from the handler.
        trace.Clear();

        GameModeStateMachineContainer.SetNextState(typeof(GameModeMulliganState));

        Assert.DoesNotContain("destroy ZorvClient.GameModes.GameModeAttackPlanningState", trace);
        Assert.Contains("exited event Attack Planning", trace);
    }

    /// <summary>
    /// Destroying the container stops the machine, which still destroys the state's component, but
    /// the handler keeps the type of the state it entered last instead of clearing it.
    /// </summary>
    [Fact]
    public void CurrentStateTypeNamesTheLastStateEnteredEvenWhileTheMachineStops()
    {
        GameModeStateMachineContainer.SetNextState(typeof(GameModeAttackPlanningState));

        GameComponentFactory.Instance.DestroyComponent<GameModeStateMachineContainer>();

        Assert.Equal(typeof(GameModeAttackPlanningState), Handler.Instance!.CurrentStateType);
        Assert.Contains("destroy ZorvClient.GameModes.GameModeAttackPlanningState", trace);
    }
}
