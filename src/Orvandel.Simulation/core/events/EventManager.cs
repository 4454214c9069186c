namespace BrenkCommon.Core;

/// <summary>
/// The typed publish-and-subscribe hub. Handlers are registered per event class and called at once, in registration
/// order, on the sender's thread. The handler receives the event object as its sender (absent for events such as
/// <see cref="GuildUpdated"/> that are sent without one) and <see cref="EventArgs.Empty"/> as its arguments.
/// </summary>
/// <remarks>
/// Chains are immutable multicast delegates: appending builds a new chain, removal takes out the last equal
/// occurrence, and a send calls the chain it read once. A handler that adds or removes handlers during a send
/// therefore only changes what later sends see. Main thread only.
/// </remarks>
public sealed class EventManager : Singleton<EventManager>
{
    static readonly WorldSlot<EventManager> perWorld = new(static world => world.IsProcess ? Singleton<EventManager>.Instance : new EventManager());

    /// <summary>The calling thread's world's instance (the process's own unless a battle entered a world of its own).</summary>
    public static new EventManager Instance => perWorld.Value!;

    const int initial_capacity = 128;

    bool active;
    Dictionary<Type, EventHandler>? eventTypeToHandlerMap;

    /// <summary>True between <see cref="Init"/> and <see cref="Deinit"/>; code running during teardown checks it.</summary>
    public bool IsActive => active;

    public void Init()
    {
        eventTypeToHandlerMap = new Dictionary<Type, EventHandler>(initial_capacity);
        active = true;
    }

    /// <summary>Drops every registered handler. Add, remove and send keep working against the empty map.</summary>
    public void Deinit()
    {
        active = false;
        eventTypeToHandlerMap?.Clear();
        eventTypeToHandlerMap = new Dictionary<Type, EventHandler>(initial_capacity);
    }

    public void AddListener<T>(EventHandler handler) where T : GameEvent
    {
        var map = Map;
        map.TryGetValue(typeof(T), out var chain);
        map[typeof(T)] = (EventHandler)Delegate.Combine(chain, handler);
    }

    public void RemoveListener<T>(EventHandler handler) where T : GameEvent
    {
        var map = Map;
        if (!map.TryGetValue(typeof(T), out var chain))
            return;

        var reduced = (EventHandler?)Delegate.Remove(chain, handler);
        if (reduced == null)
            map.Remove(typeof(T));
        else
            map[typeof(T)] = reduced;
    }

    /// <summary>
    /// Calls the handlers registered for <typeparamref name="T"/>, the type given at the call: an object of a derived
    /// class sent as its base class reaches the base class's handlers only. A handler that throws ends the send and
    /// the exception reaches the caller.
    /// </summary>
    public void SendEvent<T>(T? gameEvent) where T : GameEvent
    {
        if (eventTypeToHandlerMap != null && eventTypeToHandlerMap.TryGetValue(typeof(T), out var chain))
            chain(gameEvent, EventArgs.Empty);
    }

    /// <summary>
    /// Whether a handler with the same target object and a method of the same name is registered for
    /// <typeparamref name="T"/>.
    /// </summary>
    /// <remarks>NOTE: matches by method name, so an overload of the same name counts; use it only to guard a removal.</remarks>
    public bool HasListener<T>(EventHandler handler) where T : GameEvent
    {
        if (eventTypeToHandlerMap == null || !eventTypeToHandlerMap.TryGetValue(typeof(T), out var chain))
            return false;

        foreach (var registered in chain.GetInvocationList())
        {
            if (ReferenceEquals(registered.Target, handler.Target) && registered.Method.Name == handler.Method.Name)
                return true;
        }

        return false;
    }

    // NOTE: the map is made on first use, so a call before Init (a stray early listener or send) cannot crash.
    Dictionary<Type, EventHandler> Map => eventTypeToHandlerMap ??= new Dictionary<Type, EventHandler>(initial_capacity);
}
