using System.Reflection;
using System.Runtime.Loader;

namespace Orvandel.Engine;

/// <summary>
/// Finds types by full name ("Namespace.Outer+Inner" for nested types) across the loaded assemblies, so data can
/// name the class to make. Answers are cached; a miss is forgotten when a new assembly loads.
/// </summary>
/// <remarks>
/// Only the assemblies of the load context this class was loaded into are searched, with the shared framework of
/// the default context: a process that holds further copies of the game in private load contexts must never
/// resolve a name to another copy's type.
/// </remarks>
public static class TypeFinder
{
    static readonly Dictionary<string, Type?> cache = new(StringComparer.Ordinal);
    static readonly object cacheLock = new();

    static TypeFinder()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (cacheLock)
            {
                var misses = new List<string>();
                foreach (var pair in cache)
                {
                    if (pair.Value == null)
                        misses.Add(pair.Key);
                }

                foreach (var key in misses)
                    cache.Remove(key);
            }
        };
    }

    /// <summary>The type with this full name, or null when no loaded assembly has it.</summary>
    public static Type? Find(string? fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName))
            return null;

        lock (cacheLock)
        {
            if (cache.TryGetValue(fullName, out var known))
                return known;
        }

        Type? found = null;
        var assemblies = VisibleAssemblies();

        // Assembly order from the runtime is load order; sort by name so that a name defined twice resolves the same way every run.
        Array.Sort(assemblies, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic)
                continue;
            Type? candidate;
            try
            {
                candidate = assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException)
            {
                continue;
            }

            if (candidate != null)
            {
                found = candidate;
                break;
            }
        }

        lock (cacheLock)
            cache[fullName] = found;
        return found;
    }

    static Assembly[] VisibleAssemblies()
    {
        var own = AssemblyLoadContext.GetLoadContext(typeof(TypeFinder).Assembly) ?? AssemblyLoadContext.Default;
        if (own == AssemblyLoadContext.Default)
            return [.. AssemblyLoadContext.Default.Assemblies];
        var list = new List<Assembly>(own.Assemblies);
        var names = new HashSet<string?>(list.Select(a => a.GetName().Name), StringComparer.Ordinal);
        foreach (var shared in AssemblyLoadContext.Default.Assemblies)
        {
            if (!names.Contains(shared.GetName().Name))
                list.Add(shared);
        }

        return [.. list];
    }

    /// <summary>Finds the type and checks it derives from (or implements) T; null otherwise.</summary>
    public static Type? Find<T>(string? fullName)
    {
        var type = Find(fullName);
        return type != null && typeof(T).IsAssignableFrom(type) ? type : null;
    }

    /// <summary>Finds a type within one assembly only.</summary>
    public static Type? FindIn(Assembly assembly, string? fullName) =>
        string.IsNullOrWhiteSpace(fullName) ? null : assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
}
