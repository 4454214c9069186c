namespace Orvandel.Pathfinding;

/// <summary>
/// Reuses path objects per type, last returned first out. Paths come back when their last claim is released
/// (or, unclaimed, after their callback).
/// </summary>
/// <remarks>
/// The free list of a type has room for every path of that type made so far, taken when a path is made; so a turn
/// that makes no path allocates nothing here, however many paths come back in it at once.
/// </remarks>
public sealed class PathPool
{
    sealed class Free
    {
        // The free paths, the last returned on top; each in a struct of its own, so that storing one needs no check
        // of the array's element type (paths are of types derived from GraphPath).
        public Slot[] Paths = [];
        public int Count;
        public int Made;

        public void Push(GraphPath path)
        {
            // A path made elsewhere may come back here too.
            if (Count == Paths.Length)
                Array.Resize(ref Paths, Math.Max(4, 2 * Count));
            Paths[Count++].Path = path;
        }

        public GraphPath Pop()
        {
            ref var slot = ref Paths[--Count];
            var path = slot.Path!;
            slot.Path = null;
            return path;
        }
    }

    struct Slot
    {
        public GraphPath? Path;
    }

    readonly Dictionary<Type, Free> free = [];

    // The type asked for last and its free list: nearly every path of a battle is of one type.
    Type? lastType;
    Free? lastFree;

    public int FreeCount(Type type) => free.TryGetValue(type, out var kind) ? kind.Count : 0;

    public T Get<T>() where T : GraphPath, new()
    {
        T path;
        var kind = FreeOf(typeof(T));
        if (kind.Count > 0)
        {
            path = (T)kind.Pop();
        }
        else
        {
            path = new T();
            kind.Made++;
            if (kind.Paths.Length < kind.Made)
                Array.Resize(ref kind.Paths, Math.Max(kind.Made, 2 * kind.Paths.Length));
        }

        path.State = PathState.Created;
        path.Pool = this;
        return path;
    }

    internal void Return(GraphPath path) => FreeOf(path.GetType()).Push(path);

    Free FreeOf(Type type)
    {
        if (type == lastType)
            return lastFree!;
        if (!free.TryGetValue(type, out var kind))
            free[type] = kind = new Free();
        lastType = type;
        lastFree = kind;
        return kind;
    }
}
