namespace BrenkCommon.Core;

/// <summary>
/// An instance event with no payload, held as a field by its owner (a widget or screen); listeners register on that
/// particular object. Add and remove are compare-and-swap replacements, safe against each other from any thread.
/// </summary>
public class BaseEvent
{
    Action? callbacks;

    public event Action Callbacks
    {
        add => HandlerChain.AddAtomic(ref callbacks, value);
        remove => HandlerChain.RemoveAtomic(ref callbacks, value);
    }

    public void AddListener(Action callback) => HandlerChain.AddAtomic(ref callbacks, callback);

    public void RemoveListener(Action callback) => HandlerChain.RemoveAtomic(ref callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public void SendMessage() => Volatile.Read(ref callbacks)?.Invoke();
}

/// <summary>
/// An instance event with 1 payload value, held as a field by its owner (a widget or screen); listeners register on that
/// particular object. Add and remove are compare-and-swap replacements, safe against each other from any thread.
/// </summary>
public class BaseEvent<T1>
{
    Action<T1>? callbacks;

    public event Action<T1> Callbacks
    {
        add => HandlerChain.AddAtomic(ref callbacks, value);
        remove => HandlerChain.RemoveAtomic(ref callbacks, value);
    }

    public void AddListener(Action<T1> callback) => HandlerChain.AddAtomic(ref callbacks, callback);

    public void RemoveListener(Action<T1> callback) => HandlerChain.RemoveAtomic(ref callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public void SendMessage(T1 value1) => Volatile.Read(ref callbacks)?.Invoke(value1);
}

/// <summary>
/// An instance event with 2 payload values, held as a field by its owner (a widget or screen); listeners register on that
/// particular object. Add and remove are compare-and-swap replacements, safe against each other from any thread.
/// </summary>
public class BaseEvent<T1, T2>
{
    Action<T1, T2>? callbacks;

    public event Action<T1, T2> Callbacks
    {
        add => HandlerChain.AddAtomic(ref callbacks, value);
        remove => HandlerChain.RemoveAtomic(ref callbacks, value);
    }

    public void AddListener(Action<T1, T2> callback) => HandlerChain.AddAtomic(ref callbacks, callback);

    public void RemoveListener(Action<T1, T2> callback) => HandlerChain.RemoveAtomic(ref callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public void SendMessage(T1 value1, T2 value2) => Volatile.Read(ref callbacks)?.Invoke(value1, value2);
}

/// <summary>
/// An instance event with 3 payload values, held as a field by its owner (a widget or screen); listeners register on that
/// particular object. Add and remove are compare-and-swap replacements, safe against each other from any thread.
/// </summary>
public class BaseEvent<T1, T2, T3>
{
    Action<T1, T2, T3>? callbacks;

    public event Action<T1, T2, T3> Callbacks
    {
        add => HandlerChain.AddAtomic(ref callbacks, value);
        remove => HandlerChain.RemoveAtomic(ref callbacks, value);
    }

    public void AddListener(Action<T1, T2, T3> callback) => HandlerChain.AddAtomic(ref callbacks, callback);

    public void RemoveListener(Action<T1, T2, T3> callback) => HandlerChain.RemoveAtomic(ref callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public void SendMessage(T1 value1, T2 value2, T3 value3) => Volatile.Read(ref callbacks)?.Invoke(value1, value2, value3);
}

/// <summary>
/// An instance event with 4 payload values, held as a field by its owner (a widget or screen); listeners register on that
/// particular object. Add and remove are compare-and-swap replacements, safe against each other from any thread.
/// </summary>
public class BaseEvent<T1, T2, T3, T4>
{
    Action<T1, T2, T3, T4>? callbacks;

    public event Action<T1, T2, T3, T4> Callbacks
    {
        add => HandlerChain.AddAtomic(ref callbacks, value);
        remove => HandlerChain.RemoveAtomic(ref callbacks, value);
    }

    public void AddListener(Action<T1, T2, T3, T4> callback) => HandlerChain.AddAtomic(ref callbacks, callback);

    public void RemoveListener(Action<T1, T2, T3, T4> callback) => HandlerChain.RemoveAtomic(ref callbacks, callback);

    /// <summary>Calls the chain as it stands now; changes made by a callback only affect later sends.</summary>
    public void SendMessage(T1 value1, T2 value2, T3 value3, T4 value4) => Volatile.Read(ref callbacks)?.Invoke(value1, value2, value3, value4);
}
