namespace BrenkCommon.Core;

/// <summary>
/// Marks a <see cref="Singleton{T}"/> whose instance a <see cref="SingletonSet"/> may stand in for: content that is
/// loaded once and then only read (the rules data), of which a set of battles may run on a copy of their own.
/// </summary>
public interface IReplaceableSingleton
{
}

/// <summary>
/// Instances of replaceable singletons (<see cref="IReplaceableSingleton"/>) that stand in for the process's ones:
/// a world made while the set is entered (<see cref="Enter"/>) reads the set's instance of every singleton the set
/// holds, and the process's instance of every other, for its whole life, on whichever thread enters it. Code that
/// runs in the process's world inside the scope reads the set's instances too. The scope flows with the calling
/// code into the tasks and threads it starts.
/// </summary>
/// <remarks>
/// Battles fought on a set of rules loaded for them alone therefore see nothing another test reloads or edits in the
/// process's rules. A singleton the set does not hold is the process's, as everywhere else.
/// </remarks>
public sealed class SingletonSet
{
    static int slotCount;
    static bool anyEntered;
    static readonly AsyncLocal<SingletonSet?> scoped = new();

    object?[] items = new object?[64];

    /// <summary>A new slot, the same index in every set; one per replaceable singleton type.</summary>
    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    /// <summary>Whether any set was ever entered in this process: until then no world holds one, and nothing need look.</summary>
    internal static bool AnyEntered => Volatile.Read(ref anyEntered);

    /// <summary>The set entered by the calling code, or null (and no read of the scope at all while none ever was).</summary>
    internal static SingletonSet? Scoped => AnyEntered ? scoped.Value : null;

    /// <summary>The set the calling code reads its replaceable singletons from: its world's, or in the process's world the entered one; null for none.</summary>
    public static SingletonSet? Current => World.CurrentSingletons;

    /// <summary>A new instance of <typeparamref name="T"/>, held by this set from now on.</summary>
    public T Add<T>()
        where T : Singleton<T>, IReplaceableSingleton, new()
    {
        var instance = new T();
        int slot = Singleton<T>.Slot;
        if (slot >= items.Length)
            Array.Resize(ref items, Math.Max(items.Length * 2, slot + 1));
        items[slot] = instance;
        return instance;
    }

    /// <summary>Whether the set holds an instance of <typeparamref name="T"/>.</summary>
    public bool Holds<T>()
        where T : Singleton<T>, new() =>
        Get(Singleton<T>.Slot) is T;

    internal object? Get(int slot)
    {
        var array = items;
        return (uint)slot < (uint)array.Length ? array[slot] : null;
    }

    /// <summary>Makes this the set of the calling code (and of the worlds it makes) until the scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = scoped.Value;
        Volatile.Write(ref anyEntered, true);
        scoped.Value = this;
        return new Scope(previous);
    }

    /// <summary>A set entered by the calling code; disposing it gives back the set entered before.</summary>
    public readonly struct Scope(SingletonSet? previous) : IDisposable
    {
        public void Dispose() => scoped.Value = previous;
    }
}
