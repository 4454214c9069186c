using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvandel.Pathfinding;

// The open list of the flat search.
public sealed partial class PathfindingSystem
{
    /// <summary>
    /// What the flat search keeps of a node while it runs, in one place: the look-up of a neighbour and the open
    /// list's work on it read one entry instead of an array each.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct CompactNodeState
    {
        // NOTE: what the look-up of a neighbour reads (search, g, flags, tag) comes first, in 16 bytes, so that it
        // mostly lies in one cache line: a 32-byte entry may cross into the next line, its first 16 bytes only when
        // the entry starts 8 bytes before a line's end. What a push and the trace read follows.

        // The search that reached the node; a node with another search's id is not reached yet.
        public uint Search;
        // The node's cost so far while it waits; 0 once it is expanded, which no way to it can beat, so a later
        // way to an expanded node is never taken.
        public uint G;
        // The node's flag byte, as in the copy's flag array (written with it), so that pricing a node reads the entry
        // its look-up reads already.
        public byte Flags;
        // Not of a search but of the flat copy, set when it is built: the node's tag (its low 5 bits, as a shift of
        // a 32-bit mask by it takes) for a walkable node, the only kind a link of the copy leads to; 63 for another,
        // whose bit no request's enabled tags (32 bits) hold.
        public byte Tag;
        // Also of the copy: how many links the node has, and where they start in its link table (see
        // PathfindingSystem's compactEdges).
        public byte LinkCount;
        public int EdgeStart;
        // h in the high half, push order in the low half: the node's rank among the nodes of its f. Both stay for
        // the whole search (a cheaper way changes only g).
        public ulong OrderKey;
        // The next node of the same bucket of the open list (−1 ends the bucket).
        public int NextInBucket;
        // The expansion (its place in the search's order of expansions) that reached the node by its cheapest way so
        // far, −1 for the start; kept once it is expanded, for the trace.
        public int Parent;
    }

    /// <summary>
    /// The open list of the flat search: it pops the node of least key (f = g + h, then h, then push order), the
    /// order of <see cref="PathHeap"/>. Nodes wait in buckets by f; the nodes of the least f wait in a small heap on
    /// their order keys (h, then push order), which no two nodes share.
    /// </summary>
    /// <remarks>
    /// <para>The nodes of f = <c>lowest</c> (the f last popped, or the start's before the first pop) wait in the
    /// current heap; the others in a ring of <c>bucket_count</c> lists, one for each f above lowest within the
    /// window, f in bucket f mod <c>bucket_count</c>. The search's estimate is consistent (an estimate never exceeds a
    /// step's cost plus the estimate after it), so a node pushed or made cheaper while a node of f = lowest is
    /// expanded gets an f of at least lowest: the f's popped never fall, and every node waiting has an f in
    /// [lowest, lowest + bucket_count) while each push lands within that window. When the current heap runs dry, the
    /// first filled bucket after lowest's holds exactly the nodes of least f; they become the current heap. So the
    /// node popped has the least f, and of those the least order key: the least key of all, as a heap on the whole
    /// key would pop.</para>
    /// <para>A push outside the window (a step dearer than the window is wide, or a cost or sum that wrapped below
    /// lowest) moves every waiting node into <see cref="CompactHeap"/> with its whole key, recovered exactly from its
    /// bucket and order key, and the rest of the search runs on that heap: the same least key is popped either
    /// way.</para>
    /// </remarks>
    internal sealed class CompactOpenList
    {
        const int bucket_count = 64 * 64;
        const int bucket_mask = bucket_count - 1;
        // One bit of summary for each word of filled.
        const int word_count = 64;

