namespace BrenkCommon.Core;

/// <summary>List, sequence and number helpers used across the game instead of hand-written loops.</summary>
public static class ExtensionMethods
{
    /// <summary>Index of the first element, in list order, that matches; -1 when none does.</summary>
    public static int IndexOf<T>(this IReadOnlyList<T> list, Predicate<T> match)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (match(list[i]))
                return i;
        }

        return -1;
    }

    public static bool Exists<T>(this IReadOnlyList<T> list, Predicate<T> match) => list.IndexOf(match) != -1;

    public static bool Exists<T>(this IEnumerable<T> sequence, Predicate<T> match)
    {
        foreach (var item in sequence)
        {
            if (match(item))
                return true;
        }

        return false;
    }

    /// <summary>The first element that matches, or the default value (for pairs of integers: (0, 0)).</summary>
    public static T? Find<T>(this IReadOnlyList<T> list, Predicate<T> match)
    {
        var index = list.IndexOf(match);
        return index == -1 ? default : list[index];
    }

    /// <summary>The first element that matches, or the default value.</summary>
    public static T? Find<T>(this IEnumerable<T> sequence, Predicate<T> match)
    {
        foreach (var item in sequence)
        {
            if (match(item))
                return item;
        }

        return default;
    }

    /// <summary>A new list of the matching elements, in list order.</summary>
    public static List<T> FindAll<T>(this IReadOnlyList<T> list, Predicate<T> match)
    {
        var found = new List<T>();
        for (var i = 0; i < list.Count; i++)
        {
            if (match(list[i]))
                found.Add(list[i]);
        }

        return found;
    }

    /// <summary>A new list, handed out as a sequence, of the matching elements in order.</summary>
    public static IEnumerable<T> FindAll<T>(this IEnumerable<T> sequence, Predicate<T> match)
    {
        var found = new List<T>();
        foreach (var item in sequence)
        {
            if (match(item))
                found.Add(item);
        }

        return found;
    }

    /// <summary>The indices of all matching elements, ascending.</summary>
    public static List<int> FindAllIndexOf<T>(this IReadOnlyList<T> list, Predicate<T> match)
    {
        var found = new List<int>();
        for (var i = 0; i < list.Count; i++)
        {
            if (match(list[i]))
                found.Add(i);
        }

        return found;
    }

    /// <summary>
    /// <paramref name="min"/> when the value compares below it, else the value when it is at most
    /// <paramref name="max"/>, else <paramref name="max"/>. With min above max a value below min gives min.
    /// </summary>
    public static T Clamp<T>(this T value, T min, T max) where T : IComparable<T>
    {
        if (value.CompareTo(min) < 0)
            return min;
        return value.CompareTo(max) <= 0 ? value : max;
    }

    /// <summary>The smaller of max and the larger of value and min (with min above max, always max).</summary>
    public static float Clamp(this float value, float min, float max) => Math.Min(max, Math.Max(value, min));

    /// <summary>The smaller of max and the larger of value and min (with min above max, always max).</summary>
    public static int Clamp(this int value, int min, int max) => Math.Min(max, Math.Max(value, min));
}
