/*
 * Pins the order in which the state machine enters, leaves, updates and messages its states.
 * Traced states and a listener for FSMOnStateChangingEvent write to one static list, so calls and
 * announcements can be compared as a single sequence. TestMachine takes its kind and child classes
 * from the test: an OR node has one active child, an AND node runs its children together. A test
 * starts the machine, usually clears the trace, performs one action and compares what was written.
 */
using BrenkCommon.Core;
using FSMHelper;
using ZorvCore;

namespace Orvandel.Game.Tests.Core;

/// <summary>States that write what happens to them into a shared trace.</summary>
public abstract class TracedState : BaseFSMState
{
    /// <summary>
    /// Static because the machine creates the state instances itself, so a test has no chance to
    /// hand them a list. The test constructor clears it.
    /// </summary>
    public static readonly List<string> Trace = [];

    public override string Name => GetType().Name;

    public override void Enter() => Trace.Add($"enter {Name}");

    public override void Exit() => Trace.Add($"exit {Name}");

    public override void Update(float deltaTime) => Trace.Add($"update {Name}");

    public override void ReceiveMessage(string message) => Trace.Add($"{Name} got {message}");

    /// <summary>
    /// Passes the class on to DoTransition and drops the result, so a refusal by this route is not
    /// reported to the caller.
    /// </summary>
    public override void SetNextState(Type stateClass) => DoTransition(stateClass);
}

public sealed class StateA : TracedState
{
}

public sealed class StateB : TracedState
{
}

public sealed class StateC : TracedState
{
}

/// <summary>
/// Kept out of every child list here, so a transition to it has to be refused.
/// </summary>
public sealed class Undeclared : TracedState
{
}

/// <summary>Moves on to B from inside its own Enter.</summary>
public sealed class Hasty : TracedState
{
    public static bool Accepted;

    public override void Enter()
    {
        base.Enter();
        // The request is accepted while the state is still entering, but it is carried out later;
        // true does not mean that StateB is already active.
        Accepted = DoTransition(typeof(StateB));
    }
}

/// <summary>An AND node over A and B.</summary>
public sealed class Together : TracedState
{
    public override void SetupDefinition(ref FSMStateType stateType, List<Type> children)
    {
        stateType = FSMStateType.Type_AND;
        children.AddRange([typeof(StateA), typeof(StateB)]);
    }
}

/// <summary>
/// For an OR machine the order of the children matters: the first one is the starting state.
/// </summary>
public sealed class TestMachine(FSMStateType kind, params Type[] children) : FSMStateMachine
{
    public override void SetupDefinition(ref FSMStateType stateType, List<Type> list)
    {
        stateType = kind;
        list.AddRange(children);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class StateMachineTests : IDisposable
{
    static List<string> Trace => TracedState.Trace;

    public StateMachineTests()
    {
        Trace.Clear();
        EventManager.Instance.Init();
        // EventManager must be initialised first; Dispose shuts it down again after each test.
        EventManager.Instance.AddListener<FSMOnStateChangingEvent>(OnChange);
    }

    public void Dispose() => EventManager.Instance.Deinit();

    static void OnChange(object? sender, EventArgs args)
    {
        // The event object itself arrives as the sender, so the details are read from there and
        // not from args.
        var e = (FSMOnStateChangingEvent)sender!;
        Trace.Add(e.StateChangingType == StateChangeType.PostEntered
            ? $"entered {e.StateType!.Name} '{e.CurrentStateName}'"
            : $"exited {e.StateType!.Name} next {e.NextStateType?.Name ?? "none"}");
    }

    /// <summary>
    /// Under an OR root, index 0 is the only active child; under an AND node the index picks one of
    /// the parallel children.
    /// </summary>
    static BaseFSMState ActiveChild(FSMStateMachine machine, int index = 0) => machine.StateMachineLogic!.ChildSMs[index].State!;

    [Fact]
    public void AnOrRootStartsInItsFirstChildAndAnnouncesAfterEnter()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(StateA), typeof(StateB), typeof(StateC));
        machine.StartSM();

        Assert.Equal(["enter StateA", "entered StateA 'StateA'"], Trace);
        Assert.True(machine.IsInState(typeof(StateA)));
        Assert.False(machine.IsInState(typeof(StateB)));
    }

