namespace ZorvClient;

/// <summary>An analytics library that keeps what it is given in memory: the stand-alone default, and the tests' fake.</summary>
public sealed class MemoryAnalytics : IAnalyticsLibrary
{
    readonly List<AnalyticsEvent> pending = [];

    public bool IsStarted { get; private set; }

    public string? UserId { get; private set; }

    public int Starts { get; private set; }

    /// <summary>Every event uploaded, in order.</summary>
    public List<AnalyticsEvent> Uploaded { get; } = [];

    public IReadOnlyList<AnalyticsEvent> Pending => pending;

    public void Start(string environmentKey, string userId)
    {
        IsStarted = true;
        UserId = userId;
        Starts++;
    }

    public void RecordEvent(AnalyticsEvent analyticsEvent)
    {
        if (IsStarted)
            pending.Add(analyticsEvent);
    }

    public void Upload()
    {
        Uploaded.AddRange(pending);
        pending.Clear();
    }

    public void Stop()
    {
        Upload();
        IsStarted = false;
    }
}
