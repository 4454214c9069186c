using System.Collections.Concurrent;

namespace Orvandel.Service.Battles;

/// <summary>
/// The threads the battle checks run on: a fixed number of threads of their own (started on the first work), which
/// take works in the order they were handed in. A request that checks a battle is run here whole, so neither a pool
/// thread of the service nor the game's main thread (for the embedded service) spends its time on the check or
/// waits for one; the caller gets a task that ends with the work. How many works a service may hand in at once is
/// the service's own limit (<see cref="ServiceLimits.MaxQueuedChecks"/>).
/// </summary>
public sealed class CheckWorkers : IDisposable
{
    static readonly Lazy<CheckWorkers> shared = new(() => new CheckWorkers(BattleChecker.Shared.Size, "battle check"),
        LazyThreadSafetyMode.ExecutionAndPublication);

    [ThreadStatic]
    static bool onWorker;

    readonly BlockingCollection<Action> works = new(new ConcurrentQueue<Action>());
    readonly Thread[] threads;
    readonly string name;
    int started;

    /// <summary><paramref name="count"/> threads named from <paramref name="name"/>.</summary>
    public CheckWorkers(int count, string name = "battle check")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        this.name = name;
        threads = new Thread[count];
    }

    /// <summary>The process's workers, as many as its checker runs at once.</summary>
    public static CheckWorkers Shared => shared.Value;

    /// <summary>How many threads run the works.</summary>
    public int Count => threads.Length;

    /// <summary>Whether the calling thread is one of the workers (of any <see cref="CheckWorkers"/>).</summary>
    public static bool OnWorkerThread => onWorker;

    /// <summary>Runs on the worker before each work; for tests that hold the workers to see what waits for them.</summary>
    internal Action? BeforeWork { get; set; }

    /// <summary>
    /// Hands <paramref name="work"/> to the workers; the task ends with its result, or with its exception. The task's
    /// continuations never run on the worker, so a worker is free for the next work as soon as this one returns.
    /// </summary>
    public Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Start();
        works.Add(() =>
        {
            try
            {
                BeforeWork?.Invoke();
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    void Start()
    {
        if (Volatile.Read(ref started) != 0 || Interlocked.Exchange(ref started, 1) != 0)
            return;
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"{name} {i + 1}" };
            threads[i].Start();
        }
    }

    void Work()
    {
        onWorker = true;
        try
        {
            foreach (var work in works.GetConsumingEnumerable())
                work();
        }
        catch (ObjectDisposedException)
        {
            // disposed while waiting for work
        }
    }

    /// <summary>Lets the works handed in so far finish, then ends the threads; nothing may be handed in after.</summary>
    public void Dispose()
    {
        works.CompleteAdding();
        if (Volatile.Read(ref started) != 0)
        {
            foreach (var thread in threads)
                thread.Join();
        }

        works.Dispose();
    }
}
