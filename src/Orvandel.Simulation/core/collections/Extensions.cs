namespace BrenkCommon.Core;

/// <summary>Sequence helpers.</summary>
public static class Extensions
{
    /// <summary>
    /// The elements whose key has not been seen before, in source order, lazily. The first enumerator asked of the
    /// result is the result itself; later requests get fresh, independent enumerators. Reset is not supported.
    /// </summary>
    /// <remarks>
    /// NOTE: a plain static method, not an extension: the base library has an extension of the same shape, and
    /// both in scope would make every call ambiguous.
    /// </remarks>
    public static IEnumerable<TSource> DistinctBy<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> keySelector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(keySelector);
        return Iterate(source, keySelector);
    }

    static IEnumerable<TSource> Iterate<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> keySelector)
    {
        var seen = new HashSet<TKey>();
        foreach (var item in source)
        {
            if (seen.Add(keySelector(item)))
                yield return item;
        }
    }
}
