using System.Text.Json;
using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The element classes a tutorial document may name, by namespace-qualified class name. Only registered classes can
/// be made from a document: a name is never turned into a type by searching the loaded code.
/// </summary>
public static class FTUEElementRegistry
{
    public sealed record Entry(string Name, Type Type, Func<JsonElement, object> Read);

    static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> namedTypes = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Registers <typeparamref name="T"/> under its full name; a document fills it by exact member name.</summary>
    public static void Register<T>() where T : class, new() => Register<T>(typeof(T).FullName!);

    public static void Register<T>(string name) where T : class, new()
    {
        lock (gate)
            entries[name] = new Entry(name, typeof(T), element => RecordMapper.Read<T>(element, RecordKeyMode.ExactName));
    }

    /// <summary>Makes a type that elements may name as a layout or a game-mode state known under its full name.</summary>
    public static void RegisterNamedType(Type type)
    {
        lock (gate)
            namedTypes[type.FullName!] = type;
    }

    public static bool TryGet(string name, out Entry entry)
    {
        EnsureBuiltIns();
        lock (gate)
            return entries.TryGetValue(name, out entry!);
    }

    /// <summary>A layout or state type by full name; none for a name not registered.</summary>
    public static Type? ResolveNamedType(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        EnsureBuiltIns();
        lock (gate)
            return namedTypes.GetValueOrDefault(name);
    }

    /// <summary>
    /// The members of an element's properties that its registered class has no settable public property of that
    /// exact name for (a misspelt member would otherwise be ignored by the read); all of them for a name not registered.
    /// </summary>
    public static IReadOnlyList<string> UnknownMembers(string name, JsonElement properties)
    {
        if (properties.ValueKind != JsonValueKind.Object)
            return [];
        var known = TryGet(name, out var entry)
            ? entry.Type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(p => p.CanWrite && p.SetMethod!.IsPublic).Select(p => p.Name).ToHashSet(StringComparer.Ordinal)
            : [];
        return [.. properties.EnumerateObject().Select(m => m.Name).Where(m => !known.Contains(m))];
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            EnsureBuiltIns();
            lock (gate)
                return [.. entries.Keys];
        }
    }

    // NOTE: the game registers its element classes when its code is loaded (a module initializer); a tool that
    // holds only this layer knows none of them and checks documents by their form.
    static void EnsureBuiltIns()
    {
    }
}
