namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// Category loads waiting for the running one: a load asked for while another runs (or while others wait) is kept,
/// in order, and started when the running one completes, so that each load keeps its own completion and category.
/// </summary>
internal sealed class BundleLoadQueue
{
    readonly Queue<Action> queued = new();
    readonly Func<bool> loadRunning;

    /// <param name="loadRunning">Whether a load is running now (the load state machine is busy).</param>
    public BundleLoadQueue(Func<bool> loadRunning) => this.loadRunning = loadRunning;

    public int Count => queued.Count;

    /// <summary>Starts the load now when nothing runs or waits; else puts it at the end of the queue.</summary>
    public void RunOrQueue(Action start)
    {
        if (loadRunning() || queued.Count > 0)
        {
            queued.Enqueue(start);
            return;
        }

        start();
    }

    /// <summary>Starts the first waiting load, if any and nothing runs.</summary>
    public void StartNext()
    {
        if (queued.Count > 0 && !loadRunning())
            queued.Dequeue()();
    }

    public void Clear() => queued.Clear();
}
