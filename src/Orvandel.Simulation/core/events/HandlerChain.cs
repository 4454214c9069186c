namespace BrenkCommon.Core;

/// <summary>
/// Helpers over immutable handler chains (multicast delegates): combining appends, removal takes out the last equal
/// occurrence (same target object and method), and an empty chain is null.
/// </summary>
internal static class HandlerChain
{
    /// <summary>Appends <paramref name="handler"/> with a compare-and-swap retry so concurrent changes are never lost.</summary>
    public static void AddAtomic<T>(ref T? chain, T? handler) where T : Delegate
    {
        T? seen = Volatile.Read(ref chain);
        while (true)
        {
            var combined = (T?)Delegate.Combine(seen, handler);
            var previous = Interlocked.CompareExchange(ref chain, combined, seen);
            if (ReferenceEquals(previous, seen))
                return;
            seen = previous;
        }
    }

    /// <summary>Removes the last occurrence of <paramref name="handler"/> with a compare-and-swap retry.</summary>
    public static void RemoveAtomic<T>(ref T? chain, T? handler) where T : Delegate
    {
        T? seen = Volatile.Read(ref chain);
        while (true)
        {
            var reduced = (T?)Delegate.Remove(seen, handler);
            var previous = Interlocked.CompareExchange(ref chain, reduced, seen);
            if (ReferenceEquals(previous, seen))
                return;
            seen = previous;
        }
    }

    /// <summary>
    /// Drops every handler whose target <paramref name="isOrphan"/> accepts, keeping the order of the others;
    /// returns the handlers that were dropped.
    /// </summary>
    public static List<Delegate> RemoveWhere<T>(ref T? chain, Func<object, bool> isOrphan) where T : Delegate
    {
        var dropped = new List<Delegate>();
        if (chain == null)
            return dropped;

        Delegate? kept = null;
        foreach (var handler in chain.GetInvocationList())
        {
            if (handler.Target != null && isOrphan(handler.Target))
                dropped.Add(handler);
            else
                kept = Delegate.Combine(kept, handler);
        }

        if (dropped.Count > 0)
            chain = (T?)kept;

        return dropped;
    }
}
