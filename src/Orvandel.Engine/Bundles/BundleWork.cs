namespace Orvandel.Engine;

/// <summary>A piece of bundle work that finishes on a later frame (an asset load, a scene load or unload).</summary>
internal interface IBundleWork
{
    /// <summary>Does the work; called once, in the update phase of a frame after the one it was queued in.</summary>
    void Run();
}

/// <summary>
/// Queued bundle work, carried out in the update phase of the frame after it was queued, so loads are
/// asynchronous as seen by callers (they poll the operation) while everything stays on the main thread. A small
/// runner object in the active scene does the per-frame call; it is made again if something destroys it. Without
/// an engine the work runs at once.
/// </summary>
internal static class BundleWork
{
    sealed record Pending(IBundleWork Work, GameEngine Engine, int QueuedFrame);

    static readonly List<Pending> pending = [];
    static Runner? runner;

    public static void Queue(IBundleWork work)
    {
        var engine = GameEngine.Current;
        if (engine == null)
        {
            work.Run();
            return;
        }

        pending.Add(new Pending(work, engine, engine.Time.FrameCount));
        EnsureRunner(engine);
    }

    static void EnsureRunner(GameEngine engine)
    {
        if (runner != null && !runner.IsDestroyed && !runner.GameObject.IsDestroyPending && runner.Engine == engine)
            return;

        var go = new GameObject("[BundleWork]", engine.ActiveScene);
        runner = go.AddComponent<Runner>();
    }

    static void RunDue(GameEngine engine)
    {
        if (pending.Count == 0)
            return;

        var frame = engine.Time.FrameCount;
        var due = new List<Pending>();
        for (var i = 0; i < pending.Count; i++)
        {
            var item = pending[i];
            if (item.Engine != engine)
            {
                // NOTE: work of an engine that is gone has nothing left to run against.
                if (item.Engine != GameEngine.Current)
                    pending.RemoveAt(i--);
                continue;
            }

            if (item.QueuedFrame < frame)
            {
                due.Add(item);
                pending.RemoveAt(i--);
            }
        }

        foreach (var item in due)
        {
            try
            {
                item.Work.Run();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    sealed class Runner : Component
    {
        protected override void OnUpdate() => RunDue(Engine);

        protected override void OnDestroyed()
        {
            if (runner == this)
                runner = null;
        }
    }
}
