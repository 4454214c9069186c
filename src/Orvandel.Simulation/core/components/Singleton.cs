namespace BrenkCommon.Core;

/// <summary>
/// A class with exactly one instance for the life of the process, made on first use by its parameterless
/// constructor. The concrete class derives from <c>Singleton</c> of itself. Singletons outlive an application reset
/// and keep their fields unless their own Init/Deinit resets them.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    // NOTE: a static readonly field of the generic type gives one instance per concrete T, made thread-safely by
    // the runtime the first time the class is touched.
    static readonly T SingleInstance = new();

    public static T Instance => SingleInstance;
}
