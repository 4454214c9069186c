/*
 * Drives the shared GameLoopEventInvoker through its public events and through controller messages
 * sent over EventManager. Handlers append to the per-test list, so each check compares both which
 * chains ran and in what order. Because the invoker and EventManager are process-wide, the
 * constructor starts them, Dispose switches events back on and tears them down, and the class
 * belongs to the process-state collection. The cases cover routing by event, handlers changed in
 * mid-raise, on/off switches, unregistering and an out-of-range event.
 */
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class GameLoopEventInvokerTests : IDisposable
{
    static GameLoopEventInvoker Invoker => GameLoopEventInvoker.Instance;

    readonly List<string> calls = [];

    public GameLoopEventInvokerTests()
    {
        EventManager.Instance.Init();
        Invoker.RegisterEventHandlers();
    }

    public void Dispose()
    {
        // Switches outlive unregistering, so an event disabled by a test would stay off for later
        // ones. The enabling messages must go out before UnregisterEventHandlers, after which the
        // invoker no longer hears them. Count is the exclusive end of the range.
        for (var e = UpdateEvent.FrameUpdate; e < UpdateEvent.Count; e++)
            EventManager.Instance.SendEvent(new GameLoopEventInvokerController(e, GameLoopEventInvokerController.EAction.Enable));
        Invoker.UnregisterEventHandlers();
        EventManager.Instance.Deinit();
    }

    void OnUpdate(object? sender, GameLoopEventArgs args) => calls.Add($"update {args.DeltaTimeMS}");

    [Theory]
    [InlineData(UpdateEvent.FrameUpdate, "update")]
    [InlineData(UpdateEvent.LateFrameUpdate, "late")]
    [InlineData(UpdateEvent.ImmediateGui, "gui")]
    [InlineData(UpdateEvent.DebugDraw, "draw")]
    [InlineData(UpdateEvent.FixedStep, null)]
    public void EachEventRaisesOnlyItsOwnChain(UpdateEvent raised, string? expected)
    {
        Invoker.OnUpdateEvent += (_, a) => calls.Add("update");
        Invoker.OnLateUpdateEvent += (_, a) => calls.Add("late");
        Invoker.OnImmediateGuiEvent += (_, a) => calls.Add("gui");
        Invoker.OnDebugDrawEvent += (_, a) => calls.Add("draw");

        Invoker.InvokeEvent(raised, 0.033f);

        // FixedStep has none of these four chains behind it, so its null expectation becomes an
        // empty list.
        Assert.Equal(expected == null ? [] : [expected], calls);
    }

    [Fact]
    public void RaisingWithoutHandlersLeavesTheSharedTimeAlone()
    {
        // Keeps a reference to the arguments object, not a copy of its time, so a later write to
        // that object would show here.
        GameLoopEventArgs? shared = null;
        EventHandler<GameLoopEventArgs> keep = (_, a) => shared = a;
        Invoker.OnUpdateEvent += keep;
        Invoker.InvokeEvent(UpdateEvent.FrameUpdate, 0.5f);
        Invoker.OnUpdateEvent -= keep;

        // With the only handler removed, 0.25 and 0 must not be written into the arguments object;
        // it still reads 0.5 from the raise that had a listener.
        Invoker.InvokeEvent(UpdateEvent.FrameUpdate, 0.25f);
        Invoker.InvokeEvent(UpdateEvent.DebugDraw, 0f);

        Assert.Equal(0.5f, shared!.DeltaTimeMS);
    }

    [Fact]
    public void HandlerRemovedDuringAFrameRunsThatFrameOnly()
    {
        EventHandler<GameLoopEventArgs>? once = null;
        // The handler swaps itself for OnUpdate while its own chain is running. Delegate lists are
        // immutable, so the raise in progress finishes with the old list: frame 1 gives only
        // "once", and frame 2 gives "update 2".
        once = (_, _) =>
        {
            calls.Add("once");
            Invoker.OnUpdateEvent -= once!;
            Invoker.OnUpdateEvent += OnUpdate;
        };
        Invoker.OnUpdateEvent += once;

        Invoker.InvokeEvent(UpdateEvent.FrameUpdate, 1f);
        Invoker.InvokeEvent(UpdateEvent.FrameUpdate, 2f);

        Assert.Equal(["once", "update 2"], calls);
    }

    [Fact]
    public void ControllerSwitchesSurviveUnregisteringAndAreReportedByTheChecker()
    {
        var answers = new List<bool>();
        // The checker replies through the callback. LateFrameUpdate is still enabled, so the
        // answer is true.
        EventManager.Instance.SendEvent(new GameLoopEventCheckerController(UpdateEvent.LateFrameUpdate, answers.Add));
        EventManager.Instance.SendEvent(new GameLoopEventInvokerController(UpdateEvent.FrameUpdate, GameLoopEventInvokerController.EAction.Disable));

        Invoker.UnregisterEventHandlers();
        // Added after unregistering, which empties the chains; the silence below therefore comes
        // from the disabled switch and not from a missing handler.
        Invoker.OnUpdateEvent += OnUpdate;
        Invoker.InvokeEvent(UpdateEvent.FrameUpdate, 1f);
        Assert.Empty(calls);

        // Unregistered: controller events are no longer handled.
        EventManager.Instance.SendEvent(new GameLoopEventInvokerController(UpdateEvent.FrameUpdate, GameLoopEventInvokerController.EAction.Toggle));
        Assert.False(Invoker.IsEnabled(UpdateEvent.FrameUpdate));

        Invoker.RegisterEventHandlers();
        // Toggling the still disabled event turns it on, and OnUpdate is still in the chain
        // because registering does not clear it.
        EventManager.Instance.SendEvent(new GameLoopEventInvokerController(UpdateEvent.FrameUpdate, GameLoopEventInvokerController.EAction.Toggle));
        Invoker.InvokeEvent(UpdateEvent.FrameUpdate, 1f);

        Assert.Equal([true], answers);
        Assert.Equal(["update 1"], calls);
    }

    [Fact]
    public void UnregisteringEmptiesEveryChain()
    {
        Invoker.OnUpdateEvent += OnUpdate;
        Invoker.OnLateUpdateEvent += OnUpdate;
        Invoker.OnDebugDrawEvent += OnUpdate;

        Invoker.UnregisterEventHandlers();
        for (var e = UpdateEvent.FrameUpdate; e < UpdateEvent.Count; e++)
            Invoker.InvokeEvent(e, 1f);

        Assert.Empty(calls);
    }

    [Fact]
    public void AValueOutsideTheEventsIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Invoker.InvokeEvent(UpdateEvent.Count, 0f));
}
