namespace Orvandel.Engine;

/// <summary>
/// The state changes of one component. Every callback may change the world (activate, destroy, add components),
/// so each step re-checks the state after calling out and stops when a nested change already took over.
/// </summary>
internal static class ComponentLifecycle
{
    /// <summary>The component's object has become active in the hierarchy.</summary>
    public static void Activate(Component c)
    {
        if (c.destroyed)
            return;

        if (!c.created)
        {
            c.created = true;
            c.InvokeCreated();
            if (c.destroyed || c.owner == null || !c.owner.ActiveInHierarchy)
                return;
        }

        if (c.Enabled)
            GoLive(c);
    }

    /// <summary>The component's object is no longer active in the hierarchy.</summary>
    public static void Deactivate(Component c)
    {
        if (c.live)
            GoDormant(c);
    }

    public static void GoLive(Component c)
    {
        if (c.live || c.destroyed || c.owner == null)
            return;

        var engine = c.owner.Scene.Engine;
        c.live = true;
        if (c.started)
            engine.Behaviours.Register(c);
        else
            engine.Behaviours.QueueStart(c);

        c.InvokeEnabled();
    }

    public static void GoDormant(Component c)
    {
        if (!c.live || c.owner == null)
            return;

        c.live = false;
        c.owner.Scene.Engine.Behaviours.Unregister(c);
        c.StopAllRoutines();
        c.InvokeDisabled();
    }

    /// <summary>Runs the start callback of a component that has been queued for it.</summary>
    public static void Start(Component c)
    {
        if (c.started || !c.live || c.destroyed)
            return;

        c.started = true;
        c.owner!.Scene.Engine.Behaviours.Register(c);
        c.InvokeStarted();
    }

    /// <summary>Destroys one component at once (not the object's transform).</summary>
    public static void Destroy(Component c)
    {
        if (c.destroyed || c.owner == null)
            return;

        Deactivate(c);
        if (c.destroyed)
            return;

        c.destroyed = true;
        if (c.created)
            c.InvokeDestroyed();
        c.owner.DetachComponent(c);
    }
}
