namespace BrenkCommon.Core;

/// <summary>
/// A first-in first-out queue whose every single operation holds one private lock. A sequence of operations (Count,
/// then Peek, then Dequeue) is not atomic as a whole.
/// </summary>
public class ConcurrentQueue<T>
{
    readonly Lock queueLock = new();
    readonly Queue<T> queue = new();

    public int Count
    {
        get
        {
            lock (queueLock)
                return queue.Count;
        }
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Peek()
    {
        lock (queueLock)
            return queue.Peek();
    }

    public void Enqueue(T item)
    {
        lock (queueLock)
            queue.Enqueue(item);
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Dequeue()
    {
        lock (queueLock)
            return queue.Dequeue();
    }

    public void Clear()
    {
        lock (queueLock)
            queue.Clear();
    }
}
