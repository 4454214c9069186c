namespace Orvandel.Engine;

/// <summary>
/// The engine's lists of live components: those waiting for their start callback, and those with update,
/// late-update and gizmo callbacks. All are walked in the order components went live, which is stable from run
/// to run.
/// </summary>
internal sealed class BehaviourRegistry
{
    readonly SlotList<Component> pendingStart = new(static c => ref c.startSlot);
    readonly SlotList<Component> updates = new(static c => ref c.updateSlot);
    readonly SlotList<Component> lateUpdates = new(static c => ref c.lateUpdateSlot);
    readonly SlotList<Component> gizmos = new(static c => ref c.gizmoSlot);

    const int MAX_START_ROUNDS = 16;

    public int UpdateCount => updates.LiveCount;

    public void QueueStart(Component c) => pendingStart.Add(c);

    public void Register(Component c)
    {
        pendingStart.Remove(c);
        if (c.traits.HasUpdate)
            updates.Add(c);
        if (c.traits.HasLateUpdate)
            lateUpdates.Add(c);
        if (c.traits.HasGizmos)
            gizmos.Add(c);
    }

    public void Unregister(Component c)
    {
        pendingStart.Remove(c);
        updates.Remove(c);
        lateUpdates.Remove(c);
        gizmos.Remove(c);
    }

    /// <summary>Starts everything queued, including components queued by start callbacks that run now.</summary>
    public void RunStarts()
    {
        if (pendingStart.LiveCount == 0)
            return;

        // Each start removes its component from the queue (Register), so keep walking until the queue is empty.
        // Components made by start callbacks start in the same frame; the cap stops a start that always makes
        // another from hanging the frame (what is left starts next frame).
        for (var round = 0; round < MAX_START_ROUNDS && pendingStart.LiveCount > 0; round++)
        {
            var n = pendingStart.BeginWalk();
            for (var i = 0; i < n; i++)
            {
                var c = pendingStart[i];
                if (c == null)
                    continue;
                pendingStart.Remove(c);
                ComponentLifecycle.Start(c);
            }

            pendingStart.EndWalk();
        }
    }

    public void RunUpdates() => Walk(updates, Phase.Update);

    public void RunLateUpdates() => Walk(lateUpdates, Phase.LateUpdate);

    public void RunGizmos() => Walk(gizmos, Phase.Gizmos);

    enum Phase
    {
        Update,
        LateUpdate,
        Gizmos,
    }

    /// <summary>
    /// Calls every component on <paramref name="list"/>, in order. One exception frame covers the whole walk: a
    /// callback that throws is logged and the walk goes on with the next component, so each call on the hot path
    /// is a plain virtual call.
    /// </summary>
    static void Walk(SlotList<Component> list, Phase phase)
    {
        var n = list.BeginWalk();
        var i = 0;
        while (i < n)
        {
            try
            {
                switch (phase)
                {
                    case Phase.Update:
                        WalkUpdates(list, ref i, n);
                        break;
                    case Phase.LateUpdate:
                        WalkLateUpdates(list, ref i, n);
                        break;
                    default:
                        WalkGizmos(list, ref i, n);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            // The component at i threw (or the walk is done): go on after it.
            i++;
        }

        list.EndWalk();
    }

    // PERF: these loops hold no exception frame, so the calls inline as far as a virtual call allows, and each
    // one asks the processor for a component a few slots ahead: the components lie scattered over the heap,
    // and at 100,000 of them the walk is otherwise a chain of cache misses. Each leaves i at n once done, or
    // throws with i at the component that threw.
    const int PREFETCH_AHEAD = 8;

    static void WalkUpdates(SlotList<Component> list, ref int i, int n)
    {
        for (; i < n; i++)
        {
            list.Prefetch(i + PREFETCH_AHEAD, n);
            list[i]?.CallUpdate();
        }
    }

    static void WalkLateUpdates(SlotList<Component> list, ref int i, int n)
    {
        for (; i < n; i++)
        {
            list.Prefetch(i + PREFETCH_AHEAD, n);
            list[i]?.CallLateUpdate();
        }
    }

    static void WalkGizmos(SlotList<Component> list, ref int i, int n)
    {
        for (; i < n; i++)
            list[i]?.CallDrawGizmos();
    }

    public void Clear()
    {
        pendingStart.Clear();
        updates.Clear();
        lateUpdates.Clear();
        gizmos.Clear();
    }
}
