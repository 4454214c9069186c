using System.Runtime.CompilerServices;

namespace BrenkCommon.Client;

/// <summary>
/// A fixed array with one slot per integer from 0 to the largest value declared in <typeparamref name="E"/> (at
/// least one slot). Slots whose number is not a declared value exist but have no name. Each use is an empty named
/// subclass that fixes both type arguments.
/// </summary>
public class EnumArray<T, E> where E : struct, Enum
{
    readonly T[] array;

    /// <exception cref="ArgumentException">The enumeration declares a negative value.</exception>
    public EnumArray()
    {
        long max = 0;
        foreach (var value in Enum.GetValuesAsUnderlyingType<E>())
        {
            var number = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            if (number < 0)
                throw new ArgumentException("Enum must not have negative values");
            max = Math.Max(max, number);
        }

        array = new T[max + 1];
    }

    public int Count => array.Length;

    public T this[int index]
    {
        get => array[index];
        set => array[index] = value;
    }

    public T this[E key]
    {
        get => array[ToIndex(key)];
        set => array[ToIndex(key)] = value;
    }

    static int ToIndex(E value) => Unsafe.SizeOf<E>() switch
    {
        1 => Unsafe.As<E, byte>(ref value),
        2 => Unsafe.As<E, ushort>(ref value),
        4 => Unsafe.As<E, int>(ref value),
        _ => checked((int)Unsafe.As<E, long>(ref value)),
    };
}
