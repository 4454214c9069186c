using System.Diagnostics.CodeAnalysis;

namespace BrenkCommon.Core;

/// <summary>
/// A table of built-in entries by name, shared by every world, over which a world may set stand-ins for itself alone
/// (or take an entry out there): tests put stand-ins in while battles of other worlds keep meeting the built-in ones.
/// </summary>
public sealed class WorldStandIns<T>(IReadOnlyDictionary<string, T> builtIn) where T : class
{
    // The entries a world set for itself (null: taken out there); none in a world that set nothing.
    readonly WorldSlot<Dictionary<string, T?>> own = new();

    /// <summary>The calling thread's world's entry under <paramref name="name"/>: its stand-in, else the built-in one.</summary>
    public bool TryGet(string name, [NotNullWhen(true)] out T? entry)
    {
        if (own.Value is { } set && set.TryGetValue(name, out entry))
            return entry != null;
        return builtIn.TryGetValue(name, out entry);
    }

    /// <summary>
    /// Sets (or, with null, takes out) the calling thread's world's entry under <paramref name="name"/>, and returns
    /// the one it had there.
    /// </summary>
    public T? Set(string name, T? entry)
    {
        TryGet(name, out var previous);
        (own.Value ??= new(StringComparer.Ordinal))[name] = entry;
        return previous;
    }
}
