using System.Collections;

namespace Orvandel.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. Derive from it and override the callbacks
/// you need; the engine calls them on the main thread in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, the first time the object is active in the hierarchy (at once when added
/// to an active object; later, when it activates, for an object created inactive or under an inactive parent).</item>
/// <item><see cref="OnEnabled"/> each time the component becomes enabled on an active object.</item>
/// <item><see cref="OnStarted"/> once, at the start of the next frame's update phase, before the first
/// <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> every frame while enabled and active.</item>
/// <item><see cref="OnDisabled"/> each time it stops being enabled and active (also just before destruction).</item>
/// <item><see cref="OnDestroyed"/> once, when destroyed, if <see cref="OnCreated"/> ever ran.</item>
/// </list>
/// An exception thrown by a callback is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    internal GameObject? owner;
    internal ComponentTraits traits = null!;
    internal bool created;
    internal bool live;
    internal bool started;
    internal bool destroyed;
    internal bool destroyPending;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int gizmoSlot = -1;
    internal int startSlot = -1;
    internal List<Routine>? routines;
    bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    /// <summary>The owning object's name.</summary>
    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>
    /// Whether the component wants its callbacks. Distinct from the object's active flag: a component only runs
    /// when it is enabled and its object is active in the hierarchy.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled || destroyed)
                return;
            if (this is Transform)
                return;

            enabled = value;
            if (owner != null && owner.ActiveInHierarchy && created)
            {
                if (value)
                    ComponentLifecycle.GoLive(this);
                else
                    ComponentLifecycle.GoDormant(this);
            }
        }
    }

    /// <summary>True while the component is enabled on an active object and has been created.</summary>
    public bool IsActiveAndEnabled => live;

    public bool IsDestroyed => destroyed;

    /// <summary>True once <see cref="OnStarted"/> has run.</summary>
    public bool HasStarted => started;

    public GameEngine Engine => GameObject.Scene.Engine;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (owner == null || destroyed || destroyPending)
            return;
        if (this is Transform)
        {
            Log.Error("a Transform cannot be destroyed on its own; destroy its GameObject instead");
            return;
        }

        destroyPending = true;
        owner.Scene.Engine.QueueDestroy(this);
    }

    /// <summary>Removes this component now: disabled and destroyed callbacks run before this returns.</summary>
    public void DestroyNow()
    {
        if (this is Transform)
        {
            Log.Error("a Transform cannot be destroyed on its own; destroy its GameObject instead");
            return;
        }

        ComponentLifecycle.Destroy(this);
    }

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield, then resumes once per frame after the update
    /// phase whenever what it yielded is satisfied (see <see cref="Routine"/> for the yield values). It stops
    /// when finished, when stopped, or when this component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!live)
        {
            Log.Error($"cannot start a routine on {GetType().Name} of \"{owner?.Name}\": the component is not active and enabled");
            return Routine.Finished(this);
        }

        var routine = new Routine(this, body);
        (routines ??= new List<Routine>()).Add(routine);
        owner!.Scene.Engine.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this)
            return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null)
            return;

        // Stopping removes from the list, so walk a copy from the end.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
                routines[i].Stop();
        }

        routines.Clear();
    }

    /// <summary>Called once, the first time the object is active in the hierarchy.</summary>
    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    /// <summary>Called once, before the component's first update.</summary>
    protected virtual void OnStarted()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called every frame after every update and routine has run: the place to follow what moved.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Called in the gizmo pass (only when the engine's gizmos are on): draw debug shapes with <see cref="Gizmos"/>.</summary>
    protected virtual void OnDrawGizmos()
    {
    }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    protected virtual void OnAppPaused(bool paused)
    {
    }

    /// <summary>The application is about to quit; preferences are saved after these callbacks.</summary>
    protected virtual void OnAppQuitting()
    {
    }

    /// <summary>
    /// Called on a fresh clone made by <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>, before
    /// any other callback, with the component it was copied from. Fields were copied shallowly (arrays and lists
    /// are copied, references into the cloned hierarchy point at the clones); deep-copy anything else here.
    /// </summary>
    protected virtual void OnCloned(Component source)
    {
    }

    internal void InvokeCreated() => Guard(static c => c.OnCreated());
    internal void InvokeEnabled() => Guard(static c => c.OnEnabled());
    internal void InvokeStarted() => Guard(static c => c.OnStarted());
    internal void InvokeDisabled() => Guard(static c => c.OnDisabled());
    internal void InvokeDestroyed() => Guard(static c => c.OnDestroyed());
    internal void InvokeAppPaused(bool paused) => Guard(c => c.OnAppPaused(paused));
    internal void InvokeAppQuitting() => Guard(static c => c.OnAppQuitting());
    internal void InvokeCloned(Component source) => Guard(c => c.OnCloned(source));

    // The per-frame calls: no exception frame here, the registry's walk has one for the whole list.
    internal void CallUpdate() => OnUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallDrawGizmos() => OnDrawGizmos();

    internal void ResetEngineState()
    {
        owner = null;
        created = live = started = destroyed = destroyPending = false;
        updateSlot = lateUpdateSlot = gizmoSlot = startSlot = -1;
        routines = null;
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);

    void Guard(Action<Component> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public override string ToString() => $"{GetType().Name} on \"{owner?.Name}\"";
}
