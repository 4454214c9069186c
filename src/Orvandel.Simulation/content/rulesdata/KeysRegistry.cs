using System.Collections;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>An ordered list of set keys. After <see cref="Flush"/> it holds nothing until a new registry is built.</summary>
public sealed class KeysRegistry : IEnumerable<KeyBase>
{
    List<KeyBase>? rulesDataSetsKeys;

    public KeysRegistry(int capacity) => rulesDataSetsKeys = new List<KeyBase>(capacity);

    public int Count => rulesDataSetsKeys?.Count ?? 0;

    public KeyBase this[int index] => Keys[index];

    public void Add(KeyBase key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Keys.Add(key);
    }

    public bool Remove(KeyBase key) => Keys.Remove(key);

    /// <summary>Drops the list itself.</summary>
    public void Flush() => rulesDataSetsKeys = null;

    /// <summary>The keys in insertion order; nothing after <see cref="Flush"/>.</summary>
    public IEnumerator<KeyBase> GetEnumerator() => (rulesDataSetsKeys ?? []).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    List<KeyBase> Keys => rulesDataSetsKeys ?? throw new InvalidOperationException("the keys registry was flushed");
}
