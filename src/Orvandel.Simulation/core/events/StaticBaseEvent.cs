using System.Runtime.CompilerServices;

namespace BrenkCommon.Core;

/// <summary>
/// A static event with no payload. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X&gt; {}</c>; every concrete class has its own chain in each <see cref="World"/>.
/// </summary>
/// <remarks>
/// Add, remove and send use the calling thread's world's chain, so a battle fought in a world of its own hears only
/// itself. Add and remove are a plain read, combine and write: keep each world on one thread.
/// </remarks>
public abstract class StaticBaseEvent<TSelf> where TSelf : StaticBaseEvent<TSelf>
{
    static readonly int slot = World.NewSlot();
    static int registered;

    static ref Action? Chain(World world) => ref Unsafe.As<object?, Action?>(ref world.Slot(slot));

    public static void AddListener(Action callback)
    {
        if (Volatile.Read(ref registered) == 0 && Interlocked.Exchange(ref registered, 1) == 0)
            StaticEventRegistry.Register(typeof(TSelf), (world, isOrphan) => HandlerChain.RemoveWhere(ref Chain(world), isOrphan));

        ref var chain = ref Chain(World.Current);
        chain = (Action?)Delegate.Combine(chain, callback);
    }

    public static void RemoveListener(Action callback)
    {
        ref var chain = ref Chain(World.Current);
        chain = (Action?)Delegate.Remove(chain, callback);
    }

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage() => Chain(World.Current)?.Invoke();
}

/// <summary>
/// A static event with 1 payload value. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain in each <see cref="World"/>.
/// </summary>
/// <remarks>
/// Add, remove and send use the calling thread's world's chain, so a battle fought in a world of its own hears only
/// itself. Add and remove are a plain read, combine and write: keep each world on one thread.
/// </remarks>
public abstract class StaticBaseEvent<TSelf, T1> where TSelf : StaticBaseEvent<TSelf, T1>
{
    static readonly int slot = World.NewSlot();
    static int registered;

    static ref Action<T1>? Chain(World world) => ref Unsafe.As<object?, Action<T1>?>(ref world.Slot(slot));

    public static void AddListener(Action<T1> callback)
    {
        if (Volatile.Read(ref registered) == 0 && Interlocked.Exchange(ref registered, 1) == 0)
            StaticEventRegistry.Register(typeof(TSelf), (world, isOrphan) => HandlerChain.RemoveWhere(ref Chain(world), isOrphan));

        ref var chain = ref Chain(World.Current);
        chain = (Action<T1>?)Delegate.Combine(chain, callback);
    }

    public static void RemoveListener(Action<T1> callback)
    {
        ref var chain = ref Chain(World.Current);
        chain = (Action<T1>?)Delegate.Remove(chain, callback);
    }

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1) => Chain(World.Current)?.Invoke(value1);
}

/// <summary>
/// A static event with 2 payload values. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain in each <see cref="World"/>.
/// </summary>
/// <remarks>
/// Add, remove and send use the calling thread's world's chain, so a battle fought in a world of its own hears only
/// itself. Add and remove are a plain read, combine and write: keep each world on one thread.
/// </remarks>
public abstract class StaticBaseEvent<TSelf, T1, T2> where TSelf : StaticBaseEvent<TSelf, T1, T2>
{
    static readonly int slot = World.NewSlot();
    static int registered;

    static ref Action<T1, T2>? Chain(World world) => ref Unsafe.As<object?, Action<T1, T2>?>(ref world.Slot(slot));

    public static void AddListener(Action<T1, T2> callback)
    {
        if (Volatile.Read(ref registered) == 0 && Interlocked.Exchange(ref registered, 1) == 0)
            StaticEventRegistry.Register(typeof(TSelf), (world, isOrphan) => HandlerChain.RemoveWhere(ref Chain(world), isOrphan));

        ref var chain = ref Chain(World.Current);
        chain = (Action<T1, T2>?)Delegate.Combine(chain, callback);
    }

    public static void RemoveListener(Action<T1, T2> callback)
    {
        ref var chain = ref Chain(World.Current);
        chain = (Action<T1, T2>?)Delegate.Remove(chain, callback);
    }

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1, T2 value2) => Chain(World.Current)?.Invoke(value1, value2);
}