        // The first node of each bucket, valid while the bucket's bit in filled is set; a bit of summary is set
        // while its word of filled has a bit set.
        readonly int[] heads = new int[bucket_count];
        readonly ulong[] filled = new ulong[word_count];
        ulong summary;
        // The nodes of f = lowest as a binary min-heap on their order keys.
        (ulong Key, int Node)[] current = new (ulong, int)[64];
        int currentCount;
        readonly CompactHeap heap = new();
        int[] places = [];
        uint lowest;
        // The largest f above lowest a bucket holds (bucket_count − 1; f at lowest plus bucket_count would share
        // lowest's bucket) while the buckets hold the list; 0 once the list moved to the heap, so that every push
        // then takes the heap's way by the one window test.
        uint reach;

        /// <summary>The state of each node by number, as long as the flat copy.</summary>
        public CompactNodeState[] States = [];

        /// <summary>The nodes waiting, counted bucket by bucket (for checks; a search asks <see cref="Pop"/>).</summary>
        public int Count
        {
            get
            {
                int waiting = currentCount + heap.Count;
                if (reach == 0)
                    return waiting;
                for (int w = 0; w < word_count; w++)
                {
                    for (ulong word = filled[w]; word != 0; word &= word - 1)
                    {
                        for (int n = heads[(w << 6) | BitOperations.TrailingZeroCount(word)]; n >= 0; n = States[n].NextInBucket)
                            waiting++;
                    }
                }

                return waiting;
            }
        }

        /// <summary>
        /// Forgets every node's search, as node numbers are about to name other nodes, and gives a state to each of
        /// <paramref name="nodes"/> nodes.
        /// </summary>
        public CompactNodeState[] Forget(int nodes)
        {
            if (States.Length < nodes)
                States = new CompactNodeState[nodes];
            else
                Array.Clear(States);
            return States;
        }

        /// <summary>Empties the list for a search whose start has f <paramref name="startF"/>.</summary>
        /// <param name="heapPlaces">The heap's place of each node, should the list move to the heap.</param>
        public void Start(uint startF, int[] heapPlaces)
        {
            for (; summary != 0; summary &= summary - 1)
                filled[BitOperations.TrailingZeroCount(summary)] = 0;
            currentCount = 0;
            heap.Clear();
            places = heapPlaces;
            lowest = startF;
            reach = bucket_count - 1;
        }

