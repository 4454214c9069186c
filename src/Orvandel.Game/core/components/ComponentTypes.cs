using System.Reflection;

namespace BrenkCommon.Core;

/// <summary>
/// Resolves full class names ("Namespace.Class") to game component classes, so that lists of names decide what
/// exists without the core naming client classes. Looks in the game assembly and in any assembly or class added
/// here (tests add their own). A name that names no game component resolves to null.
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type?> cache = new(StringComparer.Ordinal);
    static readonly List<Assembly> assemblies = [GameAssembly.Assembly];

    /// <summary>Makes the game components of <paramref name="assembly"/> resolvable by name.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        if (assemblies.Contains(assembly))
            return;

        assemblies.Add(assembly);

        // NOTE: a name that failed earlier may resolve now.
        foreach (var key in cache.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList())
            cache.Remove(key);
    }

    /// <summary>Registers one class under its full name (or under <paramref name="name"/>).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(IGameComponent).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a game component", nameof(type));

        cache[name ?? type.FullName!] = type;
    }

    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;

        if (cache.TryGetValue(name, out var known))
            return known;

        Type? found = null;
        foreach (var assembly in assemblies)
        {
            var type = assembly.GetType(name, throwOnError: false);
            if (type != null && !type.IsAbstract && typeof(IGameComponent).IsAssignableFrom(type))
            {
                found = type;
                break;
            }
        }

        cache[name] = found;
        return found;
    }
}
