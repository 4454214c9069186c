using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvandel.Pathfinding;

// The open list of the flat search.
public sealed partial class PathfindingSystem
{
    /// <summary>
    /// The open list of the flat search: it pops the node of least key (f = g + h, then h, then push order), the
    /// order of <see cref="PathHeap"/>. Nodes wait in buckets by f; a node's h and push order, which it keeps for the
    /// whole search, make one 64-bit order key that ranks it within its bucket.
    /// </summary>
    /// <remarks>
    /// <para>The buckets are a ring of <c>bucket_count</c> lists, one for each f from <c>lowest</c> (the f last popped,
    /// or the start's before the first pop) up: f lands in bucket f mod <c>bucket_count</c>. The search's estimate is
    /// consistent (an estimate never exceeds a step's cost plus the estimate after it), so a node pushed or made
    /// cheaper while expanding a node of f = lowest gets an f of at least lowest: the f's popped never fall, and
    /// every node waiting has an f in [lowest, lowest + bucket_count) while each push stays within that window. The
    /// first bucket filled at or after lowest's therefore holds exactly the nodes of least f, and of them the least
    /// order key is the least key of all: the pop is the same as a heap's on the whole key.</para>
    /// <para>A push outside the window (a step dearer than the window is wide, or a cost or sum that wrapped below
    /// lowest) moves every waiting node into <see cref="CompactHeap"/> with its whole key, recovered exactly from its
    /// bucket and order key, and the rest of the search runs on the heap: the same least key is popped either way.</para>
    /// <para>Within a bucket the lists are unordered and a pop scans its bucket for the least order key: the buckets of
    /// a fortress search hold two or three nodes when popped.</para>
    /// </remarks>
    sealed class CompactOpenList
    {
        const int bucket_bits = 10;
        const int bucket_count = 1 << bucket_bits;
        const int bucket_mask = bucket_count - 1;
        const int word_count = bucket_count / 64;

        // The first node of each bucket, valid while the bucket's bit in filled is set.
        readonly int[] heads = new int[bucket_count];
        readonly ulong[] filled = new ulong[word_count];
        // By node number: the next node in the same bucket (−1 ends the list), and the node's order key, h in the
        // high half and push order in the low half.
        int[] nextInBucket = [];
        ulong[] orderKeys = [];
        readonly CompactHeap heap = new();
        int[] places = [];
        uint lowest;
        // bucket_count while the buckets hold the list, 0 once it moved to the heap (every push then takes the
        // heap's way, by the one window test).
        uint window;
        int count;

        public int Count => count;

        /// <summary>Empties the list for a search over <paramref name="nodes"/> nodes whose start has f <paramref name="startF"/>.</summary>
        /// <param name="heapPlaces">The heap's place of each node, should the list move to the heap.</param>
        public void Start(int nodes, uint startF, int[] heapPlaces)
        {
            if (nextInBucket.Length < nodes)
            {
                nextInBucket = new int[nodes];
                orderKeys = new ulong[nodes];
            }

            Array.Clear(filled);
            heap.Clear();
            places = heapPlaces;
            lowest = startF;
            window = bucket_count;
            count = 0;
        }

        /// <summary>Pushes <paramref name="node"/>, not in the list, with key (f, h, push order).</summary>
        /// <remarks>The node's number is below the count given to <see cref="Start"/>.</remarks>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(int node, uint f, uint h, uint order)
        {
            ulong key = ((ulong)h << 32) | order;
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(orderKeys), node) = key;
            count++;
            if (unchecked(f - lowest) >= window)
            {
                PushOutsideWindow(node, f, key);
                return;
            }

            Link(node, (int)(f & bucket_mask));
        }

        /// <summary>Pops the node of least key.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Pop()
        {
            count--;
            if (window == 0)
                return heap.Pop(places);

            int bucket = NextFilled();
            lowest += (uint)((bucket - (int)(lowest & bucket_mask)) & bucket_mask);

            // The least order key of the bucket, and the node before it in the list.
            ref int nextBase = ref MemoryMarshal.GetArrayDataReference(nextInBucket);
            ref ulong keyBase = ref MemoryMarshal.GetArrayDataReference(orderKeys);
            int best = heads[bucket];
            ulong bestKey = Unsafe.Add(ref keyBase, best);
            int beforeBest = -1;
            for (int previous = best, n = Unsafe.Add(ref nextBase, best); n >= 0; previous = n, n = Unsafe.Add(ref nextBase, n))
            {
                ulong key = Unsafe.Add(ref keyBase, n);
                if (key < bestKey)
                {
                    bestKey = key;
                    best = n;
                    beforeBest = previous;
                }
            }

            Unlink(bucket, best, beforeBest);
            return best;
        }

        /// <summary>
        /// Moves <paramref name="node"/>, waiting with f <paramref name="oldF"/>, to f <paramref name="f"/> (lower);
        /// its h and push order stay.
        /// </summary>
        public void Decreased(int node, uint oldF, uint f)
        {
            ulong key = orderKeys[node];
            if (window == 0)
            {
                heap.Decreased(node, f, (uint)(key >> 32), (uint)key, places);
                return;
            }

            int bucket = (int)(oldF & bucket_mask);
            int beforeNode = -1;
            for (int n = heads[bucket]; n != node; n = nextInBucket[n])
                beforeNode = n;
            Unlink(bucket, node, beforeNode);
            count--;
            Push(node, f, (uint)(key >> 32), (uint)key);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Link(int node, int bucket)
        {
            ref ulong word = ref filled[bucket >> 6];
            ulong bit = 1UL << bucket;
            ref int head = ref heads[bucket];
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(nextInBucket), node) = (word & bit) != 0 ? head : -1;
            head = node;
            word |= bit;
        }

        void Unlink(int bucket, int node, int beforeNode)
        {
            int after = nextInBucket[node];
            if (beforeNode >= 0)
            {
                nextInBucket[beforeNode] = after;
                return;
            }

            heads[bucket] = after;
            if (after < 0)
                filled[bucket >> 6] &= ~(1UL << bucket);
        }

        // The first filled bucket at or after lowest's, going round the ring; the list is not empty.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int NextFilled()
        {
            int from = (int)(lowest & bucket_mask);
            int w = from >> 6;
            ulong word = filled[w] & (~0UL << from);
            // NOTE: the bits below lowest's in its own word are the far end of the window, met again once round.
            while (word == 0)
            {
                w = (w + 1) & (word_count - 1);
                word = filled[w];
            }

            return (w << 6) | BitOperations.TrailingZeroCount(word);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void PushOutsideWindow(int node, uint f, ulong key)
        {
            if (window != 0)
                MoveToHeap();
            heap.Push(node, f, (uint)(key >> 32), (uint)key, places);
        }

        // Every waiting node into the heap with its whole key: its f from its bucket's place in the window.
        void MoveToHeap()
        {
            int from = (int)(lowest & bucket_mask);
            for (int w = 0; w < word_count; w++)
            {
                for (ulong word = filled[w]; word != 0; word &= word - 1)
                {
                    int bucket = (w << 6) | BitOperations.TrailingZeroCount(word);
                    uint f = lowest + (uint)((bucket - from) & bucket_mask);
                    for (int n = heads[bucket]; n >= 0; n = nextInBucket[n])
                        heap.Push(n, f, (uint)(orderKeys[n] >> 32), (uint)orderKeys[n], places);
                }

                filled[w] = 0;
            }

            window = 0;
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
