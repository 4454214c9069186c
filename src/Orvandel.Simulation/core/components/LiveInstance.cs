namespace BrenkCommon.Core;

/// <summary>
/// The live instance of a component class of which one lives at a time: published by its <c>Create</c>, withdrawn
/// by its <c>Destroy</c> (only when it is still the published one, so a stale copy going away leaves its successor
/// in place). The class exposes it as <c>public static T? Instance => LiveInstance&lt;T&gt;.Current;</c>.
/// </summary>
/// <remarks>
/// The game's other singletons live for the whole process and derive from <see cref="Singleton{T}"/>; this holder
/// is for components, which the factory creates and destroys. Each <see cref="World"/> has its own; main thread only in the process's world; <c>ProcessState.Reset</c> destroys
/// the factory's components, and with them their live instances.
/// </remarks>
public static class LiveInstance<T> where T : class
{
    // NOTE: one per world, so a battle in a world of its own has its own fortress components.
    static readonly WorldSlot<T> current = new();

    public static T? Current => current.Value;

    /// <summary>
    /// The slot behind <see cref="Current"/>, for a class that reads its live instance in hot loops: kept in a static
    /// field of the (non-generic) class itself, it is read without the generic statics look-up.
    /// </summary>
    internal static WorldSlot<T> Slot => current;

    public static void Publish(T instance) => current.Value = instance ?? throw new ArgumentNullException(nameof(instance));

    public static void Withdraw(T instance)
    {
        if (ReferenceEquals(current.Value, instance))
            current.Value = null;
    }

    // An instance left published by a component that was never destroyed (one a test made by hand) goes at the
    // process reset too, after the factory has destroyed the components it holds.
    static LiveInstance() => ProcessState.Register(() =>
    {
        if (Current is { } live)
            Withdraw(live);
    });
}
