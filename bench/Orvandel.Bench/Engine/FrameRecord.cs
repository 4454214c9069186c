using System.Diagnostics;

namespace Orvandel.Bench.Engine;

/// <summary>
/// Each measured frame's time and the bytes it allocated on the benchmark's thread. BenchmarkDotNet's memory column
/// measures one operation, so a frame that allocates only now and then (a label that changes once a second) shows as
/// nothing there; the sum over every measured frame does not miss it.
/// </summary>
public sealed class FrameRecord
{
    readonly List<long> ticks = new(32768);
    long startTicks;
    long startBytes;
    long bytes;
    long mostBytes;
    int allocating;

    /// <summary>The frames measured since the last <see cref="Clear"/>.</summary>
    public int Count => ticks.Count;

    /// <summary>The bytes every measured frame allocated together.</summary>
    public long Bytes => bytes;

    /// <summary>Starts measuring a frame.</summary>
    public void Begin()
    {
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the frame <see cref="Begin"/> started.</summary>
    public void End()
    {
        ticks.Add(Stopwatch.GetTimestamp() - startTicks);
        var made = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        bytes += made;
        mostBytes = Math.Max(mostBytes, made);
        if (made > 0)
            allocating++;
    }

    /// <summary>Forgets the frames measured so far (those of the set-up).</summary>
    public void Clear()
    {
        ticks.Clear();
        bytes = 0;
        mostBytes = 0;
        allocating = 0;
    }

    /// <summary>The frames' p50, p99 and maximum time and their bytes; null when none was measured.</summary>
    public string? Figures()
    {
        if (ticks.Count == 0)
            return null;
        ticks.Sort();
        double Ms(double q) => ticks[Math.Min(ticks.Count - 1, (int)Math.Ceiling(q * ticks.Count) - 1)] * 1000.0 / Stopwatch.Frequency;
        return $"p50 {Ms(0.50):0.000} ms, p99 {Ms(0.99):0.000} ms, max {Ms(1.0):0.000} ms, "
            + $"{(double)bytes / ticks.Count:0} B a frame on average, {allocating} frames allocated (at most {mostBytes} B)";
    }
}
