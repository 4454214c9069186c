using System.Globalization;

namespace XnaGeometry;

/// <summary>
/// Three signed 16-bit coordinates in simulation world units (one unit is one float world unit, no fixed-point
/// scaling). Every result is truncated to its low 16 bits; conversions from floats round half to even.
/// </summary>
public struct Int3 : IEquatable<Int3>
{
    public const int Precision = 1;
    public const float FloatPrecision = 1.0f;
    public const float PrecisionFactor = 1.0f;

    public static readonly Int3 zero = new(0, 0, 0);

    public short x;
    public short y;
    public short z;

    /// <summary>Keeps the low 16 bits (two's complement) of each argument.</summary>
    public Int3(int x, int y, int z)
    {
        this.x = unchecked((short)x);
        this.y = unchecked((short)y);
        this.z = unchecked((short)z);
    }

    public Int3(Vector3 v)
        : this(0, 0, 0)
    {
        x = FromFloat(v.X);
        y = FromFloat(v.Y);
        z = FromFloat(v.Z);
    }

    /// <summary>The square root, in double precision, of the sum of the squares (taken in double: no overflow).</summary>
    public readonly float magnitude => (float)Math.Sqrt((double)x * x + (double)y * y + (double)z * z);

    /// <summary>
    /// One float to one component: widen to double, round to the nearest integer with ties to even, saturate to
    /// 32 bits (not-a-number gives 0), keep the low 16 bits.
    /// </summary>
    public static short FromFloat(float value)
    {
        var rounded = Math.Round((double)value, MidpointRounding.ToEven);
        int whole;
        if (double.IsNaN(rounded))
            whole = 0;
        else if (rounded >= int.MaxValue)
            whole = int.MaxValue;
        else if (rounded <= int.MinValue)
            whole = int.MinValue;
        else
            whole = (int)rounded;

        return unchecked((short)whole);
    }

    public static Int3 operator +(Int3 a, Int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Int3 operator -(Int3 a, Int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Int3 operator -(Int3 a) => new(-a.x, -a.y, -a.z);

    public static Int3 operator *(Int3 a, short s) => new(a.x * s, a.y * s, a.z * s);

    public static Int3 operator *(Int3 a, int s) => new(unchecked(a.x * s), unchecked(a.y * s), unchecked(a.z * s));

    /// <summary>Each component times <paramref name="f"/> in single precision, then rounded as <see cref="FromFloat"/>.</summary>
    public static Int3 operator *(Int3 a, float f)
    {
        Int3 r;
        r.x = FromFloat(Single(a.x * f));
        r.y = FromFloat(Single(a.y * f));
        r.z = FromFloat(Single(a.z * f));
        return r;
    }

    /// <summary>Each component divided by <paramref name="f"/> in single precision, then rounded as <see cref="FromFloat"/>.</summary>
    public static Int3 operator /(Int3 a, float f)
    {
        Int3 r;
        r.x = FromFloat(Single(a.x / f));
        r.y = FromFloat(Single(a.y / f));
        r.z = FromFloat(Single(a.z / f));
        return r;
    }

    public static bool operator ==(Int3 a, Int3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(Int3 a, Int3 b) => !(a == b);

    public static explicit operator Int3(Vector3 v) => new(v);

    public static explicit operator Vector3(Int3 a) => new(a.x, a.y, a.z);

    /// <summary>From the engine's float vector, each component rounded as <see cref="FromFloat"/>.</summary>
    public static explicit operator Int3(Orvandel.Engine.Vector3 v)
    {
        Int3 r;
        r.x = FromFloat(v.X);
        r.y = FromFloat(v.Y);
        r.z = FromFloat(v.Z);
        return r;
    }

    public static explicit operator Orvandel.Engine.Vector3(Int3 a) => new(a.x, a.y, a.z);

    public static implicit operator string(Int3 a) => a.ToString();

    public readonly Vector3 ToVector3() => new(x, y, z);

    public readonly bool Equals(Int3 other) => this == other;

    // NOTE: anything that is not an Int3 compares unequal rather than throwing, so mixed collections stay safe.
    public override readonly bool Equals(object? obj) => obj is Int3 other && this == other;

    public override readonly int GetHashCode() => unchecked((x * 73856093) ^ (y * 19349663) ^ (z * 83492791));

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"( {x}, {y}, {z})");

    // NOTE: forces the product back to single precision before it is widened, as the rounding rule requires.
    static float Single(float value) => value;
}
