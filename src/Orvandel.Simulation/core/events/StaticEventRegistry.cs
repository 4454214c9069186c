using Orvandel.Engine;

namespace BrenkCommon.Core;

/// <summary>
/// Knows every static event class that has ever had a listener, so that handlers left behind by owners that no
/// longer exist can be dropped at an application reset.
/// </summary>
/// <remarks>
/// Static chains live for the whole process and every listener is meant to remove its own callbacks. A component
/// that forgets to would otherwise be called after a reset, into an object whose world has been torn down. The
/// reset cycle calls <see cref="PurgeOrphans"/> after the deinitialize step; each dropped handler is logged as a
/// warning so the missing removal can be found and fixed.
/// </remarks>
public static class StaticEventRegistry
{
    readonly record struct Entry(Type EventType, Func<World, Func<object, bool>, List<Delegate>> Purge);

    static readonly List<Entry> chains = [];
    static readonly List<Func<object, bool>> orphanChecks = [];

    /// <summary>
    /// Adds a test that tells whether a handler's target is gone. A game component that the factory no longer
    /// holds, and a destroyed scene object or engine component, are always treated as gone.
    /// </summary>
    public static void AddOrphanCheck(Func<object, bool> isGone) => orphanChecks.Add(isGone);

    public static void RemoveOrphanCheck(Func<object, bool> isGone) => orphanChecks.Remove(isGone);

    internal static void Register(Type eventType, Func<World, Func<object, bool>, List<Delegate>> purge)
    {
        lock (chains)
            chains.Add(new Entry(eventType, purge));
    }

    static Entry[] Chains()
    {
        lock (chains)
            return chains.ToArray();
    }

    /// <summary>Drops, from every static event chain of the calling thread's world, the handlers whose owner is gone; returns how many were dropped.</summary>
    public static int PurgeOrphans()
    {
        var count = 0;
        var world = World.Current;
        foreach (var entry in Chains())
        {
            foreach (var handler in entry.Purge(world, IsOrphan))
            {
                count++;
                Log.Warning($"{entry.EventType.Name}: dropped a handler of {handler.Target!.GetType().FullName}.{handler.Method.Name} " +
                    "whose owner was destroyed without removing it");
            }
        }

        return count;
    }

    /// <summary>Drops every handler of every static event chain of the calling thread's world (a clean process state for a test).</summary>
    public static void ClearAll()
    {
        var world = World.Current;
        foreach (var entry in Chains())
            entry.Purge(world, static _ => true);
    }

    static bool IsOrphan(object target)
    {
        if (target is IGameComponent component && !GameComponentFactory.Instance.IsLive(component))
            return true;

        if (target is Component { IsDestroyed: true } or GameObject { IsDestroyed: true })
            return true;

        foreach (var check in orphanChecks)
        {
            if (check(target))
                return true;
        }

        return false;
    }
}
