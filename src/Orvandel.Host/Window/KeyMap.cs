/*
 * Holds one table that pairs engine keys with Raylib keys, built once when the type is initialised
 * and not changed afterwards. The window walks the whole table to poll key states, and uses the
 * reverse lookup to turn Raylib's queue of pressed keys into engine keys. Both lookups scan from
 * the start and return the first match, so each key should stand in only one pair.
 */
using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>Which window key each engine <see cref="Key"/> is read from.</summary>
public static class KeyMap
{
    static readonly (Key Key, KeyboardKey Native)[] pairs = Build();

    /// <summary>Every mapped key, in engine key order.</summary>
    public static ReadOnlySpan<(Key Key, KeyboardKey Native)> Pairs => pairs;

    /// <summary>
    /// An engine key without a pair, such as Key.None, gives KeyboardKey.Null, so callers must
    /// allow for that value.
    /// </summary>
    public static KeyboardKey ToNative(Key key)
    {
        foreach (var (k, native) in pairs)
        {
            if (k == key)
                return native;
        }

        return KeyboardKey.Null;
    }

    /// <summary>The engine key read from a window key, when it is mapped.</summary>
    public static bool TryGet(KeyboardKey native, out Key key)
    {
        foreach (var (k, n) in pairs)
        {
            if (n == native)
            {
                key = k;
                return true;
            }
        }

        key = Key.None;
        return false;
    }

    static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adds the offset from the first key of the run, so Key.C is 2 past Key.A and maps to
        // KeyboardKey.A + 2, which is C. This needs both enums to number the run without gaps and
        // in the same order.
        for (var k = Key.A; k <= Key.Z; k++)
            list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++)
            list.Add((k, KeyboardKey.F1 + (k - Key.F1)));

        list.AddRange(
        [
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus),
            (Key.Equals, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash),
            (Key.Backquote, KeyboardKey.Grave),
        ]);
        // The groups above are appended by kind, so this sort is what gives Pairs its engine key
        // order.
        list.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return list.ToArray();
    }
}