        /// <summary>Pushes <paramref name="node"/>, not in the list, with f <paramref name="f"/> and its order key already set.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(ref CompactNodeState state, int node, uint f)
        {
            // Above lowest and within the window: a bucket. At lowest: the current heap. Anything else (or any push
            // once the heap took over, reach being 0) goes to the heap.
            uint offset = unchecked(f - lowest);
            if (offset - 1 < reach)
            {
                int bucket = (int)(f & bucket_mask);
                int w = bucket >> 6;
                ref ulong word = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(filled), w);
                ref int head = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(heads), bucket);
                // The bucket's old first node when its bit is set, −1 (all ones) when it is empty; without a branch,
                // as whether a bucket is filled follows no pattern.
                int filledBit = (int)(word >> bucket) & 1;
                state.NextInBucket = head | (filledBit - 1);
                head = node;
                word |= 1UL << bucket;
                summary |= 1UL << w;
            }
            else if (offset == 0 && reach != 0)
            {
                PushCurrent(state.OrderKey, node);
            }
            else
            {
                PushOutsideWindow(node, f);
            }
        }

        /// <summary>Pops the node of least key; −1 when the list is empty.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Pop()
        {
            if (currentCount != 0)
                return PopCurrent();
            if (reach == 0)
                return heap.Count != 0 ? heap.Pop(places) : -1;
            return summary != 0 ? PopNextBucket() : -1;
        }

        /// <summary>
        /// Moves <paramref name="node"/>, waiting with f <paramref name="oldF"/>, to f <paramref name="f"/> (lower);
        /// its order key stays.
        /// </summary>
        public void Decreased(int node, uint oldF, uint f)
        {
            ref var state = ref States[node];
            if (reach != 0 && oldF == lowest)
            {
                // Only a cost that wrapped lowers a node of the least f (below lowest): the heap takes over.
                MoveToHeap();
            }

            if (reach == 0)
            {
                heap.Decreased(node, f, (uint)(state.OrderKey >> 32), (uint)state.OrderKey, places);
                return;
            }

            int bucket = (int)(oldF & bucket_mask);
            int beforeNode = -1;
            for (int n = heads[bucket]; n != node; n = States[n].NextInBucket)
                beforeNode = n;
            if (beforeNode >= 0)
            {
                States[beforeNode].NextInBucket = state.NextInBucket;
            }
            else
            {
                heads[bucket] = state.NextInBucket;
                if (state.NextInBucket < 0)
                    ClearBucket(bucket);
            }

            Push(ref state, node, f);
        }

        void ClearBucket(int bucket)
        {
            int w = bucket >> 6;
            if ((filled[w] &= ~(1UL << bucket)) == 0)
                summary &= ~(1UL << w);
        }

        // The current heap is empty and the list is not: the first filled bucket after lowest's becomes it, and its
        // least order key is popped (at once when the bucket holds one node, the usual case).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int PopNextBucket()
        {
            ref ulong words = ref MemoryMarshal.GetArrayDataReference(filled);
            int from = (int)(lowest & bucket_mask);
            int w = from >> 6;
            ulong word = Unsafe.Add(ref words, w) & (~0UL << from);
            if (word == 0)
            {
                // The next word with a bucket filled, going round the ring: the bits of lowest's own word below
                // lowest's are the far end of the window, met again once round.
                ulong rest = BitOperations.RotateRight(summary & ~(1UL << w), w);
                if (rest != 0)
                    w = (w + BitOperations.TrailingZeroCount(rest)) & (word_count - 1);
                word = Unsafe.Add(ref words, w);
            }

            int bucket = (w << 6) | BitOperations.TrailingZeroCount(word);
            lowest += (uint)((bucket - from) & bucket_mask);
            ref ulong bucketWord = ref Unsafe.Add(ref words, w);
            if ((bucketWord &= ~(1UL << bucket)) == 0)
                summary &= ~(1UL << w);

            ref CompactNodeState states = ref MemoryMarshal.GetArrayDataReference(States);
            int first = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(heads), bucket);
            int n = Unsafe.Add(ref states, first).NextInBucket;
            return n < 0 ? first : PopBucket(first, n);
        }

        // The nodes of a bucket of two or more, first and then n on, into the current heap's array: the least of them
        // is popped at once and the rest are made a heap from the bottom up.
        [MethodImpl(MethodImplOptions.NoInlining)]
        int PopBucket(int first, int n)
        {
            ref CompactNodeState states = ref MemoryMarshal.GetArrayDataReference(States);
            ref var items = ref MemoryMarshal.GetArrayDataReference(current);
            ulong leastKey = Unsafe.Add(ref states, first).OrderKey;
            int least = first;
            int k = 0;
            for (; n >= 0; n = Unsafe.Add(ref states, n).NextInBucket)
            {
                if (k == current.Length)
                {
                    Array.Resize(ref current, current.Length * 2);
                    items = ref MemoryMarshal.GetArrayDataReference(current);
                }

                ulong key = Unsafe.Add(ref states, n).OrderKey;
                if (key < leastKey)
                {
                    Unsafe.Add(ref items, k++) = (leastKey, least);
                    leastKey = key;
                    least = n;
                }
                else
                {
                    Unsafe.Add(ref items, k++) = (key, n);
                }
            }

            currentCount = k;
            for (int i = (k >> 1) - 1; i >= 0; i--)
                SiftDownCurrent(ref items, i, k);
            return least;
        }

        // Sifts the entry at i of the current heap's first count entries down to its place.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void SiftDownCurrent(ref (ulong Key, int Node) items, int i, int count)
        {
            var entry = Unsafe.Add(ref items, i);
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= count)
                    break;
                var smaller = Unsafe.Add(ref items, child);
                if (child + 1 < count && Unsafe.Add(ref items, child + 1).Key < smaller.Key)
                    smaller = Unsafe.Add(ref items, ++child);
                if (smaller.Key >= entry.Key)
                    break;
                Unsafe.Add(ref items, i) = smaller;
                i = child;
            }

            Unsafe.Add(ref items, i) = entry;
        }

        void PushCurrent(ulong key, int node)
        {
            if (currentCount == current.Length)
                Array.Resize(ref current, current.Length * 2);
            ref var items = ref MemoryMarshal.GetArrayDataReference(current);
            int i = currentCount++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                var above = Unsafe.Add(ref items, parent);
                if (key >= above.Key)
                    break;
                Unsafe.Add(ref items, i) = above;
                i = parent;
            }

            Unsafe.Add(ref items, i) = (key, node);
        }

        int PopCurrent()
        {
            ref var items = ref MemoryMarshal.GetArrayDataReference(current);
            int top = items.Node;
            int n = --currentCount;
            if (n > 0)
            {
                // The last entry takes the top's place and sinks to its own.
                items = Unsafe.Add(ref items, n);
                SiftDownCurrent(ref items, 0, n);
            }

            return top;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void PushOutsideWindow(int node, uint f)
        {
            if (reach != 0)
                MoveToHeap();
            ulong key = States[node].OrderKey;
            heap.Push(node, f, (uint)(key >> 32), (uint)key, places);
        }

        // Every waiting node into the heap with its whole key: its f from its bucket's place in the window.
        void MoveToHeap()
        {
            for (int i = 0; i < currentCount; i++)
                heap.Push(current[i].Node, lowest, (uint)(current[i].Key >> 32), (uint)current[i].Key, places);
            currentCount = 0;
            int from = (int)(lowest & bucket_mask);
            for (int w = 0; w < word_count; w++)
            {
                for (ulong word = filled[w]; word != 0; word &= word - 1)
                {
                    int bucket = (w << 6) | BitOperations.TrailingZeroCount(word);
                    uint f = lowest + (uint)((bucket - from) & bucket_mask);
                    for (int n = heads[bucket]; n >= 0; n = States[n].NextInBucket)
                        heap.Push(n, f, (uint)(States[n].OrderKey >> 32), (uint)States[n].OrderKey, places);
                }

                filled[w] = 0;
            }

            summary = 0;
            reach = 0;
        }
    }

    /// <summary>
    /// The open list of the flat search once its f's leave the window of <see cref="CompactOpenList"/>: a binary
    /// min-heap of node numbers on (f, then h, then push order). A node's place in it is kept in a place array, −1
    /// once popped.
    /// </summary>
    /// <remarks>
    /// While f, h and the push order fit in 24, 20 and 20 bits, an entry orders by one 64-bit key beside its node
    /// number; the first push that does not fit turns the heap to 128-bit keys (f, h, push order and node number) for
    /// the rest of the search. Both keys order entries alike, so the search is the same either way.
    /// </remarks>
    sealed class CompactHeap
    {
        const int f_bits = 24;
        const int h_bits = 20;
        const int order_bits = 20;

        struct Entry
        {
            public ulong Key;
            public int Node;
        }

        Entry[] items = new Entry[256];
        // f, h, push order and node number from the highest 32 bits down: one comparison orders two entries, and
        // no two entries tie, since the push order is never repeated within a search.
        UInt128[] wideItems = [];
        bool wide;
        int count;

        public int Count => count;

        public void Clear()
        {
            count = 0;
            wide = false;
        }

        static UInt128 WideKeyOf(int node, uint f, uint h, uint sequence) =>
            new(((ulong)f << 32) | h, ((ulong)sequence << 32) | (uint)node);

        static int NodeOf(UInt128 key) => (int)(uint)key;

        static bool Fits(uint f, uint h, uint sequence) =>
            (f >> f_bits) == 0 && (h >> h_bits) == 0 && (sequence >> order_bits) == 0;

        static ulong KeyOf(uint f, uint h, uint sequence) =>
            ((ulong)f << (h_bits + order_bits)) | ((ulong)h << order_bits) | sequence;

        public void Push(int node, uint f, uint h, uint sequence, int[] places)
        {
            if (!wide && !Fits(f, h, sequence))
                Widen();
            if (wide)
            {
                if (count == wideItems.Length)
                    Array.Resize(ref wideItems, Math.Max(256, wideItems.Length * 2));
                WideSiftUp(count++, WideKeyOf(node, f, h, sequence), places);
                return;
            }

            if (count == items.Length)
                Array.Resize(ref items, items.Length * 2);
            SiftUp(count++, new Entry { Key = KeyOf(f, h, sequence), Node = node }, places);
        }

        public int Pop(int[] places)
        {
            int top;
            if (wide)
            {
                var heap = wideItems;
                top = NodeOf(heap[0]);
                count--;
                if (count > 0)
                    WideSiftDown(heap[count], places);
            }
            else
            {
                var heap = items;
                top = heap[0].Node;
                count--;
                if (count > 0)
                    SiftDown(heap[count], places);
            }

            places[top] = -1;
            return top;
        }

        /// <summary>Restores the order after the node's cost went down.</summary>
        public void Decreased(int node, uint f, uint h, uint sequence, int[] places)
        {
            if (!wide && !Fits(f, h, sequence))
                Widen();
            if (wide)
                WideSiftUp(places[node], WideKeyOf(node, f, h, sequence), places);
            else
                SiftUp(places[node], new Entry { Key = KeyOf(f, h, sequence), Node = node }, places);
        }

        // The entries so far in 128-bit keys; their fields are exact, as each fitted its narrow key.
        void Widen()
        {
            if (wideItems.Length < items.Length)
                wideItems = new UInt128[items.Length];
            const ulong order_mask = (1UL << order_bits) - 1;
            const ulong h_mask = (1UL << h_bits) - 1;
            for (int i = 0; i < count; i++)
            {
                ulong key = items[i].Key;
                wideItems[i] = WideKeyOf(items[i].Node, (uint)(key >> (h_bits + order_bits)), (uint)((key >> order_bits) & h_mask), (uint)(key & order_mask));
            }

            wide = true;
        }

        void SiftUp(int i, Entry entry, int[] places)
        {
            var heap = items;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                var above = heap[parent];
                if (entry.Key >= above.Key)
                    break;
                heap[i] = above;
                places[above.Node] = i;
                i = parent;
            }

            heap[i] = entry;
            places[entry.Node] = i;
        }

        void SiftDown(Entry entry, int[] places)
        {
            var heap = items;
            int n = count;
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n)
                    break;
                var smaller = heap[child];
                if (child + 1 < n && heap[child + 1].Key < smaller.Key)
                    smaller = heap[++child];
                if (smaller.Key >= entry.Key)
                    break;
                heap[i] = smaller;
                places[smaller.Node] = i;
                i = child;
            }

            heap[i] = entry;
            places[entry.Node] = i;
        }

        void WideSiftUp(int i, UInt128 entry, int[] places)
        {
            var heap = wideItems;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                var above = heap[parent];
                if (entry >= above)
                    break;
                heap[i] = above;
                places[NodeOf(above)] = i;
                i = parent;
            }

            heap[i] = entry;
            places[NodeOf(entry)] = i;
        }

        void WideSiftDown(UInt128 entry, int[] places)
        {
            var heap = wideItems;
            int n = count;
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n)
                    break;
                var smaller = heap[child];
                if (child + 1 < n && heap[child + 1] < smaller)
                    smaller = heap[++child];
                if (smaller >= entry)
                    break;
                heap[i] = smaller;
                places[NodeOf(smaller)] = i;
                i = child;
            }

            heap[i] = entry;
            places[NodeOf(entry)] = i;
        }
    }
}
