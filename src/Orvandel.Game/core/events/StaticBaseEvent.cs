namespace BrenkCommon.Core;

/// <summary>
/// A static event with no payload. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X&gt; {}</c>; every concrete class has its own chain.
/// </summary>
/// <remarks>Add and remove are a plain read, combine and write: keep them on the main thread.</remarks>
public abstract class StaticBaseEvent<TSelf> where TSelf : StaticBaseEvent<TSelf>
{
    static Action? callbacks;
    static bool registered;

    public static void AddListener(Action callback)
    {
        if (!registered)
        {
            registered = true;
            StaticEventRegistry.Register(typeof(TSelf), isOrphan => HandlerChain.RemoveWhere(ref callbacks, isOrphan));
        }

        callbacks = (Action?)Delegate.Combine(callbacks, callback);
    }

    public static void RemoveListener(Action callback) => callbacks = (Action?)Delegate.Remove(callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage() => callbacks?.Invoke();
}

/// <summary>
/// A static event with 1 payload value. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain.
/// </summary>
/// <remarks>Add and remove are a plain read, combine and write: keep them on the main thread.</remarks>
public abstract class StaticBaseEvent<TSelf, T1> where TSelf : StaticBaseEvent<TSelf, T1>
{
    static Action<T1>? callbacks;
    static bool registered;

    public static void AddListener(Action<T1> callback)
    {
        if (!registered)
        {
            registered = true;
            StaticEventRegistry.Register(typeof(TSelf), isOrphan => HandlerChain.RemoveWhere(ref callbacks, isOrphan));
        }

        callbacks = (Action<T1>?)Delegate.Combine(callbacks, callback);
    }

    public static void RemoveListener(Action<T1> callback) => callbacks = (Action<T1>?)Delegate.Remove(callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1) => callbacks?.Invoke(value1);
}

/// <summary>
/// A static event with 2 payload values. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain.
/// </summary>
/// <remarks>Add and remove are a plain read, combine and write: keep them on the main thread.</remarks>
public abstract class StaticBaseEvent<TSelf, T1, T2> where TSelf : StaticBaseEvent<TSelf, T1, T2>
{
    static Action<T1, T2>? callbacks;
    static bool registered;

    public static void AddListener(Action<T1, T2> callback)
    {
        if (!registered)
        {
            registered = true;
            StaticEventRegistry.Register(typeof(TSelf), isOrphan => HandlerChain.RemoveWhere(ref callbacks, isOrphan));
        }

        callbacks = (Action<T1, T2>?)Delegate.Combine(callbacks, callback);
    }

    public static void RemoveListener(Action<T1, T2> callback) => callbacks = (Action<T1, T2>?)Delegate.Remove(callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1, T2 value2) => callbacks?.Invoke(value1, value2);
}

/// <summary>
/// A static event with 3 payload values. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain.
/// </summary>
/// <remarks>Add and remove are a plain read, combine and write: keep them on the main thread.</remarks>
public abstract class StaticBaseEvent<TSelf, T1, T2, T3> where TSelf : StaticBaseEvent<TSelf, T1, T2, T3>
{
    static Action<T1, T2, T3>? callbacks;
    static bool registered;

    public static void AddListener(Action<T1, T2, T3> callback)
    {
        if (!registered)
        {
            registered = true;
            StaticEventRegistry.Register(typeof(TSelf), isOrphan => HandlerChain.RemoveWhere(ref callbacks, isOrphan));
        }

        callbacks = (Action<T1, T2, T3>?)Delegate.Combine(callbacks, callback);
    }

    public static void RemoveListener(Action<T1, T2, T3> callback) => callbacks = (Action<T1, T2, T3>?)Delegate.Remove(callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1, T2 value2, T3 value3) => callbacks?.Invoke(value1, value2, value3);
}

/// <summary>
/// A static event with 4 payload values. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain.
/// </summary>
/// <remarks>Add and remove are a plain read, combine and write: keep them on the main thread.</remarks>
public abstract class StaticBaseEvent<TSelf, T1, T2, T3, T4> where TSelf : StaticBaseEvent<TSelf, T1, T2, T3, T4>
{
    static Action<T1, T2, T3, T4>? callbacks;
    static bool registered;

    public static void AddListener(Action<T1, T2, T3, T4> callback)
    {
        if (!registered)
        {
            registered = true;
            StaticEventRegistry.Register(typeof(TSelf), isOrphan => HandlerChain.RemoveWhere(ref callbacks, isOrphan));
        }

        callbacks = (Action<T1, T2, T3, T4>?)Delegate.Combine(callbacks, callback);
    }

    public static void RemoveListener(Action<T1, T2, T3, T4> callback) => callbacks = (Action<T1, T2, T3, T4>?)Delegate.Remove(callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1, T2 value2, T3 value3, T4 value4) => callbacks?.Invoke(value1, value2, value3, value4);
}

/// <summary>
/// A static event with 5 payload values. Declare a notification as an empty class naming itself first:
/// <c>class X : StaticBaseEvent&lt;X, ...&gt; {}</c>; every concrete class has its own chain.
/// </summary>
/// <remarks>Add and remove are a plain read, combine and write: keep them on the main thread.</remarks>
public abstract class StaticBaseEvent<TSelf, T1, T2, T3, T4, T5> where TSelf : StaticBaseEvent<TSelf, T1, T2, T3, T4, T5>
{
    /// <summary>The callable of five-value events, taking the values in type-parameter order.</summary>
    public delegate void Callback(T1 value1, T2 value2, T3 value3, T4 value4, T5 value5);

    static Callback? callbacks;
    static bool registered;

    public static void AddListener(Callback callback)
    {
        if (!registered)
        {
            registered = true;
            StaticEventRegistry.Register(typeof(TSelf), isOrphan => HandlerChain.RemoveWhere(ref callbacks, isOrphan));
        }

        callbacks = (Callback?)Delegate.Combine(callbacks, callback);
    }

    public static void RemoveListener(Callback callback) => callbacks = (Callback?)Delegate.Remove(callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public static void SendMessage(T1 value1, T2 value2, T3 value3, T4 value4, T5 value5) => callbacks?.Invoke(value1, value2, value3, value4, value5);
}
