namespace ZorvCore;

/// <summary>
/// A small map from int keys to values that is walked in slot order: insertion order, where an entry added after a
/// removal takes the slot most recently freed. Battles resolve hits in this order, so it must be the same on every
/// run; a hash map's enumeration order is not promised.
/// </summary>
public sealed class SlotMap<TValue> where TValue : class
{
    readonly List<int> keys = [];
    readonly List<TValue?> values = [];
    readonly List<int> freeSlots = [];

    public int Count { get; private set; }

    /// <summary>The number of slots, used or free; walk 0 .. SlotCount − 1 with <see cref="TryGetSlot"/>.</summary>
    public int SlotCount => values.Count;

    public bool TryGetSlot(int slot, out int key, out TValue value)
    {
        key = keys[slot];
        value = values[slot]!;
        return values[slot] != null;
    }

    int SlotOf(int key)
    {
        for (int i = 0; i < values.Count; i++)
        {
            if (values[i] != null && keys[i] == key)
                return i;
        }

        return -1;
    }

    public bool ContainsKey(int key) => SlotOf(key) >= 0;

    public bool TryGetValue(int key, out TValue? value)
    {
        int slot = SlotOf(key);
        value = slot >= 0 ? values[slot] : null;
        return slot >= 0;
    }

    /// <summary>Adds or replaces the value of the key.</summary>
    public void Set(int key, TValue value)
    {
        int slot = SlotOf(key);
        if (slot >= 0)
        {
            values[slot] = value;
            return;
        }

        if (freeSlots.Count > 0)
        {
            slot = freeSlots[^1];
            freeSlots.RemoveAt(freeSlots.Count - 1);
            keys[slot] = key;
            values[slot] = value;
        }
        else
        {
            keys.Add(key);
            values.Add(value);
        }

        Count++;
    }

    public bool Remove(int key)
    {
        int slot = SlotOf(key);
        if (slot < 0)
            return false;
        values[slot] = null;
        freeSlots.Add(slot);
        Count--;
        return true;
    }

    public void Clear()
    {
        keys.Clear();
        values.Clear();
        freeSlots.Clear();
        Count = 0;
    }
}
