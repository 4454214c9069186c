namespace Orvandel.Engine;

/// <summary>
/// Reuses the repeated views of a screen (rows, cards, icons): <see cref="Acquire"/> takes the view released
/// last (last in, first out) or clones <see cref="Template"/> when none is free, and puts it last under the given
/// parent; <see cref="Release"/> switches a view inactive for later. Views are destroyed only by
/// <see cref="Reset"/>.
/// </summary>
public class ViewPool<T>
    where T : Component
{
    readonly List<T> free = new();
    readonly List<T> allocated = new();

    public ViewPool(T? template = null) => Template = template;

    public T? Template { get; set; }

    public int NumAllocated => allocated.Count;

    /// <summary>The views in use, in the order they were acquired.</summary>
    public IReadOnlyList<T> Allocated => allocated;

    public int NumFree => free.Count;

    public T Acquire(RectTransform parent, Action<T>? configure = null)
    {
        T view;
        if (free.Count > 0)
        {
            view = free[^1];
            free.RemoveAt(free.Count - 1);
            view.GameObject.SetActive(true);
        }
        else
        {
            if (Template == null)
                throw new InvalidOperationException($"the pool of {typeof(T).Name} has no template to clone");
            view = GameObject.Instantiate(Template, parent.Transform, keepWorldPlacement: false);
        }

        view.GameObject.SetParent(parent.GameObject, keepWorldPlacement: false);
        view.Transform.SetAsLastSibling();
        configure?.Invoke(view);
        allocated.Add(view);
        return view;
    }

    /// <summary>Returns a view in use to the pool (false, and nothing done, for one not in use).</summary>
    public bool Release(T view, Action<T>? configure = null)
    {
        if (!allocated.Remove(view))
            return false;
        configure?.Invoke(view);
        view.GameObject.SetActive(false);
        free.Add(view);
        return true;
    }

    /// <summary>Returns every view in use, in the order acquired; how many.</summary>
    public int ReleaseAll(Action<T>? configure = null)
    {
        var n = allocated.Count;
        for (var i = 0; i < allocated.Count; i++)
        {
            var view = allocated[i];
            configure?.Invoke(view);
            view.GameObject.SetActive(false);
            free.Add(view);
        }

        allocated.Clear();
        return n;
    }

    /// <summary>Destroys every view of the pool, those in use first.</summary>
    public void Reset(Action<T>? configure = null)
    {
        foreach (var list in new[] { allocated, free })
        {
            foreach (var view in list)
            {
                if (view.IsDestroyed || view.GameObject.IsDestroyed)
                    continue;
                configure?.Invoke(view);
                view.GameObject.Destroy();
            }

            list.Clear();
        }
    }

    /// <summary>Forgets the free views and takes as free every child of <paramref name="parent"/> with a <typeparamref name="T"/> that is not in use.</summary>
    public void GatherExistingElements(RectTransform parent)
    {
        free.Clear();
        var node = parent.GameObject;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var view = node.GetChild(i).GetComponent<T>();
            if (view != null && !allocated.Contains(view))
                free.Add(view);
        }
    }
}

/// <summary>An interface event that waits until it may run.</summary>
public interface IUiQueuedEvent
{
    bool ReadyToInvoke { get; }

    void Invoke();
}

/// <summary>A queued event from a readiness test (none: always ready) and an action (none: nothing).</summary>
public sealed class UiQueuedEvent : IUiQueuedEvent
{
    readonly Func<bool>? ready;
    readonly Action? action;

    public UiQueuedEvent(Action? action, Func<bool>? ready = null)
    {
        this.action = action;
        this.ready = ready;
    }

    public bool ReadyToInvoke => ready?.Invoke() ?? true;

    public void Invoke() => action?.Invoke();
}

/// <summary>
/// Interface events waiting to be shown, run in the first frame each is ready: once a frame while enabled, every
/// ready event runs in queue order and leaves the queue; events not ready keep their order and do not hold back
/// those behind them, and one queued by an event that runs is looked at in the same walk. Runs in the update of
/// the component given to <see cref="Enable"/>.
/// </summary>
public sealed class UiEventQueue<T>
    where T : IUiQueuedEvent
{
    readonly List<T> queue = new();
    Component? host;

    public int Count => queue.Count;

    public IReadOnlyList<T> Pending => queue;

    public bool IsEnabled => host != null;

    /// <summary>Starts the walk each frame, in the update phase of <paramref name="owner"/>'s object.</summary>
    public void Enable(Component owner)
    {
        if (host != null)
            return;
        var driver = owner.GameObject.GetComponent<UiEventQueueDriver>() ?? owner.GameObject.AddComponent<UiEventQueueDriver>()!;
        driver.Walks += Update;
        host = driver;
    }

    /// <summary>Stops the walk and drops every waiting event without running it.</summary>
    public void Disable()
    {
        if (host is UiEventQueueDriver driver)
            driver.Walks -= Update;
        host = null;
        queue.Clear();
    }

    public void Enqueue(T e) => queue.Add(e);

    public int RemoveAll(Predicate<T> match) => queue.RemoveAll(match);

    /// <summary>The walk of one frame (called by the update while enabled; callable directly).</summary>
    public void Update()
    {
        var i = 0;
        while (i < queue.Count)
        {
            var e = queue[i];
            bool ready;
            try
            {
                ready = e.ReadyToInvoke;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                ready = false;
            }

            if (!ready)
            {
                i++;
                continue;
            }

            try
            {
                e.Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }

            if (i < queue.Count)
                queue.RemoveAt(i);
        }
    }
}

/// <summary>Runs the walks of the event queues enabled on its object, once per update.</summary>
public sealed class UiEventQueueDriver : Component
{
    internal event Action? Walks;

    protected override void OnUpdate() => Walks?.Invoke();
}
