using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Orvandel.Engine;

/// <summary>
/// An ordered list that may be changed while it is being walked, without allocating in steady state.
/// Each item remembers its own slot, so removal is O(1): the slot is cleared and the hole is closed up the next
/// time a walk begins. Items added during a walk land after the end the walk captured, so they are first visited
/// on the next walk. Order is the order of adding, always.
/// </summary>
internal sealed class SlotList<T>
    where T : class
{
    internal delegate ref int SlotOf(T item);

    readonly SlotOf slotOf;
    T?[] items = new T?[16];
    int count;
    int holes;
    int walking;

    public SlotList(SlotOf slotOf) => this.slotOf = slotOf;

    /// <summary>Slots in use, holes included.</summary>
    public int Count => count;

    /// <summary>Items actually present.</summary>
    public int LiveCount => count - holes;

    public T? this[int index] => items[index];

    /// <summary>
    /// Hints to the processor that the item at <paramref name="index"/> will be read soon (nothing past
    /// <paramref name="end"/>, nothing where prefetching is not offered). Only a hint: a stale address is harmless.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(int index, int end)
    {
        if (!Sse.IsSupported || index >= end)
            return;
        var item = items[index];
        if (item != null)
            Sse.Prefetch0((void*)Unsafe.As<T, nint>(ref item));
    }

    public void Add(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot >= 0)
            return;

        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        slot = count;
        count++;
    }

    public void Remove(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot < 0)
            return;

        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Starts a walk and returns how many slots it covers. Pair every call with <see cref="EndWalk"/>.</summary>
    public int BeginWalk()
    {
        if (walking == 0 && holes > 0)
            Compact();
        walking++;
        return count;
    }

    public void EndWalk() => walking--;

    public void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            var item = items[i];
            if (item != null)
                slotOf(item) = -1;
            items[i] = null;
        }

        count = 0;
        holes = 0;
    }

    void Compact()
    {
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var item = items[read];
            if (item == null)
                continue;
            items[write] = item;
            slotOf(item) = write;
            write++;
        }

        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
