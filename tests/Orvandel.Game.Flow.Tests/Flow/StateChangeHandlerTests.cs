/*
 * Checks how the client's state-change handler follows the game mode state machine: which
 * component and which events belong to each entry and exit, and in what order. Component hooks,
 * event listeners and the machine's own notices all append to one trace list, which the tests
 * compare line by line. The constructor builds the scene in a strict order: stubs and hooks,
 * listeners, handler between two machine listeners, and last the container that starts the
 * machine. Tests then move between states and often clear the trace first, so that only the change
 * of interest remains.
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
    /// The same list object the stub components expose, not a copy, so clearing it here clears it
    /// for them too.
    /// </summary>
    readonly List<string> trace = StubComponent.Trace;

    public StateChangeHandlerTests()
    {
        FlowSandbox.StubEverythingMissing();
        // Battle set-up's component makes and drops the raid-deck configuration: its hooks trace the component's life.
        ZorvClient.GameModes.NonCombatStateHooks.CreateRaidDeckConfig.Value = () => trace.Add("create battle set-up");
        // Does nothing, so a commit leaves no line in the traces that are compared exactly.
        ZorvClient.GameModes.NonCombatStateHooks.CommitRaidDeckChanges.Value = () => { };
        ZorvClient.GameModes.NonCombatStateHooks.DestroyRaidDeckConfig.Value = () => trace.Add("destroy battle set-up");
        GameLoopEventInvoker.Instance.RegisterEventHandlers();

        var events = EventManager.Instance;
        // StateName is the text carried by the event, such as "Battle Setup", whereas the enter
        // and exit lines use the type name, such as GameModeBattleSetupState. The two kinds of
        // line therefore stay distinguishable in the trace.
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

        // Must come last: creating the container already enters the boot state, as the boot test
        // shows by finding three trace lines without changing state itself. A listener or handler
        // added later would miss that entry.
        GameComponentFactory.Instance.CreateComponent<GameModeStateMachineContainer>();
    }

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// Valid only while the container exists; both null-forgiving marks rely on the constructor
    /// having created it.
    /// </summary>
    static GameModeStateMachineContainer.GameModeStateMachine Machine => GameModeStateMachineContainer.Instance!.StateMachine!;

    [Fact]
    public void AChangeFromAToBRunsInTheFixedOrder()
    {
        // Leaves boot first, and the clear then drops the lines of boot and of this first entry,
        // so the expected list starts with leaving Mulligan.
        GameModeStateMachineContainer.SetNextState(typeof(GameModeMulliganState));
        trace.Clear();

        GameModeStateMachineContainer.SetNextState(typeof(GameModeBattleSetupState));
        GameModeStateMachineContainer.SetNextState(typeof(GameModeMulliganState));

        // Leaving runs component, destroyed event, exited event, machine exit; entering runs
        // machine enter, created event, component hook, entered event. Mulligan has no tracing
        // hooks here, so it shows only the event and machine lines.
        Assert.Equal(
        [
            "destroyed event Mulligan",
            "exited event Mulligan",
            "exit GameModeMulliganState",
            "enter GameModeBattleSetupState",
            "created event Battle Setup",
            "create battle set-up",
            "entered event Battle Setup",
            "destroy battle set-up",
            "destroyed event Battle Setup",
            "exited event Battle Setup",
            "exit GameModeBattleSetupState",
            "enter GameModeMulliganState",
            "created event Mulligan",
            "entered event Mulligan",
        ], trace);
    }

    [Fact]
    public void TheBootEntryCreatesTheBootComponentBetweenOneCreatedAndOneEnteredEvent()
    {
        Assert.Equal(["enter GameModeBootState", "created event Booting...", "entered event Booting..."], trace);
        // Two types share the name GameModeBootState: the qualified one is the client component
        // held by the factory, the plain one in the next assertion is the machine's state type.
        Assert.True(GameComponentFactory.Instance.ContainsComponent<ZorvClient.GameModes.GameModeBootState>());
        Assert.Equal(typeof(GameModeBootState), Handler.Instance!.CurrentStateType);
    }

    [Fact]
    public void ReenteringTheCurrentStateReplacesItsComponent()
    {
        GameModeStateMachineContainer.SetNextState(typeof(GameModeBattleSetupState));
        var first = GameComponentFactory.Instance.GetComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        // The first component is kept in a variable before the clear, because the factory will
        // only hand out its successor afterwards.
        trace.Clear();

        // Calls the machine directly, where the other tests go through the container's static
        // method.
        Machine.SetNextState(typeof(GameModeBattleSetupState));

        var second = GameComponentFactory.Instance.GetComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // Filters out the event and machine lines. The space in "create " and "destroy " matters:
        // without it "created event" and "destroyed event" would match as well. The old component
        // must go before the new one comes.
        Assert.Equal(["destroy battle set-up", "create battle set-up"],
            trace.Where(line => line.StartsWith("create ", StringComparison.Ordinal) || line.StartsWith("destroy ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AStateWithoutAClientComponentStillSendsItsEvents()
    {
        GameModeStateMachineContainer.SetNextState(typeof(GameModeDebugBattleSelectionState));
        GameModeStateMachineContainer.SetNextState(typeof(GameModeStoreState));

        // The trace is not cleared, so SkipWhile passes over the boot lines up to the first one
        // ending in this state's name, and Take(6) cuts off the store's entry. With no client
        // component to supply a title, the events carry the type name.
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
        GameModeStateMachineContainer.SetNextState(typeof(GameModeBattleSetupState));
        // Removes the component behind the handler's back. Its hook must fire now, and the clear
        // afterwards lets a second firing show up when the state is left.
        GameComponentFactory.Instance.DestroyComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        Assert.Contains("destroy battle set-up", trace);
        trace.Clear();

        GameModeStateMachineContainer.SetNextState(typeof(GameModeMulliganState));

        Assert.DoesNotContain("destroy battle set-up", trace);
        // The exit events must still go out although there was no component left to destroy.
        Assert.Contains("exited event Battle Setup", trace);
    }

    [Fact]
    public void CurrentStateTypeNamesTheLastStateEnteredEvenWhileTheMachineStops()
    {
        GameModeStateMachineContainer.SetNextState(typeof(GameModeBattleSetupState));

        // Destroying the container stops the machine, which also ends the current state's
        // component. The handler keeps the last entered type instead of resetting it to null.
        GameComponentFactory.Instance.DestroyComponent<GameModeStateMachineContainer>();

        Assert.Equal(typeof(GameModeBattleSetupState), Handler.Instance!.CurrentStateType);
        Assert.Contains("destroy battle set-up", trace);
    }
}
