namespace Orvandel.Pathfinding;

/// <summary>
/// Reuses path objects per type, last returned first out. Paths come back when their last claim is released
/// (or, unclaimed, after their callback).
/// </summary>
public sealed class PathPool
{
    readonly Dictionary<Type, Stack<GraphPath>> free = [];

    public int FreeCount(Type type) => free.TryGetValue(type, out var stack) ? stack.Count : 0;

    public T Get<T>() where T : GraphPath, new()
    {
        T path;
        if (free.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
            path = (T)stack.Pop();
        else
            path = new T();

        path.State = PathState.Created;
        path.Pool = this;
        return path;
    }

    internal void Return(GraphPath path)
    {
        if (!free.TryGetValue(path.GetType(), out var stack))
            free[path.GetType()] = stack = new Stack<GraphPath>();
        stack.Push(path);
    }
}
