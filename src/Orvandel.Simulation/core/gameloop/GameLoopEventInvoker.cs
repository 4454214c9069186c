namespace BrenkCommon.Core;

/// <summary>
/// Raises the game-loop events that everything needing per-frame work registers on. <c>Main</c> asks it to raise
/// <see cref="UpdateEvent.FrameUpdate"/> and <see cref="UpdateEvent.LateFrameUpdate"/> each frame with the engine's
/// scaled frame time in seconds. Each event can be switched off as a whole by a controller event; the switches
/// survive an application reset, the handler chains do not.
/// </summary>
/// <remarks>
/// Main thread. Add and remove are compare-and-swap replacements; a raise reads the chain once and calls that
/// snapshot, so a handler removed during a frame still runs in that frame and one added runs from the next. Raising
/// allocates nothing: the arguments object is shared.
/// </remarks>
public sealed class GameLoopEventInvoker : Singleton<GameLoopEventInvoker>
{
    static readonly WorldSlot<GameLoopEventInvoker> perWorld = new(static world => world.IsProcess ? Singleton<GameLoopEventInvoker>.Instance : new GameLoopEventInvoker());

    /// <summary>The calling thread's world's instance (the process's own unless a battle entered a world of its own).</summary>
    public static new GameLoopEventInvoker Instance => perWorld.Value!;

    readonly GameLoopEventArgs gameLoopEventArgs = new();
    readonly bool[] eventInvokerEnabler = [true, true, true, true, true];

    EventHandler<GameLoopEventArgs>? onImmediateGuiEvent;
    EventHandler<GameLoopEventArgs>? onUpdateEvent;
    EventHandler<GameLoopEventArgs>? onLateUpdateEvent;
    EventHandler<GameLoopEventArgs>? onDebugDrawEvent;

    public event EventHandler<GameLoopEventArgs> OnImmediateGuiEvent
    {
        add => HandlerChain.AddAtomic(ref onImmediateGuiEvent, value);
        remove => HandlerChain.RemoveAtomic(ref onImmediateGuiEvent, value);
    }

    public event EventHandler<GameLoopEventArgs> OnUpdateEvent
    {
        add => HandlerChain.AddAtomic(ref onUpdateEvent, value);
        remove => HandlerChain.RemoveAtomic(ref onUpdateEvent, value);
    }

    public event EventHandler<GameLoopEventArgs> OnLateUpdateEvent
    {
        add => HandlerChain.AddAtomic(ref onLateUpdateEvent, value);
        remove => HandlerChain.RemoveAtomic(ref onLateUpdateEvent, value);
    }

    public event EventHandler<GameLoopEventArgs> OnDebugDrawEvent
    {
        add => HandlerChain.AddAtomic(ref onDebugDrawEvent, value);
        remove => HandlerChain.RemoveAtomic(ref onDebugDrawEvent, value);
    }

    /// <summary>
    /// Raises one event with the frame time in seconds. Does nothing while the event is switched off, for
    /// <see cref="UpdateEvent.FixedStep"/>, or when nobody listens (the shared arguments are then left as they were).
    /// A handler that throws ends the raise and the exception reaches the caller.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not an event (outside 0 to 4).</exception>
    public void InvokeEvent(UpdateEvent updateEvent, float deltaTime)
    {
        var index = (int)updateEvent;
        if ((uint)index >= (uint)eventInvokerEnabler.Length)
            throw new ArgumentOutOfRangeException(nameof(updateEvent), updateEvent, "not a game-loop event");

        if (!eventInvokerEnabler[index])
            return;

        var chain = updateEvent switch
        {
            UpdateEvent.FrameUpdate => Volatile.Read(ref onUpdateEvent),
            UpdateEvent.LateFrameUpdate => Volatile.Read(ref onLateUpdateEvent),
            UpdateEvent.ImmediateGui => Volatile.Read(ref onImmediateGuiEvent),
            UpdateEvent.DebugDraw => Volatile.Read(ref onDebugDrawEvent),
            _ => null,
        };

        if (chain == null)
            return;

        gameLoopEventArgs.deltaTimeMS = deltaTime;
        gameLoopEventArgs.DrawGizmoFlags = DrawGizmoFlags;
        chain(this, gameLoopEventArgs);
    }

    /// <summary>Whether <paramref name="updateEvent"/> is switched on.</summary>
    public bool IsEnabled(UpdateEvent updateEvent) => eventInvokerEnabler[(int)updateEvent];

    /// <summary>Called by <c>Main.Init</c> once the event manager is initialized.</summary>
    public void RegisterEventHandlers()
    {
        EventManager.Instance.AddListener<GameLoopEventInvokerController>(HandleController);
        EventManager.Instance.AddListener<GameLoopEventCheckerController>(CheckController);
    }

    /// <summary>Called by <c>Main.Deinit</c>: stops handling controller events and empties all four chains.</summary>
    /// <summary>The debug-draw switches handed to every event's arguments (the developer tools set them).</summary>
    public uint DrawGizmoFlags { get; set; }

    public void UnregisterEventHandlers()
    {
        EventManager.Instance.RemoveListener<GameLoopEventCheckerController>(CheckController);
        EventManager.Instance.RemoveListener<GameLoopEventInvokerController>(HandleController);
        Volatile.Write(ref onImmediateGuiEvent, null);
        Volatile.Write(ref onUpdateEvent, null);
        Volatile.Write(ref onLateUpdateEvent, null);
        Volatile.Write(ref onDebugDrawEvent, null);
    }

    void HandleController(object? sender, EventArgs args)
    {
        if (sender is not GameLoopEventInvokerController controller)
            return;

        var index = (int)controller.EventType;
        if ((uint)index >= (uint)eventInvokerEnabler.Length)
            return;

        switch (controller.Action)
        {
            case GameLoopEventInvokerController.EAction.Enable:
                eventInvokerEnabler[index] = true;
                break;
            case GameLoopEventInvokerController.EAction.Disable:
                eventInvokerEnabler[index] = false;
                break;
            case GameLoopEventInvokerController.EAction.Toggle:
                eventInvokerEnabler[index] = !eventInvokerEnabler[index];
                break;
        }
    }

    void CheckController(object? sender, EventArgs args)
    {
        if (sender is GameLoopEventCheckerController checker && (uint)checker.EventType < (uint)eventInvokerEnabler.Length)
            checker.IsEnabled(eventInvokerEnabler[(int)checker.EventType]);
    }
}
