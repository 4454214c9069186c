using System.Globalization;

namespace XnaGeometry;

/// <summary>Two 32-bit integer coordinates (grid cells). Arithmetic wraps around on overflow.</summary>
public struct Int2 : IEquatable<Int2>
{
    public static readonly Int2 zero = new(0, 0);

    public int x;
    public int y;

    public Int2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Int2 operator +(Int2 a, Int2 b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y));

    public static Int2 operator -(Int2 a, Int2 b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y));

    /// <summary>Component-wise product.</summary>
    public static Int2 operator *(Int2 a, Int2 b) => new(unchecked(a.x * b.x), unchecked(a.y * b.y));

    public static bool operator ==(Int2 a, Int2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Int2 a, Int2 b) => !(a == b);

    public readonly bool Equals(Int2 other) => this == other;

    // NOTE: anything that is not an Int2 compares unequal rather than throwing, so mixed collections stay safe.
    public override readonly bool Equals(object? obj) => obj is Int2 other && this == other;

    public override readonly int GetHashCode() => unchecked(x * 49157 + y * 98317);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
