namespace BrenkCommon.Core;

/// <summary>
/// Makes game components by class and owns them: one live instance per class, reached by any code through
/// <see cref="GetComponent{T}"/>. Main thread only.
/// </summary>
public sealed class GameComponentFactory : Singleton<GameComponentFactory>
{
    static readonly WorldSlot<GameComponentFactory> perWorld = new(static world => world.IsProcess ? Singleton<GameComponentFactory>.Instance : new GameComponentFactory());

    /// <summary>The calling thread's world's instance (the process's own unless a battle entered a world of its own).</summary>
    public static new GameComponentFactory Instance => perWorld.Value!;

    // NOTE: enumeration follows the dictionary's slot order (insertion order, with a removed slot reused by the next
    // insertion); DeInit destroys in that order, so it is the same on every run with the same history.
    Dictionary<Type, IGameComponent?> gameComponentsTypeMap = [];

    /// <summary>Nothing to do: the map exists from construction.</summary>
    public void Init()
    {
    }

    /// <summary>
    /// Makes a new instance of <paramref name="type"/>, stores it under that class (an instance already stored there
    /// is replaced, not destroyed), then calls its <see cref="IGameComponent.Create"/>. A class that is not a game
    /// component fails with an invalid cast before anything is stored; a <c>Create</c> that throws leaves the
    /// instance registered.
    /// </summary>
    public IGameComponent CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var component = (IGameComponent)Activator.CreateInstance(type)!;
        gameComponentsTypeMap[type] = component;
        component.Create();
        return component;
    }

    public T CreateComponent<T>() where T : IGameComponent, new() => (T)CreateComponent(typeof(T));

    /// <summary>The instance stored under <typeparamref name="T"/>, or null when there is none.</summary>
    /// <remarks>
    /// NOTE: a class with no entry answers null rather than failing with a missing key: callers across the game
    /// check the result for null, and a lookup during a state change must not take the frame down.
    /// </remarks>
    public T? GetComponent<T>() where T : IGameComponent =>
        gameComponentsTypeMap.TryGetValue(typeof(T), out var component) && component != null ? (T)component : default;

    public bool TryGetComponent<T>(out T? component) where T : IGameComponent
    {
        if (gameComponentsTypeMap.TryGetValue(typeof(T), out var stored))
        {
            component = stored == null ? default : (T)stored;
            return true;
        }

        component = default;
        return false;
    }

    public bool ContainsComponent<T>() where T : IGameComponent => gameComponentsTypeMap.ContainsKey(typeof(T));

    public bool HasComponent(Type type) => gameComponentsTypeMap.ContainsKey(type);

    /// <summary>Whether <paramref name="component"/> is the instance the factory holds for its class.</summary>
    public bool IsLive(IGameComponent component) =>
        gameComponentsTypeMap.TryGetValue(component.GetType(), out var stored) && ReferenceEquals(stored, component);

    /// <summary>Destroys the instance stored under <paramref name="type"/>; nothing when the class has no entry.</summary>
    public void DestroyComponent(Type type)
    {
        if (gameComponentsTypeMap.TryGetValue(type, out var stored) && stored != null)
            DestroyComponent(stored);
        else
            gameComponentsTypeMap.Remove(type);
    }

    public void DestroyComponent<T>() where T : IGameComponent => DestroyComponent(typeof(T));

    /// <summary>
    /// Destroys the instance stored under the run-time class of <paramref name="component"/>: its <c>Destroy</c>
    /// runs while the entry still exists, then the entry is removed.
    /// </summary>
    public void DestroyComponent(IGameComponent component)
    {
        var type = component.GetType();
        if (!gameComponentsTypeMap.TryGetValue(type, out var stored))
            return;

        stored?.Destroy();
        if (gameComponentsTypeMap.ContainsKey(type))
            gameComponentsTypeMap[type] = null;
        gameComponentsTypeMap.Remove(type);
    }

    /// <summary>
    /// Destroys every registered component, in map order, then starts a new empty map. Components that an earlier
    /// <c>Destroy</c> took away are skipped; one created while this runs is dropped with the old map, not destroyed.
    /// </summary>
    public void DeInit()
    {
        var pending = new List<Type>(gameComponentsTypeMap.Keys);
        while (pending.Count > 0)
        {
            var type = pending[0];
            if (gameComponentsTypeMap.TryGetValue(type, out var stored) && stored != null)
                DestroyComponent(type);
            pending.RemoveAt(0);
        }

        gameComponentsTypeMap = [];
    }

    /// <summary>A diagnostic entry point callers may use; the factory keeps no log, so it does nothing.</summary>
    public void Log()
    {
    }
}