/// <summary>
/// A static event with 3 payload values. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain in each <see cref="World"/>.
/// </summary>
/// <remarks>
/// Add, remove and send use the calling thread's world's chain, so a battle fought in a world of its own hears only
/// itself. Add and remove are a plain read, combine and write: keep each world on one thread.
/// </remarks>
public abstract class StaticBaseEvent<TSelf, T1, T2, T3> where TSelf : StaticBaseEvent<TSelf, T1, T2, T3>
{
    static readonly int slot = World.NewSlot();
    static int registered;

    static ref Action<T1, T2, T3>? Chain(World world) => ref Unsafe.As<object?, Action<T1, T2, T3>?>(ref world.Slot(slot));

    public static void AddListener(Action<T1, T2, T3> callback)
    {
        if (Volatile.Read(ref registered) == 0 && Interlocked.Exchange(ref registered, 1) == 0)
            StaticEventRegistry.Register(typeof(TSelf), (world, isOrphan) => HandlerChain.RemoveWhere(ref Chain(world), isOrphan));

        ref var chain = ref Chain(World.Current);
        chain = (Action<T1, T2, T3>?)Delegate.Combine(chain, callback);
    }

    public static void RemoveListener(Action<T1, T2, T3> callback)
    {
        ref var chain = ref Chain(World.Current);
        chain = (Action<T1, T2, T3>?)Delegate.Remove(chain, callback);
    }

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1, T2 value2, T3 value3) => Chain(World.Current)?.Invoke(value1, value2, value3);
}

/// <summary>
/// A static event with 4 payload values. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain in each <see cref="World"/>.
/// </summary>
/// <remarks>
/// Add, remove and send use the calling thread's world's chain, so a battle fought in a world of its own hears only
/// itself. Add and remove are a plain read, combine and write: keep each world on one thread.
/// </remarks>
public abstract class StaticBaseEvent<TSelf, T1, T2, T3, T4> where TSelf : StaticBaseEvent<TSelf, T1, T2, T3, T4>
{
    static readonly int slot = World.NewSlot();
    static int registered;

    static ref Action<T1, T2, T3, T4>? Chain(World world) => ref Unsafe.As<object?, Action<T1, T2, T3, T4>?>(ref world.Slot(slot));

    public static void AddListener(Action<T1, T2, T3, T4> callback)
    {
        if (Volatile.Read(ref registered) == 0 && Interlocked.Exchange(ref registered, 1) == 0)
            StaticEventRegistry.Register(typeof(TSelf), (world, isOrphan) => HandlerChain.RemoveWhere(ref Chain(world), isOrphan));

        ref var chain = ref Chain(World.Current);
        chain = (Action<T1, T2, T3, T4>?)Delegate.Combine(chain, callback);
    }

    public static void RemoveListener(Action<T1, T2, T3, T4> callback)
    {
        ref var chain = ref Chain(World.Current);
        chain = (Action<T1, T2, T3, T4>?)Delegate.Remove(chain, callback);
    }

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1, T2 value2, T3 value3, T4 value4) => Chain(World.Current)?.Invoke(value1, value2, value3, value4);
}

/// <summary>
/// A static event with 5 payload values. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain in each <see cref="World"/>.
/// </summary>
/// <remarks>
/// Add, remove and send use the calling thread's world's chain, so a battle fought in a world of its own hears only
/// itself. Add and remove are a plain read, combine and write: keep each world on one thread.
/// </remarks>
public abstract class StaticBaseEvent<TSelf, T1, T2, T3, T4, T5> where TSelf : StaticBaseEvent<TSelf, T1, T2, T3, T4, T5>
{
    /// <summary>The callable of five-value events, taking the values in type-parameter order.</summary>
    public delegate void Callback(T1 value1, T2 value2, T3 value3, T4 value4, T5 value5);

    static readonly int slot = World.NewSlot();
    static int registered;

    static ref Callback? Chain(World world) => ref Unsafe.As<object?, Callback?>(ref world.Slot(slot));

    public static void AddListener(Callback callback)
    {
        if (Volatile.Read(ref registered) == 0 && Interlocked.Exchange(ref registered, 1) == 0)
            StaticEventRegistry.Register(typeof(TSelf), (world, isOrphan) => HandlerChain.RemoveWhere(ref Chain(world), isOrphan));

        ref var chain = ref Chain(World.Current);
        chain = (Callback?)Delegate.Combine(chain, callback);
    }

    public static void RemoveListener(Callback callback)
    {
        ref var chain = ref Chain(World.Current);
        chain = (Callback?)Delegate.Remove(chain, callback);
    }

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1, T2 value2, T3 value3, T4 value4, T5 value5) => Chain(World.Current)?.Invoke(value1, value2, value3, value4, value5);
}
