namespace BrenkCommon.Core;

/// <summary>
/// A last-in first-out pool. Everything is made at construction; the pool never grows by itself, and an empty pool
/// answers the default value instead of making a new object. Main thread only.
/// </summary>
public class Pool<T>
{
    static Func<T>? defaultGenerator;

    readonly List<T> objects;

    /// <param name="size">How many objects to make now.</param>
    /// <param name="generator">Makes one object; absent means the type's parameterless constructor.</param>
    public Pool(int size, Func<T>? generator = null)
    {
        generator ??= defaultGenerator ??= Activator.CreateInstance<T>;
        objects = new List<T>(Math.Max(size, 0));
        for (var i = 0; i < size; i++)
            objects.Add(generator());
    }

    /// <summary>Idle objects held now.</summary>
    public int Count => objects.Count;

    /// <summary>The most recently added object, or the default value when the pool is empty.</summary>
    public T? GetObject()
    {
        if (objects.Count == 0)
            return default;

        var last = objects[^1];
        objects.RemoveAt(objects.Count - 1);
        return last;
    }

    /// <summary>Puts an object back, as it is: no reset, no duplicate check, no limit.</summary>
    public void ReleaseObject(T item) => objects.Add(item);

    /// <summary>Runs <paramref name="disposer"/> (when given) on every idle object from first to last, then empties the pool.</summary>
    public void Clear(Action<T>? disposer = null)
    {
        if (disposer != null)
        {
            foreach (var item in objects)
                disposer(item);
        }

        objects.Clear();
    }
}