    [Fact]
    public void TransitionLeavesThenEntersInOrder()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(StateA), typeof(StateB));
        machine.StartSM();
        Trace.Clear();

        Assert.True(ActiveChild(machine).DoTransition(typeof(StateB)));

        // The leaving announcement comes before Exit, while the entering one comes after Enter, so
        // listeners see the old state before it cleans up and the new one once it is set up.
        Assert.Equal(["exited StateA next StateB", "exit StateA", "enter StateB", "entered StateB 'StateB'"], Trace);
        Assert.True(machine.IsInState(typeof(StateB)));
        Assert.False(machine.IsInState(typeof(StateA)));
    }

    [Fact]
    public void AnUndeclaredTargetIsRefusedWithNoEvent()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(StateA), typeof(StateB));
        machine.StartSM();
        var before = ActiveChild(machine);
        Trace.Clear();

        Assert.False(before.DoTransition(typeof(Undeclared)));

        Assert.Empty(Trace);
        // The same instance is still active, so the refusal left the current state untouched and
        // did not re-enter it.
        Assert.Same(before, ActiveChild(machine));
    }

    [Fact]
    public void ReenteringTheActiveClassMakesANewInstance()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(StateA));
        machine.StartSM();
        var first = ActiveChild(machine);

        // Asking for the class that is already active is a real transition: a new instance
        // replaces the old one, which loses its link to the machine.
        machine.SetNextState(typeof(StateA));

        Assert.NotSame(first, ActiveChild(machine));
        Assert.Null(first.GetStateMachine());
    }

    [Fact]
    public void AndChildrenRunTogetherAndCannotTransition()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(Together));
        machine.StartSM();

        // The parent is entered and announced before its first child, and each child is finished
        // before the next begins.
        Assert.Equal(
            ["enter Together", "entered Together 'Together'", "enter StateA", "entered StateA 'StateA'", "enter StateB", "entered StateB 'StateB'"],
            Trace);
        Assert.True(machine.IsInState(typeof(StateA)) && machine.IsInState(typeof(StateB)));

        var together = machine.StateMachineLogic!.ChildSMs[0];
        // StateB is declared under this parent, yet the request is refused because children of an
        // AND node are all active and have nothing to move to.
        Assert.False(together.ChildSMs[0].State!.DoTransition(typeof(StateB)));

        Trace.Clear();
        machine.UpdateSM(0.1f);
        // Updates run the other way round from entry: the children first, then their parent.
        Assert.Equal(["update StateA", "update StateB", "update Together"], Trace);
    }

    [Fact]
    public void BroadcastReachesEveryActiveStateInnermostFirst()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(Together));
        machine.StartSM();
        Trace.Clear();

        // Sent from StateB, the second child, yet StateA hears it first: the order follows the
        // tree and not the sender.
        machine.StateMachineLogic!.ChildSMs[0].ChildSMs[1].State!.BroadcastMessage("hi");

        Assert.Equal(["StateA got hi", "StateB got hi", "Together got hi"], Trace);
    }

    [Fact]
    public void StopLeavesChildrenBeforeParentsWithNoNextClass()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(Together));
        machine.StartSM();
        Trace.Clear();

        machine.StopSM();
        // Updating a stopped machine does nothing, so the trace ends with the exits.
        machine.UpdateSM(1f);

        // Leaving runs from the children up to the parent, and no next class is given because
        // nothing follows.
        Assert.Equal(
            ["exited StateA next none", "exit StateA", "exited StateB next none", "exit StateB", "exited Together next none", "exit Together"],
            Trace);
        Assert.Null(machine.StateMachineLogic);
        Assert.False(machine.IsInState(typeof(Together)));
    }

    [Fact]
    public void ATransitionAskedForInsideEnterWaitsUntilTheEntryIsAnnounced()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(Hasty), typeof(StateB));
        machine.StartSM();

        Assert.True(Hasty.Accepted);
        // The exit of Hasty appears only after its own "entered" line, so listeners never see a
        // state leave before it was announced.
        Assert.Equal(
            ["enter Hasty", "entered Hasty 'Hasty'", "exited Hasty next StateB", "exit Hasty", "enter StateB", "entered StateB 'StateB'"],
            Trace);
        Assert.True(machine.IsInState(typeof(StateB)));
        // StateB has taken the place of Hasty; the delayed transition did not leave both active.
        Assert.Single(machine.StateMachineLogic!.ChildSMs);
    }

    [Fact]
    public void MachineWideRequestsReachTheActiveStateAndUpdateTheNewOneOnce()
    {
        var machine = new TestMachine(FSMStateType.Type_OR, typeof(StateA), typeof(StateB));
        machine.StartSM();
        Trace.Clear();

        machine.SetNextState(typeof(StateB));
        machine.UpdateSM(0f);

        // The transition is complete before the update, so only StateB is updated, and just once.
        Assert.Equal(["exited StateA next StateB", "exit StateA", "enter StateB", "entered StateB 'StateB'", "update StateB"], Trace);
        Assert.Contains("StateB", machine.PrintActiveStateTree());
    }
}
