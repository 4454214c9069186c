using System.Runtime.CompilerServices;

namespace BrenkCommon.Core;

/// <summary>
/// The state the game keeps behind static names: the static event chains, the typed event hub, the game-loop
/// events, the component factory with its live instances, and the slots (<see cref="WorldSlot{T}"/>) the layers
/// above keep their per-world state in. Every thread sees the process's world unless it has entered another one; a
/// battle fought beside others (the service's checks, the battle tool's jobs) enters a world of its own on its
/// thread, so nothing one battle changes is seen by another.
/// </summary>
/// <remarks>
/// A world is used by one thread at a time; the process's world keeps the main-thread rules of what lives in it.
/// Static data that never changes after loading (the rules data) is not kept here: it is shared by every world,
/// unless the world was made inside a <see cref="SingletonSet"/> holding a copy of its own.
/// </remarks>
public sealed class World
{
    static int slotCount;
    static readonly object growing = new();

    [ThreadStatic]
    static World? entered;

    object?[] slots = new object?[512];
    readonly SingletonSet? singletons;

    World(string name) => Name = name;

    /// <summary>
    /// A new world of its own: empty chains, no components, every slot at its default. It reads the singletons of the
    /// <see cref="SingletonSet"/> entered by the calling code, else those of the calling thread's world.
    /// </summary>
    public World()
        : this("own") =>
        singletons = SingletonSet.Scoped ?? entered?.singletons;

    /// <summary>The world of the process: what a thread sees when it has entered no other.</summary>
    public static World Process { get; } = new("process");

    /// <summary>The world of the calling thread.</summary>
    public static World Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => entered ?? Process;
    }

    /// <summary>The singletons standing in for the process's ones in this world, or null.</summary>
    public SingletonSet? Singletons => singletons;

    /// <summary>The singletons of the calling thread's world (in the process's world, of the entered set), or null.</summary>
    internal static SingletonSet? CurrentSingletons
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var world = entered;
            return world != null ? world.singletons : SingletonSet.Scoped;
        }
    }

    /// <summary>Whether the calling thread has entered a world other than the process's.</summary>
    public static bool InOwnWorld => entered != null;

    public string Name { get; }

    public bool IsProcess => ReferenceEquals(this, Process);

    /// <summary>A new slot, the same index in every world.</summary>
    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    /// <summary>The slot's storage in this world (null until something is stored).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref object? Slot(int slot)
    {
        var array = slots;
        // The array is always an object?[] made here, so the element reference needs no array-type check.
        if ((uint)slot < (uint)array.Length)
            return ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(array), slot);
        return ref Grow(slot);
    }

    ref object? Grow(int slot)
    {
        lock (growing)
        {
            if (slot >= slots.Length)
            {
                var larger = new object?[Math.Max(slots.Length * 2, slot + 1)];
                Array.Copy(slots, larger, slots.Length);
                slots = larger;
            }

            return ref slots[slot];
        }
    }

    /// <summary>Makes this the calling thread's world until the returned scope is disposed (on the same thread).</summary>
    public Scope Enter()
    {
        var previous = entered;
        entered = IsProcess ? null : this;
        return new Scope(previous);
    }

    /// <summary>A world entered on a thread; disposing it gives the thread back the world it had before.</summary>
    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => entered = previous;
    }
}

/// <summary>
/// A value of which each <see cref="World"/> has its own: a static name's state that belongs to one battle, reached
/// through the calling thread's world. Made on first use in a world by the factory given, or null without one.
/// </summary>
public sealed class WorldSlot<T> where T : class
{
    readonly int slot = World.NewSlot();
    readonly Func<World, T>? make;

    public WorldSlot(Func<World, T>? make = null) => this.make = make;

    public WorldSlot(Func<T> make)
        : this(_ => make())
    {
    }

    /// <summary>The calling thread's world's value.</summary>
    public T? Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The stored value is read in place; only a slot still empty in a world goes to the factory.
            var world = World.Current;
            var stored = world.Slot(slot);
            return stored != null || make == null ? Unsafe.As<T?>(stored) : In(world);
        }

        set => World.Current.Slot(slot) = value;
    }

    /// <summary>The value of <paramref name="world"/>; made there first when a factory was given.</summary>
    public T? In(World world)
    {
        ref var stored = ref world.Slot(slot);
        if (stored == null && make != null)
            stored = make(world);
        return Unsafe.As<T?>(stored);
    }

    public void Set(World world, T? value) => world.Slot(slot) = value;
}
