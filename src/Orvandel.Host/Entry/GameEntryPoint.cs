using System.Reflection;
using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// The one seam between the executable and the game: the game's entry component is the component class named
/// <see cref="ENTRY_COMPONENT_NAME"/> in the game assembly (any namespace). When there is none yet, the
/// executable shows an empty scene.
/// </summary>
public static class GameEntryPoint
{
    public const string ENTRY_COMPONENT_NAME = "Bootstrap";

    /// <summary>The entry component's type in <paramref name="gameAssembly"/>, or null when it has none.</summary>
    public static Type? FindEntryComponent(Assembly gameAssembly)
    {
        ArgumentNullException.ThrowIfNull(gameAssembly);
        var found = new List<Type>();
        foreach (var type in LoadableTypes(gameAssembly))
        {
            if (type.Name == ENTRY_COMPONENT_NAME && !type.IsAbstract && !type.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(type))
                found.Add(type);
        }

        if (found.Count == 0)
            return null;

        // Several would be a mistake in the game; take the first by full name so every run picks the same one.
        found.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        if (found.Count > 1)
            Log.Error($"{found.Count} entry components named {ENTRY_COMPONENT_NAME}: {string.Join(", ", found.Select(t => t.FullName))}; using {found[0].FullName}");
        return found[0];
    }

    /// <summary>The game's entry component when it exists, else the empty scene.</summary>
    public static IGameEntry Resolve(Assembly gameAssembly)
    {
        var type = FindEntryComponent(gameAssembly);
        if (type != null)
            return new EntryComponentEntry(type);
        Log.Info($"the game has no {ENTRY_COMPONENT_NAME} component yet: showing an empty scene");
        return new EmptySceneEntry();
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            Log.Warning($"some types of {assembly.GetName().Name} could not be loaded: {e.LoaderExceptions.FirstOrDefault()?.Message}");
            return e.Types.Where(static t => t != null)!;
        }
    }
}
