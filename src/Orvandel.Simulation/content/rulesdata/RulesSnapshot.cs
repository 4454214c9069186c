using BrenkCommon.Core;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// A copy of the rules data of its own: a new facade for each of the client's keys, loaded from a source, held by a
/// <see cref="SingletonSet"/>. Battles made while the set is entered read these facades and never the process's, so
/// whatever loads or edits the process's rules meanwhile (a test, a reload) changes nothing for them.
/// </summary>
/// <remarks>
/// Loading goes past the process's <see cref="Loader"/> (its source, its failed keys and its events stay as they
/// are). A set absent from the source leaves its facade empty, as a loading pass does; a set that cannot be read or
/// mapped fails the whole copy.
/// </remarks>
public static class RulesSnapshot
{
    /// <summary>Every set of <paramref name="source"/> in new facades; throws naming the sets that failed.</summary>
    public static SingletonSet Load(IRulesDataSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var set = new SingletonSet();
        var keys = ZorvRulesDataKeysRegistry.BuildKeys();
        var facades = new List<(KeyBase Key, IRulesData Facade)>();
        foreach (var key in keys)
            facades.Add((key, key.AddTo(set)));

        var failed = new List<string>();
        // NOTE: a facade may read another one while it loads; inside the set's scope it reads the copy's.
        using (set.Enter())
        using (new World().Enter())
        {
            foreach (var (key, facade) in facades)
            {
                try
                {
                    if (!source.TryGetText(key.Id, out var text, out var problem))
                        continue;
                    if (text == null)
                    {
                        failed.Add($"{key.Id} ({problem ?? "has no text"})");
                        continue;
                    }

                    facade.OnLoadSet(text);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failed.Add($"{key.Id} ({e.GetType().Name}: {e.Message})");
                }
            }
        }

        if (failed.Count > 0)
            throw new InvalidDataException("rules sets did not load: " + string.Join(", ", failed));
        return set;
    }
}
