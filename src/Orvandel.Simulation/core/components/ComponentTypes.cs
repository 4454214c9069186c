using Orvandel.Engine;

namespace BrenkCommon.Core;

/// <summary>
/// Resolves full class names ("Namespace.Class") to game component classes, so that lists of names decide what
/// exists without the core naming client classes. Classes registered here come first; otherwise the name is looked
/// up among the loaded assemblies. A name that names no game component resolves to null. A process reset
/// (<see cref="ProcessState.Reset"/>) drops every registration: a stand-in registered for one run (a test's
/// communicator, a stub) must not be what the next start-up makes.
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> registered = new(StringComparer.Ordinal);

    /// <summary>Registers one class under its full name (or under <paramref name="name"/>).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(IGameComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a game component class", nameof(type));

        registered[name ?? type.FullName!] = type;
    }

    /// <summary>Drops every registration; names resolve among the loaded assemblies again.</summary>
    internal static void Reset() => registered.Clear();

    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;

        if (registered.TryGetValue(name, out var type))
            return type;

        var found = TypeFinder.Find(name);
        return found != null && !found.IsAbstract && typeof(IGameComponent).IsAssignableFrom(found) ? found : null;
    }
}
