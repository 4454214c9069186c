namespace BrenkCommon.Core;

/// <summary>
/// A class with exactly one instance for the life of the process, made on first use by its parameterless
/// constructor. The concrete class derives from <c>Singleton</c> of itself. Singletons outlive an application reset
/// and keep their fields unless their own Init/Deinit resets them.
/// </summary>
/// <remarks>
/// A replaceable singleton (<see cref="IReplaceableSingleton"/>) answers, in a world made inside a
/// <see cref="SingletonSet"/>'s scope, with the set's instance when the set holds one.
/// </remarks>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    // NOTE: a static readonly field of the generic type gives one instance per concrete T, made thread-safely by
    // the runtime the first time the class is touched. The flag is a constant to the optimising compiler, so a
    // singleton that cannot be replaced pays nothing for the sets, and a replaceable one pays one read of a flag
    // in a process that never entered a set (the game, the service, the tools).
    static readonly T SingleInstance = new();
    static readonly bool replaceable = typeof(IReplaceableSingleton).IsAssignableFrom(typeof(T));

    /// <summary>The type's place in every <see cref="SingletonSet"/>; -1 for a type no set may replace.</summary>
    internal static readonly int Slot = replaceable ? SingletonSet.NewSlot() : -1;

    public static T Instance
    {
        get
        {
            if (replaceable && SingletonSet.AnyEntered && World.CurrentSingletons is { } set && set.Get(Slot) is T own)
                return own;
            return SingleInstance;
        }
    }
}
