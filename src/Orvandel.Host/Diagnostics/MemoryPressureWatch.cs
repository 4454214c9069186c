namespace Orvandel.Host;

/// <summary>
/// Watches the machine's memory load every few seconds on a timer thread and, each time it turns high (at or past
/// the runtime's high-load threshold after being below it), leaves one signal that the frame loop takes and hands to
/// the engine. The frame loop only reads a flag, so watching costs a frame nothing.
/// </summary>
public sealed class MemoryPressureWatch : IDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(5);

    readonly Timer timer;
    int signalled;
    bool high;

    public MemoryPressureWatch() => timer = new Timer(_ => Check(), null, Period, Period);

    /// <summary>Whether the load turned high since the last call (true once per turn).</summary>
    public bool TakeSignal() => Interlocked.Exchange(ref signalled, 0) == 1;

    void Check()
    {
        var info = GC.GetGCMemoryInfo();
        Observe(info.MemoryLoadBytes, info.HighMemoryLoadThresholdBytes);
    }

    /// <summary>One reading of the load against its threshold; a threshold of 0 (unknown) never signals.</summary>
    public void Observe(long loadBytes, long thresholdBytes)
    {
        var nowHigh = thresholdBytes > 0 && loadBytes >= thresholdBytes;
        if (nowHigh && !high)
            Volatile.Write(ref signalled, 1);
        high = nowHigh;
    }

    public void Dispose() => timer.Dispose();
}
