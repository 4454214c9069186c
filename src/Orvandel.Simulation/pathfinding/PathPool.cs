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
        public readonly Stack<GraphPath> Paths = new();
        public int Made;
    }

    readonly Dictionary<Type, Free> free = [];

    // The type asked for last and its free list: nearly every path of a battle is of one type.
    Type? lastType;
    Free? lastFree;

    public int FreeCount(Type type) => free.TryGetValue(type, out var kind) ? kind.Paths.Count : 0;

    public T Get<T>() where T : GraphPath, new()
    {
        T path;
        var kind = FreeOf(typeof(T));
        if (kind.Paths.Count > 0)
        {
            path = (T)kind.Paths.Pop();
        }
        else
        {
            path = new T();
            kind.Made++;
            kind.Paths.EnsureCapacity(kind.Made);
        }

        path.State = PathState.Created;
        path.Pool = this;
        return path;
    }

    internal void Return(GraphPath path) => FreeOf(path.GetType()).Paths.Push(path);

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
