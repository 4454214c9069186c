using System.Collections.Concurrent;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Maps set documents for the facades, remembering the few texts last mapped to each document type: a text that
/// comes again is handed out as a new copy of what it mapped to instead of being read again. A process that loads the
/// same rules many times (the tests, which reload them around almost every case) reads each text a couple of times
/// only; one that loads each text once (the game, the service) reads it once, as before, and keeps only the text.
/// </summary>
/// <remarks>
/// What a facade receives is the same whichever way it came: every object of the copy is new and of the type the
/// mapper made, holding the same values; only strings and empty arrays, which cannot change, are shared. So rows
/// edited in place change that copy alone, and the next load of the text is as the text reads.
/// <para>
/// The copy is kept honest by how it is made. The kept document is mapped for keeping alone and never handed out,
/// so nothing edits it. Before it is kept, a second reading of the same text must be a tree of plain records
/// (<see cref="DocumentCopy"/>) sharing no object with the kept one: a document reaching an object that every reading
/// shares (a default held by a static, say) could not be copied faithfully, and its type is then always read.
/// Texts are remembered only while no value importer is registered: an importer is code of its own, which every
/// reading must run.
/// </para>
/// </remarks>
static class RememberedDocuments
{
    /// <summary>How many texts each document type remembers, the most recently mapped first.</summary>
    const int TextsPerType = 4;

    static readonly ConcurrentDictionary<Type, Shelf> shelves = new();

    /// <summary>Maps <paramref name="json"/> into a <typeparamref name="TRoot"/> of the caller's own, as <see cref="RulesDataMapper.Map{TRoot}"/> does.</summary>
    /// <exception cref="RulesDataMappingException">The text is absent, not JSON, or a value does not fit.</exception>
    public static TRoot Map<TRoot>(string? json) where TRoot : class, new()
    {
        if (json == null || JsonUtilities.Importers.Count > 0)
            return RulesDataMapper.Map<TRoot>(json);

        var shelf = shelves.GetOrAdd(typeof(TRoot), static _ => new Shelf());
        return (TRoot)shelf.Map(json, static text => RulesDataMapper.Map<TRoot>(text));
    }

    /// <summary>True when <paramref name="json"/> maps from a kept document of its type (it came before and its readings copy).</summary>
    internal static bool Keeps<TRoot>(string json) where TRoot : class, new() =>
        shelves.TryGetValue(typeof(TRoot), out var shelf) && shelf.Keeps(json);

    /// <summary>The texts one document type remembers and, for a text mapped more than once, its kept document.</summary>
    sealed class Shelf
    {
        readonly List<Entry> entries = [];
        bool refused;

        public object Map(string json, Func<string, object> read)
        {
            Entry? entry;
            lock (entries)
            {
                if (refused)
                    return read(json);
                entry = Find(json);
            }

            if (entry == null)
            {
                var first = read(json);
                lock (entries)
                {
                    if (Find(json) == null)
                        Remember(new Entry(json));
                }

                return first;
            }

            if (Volatile.Read(ref entry.Kept) is { } kept)
                return DocumentCopy.Copy(kept);

            // NOTE: the second time a text comes, it is read twice: one reading to keep, one to hand out. They
            // must be trees sharing nothing for copies of the kept one to stand for readings.
            var keep = read(json);
            var handed = read(json);
            if (DocumentCopy.AreSeparateTrees(keep, handed))
                Volatile.Write(ref entry.Kept, keep);
            else
            {
                lock (entries)
                {
                    refused = true;
                    entries.Clear();
                }
            }

            return handed;
        }

        public bool Keeps(string json)
        {
            lock (entries)
            {
                foreach (var entry in entries)
                {
                    if (string.Equals(entry.Text, json, StringComparison.Ordinal))
                        return Volatile.Read(ref entry.Kept) != null;
                }
            }

            return false;
        }

        // The entry of that text, moved to the front; null when the text is not remembered.
        Entry? Find(string json)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                if (!string.Equals(entry.Text, json, StringComparison.Ordinal))
                    continue;
                entries.RemoveAt(i);
                entries.Insert(0, entry);
                return entry;
            }

            return null;
        }

        void Remember(Entry entry)
        {
            entries.Insert(0, entry);
            if (entries.Count > TextsPerType)
                entries.RemoveAt(entries.Count - 1);
        }
    }

    sealed class Entry(string text)
    {
        public readonly string Text = text;

        // Set once, when the text comes the second time and its readings pass the check.
        public object? Kept;
    }
}
