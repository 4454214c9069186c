namespace Orvandel.Service.Store;

/// <summary>
/// One request's wait for its commits. Inside a scope a store may return from <see cref="IServiceStore.Run{T}"/>
/// before the transaction is durable (a group commit writes it with others a moment later) and hands the scope the
/// commit to wait for; the request's answer goes out only once <see cref="Committed"/> has ended well. Outside a
/// scope every <see cref="IServiceStore.Run{T}"/> returns committed.
/// </summary>
/// <remarks>
/// The scope belongs to the thread that opened it (a request's work runs on one thread up to its answer).
/// </remarks>
public sealed class CommitScope : IDisposable
{
    [ThreadStatic]
    static CommitScope? current;

    readonly CommitScope? outer;
    List<Task>? pending;

    CommitScope()
    {
        outer = current;
        current = this;
    }

    /// <summary>The scope of the request running on this thread, or null.</summary>
    public static CommitScope? Current => current;

    /// <summary>Opens a scope on this thread until it is disposed.</summary>
    public static CommitScope Open() => new();

    /// <summary>What the request is (its event key or type), which the store's figures of its writer time go under.</summary>
    public string? Label { get; set; }

    /// <summary>Whether a write of this request is not yet known to be committed.</summary>
    public bool HasPending => pending is { Count: > 0 } && pending.Exists(t => !t.IsCompletedSuccessfully);

    /// <summary>Ends when every commit the request's writes wait for has ended; faulted when one failed.</summary>
    public Task Committed => pending switch
    {
        null or { Count: 0 } => Task.CompletedTask,
        { Count: 1 } => pending[0],
        _ => Task.WhenAll(pending),
    };

    /// <summary>A commit the request's writes (or reads of writes not yet committed) wait for.</summary>
    public void Add(Task commit)
    {
        pending ??= [];
        if (!pending.Contains(commit))
            pending.Add(commit);
    }

    public void Dispose()
    {
        if (current == this)
            current = outer;
    }
}
