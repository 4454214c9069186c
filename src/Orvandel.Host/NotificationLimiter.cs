using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// Runs long waits (a notification tool waiting for its click) each on a thread of its own, at most
/// <see cref="MaxRunning"/> at once. A wait asked for while that many run waits its turn, in order, up to
/// <see cref="MaxWaiting"/>; one more is dropped with a log line. A thread that finishes a wait takes the next one
/// waiting, so no more threads ever exist than <see cref="MaxRunning"/>.
/// </summary>
public sealed class NotificationLimiter
{
    public const int DefaultMaxRunning = 3;
    public const int DefaultMaxWaiting = 4;

    readonly object gate = new();
    readonly Queue<(string Label, Action Run)> waiting = new();
    int running;
    int peak;
    long dropped;

    public NotificationLimiter(int maxRunning = DefaultMaxRunning, int maxWaiting = DefaultMaxWaiting)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRunning, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(maxWaiting);
        MaxRunning = maxRunning;
        MaxWaiting = maxWaiting;
    }

    public int MaxRunning { get; }

    public int MaxWaiting { get; }

    /// <summary>Waits running now.</summary>
    public int Running
    {
        get
        {
            lock (gate)
                return running;
        }
    }

    /// <summary>Waits queued for their turn now.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
                return waiting.Count;
        }
    }

    /// <summary>The most waits that ever ran at once.</summary>
    public int Peak
    {
        get
        {
            lock (gate)
                return peak;
        }
    }

    /// <summary>Waits dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Runs <paramref name="run"/> now or in its turn; false (logged, naming <paramref name="label"/>) when it is dropped.</summary>
    public bool TryRun(string label, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        lock (gate)
        {
            if (running >= MaxRunning)
            {
                if (waiting.Count < MaxWaiting)
                {
                    waiting.Enqueue((label, run));
                    return true;
                }

                Interlocked.Increment(ref dropped);
            }
            else
            {
                running++;
                peak = Math.Max(peak, running);
                new Thread(() => Drain(label, run)) { IsBackground = true, Name = "notification click" }.Start();
                return true;
            }
        }

        Log.Warning($"notifications: {MaxRunning} notifications wait for a click and {MaxWaiting} more for their turn; {label} is dropped");
        return false;
    }

    void Drain(string label, Action run)
    {
        while (true)
        {
            try
            {
                run();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, $"notifications: the wait of {label}");
            }

            lock (gate)
            {
                if (!waiting.TryDequeue(out var next))
                {
                    running--;
                    return;
                }

                (label, run) = next;
            }
        }
    }
}
