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

    public void RunUpdates()
    {
        var n = updates.BeginWalk();
        for (var i = 0; i < n; i++)
            updates[i]?.InvokeUpdate();
        updates.EndWalk();
    }

    public void RunLateUpdates()
    {
        var n = lateUpdates.BeginWalk();
        for (var i = 0; i < n; i++)
            lateUpdates[i]?.InvokeLateUpdate();
        lateUpdates.EndWalk();
    }

    public void RunGizmos()
    {
        var n = gizmos.BeginWalk();
        for (var i = 0; i < n; i++)
            gizmos[i]?.InvokeDrawGizmos();
        gizmos.EndWalk();
    }

    public void Clear()
    {
        pendingStart.Clear();
        updates.Clear();
        lateUpdates.Clear();
        gizmos.Clear();
    }
}
