using System.Collections;

namespace ZorvCore;

/// <summary>
/// A small set of ints walked in slot order: insertion order, where an id added after a removal takes the slot most
/// recently freed. A combatant's ability tracking set is one: abilities that walk it (rallies, portals) act on its
/// members in this order, which must be the same on every run.
/// </summary>
public sealed class SlotSet : IEnumerable<int>
{
    readonly List<int> ids = new(8);
    readonly List<bool> used = new(8);
    readonly List<int> freeSlots = new(4);

    public int Count { get; private set; }

    /// <summary>The number of slots, used or free; walk 0 .. SlotCount − 1 with <see cref="TryGetSlot"/>.</summary>
    public int SlotCount => ids.Count;

    public bool TryGetSlot(int slot, out int id)
    {
        id = ids[slot];
        return used[slot];
    }

    int SlotOf(int id)
    {
        for (int i = 0; i < ids.Count; i++)
        {
            if (used[i] && ids[i] == id)
                return i;
        }

        return -1;
    }

    public bool Contains(int id) => SlotOf(id) >= 0;

    /// <summary>Adds the id; false when it is already a member.</summary>
    public bool Add(int id)
    {
        if (SlotOf(id) >= 0)
            return false;
        if (freeSlots.Count > 0)
        {
            int slot = freeSlots[^1];
            freeSlots.RemoveAt(freeSlots.Count - 1);
            ids[slot] = id;
            used[slot] = true;
        }
        else
        {
            ids.Add(id);
            used.Add(true);
        }

        Count++;
        return true;
    }

    public bool Remove(int id)
    {
        int slot = SlotOf(id);
        if (slot < 0)
            return false;
        used[slot] = false;
        freeSlots.Add(slot);
        Count--;
        return true;
    }

    public void Clear()
    {
        ids.Clear();
        used.Clear();
        freeSlots.Clear();
        Count = 0;
    }

    /// <summary>The members in slot order.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<int> IEnumerable<int>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<int>
    {
        readonly SlotSet set;
        int slot;

        internal Enumerator(SlotSet set)
        {
            this.set = set;
            slot = -1;
        }

        public readonly int Current => set.ids[slot];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++slot < set.ids.Count)
            {
                if (set.used[slot])
                    return true;
            }

            return false;
        }

        public void Reset() => slot = -1;

        public readonly void Dispose()
        {
        }
    }
}
