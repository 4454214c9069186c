/*
 * Pins down the edge behaviour of the shared collection types and helpers: the enum-indexed array,
 * the fixed-size pool, the locking queue, the clamp overloads and the list and sequence
 * extensions. Each test builds its own objects and shares no state with the others. The private
 * enums exist only to give EnumArray different value layouts: gaps, no values, a negative value
 * and a byte base type.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

public sealed class CollectionTests
{
    /// <summary>
    /// The gap between 1 and 5 shows that the array is sized by the largest value and not by the
    /// number of names: 5 + 1 = 6 slots for three names.
    /// </summary>
    enum Sparse
    {
        A = 0,
        B = 1,
        F = 5,
    }

    enum Empty
    {
    }

    enum Negative
    {
        Low = -1,
        High = 3,
    }

    enum Small : byte
    {
        One = 1,
        Two = 2,
    }

    sealed class SparseFloats : EnumArray<float, Sparse>
    {
    }

    [Fact]
    public void EnumArrayHasASlotForEveryNumberUpToTheLargestValue()
    {
        var array = new SparseFloats();
        array[Sparse.F] = 5f;
        // Slot 3 has no name in the enum, yet the integer indexer can reach it.
        array[3] = 3f;

        Assert.Equal(6, array.Count);
        Assert.Equal(5f, array[5]);
        Assert.Equal(3f, array[3]);
        // An enum without values still gets one slot, as if its largest value were 0.
        Assert.Equal(1, new EnumArray<int, Empty>().Count);
        // Largest value 2 gives slots 0 to 2, although 0 has no name here.
        Assert.Equal(3, new EnumArray<int, Small>().Count);
        Assert.Throws<IndexOutOfRangeException>(() => array[6]);
    }

    [Fact]
    public void EnumArrayRefusesNegativeValues()
    {
        var error = Assert.Throws<ArgumentException>(() => new EnumArray<int, Negative>());
        Assert.Equal("Enum must not have negative values", error.Message);
    }

    [Fact]
    public void PoolHandsOutLastInFirstOutAndNeverGrows()
    {
        var made = 0;
        // The factory numbers its objects, so the order shows: o0, o1 and o2 all exist before the
        // first request, which is why o2 comes out first.
        var pool = new Pool<string>(3, () => $"o{made++}");

        Assert.Equal("o2", pool.GetObject());
        Assert.Equal("o1", pool.GetObject());
        Assert.Equal("o0", pool.GetObject());
        // An empty pool answers null and does not call the factory, so callers must handle null;
        // the count of 3 at the end confirms it.
        Assert.Null(pool.GetObject());

        pool.ReleaseObject("back");
        // The pool does not check for duplicates: an object released twice is handed out twice.
        pool.ReleaseObject("back");
        Assert.Equal("back", pool.GetObject());
        Assert.Equal("back", pool.GetObject());
        Assert.Equal(3, made);
    }

    [Fact]
    public void PoolClearDisposesFirstToLast()
    {
        var pool = new Pool<List<int>>(2);
        var disposed = new List<List<int>>();
        var first = pool.GetObject()!;
        var second = pool.GetObject()!;
        pool.ReleaseObject(first);
        pool.ReleaseObject(second);

        // Clear passes objects on in the order they were released, the reverse of the order in
        // which GetObject would return them.
        pool.Clear(disposed.Add);

        Assert.Equal([first, second], disposed);
        Assert.Equal(0, pool.Count);
        pool.ReleaseObject(first);
        pool.Clear();
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void QueueIsFirstInFirstOutAndEmptyReadsFail()
    {
        var queue = new BrenkCommon.Core.ConcurrentQueue<int>();
        queue.Enqueue(1);
        queue.Enqueue(2);

        Assert.Equal(1, queue.Peek());
        Assert.Equal(1, queue.Dequeue());
        Assert.Equal(1, queue.Count);
        queue.Clear();
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.Peek());

        // The lock was released on failure: the queue still works.
        queue.Enqueue(3);
        Assert.Equal(3, queue.Dequeue());
    }

    [Theory]
    [InlineData(5, 0, 10, 5, 5, 5)]
    [InlineData(-1, 0, 10, 0, 0, 0)]
    [InlineData(11, 0, 10, 10, 10, 10)]
    [InlineData(5, 10, 0, 0, 0, 10)] // min above max: float and int give max, comparable gives min below min
    [InlineData(15, 10, 0, 0, 0, 0)] // ... and max otherwise
    public void ClampForms(int value, int min, int max, int intResult, float floatResult, int comparableResult)
    {
        Assert.Equal(intResult, value.Clamp(min, max));
        Assert.Equal(floatResult, ((float)value).Clamp(min, max));
        // The explicit long type argument selects the generic comparable form; value.Clamp on an
        // int would take the int overload.
        Assert.Equal(comparableResult, ExtensionMethods.Clamp<long>(value, min, max));
    }

    [Fact]
    public void ListAndSequenceHelpers()
    {
        IReadOnlyList<int> list = [4, 7, 8, 7];
        IEnumerable<KeyValuePair<int, int>> pairs = [new(1, 2), new(3, 4)];

        Assert.Equal(1, list.IndexOf(v => v == 7));
        Assert.Equal(-1, list.IndexOf(v => v > 100));
        // Without a match Find returns the default pair (0, 0), which a caller can't tell from a
        // real pair with those values.
        Assert.Equal(new KeyValuePair<int, int>(0, 0), pairs.Find(p => p.Key == 9));
        Assert.Equal(3, pairs.Find(p => p.Value == 4).Key);
        Assert.Equal([7, 7], list.FindAll(v => v == 7));
        Assert.Equal([1, 3], list.FindAllIndexOf(v => v == 7));
        Assert.Empty(pairs.FindAll(p => p.Key > 5));
        Assert.True(pairs.Exists(p => p.Key == 3));
        Assert.False(list.Exists(v => v < 0));
    }

    [Fact]
    public void DistinctByKeepsFirstSeenInSourceOrderAndHandsOutFreshEnumerators()
    {
        string[] words = ["apple", "bean", "avocado", "cherry"];
        // Called as a static method because System.Linq has a DistinctBy extension too, and the
        // plain extension call could be ambiguous.
        var distinct = Extensions.DistinctBy(words, w => w[0]);

        Assert.Equal(["apple", "bean", "cherry"], distinct);
        // The second pass must give the same words, so the set of keys already seen has to start
        // afresh with each enumeration.
        Assert.Equal(["apple", "bean", "cherry"], distinct);

        using var first = distinct.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => first.Reset());
    }
}
